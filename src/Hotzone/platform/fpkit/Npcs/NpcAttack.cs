using System.Numerics;
using Hotzone.Engine.Audio;
using Hotzone.Engine.Core;
using Hotzone.Engine.Physics;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// An NPC's weapon. <see cref="Fire"/> is the brain's fire request: one hitscan shot (several pellets for a shotgun)
/// or one melee blow from the NPC's eye point at the brain's aim point, with its own spread, damage, reach, rate,
/// magazine and reload, muzzle flash, tracer and sound. Nothing is fired while it reloads or while the previous shot
/// is still in progress (one interval of <see cref="FireRate"/>). Hits hurt the player through the player vitals,
/// other NPCs through their character health with this NPC as the attacker, and pass through this NPC's own
/// colliders.
/// </summary>
public sealed class NpcAttack : Component
{
    /// <summary>A blow within <see cref="Range"/> instead of a shot.</summary>
    public bool Melee;
    /// <summary>Damage of one pellet (or of the blow).</summary>
    public float Damage = 8f;
    /// <summary>Reach of a shot or blow in metres.</summary>
    public float Range = 60f;
    /// <summary>Accuracy: half-angle of the cone in degrees around the aim line.</summary>
    public float Spread = 2.5f;
    public int Pellets = 1;
    /// <summary>Shots per second; a shot is in progress for one interval.</summary>
    public float FireRate = 3f;
    public int MagazineSize = 30;
    public float ReloadTime = 2.2f;
    public string ShotSound = "shot_rifle";
    public float ShotVolume = 0.9f;
    /// <summary>Where the flash and the tracers start (the gun's tip); the eye point when empty.</summary>
    public Transform? Muzzle;
    /// <summary>
    /// When <see cref="Muzzle"/> is empty: the name of a part of the NPC's model (built at run time) to put a muzzle
    /// on, at <see cref="MuzzleOffset"/> and <see cref="MuzzleAngles"/> from it (its +z pointing out of the barrel).
    /// </summary>
    public string MuzzleMount = "";
    public Vector3 MuzzleOffset;
    public Vector3 MuzzleAngles;
    /// <summary>The flash shown at each shot; with <see cref="AddFlash"/> one is made on the muzzle when empty.</summary>
    public MuzzleFlash? Flash;
    public bool AddFlash = true;
    public bool Tracers = true;
    /// <summary>Seconds a tracer stays visible.</summary>
    public float TracerTime = 0.06f;
    /// <summary>The source for shot sounds; one is added at creation when empty.</summary>
    public AudioSource? Audio;

    [NonSerialized] public int Ammo;
    [NonSerialized] public bool Reloading;
    [NonSerialized] public float ReloadEndTime;
    /// <summary>Clock time before which the previous shot is still in progress.</summary>
    [NonSerialized] public float NextShotTime = -1000f;
    [NonSerialized] public int ShotsFired;
    /// <summary>Shots or blows that hit a character (the player or an NPC).</summary>
    [NonSerialized] public int Hits;

    INpcBrain? brain;
    TracerLine? tracer;
    readonly List<(CharacterHealth who, float damage)> healths = new(4);
    readonly List<(PlayerVitals who, float damage)> players = new(1);

    protected override void OnCreate()
    {
        Ammo = MagazineSize;
        if (Audio is null)
        {
            Audio = GameObject.AddComponent<AudioSource>();
            Audio.SpatialBlend = 1f;
            Audio.MinDistance = 3f;
            Audio.MaxDistance = 70f;
            Audio.Rolloff = AudioRolloff.Linear;
            Audio.DopplerLevel = 0f;
        }
    }

    protected override void OnStart()
    {
        brain = GetComponent<INpcBrain>();
        if (!Muzzle.Exists() && MuzzleMount.Length > 0 && Find(Transform, MuzzleMount) is { } mount)
        {
            var muzzle = new GameObject("Muzzle", GameObject.Scene);
            muzzle.Transform.SetParent(mount, false);
            muzzle.Transform.LocalPosition = MuzzleOffset;
            muzzle.Transform.LocalRotation = Mathx.Euler(MuzzleAngles);
            Muzzle = muzzle.Transform;
        }
        if (!Flash.Exists() && AddFlash && Muzzle.Exists())
        {
            var flash = new GameObject("Muzzle Flash", GameObject.Scene);
            flash.Transform.SetParent(Muzzle, false);
            Flash = flash.AddComponent<MuzzleFlash>();
        }
        // what the first shots would otherwise make on the frame loop: the tracer, the hit effects, the generated clips
        if (!Melee)
        {
            if (Tracers) Tracer();
            reservedBursts = ImpactBursts;
            ImpactSparks.Reserve(reservedBursts, SparkChips, GameObject.Scene);
            HitMarks.Current.Reserve(GameObject.Scene);
        }
        var bank = SoundBank.Current;
        if (Melee)
        {
            bank.TryGet(WhooshClip, out _);
            bank.TryGet(FleshBlowClip, out _);
            bank.TryGet(HardBlowClip, out _);
        }
        else
        {
            bank.TryGet(ShotSound, out _);
            if (MagazineSize > 0) bank.TryGet(ReloadClip, out _);
        }
    }

    const string ReloadClip = "reload", WhooshClip = "throw_whoosh", FleshBlowClip = "knife_hit", HardBlowClip = "hit_metal";

    const int SparkChips = 4;
    int reservedBursts;

