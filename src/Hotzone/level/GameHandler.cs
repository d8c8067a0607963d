using Hotzone.Ads;
using Hotzone.Engine.Core;
using Hotzone.Engine.Storage;
using Hotzone.Engine.UI;
using Hotzone.Platform.FpKit;
using Hotzone.Platform.TpKit;
using Hotzone.State;

namespace Hotzone.Level;

/// <summary>
/// Runs one level of the play scene: sets up the chosen character, sound, environment and level,
/// counts enemy deaths down, completes 2 s after the count reaches zero, fails 1 s after the health
/// bar reads 0, and serves the in-level buttons.
/// </summary>
public sealed class GameHandler : Component, IVitalsLevel, IShooterLevel
{
    public const float CompleteDelay = 2f;
    public const float FailDelay = 1f;
    public const int CoinsPerLevel = 100;
    /// <summary>"SelectedLevel" at which "Btn_Next" returns to the front end.</summary>
    public const int LastLevelForNext = 10;

    /// <summary>The live level controller, published in the current world, also as the level the kits see.</summary>
    public static GameHandler? _Instance
    {
        get => World.CurrentOrNull?.GetService<GameHandler>();
        set
        {
            var world = World.Current;
            world.SetOrRemoveService(value);
            world.SetOrRemoveService<IVitalsLevel>(value);
            world.SetOrRemoveService<IShooterLevel>(value);
        }
    }

    // the kits' reads and writes of the level
    Slider? IVitalsLevel.HealthBar => healthSlider;
    GameObject? IShooterLevel.ZoomButton => clsObjects.Btn_Zoom;
    bool IShooterLevel.ZoomOn => clsDataTypes.IsZoom;
    bool IShooterLevel.PlayerDead { set => clsDataTypes.IsPlayerDeath = value; }
    void IShooterLevel.ChooseThrowable(ThrowManager thrower) => FncThrowObj(thrower);

    public Slider? healthSlider;
    public _UI clsUi = new();
    public __Sounds clsSounds = new();
    public _ObjectData clsObjects = new();
    public _DataTypes clsDataTypes = new();
    [NonSerialized] public bool failbool;
    [NonSerialized] public LevelData? _LvlData;
    [NonSerialized] public string T = "";

    protected override void OnCreate()
    {
        Time.TimeScale = 1f;
        _Instance = this;
        failbool = false;
        ActivateCharacter();
        SetSound();
        if (clsObjects.Environment.Exists()) Instantiate(clsObjects.Environment);
        FncActiveLevel();
        clsDataTypes.isTimerStart = true;
        clsDataTypes.isGamestart = true;
        clsUi.pnl_Controls.SetActiveIfExists(true);
    }

    protected override void OnDestroy()
    {
        if (_Instance == this) _Instance = null;
    }

    void ActivateCharacter()
    {
        var characters = clsObjects.Characters;
        if (characters.Length == 0) return;
        int s = Settings.GetInt(Prefs.SelectedPlayer);
        // A stored choice outside the list plays the first character.
        if (s < 0 || s >= characters.Length) s = 0;
        for (int i = 0; i < characters.Length; i++)
        {
            characters[i].SetActiveIfExists(false);
            characters[s].SetActiveIfExists(true);
            if (characters[s].Exists()) clsObjects._Player = characters[s].Transform;
        }
    }

    void SetSound()
    {
        int sound = Settings.GetInt(Prefs.Sound);
        if (sound == 0)
        {
            clsSounds._BtnSound.SetActiveIfExists(true);
            clsSounds._MainSound.SetActiveIfExists(true);
        }
        else if (sound == 1)
        {
            clsSounds._BtnSound.SetActiveIfExists(false);
            clsSounds._MainSound.SetActiveIfExists(false);
        }
    }

    void FncActiveLevel()
    {
        var levels = clsObjects.Levels;
        // A stored choice outside the levels (past the one-past-the-end value) plays the highest unlocked level.
        int s = StoredValues.SelectedLevel(levels.Length);
        if (s >= levels.Length)
        {
            SceneLoading.LoadAsync(GameScenes.FrontEnd);
            return;
        }
        if (!levels[s].Exists()) return;
        var level = Instantiate(levels[s]);
        _LvlData = level.GetComponent<LevelData>();
        if (_LvlData is null)
        {
            Log.Write($"Level template \"{levels[s].Name}\" has no LevelData.");
            return;
        }
        clsDataTypes._CurrentEnemies = _LvlData.LevelNumberOfEnemies;
        if (clsObjects._Player.Exists() && _LvlData.PlayerStandPos.Exists())
            clsObjects._Player.Position = _LvlData.PlayerStandPos.Position;
    }

