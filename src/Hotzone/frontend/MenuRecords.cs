using Hotzone.Engine.Core;
using Hotzone.Engine.UI;

namespace Hotzone.FrontEnd;

/// <summary>Panels of the main menu and the loading bar.</summary>
[Serializable]
public sealed class _Panels
{
    public GameObject? pnl_Mainmenu;
    public GameObject? pnl_levelSelection;
    public GameObject? pnl_exit;
    public GameObject? pnl_Privacy;
    public GameObject? pnl_Loading;
    public GameObject? pnl_splash;
    public Slider? _ProgressBar;
}

/// <summary>Texts of the main menu.</summary>
[Serializable]
public sealed class _Text
{
    public Text? txt_Coins;
    public Text? txt_progress;
}

/// <summary>The sound flag as the menu shows it.</summary>
[Serializable]
public sealed class __DataTypes
{
    /// <summary>True: sound on.</summary>
    public bool IsSound;
}

/// <summary>The sound switch's icon and its two pictures.</summary>
[Serializable]
public sealed class _Image
{
    public Sprite? _SoundOff;
    public Sprite? _SoundOn;
    public Image? Img_Sound;
}

/// <summary>Sound objects of the main menu.</summary>
[Serializable]
public sealed class _sounds
{
    public GameObject? _MainSound;
    public GameObject? _ButtonSound;
}