    /// <summary>Impact bursts of this weapon out at once: those of one shot, times the shots fired within a burst's span.</summary>
    int ImpactBursts => (Pellets <= 1 ? 1 : 2) * Math.Max(1, (int)MathF.Ceiling(ImpactSparks.DefaultSpan * MathF.Max(0f, FireRate)));

        static Transform? Find(Transform root, string name)
    {
        if (root.GameObject.Name == name) return root;
        for (int i = 0; i < root.ChildCount; i++)
            if (Find(root.GetChild(i), name) is { } t) return t;
        return null;
    }

    /// <summary>True while a reload runs (it ends by itself at <see cref="ReloadEndTime"/>).</summary>
    public bool IsReloading
    {
        get
        {
            if (Reloading && Time.Now >= ReloadEndTime)
            {
                Reloading = false;
                Ammo = MagazineSize;
            }
            return Reloading;
        }
    }

    /// <summary>The fire request: fires one shot or blow at the brain's aim point when it can; returns whether it did.</summary>
    public bool Fire()
    {
        float now = Time.Now;
        if (IsReloading || now < NextShotTime) return false;
        brain ??= GetComponent<INpcBrain>();
        var eye = Transform.Position + Transform.Up * (brain?.EyeHeight ?? 1.5f);
        var aim = brain?.AimPoint ?? eye + Transform.Forward;
        var toAim = aim - eye;
        if (toAim.LengthSquared() < 1e-8f) toAim = Transform.Forward;
        var forward = Vector3.Normalize(toAim);
        NextShotTime = now + (FireRate > 0f ? 1f / FireRate : 0f);
        ShotsFired++;

        var filter = new ShooterFilter(Transform);
        if (Melee) Blow(eye, forward, filter);
        else Shoot(eye, forward, filter);

        if (!Melee && MagazineSize > 0 && --Ammo <= 0)
        {
            Reloading = true;
            ReloadEndTime = now + MathF.Max(0f, ReloadTime);
            Play(ReloadClip, 0.6f);
        }
        return true;
    }

    void Shoot(Vector3 eye, Vector3 forward, in ShooterFilter filter)
    {
        var right = Vector3.Cross(Vector3.UnitY, forward);
        right = right.LengthSquared() < 1e-8f ? Vector3.UnitX : Vector3.Normalize(right);
        var up = Vector3.Cross(forward, right);
        var start = Muzzle.Exists() ? Muzzle.Position : eye;
        int pellets = Math.Max(1, Pellets);
        for (int i = 0; i < pellets; i++)
        {
            var dir = Hitscan.Spread(forward, right, up, Spread);
            bool hit = Hitscan.Trace(eye, dir, Range, filter, out var h, Physics.AllLayers);
            var end = hit ? h.Point : eye + dir * Range;
            if (hit) Impact(h, Collect(h.Collider), pellets == 1 || i < 2);
            if (Tracers && i < 3) Tracer().Show(start, end, TracerTime);
        }
        ApplyHits();
        Play(ShotSound, ShotVolume);
        if (Flash.Exists()) Flash.Flash();
    }

    void Blow(Vector3 eye, Vector3 forward, in ShooterFilter filter)
    {
        Play(WhooshClip, 0.6f);
        if (!Hitscan.Trace(eye, forward, Range, filter, out var h, Physics.AllLayers)) return;
        bool flesh = Collect(h.Collider);
        ApplyHits();
        Play(flesh ? FleshBlowClip : HardBlowClip, 0.8f);
    }

    /// <summary>Notes a character hit for this shot; false for anything else.</summary>
    bool Collect(Collider c)
    {
        var vitals = c.GetComponentInParent<PlayerVitals>();
        if (vitals is not null)
        {
            Add(players, vitals, Damage);
            return true;
        }
        var health = c.GetComponentInParent<CharacterHealth>();
        if (health is null) return false;
        Add(healths, health, Damage);
        return true;
    }

    static void Add<T>(List<(T who, float damage)> list, T who, float damage) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i].who, who)) { list[i] = (who, list[i].damage + damage); return; }
        list.Add((who, damage));
    }

    /// <summary>One hit per character for the whole shot (a shotgun blast counts once, with all its pellets' damage).</summary>
    void ApplyHits()
    {
        foreach (var (vitals, damage) in players)
        {
            if (!vitals.Exists()) continue;
            vitals.TakeDamage(damage, Transform.Position);
            Hits++;
        }
        foreach (var (health, damage) in healths)
        {
            if (!health.Exists() || health.Dead) continue;
            health.ApplyDamage(damage, Transform, fromPlayer: false, explosion: false);
            Hits++;
        }
        players.Clear();
        healths.Clear();
    }

    static void Impact(in RaycastHit h, bool flesh, bool effects)
    {
        if (!effects) return;
        if (!flesh && HitMarks.Accepts(h.Collider)) HitMarks.Current.Place(h.Point, h.Normal);
        ImpactSparks.Spawn(h.Point + h.Normal * 0.01f, h.Normal, flesh, SparkChips);
    }

    TracerLine Tracer()
    {
        if (tracer.Exists()) return tracer;
        var go = new GameObject("Tracer", GameObject.Scene);
        tracer = go.AddComponent<TracerLine>();
        return tracer;
    }

    void Play(string clip, float volume)
    {
        if (Audio.Exists() && Audio.IsActiveAndEnabled && SoundBank.Current.TryGet(clip, out var c)) Audio.PlayOneShot(c, volume);
    }

    protected override void OnDestroy()
    {
        ImpactSparks.Release(reservedBursts);
        reservedBursts = 0;
        if (tracer.Exists()) Destroy(tracer.GameObject);
    }
}
