using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.UI;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// A small HUD cross-hair through the UI: a canvas child with four thin bars around the screen centre whose gap
/// follows the current weapon's spread. Hidden while aiming, without a weapon and when the player is dead.
/// </summary>
public sealed class Crosshair : Component
{
    public float Length = 10f;
    public float Thickness = 2f;
    /// <summary>Gap at zero spread, and extra gap per degree of spread (reference pixels).</summary>
    public float BaseGap = 4f;
    public float GapPerDegree = 3f;
    public Color Color = new(1f, 1f, 1f, 0.85f);
    public int SortOrder = 30;

    [NonSerialized] public GameObject? Root;
    readonly UIRect[] bars = new UIRect[4];
    WeaponRack? rack;

    public bool Shown => Root.Exists() && Root.ActiveSelf;

    protected override void OnCreate()
    {
        rack = GetComponent<WeaponRack>() ?? GetComponentInParent<WeaponRack>();
        Root = new GameObject("Crosshair", GameObject.Scene);
        Root.Transform.SetParent(Transform, false);
        var canvas = Root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        string[] names = ["Up", "Down", "Left", "Right"];
        for (int i = 0; i < 4; i++)
        {
            var img = UiFactory.Image(canvas, names[i], UIRect.Middle, Vector2.Zero, Vector2.One, Color);
            img.RaycastTarget = false;
            bars[i] = img.GetComponent<UIRect>()!;
        }
        Place(BaseGap);
    }

    void Place(float gap)
    {
        float o = gap + Length * 0.5f;
        bars[0].Place(UIRect.Middle, new(0f, -o), new(Thickness, Length));
        bars[1].Place(UIRect.Middle, new(0f, o), new(Thickness, Length));
        bars[2].Place(UIRect.Middle, new(-o, 0f), new(Length, Thickness));
        bars[3].Place(UIRect.Middle, new(o, 0f), new(Length, Thickness));
    }

    protected override void OnLateUpdate()
    {
        var weapon = rack?.CurrentWeapon;
        // hidden while aiming, once dead, and while a panel (pause, failure, completion) takes the pointer
        bool panelUp = World.Current.GetService<Engine.UI.UiSystem>()?.WantsPointer ?? false;
        bool show = rack is not null && weapon is not null && !(rack.Vitals is { Zoomed: true }) && !(rack.Vitals is { Dead: true }) && !panelUp;
        if (Root.Exists() && Root.ActiveSelf != show) Root.SetActive(show);
        if (show) Place(BaseGap + weapon!.Spread * GapPerDegree);
    }
}
