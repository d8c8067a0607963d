using Hotzone.Engine.Core;
using Hotzone.Engine.Input;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.Storage;
using Hotzone.Engine.UI;
using Hotzone.State;

namespace Hotzone.FrontEnd;

/// <summary>
/// What the shop's item on show means for the player, beside what <see cref="GunSelection"/> shows: a buy button
/// the balance cannot cover is greyed with its price in red, and pressing it answers "NOT ENOUGH COINS" for a
/// moment; an owned item carries an "OWNED" badge beside its price, the chosen one "SELECTED". The shop's own
/// rules (a short balance buys nothing) are untouched.
/// </summary>
public sealed class ShopStatus : Component
{
    public GunSelection? Shop;
    public Text? Badge;
    public Text? Answer;
    public float AnswerSeconds = 2f;
    public Color Unaffordable = new(0.42f, 0.45f, 0.5f);
    public Color PriceShort = new(1f, 0.32f, 0.28f);
    public Color OwnedColor = new(0.45f, 0.85f, 0.5f);
    public Color SelectedColor = new(1f, 0.6f, 0.15f);

    Color buyColor, priceColor;
    Image? buyImage;
    float answerUntil = -1000f;
    bool captured;

    protected override void OnStart() => Capture();

    void Capture()
    {
        if (captured || !Shop.Exists()) return;
        captured = true;
        buyImage = Shop.Btn_Buy.Exists() ? Shop.Btn_Buy.GetComponent<Image>() : null;
        if (buyImage is not null) buyColor = buyImage.Color;
        if (Shop.txt_WeaponPrice.Exists()) priceColor = Shop.txt_WeaponPrice.Color;
        if (Answer.Exists()) Answer.Value = "";
    }

    /// <summary>Bound after the shop's buy: when the item is still not owned, the balance was short.</summary>
    public void FncBuyAnswer()
    {
        if (!Item(out _, out _, out bool owned, out _) || owned) return;
        answerUntil = Time.RealTime + AnswerSeconds;
    }

    /// <summary>The item on show: its price, the balance, whether it is owned and whether it is the chosen one.</summary>
    bool Item(out int price, out int coins, out bool owned, out bool selected)
    {
        price = coins = 0;
        owned = selected = false;
        if (!Shop.Exists()) return false;
        coins = Settings.GetInt(Prefs.Coins);
        if (Shop.isPlayerSelection)
        {
            if (Shop.PD is not { } pd) return false;
            price = pd.PlayerPrice;
            owned = Settings.GetInt(Prefs.PlayerID + pd.PlayerName) == 1;
            selected = owned && Settings.GetInt(Prefs.SelectedPlayer) == pd.PlayerID;
        }
        else
        {
            if (Shop.Wp is not { } wp) return false;
            price = wp.ThrowObjPrice;
            owned = Settings.GetInt(Prefs.ThrowObjID + wp.ThrowObjName) == 1;
            selected = owned && Settings.GetInt(Prefs.SelectedThrowObj) == wp.ThrowObjID;
        }
        return true;
    }

    protected override void OnLateUpdate()
    {
        Capture();
        if (!Item(out int price, out int coins, out bool owned, out bool selected)) return;
        bool short_ = !owned && coins < price;
        if (buyImage.Exists())
        {
            var c = short_ ? Unaffordable : buyColor;
            if (buyImage.Color != c) buyImage.Color = c;
        }
        if (Shop!.txt_WeaponPrice.Exists())
        {
            var c = short_ ? PriceShort : priceColor;
            if (Shop.txt_WeaponPrice.Color != c) Shop.txt_WeaponPrice.Color = c;
        }
        if (Badge.Exists())
        {
            string badge = selected ? "SELECTED" : owned ? "OWNED" : "";
            if (Badge.Value != badge) Badge.Value = badge;
            var c = selected ? SelectedColor : OwnedColor;
            if (Badge.Color != c) Badge.Color = c;
        }
        if (Answer.Exists())
        {
            bool show = Time.RealTime < answerUntil && !owned;
            string text = show ? "NOT ENOUGH COINS" : "";
            if (Answer.Value != text) Answer.Value = text;
        }
    }
}

/// <summary>The back key leaves the shop for the front end, as its home button does, while that button can be pressed.</summary>
public sealed class ShopBackKey : Component
{
    public GunSelection? Shop;
    public Button? Home;

    protected override void OnUpdate()
    {
        if (!Input.GetKeyDown(Key.Escape) || !Shop.Exists()) return;
        var ui = World.Current.GetService<UiSystem>();
        if (ui is null || !ui.IsReachable(Home)) return;   // not while the loading screen covers it
        Shop.FncButtonSound();
        Shop.OnHomeClick();
    }
}
