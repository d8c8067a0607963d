using System.Numerics;
using Hotzone.Engine.Audio;
using Hotzone.Engine.Core;
using Hotzone.Engine.Physics;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// One weapon of the rack: hitscan fire through the screen centre with spread and pellets, a magazine with
/// reserve and reload, a quick melee swing, recoil and view kick, muzzle flash, hit marks, sparks and sounds.
/// It lives on a child of the weapons object; only the rack's current weapon is active.
/// </summary>
public partial class WeaponBehaviour : Component
{
    public string DisplayName = "Weapon";
    /// <summary>Clip name in the sound bank.</summary>
    public string ShotSound = "shot_pistol";
    /// <summary>Hit points per pellet.</summary>
    public float Damage = 25f;
    public float Range = 100f;
    /// <summary>Shots per second.</summary>
    public float FireRate = 5f;
    /// <summary>Fires while the trigger is held; otherwise once per press.</summary>
    public bool Automatic;
    /// <summary>Rays per shot (a shotgun's pellets).</summary>
    public int Pellets = 1;
    /// <summary>Half-angle of the cone of fire in degrees, from the hip and while aiming.</summary>
    public float Spread = 1.5f;
    public float AimSpread = 0.5f;
    public int MagazineSize = 12;
    /// <summary>Rounds in the magazine.</summary>
    public int Ammo = 12;
    /// <summary>Rounds carried beside the magazine.</summary>
    public int ReserveAmmo = 60;
    /// <summary>Reloads never use up the reserve.</summary>
    public bool InfiniteReserve;
    public float ReloadTime = 1.5f;
    /// <summary>Camera field of view while aiming (through the scope for scoped weapons); 0 keeps the view.</summary>
    public float AimFieldOfView = 50f;
    public float RecoilPitchAmount = 1.5f;
    public float RecoilYawAmount = 0.5f;
    /// <summary>Upward view kick per shot (degrees per frame step of the camera rig, for one frame).</summary>
    public float KickAmount = 1f;
    public float MeleeDamage = 50f;
    public float MeleeRange = 1.6f;
    /// <summary>Length of a melee swing; <see cref="MeleeSwingDelay"/> starts here and counts down to 0.</summary>
    public float MeleeSwingTime = 0.6f;
    /// <summary>Model placement under the weapon object from the hip and while aiming.</summary>
    public Vector3 HipPosition = new(0.16f, -0.16f, 0.3f);
    public Vector3 AimPosition = new(0f, -0.08f, 0.25f);
    /// <summary>The first-person model (hidden in third person and while looking through a scope).</summary>
    public GameObject? Model;
    public MuzzleFlash? Flash;

    /// <summary>Seconds after a switch before the weapon can fire or aim.</summary>
    public float ReadyTime = 0.4f;
    /// <summary>Aiming this weapon in third person cuts to the first-person view (scoped weapons).</summary>
    public bool Scoped;
    public bool SilentShots;
    /// <summary>Clock time at which the current burst of fire started.</summary>
    [NonSerialized] public float FireStartTime = -1000f;
    /// <summary>Clock time of the last release of the trigger.</summary>
    [NonSerialized] public float ReleaseTimer = -1000f;
    /// <summary>Remaining delay of a melee swing; 0 when none is under way.</summary>
    [NonSerialized] public float MeleeSwingDelay;

    [NonSerialized] public bool Reloading;
    /// <summary>Clock time at which a running reload fills the magazine.</summary>
    [NonSerialized] public float ReloadEndTime;
    /// <summary>Earliest clock time of the next shot.</summary>
    [NonSerialized] public float NextShotTime = -1000f;
    /// <summary>Shots fired since creation (each shot counts once, whatever its pellets).</summary>
    [NonSerialized] public int ShotsFired;

    bool triggerDown, burstOpen;
    float aimBlend;
    readonly List<IShotTarget> hitTargets = new(4);
    readonly List<(CharacterHealth health, float damage)> hitHealths = new(4);

    WeaponRack? rack;

    /// <summary>The rack this weapon belongs to (on a parent).</summary>
    public WeaponRack? Rack => rack.Exists() ? rack : rack = GetComponentInParent<WeaponRack>();

    public bool HasReserve => InfiniteReserve || ReserveAmmo > 0;

    protected override void OnEnable()
    {
        triggerDown = false;
        burstOpen = false;
        aimBlend = 0f;
    }

    protected override void OnDisable()
    {
        // A switch away cancels a reload and a swing.
        Reloading = false;
        MeleeSwingDelay = 0f;
        if (triggerDown) ReleaseTimer = Time.Now;
        triggerDown = false;
        burstOpen = false;
    }

