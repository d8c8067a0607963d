/*
 * Tests GunSelection, one component that serves both the character shop and the throwable shop,
 * switched by isPlayerSelection. Build makes a scene with the arrows, buttons, texts and items,
 * wires them to the component and returns them in Shop. The tests then call the component's click
 * methods and compare the objects, the stored coins and the ownership keys, which are a prefix
 * followed by the item's name. Balance, ownership and sound have to be stored before Build,
 * because the set-up reads them while the first item is shown.
 */
using Hotzone.Engine.Audio;
using Hotzone.Engine.Core;
using Hotzone.Engine.UI;
using Hotzone.FrontEnd;
using Hotzone.State;

namespace Hotzone.Tests.FrontEnd;

public class ShopTests
{
    /// <summary>
    /// Carries the built objects to the test, so items the shop has switched off can still be
    /// checked.
    /// </summary>
    sealed class Shop
    {
        public GunSelection Gun = null!;
        public GameObject Left = null!, Right = null!, Buy = null!, Play = null!, Lock = null!, Loading = null!, Music = null!, Click = null!;
        public Text Price = null!, Coins = null!;
        public GameObject[] Items = null!;
    }

    /// <summary>
    /// Unlike the id, which is what gets stored as the selection, an item's position is simply its
    /// place in this argument list. Without any item there is no first one to show, so pass at
    /// least one.
    /// </summary>
    static Shop Build(GameTestHost t, bool characters, params (string name, int price, int id)[] items)
    {
        t.RegisterEmpty("frontend", 0);
        // The two places a shop can lead to: the throwable shop returns to the front end, and the
        // character shop goes on to the throwable shop.
        t.RegisterEmpty("throwable shop", 2);
        var s = new Shop();
        t.Load(characters ? "character shop" : "throwable shop", scene =>
        {
            GameObject Obj(string name, bool active = true)
            {
                var go = new GameObject(name, scene);
                go.SetActive(active);
                return go;
            }
            // The right arrow starts switched off on purpose, so finding it on after Build proves
            // that the set-up did it.
            s.Left = Obj("Btn_Left"); s.Right = Obj("Btn_Right", false); s.Buy = Obj("Btn_Buy"); s.Play = Obj("Btn_Play");
            s.Lock = Obj("obj_lock"); s.Loading = Obj("pnl_loading", false); s.Music = Obj("MainSound");
            s.Click = Obj("ButtonSound");
            s.Click.AddComponent<AudioSource>().Clip = Hotzone.Sounds.GameSounds.Bank.Get("ui_click");
            s.Price = Obj("txt_WeaponPrice").AddComponent<Text>();
            s.Coins = Obj("txt_coins").AddComponent<Text>();
            s.Items = items.Select(i =>
            {
                // Items start inactive. An item's own set-up waits until the shop shows it, which
                // is why later items have no ownership key at first.
                var go = Obj(i.name, false);
                // The mode decides which data component the items carry, and it has to agree with
                // isPlayerSelection below.
                if (characters)
                {
                    var d = go.AddComponent<PlayerData>();
                    d.PlayerName = i.name; d.PlayerPrice = i.price; d.PlayerID = i.id;
                }
                else
                {
                    var d = go.AddComponent<ThrowObjData>();
                    d.ThrowObjName = i.name; d.ThrowObjPrice = i.price; d.ThrowObjID = i.id;
                }
                return go;
            }).ToArray();
            s.Gun = Obj("Shop").AddComponent<GunSelection>();
            // These fields are filled after the component is added but within the load callback,
            // so they are complete before its first use of them.
            s.Gun.isPlayerSelection = characters;
            s.Gun.Weapons = s.Items;
            s.Gun.Btn_Left = s.Left; s.Gun.Btn_Right = s.Right; s.Gun.Btn_Buy = s.Buy; s.Gun.Btn_Play = s.Play;
            s.Gun.obj_lock = s.Lock; s.Gun.pnl_loading = s.Loading; s.Gun._MainSound = s.Music; s.Gun._ButtonSound = s.Click;
            s.Gun.txt_WeaponPrice = s.Price; s.Gun.txt_coins = s.Coins;
        });
        return s;
    }

    /// <summary>
    /// Name, price and id. Ids start at 1 while positions start at 0, so mixing the two up shows in
    /// a test.
    /// </summary>
    static readonly (string, int, int)[] Throwables = [("Frag", 0, 1), ("Sticky", 150, 2), ("Knife", 300, 3)];

