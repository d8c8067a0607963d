/*
 * Builds the humanoid animation clips in code, as keys on joint paths that match the tree
 * CharacterModels builds. Cyclic motions are written as functions of a phase from 0 to 1, which
 * the ClipKeys helpers sample into evenly spaced keys; one-off motions list their poses at
 * explicit times. Walk and run share one leg cycle, and aim and shoot share one rifle pose, so
 * those pairs stay in step with each other. ClipLibrary collects the result of All into its
 * standard library.
 */
using System.Numerics;

namespace Hotzone.Engine.Animation;

/// <summary>Joint paths of the humanoid rig, relative to the model root that carries the animator.</summary>
public static class HumanoidJoints
{
    /// <summary>
    /// Each path is the chain of object names from below the model root, so it must change together
    /// with the joint names in CharacterModels.BuildHumanoid.
    /// </summary>
    public const string Hips = "Hips";
    public const string Spine = "Hips/Spine";
    public const string Chest = "Hips/Spine/Chest";
    public const string Neck = "Hips/Spine/Chest/Neck";
    public const string Head = "Hips/Spine/Chest/Neck/Head";
    public const string LeftUpperArm = "Hips/Spine/Chest/LeftUpperArm";
    public const string LeftLowerArm = "Hips/Spine/Chest/LeftUpperArm/LeftLowerArm";
    public const string LeftHand = "Hips/Spine/Chest/LeftUpperArm/LeftLowerArm/LeftHand";
    public const string RightUpperArm = "Hips/Spine/Chest/RightUpperArm";
    public const string RightLowerArm = "Hips/Spine/Chest/RightUpperArm/RightLowerArm";
    public const string RightHand = "Hips/Spine/Chest/RightUpperArm/RightLowerArm/RightHand";
    public const string LeftUpperLeg = "Hips/LeftUpperLeg";
    public const string LeftLowerLeg = "Hips/LeftUpperLeg/LeftLowerLeg";
    public const string LeftFoot = "Hips/LeftUpperLeg/LeftLowerLeg/LeftFoot";
    public const string RightUpperLeg = "Hips/RightUpperLeg";
    public const string RightLowerLeg = "Hips/RightUpperLeg/RightLowerLeg";
    public const string RightFoot = "Hips/RightUpperLeg/RightLowerLeg/RightFoot";

    /// <summary>
    /// Parents come before their children.
    /// </summary>
    public static readonly string[] All =
    [
        Hips, Spine, Chest, Neck, Head,
        LeftUpperArm, LeftLowerArm, LeftHand, RightUpperArm, RightLowerArm, RightHand,
        LeftUpperLeg, LeftLowerLeg, LeftFoot, RightUpperLeg, RightLowerLeg, RightFoot,
    ];
}

/// <summary>Helpers that key a periodic motion from a function of the phase (0..1 over the clip).</summary>
public static class ClipKeys
{
    /// <summary>
    /// One full wave over the phase: 0 at phase 0, 1 at 0.25, -1 at 0.75. C runs a quarter cycle
    /// ahead, with its peak at phase 0.
    /// </summary>
    public static float S(float p) => MathF.Sin(2f * MathF.PI * p);
    public static float C(float p) => MathF.Cos(2f * MathF.PI * p);
    /// <summary>
    /// Cuts off the negative half of a wave, for motions that happen in only half of the cycle,
    /// such as a knee bending.
    /// </summary>
    public static float Pos(float v) => MathF.Max(0f, v);

    /// <summary>
    /// Writes samples + 1 keys, with one at each end. A function that repeats over the phase
    /// therefore ends on the pose it began with, and the loop has no jump. The count must be at
    /// least 1, since p divides by it.
    /// </summary>
    public static void Turn(AnimationClip clip, string path, int samples, Func<float, Vector3> euler)
    {
        for (int i = 0; i <= samples; i++)
        {
            float p = i / (float)samples;
            var e = euler(p);
            // The phase is stretched to the clip's length: in a clip of 2.4 seconds, sample 4 of
            // 16 is phase 0.25 and lands at 0.6.
            clip.Rotate(path, p * clip.Length, e.X, e.Y, e.Z);
        }
    }

