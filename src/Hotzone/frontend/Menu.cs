using System.Collections;
using Hotzone.Ads;
using Hotzone.Engine.Audio;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;
using Hotzone.Engine.Input;
using Hotzone.Engine.Storage;
using Hotzone.Engine.UI;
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
    public const int PlayBuildIndex = 1;
    public const int CharacterShopBuildIndex = 3;

    /// <summary>The live main menu.</summary>
    public static Menu? _Instance;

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
        if (clsText.txt_Coins.Exists()) clsText.txt_Coins.Value = Settings.GetInt(Prefs.Coins).ToString();
        FncCheckPrivacy();
        Fnc_CheckSound();
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Escape)) SetActive(clsPanels.pnl_exit, true);
    }

    IEnumerator splash()
    {
        SetActive(clsPanels.pnl_splash, true);
        yield return Wait.RealSeconds(SplashSeconds);
        SetActive(clsPanels.pnl_splash, false);
    }

    void FncCheckPrivacy()
    {
        if (Settings.GetInt(Prefs.Privacy) == 0)
        {
            Settings.SetInt(Prefs.Privacy, 1);
            SetActive(clsPanels.pnl_Privacy, true);
        }
        else if (clsPanels.pnl_Privacy.Exists() && clsPanels.pnl_Privacy.ActiveSelf)
            SetActive(clsPanels.pnl_Privacy, false);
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
        SetActive(clsSound._MainSound, on);
        SetActive(clsSound._ButtonSound, on);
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
                SetActive(p.pnl_Mainmenu, false);
                SetActive(p.pnl_levelSelection, true);
                break;
            case "Btn_LvlBack":
                SetActive(p.pnl_Mainmenu, true);
                SetActive(p.pnl_levelSelection, false);
                break;
            case "Btn_TrowObj":
                SceneLoading.LoadAsync(CharacterShopBuildIndex);
                break;
            case "Btn_FreeCoins":
                AdManager.RequestRewardedVideo();
                break;
            case "Btn_Moregame":
                ExternalLinks.Open(BuildSettings.Current.MoreGamesUrl);
                break;
            case "Btn_RateUs":
                ExternalLinks.Open(BuildSettings.Current.RateUsUrl);
                break;
            case "Btn_PrivacyPolicy":
                SetActive(p.pnl_Mainmenu, false);
                SetActive(p.pnl_Privacy, true);
                break;
            case "Btn_Agree":
            case "Btn_Disagree":
            case "Btn_ReadPolicy":
                SetActive(p.pnl_Mainmenu, true);
                SetActive(p.pnl_Privacy, false);
                break;
            case "Btn_No":
                SetActive(p.pnl_exit, false);
                break;
            case "Btn_yes":
                Application.Quit();
                break;
        }
    }

    /// <summary>Plays the click from its start.</summary>
    public void FncButtonSound() => PlayFromStart(clsSound._ButtonSound);

    /// <summary>Hides the level selection, shows the loading screen and loads the scene with progress.</summary>
    public void FncLoadLevel(int LevelIndex)
    {
        SetActive(clsPanels.pnl_levelSelection, false);
        SetActive(clsPanels.pnl_Loading, true);
        StartRoutine(LoadedLevel(LevelIndex), nameof(LoadedLevel));
    }

    IEnumerator LoadedLevel(int LevelLoad)
    {
        var op = SceneLoading.LoadAsync(LevelLoad);
        while (!op.IsDone)
        {
            LoadingProgress.Show(op.Progress, clsPanels._ProgressBar, clsText.txt_progress);
            yield return null;
        }
    }

    internal static void PlayFromStart(GameObject? soundObject)
    {
        // with the sound switched off the object is inactive on purpose: stay silent without a log line
        if (!soundObject.Exists() || !soundObject.ActiveInHierarchy) return;
        var source = soundObject.GetComponent<AudioSource>();
        source?.Play();
    }

    static void SetActive(GameObject? obj, bool active)
    {
        if (obj.Exists()) obj.SetActive(active);
    }
}

/// <summary>Shows a load's progress: the bar at progress / 0.9 clamped to 0..1, the text as a whole percentage (halves to even) and "%".</summary>
public static class LoadingProgress
{
    public static float Fraction(float progress) => Mathx.Clamp01(progress / Menu.FullProgress);

    public static string Percent(float progress) => ((int)Math.Round(100.0 * Fraction(progress), MidpointRounding.ToEven)) + "%";

    public static void Show(float progress, Slider? bar, Text? text)
    {
        if (bar.Exists()) bar.Value = Fraction(progress);
        if (text.Exists()) text.Value = Percent(progress);
    }
}
