using System.Collections;
using Hotzone.Ads;
using Hotzone.Engine.Audio;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;
using Hotzone.Engine.Input;
using Hotzone.Engine.Storage;
using Hotzone.Engine.UI;
using Hotzone.Platform.AdNet;
using Hotzone.State;

namespace Hotzone.FrontEnd;

/// <summary>
/// The main menu of the front end: splash, privacy notice, coin balance, sound switch, the menu buttons,
/// the exit question on the back key, and loading the play scene with a progress bar.
/// </summary>
public sealed class Menu : Component
{
    public const float SplashSeconds = 3f;
    /// <summary>Share of the engine's load progress that counts as a full bar.</summary>
    public const float FullProgress = 0.9f;
    /// <summary>Coins paid for a rewarded video that "Btn_FreeCoins" asked for and the player watched to the end.</summary>
    public const int FreeCoins = 50;

    /// <summary>The live main menu, published in the current world.</summary>
    public static Menu? _Instance
    {
        get => World.CurrentOrNull?.GetService<Menu>();
        set => World.Current.SetOrRemoveService(value);
    }

    public _Panels clsPanels = new();
    public _Text clsText = new();
    public __DataTypes clsDataTypes = new();
    public _Image clsImages = new();
    public _sounds clsSound = new();

    protected override void OnCreate()
    {
        _Instance = this;
        Time.TimeScale = 1f;
        StartRoutine(splash(), nameof(splash));
    }

    protected override void OnDestroy()
    {
        if (_Instance == this) _Instance = null;
    }

    protected override void OnStart()
    {
        if (clsText.txt_Coins.Exists()) clsText.txt_Coins.Value = StoredValues.CoinsText();
        FncCheckPrivacy();
        Fnc_CheckSound();
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Escape)) clsPanels.pnl_exit.SetActiveIfExists(true);
    }

    IEnumerator splash()
    {
        clsPanels.pnl_splash.SetActiveIfExists(true);
        yield return Wait.RealSeconds(SplashSeconds);
        clsPanels.pnl_splash.SetActiveIfExists(false);
    }

    void FncCheckPrivacy()
    {
        if (Settings.GetInt(Prefs.Privacy) == 0)
        {
            Settings.SetInt(Prefs.Privacy, 1);
            clsPanels.pnl_Privacy.SetActiveIfExists(true);
        }
        else if (clsPanels.pnl_Privacy.Exists() && clsPanels.pnl_Privacy.ActiveSelf)
            clsPanels.pnl_Privacy.SetActiveIfExists(false);
    }

    void Fnc_CheckSound()
    {
        int sound = Settings.GetInt(Prefs.Sound);
        if (sound == 0) ShowSound(true);
        else if (sound == 1) ShowSound(false);
    }

    void ShowSound(bool on)
    {
        clsDataTypes.IsSound = on;
        if (clsImages.Img_Sound.Exists()) clsImages.Img_Sound.Sprite = on ? clsImages._SoundOn : clsImages._SoundOff;
        clsSound._MainSound.SetActiveIfExists(on);
        clsSound._ButtonSound.SetActiveIfExists(on);
    }

    /// <summary>The sound switch: toggles and stores it (0 on, 1 off).</summary>
    public void FncSoundHandler()
    {
        clsDataTypes.IsSound = !clsDataTypes.IsSound;
        Settings.SetInt(Prefs.Sound, clsDataTypes.IsSound ? 0 : 1);
        ShowSound(clsDataTypes.IsSound);
    }

    /// <summary>The menu's buttons, by the name of the pressed button's object.</summary>
    public void FncButtonHandler(Button Btn)
    {
        if (!Btn.Exists()) return;
        var p = clsPanels;
        switch (Btn.GameObject.Name)
        {
            case "Btn_Play":
                p.pnl_Mainmenu.SetActiveIfExists(false);
                p.pnl_levelSelection.SetActiveIfExists(true);
                break;
            case "Btn_LvlBack":
                p.pnl_Mainmenu.SetActiveIfExists(true);
                p.pnl_levelSelection.SetActiveIfExists(false);
                break;
            case "Btn_TrowObj":
                SceneLoading.LoadAsync(GameScenes.CharacterShop);
                break;
            case "Btn_FreeCoins":
                AdManager.Live?.ShowReelRewardedvideo(PayFreeCoins);
                break;
            case "Btn_Moregame":
                Application.OpenUrl(BuildSettings.Current.MoreGamesUrl);
                break;
            case "Btn_RateUs":
                Application.OpenUrl(BuildSettings.Current.RateUsUrl);
                break;
            case "Btn_PrivacyPolicy":
                p.pnl_Mainmenu.SetActiveIfExists(false);
                p.pnl_Privacy.SetActiveIfExists(true);
                break;
            case "Btn_Agree":
            case "Btn_Disagree":
            case "Btn_ReadPolicy":
                p.pnl_Mainmenu.SetActiveIfExists(true);
                p.pnl_Privacy.SetActiveIfExists(false);
                break;
            case "Btn_No":
                p.pnl_exit.SetActiveIfExists(false);
                break;
            case "Btn_yes":
                Application.Quit();
                break;
        }
    }

    /// <summary>The end of a free-coins video: a finished one pays <see cref="FreeCoins"/> and shows the new balance.</summary>
    void PayFreeCoins(ShowResult result)
    {
        if (result != ShowResult.Finished) return;
        Settings.SetInt(Prefs.Coins, StoredValues.SaturatingAdd(Settings.GetInt(Prefs.Coins), FreeCoins));
        if (this.Exists() && clsText.txt_Coins.Exists()) clsText.txt_Coins.Value = Settings.GetInt(Prefs.Coins).ToString();
    }

    /// <summary>Plays the click from its start.</summary>
    public void FncButtonSound() => ClickSound.PlayOn(clsSound._ButtonSound);

    /// <summary>Hides the level selection, shows the loading screen and loads the scene with progress.</summary>
    public void FncLoadLevel(int LevelIndex)
    {
        clsPanels.pnl_levelSelection.SetActiveIfExists(false);
        clsPanels.pnl_Loading.SetActiveIfExists(true);
        StartRoutine(LoadedLevel(LevelIndex), nameof(LoadedLevel));
    }

    IEnumerator LoadedLevel(int LevelLoad) => LoadingProgress.Load(LevelLoad, clsPanels._ProgressBar, clsText.txt_progress);
}

/// <summary>Shows a load's progress: the bar at progress / 0.9 clamped to 0..1, the text as a whole percentage (halves to even) and "%".</summary>
public static class LoadingProgress
{
    public static float Fraction(float progress) => Mathx.Clamp01(progress / Menu.FullProgress);

    public static string Percent(float progress) => ((int)Math.Round(100.0 * Fraction(progress), MidpointRounding.ToEven)) + "%";

    /// <summary>Loads a scene by build index, showing its progress once per frame until the load is done.</summary>
    public static IEnumerator Load(int buildIndex, Slider? bar, Text? text)
    {
        var op = SceneLoading.LoadAsync(buildIndex);
        while (!op.IsDone)
        {
            Show(op.Progress, bar, text);
            yield return null;
        }
    }

    public static void Show(float progress, Slider? bar, Text? text)
    {
        if (bar.Exists()) bar.Value = Fraction(progress);
        if (text.Exists()) text.Value = Percent(progress);
    }
}