    /// <summary>
    /// Samples like Turn, but keys an offset of the joint's position from its rest pose.
    /// </summary>
    public static void Shift(AnimationClip clip, string path, int samples, Func<float, Vector3> offset)
    {
        for (int i = 0; i <= samples; i++)
        {
            float p = i / (float)samples;
            clip.Move(path, p * clip.Length, offset(p));
        }
    }

    /// <summary>
    /// Samples like Turn, but keys scale factors per axis.
    /// </summary>
    public static void Grow(AnimationClip clip, string path, int samples, Func<float, Vector3> factor)
    {
        for (int i = 0; i <= samples; i++)
        {
            float p = i / (float)samples;
            clip.Scale(path, p * clip.Length, factor(p));
        }
    }

    /// <summary>Keys a rotation at explicit (time, pitch, yaw, roll) points.</summary>
    public static void Poses(AnimationClip clip, string path, params (float t, float x, float y, float z)[] keys)
    {
        // Times here are seconds in the clip, not phases, so they have to be adapted by hand if
        // the clip's length changes.
        foreach (var k in keys) clip.Rotate(path, k.t, k.x, k.y, k.z);
    }
}

/// <summary>
/// The humanoid clips, keyed on <see cref="HumanoidJoints"/> relative to the rest pose (so hunched or tall
/// bodies share them). Pitch signs: a positive pitch leans the spine forward, swings a hanging limb backward
/// and bends a knee; a negative pitch swings a leg or arm forward and bends an elbow.
/// Names: idle, walk, run, melee, aim, shoot, die, hit, crouch, jump.
/// </summary>
public static class HumanoidClips
{
    const int N = 16; // samples per cycle
    /// <summary>
    /// Pitch, yaw and roll in degrees. Most joints only pitch, so the other two default to zero.
    /// </summary>
    static Vector3 E(float x, float y = 0f, float z = 0f) => new(x, y, z);

    /// <summary>
    /// Each call builds new clips, so changing one of them does not affect those from another call.
    /// </summary>
    public static IEnumerable<AnimationClip> All() =>
    [
        Idle(), Walk(), Run(), Melee(), Aim(), Shoot(), Die(), Hit(), Crouch(), Jump(),
    ];

    /// <summary>
    /// Linear interpolation is enough here because the dense samples already trace the curve. Clips
    /// made without this helper have few keys and keep the clip's own default.
    /// </summary>
    static AnimationClip Cyclic(string name, float length) =>
        new(name, length, loop: true) { DefaultInterpolation = Interpolation.Linear };

    public static AnimationClip Idle()
    {
        var c = Cyclic("idle", 2.4f);
        ClipKeys.Turn(c, HumanoidJoints.Spine, N, p => E(1.5f * ClipKeys.S(p)));
        // The exact opposite of the spine's pitch, so only the belly sways and the shoulders stay
        // level.
        ClipKeys.Turn(c, HumanoidJoints.Chest, N, p => E(-1.5f * ClipKeys.S(p)));
        ClipKeys.Turn(c, HumanoidJoints.Head, N, p => E(1f, 4f * ClipKeys.S(p * 1f)));
        // The roll moves between -4 and -2 degrees and holds the arm slightly off the body. The
        // right arm mirrors it with the opposite sign.
        ClipKeys.Turn(c, HumanoidJoints.LeftUpperArm, N, p => E(2f * ClipKeys.S(p), 0, -3f - ClipKeys.C(p)));
        ClipKeys.Turn(c, HumanoidJoints.RightUpperArm, N, p => E(2f * ClipKeys.S(p), 0, 3f + ClipKeys.C(p)));
        // A constant pose is still keyed, so the clip sets the elbow itself.
        ClipKeys.Turn(c, HumanoidJoints.LeftLowerArm, N, _ => E(-10f));
        ClipKeys.Turn(c, HumanoidJoints.RightLowerArm, N, _ => E(-10f));
        ClipKeys.Shift(c, HumanoidJoints.Hips, N, p => new Vector3(0, 0.006f * ClipKeys.S(p), 0));
        return c;
    }