    protected override void OnUpdate()
    {
        if (healthSlider.Exists() && healthSlider.Value == 0f) failbool = true;
        if (!failbool) return;
        clsUi.pnl_Controls.SetActiveIfExists(false);
        // One pending failure call is enough: it stops game time when it runs.
        if (!IsInvoking(nameof(FncFailed))) Invoke(nameof(FncFailed), FailDelay);
        clsDataTypes._IsDeath = true;
    }

    /// <summary>Counts one enemy down; completes the level 2 s after the count reaches zero.</summary>
    public void FncCheckEnemy()
    {
        clsDataTypes._CurrentEnemies--;
        if (clsDataTypes._CurrentEnemies <= 0 && clsDataTypes.isGamestart && clsDataTypes.isTimerStart)
        {
            clsDataTypes.isGamestart = false;
            clsDataTypes.isTimerStart = false;
            Invoke(nameof(FncComplete), CompleteDelay);
        }
    }

    void FncComplete()
    {
        clsUi.pnl_Controls.SetActiveIfExists(false);
        Settings.SetInt(Prefs.Coins, StoredValues.SaturatingAdd(Settings.GetInt(Prefs.Coins), CoinsPerLevel));
        AdManager.RequestInterstitial();
        SetCanvas(false);
        clsUi.pnl_Complete.SetActiveIfExists(true);
        int s = Settings.GetInt(Prefs.SelectedLevel);
        if (s < 0 || s > clsObjects.Levels.Length - 1) return;
        int unlocked = StoredValues.UnlockedLevel(clsObjects.Levels.Length);
        if (s >= unlocked) Settings.SetInt(Prefs.CurrentLevel, unlocked + 1);
        Settings.SetInt(Prefs.SelectedLevel, s + 1);
    }

    public void FncFailed()
    {
        SetCanvas(false);
        clsUi.pnl_failed.SetActiveIfExists(true);
        Time.TimeScale = 0f;
        AdManager.RequestInterstitial();
    }

    /// <summary>The in-level buttons, by the name of the pressed button's object.</summary>
    public void ButtonHandler(Button btn)
    {
        if (!btn.Exists()) return;
        switch (btn.GameObject.Name)
        {
            case "Btn_paused":
                Time.TimeScale = 0f;
                clsUi.pnl_paused.SetActiveIfExists(true);
                clsUi.pnl_Controls.SetActiveIfExists(false);
                SetCanvas(false);
                break;
            case "Btn_Resume":
                Time.TimeScale = 1f;
                clsUi.pnl_paused.SetActiveIfExists(false);
                clsUi.pnl_Controls.SetActiveIfExists(true);
                SetCanvas(true);
                break;
            case "Btn_Home":
                SceneLoading.LoadAsync(GameScenes.FrontEnd);
                break;
            case "Btn_Next":
                if (Settings.GetInt(Prefs.SelectedLevel) == LastLevelForNext) SceneLoading.LoadAsync(GameScenes.FrontEnd);
                else SceneLoading.LoadAsync(SceneLoading.ActiveSceneName);
                break;
            case "Btn_Restart":
                SceneLoading.LoadAsync(SceneLoading.ActiveSceneName);
                break;
        }
    }

    /// <summary>Gives the throw manager the chosen throwable, or nothing, and shows the throw button accordingly.</summary>
    public void FncThrowObj(ThrowManager thrower)
    {
        int t = Settings.GetInt(Prefs.SelectedThrowObj);
        var list = clsObjects.ObjToThrow;
        // A stored choice outside the list carries nothing.
        if (t != 0 && (t < 1 || t > list.Length)) t = 0;
        if (t != 0)
        {
            clsUi.Btn_Throw.SetActiveIfExists(true);
            thrower.ObjectToThrow = list[t - 1];
        }
        else
        {
            clsUi.Btn_Throw.SetActiveIfExists(false);
            thrower.ObjectToThrow = null;
        }
    }

    /// <summary>Formats a level time as "mm:ss" into <see cref="T"/>.</summary>
    public void UpdateLevelTimer(float totalSeconds)
    {
        int minutes = (int)MathF.Floor(totalSeconds / 60f);
        int seconds = (int)Math.Round(Mathx.Remainder(totalSeconds, 60f), MidpointRounding.ToEven);
        if (seconds == 60)
        {
            seconds = 0;
            minutes++;
        }
        T = minutes.ToString("00") + ":" + seconds.ToString("00");
    }

    public void FncZoomClick() => clsDataTypes.IsZoom = !clsDataTypes.IsZoom;
    public void FncAciveButton(GameObject obj) => obj.SetActiveIfExists(true);
    public void FncDeciveButton(GameObject obj) => obj.SetActiveIfExists(false);

    public void UpdateHealth(float value)
    {
        if (healthSlider.Exists()) healthSlider.Value = value;
    }

    public void FncButtonSound() { }

    void SetCanvas(bool enabled)
    {
        if (clsObjects._miniMapCanvas.Exists()) clsObjects._miniMapCanvas.Enabled = enabled;
    }

}
