/*
 * Runs the shipped shop scenes and compares what ShopStatus shows (badge, greyed buy button, price
 * colour, short answer text) with what the shop does to the stored coins and ownership. Open sets
 * the balance and loads a shop, then buttons are clicked by name as a player would. The main test
 * passes through one item twice, first with too few coins and then with enough, so the later
 * checks depend on the state left by the earlier ones.
 */
using Hotzone.Engine.Core;
using Hotzone.Engine.Input;
using Hotzone.Engine.Scenes;
using Hotzone.Engine.UI;
using Hotzone.FrontEnd;
using Hotzone.State;

namespace Hotzone.Tests.FrontEnd;

/// <summary>The shipped shops' answers beside the shop's own rules: short balances, owned and chosen items, the back key.</summary>
public class ShopStatusTests
{
    /// <summary>
    /// Coins are stored before the load, so the shop starts with this balance. The caller disposes
    /// the host.
    /// </summary>
    static GameTestHost Open(string scene, int coins)
    {
        var t = new GameTestHost(1f / 60f);
        t.Store.SetInt(Prefs.Coins, coins);
        SceneFiles.Install(t.World, GameTestHost.ContentRoot);
        // Going home ends in this empty scene, so the test can check the scene's name without
        // running the real menu.
        t.RegisterEmpty("frontend", 0);
        Assert.True(t.World.Scenes.LoadNow(scene));
        t.Step(2);
        return t;
    }

    static void Click(GameTestHost t, string name)
    {
        var ui = t.World.GetService<UiSystem>()!;
        var b = ui.FindButton(name, out var why);
        Assert.True(b is not null, why);
        Assert.Null(ui.Click(b));
        t.Step();
    }

    static string Text(string name) => GameObject.Find(name)!.GetComponent<Text>()!.Value;

    [Theory]
    [InlineData("character shop", "SELECTED", "PlayerIDScout")]     // the first character is the chosen one until another is
    [InlineData("throwable shop", "OWNED", "ThrowObjIDSticky Bomb")]  // no throwable is chosen yet
    public void AShortBalanceGreysBuyAndAnswersAndEnoughBuysAndBadgesTheItem(string scene, string firstBadge, string secondKey)
    {
        using var t = Open(scene, coins: 50);
        var status = GameObject.Find("Shop")!.GetComponent<ShopStatus>()!;
        var buy = status.Shop!.Btn_Buy!;
        var price = status.Shop.txt_WeaponPrice!;
        // Remembered before browsing, while the first item is free, so the later check can prove
        // that the normal colour comes back.
        var buyColour = buy.GetComponent<Image>()!.Color;
        Assert.Equal(firstBadge, Text("txt_Badge"));              // the free first item
        Click(t, "Btn_Right");
        Assert.Equal("", Text("txt_Badge"));
        Assert.Equal(status.Unaffordable, buy.GetComponent<Image>()!.Color);
        Assert.Equal(status.PriceShort, price.Color);
        Click(t, "Btn_Buy");
        Assert.Equal("NOT ENOUGH COINS", Text("txt_BuyAnswer"));
        Assert.Equal(50, t.Store.GetInt(Prefs.Coins));              // the shop's rule: nothing bought
        // Accepts both a missing key and 0, because just 1 means owned.
        Assert.NotEqual(1, t.Store.GetInt(secondKey));
        // The answer clears itself after AnswerSeconds; the extra tenth keeps the check off the
        // exact boundary.
        t.Seconds(status.AnswerSeconds + 0.1f);
        Assert.Equal("", Text("txt_BuyAnswer"));

        t.Store.SetInt(Prefs.Coins, 1000);
        // Coins were changed directly in the store, so a frame must pass before the button and the
        // price are coloured again.
        t.Step();
        Assert.Equal(buyColour, buy.GetComponent<Image>()!.Color);
        Assert.NotEqual(status.PriceShort, price.Color);
        Click(t, "Btn_Buy");
        Assert.Equal(1, t.Store.GetInt(secondKey));
        Assert.Equal("OWNED", Text("txt_Badge"));
        Assert.Equal("", Text("txt_BuyAnswer"));
        Assert.Equal("0", price.Value);                             // beside the shop's own price text
    }

    [Fact]
    public void TheBackKeyGoesHomeAsTheHomeButtonDoes()
    {
        using var t = Open("character shop", coins: 0);
        var shop = GameObject.Find("Shop")!.GetComponent<GunSelection>()!;
        // The press alone must start the journey home: the loading panel shows and a load is
        // pending after one frame.
        t.Input.Scripted.Press(Key.Escape);
        t.Step();
        t.Input.Scripted.Release(Key.Escape);
        Assert.True(shop.pnl_loading!.ActiveSelf, "no loading screen: the shop did not go home");
        Assert.True(t.World.Scenes.IsLoading);
        t.FinishLoads();
        Assert.Equal("frontend", t.World.Scenes.ActiveName);
    }
}