    public static AnimationClip Walk()
    {
        var c = Cyclic("walk", 1.0f);
        LegCycle(c, swing: 25f, knee: 45f);
        // Each arm swings against the leg on its side: at phase 0.25 the left leg is forward at
        // -25 degrees and the left arm is back at 20.
        ClipKeys.Turn(c, HumanoidJoints.LeftUpperArm, N, p => E(20f * ClipKeys.S(p), 0, -4f));
        ClipKeys.Turn(c, HumanoidJoints.RightUpperArm, N, p => E(-20f * ClipKeys.S(p), 0, 4f));
        // The elbow bends further only while its arm swings forward. For the left arm that peaks
        // at phase 0.75, with -25 degrees instead of -15.
        ClipKeys.Turn(c, HumanoidJoints.LeftLowerArm, N, p => E(-15f - 10f * ClipKeys.Pos(-ClipKeys.S(p))));
        ClipKeys.Turn(c, HumanoidJoints.RightLowerArm, N, p => E(-15f - 10f * ClipKeys.Pos(ClipKeys.S(p))));
        ClipKeys.Turn(c, HumanoidJoints.Spine, N, p => E(4f, 6f * ClipKeys.S(p)));
        // The chest turns against the spine and past it: 6 - 10 leaves the shoulders 4 degrees the
        // other way at phase 0.25, which carries the right shoulder forward with the right arm.
        ClipKeys.Turn(c, HumanoidJoints.Chest, N, p => E(0f, -10f * ClipKeys.S(p)));
        // Doubling the phase gives two bobs per cycle, one per step. The hips are highest (0.01)
        // at phases 0 and 0.5, when the legs pass each other, and lowest (-0.04) at 0.25 and 0.75,
        // when they are furthest apart.
        ClipKeys.Shift(c, HumanoidJoints.Hips, N, p => new Vector3(0, 0.025f * ClipKeys.C(2f * p) - 0.015f, 0));
        // At 0.25 the left leg is at its furthest forward, and at 0.75 the right one is.
        c.AddEvent(new AnimationEvent(0.25f, "Footstep") { StringParameter = "left" });
        c.AddEvent(new AnimationEvent(0.75f, "Footstep") { StringParameter = "right" });
        return c;
    }

    public static AnimationClip Run()
    {
        var c = Cyclic("run", 0.62f);
        // The same cycle as walking with larger angles, so at equal phases the same leg leads in
        // both clips.
        LegCycle(c, swing: 45f, knee: 85f);
        ClipKeys.Turn(c, HumanoidJoints.LeftUpperArm, N, p => E(40f * ClipKeys.S(p), 0, -8f));
        ClipKeys.Turn(c, HumanoidJoints.RightUpperArm, N, p => E(-40f * ClipKeys.S(p), 0, 8f));
        ClipKeys.Turn(c, HumanoidJoints.LeftLowerArm, N, _ => E(-80f));
        ClipKeys.Turn(c, HumanoidJoints.RightLowerArm, N, _ => E(-80f));
        ClipKeys.Turn(c, HumanoidJoints.Spine, N, p => E(12f, 8f * ClipKeys.S(p)));
        ClipKeys.Turn(c, HumanoidJoints.Chest, N, p => E(2f, -12f * ClipKeys.S(p)));
        // Spine and chest lean 14 degrees forward together. Taking 8 back keeps the head up.
        ClipKeys.Turn(c, HumanoidJoints.Head, N, _ => E(-8f));
        // Two bobs per cycle as in the walk but deeper, from -0.01 down to -0.11, because the
        // wider stride lowers the hips more.
        ClipKeys.Shift(c, HumanoidJoints.Hips, N, p => new Vector3(0, 0.05f * ClipKeys.C(2f * p) - 0.06f, 0));
        c.AddEvent(new AnimationEvent(0.25f, "Footstep") { StringParameter = "left" });
        c.AddEvent(new AnimationEvent(0.75f, "Footstep") { StringParameter = "right" });
        return c;
    }

