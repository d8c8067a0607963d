using System.Numerics;
using Hotzone.Engine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Hotzone.Engine.Physics;

/// <summary>
/// Makes the colliders on its object and below it (down to the next rigid body) move as one body. Dynamic bodies are
/// simulated at the fixed step and write their pose back to the transform after each step; a kinematic body follows
/// its transform and pushes dynamic ones. Setting the transform of a dynamic body in code teleports it.
/// Authored fields are read at every fixed step.
/// </summary>
public sealed class Rigidbody : Component
{
    public float Mass = 1f;
    public bool IsKinematic;
    public bool UseGravity = true;
    /// <summary>Linear drag per second: velocity shrinks by the factor 1 / (1 + drag·dt) per step.</summary>
    public float Drag;
    public float AngularDrag = 0.05f;
    public RigidbodyConstraints Constraints;

    internal PhysicsSystem? system;
    internal RigidBody? body;
    internal readonly List<Collider> colliders = new(2);
    internal int writtenVersion = -1;
    internal float appliedMass = -1f;
    internal RigidbodyConstraints appliedConstraints;
    internal int dynamicIndex = -1;
    Vector3 pendingVelocity, pendingAngular;

    public Vector3 Velocity
    {
        get => body is not null ? body.Velocity.ToV() : pendingVelocity;
        set { if (body is not null) { body.Velocity = value.ToJ(); body.SetActivationState(true); } else pendingVelocity = value; }
    }

    /// <summary>Angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => body is not null ? body.AngularVelocity.ToV() : pendingAngular;
        set { if (body is not null) { body.AngularVelocity = value.ToJ(); body.SetActivationState(true); } else pendingAngular = value; }
    }

    public bool IsSleeping => body is not null && !body.IsActive;
    public void WakeUp() => body?.SetActivationState(true);
    public void Sleep() => body?.SetActivationState(false);

    public IReadOnlyList<Collider> Colliders => colliders;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (body is null || IsKinematic) return;
        PhysicsSystem.ApplySettings(this);
        switch (mode)
        {
            case ForceMode.Force:
                var f = force.ToJ();
                body.AddForce(f, true);
                break;
            case ForceMode.Acceleration:
                var fa = (force * body.Mass).ToJ();
                body.AddForce(fa, true);
                break;
            case ForceMode.Impulse:
                body.Velocity += (force / body.Mass).ToJ();
                body.SetActivationState(true);
                break;
            case ForceMode.VelocityChange:
                body.Velocity += force.ToJ();
                body.SetActivationState(true);
                break;
        }
    }

    public void AddImpulse(Vector3 impulse) => AddForce(impulse, ForceMode.Impulse);

    /// <summary>An impulse at a world point (changes spin too).</summary>
    public void AddImpulseAtPosition(Vector3 impulse, Vector3 point)
    {
        if (body is null || IsKinematic) return;
        var i = impulse.ToJ(); var p = point.ToJ();
        body.ApplyImpulse(i, p, true);
    }

    /// <summary>Torque in N·m over the fixed step.</summary>
    public void AddTorque(Vector3 torque)
    {
        if (body is null || IsKinematic) return;
        body.Torque += torque.ToJ();
        body.SetActivationState(true);
    }

    protected internal override void OnEnable() => PhysicsSystem.For(World.Current).AddRigidbody(this);
    protected internal override void OnDisable() => system?.RemoveRigidbody(this);

    internal void TakePending()
    {
        if (body is null) return;
        if (pendingVelocity != Vector3.Zero) body.Velocity = pendingVelocity.ToJ();
        if (pendingAngular != Vector3.Zero) body.AngularVelocity = pendingAngular.ToJ();
        pendingVelocity = pendingAngular = Vector3.Zero;
    }

    internal static MotionAxes Axes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }
}