    /// <summary>True when a shot could leave now (ammunition aside).</summary>
    public bool CanFire
    {
        get
        {
            var rack = Rack;
            return rack is not null && rack.CurrentWeapon == this && rack.IsReady && !rack.OffhandThrowActive && !rack.Rotating
                   && !Reloading && MeleeSwingDelay == 0f && Time.Now >= NextShotTime;
        }
    }

    protected override void OnUpdate()
    {
        var rack = Rack;
        if (rack is null) return;
        float now = Time.Now;
        if (MeleeSwingDelay > 0f) MeleeSwingDelay = MathF.Max(0f, MeleeSwingDelay - Time.DeltaTime);
        if (Reloading && now >= ReloadEndTime) FinishReload();

        var input = rack.Input;
        bool held = input is not null && input.FireHeld;
        bool pressed = input is not null && input.FirePressed;
        bool down = held || pressed;
        if (triggerDown && !down) ReleaseTimer = now;

        // a game standing still (paused, failed) takes no weapon action from any control
        if (input is not null && Time.TimeScale > 0f)
        {
            if (input.ReloadPressed) StartReload();
            if (input.MeleePressed) MeleeSwing();
            if (pressed) PullTrigger(fresh: true);
            else if (held && Automatic) PullTrigger(fresh: false);
        }
        triggerDown = down;
        if (!down) burstOpen = false;

        if (Ammo <= 0 && !Reloading && HasReserve && now >= NextShotTime && rack.IsReady) StartReload();
        UpdatePose(rack, now);
    }

    /// <summary>One pull of the trigger: fires when it can; a fresh pull on an empty magazine clicks.</summary>
    public bool PullTrigger(bool fresh)
    {
        if (!CanFire) return false;
        if (Ammo <= 0)
        {
            if (fresh) Play("empty_click", 0.8f);
            return false;
        }
        Fire();
        return true;
    }

    void Fire()
    {
        var rack = Rack!;
        float now = Time.Now;
        float interval = FireRate > 0f ? 1f / FireRate : 0f;
        // Keep a steady rate across frames: the next shot is due one interval after the one just due.
        NextShotTime = (now - NextShotTime < interval ? NextShotTime : now) + interval;
        Ammo--;
        ShotsFired++;
        if (!burstOpen)
        {
            FireStartTime = now;
            burstOpen = true;
        }

        var view = rack.ViewTransform;
        Vector3 origin = view.Position, fwd = view.Forward, right = view.Right, up = view.Up;
        bool zoomed = rack.Vitals is { Zoomed: true };
        float spread = zoomed ? AimSpread : Spread;
        var filter = rack.Filter;
        var shooter = rack.PlayerObject;
        hitTargets.Clear();
        hitHealths.Clear();
        int pellets = Math.Max(1, Pellets);
        bool flesh = false, solid = false;
        for (int i = 0; i < pellets; i++)
        {
            var dir = Hitscan.Spread(fwd, right, up, spread);
            bool hit = Hitscan.Trace(origin, dir, Range, filter, out var h);
            rack.NotifyShot(new ShotInfo(origin, dir, Range, this, shooter, hit, h));
            if (!hit) continue;
            if (Collect(h.Collider, Damage)) flesh = true;
            else solid = true;
            Impact(h, pellets == 1 || i < 3);
        }
        ApplyHits(shooter);

        Play(ShotSound, SilentShots ? 0.15f : 1f);
        if (flesh) Play("hit_flesh", 0.7f);
        else if (solid) Play("hit_metal", 0.35f);
        if (Flash.Exists() && !SilentShots) Flash.Flash();
        float k = zoomed ? 0.5f : 1f;
        rack.AddRecoil(RecoilPitchAmount * k, Rand.Range(-1f, 1f) * RecoilYawAmount * k);
        rack.AddViewKick(new Vector3(Rand.Range(-0.25f, 0.25f) * KickAmount, KickAmount * k, 0f));
    }

    /// <summary>Notes what a ray hit; true for a target or a character (flesh).</summary>
    bool Collect(Collider c, float damage)
    {
        bool flesh = false;
        var target = IShotTarget.On(c.GameObject);
        if (target is not null)
        {
            if (!hitTargets.Contains(target)) hitTargets.Add(target);
            flesh = true;
        }
        var health = c.GameObject.GetComponentInParent<CharacterHealth>();
        if (health is not null)
        {
            int i = hitHealths.FindIndex(e => e.health == health);
            if (i < 0) hitHealths.Add((health, damage));
            else hitHealths[i] = (health, hitHealths[i].damage + damage);
            flesh = true;
        }
        return flesh;
    }

    /// <summary>One hit per target and per character for the whole shot (a shotgun blast counts once, with all its pellets' damage).</summary>
    void ApplyHits(GameObject? shooter)
    {
        var attacker = shooter.Exists() ? shooter.Transform : null;
        foreach (var t in hitTargets)
            if (t is EngineObject o && o.Exists()) t.TakeShot();
        foreach (var (health, damage) in hitHealths)
            if (health.Exists()) health.ApplyDamage(damage, attacker, fromPlayer: true, explosion: false);
        hitTargets.Clear();
        hitHealths.Clear();
    }