    /// <summary>Legs swing opposite each other; a knee bends while its leg swings through (the left leg leads at phase 0.25).</summary>
    /// <summary>Keys a walking leg cycle: the legs swing by <paramref name="swing"/> degrees, the knees bend up to <paramref name="knee"/>.</summary>
    public static void LegCycle(AnimationClip c, float swing, float knee)
    {
        // The minus sign makes the left leg lead: a negative pitch is forward, so it reaches
        // furthest at phase 0.25 and the right leg at 0.75.
        ClipKeys.Turn(c, HumanoidJoints.LeftUpperLeg, N, p => E(-swing * ClipKeys.S(p)));
        ClipKeys.Turn(c, HumanoidJoints.RightUpperLeg, N, p => E(swing * ClipKeys.S(p)));
        // The cosine is positive from phase 0.75 through 0 to 0.25, just while the left leg
        // travels from back to front. With knee 45 the bend peaks at 50 degrees at phase 0,
        // lifting the foot past the standing leg. The constant 5 keeps the knee from locking
        // straight.
        ClipKeys.Turn(c, HumanoidJoints.LeftLowerLeg, N, p => E(5f + knee * ClipKeys.Pos(ClipKeys.C(p))));
        ClipKeys.Turn(c, HumanoidJoints.RightLowerLeg, N, p => E(5f + knee * ClipKeys.Pos(-ClipKeys.C(p))));
        // The foot takes back 0.3 of both the knee's bend and the leg's swing, so it tilts less
        // against the ground. In the walk that is -13.5 degrees at phase 0 and 7.5 at phase 0.25.
        ClipKeys.Turn(c, HumanoidJoints.LeftFoot, N, p => E(-0.3f * knee * ClipKeys.Pos(ClipKeys.C(p)) + 0.3f * swing * ClipKeys.S(p)));
        ClipKeys.Turn(c, HumanoidJoints.RightFoot, N, p => E(-0.3f * knee * ClipKeys.Pos(-ClipKeys.C(p)) - 0.3f * swing * ClipKeys.S(p)));
    }

    /// <summary>One overhand strike with the right arm per second (loops while attacking).</summary>
    public static AnimationClip Melee()
    {
        // Each joint's first and last keys are equal, so repeated strikes join without a jump.
        var c = new AnimationClip("melee", 1.0f, loop: true);
        // The arm winds up to -160 degrees by 0.3, comes down to -35 within 0.2 seconds, and takes
        // the remaining half second to return.
        ClipKeys.Poses(c, HumanoidJoints.RightUpperArm, (0, -20, 0, 5), (0.3f, -160, 0, 10), (0.5f, -35, 0, 0), (1f, -20, 0, 5));
        ClipKeys.Poses(c, HumanoidJoints.RightLowerArm, (0, -30, 0, 0), (0.3f, -70, 0, 0), (0.5f, -5, 0, 0), (1f, -30, 0, 0));
        ClipKeys.Poses(c, HumanoidJoints.LeftUpperArm, (0, -30, 0, -10), (0.5f, 10, 0, -15), (1f, -30, 0, -10));
        // Two equal keys hold the joint still for the whole clip. The legs below are held the same
        // way, left forward and right back, in a braced stance.
        ClipKeys.Poses(c, HumanoidJoints.LeftLowerArm, (0, -60, 0, 0), (1f, -60, 0, 0));
        // The torso turns away with the raised arm and then whips across and forward with the
        // blow, from yaw 25 to -20.
        ClipKeys.Poses(c, HumanoidJoints.Spine, (0, 5, 10, 0), (0.3f, -5, 25, 0), (0.5f, 18, -20, 0), (1f, 5, 10, 0));
        ClipKeys.Poses(c, HumanoidJoints.LeftUpperLeg, (0, -20, 0, 0), (1f, -20, 0, 0));
        ClipKeys.Poses(c, HumanoidJoints.LeftLowerLeg, (0, 20, 0, 0), (1f, 20, 0, 0));
        ClipKeys.Poses(c, HumanoidJoints.RightUpperLeg, (0, 10, 0, 0), (1f, 10, 0, 0));
        // Set at the moment the arm and torso reach the end of the strike, so a change to the 0.5
        // keys must move this too.
        c.AddEvent(0.5f, "Strike");
        return c;
    }

