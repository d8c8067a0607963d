using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Physics;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// Moves the character on its <see cref="CharacterMover"/> (added in <see cref="OnCreate"/> when absent) from the
/// input map: walk, sprint (forwards only, not crouched, prone, aiming or swimming), jump, crouch and prone
/// (toggles; the capsule and the eye height change smoothly; standing up needs headroom), lean left and right, and
/// swimming while a <see cref="WaterZone"/> holds the character. The character's yaw follows the look controller.
/// </summary>
public partial class PlayerWalker
{
    // ---- authoring values ----
    public float WalkSpeed = 3f;
    public float SprintSpeed = 6f;
    public float CrouchSpeed = 1.6f;
    public float ProneSpeed = 0.8f;
    public float SwimSpeed = 2f;
    /// <summary>Speed factor while aiming down the sights.</summary>
    public float AimSpeedFactor = 0.6f;
    /// <summary>Change of horizontal velocity per second on the ground (in the air a fifth of it).</summary>
    public float Acceleration = 30f;
    public float JumpHeight = 1f;
    public float Gravity = 20f;
    public float MaxFallSpeed = 40f;

    public float Radius = 0.4f;
    public float StandHeight = 1.8f;
    public float CrouchHeight = 1.2f;
    public float ProneHeight = 0.8f;
    public float StandEyeHeight = 1.6f;
    public float CrouchEyeHeight = 1.0f;
    public float ProneEyeHeight = 0.4f;
    /// <summary>Metres per second at which the capsule and the eye height follow a change of stance.</summary>
    public float StanceChangeSpeed = 3f;

    /// <summary>Sideways distance of a full lean (metres).</summary>
    public float LeanDistance = 0.45f;
    /// <summary>Lean amount per second.</summary>
    public float LeanSpeed = 4f;
    public float LeanColliderRadius = 0.25f;

    /// <summary>How deep below the water surface the character's position floats while swimming.</summary>
    public float FloatDepth = 1.3f;
    /// <summary>Vertical swim speed (jump rises, crouch dives).</summary>
    public float SwimVerticalSpeed = 1.5f;
    /// <summary>Rate at which buoyancy pulls the character to its floating depth (per second).</summary>
    public float Buoyancy = 3f;

    /// <summary>Turn rate towards the look yaw in third person (degrees per second).</summary>
    public float ThirdPersonTurnSpeed = 540f;

    // ---- published state ----
    [NonSerialized] public CharacterMover? Mover;
    [NonSerialized] public SphereCollider? LeanColliderComponent;
    [NonSerialized] public InputMap? InputComponent;
    [NonSerialized] public LookController? LookComponent;
    [NonSerialized] public PlayerVitals? VitalsComponent;
    [NonSerialized] public ICameraRig? CameraComponent;
    /// <summary>World velocity the walker asks for (horizontal from input, vertical from gravity, jump and buoyancy).</summary>
    [NonSerialized] public Vector3 Velocity;
    [NonSerialized] public bool Grounded;
    /// <summary>Horizontal speed of the last move (m/s).</summary>
    [NonSerialized] public float PlanarSpeed;
    /// <summary>Water surface height of the zone that holds the character (set by the water zone).</summary>
    [NonSerialized] public float WaterSurface;
    /// <summary>The falling distance at the last landing, and its clock time.</summary>
    [NonSerialized] public float LastFallDistance;
    [NonSerialized] public float LandTime = -1000f;

    /// <summary>The body capsule (the character mover); NPCs aim at 0.25 of its height.</summary>
    public CharacterMover? BodyCapsule => Mover;
    /// <summary>Current height of the body capsule.</summary>
    public float BodyHeight => Mover?.Height ?? StandHeight;
    /// <summary>The collider on the lean object that NPCs see when the player leans out.</summary>
    public Collider? LeanCollider => LeanColliderComponent;

    float highestAirY;
    bool wasGrounded = true;
    float eyeTarget;

