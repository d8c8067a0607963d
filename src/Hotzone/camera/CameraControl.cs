/*
 * Places the play camera each late update from the player's position, stance and look angles.
 * OnStart gathers the components and switches the rig off if a needed one is missing, which is why
 * the frame code uses them without null checks. FrameStep handles view input, smooths the followed
 * point into camPos and hands over to ThirdPersonStep or FirstPersonStep; LandingDip then runs for
 * either view. thirdPersonActive is the view asked for and tpState the view set up, so the first
 * frame in which they differ does the change-over. The kit reads and writes the rig through
 * ICameraRig.
 */
using System.Numerics;
using Hotzone.Engine.Animation;
using Hotzone.Engine.Core;
using Hotzone.Engine.Input;
using Hotzone.Engine.Physics;
using Hotzone.Engine.Rendering;
using Hotzone.Platform.FpKit;

namespace Hotzone.Cameras;

/// <summary>
/// The camera rig on the play scene's main camera (a child of the look pivot). In first person it follows
/// the player with smoothing, eye height, bob, roll and spring-back; in third person it orbits the player
/// with zoom, shoulder offset and a sphere-cast line of sight. In every view a landing dips the weapon.
/// </summary>
public sealed class CameraControl : Component, ICameraRig
{
    // ---- references ----
    public GameObject? playerObj;
    public GameObject? weaponObj;
    [NonSerialized] public Transform? myTransform;
    public PlayerWalker? FPSWalkerComponent;
    [NonSerialized] public SightsController? SightsComponent;
    public LookController? MouseLookComponent;
    [NonSerialized] public WorldRecentre? RecenterComponent;
    public PlayerVitals? VitalsComponent;
    [NonSerialized] public InputMap? InputComponent;
    public WeaponSway? SwayComponent;
    public ViewAnimOffsets? ViewAnimsComponent;
    [NonSerialized] public Animator? AnimatorComponent;
    [NonSerialized] public WeaponRack? WeaponRackComponent;
    [NonSerialized] public WeaponBehaviour? CurrentWeaponComponent;
    public GameObject? BodyObj;
    public ThirdPersonBody? BodyComponent;

    // ---- view and first-person state ----
    public bool constantLooking;
    /// <summary>
    /// Animated by field name through CameraClips.AnglesField, so renaming it means changing that
    /// constant too.
    /// </summary>
    public Vector3 CameraAnglesAnim;
    [NonSerialized] public float deltaAmt;
    [NonSerialized] public float returnSpeedAmt = 4f;
    /// <summary>
    /// True once the current time on the ground has started its dip, so that standing still doesn't
    /// start it again.
    /// </summary>
    [NonSerialized] public bool landState;
    [NonSerialized] public float landStartTime;
    public float landTime = 0.35f;
    public float landAmt = 1f;
    [NonSerialized] public float landValue;
    [NonSerialized] public float gunDown;
    public bool allowThirdPerson = true;
    public bool allowFirstPerson = true;
    public bool thirdPersonActive;
    [NonSerialized] public Vector3 dampVel;
    public float camSmoothSpeed = 0.075f;
    /// <summary>
    /// The smoothing time now in use, in seconds: a larger value makes the camera lag more, and 0
    /// makes it stick to the target.
    /// </summary>
    public float lerpSpeedAmt;
    [NonSerialized] public Transform? playerObjTransform;
    public Transform? mainCameraTransform;
    /// <summary>
    /// Clock time set from outside through ICameraRig; for 0.75 seconds after it the camera follows
    /// without smoothing and the landing dip of the weapon is held at zero.
    /// </summary>
    public float movingTime;
    public Vector3 targetPos = Vector3.One;
    public Vector3 camPos;
    public Vector3 tempLerpPos = Vector3.One;
    [NonSerialized] public float rollAmt;
    [NonSerialized] public float lookRollAmt;
    public Vector2 offset;
    /// <summary>
    /// The live copy of offset: it is eased towards the head while switching to first person and
    /// back to offset otherwise.
    /// </summary>
    [NonSerialized] public Vector2 offsetAmt;
    [NonSerialized] public float dampVelocity;
    [NonSerialized] public float dampOrg;
    [NonSerialized] public float stancePosAmt;
    public bool viewUnderwater;