    /// <summary>
    /// The rifle in the right hand along the forearm, pointing forward at shoulder height; the left hand reaches
    /// across to steady it. A positive yaw swings a raised arm towards +x (the right), so both arms yaw towards
    /// the middle, and the right forearm rolls back out to point the rifle where the body faces.
    /// </summary>
    static void HoldRifle(AnimationClip c, float t, float kick)
    {
        // Kick runs from 0 for a steady aim to 1 for full recoil. It only lifts the arms and tips
        // chest and head back; yaw and roll stay fixed, so the rifle climbs without turning aside.
        c.Rotate(HumanoidJoints.RightUpperArm, t, -75f - kick * 12f, -35f, 0f);
        c.Rotate(HumanoidJoints.RightLowerArm, t, -20f, 0f, 22f);
        c.Rotate(HumanoidJoints.LeftUpperArm, t, -70f - kick * 10f, 20f, 0f);
        c.Rotate(HumanoidJoints.LeftLowerArm, t, -25f, 0f, 0f);
        c.Rotate(HumanoidJoints.Chest, t, -kick * 6f, 15f, 0f);
        // The -15 yaw cancels the chest's 15, so the face stays on the target while the torso is
        // turned.
        c.Rotate(HumanoidJoints.Head, t, 4f - kick * 3f, -15f, 0f);
    }

    /// <summary>Rifle raised and aimed, held with a slight breathing sway.</summary>
    public static AnimationClip Aim()
    {
        var c = new AnimationClip("aim", 2f, loop: true);
        HoldRifle(c, 0f, 0f);
        // The sway is a small share of the recoil: at 0.15 the right upper arm goes from -75 to
        // -76.8 degrees and back.
        HoldRifle(c, 1f, 0.15f);
        HoldRifle(c, 2f, 0f);
        // Shoot holds the legs at the same angles, so firing from the aim does not shift the feet.
        // Keep the two clips equal.
        ClipKeys.Poses(c, HumanoidJoints.LeftUpperLeg, (0, -12, 0, 0), (2f, -12, 0, 0));
        ClipKeys.Poses(c, HumanoidJoints.LeftLowerLeg, (0, 10, 0, 0), (2f, 10, 0, 0));
        ClipKeys.Poses(c, HumanoidJoints.RightUpperLeg, (0, 8, 0, 0), (2f, 8, 0, 0));
        return c;
    }

    /// <summary>One shot from the aimed rifle: a recoil kick and recovery.</summary>
    public static AnimationClip Shoot()
    {
        var c = new AnimationClip("shoot", 0.35f, loop: false);
        // Starts and ends on the pose that begins Aim, so the two clips join cleanly. The kick
        // takes 0.05 seconds and the recovery 0.3.
        HoldRifle(c, 0f, 0f);
        HoldRifle(c, 0.05f, 1f);
        HoldRifle(c, 0.35f, 0f);
        ClipKeys.Poses(c, HumanoidJoints.LeftUpperLeg, (0, -12, 0, 0), (0.35f, -12, 0, 0));
        ClipKeys.Poses(c, HumanoidJoints.LeftLowerLeg, (0, 10, 0, 0), (0.35f, 10, 0, 0));
        ClipKeys.Poses(c, HumanoidJoints.RightUpperLeg, (0, 8, 0, 0), (0.35f, 8, 0, 0));
        // Fires as the clip starts, before the recoil builds up.
        c.AddEvent(0f, "Fire");
        return c;
    }

