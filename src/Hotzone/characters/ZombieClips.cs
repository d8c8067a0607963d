/*
 * Builds the zombie's looping clips for the shared humanoid joints. Idle and walk sample functions
 * of the cycle position at N points, and the attack uses a few hand-set poses instead.
 * CharacterModels joins the result of All with the standard, blob and camera clips in one library,
 * so a new clip must be listed in All to get there.
 */
using System.Numerics;
using Hotzone.Engine.Animation;

namespace Hotzone.Characters;

/// <summary>The zombie's clips on the humanoid joints: zombie_idle, zombie_walk, zombie_attack.</summary>
public static class ZombieClips
{
    const int N = 16; // samples per cycle
    /// <summary>
    /// Short form for the angles of one joint; axes left out stay 0.
    /// </summary>
    static Vector3 E(float x, float y = 0f, float z = 0f) => new(x, y, z);

    public static IEnumerable<AnimationClip> All() => [ZombieIdle(), ZombieWalk(), ZombieAttack()];

    /// <summary>
    /// Linear interpolation goes with the sampled clips, whose N samples already trace the curve.
    /// ZombieAttack has sparse keys and doesn't use this helper.
    /// </summary>
    static AnimationClip Cyclic(string name, float length) =>
        new(name, length, loop: true) { DefaultInterpolation = Interpolation.Linear };

    public static AnimationClip ZombieIdle()
    {
        var c = Cyclic("zombie_idle", 2.6f);
        ClipKeys.Turn(c, HumanoidJoints.Spine, N, p => E(3f * ClipKeys.S(2f * p), 0, 5f * ClipKeys.S(p)));
        ClipKeys.Turn(c, HumanoidJoints.Head, N, p => E(5f, 10f * ClipKeys.S(p + 0.2f), -12f * ClipKeys.S(p)));
        // The arms have different base angles and opposite signs, so they never mirror each other:
        // a sine term of 1 gives -59 left and -61 right, a term of -1 gives -71 and -49.
        ClipKeys.Turn(c, HumanoidJoints.LeftUpperArm, N, p => E(-65f + 6f * ClipKeys.S(p), 0, -5f));
        ClipKeys.Turn(c, HumanoidJoints.RightUpperArm, N, p => E(-55f - 6f * ClipKeys.S(p), 0, 8f));
        ClipKeys.Turn(c, HumanoidJoints.LeftLowerArm, N, p => E(-15f - 5f * ClipKeys.S(p)));
        ClipKeys.Turn(c, HumanoidJoints.RightLowerArm, N, p => E(-25f));
        // The lambda ignores its argument, so this leg holds a fixed bend throughout the clip.
        ClipKeys.Turn(c, HumanoidJoints.LeftUpperLeg, N, _ => E(-8f, 0, -3f));
        ClipKeys.Turn(c, HumanoidJoints.LeftLowerLeg, N, _ => E(14f));
        ClipKeys.Shift(c, HumanoidJoints.Hips, N, p => new Vector3(0.02f * ClipKeys.S(p), -0.03f, 0));
        return c;
    }

    /// <summary>A slow, lurching shuffle with both arms reaching forward.</summary>
    public static AnimationClip ZombieWalk()
    {
        var c = Cyclic("zombie_walk", 1.4f);
        // The leg swing comes from the shared humanoid cycle; the calls below add the arms, spine,
        // head and hips.
        HumanoidClips.LegCycle(c, swing: 18f, knee: 30f);
        ClipKeys.Turn(c, HumanoidJoints.LeftUpperArm, N, p => E(-78f + 8f * ClipKeys.S(p), 0, -6f));
        ClipKeys.Turn(c, HumanoidJoints.RightUpperArm, N, p => E(-72f - 8f * ClipKeys.S(p), 0, 6f));
        ClipKeys.Turn(c, HumanoidJoints.LeftLowerArm, N, _ => E(-12f));
        ClipKeys.Turn(c, HumanoidJoints.RightLowerArm, N, _ => E(-20f));
        ClipKeys.Turn(c, HumanoidJoints.Spine, N, p => E(6f, 5f * ClipKeys.S(p), 8f * ClipKeys.S(p)));
        ClipKeys.Turn(c, HumanoidJoints.Head, N, p => E(0f, 0f, -10f * ClipKeys.S(p)));
        // The offset of -0.04 outweighs the 0.02 bob, so the hips stay lowered: cosine terms of 1
        // and -1 give -0.02 and -0.06.
        ClipKeys.Shift(c, HumanoidJoints.Hips, N, p => new Vector3(0.03f * ClipKeys.S(p), 0.02f * ClipKeys.C(2f * p) - 0.04f, 0));
        // Both steps share one event name, so a listener must read StringParameter to tell the
        // feet apart.
        c.AddEvent(new AnimationEvent(0.25f, "Footstep") { StringParameter = "left" });
        c.AddEvent(new AnimationEvent(0.75f, "Footstep") { StringParameter = "right" });
        return c;
    }

    /// <summary>Both arms rise and claw down once a second (loops while attacking).</summary>
    public static AnimationClip ZombieAttack()
    {
        var c = new AnimationClip("zombie_attack", 1.0f, loop: true);
        // The first number of each pose is its time. First and last poses are equal, here and for
        // the other joints, so the loop restarts without a jump. The left arm peaks at 0.35 and is
        // down at 0.55; the right follows 0.05 later.
        ClipKeys.Poses(c, HumanoidJoints.LeftUpperArm, (0, -75, 0, -5), (0.35f, -140, 0, -15), (0.55f, -35, 0, 5), (1f, -75, 0, -5));
        ClipKeys.Poses(c, HumanoidJoints.RightUpperArm, (0, -75, 0, 5), (0.4f, -145, 0, 15), (0.6f, -30, 0, -5), (1f, -75, 0, 5));
        ClipKeys.Poses(c, HumanoidJoints.LeftLowerArm, (0, -15, 0, 0), (0.35f, -40, 0, 0), (0.55f, -5, 0, 0), (1f, -15, 0, 0));
        ClipKeys.Poses(c, HumanoidJoints.RightLowerArm, (0, -15, 0, 0), (0.4f, -45, 0, 0), (0.6f, -5, 0, 0), (1f, -15, 0, 0));
        ClipKeys.Poses(c, HumanoidJoints.Spine, (0, 0, 0, 0), (0.35f, -10, 0, 0), (0.58f, 22, 0, 0), (1f, 0, 0, 0));
        ClipKeys.Poses(c, HumanoidJoints.Head, (0, 0, 0, 0), (0.35f, -15, 0, 0), (0.58f, 10, 0, 0), (1f, 0, 0, 0));
        ClipKeys.Poses(c, HumanoidJoints.LeftUpperLeg, (0, -20, 0, 0), (1f, -20, 0, 0));
        ClipKeys.Poses(c, HumanoidJoints.LeftLowerLeg, (0, 25, 0, 0), (1f, 25, 0, 0));
        ClipKeys.Poses(c, HumanoidJoints.RightUpperLeg, (0, 12, 0, 0), (1f, 12, 0, 0));
        // Fires when the left arm reaches its lowest pose, so the event must move if that key
        // does.
        c.AddEvent(0.55f, "Strike");
        return c;
    }
}
