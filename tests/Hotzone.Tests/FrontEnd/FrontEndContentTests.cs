/*
 * Loads the shipped menu and shop scenes from their files and checks both their wiring and their
 * behaviour. Open prepares a host, lets a test fill the store, then loads the scene and runs one
 * step; At and All find objects, hidden ones included, and Click presses a button through the UI
 * system. Some tests only read the scene's bindings and data, while others follow a player's path
 * through menu, level choice, loading screen and purchase, checking panels, texts and stored
 * preferences on the way.
 */
using Hotzone.Engine.Animation;
using Hotzone.Engine.Core;
using Hotzone.Engine.Input;
using Hotzone.Engine.Scenes;
using Hotzone.Engine.UI;
using Hotzone.FrontEnd;
using Hotzone.Level;
using Hotzone.State;

namespace Hotzone.Tests.FrontEnd;

/// <summary>The shipped front-end and shop scenes, loaded from their files and driven through the UI.</summary>
public class FrontEndContentTests
{
    /// <summary>
    /// The before hook runs ahead of the load, so stored values are in place when the scene's
    /// objects first read them; setting them after Open would be too late for the first frame. The
    /// caller disposes the host.
    /// </summary>
    static GameTestHost Open(string scene, Action<GameTestHost>? before = null)
    {
        var t = new GameTestHost();
        SceneFiles.Install(t.World, GameTestHost.ContentRoot);
        before?.Invoke(t);
        Assert.True(t.World.Scenes.LoadNow(scene), $"scene \"{scene}\" did not load");
        t.Step();
        return t;
    }

    /// <summary>An object of the active scene by its path from a root, active or not.</summary>
    static GameObject At(GameTestHost t, string path)
    {
        // Splits at the first slash only: "Canvas/pnl_exit/Card" gives the root "Canvas" and the
        // rest, "pnl_exit/Card", which is searched below it. If two roots share a name, the first
        // is taken.
        var parts = path.Split('/', 2);
        var root = t.World.Scenes.Active.RootObjects.FirstOrDefault(r => r.Name == parts[0]);
        Assert.True(root is not null, $"no root object \"{parts[0]}\"");
        if (parts.Length == 1) return root;
        var found = root.Transform.Find(parts[1]);
        Assert.True(found is not null, $"no object at \"{path}\"");
        return found.GameObject;
    }

    /// <summary>
    /// Walks depth first, a parent before its children, with no filter on active state, so buttons
    /// in closed panels are found too. The result is lazy and walks the scene afresh each time it
    /// is enumerated.
    /// </summary>
    static IEnumerable<GameObject> All(GameTestHost t)
    {
        IEnumerable<GameObject> Walk(GameObject go) =>
            new[] { go }.Concat(go.Transform.Children.SelectMany(c => Walk(c.GameObject)));
        return t.World.Scenes.Active.RootObjects.SelectMany(Walk);
    }

    static UiSystem Ui(GameTestHost t) => t.World.GetService<UiSystem>()!;

    static void Click(GameTestHost t, string path)
    {
        // UiSystem.Click gives null when the click went through and otherwise the reason it was
        // refused, which becomes the failure message.
        var why = Ui(t).Click(At(t, path).GetComponent<Button>()!);
        Assert.True(why is null, why);
    }

    const string Levels = "Canvas/pnl_levelSelection/Levels";