    /// <summary>Knees buckle and the body falls on its back; held at the end.</summary>
    public static AnimationClip Die()
    {
        var c = new AnimationClip("die", 1.2f, loop: false);
        // The hips rest at 0.95 for a body of Height 1, so a drop of 0.84 leaves them 0.11 up,
        // about half the depth of the pelvis, which then lies on the ground.
        c.Move(HumanoidJoints.Hips, 0f, Vector3.Zero).Move(HumanoidJoints.Hips, 0.35f, new Vector3(0, -0.2f, -0.05f))
         .Move(HumanoidJoints.Hips, 0.9f, new Vector3(0, -0.82f, -0.35f)).Move(HumanoidJoints.Hips, 1.2f, new Vector3(0, -0.84f, -0.38f));
        // Everything hangs from the hips, so pitching them back by 88 degrees lays the whole body
        // down. The other joints only add to that.
        ClipKeys.Poses(c, HumanoidJoints.Hips, (0, 0, 0, 0), (0.35f, -10, 0, 0), (0.9f, -84, 0, 6), (1.2f, -88, 0, 6));
        // The torso first folds forward as the knees give way at 0.35, then straightens out to lie
        // flat.
        ClipKeys.Poses(c, HumanoidJoints.Spine, (0, 0, 0, 0), (0.35f, 25, 0, 0), (0.9f, -5, 0, 0), (1.2f, 0, 0, 0));
        ClipKeys.Poses(c, HumanoidJoints.Head, (0, 0, 0, 0), (0.5f, -25, 0, 0), (1.0f, 10, 20, 0), (1.2f, 5, 30, 0));
        // Left and right differ in the limb keys below, so the body doesn't come to rest in a
        // symmetric pose.
        ClipKeys.Poses(c, HumanoidJoints.LeftUpperLeg, (0, 0, 0, 0), (0.35f, -40, 0, 0), (0.9f, -10, 0, -8), (1.2f, -5, 0, -10));
        ClipKeys.Poses(c, HumanoidJoints.RightUpperLeg, (0, 0, 0, 0), (0.35f, -30, 0, 0), (0.9f, -30, 0, 8), (1.2f, -25, 0, 10));
        ClipKeys.Poses(c, HumanoidJoints.LeftLowerLeg, (0, 0, 0, 0), (0.35f, 60, 0, 0), (0.9f, 15, 0, 0), (1.2f, 10, 0, 0));
        ClipKeys.Poses(c, HumanoidJoints.RightLowerLeg, (0, 0, 0, 0), (0.35f, 50, 0, 0), (0.9f, 40, 0, 0), (1.2f, 35, 0, 0));
        // The growing roll spreads the arms out to the sides as the body lands.
        ClipKeys.Poses(c, HumanoidJoints.LeftUpperArm, (0, 0, 0, 0), (0.4f, -60, 0, -30), (0.9f, -10, 0, -70), (1.2f, 0, 0, -75));
        ClipKeys.Poses(c, HumanoidJoints.RightUpperArm, (0, 0, 0, 0), (0.4f, -50, 0, 30), (0.9f, -20, 0, 60), (1.2f, -10, 0, 65));
        ClipKeys.Poses(c, HumanoidJoints.LeftLowerArm, (0, 0, 0, 0), (0.6f, -40, 0, 0), (1.2f, -20, 0, 0));
        ClipKeys.Poses(c, HumanoidJoints.RightLowerArm, (0, 0, 0, 0), (0.6f, -30, 0, 0), (1.2f, -45, 0, 0));
        return c;
    }

    /// <summary>A jolt backwards from a hit, and back.</summary>
    public static AnimationClip Hit()
    {
        var c = new AnimationClip("hit", 0.4f, loop: false);
        // Each track in this clip starts and ends at zero, so the body returns to its rest pose.
        c.Move(HumanoidJoints.Hips, 0f, Vector3.Zero).Move(HumanoidJoints.Hips, 0.08f, new Vector3(0, -0.02f, -0.06f)).Move(HumanoidJoints.Hips, 0.4f, Vector3.Zero);
        ClipKeys.Poses(c, HumanoidJoints.Spine, (0, 0, 0, 0), (0.08f, -12, 8, 0), (0.4f, 0, 0, 0));
        ClipKeys.Poses(c, HumanoidJoints.Chest, (0, 0, 0, 0), (0.08f, -10, 0, 4), (0.4f, 0, 0, 0));
        // Head and arms peak at 0.1, just after the torso's 0.08, so they trail the jolt. Spine,
        // chest and head together tip the head back by about 40 degrees.
        ClipKeys.Poses(c, HumanoidJoints.Head, (0, 0, 0, 0), (0.1f, -18, 0, 0), (0.4f, 0, 0, 0));
        ClipKeys.Poses(c, HumanoidJoints.LeftUpperArm, (0, 0, 0, 0), (0.1f, -25, 0, -20), (0.4f, 0, 0, 0));
        ClipKeys.Poses(c, HumanoidJoints.RightUpperArm, (0, 0, 0, 0), (0.1f, -25, 0, 20), (0.4f, 0, 0, 0));
        return c;
    }