    [Fact]
    public void SetUpShowsTheFirstItemOwnedWhenFreeAndTheBalance()
    {
        using var t = new GameTestHost();
        t.Store.SetInt(Prefs.Coins, 120);
        var s = Build(t, false, Throwables);
        Assert.True(s.Items[0].ActiveSelf);
        Assert.False(s.Items[1].ActiveSelf);
        Assert.False(s.Left.ActiveSelf);
        Assert.True(s.Right.ActiveSelf);
        // A price of 0 makes the item owned as soon as it is shown, without a purchase.
        Assert.Equal(1, t.Store.GetInt(Prefs.ThrowObjID + "Frag"));
        Assert.True(s.Play.ActiveSelf);
        Assert.False(s.Buy.ActiveSelf);
        Assert.False(s.Lock.ActiveSelf);
        Assert.Equal("0", s.Price.Value);
        Assert.Equal("120", s.Coins.Value);
        // later items come to life only when shown
        Assert.False(t.Store.HasKey(Prefs.ThrowObjID + "Sticky"));
    }

    [Fact]
    public void BrowsingStopsAtBothEnds()
    {
        using var t = new GameTestHost();
        var s = Build(t, false, Throwables);
        s.Gun.OnRightClick();
        Assert.True(s.Left.ActiveSelf);
        Assert.True(s.Right.ActiveSelf);
        // Reaches position 2, the last of three. The extra click after it must change neither the
        // position nor the item shown.
        s.Gun.OnRightClick();
        Assert.Equal(2, s.Gun.WeaponId);
        Assert.False(s.Right.ActiveSelf);
        s.Gun.OnRightClick();
        Assert.Equal(2, s.Gun.WeaponId);
        Assert.True(s.Items[2].ActiveSelf);
        Assert.Equal("300", s.Price.Value);
        Assert.True(s.Lock.ActiveSelf);
        // Two clicks lead back from 2 to 0, and the third below tests the lower end in the same
        // way.
        s.Gun.OnLeftClick();
        s.Gun.OnLeftClick();
        Assert.Equal(0, s.Gun.WeaponId);
        Assert.False(s.Left.ActiveSelf);
        Assert.True(s.Right.ActiveSelf);
        s.Gun.OnLeftClick();
        Assert.Equal(0, s.Gun.WeaponId);
    }

    [Fact]
    public void AOneItemShopCannotBrowse()
    {
        using var t = new GameTestHost();
        var s = Build(t, false, ("Knife", 300, 3));
        // The right arrow is on even with nothing to browse to. The bounds check in the click, not
        // the arrow's visibility, keeps the position at 0.
        Assert.True(s.Right.ActiveSelf);
        s.Gun.OnRightClick();
        Assert.Equal(0, s.Gun.WeaponId);
        Assert.False(s.Left.ActiveSelf);
        Assert.True(s.Items[0].ActiveSelf);
        Assert.Equal("300", s.Price.Value);
        Assert.True(s.Buy.ActiveSelf);
    }

    [Fact]
    public void OneItemOwnedShowsItsScenePrice()
    {
        using var t = new GameTestHost();
        t.Store.SetInt(Prefs.ThrowObjID + "Sticky", 1);
        var s = Build(t, false, ("Sticky", 150, 2));
        // An item already owned when the shop opens shows its scene price of 150, whereas a
        // purchase made here sets the price text to 0. The price text is therefore no sign of
        // ownership; the play button is.
        Assert.Equal("150", s.Price.Value);
        Assert.True(s.Play.ActiveSelf);
    }

    [Fact]
    public void BuyingWithExactlyThePriceLeavesZeroAndShowsPlay()
    {
        using var t = new GameTestHost();
        // Equal to the price, so this fails if the comparison demands more coins than the price:
        // 150 - 150 leaves 0.
        t.Store.SetInt(Prefs.Coins, 150);
        var s = Build(t, false, Throwables);
        s.Gun.OnRightClick();
        Assert.True(s.Buy.ActiveSelf);
        s.Gun.FncOnBuyWeapon();
        Assert.Equal(0, t.Store.GetInt(Prefs.Coins));
        Assert.Equal(1, t.Store.GetInt(Prefs.ThrowObjID + "Sticky"));
        Assert.Equal("0", s.Price.Value);
        Assert.Equal("0", s.Coins.Value);
        Assert.True(s.Play.ActiveSelf);
        Assert.False(s.Buy.ActiveSelf);
        Assert.False(s.Lock.ActiveSelf);
    }

