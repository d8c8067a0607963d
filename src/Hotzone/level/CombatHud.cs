using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.UI;
using Hotzone.Platform.FpKit;

namespace Hotzone.Level;

/// <summary>
/// The play HUD's combat feedback, built under its object when created: the weapon's name and ammunition
/// (magazine / reserve, or that it is reloading), a hit mark at the sights for every shot that meets a live enemy
/// and a stronger one when that enemy dies, a red flash and an arrow towards whoever hurt the player, and a
/// low-health warning. While the scope is up, the objects in <see cref="HideWhileScoped"/> (the HUD's texts) are
/// hidden through a canvas of their own, so their own active state is left alone. It follows the level
/// controller's player character and listens to its weapon rack's shots.
/// </summary>
public sealed class CombatHud : Component, IShotListener
{
    public float HitMarkSeconds = 0.25f;
    public float KillMarkSeconds = 0.6f;
    public float FlashSeconds = 0.5f;
    public float ArrowSeconds = 1.6f;
    /// <summary>Hit points (a fraction of the full ones) at and below which the warning shows.</summary>
    public float LowHealthFraction = 0.3f;
    /// <summary>Distance of the hit-direction arrow from the screen centre (reference pixels).</summary>
    public float ArrowRadius = 170f;
    public GameObject[] HideWhileScoped = [];
    /// <summary>Sort order of the weapon readout's canvas: above the scope overlay's.</summary>
    public int ReadoutSortOrder = 45;

    /// <summary>The root object of the weapon readout (its own canvas).</summary>
    [NonSerialized] public GameObject? Readout;
    [NonSerialized] public Text? WeaponText;
    [NonSerialized] public Text? AmmoText;
    [NonSerialized] public Text? LowHealthText;
    [NonSerialized] public Image? HitMark;
    [NonSerialized] public Image? Flash;
    [NonSerialized] public Image? Arrow;
    /// <summary>Clock times of the last hit and the last kill the marks show.</summary>
    [NonSerialized] public float LastHitTime = -1000f, LastKillTime = -1000f;

    static readonly Color AmmoColor = new(1f, 0.88f, 0.45f), LowAmmo = new(1f, 0.55f, 0.2f), Empty = new(1f, 0.3f, 0.25f);
    static readonly Color ReadoutShadow = new(0f, 0f, 0f, 0.75f);
    static readonly Color HitColor = new(1f, 1f, 1f, 0.95f), KillColor = new(1f, 0.22f, 0.18f);
    const int MaxVictims = 16;
    const float VictimSeconds = 3f;

    readonly List<(Component victim, float since)> victims = new(MaxVictims);
    readonly Image[] border = new Image[4];
    Canvas?[] scopeSwitches = [];
    Canvas? readoutCanvas;
    WeaponRack? rack;
    PlayerVitals? vitals;
    WeaponBehaviour? shownWeapon;
    int shownAmmo = int.MinValue, shownReserve = int.MinValue;
    bool shownReloading;
    float lastHitPoints = float.NaN;
    float flashTime = -1000f;

