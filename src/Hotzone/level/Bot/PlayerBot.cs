using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Input;
using Hotzone.Platform.FpKit;
using Hotzone.Platform.TpKit;

namespace Hotzone.Level;

/// <summary>
/// A scripted player for measuring how hard the levels are. On the character it sits on it turns towards the most
/// pressing enemy it can see and fires, keeps melee enemies at a distance, moves between cover points, goes looking
/// for enemies it cannot see, and throws the carried throwable where enemies bunch. It plays through the same
/// controls a player has: the virtual move axes and buttons of the input map, and the look controller's yaw and
/// pitch turned no faster than <see cref="TurnSpeed"/>. Its randomness comes from its own generator seeded with
/// <see cref="Seed"/>, so a run repeats for a seed.
/// </summary>
public sealed partial class PlayerBot : Component
{
    /// <summary>Degrees per second the view turns at most.</summary>
    public float TurnSpeed = 160f;
    /// <summary>Seconds an enemy must be in sight before the bot notices it (drawn between this and twice this).</summary>
    public float ReactionTime = 0.45f;
    /// <summary>Spread of the aim error in degrees (drawn anew a few times a second); the weapon's own spread comes on top.</summary>
    public float AimError = 1.6f;
    /// <summary>Seconds the crosshair must stay on a target before the first shot at it.</summary>
    public float SettleTime = 0.3f;
    /// <summary>Half angle of what the bot sees around its view direction, degrees.</summary>
    public float ViewHalfAngle = 48f;
    /// <summary>Enemies this near are noticed wherever they are (heard).</summary>
    public float HearingRange = 4f;
    /// <summary>What the mini-map shows: the bot turns towards enemies this near that it cannot see.</summary>
    public float MapRange = 40f;
    /// <summary>Melee enemies nearer than this make the bot back away.</summary>
    public float KeepAway = 5.5f;
    /// <summary>Seconds between two choices of cover.</summary>
    public float CoverInterval = 4f;
    /// <summary>How many enemies must stand within <see cref="BunchRadius"/> of each other for a throw.</summary>
    public int BunchCount = 3;
    public float BunchRadius = 4f;
    /// <summary>Seed of the bot's own random choices.</summary>
    public int Seed;

    [NonSerialized] public Component? Target;
    [NonSerialized] public int Throws;
    [NonSerialized] public int Shots;
    /// <summary>Squadmates the bot got to follow it.</summary>
    public int Recruited => Squad.Count(n => n.followPlayer);

    PlayerVitals? vitals;
    PlayerWalker? walker;
    LookController? look;
    WeaponRack? rack;
    ThrowManager? thrower;
    InputSystem? input;
    Random rng = new(0);

    Vector2 aimOffset;
    float nextAimDraw, burstEnd, burstPause, nextCover, onTargetSince = float.PositiveInfinity;
    Component? settledOn;
    bool fireWasDown;
    int wantedSlot;

    protected override void OnStart()
    {
        vitals = GetComponent<PlayerVitals>();
        walker = GetComponent<PlayerWalker>();
        look = GetComponentInChildren<LookController>();
        rack = GetComponentInChildren<WeaponRack>();
        thrower = GetComponent<ThrowManager>();
        input = World.Current.GetService<InputSystem>();
        rng = new Random(Seed);
        nextCover = Time.Now + 1f;
        // the fog and the dark limit how far enemies are made out
        var lighting = GameObject.FindAll<Engine.Rendering.SceneLighting>().FirstOrDefault(l => l.IsActiveAndEnabled);
        if (lighting is not null)
        {
            float reach = lighting.Fog ? lighting.FogStart + 0.55f * (lighting.FogEnd - lighting.FogStart) : 70f;
            float light = (lighting.Ambient.R + lighting.Ambient.G + lighting.Ambient.B) / 3f;
            noticeRange = Math.Clamp(reach * (light < 0.3f ? 0.75f : 1f), 15f, 70f);
        }
    }

    protected override void OnDisable() => input?.ReleaseAll(this);

    protected override void OnUpdate()
    {
        if (input is null || look is null || vitals is null || Time.TimeScale <= 0f || vitals.Dead)
        {
            input?.ReleaseAll(this);
            return;
        }
        float now = Time.Now;
        RefreshEnemies(now);
        var eye = look.Transform.Position;
        var target = ChooseTarget(eye, now);
        Target = target;

        if (now >= nextAimDraw)
        {
            nextAimDraw = now + Next(0.25f, 0.5f);
            aimOffset = new Vector2(Gauss(), Gauss()) * AimError;
        }

        // the squad first, while nothing is in sight
        if (target is null && Recruit(now))
        {
            Fire(false, 0f, now);
            Button("Aim", false);
            return;
        }
        bool throwing = TryThrow(eye, now);
        if (!throwing && target is not null)
        {
            var point = AimPoint(target);
            float distance = Vector3.Distance(eye, point);
            ChooseWeapon(distance, target);
            float error = TurnTowards(eye, point, aimOffset);
            // fire once the crosshair is on the target, as the bot believes
            float allowed = MathF.Max(1.5f, MathF.Atan2(0.4f, distance) * 180f / MathF.PI);
            bool onTarget = error < allowed;
            if (!onTarget && !ReferenceEquals(settledOn, target)) onTargetSince = float.PositiveInfinity;
            else if (onTarget && !ReferenceEquals(settledOn, target)) { settledOn = target; onTargetSince = now; }
            Fire(onTarget && now - onTargetSince >= SettleTime, distance, now);
            Button("Aim", distance > 14f && NearestMelee(out _) > 9f);
        }
        else
        {
            Fire(false, 0f, now);
            Button("Aim", false);
            if (!throwing) LookAlongMove();
            if (rack?.CurrentWeapon is { } w && w.Ammo < w.MagazineSize / 3 && !w.Reloading && w.HasReserve) Tap("Reload");
        }
        Move(now, eye);
    }