    [Fact]
    public void TooFewCoinsBuysNothing()
    {
        using var t = new GameTestHost();
        // One coin below the price of 150, the largest balance that must be refused.
        t.Store.SetInt(Prefs.Coins, 149);
        var s = Build(t, false, Throwables);
        s.Gun.OnRightClick();
        s.Gun.FncOnBuyWeapon();
        Assert.Equal(149, t.Store.GetInt(Prefs.Coins));
        // The key must be absent, not merely 0: a refused purchase writes nothing.
        Assert.False(t.Store.HasKey(Prefs.ThrowObjID + "Sticky"));
        Assert.True(s.Buy.ActiveSelf);
    }

    [Fact]
    public void PlayStoresTheIdentifierNotThePositionAndLeaves()
    {
        using var t = new GameTestHost();
        // Owned beforehand, so the item can be played without buying. It sits at position 1 with
        // id 3, and the stored result must be 3.
        t.Store.SetInt(Prefs.ThrowObjID + "Knife", 1);
        var s = Build(t, false, ("Frag", 0, 1), ("Knife", 300, 3));
        s.Gun.OnRightClick();
        s.Gun.FncPlay();
        Assert.Equal(3, t.Store.GetInt(Prefs.SelectedThrowObj));
        Assert.True(s.Loading.ActiveSelf);
        // The items are hidden as the loading panel appears, before the next scene has arrived.
        Assert.All(s.Items, i => Assert.False(i.ActiveSelf));
        t.FinishLoads();
        Assert.Equal("frontend", SceneLoading.ActiveSceneName);
    }

    [Fact]
    public void CharacterModeStoresThePlayerIdAndOpensTheThrowableShop()
    {
        using var t = new GameTestHost();
        t.Store.SetInt(Prefs.Coins, 500);
        // Ranger costs nothing and is owned at set-up. Viper takes 400 of the 500 coins, which
        // leaves 100.
        var s = Build(t, true, ("Ranger", 0, 0), ("Viper", 400, 1));
        Assert.Equal(1, t.Store.GetInt(Prefs.PlayerID + "Ranger"));
        s.Gun.OnRightClick();
        s.Gun.FncOnBuyWeapon();
        Assert.Equal(100, t.Store.GetInt(Prefs.Coins));
        s.Gun.FncPlay();
        // The choice goes under SelectedPlayer, a different key from the one used by the throwable
        // shop.
        Assert.Equal(1, t.Store.GetInt(Prefs.SelectedPlayer));
        t.FinishLoads();
        Assert.Equal("throwable shop", SceneLoading.ActiveSceneName);
    }

    /// <summary>
    /// Just the value 1 turns the music off. The music object starts active in Build, so 3 leaves
    /// it playing.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(3, true)]
    public void StoredSoundOneSwitchesTheMusicOff(int sound, bool musicOn)
    {
        using var t = new GameTestHost();
        t.Store.SetInt(Prefs.Sound, sound);
        var s = Build(t, false, Throwables);
        Assert.Equal(musicOn, s.Music.ActiveSelf);
    }

    // Clicks play only at "Sound" exactly 0, and an inactive click object stays silent; neither writes to the log.
    [Theory]
    [InlineData(0, true, 1)]
    [InlineData(1, true, 0)]
    [InlineData(4, true, 0)]
    [InlineData(0, false, 0)]
    public void ClicksPlayOnlyWithTheSoundOn(int sound, bool clickObjectActive, int clicks)
    {
        using var t = new GameTestHost();
        t.Store.SetInt(Prefs.Sound, sound);
        var s = Build(t, false, Throwables);
        // Applied after Build, so it overrides whatever the set-up did and tests the click
        // object's state apart from the stored value.
        s.Click.SetActive(clickObjectActive);
        s.Gun.FncButtonSound();
        // Lets the audio system process the request before the played clips are counted.
        t.Step();
        // A stored 4 gives no click here, although other values than 1 leave the music on: the two
        // sounds follow different rules.
        Assert.Equal(clicks, AudioSystem.Of(t.World).Played.Count(p => p.Clip == "ui_click"));
        Assert.DoesNotContain(t.LogLines, l => l.Contains("cannot play"));
    }
}
