using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Physics;

namespace Hotzone.Demos;

/// <summary>
/// A stack of dynamic crates (the rigid bodies below this object) and a ball held at the top of a slope: the ball is
/// let go <see cref="Delay"/> seconds after the start and rolls into the stack; <see cref="Restack"/> puts crates and
/// ball back and lets the ball go again after the delay. With <see cref="Repeat"/> above 0 it restacks on its own.
/// </summary>
public sealed class KnockdownRig : Component
{
    public Rigidbody? Ball;
    public float Delay = 2.5f;
    /// <summary>Seconds between automatic restacks; 0 never.</summary>
    public float Repeat;
    /// <summary>The ball keeps its authored constraints (a straight run down the chute) this long after it is let go, then moves freely.</summary>
    public float FreeAfter = 2f;

    RigidbodyConstraints ballConstraints;

    readonly List<(Rigidbody body, Vector3 position, Quaternion rotation)> poses = new();
    float sinceRestack;

    /// <summary>True once the ball rolls.</summary>
    public bool Released => Ball.Exists() && !Ball!.IsKinematic;

    protected override void OnStart()
    {
        poses.Clear();
        foreach (var rb in GameObject.GetComponentsInChildren<Rigidbody>())
            poses.Add((rb, rb.Transform.Position, rb.Transform.Rotation));
        if (Ball.Exists() && !poses.Exists(p => p.body == Ball))
            poses.Add((Ball!, Ball!.Transform.Position, Ball.Transform.Rotation));
        if (Ball.Exists()) ballConstraints = Ball!.Constraints;
        Hold();
    }

    protected override void OnUpdate()
    {
        sinceRestack += Time.DeltaTime;
        if (!Released && sinceRestack >= Delay && Ball.Exists())
        {
            Ball!.IsKinematic = false;
            Ball.WakeUp();
        }
        if (Released && sinceRestack >= Delay + FreeAfter) Ball!.Constraints = RigidbodyConstraints.None;
        if (Repeat > 0f && sinceRestack >= Delay + Repeat) Restack();
    }

    /// <summary>Crates and ball back where they started; the ball rolls again after <see cref="Delay"/>.</summary>
    public void Restack()
    {
        foreach (var (rb, position, rotation) in poses)
        {
            if (!rb.Exists()) continue;
            rb.Transform.Position = position;
            rb.Transform.Rotation = rotation;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        Hold();
    }

    void Hold()
    {
        sinceRestack = 0f;
        if (!Ball.Exists()) return;
        Ball!.IsKinematic = true;
        Ball.Constraints = ballConstraints;
    }
}