    /// <summary>Squatting low, leaning forward, with a slow sway.</summary>
    public static AnimationClip Crouch()
    {
        var c = Cyclic("crouch", 2f);
        // Four samples suffice, since they fall on the sine's zeros and peaks. The drop of 0.40
        // has to suit the leg angles below: with a thigh of 0.45 and a shin of 0.43 they shorten
        // the left leg by about 0.43 and the right by about 0.35.
        ClipKeys.Shift(c, HumanoidJoints.Hips, 4, p => new Vector3(0, -0.40f + 0.01f * ClipKeys.S(p), 0));
        ClipKeys.Turn(c, HumanoidJoints.LeftUpperLeg, 4, _ => E(-75f, 0, -5f));
        ClipKeys.Turn(c, HumanoidJoints.RightUpperLeg, 4, _ => E(-60f, 0, 5f));
        ClipKeys.Turn(c, HumanoidJoints.LeftLowerLeg, 4, _ => E(115f));
        ClipKeys.Turn(c, HumanoidJoints.RightLowerLeg, 4, _ => E(105f));
        // Thigh, knee and foot add up to zero on both sides (-75 + 115 - 40 and -60 + 105 - 45),
        // which keeps the feet flat. Change these angles together.
        ClipKeys.Turn(c, HumanoidJoints.LeftFoot, 4, _ => E(-40f));
        ClipKeys.Turn(c, HumanoidJoints.RightFoot, 4, _ => E(-45f));
        ClipKeys.Turn(c, HumanoidJoints.Spine, 4, p => E(25f + 2f * ClipKeys.S(p)));
        // Takes back most of the spine's 25 degree lean, so the head looks ahead.
        ClipKeys.Turn(c, HumanoidJoints.Head, 4, _ => E(-20f));
        ClipKeys.Turn(c, HumanoidJoints.LeftUpperArm, 4, _ => E(-45f, 0, -10f));
        ClipKeys.Turn(c, HumanoidJoints.RightUpperArm, 4, _ => E(-55f, 0, 10f));
        ClipKeys.Turn(c, HumanoidJoints.LeftLowerArm, 4, _ => E(-50f));
        ClipKeys.Turn(c, HumanoidJoints.RightLowerArm, 4, _ => E(-40f));
        return c;
    }

    /// <summary>Airborne: legs tucked, arms up for balance (jump and fall).</summary>
    public static AnimationClip Jump()
    {
        var c = Cyclic("jump", 0.8f);
        // The legs drift in opposite directions by 5 degrees: at phase 0.25 the left is at -50 and
        // the right at -10, at 0.75 they are at -40 and -20.
        ClipKeys.Turn(c, HumanoidJoints.LeftUpperLeg, 8, p => E(-45f - 5f * ClipKeys.S(p)));
        ClipKeys.Turn(c, HumanoidJoints.RightUpperLeg, 8, p => E(-15f + 5f * ClipKeys.S(p)));
        ClipKeys.Turn(c, HumanoidJoints.LeftLowerLeg, 8, _ => E(70f));
        ClipKeys.Turn(c, HumanoidJoints.RightLowerLeg, 8, _ => E(45f));
        // The roll lifts the arms sideways, the left with a negative and the right with a positive
        // sign, and both rise and sink together by 5 degrees.
        ClipKeys.Turn(c, HumanoidJoints.LeftUpperArm, 8, p => E(-40f, 0, -45f - 5f * ClipKeys.S(p)));
        ClipKeys.Turn(c, HumanoidJoints.RightUpperArm, 8, p => E(-40f, 0, 45f + 5f * ClipKeys.S(p)));
        ClipKeys.Turn(c, HumanoidJoints.LeftLowerArm, 8, _ => E(-30f));
        ClipKeys.Turn(c, HumanoidJoints.RightLowerArm, 8, _ => E(-30f));
        ClipKeys.Turn(c, HumanoidJoints.Spine, 8, _ => E(8f));
        return c;
    }
}