    [Fact]
    public void TenLevelButtonsAreTheOnlyChildrenOfTheirParentEachWithItsLockFirstAndBoundToItself()
    {
        using var t = Open("frontend");
        var parent = At(t, Levels).Transform;
        Assert.Equal(10, parent.ChildCount);
        // Ten handlers in the whole scene, ten children here and a handler on each child below:
        // together these rule out a level button anywhere else.
        Assert.Equal(10, All(t).Count(go => go.GetComponent<LevelHandler>() is not null));
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var button = parent.GetChild(i).GameObject;
            var handler = button.GetComponent<LevelHandler>();
            Assert.True(handler is not null, $"child {i} \"{button.Name}\" has no LevelHandler");
            Assert.NotNull(button.GetComponent<Button>());
            Assert.Same(Sprite.Lock, button.Transform.GetChild(0).GameObject.GetComponent<Image>()?.Sprite);
            // The target must be the button's own handler. A button copied along with its
            // neighbour's binding would open the wrong level, and only this check would show it.
            Assert.Contains(button.GetComponent<Button>()!.OnClick,
                b => b.Target == handler && b.Method == nameof(LevelHandler.FncOnClickEvent));
        }
    }

    [Theory]
    [InlineData("frontend")]
    [InlineData("character shop")]
    [InlineData("throwable shop")]
    public void EveryClickBindingOfTheSceneResolves(string scene)
    {
        using var t = Open(scene);
        // OfType drops the nulls that come from objects without a Button.
        var buttons = All(t).Select(go => go.GetComponent<Button>()).OfType<Button>().ToList();
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
        {
            Assert.True(b.OnClick.Count > 0, $"button \"{b.Name}\" calls nothing");
            foreach (var binding in b.OnClick)
                Assert.True(binding.Resolve(out var error) is not null, $"button \"{b.Name}\": {error}");
        }
    }

    [Fact]
    public void EveryButtonTheMenuHandlesExistsAndPassesItselfToTheMenu()
    {
        using var t = Open("frontend");
        var menu = At(t, "Menu").GetComponent<Menu>()!;
        // Names are compared letter by letter, irregular spellings included, so renaming a button
        // in the scene fails here.
        string[] handled = ["Btn_Play", "Btn_LvlBack", "Btn_TrowObj", "Btn_FreeCoins", "Btn_Moregame", "Btn_RateUs",
            "Btn_PrivacyPolicy", "Btn_Agree", "Btn_Disagree", "Btn_ReadPolicy", "Btn_No", "Btn_yes"];
        // A lookup gives an empty group for a missing name and keeps duplicates, so both cases
        // reach the count check and its message instead of throwing.
        var byName = All(t).Where(go => go.GetComponent<Button>() is not null).ToLookup(go => go.Name);
        foreach (var name in handled)
        {
            var found = byName[name].ToList();
            Assert.True(found.Count == 1, $"{found.Count} buttons named \"{name}\"");
            var clicks = found[0].GetComponent<Button>()!.OnClick;
            // One handler serves all these buttons, so each has to pass itself for the handler to
            // tell which was clicked.
            Assert.Contains(clicks, b => b.Target == menu && b.Method == nameof(Menu.FncButtonHandler) && b.Argument == BindingArgument.Self);
            Assert.Contains(clicks, b => b.Target == menu && b.Method == nameof(Menu.FncButtonSound));
        }
        var sound = At(t, "Canvas/pnl_Mainmenu/Btn_Sound").GetComponent<Button>()!;
        Assert.Contains(sound.OnClick, b => b.Target == menu && b.Method == nameof(Menu.FncSoundHandler));
        Assert.Same(menu.clsImages.Img_Sound, At(t, "Canvas/pnl_Mainmenu/Btn_Sound/Img_Sound").GetComponent<Image>());
    }

    [Fact]
    public void FreshInstallShowsSplashAndPrivacyNoticeOverTheMainMenuAndWritesPrivacy()
    {
        using var t = Open("frontend");
        // The flag is 1 after the first frame, before anyone has agreed: it records that the
        // notice was shown, not that it was accepted. Clicking Agree later leaves it at 1.
        Assert.Equal(1, t.Store.GetInt(Prefs.Privacy));
        var p = At(t, "Menu").GetComponent<Menu>()!.clsPanels;
        Assert.True(p.pnl_Mainmenu!.ActiveSelf);
        Assert.True(p.pnl_Privacy!.ActiveSelf);
        Assert.True(p.pnl_splash!.ActiveSelf);
        Assert.False(p.pnl_levelSelection!.ActiveSelf);
        Assert.False(p.pnl_exit!.ActiveSelf);
        Assert.False(p.pnl_Loading!.ActiveSelf);
        Assert.All(new[] { p.pnl_Privacy, p.pnl_levelSelection, p.pnl_exit, p.pnl_Loading },
            go => Assert.True(go.GetComponent<Panel>()?.WantsPointer, $"{go.Name} does not take the pointer"));
        Assert.Equal("0", At(t, "Menu").GetComponent<Menu>()!.clsText.txt_Coins!.Value);

        // Waits out the splash, which must be gone by 3.1 s without taking the privacy notice with
        // it.
        t.Seconds(3.1f);
        Assert.False(p.pnl_splash.ActiveSelf);
        Assert.True(p.pnl_Privacy.ActiveSelf);
        Click(t, "Canvas/pnl_Privacy/Card/Btn_Agree");
        Assert.False(p.pnl_Privacy.ActiveSelf);
        Assert.Equal(1, t.Store.GetInt(Prefs.Privacy));
    }

    [Fact]
    public void SecondRunKeepsTheNoticeHiddenAndShowsTheStoredBalanceAndSound()
    {
        using var t = Open("frontend", h =>
        {
            h.Store.SetInt(Prefs.Privacy, 1);
            h.Store.SetInt(Prefs.Coins, 750);
            // The stored value runs against intuition: 1 means sound off and 0 means on, as the
            // speaker sprites below and the final check show.
            h.Store.SetInt(Prefs.Sound, 1);
        });
        var menu = At(t, "Menu").GetComponent<Menu>()!;
        Assert.False(menu.clsPanels.pnl_Privacy!.ActiveSelf);
        Assert.Equal("750", menu.clsText.txt_Coins!.Value);
        Assert.Same(Sprite.SpeakerOff, menu.clsImages.Img_Sound!.Sprite);
        Assert.False(At(t, "MainSound").ActiveSelf);
        // Both buttons also call FncButtonSound while MainSound is inactive, and that must leave
        // no log line naming ButtonSound.
        Click(t, "Canvas/pnl_Mainmenu/Btn_Play");
        Click(t, "Canvas/pnl_levelSelection/Btn_LvlBack");
        Assert.DoesNotContain(t.LogLines, l => l.Contains("ButtonSound"));
        Click(t, "Canvas/pnl_Mainmenu/Btn_Sound");
        Assert.Same(Sprite.SpeakerOn, menu.clsImages.Img_Sound.Sprite);
        Assert.True(At(t, "MainSound").ActiveSelf);
        Assert.Equal(0, t.Store.GetInt(Prefs.Sound));
    }

    [Fact]
    public void ClickingAnOpenLevelStoresItAndShowsTheLoadingScreenWhileLockedOnesRefuse()
    {
        // CurrentLevel counts from zero, so 2 opens Level1 to Level3 and Level4 is the first with
        // its lock showing.
        using var t = Open("frontend", h => h.Store.SetInt(Prefs.CurrentLevel, 2));
        t.Seconds(3.1f);
        Click(t, "Canvas/pnl_Privacy/Card/Btn_Agree");
        Click(t, "Canvas/pnl_Mainmenu/Btn_Play");
        var menu = At(t, "Menu").GetComponent<Menu>()!;
        Assert.True(menu.clsPanels.pnl_levelSelection!.ActiveInHierarchy);

        Assert.False(At(t, Levels + "/Level3/Lock").ActiveSelf);
        Assert.True(At(t, Levels + "/Level4/Lock").ActiveSelf);
        // Here a refusal is the expected result, so the reason must not be null, and the stored
        // level must still read 0.
        Assert.NotNull(Ui(t).Click(At(t, Levels + "/Level4").GetComponent<Button>()!));
        Assert.Equal(0, t.Store.GetInt(Prefs.SelectedLevel));

        Click(t, Levels + "/Level3");
        // The stored level is the zero-based index: Level3 gives 2.
        Assert.Equal(2, t.Store.GetInt(Prefs.SelectedLevel));
        Assert.True(menu.clsPanels.pnl_Loading!.ActiveInHierarchy);
        Assert.False(menu.clsPanels.pnl_levelSelection.ActiveSelf);

        // Every frame of the load (built a few objects a frame) writes the bar and its percentage afresh; the back key
        // still opens the exit question over the loading screen.
        t.World.Scenes.BuildBudgetPerFrame = 40;
        var bar = menu.clsPanels._ProgressBar!;
        var text = menu.clsText.txt_progress!;
        var bars = new List<float>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 180)               // a guard only: the play scene parses on a worker thread
        {
            // Neither value can come from a real load, so the checks below pass only if this very
            // step wrote both the bar and the text.
            bar.Value = -1f;
            text.Value = "stale";
            // Escape goes down in the third pass, and the exit panel is checked from the fourth
            // on.
            if (bars.Count == 2) t.Input.Scripted.Press(Key.Escape);
            t.Step();
            // Leaves before the checks, because after the swap the old scene's bar is no longer
            // being written.
            if (SceneLoading.ActiveSceneName != "frontend") break;
            Assert.InRange(bar.Value, 0f, 1f);
            // Halves round to the even number: a bar at 0.125 gives 12.5 and so "12%", while 0.375
            // gives 37.5 and "38%".
            Assert.Equal((int)Math.Round(100.0 * bar.Value, MidpointRounding.ToEven) + "%", text.Value);
            if (bars.Count > 2) Assert.True(menu.clsPanels.pnl_exit!.ActiveSelf);
            bars.Add(bar.Value);
            // Gives the worker thread time to parse, so the loop does not just spin.
            Thread.Sleep(1);
        }
        Assert.True(SceneLoading.ActiveSceneName == "play",
            $"the loading screen had not swapped to the play scene after {clock.Elapsed.TotalSeconds:0} s (still \"{SceneLoading.ActiveSceneName}\")");
        // More than three recorded frames also proves that the exit panel check above ran at least
        // once.
        Assert.True(bars.Count > 3 && bars[^1] > bars[0], string.Join(", ", bars));
        for (int i = 1; i < bars.Count; i++) Assert.True(bars[i] >= bars[i - 1], string.Join(", ", bars));
    }

    /// <summary>
    /// The arrays run in parallel, index i describing one item in each. Kinds is read for
    /// characters only, hence empty for throwables. Character ids start at 0 and throwable ids at
    /// 1.
    /// </summary>
    public static TheoryData<string, bool, string[], string[], int[], int[]> Shops => new()
    {
        { "character shop", true, ["Ranger", "Scout", "Heavy"], ["PlayerRanger", "PlayerScout", "PlayerHeavy"], [0, 1, 2], [0, 100, 500] },
        { "throwable shop", false, ["Frag Grenade", "Sticky Bomb", "Throwing Knife"], [], [1, 2, 3], [0, 200, 400] },
    };

    [Theory]
    [MemberData(nameof(Shops))]
    public void ShopItemsCarryTheNamesIdsAndPricesOfThePlayScene(string scene, bool characters, string[] names, string[] kinds, int[] ids, int[] prices)
    {
        using var t = Open(scene);
        var shop = At(t, "Shop").GetComponent<GunSelection>()!;
        Assert.Equal(characters, shop.isPlayerSelection);
        Assert.Equal(names.Length, shop.Weapons.Length);
        for (int i = 0; i < names.Length; i++)
        {
            var item = shop.Weapons[i];
            // The pattern fails both for a missing Rotation and for one that is switched off.
            Assert.True(item.GetComponent<Rotation>() is { IsRotation: true }, $"{item.Name} does not turn");
            if (characters)
            {
                var d = item.GetComponent<PlayerData>()!;
                Assert.Equal((names[i], ids[i], prices[i]), (d.PlayerName, d.PlayerID, d.PlayerPrice));
                Assert.Equal(kinds[i], item.GetComponent<CharacterModel>()!.Kind);
            }
            else
            {
                var d = item.GetComponent<ThrowObjData>()!;
                Assert.Equal((names[i], ids[i], prices[i]), (d.ThrowObjName, d.ThrowObjID, d.ThrowObjPrice));
                // Inactive renderers are included because the second and third items are hidden
                // when the shop opens.
                Assert.True(item.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(includeInactive: true).Count >= 3,
                    $"{item.Name} has no model");
            }
        }
        // only the first item is on show, named, free and owned
        Assert.Equal([true, false, false], shop.Weapons.Select(w => w.ActiveSelf));
        Assert.Equal(names[0].ToUpperInvariant(), At(t, "Canvas/txt_ItemName").GetComponent<Text>()!.Value);
        // An owned item shows "0" in place of its price; the buying test sees the same change
        // after a purchase.
        Assert.Equal("0", shop.txt_WeaponPrice!.Value);
        Assert.True(shop.Btn_Play!.ActiveSelf);
        Assert.False(shop.obj_lock!.ActiveSelf);
    }

    /// <summary>
    /// The rows follow the order of play: the character shop leads to the throwable shop, and that
    /// leads back to the front end.
    /// </summary>
    [Theory]
    [InlineData("character shop", "SCOUT", 100, Prefs.SelectedPlayer, 1, "throwable shop")]
    [InlineData("throwable shop", "STICKY BOMB", 200, Prefs.SelectedThrowObj, 2, "frontend")]
    public void BuyingTheSecondItemThroughTheButtonsAndPlayingStoresItsIdAndLeaves(string scene, string name, int price, string key, int id, string next)
    {
        using var t = Open(scene, h => h.Store.SetInt(Prefs.Coins, 1000));
        var shop = At(t, "Shop").GetComponent<GunSelection>()!;
        Click(t, "Canvas/Btn_Right");
        Assert.Equal(name, At(t, "Canvas/txt_ItemName").GetComponent<Text>()!.Value);
        Assert.Equal(price.ToString(), shop.txt_WeaponPrice!.Value);
        Assert.True(shop.obj_lock!.ActiveSelf);
        Assert.False(shop.Btn_Play!.ActiveSelf);
        Click(t, "Canvas/Btn_Buy");
        Assert.Equal("0", shop.txt_WeaponPrice.Value);
        Assert.False(shop.obj_lock.ActiveSelf);
        // With 1000 coins, Scout at 100 leaves 900 and Sticky Bomb at 200 leaves 800, both in the
        // store and on screen.
        Assert.Equal(1000 - price, t.Store.GetInt(Prefs.Coins));
        Assert.Equal((1000 - price).ToString(), shop.txt_coins!.Value);
        Click(t, "Canvas/Btn_Play");
        // The item's id is stored, not its place in the list. Sticky Bomb is at index 1 but has id
        // 2, so that row would catch a mix-up that Scout, with 1 for both, would not.
        Assert.Equal(id, t.Store.GetInt(key));
        Assert.True(shop.pnl_loading!.ActiveSelf);
        // Play only starts the load and shows the panel; the active scene changes once the load is
        // done, so its name is read after this.
        t.FinishLoads(200);
        Assert.Equal(next, SceneLoading.ActiveSceneName);
    }
}