    // ---- third-person state ----
    [NonSerialized] public Vector3 targetPos2;
    public float minZoom = 1.45f;
    public float maxZoom = 10f;
    [NonSerialized] public float vertical;
    [NonSerialized] public float horizontal;
    public float verticalMin = -25f;
    public float verticalMax = 85f;
    /// <summary>
    /// True while the pivot carries the orbit rotation, false while the camera orbits alone; a
    /// change between the two needs a one-time hand-over in ThirdPersonStep.
    /// </summary>
    [NonSerialized] public bool angleState;
    /// <summary>
    /// True from the set-up in ThirdPersonStep until ExitThirdPerson has undone it.
    /// </summary>
    [NonSerialized] public bool tpState;
    public float tpPressTime;
    /// <summary>
    /// True when the current press has been dealt with, so that letting go doesn't count as a tap.
    /// </summary>
    [NonSerialized] public bool tpPressState = true;
    public bool rotating;
    [NonSerialized] public bool idleRotating;
    [NonSerialized] public bool rotated;
    /// <summary>
    /// The orbit distance aimed for. smoothedDistance eases towards it, and currentDistance is a
    /// correction added on top, negative when an obstacle pulls the view in.
    /// </summary>
    public float zoomDistance;
    [NonSerialized] public float previousZoomDist;
    [NonSerialized] public bool zoomState;
    public float sphereSizeTpCol = 0.3f;
    public float rayTestPadding = -0.5f;
    [NonSerialized] public float smoothedDistance;
    public float currentDistance;
    [NonSerialized] public Vector3 direction;
    [NonSerialized] public Quaternion camRotation = Quaternion.Identity;
    [NonSerialized] public bool tpSwitching;
    /// <summary>
    /// Remembers that the scope rule, not the player, left third person, so the view can be given
    /// back when zooming ends.
    /// </summary>
    [NonSerialized] public bool tpScopeState;
    public float fpZoomHeadHeight = 1.27f;
    public float tpModeSwitchZoomDist = 0.65f;
    [NonSerialized] public float distanceVelocity;
    /// <summary>Layers that block the third-person view.</summary>
    public LayerMask clipMask;

    public const string UsableTag = "Usable";
    public const string NoHitMarkTag = "NoHitMark";

    Transform? pivot;

    protected override void OnStart()
    {
        myTransform = Transform;
        playerObjTransform = playerObj.Exists() ? playerObj.Transform : null;
        mainCameraTransform = Camera.Main?.Transform ?? Transform;
        VitalsComponent = playerObj?.GetComponent<PlayerVitals>();
        // The weapon object named by the vitals wins over the one set on the rig, so this must
        // come before the sway and rack are looked up on it.
        if (VitalsComponent is not null && VitalsComponent.WeaponObject.Exists()) weaponObj = VitalsComponent.WeaponObject;
        var parent = Transform.Parent;
        MouseLookComponent = parent?.GameObject.GetComponent<LookController>();
        SwayComponent = weaponObj?.GetComponent<WeaponSway>();
        FPSWalkerComponent = playerObj?.GetComponent<PlayerWalker>();
        SightsComponent = playerObj?.GetComponent<SightsController>();
        ViewAnimsComponent = parent?.GameObject.GetComponent<ViewAnimOffsets>();
        WeaponRackComponent = weaponObj?.GetComponent<WeaponRack>();
        InputComponent = playerObj?.GetComponent<InputMap>();
        RecenterComponent = playerObj?.GetComponent<WorldRecentre>();
        // The animator and the recentre component are optional: they aren't in the list of missing
        // parts below, and FrameStep checks them for null.
        AnimatorComponent = GetComponent<Animator>();
        zoomDistance = 0f;
        currentDistance = 0f;
        offsetAmt = offset;
        pivot = mainCameraTransform.Parent;

        // Collects every gap before logging, so one message names them all.
        var missing = new List<string>();
        if (playerObjTransform is null) missing.Add("playerObj");
        if (VitalsComponent is null) missing.Add("player vitals");
        if (weaponObj is null) missing.Add("weapons object");
        if (MouseLookComponent is null) missing.Add("look controller on the parent");
        if (SwayComponent is null) missing.Add("weapon sway");
        if (FPSWalkerComponent is null) missing.Add("player walker");
        if (SightsComponent is null) missing.Add("sights controller");
        if (ViewAnimsComponent is null) missing.Add("view animation offsets on the parent");
        if (WeaponRackComponent is null) missing.Add("weapon rack");
        if (InputComponent is null) missing.Add("input map");
        if (pivot is null) missing.Add("look pivot (the main camera's parent)");
        if (missing.Count > 0)
        {
            Log.Write($"Camera rig on \"{GameObject.Path}\" is missing: {string.Join(", ", missing)}. The rig is switched off.");
            Enabled = false;
        }
    }

