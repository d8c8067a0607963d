/*
 * Builds the range's heads-up display in code rather than from a scene. On creation it puts a
 * canvas on its own object, adds the touch controls if they are wanted, then the text lines, and
 * finally a WeaponReadout that receives those lines and the rig installer. After that this class
 * does no work per frame: the on-screen sticks and buttons carry the input names, and the readout
 * refreshes the texts.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.UI;

using Hotzone.Platform.FpKit;

namespace Hotzone.Demos;

/// <summary>
/// The firing range's HUD, built on its own canvas when created: on-screen touch controls (a move stick on
/// Horizontal/Vertical, a look pad on Look X/Look Y, buttons for Fire, Aim, Jump, Crouch, Reload, SwitchWeapon,
/// Grenade and Camera) and the weapon, ammunition and character readout of <see cref="Installer"/>'s rig.
/// </summary>
public sealed class RangeHud : Component
{
    /// <summary>
    /// Read once, in OnCreate, and handed to the readout, so it must be set before this component
    /// is created; a later change has to go to Readout.Installer.
    /// </summary>
    public RangeRigInstaller? Installer;
    public int SortOrder = 20;
    /// <summary>Build the touch controls; they show as the on-screen controls option says (auto: once a touch arrives).</summary>
    public bool TouchControls = true;

    /// <summary>
    /// Root of the touch controls; stays null when TouchControls was false at creation.
    /// </summary>
    [NonSerialized] public GameObject? Touch;
    [NonSerialized] public WeaponReadout? Readout;

    /// <summary>The on-screen buttons: object name, virtual button, label, position from the bottom-right corner, size.</summary>
    public static readonly IReadOnlyList<(string Name, string Button, string Label, Vector2 At, float Size)> Buttons =
    [
        ("Btn_Fire", "Fire", "Fire", new(-40f, -40f), 112f),
        ("Btn_Aim", "Aim", "Aim", new(-172f, -40f), 84f),
        ("Btn_Jump", "Jump", "Jump", new(-54f, -172f), 84f),
        ("Btn_Crouch", "Crouch", "Crouch", new(-172f, -146f), 84f),
        ("Btn_Reload", "Reload", "Reload", new(-276f, -40f), 84f),
        ("Btn_Switch", "SwitchWeapon", "Switch", new(-276f, -146f), 84f),
        ("Btn_Grenade", "Grenade", "Grenade", new(-380f, -40f), 84f),
        ("Btn_Camera", "Camera", "Camera", new(-380f, -146f), 84f),
        ("Btn_Use", "Use", "Use", new(-172f, -252f), 84f),
    ];

    /// <summary>
    /// Shared by the stick base and the round buttons; the look pad uses its own fainter fill.
    /// </summary>
    static readonly Color Pad = new(1f, 1f, 1f, 0.16f), Label = new(1f, 1f, 1f, 0.85f);

    protected override void OnCreate()
    {
        var canvas = GameObject.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        if (TouchControls) Touch = BuildTouch(canvas);
        BuildReadout(canvas);
    }

    static GameObject BuildTouch(Canvas canvas)
    {
        var root = UiFactory.Node(canvas, "Touch Controls", UIRect.Middle, Vector2.Zero, Vector2.Zero);
        // The node is made with zero size, so it must be stretched over the canvas before the
        // corner-anchored children below can sit at the screen's corners.
        root.GetComponent<UIRect>()!.Stretch();
        root.AddComponent<OnScreenControlsSwitch>();
        var rootRect = root.GetComponent<UIRect>()!;

        // Offsets count y downward, so -40 lifts the stick above the bottom edge, while the
        // readout's positive values move down from the top.
        var stickBase = UiFactory.Image(rootRect, "Stick_Move", UIRect.BottomLeft, new Vector2(40f, -40f), new Vector2(200f, 200f), Pad, Sprite.Circle);
        var stick = stickBase.GameObject.AddComponent<OnScreenStick>();
        stick.HorizontalAxis = "Horizontal";
        stick.VerticalAxis = "Vertical";
        stick.MovementRange = 70f;
        var knob = UiFactory.Image(stickBase, "Knob", UIRect.Middle, Vector2.Zero, new Vector2(84f, 84f), new Color(1f, 1f, 1f, 0.4f), Sprite.Circle);
        // The knob lies over the base that holds the stick, so it is kept out of raycasts and
        // touches reach the base.
        knob.RaycastTarget = false;
        stick.Knob = knob.GetComponent<UIRect>();

        var lookPad = UiFactory.Image(rootRect, "Pad_Look", UIRect.Right, new Vector2(-24f, -120f), new Vector2(420f, 250f),
            new Color(1f, 1f, 1f, 0.07f), Sprite.Rounded(0.15f));
        // The same stick component serves as the look pad; it gets no knob, so only the axes
        // respond to a drag.
        var look = lookPad.GameObject.AddComponent<OnScreenStick>();
        look.HorizontalAxis = "Look X";
        look.VerticalAxis = "Look Y";
        look.MovementRange = 120f;
        var lookLabel = UiFactory.Text(lookPad, "Text", "look", UIRect.Middle, Vector2.Zero, new Vector2(200f, 30f), 18f, new Color(1f, 1f, 1f, 0.35f));
        lookLabel.RaycastTarget = false;

        foreach (var (name, button, label, at, size) in Buttons)
        {
            // The button string picks the virtual button and the label is only shown: Btn_Switch
            // drives "SwitchWeapon" but reads "Switch".
            var img = UiFactory.Image(rootRect, name, UIRect.BottomRight, at, new Vector2(size, size), Pad, Sprite.Circle);
            img.GameObject.AddComponent<OnScreenButton>().ButtonName = button;
            // Size selects the font: Fire at 112 gets 22, the others at 84 get 16.
            UiFactory.Text(img, "Text", label, UIRect.Middle, Vector2.Zero, new Vector2(size, 30f), size > 100f ? 22f : 16f, Label, bold: true);
        }
        return root;
    }

    void BuildReadout(Canvas canvas)
    {
        // The lines stack by offset plus height: 18 + 38 puts the ammunition at 56, so resizing
        // one means moving those below it.
        var weapon = UiFactory.Text(canvas, "txt_Weapon", "", UIRect.TopRight, new Vector2(-28f, 18f), new Vector2(380f, 38f), 28f,
            Color.White, HorizontalAlignment.Right, bold: true);
        var ammo = UiFactory.Text(canvas, "txt_Ammo", "", UIRect.TopRight, new Vector2(-28f, 56f), new Vector2(380f, 32f), 24f,
            new Color(1f, 0.85f, 0.4f), HorizontalAlignment.Right, bold: true);
        var character = UiFactory.Text(canvas, "txt_Character", "", UIRect.TopRight, new Vector2(-28f, 90f), new Vector2(380f, 26f), 18f,
            new Color(0.8f, 0.88f, 1f), HorizontalAlignment.Right);
        // Fixed text: F2 matches the default CycleKey of RangeRigInstaller, so change the two
        // together.
        UiFactory.Text(canvas, "txt_Hint", "F1 controls   F2 character   V camera", UIRect.TopLeft, new Vector2(340f, 18f), new Vector2(480f, 26f), 16f,
            new Color(1f, 1f, 1f, 0.75f), HorizontalAlignment.Left);
        Readout = GameObject.AddComponent<WeaponReadout>();
        Readout.Installer = Installer;
        Readout.WeaponText = weapon;
        Readout.AmmoText = ammo;
        Readout.CharacterText = character;
    }
}
