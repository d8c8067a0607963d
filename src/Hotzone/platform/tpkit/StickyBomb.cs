using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Physics;

namespace Hotzone.Platform.TpKit;

/// <summary>
/// A thrown bomb that sticks to the first thing it touches (other than its thrower) and arms its
/// <see cref="Explosive"/> there. It follows a moving object it stuck to; if that object goes, it stays where it was.
/// </summary>
public sealed class StickyBomb : Component, IThrowable
{
    [NonSerialized] public GameObject? Thrower;
    [NonSerialized] public bool Stuck;
    /// <summary>The transform it stuck to, and its pose in that transform's frame.</summary>
    [NonSerialized] public Transform? StuckTo;
    Vector3 localPosition;
    Quaternion localRotation;

    public void OnThrown(GameObject? thrower) => Thrower = thrower;

    protected override void OnCollisionEnter(Collision collision) => StickTo(collision.Collider);

    /// <summary>Sticks to a collider's object now and arms the bomb (only the first call acts).</summary>
    public void StickTo(Collider? other)
    {
        if (Stuck || !other.Exists()) return;
        if (Thrower.Exists() && other.Transform.IsChildOf(Thrower.Transform)) return;
        if (other.Transform.IsChildOf(Transform)) return;
        Stuck = true;
        var rb = GetComponent<Rigidbody>();
        if (rb is not null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.IsKinematic = true;
        }
        StuckTo = other.Transform;
        Matrix4x4.Invert(StuckTo.LocalToWorld, out var toLocal);
        localPosition = Vector3.Transform(Transform.Position, toLocal);
        localRotation = Quaternion.Inverse(StuckTo.Rotation) * Transform.Rotation;
        GetComponent<Explosive>()?.Arm();
    }

    protected override void OnLateUpdate()
    {
        if (!Stuck || !StuckTo.Exists()) return;
        Transform.Position = Vector3.Transform(localPosition, StuckTo.LocalToWorld);
        Transform.Rotation = StuckTo.Rotation * localRotation;
    }
}