    /// <summary>The remainder of <paramref name="angle"/> by 360 (sign of the angle kept), clamped to [min, max].</summary>
    public static float ClampAngle(float angle, float min, float max) => Mathx.Clamp(Mathx.Remainder(angle, 360f), min, max);

    protected override void OnLateUpdate()
    {
        float clock = Time.Now, dt = Time.DeltaTime, sdt = Time.SmoothDeltaTime, scale = Time.TimeScale;
        // A paused game skips the step, which divides by the time scale and needs a real frame
        // time. The landing dip still runs, but with a frame time of 0 it doesn't move.
        if (scale > 0f && dt > 0f && sdt > 0f && clock > 0f) FrameStep(clock, dt, sdt, scale);
        LandingDip(clock, dt);
    }

    void FrameStep(float clock, float dt, float sdt, float scale)
    {
        var walker = FPSWalkerComponent!;
        var vitals = VitalsComponent!;
        var player = playerObjTransform!;

        CurrentWeaponComponent = WeaponRackComponent!.CurrentWeapon;
        // Runs before the followed point is worked out, as this input and the scope rule decide
        // which view the rest of the frame uses.
        if (allowThirdPerson) ViewSwitchInput(clock, dt);
        ScopeRule(clock);

        // A clip may stop just short of its last key, so the leftover kick is cleared; otherwise
        // first person would add it again on every frame.
        if (AnimatorComponent is not null && AnimatorComponent.GetCurrentState(0).NormalizedTime > 0.99f)
            CameraAnglesAnim = Vector3.Zero;

        // Leaning shifts the view sideways only in first person.
        targetPos = thirdPersonActive ? player.Position : player.Position + player.Right * walker.LeanOffset;

        float s;
        // Just after the world has been shifted, the smoothed point is put straight on the player,
        // or the camera would sweep across the whole shift. The window shrinks with the time
        // scale.
        if (RecenterComponent is not null && clock < RecenterComponent.LastRecentreTime + scale * 0.1f)
        {
            tempLerpPos = player.Position;
            s = lerpSpeedAmt;
        }
        else if (clock < movingTime + 0.75f)
        {
            // Starting again from 0 lets the smoothing grow back gently afterwards: MoveTowards
            // adds at most dt per frame, so the default 0.075 is reached in 0.075 seconds.
            lerpSpeedAmt = 0f;
            s = 0f;
        }
        else
        {
            var parent = player.Parent;
            // The expected parent is none when the root is detached and the walker's main object
            // otherwise. Under any other parent the smoothing time drops to 0.01, so the camera
            // stays close to the player.
            bool normalPlace = vitals.RootDetached
                ? parent is null
                : walker.MainObject.Exists() && parent == walker.MainObject.Transform;
            float goal = normalPlace ? camSmoothSpeed : 0.01f;
            lerpSpeedAmt = Mathx.MoveTowards(lerpSpeedAmt, goal, dt);
            s = lerpSpeedAmt;
        }

        tempLerpPos = Mathx.SmoothDamp(tempLerpPos, targetPos, ref dampVel, s, float.PositiveInfinity, sdt);
        dampOrg = Mathx.SmoothDamp(dampOrg, walker.EyeHeight, ref dampVelocity, walker.EyeHeightDampTime, float.PositiveInfinity, sdt);

        // The first match wins, so a player crouching on the move never gets the prone value. With
        // a shoulder height of 0.4 the shifts are 0.2, -0.28 and -0.12, blended in over several
        // frames.
        float g = walker.Crouched && walker.Moving ? offsetAmt.Y * 0.5f
            : walker.Prone ? offsetAmt.Y * -0.7f
            : walker.Swimming && vitals.Zoomed ? offsetAmt.Y * -0.3f
            : 0f;
        stancePosAmt = Mathx.Lerp(stancePosAmt, g, dt * 4f);

        if (thirdPersonActive)
            camPos = tempLerpPos + player.Up * stancePosAmt;
        else
        {
            var offsets = ViewAnimsComponent!.CameraPositionOffset;
            var bob = SightsComponent!.CameraPositionBob;
            // The sideways offset follows the player's right, while eye height and vertical bob go
            // along the world's Y axis.
            camPos = tempLerpPos + player.Right * (offsets.X * bob.X) + new Vector3(0f, dampOrg + offsets.Y * bob.Y, 0f);
        }

        if (thirdPersonActive) ThirdPersonStep(clock, dt, sdt, scale);
        else FirstPersonStep(clock, dt, scale);
    }