    protected override void OnCreate()
    {
        var root = GameObject.GetComponent<UIRect>() ?? GameObject.AddComponent<UIRect>();
        root.Stretch();
        var flash = UiFactory.Image(root, "DamageFlash", UIRect.Middle, Vector2.Zero, Vector2.Zero, new Color(0.85f, 0.05f, 0.02f, 0f));
        flash.GetComponent<UIRect>()!.Stretch();
        flash.RaycastTarget = false;
        Flash = flash;
        for (int i = 0; i < 4; i++)
        {
            var anchor = i switch { 0 => UIRect.Top, 1 => UIRect.Bottom, 2 => UIRect.Left, _ => UIRect.Right };
            var size = i < 2 ? new Vector2(0f, 14f) : new Vector2(14f, 0f);
            var edge = UiFactory.Image(root, "LowHealthEdge" + i, anchor, Vector2.Zero, size, new Color(0.9f, 0.05f, 0.02f, 0f));
            var rt = edge.GetComponent<UIRect>()!;
            rt.AnchorMin = i switch { 0 => new(0f, 0f), 1 => new(0f, 1f), 2 => new(0f, 0f), _ => new(1f, 0f) };
            rt.AnchorMax = i switch { 0 => new(1f, 0f), 1 => new(1f, 1f), 2 => new(0f, 1f), _ => new(1f, 1f) };
            edge.RaycastTarget = false;
            border[i] = edge;
        }
        Arrow = UiFactory.Image(root, "HitDirection", UIRect.Middle, Vector2.Zero, new Vector2(46f, 34f), new Color(1f, 0.18f, 0.12f, 0f), Sprite.Wedge);
        Arrow.PreserveAspect = false;
        Arrow.RaycastTarget = false;
        HitMark = UiFactory.Image(root, "HitMark", UIRect.Middle, Vector2.Zero, new Vector2(34f, 34f), new Color(1f, 1f, 1f, 0f), Sprite.HitMark);
        HitMark.RaycastTarget = false;
        HitMark.GameObject.SetActive(false);
        // the weapon and its rounds on a canvas of their own above the scope, which leaves that corner dark
        Readout = new GameObject("Weapon Readout", GameObject.Scene);
        readoutCanvas = Readout.AddComponent<Canvas>();
        readoutCanvas.SortOrder = ReadoutSortOrder;
        WeaponText = UiFactory.Text(readoutCanvas, "txt_Weapon", "", UIRect.TopRight, new Vector2(-28f, 92f), new Vector2(320f, 30f), 22f,
            Color.White, HorizontalAlignment.Right, bold: true);
        AmmoText = UiFactory.Text(readoutCanvas, "txt_Ammo", "", UIRect.TopRight, new Vector2(-28f, 122f), new Vector2(320f, 40f), 32f,
            AmmoColor, HorizontalAlignment.Right, bold: true);
        // the readout sits over the sky: a shadow keeps it legible on a bright one
        WeaponText.ShadowColor = AmmoText.ShadowColor = ReadoutShadow;
        LowHealthText = UiFactory.Text(root, "txt_LowHealth", "LOW HEALTH", UIRect.Top, new Vector2(0f, 92f), new Vector2(300f, 30f), 22f,
            new Color(1f, 0.25f, 0.2f, 0f), bold: true);
        scopeSwitches = new Canvas?[HideWhileScoped.Length];
        for (int i = 0; i < HideWhileScoped.Length; i++)
            if (HideWhileScoped[i].Exists())
                scopeSwitches[i] = HideWhileScoped[i].GetComponent<Canvas>() ?? HideWhileScoped[i].AddComponent<Canvas>();
    }

    protected override void OnDisable()
    {
        if (rack.Exists()) rack.RemoveShotListener(this);
        rack = null;
        if (readoutCanvas.Exists()) readoutCanvas.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (Readout.Exists()) Destroy(Readout);
    }

    /// <summary>One ray of the player's shot: a live enemy met is a hit, and is watched for its death.</summary>
    public void OnShot(in ShotInfo shot)
    {
        if (!shot.Hit || !shot.HitInfo.Collider.Exists()) return;
        var victim = VictimOf(shot.HitInfo.Collider.GameObject);
        if (victim is null || !IsAlive(victim)) return;
        LastHitTime = Time.Now;
        for (int i = 0; i < victims.Count; i++)
            if (victims[i].victim == victim)
            {
                victims[i] = (victim, Time.Now);
                return;
            }
        if (victims.Count >= MaxVictims) victims.RemoveAt(0);
        victims.Add((victim, Time.Now));
    }

    static Component? VictimOf(GameObject go) =>
        (Component?)go.GetComponent<AIController>() ?? (Component?)go.GetComponent<Ai_Damaged>() ?? go.GetComponentInParent<CharacterHealth>();

    static bool IsAlive(Component victim) => victim switch
    {
        _ when !victim.Exists() => false,
        AIController enemy => !enemy.IsDeath,
        Ai_Damaged target => target.My_Health > 0f,
        CharacterHealth health => !health.Dead,
        _ => false,
    };

    protected override void OnLateUpdate()
    {
        Follow();
        WatchVictims();
        ShowWeapon();
        ShowMarks();
        ShowDamage();
        bool scoped = rack.Exists() && rack.ScopeViewActive;
        foreach (var c in scopeSwitches)
            if (c.Exists() && c.Enabled == scoped) c.Enabled = !scoped;
        // above every panel's canvas too, so it steps aside while a panel (pause, failure, completion) is up
        bool panel = World.Current.GetService<UiSystem>()?.WantsPointer ?? false;
        if (readoutCanvas.Exists() && readoutCanvas.Enabled == panel) readoutCanvas.Enabled = !panel;
    }

    void Follow()
    {
        var player = GameHandler._Instance.Exists() ? GameHandler._Instance.clsObjects._Player : null;
        var v = player.Exists() ? player.GetComponent<PlayerVitals>() : null;
        if (v != vitals)
        {
            vitals = v;
            lastHitPoints = float.NaN;
        }
        var r = vitals?.Rack;
        if (r == rack) return;
        if (rack.Exists()) rack.RemoveShotListener(this);
        rack = r;
        rack?.AddShotListener(this);
    }

    void WatchVictims()
    {
        float now = Time.Now;
        for (int i = victims.Count - 1; i >= 0; i--)
        {
            var (victim, since) = victims[i];
            if (!IsAlive(victim))
            {
                LastKillTime = now;
                victims.RemoveAt(i);
            }
            else if (now - since > VictimSeconds) victims.RemoveAt(i);
        }
    }