    float Next(float min, float max) => min + (float)rng.NextDouble() * (max - min);

    float Gauss()
    {
        double u = 1.0 - rng.NextDouble(), v = rng.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * v));
    }

    /// <summary>Turns the view towards <paramref name="point"/>, off by <paramref name="offset"/> degrees; returns the remaining angle.</summary>
    float TurnTowards(Vector3 eye, Vector3 point, Vector2 offset = default)
    {
        var d = point - eye;
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        float pitch = MathF.Atan2(d.Y, MathF.Max(flat, 1e-4f)) * 180f / MathF.PI;
        return TurnTo(yaw + offset.X, pitch + offset.Y);
    }

    float TurnTo(float yaw, float pitch)
    {
        float step = TurnSpeed * Time.DeltaTime;
        float dy = DeltaAngle(look!.ViewYaw, yaw);
        float dp = pitch - look.ViewPitch;
        look.Yaw = Mathx.Remainder(look.Yaw + Math.Clamp(dy, -step, step), 360f);
        look.Pitch = Math.Clamp(look.Pitch + Math.Clamp(dp, -step, step), look.MinPitch, look.MaxPitch);
        return MathF.Sqrt(dy * dy + dp * dp);
    }

    static float DeltaAngle(float from, float to)
    {
        float d = Mathx.Remainder(to - from, 360f);
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    void Fire(bool onTarget, float distance, float now)
    {
        var weapon = rack?.CurrentWeapon;
        bool down = false;
        if (onTarget && weapon is not null)
        {
            if (weapon.Automatic)
            {
                // short bursts: recoil climbs in a long one
                if (now >= burstPause && burstEnd <= burstPause) burstEnd = now + (distance > 20f ? 0.25f : 0.45f);
                down = now < burstEnd;
                if (!down && burstPause < burstEnd) burstPause = now + 0.18f;
            }
            else down = !fireWasDown;   // a fresh pull each time
        }
        if (down && !fireWasDown) Shots++;
        Button("Fire", down);
        fireWasDown = down;
    }

    void ChooseWeapon(float distance, Component target)
    {
        if (rack is null || rack.Weapons.Count == 0) return;
        int want = PickSlot(rack.Weapons, distance, target is Ai_Damaged);
        if (want < 0 || want == rack.CurrentIndex || want == wantedSlot && rack.CurrentIndex != want && Time.Now < rack.SwitchTime + 0.5f) return;
        wantedSlot = want;
        Tap("Weapon" + (want + 1));
    }

    /// <summary>The slot to use at a distance: a spread gun up close, an automatic in the middle, a scope for still targets far off.</summary>
    static int PickSlot(IReadOnlyList<WeaponBehaviour> weapons, float distance, bool stillTarget)
    {
        int best = -1;
        float bestScore = float.NegativeInfinity;
        for (int i = 0; i < weapons.Count && i < 4; i++)
        {
            var w = weapons[i];
            if (w.Ammo <= 0 && !w.HasReserve) continue;
            if (distance > w.Range * 0.9f) continue;
            float score = w.Damage * w.Pellets * MathF.Min(w.FireRate, 10f);
            if (w.Pellets > 1) score *= distance < 9f ? 1.6f : 0.25f;
            if (w.Scoped) score *= stillTarget && distance > 22f ? 2f : 0.2f;
            if (w.Automatic && distance < 30f) score *= 1.3f;
            if (w.Ammo <= 0) score *= 0.5f;
            if (score > bestScore) { bestScore = score; best = i; }
        }
        return best;
    }

    void Button(string name, bool down) => input!.DriveButton(this, name, down);

    readonly HashSet<string> tapped = new();
    long tapFrame = -1;

    /// <summary>Presses a button for one frame.</summary>
    void Tap(string name)
    {
        if (tapFrame != Time.FrameCount)
        {
            foreach (var b in tapped) input!.DriveButton(this, b, false);
            tapped.Clear();
            tapFrame = Time.FrameCount;
        }
        if (tapped.Add(name)) input!.DriveButton(this, name, true);
    }

    protected override void OnLateUpdate()
    {
        // taps last one evaluation: let go of last frame's
        if (tapFrame != Time.FrameCount && tapped.Count > 0)
        {
            foreach (var b in tapped) input?.DriveButton(this, b, false);
            tapped.Clear();
        }
    }
}