    void FirstPersonStep(float clock, float dt, float scale)
    {
        // Has to come first: it hands the orbit angles back to the look controller before this
        // view uses the camera.
        if (tpState) ExitThirdPerson(clock);
        var sights = SightsComponent!;
        var walker = FPSWalkerComponent!;
        var cam = mainCameraTransform!;

        // The pivot is the camera's parent and carries it along, so it moves first and the camera
        // is then set onto the same point.
        pivot!.Position = camPos;
        cam.Position = camPos;
        MouseLookComponent!.ThirdPerson = false;

        // For the first second after loading the view springs back much faster, so that a tilt
        // from the start settles at once.
        returnSpeedAmt = Time.TimeSinceSceneLoad < 1f ? 32f : viewUnderwater ? sights.SwimRollReturnSpeed : sights.RollReturnSpeed;

        if (walker.Sprinting)
        {
            rollAmt = sights.SprintStrafeRoll;
            // Zero at normal speed; at half speed it is -500 times the sight setting, so looking
            // around rolls the view only in slow motion while sprinting.
            lookRollAmt = (1f - scale) * -1000f * sights.SlowMotionLookRoll;
        }
        else
        {
            rollAmt = sights.WalkStrafeRoll;
            lookRollAmt = viewUnderwater ? sights.SwimLookRoll * -100f
                : scale < 1f ? (1f - scale) * -500f * sights.SlowMotionLookRoll
                : sights.LookRoll * -100f;
        }

        var me = myTransform!;
        // Springs back towards level before the angles are read below, so every offset is added to
        // an already reduced rotation and fades once its source stops.
        me.LocalRotation = Mathx.Slerp(me.LocalRotation, Quaternion.Identity, dt * returnSpeedAmt);
        // Scales the per-frame kicks to the frame time: 1.25 at 60 frames a second. The clamp
        // limits a very long frame to 75.
        deltaAmt = Mathx.Clamp01(dt) * 75f;

        var e = cam.LocalEulerAngles;
        var aA = ViewAnimsComponent!.CameraAngleOffset;
        var bA = sights.CameraAngleBob;
        float ret = dt * returnSpeedAmt;
        // The view animation and bob keep pitch in Y and yaw in X, while CameraAnglesAnim has
        // pitch in X and yaw in Y, so the components cross over here on purpose of the sums.
        float pitch = e.X - aA.Y * bA.Y * deltaAmt + deltaAmt * CameraAnglesAnim.X;
        float yaw = e.Y - aA.X * bA.X * deltaAmt + deltaAmt * CameraAnglesAnim.Y;
        // Lean, strafe and sway are scaled by the same amount as the spring-back, so they balance
        // it instead of piling up: a steady lean of 1 alone settles at about -3 degrees.
        float roll = e.Z - aA.Z * bA.Z * deltaAmt + deltaAmt * CameraAnglesAnim.Z
                     - 3f * walker.LeanAmount * ret
                     - walker.StrafeInput * rollAmt * ret
                     - sights.SideSway * lookRollAmt * ret;
        me.LocalRotation = Mathx.Euler(pitch, yaw, roll);
    }

