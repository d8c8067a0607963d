using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.UI;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// The aimed view, on the weapons object: while the player aims the camera's field of view narrows to the
/// weapon's aim field of view; with a ready scoped weapon in first person it jumps to the scope's and a scope
/// overlay (a canvas built in code: a dark surround with a round, soft-edged window and a cross-hair) is shown. The unaimed
/// field of view is the player's (<see cref="ILookPreferences.FieldOfView"/>) when the game supplies one.
/// </summary>
public sealed class ScopeView : Component
{
    /// <summary>Radius of the scope's window in reference pixels.</summary>
    public float WindowRadius = 340f;
    /// <summary>How fast the view zooms in and out when not scoped (fraction per second).</summary>
    public float ZoomSpeed = 12f;
    /// <summary>
    /// The overlay's canvas order: below the screen's own canvases (order 0 and up), so that its panels (pause, failure,
    /// completion), on-screen controls and buttons stay on top of the scope; a screen hides what should not show there.
    /// </summary>
    public int SortOrder = -10;

    [NonSerialized] public GameObject? Overlay;
    /// <summary>The camera's field of view when not aiming.</summary>
    [NonSerialized] public float BaseFieldOfView;
    WeaponRack? rack;
    Camera? camera;

    public bool OverlayShown => Overlay.Exists() && Overlay.ActiveSelf;

    protected override void OnCreate()
    {
        rack = GetComponent<WeaponRack>() ?? GetComponentInParent<WeaponRack>();
        Overlay = BuildOverlay(this, WindowRadius, SortOrder);
        Overlay.SetActive(false);
    }

    protected override void OnLateUpdate()
    {
        if (rack is null) return;
        var cam = rack.ViewCamera;
        if (cam != camera)
        {
            if (camera.Exists()) camera.FieldOfView = BaseFieldOfView;
            camera = cam;
            if (cam is not null) BaseFieldOfView = cam.FieldOfView;
        }
        bool snap = false;
        if (World.Current.GetService<ILookPreferences>() is { FieldOfView: > 0f } prefs && prefs.FieldOfView != BaseFieldOfView)
        {
            BaseFieldOfView = prefs.FieldOfView;
            snap = true;   // a changed preference shows at once, also while the game is paused
        }
        bool scoped = rack.ScopeViewActive;
        if (Overlay.Exists() && Overlay.ActiveSelf != scoped) Overlay.SetActive(scoped);
        if (camera is null) return;
        var weapon = rack.CurrentWeapon;
        bool aiming = rack.Vitals is { Zoomed: true } && weapon is not null && weapon.AimFieldOfView > 0f && !rack.ThirdPerson;
        float target = aiming ? weapon!.AimFieldOfView : BaseFieldOfView;
        camera.FieldOfView = scoped || (snap && !aiming) ? target : Mathx.Lerp(camera.FieldOfView, target, Time.DeltaTime * ZoomSpeed);
    }

    protected override void OnDisable()
    {
        if (camera.Exists()) camera.FieldOfView = BaseFieldOfView;
        camera = null;
        if (Overlay.Exists()) Overlay.SetActive(false);
    }

    /// <summary>The scope overlay: a canvas child of <paramref name="owner"/>'s object.</summary>
    public static GameObject BuildOverlay(Component owner, float radius, int sortOrder)
    {
        var go = new GameObject("ScopeOverlay", owner.GameObject.Scene);
        go.Transform.SetParent(owner.Transform, false);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        var canvas = go.GetComponent<Canvas>()!;
        var dark = new Color(0.02f, 0.02f, 0.02f);
        float r = radius;

        Image Block(string name, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size)
        {
            var img = UiFactory.Image(canvas, name, UIRect.Middle, Vector2.Zero, Vector2.Zero, dark);
            var rt = img.GetComponent<UIRect>()!;
            rt.AnchorMin = aMin;
            rt.AnchorMax = aMax;
            rt.Pivot = pivot;
            rt.AnchoredPosition = pos;
            rt.SizeDelta = size;
            img.RaycastTarget = false;
            return img;
        }

        // Outside the window's square: left, right, above, below.
        Block("Left", new(0f, 0f), new(0.5f, 1f), new(0f, 0.5f), Vector2.Zero, new(-r, 0f));
        Block("Right", new(0.5f, 0f), new(1f, 1f), new(1f, 0.5f), Vector2.Zero, new(-r, 0f));
        Block("Top", new(0.5f, 0f), new(0.5f, 0.5f), new(0.5f, 0f), Vector2.Zero, new(2f * r, -r));
        Block("Bottom", new(0.5f, 0.5f), new(0.5f, 1f), new(0.5f, 1f), Vector2.Zero, new(2f * r, -r));
        // Inside the square: the round window, its rim drawn smooth.
        var mask = UiFactory.Image(canvas, "Window", UIRect.Middle, Vector2.Zero, new(2f * r, 2f * r), dark, Sprite.ScopeMask);
        mask.RaycastTarget = false;
        // Cross-hair: fine lines through the centre, thick posts towards the rim, a red dot.
        Block("LineH", UIRect.Middle, UIRect.Middle, new(0.5f, 0.5f), Vector2.Zero, new(2f * r, 1.5f));
        Block("LineV", UIRect.Middle, UIRect.Middle, new(0.5f, 0.5f), Vector2.Zero, new(1.5f, 2f * r));
        float post = r * 0.55f;
        Block("PostL", UIRect.Middle, UIRect.Middle, new(0f, 0.5f), new(-r, 0f), new(post, 6f));
        Block("PostR", UIRect.Middle, UIRect.Middle, new(1f, 0.5f), new(r, 0f), new(post, 6f));
        Block("PostB", UIRect.Middle, UIRect.Middle, new(0.5f, 1f), new(0f, r), new(6f, post));
        var dot = UiFactory.Image(canvas, "Dot", UIRect.Middle, Vector2.Zero, new(5f, 5f), new Color(0.9f, 0.1f, 0.1f), Sprite.Circle);
        dot.RaycastTarget = false;
        return go;
    }
}