    void ShowWeapon()
    {
        var w = rack.Exists() ? rack.CurrentWeapon : null;
        if (!w.Exists())
        {
            if (shownWeapon is not null) Set(WeaponText, "");
            if (shownWeapon is not null) Set(AmmoText, "");
            shownWeapon = null;
            return;
        }
        if (w != shownWeapon) Set(WeaponText, WeaponNames.Spaced(w.DisplayName).ToUpperInvariant());
        if (w == shownWeapon && w.Ammo == shownAmmo && w.ReserveAmmo == shownReserve && w.Reloading == shownReloading) return;
        shownWeapon = w;
        shownAmmo = w.Ammo;
        shownReserve = w.ReserveAmmo;
        shownReloading = w.Reloading;
        if (!AmmoText.Exists()) return;
        AmmoText.Value = w.Reloading ? "RELOADING" : WeaponNames.Rounds(w);
        AmmoText.Color = w.Reloading ? AmmoColor : w.Ammo == 0 ? Empty : w.Ammo * 4 <= w.MagazineSize ? LowAmmo : AmmoColor;
    }

    // the mark's object is active only while it shows, so scripts can wait for it ("HitMark")
    void ShowMarks()
    {
        if (!HitMark.Exists()) return;
        float now = Time.Now, sinceKill = now - LastKillTime, sinceHit = now - LastHitTime;
        bool kill = sinceKill < KillMarkSeconds, hit = !kill && sinceHit < HitMarkSeconds;
        if (HitMark.GameObject.ActiveSelf != (kill || hit)) HitMark.GameObject.SetActive(kill || hit);
        if (kill)
        {
            float k = 1f - sinceKill / KillMarkSeconds;
            HitMark.Color = KillColor with { A = MathF.Min(1f, 1.6f * k) };
            Size(HitMark, 44f + 14f * k);
        }
        else if (hit)
        {
            HitMark.Color = HitColor with { A = 1f - sinceHit / HitMarkSeconds };
            Size(HitMark, 30f);
        }
    }

    static void Size(Image image, float side)
    {
        var rt = image.GetComponent<UIRect>();
        if (rt is not null && rt.SizeDelta.X != side) rt.SizeDelta = new Vector2(side, side);
    }

    void ShowDamage()
    {
        float now = Time.Now;
        if (vitals is not null)
        {
            if (!float.IsNaN(lastHitPoints) && vitals.HitPoints < lastHitPoints) flashTime = now;
            lastHitPoints = vitals.HitPoints;
        }
        float sinceFlash = now - flashTime;
        if (Flash.Exists())
        {
            float a = sinceFlash < FlashSeconds ? 0.38f * (1f - sinceFlash / FlashSeconds) : 0f;
            if (Flash.Color.A != a) Flash.Color = Flash.Color with { A = a };
        }
        ShowArrow(now);
        float fraction = vitals is null || vitals.MaxHitPoints <= 0f ? 1f : vitals.HitPoints / vitals.MaxHitPoints;
        bool low = vitals is not null && fraction > 0f && fraction <= LowHealthFraction;
        float pulse = low ? 0.55f + 0.45f * MathF.Sin(Time.RealTime * 6f) : 0f;
        bool scoped = rack.Exists() && rack.ScopeViewActive;   // the text would sit in the scope's window
        if (LowHealthText.Exists()) LowHealthText.Color = LowHealthText.Color with { A = low && !scoped ? 0.6f + 0.4f * pulse : 0f };
        foreach (var edge in border)
            if (edge.Exists()) edge.Color = edge.Color with { A = 0.45f * pulse };
    }

    void ShowArrow(float now)
    {
        if (!Arrow.Exists()) return;
        float since = vitals is null ? float.MaxValue : now - vitals.LastDamageTime;
        var view = rack.Exists() ? rack.ViewCamera : null;
        if (vitals?.LastDamageFrom is not { } from || since >= ArrowSeconds || !view.Exists())
        {
            if (Arrow.Color.A != 0f) Arrow.Color = Arrow.Color with { A = 0f };
            return;
        }
        var to = from - view.Transform.Position;
        float right = Vector3.Dot(to, view.Transform.Right), ahead = Vector3.Dot(to, Flat(view.Transform.Forward));
        float angle = MathF.Atan2(right, ahead);   // 0 ahead, positive to the right
        Arrow.Rotation = angle * 180f / MathF.PI;
        Arrow.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(MathF.Sin(angle), -MathF.Cos(angle)) * ArrowRadius;
        Arrow.Color = Arrow.Color with { A = 0.9f * (1f - since / ArrowSeconds) };
    }

    static Vector3 Flat(Vector3 v)
    {
        var f = new Vector3(v.X, 0f, v.Z);
        return f.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(f);
    }

    static void Set(Text? text, string value)
    {
        if (text.Exists() && text.Value != value) text.Value = value;
    }
}