    void LandingDip(float clock, float dt)
    {
        var walker = FPSWalkerComponent;
        if (walker is null) return;
        // Falls shorter than 1.25 don't count as being in the air, so steps and small ledges cause
        // no dip.
        bool airborne = walker.FallingDistance >= 1.25f || walker.Jumping;
        // The first frame on the ground starts the dip. The state is armed again only in the air
        // and after landTime has passed, so a quick hop doesn't restart a dip still playing. As it
        // starts out false, the first grounded frame of the scene also starts one.
        if (!airborne && !landState)
        {
            landStartTime = clock;
            landState = true;
        }
        else if (airborne && landState && landStartTime + landTime < clock)
            landState = false;

        if (clock < landStartTime + landTime)
        {
            float k = landAmt * MathF.Min(0.1f, dt);
            // Goes down for the first half and up for the second: with the defaults the value
            // reaches about -0.175 after 0.175 seconds. The step is capped at 0.1 so that a slow
            // frame can't throw it far, and the reset below removes what rounding leaves.
            landValue += clock <= landStartTime + landTime * 0.5f ? -k : k;
        }
        else landValue = 0f;

        bool zoomed = VitalsComponent?.Zoomed ?? false;
        // At the deepest point this is about -0.05, or a third of that while zoomed, where the
        // same movement would disturb the aim more.
        gunDown = landValue * (zoomed ? 0.1f : 0.3f);
        if (SightsComponent is not null) SightsComponent.JumpOffset = movingTime + 0.75f < clock ? gunDown : 0f;
    }

    // ---- third person ----

    void ViewSwitchInput(float clock, float dt)
    {
        var input = InputComponent!;
        if (input.CameraPressed)
        {
            tpPressTime = clock;
            tpPressState = false;
            // From first person the press itself switches the view and is marked as used, so
            // letting go doesn't switch straight back.
            if (!thirdPersonActive)
            {
                tpPressState = true;
                thirdPersonActive = true;
            }
        }
        if (!input.CameraHeld)
        {
            // A tap lasts under 30 frames, about half a second at 60 frames a second. In third
            // person it only starts the glide towards the head; ThirdPersonStep changes the view
            // when the glide ends. Holding for more than 0.2 seconds without zooming turns on free
            // orbit instead.
            if (clock < tpPressTime + dt * 30f && !tpPressState)
            {
                if (!thirdPersonActive) thirdPersonActive = true;
                else if (allowFirstPerson && !tpSwitching) tpSwitching = true;
            }
            rotating = false;
            if (idleRotating) rotated = false;
            tpPressState = true;
        }
        else if (clock > tpPressTime + 0.2f && !VitalsComponent!.Zoomed)
            rotating = true;
    }

    void ScopeRule(float clock)
    {
        var weapon = CurrentWeaponComponent;
        if (weapon is not null && weapon.Scoped)
        {
            bool zoomed = VitalsComponent!.Zoomed;
            // Waits until the weapon is ready after a switch, then drops to first person at once,
            // without the glide.
            if (zoomed && thirdPersonActive && WeaponRackComponent!.SwitchTime + weapon.ReadyTime < clock)
            {
                thirdPersonActive = false;
                tpScopeState = true;
            }
            if (tpScopeState && !zoomed)
            {
                tpScopeState = false;
                thirdPersonActive = true;
            }
        }
        else tpScopeState = false;
    }

