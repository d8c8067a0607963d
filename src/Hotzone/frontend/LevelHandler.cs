using Hotzone.Engine.Core;
using Hotzone.Engine.Storage;
using Hotzone.Engine.UI;
using Hotzone.State;

namespace Hotzone.FrontEnd;

/// <summary>A level button: numbered by its place among its siblings, locked by the stored unlock, and on a press loads the level.</summary>
public sealed class LevelHandler : Component
{
    [NonSerialized] public int LevelId;
    [NonSerialized] public Button? _myButton;
    [NonSerialized] public GameObject? _lockImage;

    protected override void OnEnable()
    {
        _myButton = GetComponent<Button>();
        LevelId = Transform.GetSiblingIndex() + 1;
        _lockImage = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;
        FncCheckLooking();
    }

    void FncCheckLooking()
    {
        // the buttons are the levels: their count bounds the stored unlock, and the first one never locks
        int levels = Transform.Parent?.ChildCount ?? 1;
        bool locked = !StoredValues.IsUnlocked(LevelId - 1, StoredValues.UnlockedLevel(levels));
        if (_myButton.Exists()) _myButton.Interactable = !locked;
        if (_lockImage.Exists()) _lockImage.SetActive(locked);
    }

    /// <summary>Stores the chosen level and has the main menu load the play scene.</summary>
    public void FncOnClickEvent()
    {
        Settings.SetInt(Prefs.SelectedLevel, LevelId - 1);
        if (Menu._Instance.Exists()) Menu._Instance.FncLoadLevel(GameScenes.Play);
    }
}

/// <summary>Loads the scene named <see cref="levelName"/>, without progress display.</summary>
public sealed class LoadingScene : Component
{
    public string levelName = "";

    public void FncLoadLevel() => SceneLoading.LoadAsync(levelName);
}
