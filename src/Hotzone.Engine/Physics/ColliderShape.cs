using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Hotzone.Engine.Physics;

/// <summary>A primitive shape placed in its body's frame, carrying the collider it belongs to.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Collider;

    public ColliderShape(RigidBodyShape inner, Collider collider, JVector translation, JMatrix linear)
        : base(inner, in translation, in linear) => Collider = collider;
}