    void ThirdPersonStep(float clock, float dt, float sdt, float scale)
    {
        var look = MouseLookComponent!;
        var walker = FPSWalkerComponent!;
        var vitals = VitalsComponent!;
        var player = playerObjTransform!;
        var cam = mainCameraTransform!;
        var pv = pivot!;

        // Set-up for the first frame in this view; ExitThirdPerson undoes the parts that matter to
        // first person.
        if (!tpState)
        {
            look.LastMovedTime = clock;
            // Starts the orbit from where the pivot already faces, so the view doesn't jump.
            look.Yaw = pv.EulerAngles.Y;
            currentDistance = 0f;
            camRotation = pv.Rotation;
            zoomDistance = maxZoom * 0.65f;
            // Starts close behind the head, at 0.45 or 0.3 when sprinting with the defaults, and
            // eases out to the 6.5 set above.
            smoothedDistance = tpModeSwitchZoomDist - (walker.Sprinting ? 0.35f : 0.2f);
            SwayComponent!.Enabled = false;
            tpState = true;
        }

        weaponObj!.Transform.Rotation = cam.Rotation;
        look.ThirdPerson = true;

        horizontal = look.Yaw;
        // Recoil is added before the clamp, so it can't push the view past the limits.
        vertical = ClampAngle(look.Pitch + look.RecoilPitch, verticalMin, verticalMax);
        horizontal = ClampAngle(horizontal, -360f, 360f);

        smoothedDistance = Mathx.Lerp(smoothedDistance, zoomDistance, sdt * 9f);
        targetPos2 = camPos + player.Up * (offsetAmt.Y * 1.25f);
        // Dividing by the time scale cancels the shorter frame time of slow motion, so looking
        // stays as quick as at normal speed: at 60 frames a second each frame covers 0.35 of the
        // gap.
        camRotation = Mathx.Slerp(camRotation, Mathx.Euler(-vertical, horizontal, 0f), sdt * 0.35f * 60f / scale);
        // Avoids a division by zero; direction then keeps its last value. The sideways part is
        // divided by the distance because the placement multiplies by it again: 0.4 at distance 4
        // gives 0.1 per unit and 0.4 in the end, whatever the zoom.
        if (smoothedDistance != 0f)
            direction = Vector3.Transform(-Mathx.Forward - Mathx.Right * (offsetAmt.X / smoothedDistance), camRotation);

        var weapon = CurrentWeaponComponent;
        var rack = WeaponRackComponent!;
        // The glide into first person: the view closes in on the head until it is within 0.85 by
        // default, then the distances are cleared and the next frame runs the first-person step,
        // which does the exit.
        if (tpSwitching)
        {
            offsetAmt.X = Mathx.Lerp(offsetAmt.X, 0f, sdt * 6f);
            offsetAmt.Y = Mathx.Lerp(offsetAmt.Y, fpZoomHeadHeight, sdt * 6f);
            zoomDistance = tpModeSwitchZoomDist;
            currentDistance = Mathx.SmoothDamp(currentDistance, 0f, ref distanceVelocity, 0.075f, float.PositiveInfinity, dt);
            if (smoothedDistance < tpModeSwitchZoomDist + 0.2f)
            {
                smoothedDistance = 0f;
                currentDistance = 0f;
                zoomDistance = 0f;
                if (BodyComponent.Exists()) BodyComponent.SwitchTime = clock;
                thirdPersonActive = false;
                tpSwitching = false;
            }
        }
        else
        {
            float t = AdjustLineOfSight(targetPos2, direction);
            // Moves out smoothly but never lags more than 0.5 when pulled in. With an obstacle at
            // 2 and a zoom of 5, t is -3.5 and the result at most -3, which puts a settled view no
            // farther out than the hit at 2.
            currentDistance = MathF.Min(t + 0.5f, Mathx.SmoothDamp(currentDistance, t, ref distanceVelocity, 0.15f, float.PositiveInfinity, dt));
            offsetAmt.X = Mathx.Lerp(offsetAmt.X, offset.X, sdt * 6f);
            offsetAmt.Y = Mathx.Lerp(offsetAmt.Y, offset.Y, sdt * 6f);
            if (vitals.Zoomed)
            {
                // Saves the distance only on the first zoomed frame, before minZoom replaces it,
                // so that it can be restored afterwards.
                if (!zoomState)
                {
                    zoomState = true;
                    previousZoomDist = zoomDistance;
                }
                if (weapon is not null && rack.SwitchTime + weapon.ReadyTime < clock && weapon.MeleeSwingDelay == 0f)
                    zoomDistance = minZoom;
            }
            else
            {
                if (zoomState)
                {
                    zoomState = false;
                    zoomDistance = previousZoomDist;
                }
                if (rotating)
                {
                    float a = Input.GetAxis("Mouse Scroll Wheel");
                    zoomDistance = Mathx.Clamp(zoomDistance + a * -5f, minZoom, maxZoom);
                }
            }
        }

        var input = InputComponent!;
        // With nothing pressed, no shot just fired and no zoom, the camera may circle the player
        // without turning the pivot.
        bool idle = input.MoveX == 0f && input.MoveY == 0f && !input.FireHeld && !input.GrenadeHeld && !input.MeleePressed
                    && !(weapon is not null && weapon.ReleaseTimer + 0.1f > clock) && !rack.OffhandThrowActive
                    && !constantLooking && !vitals.Zoomed;
        Transform placed;
        if (rotating || idle)
        {
            // On entering free orbit the pivot takes the camera's rotation once; from then on only
            // the camera turns.
            if (angleState)
            {
                pv.Rotation = cam.Rotation;
                angleState = false;
            }
            idleRotating = true;
            // Moving during a held orbit marks the look yaw as drifted from the pivot, so it is
            // taken back from the pivot when the orbit ends.
            if (rotating && (input.MoveX != 0f || input.MoveY != 0f))
            {
                rotated = true;
                idleRotating = false;
            }
            look.IdleOrbit = true;
            cam.Rotation = camRotation;
            placed = cam;
        }
        else
        {
            if (!angleState)
            {
                if (rotated)
                {
                    look.Yaw = pv.EulerAngles.Y;
                    rotated = false;
                }
                // The camera must sit on the pivot again, because from here only the pivot is
                // placed and the camera follows as its child.
                cam.Position = pv.Position;
                cam.Rotation = pv.Rotation;
                angleState = true;
            }
            idleRotating = false;
            look.IdleOrbit = false;
            pv.Rotation = camRotation;
            placed = pv;
        }

        // direction points backwards from the player, so a shorter sum brings the view closer.
        placed.Position = camPos + direction * (currentDistance + smoothedDistance) + player.Up * offsetAmt.Y;

        // Sway left over from walking is cleared, so it doesn't show when the player stands still.
        if (!walker.Moving)
        {
            SightsComponent!.SideSway = 0f;
            SightsComponent.Raise = 0f;
        }
    }