    static void Impact(in RaycastHit h, bool effects)
    {
        if (!effects) return;
        bool flesh = h.GameObject.GetComponentInParent<CharacterHealth>() is not null || IShotTarget.On(h.GameObject) is not null;
        if (HitMarks.Accepts(h.Collider)) HitMarks.Current.Place(h.Point, h.Normal);
        ImpactSparks.Spawn(h.Point + h.Normal * 0.01f, h.Normal, flesh, flesh ? 4 : 6);
    }

    /// <summary>Starts a reload when the magazine is not full, rounds are left and nothing else is under way.</summary>
    public bool StartReload()
    {
        var rack = Rack;
        if (Reloading || Ammo >= MagazineSize || !HasReserve || MeleeSwingDelay > 0f) return false;
        if (rack is null || !rack.IsReady || rack.OffhandThrowActive) return false;
        Reloading = true;
        ReloadEndTime = Time.Now + ReloadTime;
        Play("reload", 0.9f);
        return true;
    }

    void FinishReload()
    {
        Reloading = false;
        int need = Math.Max(0, MagazineSize - Ammo);
        int take = InfiniteReserve ? need : Math.Min(need, ReserveAmmo);
        Ammo += take;
        if (!InfiniteReserve) ReserveAmmo -= take;
    }

    /// <summary>A quick melee swing: one short-range hit; the weapon cannot fire until <see cref="MeleeSwingDelay"/> is back at 0.</summary>
    public bool MeleeSwing()
    {
        var rack = Rack;
        if (rack is null || MeleeSwingDelay > 0f || Reloading || !rack.IsReady || rack.OffhandThrowActive) return false;
        MeleeSwingDelay = MeleeSwingTime;
        var view = rack.ViewTransform;
        Play("throw_whoosh", 0.5f);
        if (!Hitscan.Trace(view.Position, view.Forward, MeleeRange, rack.Filter, out var h)) return true;
        hitTargets.Clear();
        hitHealths.Clear();
        bool flesh = Collect(h.Collider, MeleeDamage);
        ApplyHits(rack.PlayerObject);
        Play(flesh ? "knife_hit" : "hit_metal", 0.8f);
        return true;
    }

    void Play(string clip, float volume)
    {
        var source = Rack?.Audio;
        if (source is not null && SoundBank.Current.TryGet(clip, out var c)) source.PlayOneShot(c, volume);
    }

    /// <summary>Places the first-person model: hip or aim position, lowered while readying and reloading, swung by melee.</summary>
    void UpdatePose(WeaponRack rack, float now)
    {
        if (!Model.Exists()) return;
        bool show = !rack.ThirdPerson && !rack.ScopeViewActive;
        if (Model.ActiveSelf != show) Model.SetActive(show);
        if (!show) return;
        float dt = Time.DeltaTime;
        bool zoomed = rack.Vitals is { Zoomed: true };
        aimBlend = Mathx.MoveTowards(aimBlend, zoomed ? 1f : 0f, dt * 6f);
        var pos = Mathx.Lerp(HipPosition, AimPosition, aimBlend);
        float pitch = 0f, roll = 0f, yaw = 0f;
        float ready = ReadyTime > 0f ? Mathx.Clamp01((now - rack.SwitchTime) / ReadyTime) : 1f;
        pos.Y -= (1f - ready) * 0.25f;
        pitch += (1f - ready) * 40f;
        if (Reloading && ReloadTime > 0f)
        {
            float t = 1f - Mathx.Clamp01((ReloadEndTime - now) / ReloadTime);
            float dip = MathF.Sin(t * MathF.PI);
            pos.Y -= dip * 0.1f;
            pitch += dip * 25f;
            roll += dip * 30f;
        }
        if (MeleeSwingDelay > 0f && MeleeSwingTime > 0f)
        {
            float t = 1f - MeleeSwingDelay / MeleeSwingTime;
            float s = MathF.Sin(t * MathF.PI);
            pos += new Vector3(-0.12f, 0.04f, 0.12f) * s;
            yaw -= s * 50f;
            roll -= s * 20f;
        }
        if (now < NextShotTime && FireRate > 0f)
        {
            float t = Mathx.Clamp01((NextShotTime - now) * FireRate);
            pos.Z -= t * 0.03f * MathF.Max(0.5f, KickAmount);
            pitch -= t * 3f * KickAmount;
        }
        var mt = Model.Transform;
        mt.LocalPosition = pos;
        mt.LocalRotation = Mathx.Euler(pitch, yaw, roll);
    }
}
