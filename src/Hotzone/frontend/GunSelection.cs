using System.Collections;
using Hotzone.Engine.Core;
using Hotzone.Engine.Storage;
using Hotzone.Engine.UI;
using Hotzone.State;

namespace Hotzone.FrontEnd;

/// <summary>
/// The item shop: browse a row of items one at a time, buy with coins, choose an owned item and leave.
/// Throwable mode (<see cref="isPlayerSelection"/> false) sells throwables; character mode sells characters.
/// </summary>
public sealed class GunSelection : Component
{

    public GameObject[] Weapons = [];
    [NonSerialized] public int WeaponId;
    public GameObject? Btn_Left;
    public GameObject? Btn_Right;
    public GameObject? Btn_Buy;
    public GameObject? Btn_Play;
    public GameObject? obj_lock;
    public GameObject? pnl_loading;
    public GameObject? _ButtonSound;
    public GameObject? _MainSound;
    [NonSerialized] public ThrowObjData? Wp;
    public Text? txt_WeaponPrice;
    public Text? txt_coins;
    public Text? txt_progress;
    public Slider? _ProgressBar;
    public bool isPlayerSelection;
    /// <summary>The live shop, published in the current world.</summary>
    public static GunSelection? _instance
    {
        get => World.CurrentOrNull?.GetService<GunSelection>();
        set => World.Current.SetOrRemoveService(value);
    }
    [NonSerialized] public PlayerData? PD;

    protected override void OnCreate()
    {
        _instance = this;
        WeaponId = 0;
        Btn_Left.SetActiveIfExists(false);
        Btn_Right.SetActiveIfExists(true);
        FncActiveWeapon(0);
        SetText(txt_coins, StoredValues.CoinsText());
        if (Settings.GetInt(Prefs.Sound) == 1) _MainSound.SetActiveIfExists(false);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Shows the item at <paramref name="Id"/> alone and runs its status check.</summary>
    public void FncActiveWeapon(int Id)
    {
        if (Id < 0 || Id >= Weapons.Length) return;
        for (int i = 0; i < Weapons.Length; i++)
        {
            Weapons[i].SetActiveIfExists(false);
            Weapons[Id].SetActiveIfExists(true);
            FncCheckWeaponStatus(Id);
        }
    }

    void FncCheckWeaponStatus(int weapon_ID)
    {
        var item = Weapons[weapon_ID];
        if (!item.Exists()) return;
        bool owned;
        if (isPlayerSelection)
        {
            PD = item.GetComponent<PlayerData>();
            if (PD is null) return;
            SetText(txt_WeaponPrice, PD.PlayerPrice.ToString());
            owned = Settings.GetInt(Prefs.PlayerID + PD.PlayerName) == 1;
            if (owned) PD.PlayerPrice = 0;
        }
        else
        {
            Wp = item.GetComponent<ThrowObjData>();
            if (Wp is null) return;
            SetText(txt_WeaponPrice, Wp.ThrowObjPrice.ToString());
            owned = Settings.GetInt(Prefs.ThrowObjID + Wp.ThrowObjName) == 1;
            if (owned) Wp.ThrowObjPrice = 0;
        }
        Btn_Play.SetActiveIfExists(owned);
        Btn_Buy.SetActiveIfExists(!owned);
        obj_lock.SetActiveIfExists(!owned);
    }

    public void OnLeftClick()
    {
        if (WeaponId >= 1)
        {
            WeaponId--;
            FncActiveWeapon(WeaponId);
            if (WeaponId == 0) Btn_Left.SetActiveIfExists(false);
        }
        if (Btn_Right.Exists() && !Btn_Right.ActiveSelf) Btn_Right.SetActiveIfExists(true);
    }

    public void OnRightClick()
    {
        if (WeaponId + 1 <= Weapons.Length - 1)
        {
            WeaponId++;
            if (WeaponId == Weapons.Length - 1) Btn_Right.SetActiveIfExists(false);
            FncActiveWeapon(WeaponId);
        }
        if (WeaponId >= 1) Btn_Left.SetActiveIfExists(true);
    }

    /// <summary>Buys the item on show when the balance covers its price.</summary>
    public void FncOnBuyWeapon()
    {
        int coins = Settings.GetInt(Prefs.Coins);
        int price;
        string key;
        if (isPlayerSelection)
        {
            if (PD is null) return;
            price = PD.PlayerPrice;
            key = Prefs.PlayerID + PD.PlayerName;
        }
        else
        {
            if (Wp is null) return;
            price = Wp.ThrowObjPrice;
            key = Prefs.ThrowObjID + Wp.ThrowObjName;
        }
        if (coins < price) return;
        Settings.SetInt(key, 1);
        obj_lock.SetActiveIfExists(false);
        Btn_Buy.SetActiveIfExists(false);
        Btn_Play.SetActiveIfExists(true);
        Settings.SetInt(Prefs.Coins, StoredValues.SaturatingSubtract(coins, price));
        SetText(txt_WeaponPrice, "0");
        SetText(txt_coins, StoredValues.CoinsText());
    }

    /// <summary>Chooses the item on show (its identifier, not its position) and leaves.</summary>
    public void FncPlay()
    {
        pnl_loading.SetActiveIfExists(true);
        if (isPlayerSelection)
        {
            if (PD is not null) Settings.SetInt(Prefs.SelectedPlayer, PD.PlayerID);
            HideItems();
            StartRoutine(LoadedLevel(GameScenes.ThrowableShop), nameof(LoadedLevel));
        }
        else
        {
            if (Wp is not null) Settings.SetInt(Prefs.SelectedThrowObj, Wp.ThrowObjID);
            HideItems();
            StartRoutine(LoadedLevel(GameScenes.FrontEnd), nameof(LoadedLevel));
        }
    }

    public void OnHomeClick()
    {
        HideItems();
        pnl_loading.SetActiveIfExists(true);
        StartRoutine(LoadedLevel(GameScenes.FrontEnd), nameof(LoadedLevel));
    }

    /// <summary>Plays the click from its start, only while the stored sound switch is exactly 0 (on).</summary>
    public void FncButtonSound()
    {
        if (Settings.GetInt(Prefs.Sound) == 0) ClickSound.PlayOn(_ButtonSound);
    }

    IEnumerator LoadedLevel(int LevelLoad) => LoadingProgress.Load(LevelLoad, _ProgressBar, txt_progress);

    void HideItems()
    {
        foreach (var w in Weapons) w.SetActiveIfExists(false);
    }

    static void SetText(Text? text, string value)
    {
        if (text.Exists()) text.Value = value;
    }

}

/// <summary>A throwable in the shop. A free one is owned as soon as it first comes to life.</summary>
public sealed class ThrowObjData : Component
{
    public string ThrowObjName = "";
    public int ThrowObjPrice;
    /// <summary>Stored as "SelectedThrowObj" when chosen: the 1-based position in the play scene's throwables.</summary>
    public int ThrowObjID;

    protected override void OnCreate()
    {
        if (ThrowObjPrice == 0) Settings.SetInt(Prefs.ThrowObjID + ThrowObjName, 1);
    }
}

/// <summary>A character in the shop. A free one is owned as soon as it first comes to life.</summary>
public sealed class PlayerData : Component
{
    public string PlayerName = "";
    public int PlayerPrice;
    /// <summary>Stored as "SelectedPlayer" when chosen: the 0-based position in the play scene's characters.</summary>
    public int PlayerID;

    protected override void OnCreate()
    {
        if (PlayerPrice == 0) Settings.SetInt(Prefs.PlayerID + PlayerName, 1);
    }
}