    protected override void OnCreate()
    {
        Mover = GetComponent<CharacterMover>();
        if (Mover is null)
        {
            Mover = GameObject.AddComponent<CharacterMover>();
            Mover.Radius = Radius;
            Mover.Height = StandHeight;
            Mover.Center = new Vector3(0f, StandHeight * 0.5f, 0f);
        }
        if (!MainObject.Exists() && Transform.Parent is { } p) MainObject = p.GameObject;
        InputComponent = GetComponent<InputMap>();
        VitalsComponent = GetComponent<PlayerVitals>();
        EyeHeight = StandEyeHeight;
        eyeTarget = StandEyeHeight;
        if (LeanObject.Exists())
        {
            LeanColliderComponent = LeanObject.GetComponent<SphereCollider>() ?? LeanObject.AddComponent<SphereCollider>();
            LeanColliderComponent.Radius = LeanColliderRadius;
            LeanObject.Transform.LocalPosition = new Vector3(0f, EyeHeight, 0f);
            Physics.IgnoreCollision(Mover, LeanColliderComponent);
        }
    }

    protected override void OnStart()
    {
        LookComponent = GameObject.GetComponentInChildren<LookController>();
        CameraComponent = CameraRigs.Of(GameObject);
        if (LookComponent is not null) LookComponent.Yaw = Transform.EulerAngles.Y;
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        var mover = Mover;
        if (dt <= 0f || mover is null || !mover.IsActiveAndEnabled) return;
        var input = InputComponent;
        input?.Refresh();
        float mx = input?.MoveX ?? 0f, my = input?.MoveY ?? 0f;
        var move = new Vector2(mx, my);
        if (move.LengthSquared() > 1f) move = Vector2.Normalize(move);

        Turn(dt);
        Stance(input, dt);

        bool aiming = (VitalsComponent?.Zoomed ?? false) || (input?.AimHeld ?? false);
        Sprinting = (input?.SprintHeld ?? false) && my > 0.5f && MathF.Abs(mx) < 0.75f && !Crouched && !Prone && !aiming && !Swimming;
        float speed = Swimming ? SwimSpeed : Prone ? ProneSpeed : Crouched ? CrouchSpeed : Sprinting ? SprintSpeed : WalkSpeed;
        if (aiming && !Sprinting) speed *= AimSpeedFactor;

        var fwd = Transform.Forward; fwd.Y = 0f;
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Mathx.Forward;
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        var wish = (fwd * move.Y + right * move.X) * speed;
        var planar = new Vector3(Velocity.X, 0f, Velocity.Z);
        float accel = Grounded || Swimming ? Acceleration : Acceleration * 0.2f;
        planar = Mathx.MoveTowards(planar, wish, accel * dt);

        float vy = Velocity.Y, vyStart = vy;
        if (Swimming)
        {
            Jumping = false;
            float rest = WaterSurface - FloatDepth;
            float swim = input is null ? 0f : input.JumpHeld ? SwimVerticalSpeed : input.CrouchHeld ? -SwimVerticalSpeed : 0f;
            float targetVy = swim != 0f ? swim : (rest - Transform.Position.Y) * Buoyancy;
            if (swim > 0f && Transform.Position.Y >= rest) targetVy = 0f;
            vy = Mathx.MoveTowards(vy, Math.Clamp(targetVy, -SwimVerticalSpeed * 2f, SwimVerticalSpeed * 2f), Gravity * dt);
            vyStart = vy;
        }
        else
        {
            bool airborne = !Grounded;
            if (Grounded)
            {
                vy = vyStart = 0f;
                if (input is not null && input.JumpPressed)
                {
                    if (Crouched || Prone) TryStand();
                    else
                    {
                        vy = vyStart = MathF.Sqrt(2f * Gravity * MathF.Max(0f, JumpHeight));
                        Jumping = true;
                        airborne = true;
                    }
                }
            }
            if (airborne) vy = MathF.Max(vy - Gravity * dt, -MaxFallSpeed);
        }

        // average of the start and end velocities: exact for constant gravity
        var flags = mover.Move(new Vector3(planar.X, (vyStart + vy) * 0.5f, planar.Z) * dt);
        if ((flags & CollisionFlags.Above) != 0 && vy > 0f) vy = 0f;
        var actual = mover.Velocity;
        Velocity = new Vector3(actual.X, vy, actual.Z);
        PlanarSpeed = new Vector2(actual.X, actual.Z).Length();
        Grounded = mover.IsGrounded && vy <= 0f;

        Airborne(dt);
        StrafeInput = mx;
        Moving = move.LengthSquared() > 0.0025f && PlanarSpeed > 0.1f;
        Lean(input, dt);
    }

