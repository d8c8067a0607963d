using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;
using Hotzone.Platform.Combat;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// Hit points of the player character, the aiming flag, and the use action. While a level controller exists the
/// health bar (<see cref="IVitalsLevel.HealthBar"/>) follows the hit points: at start, after each heal and in
/// every frame in which the two differ. Damage is whatever lowers <see cref="HitPoints"/>; <see cref="TakeDamage"/>
/// also notes where it came from, for the HUD's hit direction.
/// </summary>
public partial class PlayerVitals : Component, IHitPoints
{
    /// <summary>Reach of the use action in metres.</summary>
    public const float UseReach = 2.5f;

    public float MaxHitPoints = 100f;
    /// <summary>Current hit points; may go below zero.</summary>
    public float HitPoints = 100f;
    /// <summary>The weapons object (carries the weapon rack and the weapon sway).</summary>
    public GameObject? WeaponObject;
    /// <summary>True while aiming down the sights.</summary>
    [NonSerialized] public bool Zoomed;
    /// <summary>
    /// True when the character was taken out of its template root. Set by authoring: the character then leaves its
    /// parent at start and moves free of the rig's root.
    /// </summary>
    public bool RootDetached;
    /// <summary>What the last use action reached (a commandable or not); null when it met nothing.</summary>
    [NonSerialized] public GameObject? LastUsed;
    /// <summary>Clock time of the last <see cref="TakeDamage"/> (long ago before the first).</summary>
    [NonSerialized] public float LastDamageTime = -1000f;
    /// <summary>Where the last damage came from, when its source was known.</summary>
    [NonSerialized] public System.Numerics.Vector3? LastDamageFrom;

    InputMap? input;
    PlayerWalker? walker;
    WeaponRack? rack;

    public bool Dead => HitPoints <= 0f;
    public WeaponRack? Rack => rack.Exists() ? rack : rack = WeaponObject.Exists() ? WeaponObject.GetComponent<WeaponRack>() : null;

    protected override void OnStart()
    {
        input = GetComponent<InputMap>();
        walker = GetComponent<PlayerWalker>();
        if (!WeaponObject.Exists()) WeaponObject = GameObject.GetComponentInChildren<WeaponRack>(true)?.GameObject;
        if (RootDetached && Transform.Parent is not null) Transform.SetParent(null, true);
        SyncHealthBar();
    }

    /// <summary>Gives back <paramref name="amount"/> hit points, up to <see cref="MaxHitPoints"/>, and updates the bar.</summary>
    public void Heal(float amount)
    {
        if (float.IsNaN(amount) || amount < 0f)
            throw new ArgumentOutOfRangeException(nameof(amount), amount, $"Healing of \"{GameObject.Path}\" must be zero or more.");
        HitPoints = MathF.Max(HitPoints, MathF.Min(MaxHitPoints, HitPoints + amount));
        SyncHealthBar();
    }

    /// <summary>Takes <paramref name="amount"/> hit points, noting when and from where (null: unknown).</summary>
    public void TakeDamage(float amount, System.Numerics.Vector3? from = null)
    {
        if (!(amount > 0f)) return;
        HitPoints -= amount;
        LastDamageTime = Time.Now;
        LastDamageFrom = from;
    }

    float IHitPoints.HitPoints => HitPoints;

    /// <summary>
    /// Sets the level's health bar to the hit points (the bar's range clamps what it shows); its maximum is the
    /// character's full hit points, which differ between characters.
    /// </summary>
    public void SyncHealthBar()
    {
        var bar = IVitalsLevel.Current?.HealthBar;
        if (!bar.Exists()) return;
        if (MaxHitPoints > bar.MinValue && bar.MaxValue != MaxHitPoints) bar.MaxValue = MaxHitPoints;
        bar.Value = HitPoints;
    }

    protected override void OnUpdate()
    {
        var bar = IVitalsLevel.Current?.HealthBar;
        if (bar.Exists() && bar.Value != HitPoints) bar.Value = HitPoints;

        var r = Rack;
        var weapon = r?.CurrentWeapon;
        Zoomed = input is not null && input.AimHeld && r is not null && weapon is not null && r.IsReady
                 && !(walker is not null && walker.Sprinting) && !r.OffhandThrowActive && !weapon.Reloading && !Dead;

        if (input is not null && input.UsePressed) Use();
    }

    /// <summary>
    /// The use action: the first collider that is not the player's own on a ray of <see cref="UseReach"/> from the
    /// main camera through the screen centre (<see cref="UseTarget"/>) is used: an <see cref="ICommandable"/> on it or
    /// its parents is given an order, and an <see cref="IUsable"/> there is worked. Returns the commandable reached, or null.
    /// </summary>
    public ICommandable? Use()
    {
        LastUsed = UseTarget();
        if (LastUsed is null) return null;
        var target = LastUsed.GetComponentInParent<ICommandable>();
        target?.CommandNPC();
        LastUsed.GetComponentInParent<IUsable>()?.Use(GameObject);
        return target;
    }

    /// <summary>What the use action would reach now: the object of the first collider on its ray, or null.</summary>
    public GameObject? UseTarget()
    {
        var cam = Camera.Main;
        var view = cam is not null ? cam.Transform : Transform;
        return Hitscan.Trace(view.Position, view.Forward, UseReach, ShooterFilter.For(GameObject), out var hit) ? hit.GameObject : null;
    }

    /// <summary>
    /// What the use action would do now, as the use prompt says it: the order of a commandable it reaches, else what a
    /// usable there says; null when it reaches nothing that would act.
    /// </summary>
    public string? AimedUsePrompt()
    {
        var target = UseTarget();
        if (target is null) return null;
        var prompt = target.GetComponentInParent<ICommandable>()?.UsePrompt;
        if (string.IsNullOrEmpty(prompt)) prompt = target.GetComponentInParent<IUsable>()?.UsePrompt;
        return string.IsNullOrEmpty(prompt) ? null : prompt;
    }
}
