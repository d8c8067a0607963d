using Hotzone.Engine.Core;
using Hotzone.Engine.Physics;
using Hotzone.Engine.UI;

namespace Hotzone.Level;

/// <summary>Panels and buttons of the level screen.</summary>
[Serializable]
public sealed class _UI
{
    public GameObject? pnl_failed;
    public GameObject? pnl_Complete;
    public GameObject? pnl_paused;
    /// <summary>Active only while a throwable is carried.</summary>
    public GameObject? Btn_Throw;
    public GameObject? pnl_Controls;
}

/// <summary>Sound objects of the level screen.</summary>
[Serializable]
public sealed class __Sounds
{
    public GameObject? _BtnSound;
    public GameObject? _MainSound;
}

/// <summary>Level content: templates, characters and throwables.</summary>
[Serializable]
public sealed class _ObjectData
{
    /// <summary>One level template per level, indexed by the stored "SelectedLevel".</summary>
    public GameObject[] Levels = [];
    public GameObject? Environment;
    public GameObject? Btn_Zoom;
    /// <summary>The character the player controls.</summary>
    public Transform? _Player;
    public Canvas? _miniMapCanvas;
    /// <summary>Position p holds the throwable whose identifier is p + 1.</summary>
    public Rigidbody[] ObjToThrow = [];
    /// <summary>Position p holds the character whose identifier is p.</summary>
    public GameObject[] Characters = [];
}

/// <summary>The level's counter and flags.</summary>
[Serializable]
public sealed class _DataTypes
{
    public int _CurrentEnemies;
    public bool isGamestart;
    public bool isTimerStart;
    public bool IsPlayerDeath;
    public bool IsZoom;
    public bool _IsDeath;
}