    void Turn(float dt)
    {
        var look = LookComponent;
        if (look is null) return;
        look.Tick();
        if (!look.ThirdPerson) Transform.Rotation = Mathx.Euler(0f, look.Yaw, 0f);
        else if (!look.IdleOrbit)
        {
            float yaw = Mathx.MoveTowardsAngle(Transform.EulerAngles.Y, look.Yaw, ThirdPersonTurnSpeed * dt);
            Transform.Rotation = Mathx.Euler(0f, yaw, 0f);
        }
        look.Apply();
    }

    void Stance(InputMap? input, float dt)
    {
        if (input is not null && !Swimming)
        {
            if (input.CrouchPressed)
            {
                if (Crouched) TryStand();
                else if (!Prone || HasHeadroom(CrouchHeight)) { Crouched = true; Prone = false; }
            }
            if (input.PronePressed)
            {
                if (Prone) TryStand();
                else if (Grounded) { Prone = true; Crouched = false; }
            }
            if (input.SprintHeld && input.MoveY > 0.5f && (Crouched || Prone)) TryStand();
        }
        if (Swimming && (Crouched || Prone)) TryStand();

        float height = Prone ? ProneHeight : Crouched ? CrouchHeight : StandHeight;
        eyeTarget = Prone ? ProneEyeHeight : Crouched ? CrouchEyeHeight : StandEyeHeight;
        var mover = Mover!;
        float h = Mathx.MoveTowards(mover.Height, height, StanceChangeSpeed * dt);
        if (h != mover.Height)
        {
            mover.Height = MathF.Max(h, 2f * mover.Radius);
            mover.Center = new Vector3(mover.Center.X, mover.Height * 0.5f, mover.Center.Z);
        }
        EyeHeight = Mathx.MoveTowards(EyeHeight, eyeTarget, StanceChangeSpeed * dt);
    }

    /// <summary>Stands up (from crouch or prone) when there is room above; prone goes to crouch when only that fits.</summary>
    public void TryStand()
    {
        if (HasHeadroom(StandHeight)) { Crouched = false; Prone = false; }
        else if (Prone && HasHeadroom(CrouchHeight)) { Prone = false; Crouched = true; }
    }

    /// <summary>True when a capsule of <paramref name="height"/> fits above the character's position.</summary>
    public bool HasHeadroom(float height)
    {
        var mover = Mover!;
        float r = mover.Radius * 0.9f;
        var from = Transform.Position + new Vector3(0f, mover.Height - mover.Radius, 0f);
        float need = height - mover.Height;
        if (need <= 0f) return true;
        return !Physics.SphereCast(from, r, Vector3.UnitY, out _, need + mover.SkinWidth, OthersMask, QueryTriggers.Ignore);
    }

    /// <summary>Every layer but the character's own and its lean object's, for the walker's own probes.</summary>
    int OthersMask => ~((1 << GameObject.Layer) | (LeanObject.Exists() ? 1 << LeanObject.Layer : 0));

    void Airborne(float dt)
    {
        float y = Transform.Position.Y;
        if (Grounded || Swimming)
        {
            if (!wasGrounded)
            {
                LastFallDistance = FallingDistance;
                LandTime = Time.Now;
            }
            FallingDistance = 0f;
            highestAirY = y;
            if (Grounded) Jumping = false;
            if (Swimming) Jumping = false;
        }
        else
        {
            if (wasGrounded) highestAirY = y;
            highestAirY = MathF.Max(highestAirY, y);
            FallingDistance = MathF.Max(0f, highestAirY - y);
        }
        wasGrounded = Grounded || Swimming;
    }

    void Lean(InputMap? input, float dt)
    {
        float target = 0f;
        if (input is not null && !Sprinting && !Swimming)
            target = (input.LeanRightHeld ? 1f : 0f) - (input.LeanLeftHeld ? 1f : 0f);
        LeanAmount = Mathx.MoveTowards(LeanAmount, target, LeanSpeed * dt);

        float wanted = LeanAmount * LeanDistance;
        if (wanted != 0f)
        {
            // keep the head out of walls
            var eye = Transform.Position + new Vector3(0f, EyeHeight, 0f);
            var side = Transform.Right * MathF.Sign(wanted);
            float r = LeanColliderRadius;
            if (Physics.SphereCast(eye, r, side, out var hit, MathF.Abs(wanted), OthersMask, QueryTriggers.Ignore))
                wanted = MathF.Sign(wanted) * MathF.Max(0f, hit.Distance - 0.05f);
        }
        LeanOffset = wanted;
        if (LeanObject.Exists()) LeanObject.Transform.LocalPosition = new Vector3(LeanOffset, EyeHeight, 0f);
    }
}