    void ExitThirdPerson(float clock)
    {
        var look = MouseLookComponent!;
        look.LastMovedTime = clock;
        // The look controller is off while the rotations are changed, and its angles are written
        // once it is on again.
        look.Enabled = false;
        // Faces first person the way the orbit was looking, using the clamped angles.
        pivot!.Rotation = Mathx.Euler(-vertical, horizontal, 0f);
        mainCameraTransform!.Rotation = pivot.Rotation;
        look.Enabled = true;
        look.Yaw = horizontal;
        look.Pitch = vertical;
        look.HorizontalLookDelta = 0f;
        // Recoil is already part of vertical, so leaving it here would count it twice.
        look.RecoilPitch = 0f;
        look.RecoilYaw = 0f;
        look.XAxisRotation = Quaternion.Identity;
        look.YAxisRotation = Quaternion.Identity;
        look.BaseRotation = Quaternion.Identity;
        SwayComponent!.Enabled = true;
        SwayComponent.LocalRaise = 0f;
        SwayComponent.LocalSide = 0f;
        tpState = false;
    }

    /// <summary>The correction to the orbit distance that keeps the view in front of the nearest obstacle; 0 when clear.</summary>
    float AdjustLineOfSight(Vector3 target, Vector3 dir)
    {
        // Casts over the full zoom distance rather than the eased one, so an obstacle is known
        // before the view has moved out to it.
        if (!Physics.SphereCast(target, sphereSizeTpCol, Mathx.SafeNormalize(dir), out var hit, zoomDistance, clipMask))
            return 0f;
        var go = hit.GameObject;
        // Usable objects and those without hit marks don't pull the view in.
        if (go is not null && (go.CompareTag(UsableTag) || go.CompareTag(NoHitMarkTag))) return 0f;
        // Negative for a hit inside the zoom distance: a hit at 2 with a zoom of 5 gives 2 - 5 -
        // 0.5 = -3.5, where the padding keeps the view clear of the surface.
        return hit.Distance - zoomDistance + rayTestPadding;
    }

    // ---- the first-person kit's reads and writes of the rig ----

    bool ICameraRig.ThirdPersonActive => thirdPersonActive;
    bool ICameraRig.Rotating => rotating;
    bool ICameraRig.ConstantLooking { set => constantLooking = value; }
    Transform? ICameraRig.ViewTransform => mainCameraTransform;
    /// <summary>
    /// Expects a time on the same clock as Time.Now, since FrameStep and LandingDip compare it with
    /// that.
    /// </summary>
    float ICameraRig.MovingTime { set => movingTime = value; }
    bool ICameraRig.ViewUnderwater { get => viewUnderwater; set => viewUnderwater = value; }

    /// <summary>
    /// Until a body is attached the rig works without one; the glide to first person checks that it
    /// exists before telling it the switch time.
    /// </summary>
    void ICameraRig.AttachBody(ThirdPersonBody body)
    {
        BodyObj = body.GameObject;
        BodyComponent = body;
    }
}
