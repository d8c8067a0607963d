using System.Numerics;
using Hotzone.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Hotzone.Engine.Physics;

/// <summary>
/// An upright capsule moved by <see cref="Move"/> with move and slide: it stops at and slides along static and
/// kinematic colliders, climbs steps up to <see cref="StepOffset"/>, does not walk up slopes steeper than
/// <see cref="SlopeLimit"/>, snaps down small steps while grounded, and pushes dynamic rigid bodies it walks into.
/// It is a collider itself (ray casts hit it; <see cref="Physics.IgnoreCollision"/> applies to it). The capsule
/// keeps <see cref="SkinWidth"/> of clearance from what it touches. Rotation and scale of the transform do not
/// change the capsule.
/// </summary>
public sealed class CharacterMover : Collider
{
    public float Radius = 0.5f;
    /// <summary>Full height including both caps.</summary>
    public float Height = 2f;
    /// <summary>Capsule centre relative to the transform position.</summary>
    public Vector3 Center;
    public float StepOffset = 0.3f;
    /// <summary>Steepest walkable slope in degrees.</summary>
    public float SlopeLimit = 45f;
    public float SkinWidth = 0.02f;
    /// <summary>Velocity change given to a dynamic body walked into, as a fraction of the walking speed.</summary>
    public float PushFactor = 0.5f;

    public bool IsGrounded { get; private set; }
    public bool CollidedAbove { get; private set; }
    public bool CollidedSides { get; private set; }
    public CollisionFlags LastFlags { get; private set; }
    /// <summary>Actual velocity of the last move.</summary>
    public Vector3 Velocity { get; private set; }
    /// <summary>Normal of the ground under the capsule when grounded.</summary>
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;

    float builtRadius, builtHeight;
    Vector3 builtCenter;
    // room for a crowd, so a mover among many others does not grow them while it moves
    readonly List<Rigidbody> pushed = new(8);
    readonly List<IDynamicTreeProxy> nearby = new(64);
    DynamicTree.SweepCastFilterPre? pre;
    DynamicTree.SweepCastFilterPost? post;

    float HalfLength => MathF.Max(0f, Height * 0.5f - Radius);

    // ---- registration (called by PhysicsSystem) ----

    internal string? Build()
    {
        if (!(Radius > 0) || !(Height > 0) || !float.IsFinite(Radius + Height)) return $"radius {Radius} and height {Height} must be positive";
        shapes.Clear();
        shapes.Add(new ColliderShape(new CapsuleShape(Radius, 2 * HalfLength), this, JVector.Zero, JMatrix.Identity));
        builtRadius = Radius; builtHeight = Height; builtCenter = Center;
        return null;
    }

    internal override string? BuildShapes(Vector3 scale, JVector translation, JMatrix linear, List<RigidBodyShape> into) => Build();
    internal override bool DimensionsChanged() => builtRadius != Radius || builtHeight != Height || builtCenter != Center;

    internal override void LocalTriangles(List<(Vector3, Vector3, Vector3)> into) =>
        AddBox(into, Center, new Vector3(2 * Radius, MathF.Max(Height, 2 * Radius), 2 * Radius));

    internal void SyncFromTransform()
    {
        if (body is null) return;
        if (DimensionsChanged())
        {
            if (Build() is { } error) { Log.Write($"Physics: {Describe()}: {error}."); return; }
            body.ClearShapes(MassInertiaUpdateMode.Preserve);
            body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        }
        var t = Transform;
        if (t.Version == builtVersion) return;
        body.Position = (t.Position + Center).ToJ();
        builtVersion = t.Version;
    }

    // ---- moving ----

    Vector3 WorldCenter => Transform.Position + Center;
    float CosSlope => MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * MathF.PI / 180f);

    /// <summary>Moves by <paramref name="motion"/> (world space, this frame's displacement) and reports what it ran into.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var sys = system;
        if (sys is null || body is null || !float.IsFinite(motion.X + motion.Y + motion.Z)) return CollisionFlags.None;
        sys.EnsureSynced();
        SyncFromTransform();
        pushed.Clear();

        var start = WorldCenter;
        var center = Depenetrate(start);
        var flags = CollisionFlags.None;
        bool wasGrounded = IsGrounded;
        var horizontal = new Vector3(motion.X, 0, motion.Z);
        float horizLen = horizontal.Length();
        float up = MathF.Max(0, motion.Y), fall = MathF.Max(0, -motion.Y);

        if (up > 0)
        {
            float moved = SweepMove(ref center, Vector3.UnitY, up, out var hitUp, out _, out _);
            if (hitUp) flags |= CollisionFlags.Above;
            _ = moved;
        }

        bool canStep = wasGrounded && up <= 0 && horizLen > 1e-6f && StepOffset > 0;
        float snap = wasGrounded && up <= 0 ? MathF.Max(StepOffset, SkinWidth * 2) : 0f;

        var result = Attempt(center, horizontal, canStep ? StepOffset : 0f, fall, snap, out var attemptFlags, out bool grounded, out var groundNormal, out bool landedUnwalkable);
        if (canStep && (landedUnwalkable || !grounded))
        {
            // a step up that ends on a steep surface (or nowhere) is a slope, not a step: walk without it
            pushed.Clear();
            result = Attempt(center, horizontal, 0f, fall, snap, out attemptFlags, out grounded, out groundNormal, out _);
        }
        center = result;
        flags |= attemptFlags;

        var delta = center - start;
        Transform.Position += delta;
        body.Position = center.ToJ();
        builtVersion = Transform.Version;

        float dt = Time.DeltaTime;
        Velocity = dt > 0 ? delta / dt : Vector3.Zero;
        IsGrounded = grounded;
        GroundNormal = grounded ? groundNormal : Vector3.UnitY;
        CollidedAbove = (flags & CollisionFlags.Above) != 0;
        CollidedSides = (flags & CollisionFlags.Sides) != 0;
        LastFlags = flags;
        Push(horizontal, horizLen, dt);
        return flags;
    }

    Vector3 Attempt(Vector3 center, Vector3 horizontal, float stepUp, float fall, float snap,
        out CollisionFlags flags, out bool grounded, out Vector3 groundNormal, out bool landedUnwalkable)
    {
        flags = CollisionFlags.None;
        grounded = false; landedUnwalkable = false; groundNormal = Vector3.UnitY;
        float feet = center.Y - HalfLength - Radius;
        float lifted = stepUp > 0 ? SweepMove(ref center, Vector3.UnitY, stepUp, out _, out _, out _) : 0f;

        center = Slide(center, horizontal, ref flags);

        float down = lifted + fall;
        float reach = down + snap;
        if (reach <= 0) return center;
        var probe = center;
        float moved = SweepMove(ref probe, -Vector3.UnitY, reach, out bool hit, out var normal, out var point);
        if (hit)
        {
            // a step up may only land on ground no higher than the step offset above the feet
            bool walkable = IsWalkable(normal, point, probe) && (stepUp <= 0 || point.Y - feet <= StepOffset + SkinWidth + 1e-3f);
            center = probe;
            flags |= CollisionFlags.Below;
            if (walkable) { grounded = true; groundNormal = normal; }
            else landedUnwalkable = true;
        }
        else center -= Vector3.UnitY * MathF.Min(moved, down);
        return center;
    }

    /// <summary>Walkable by slope, or the top edge of a step (the face beyond the edge is walkable).</summary>
    bool IsWalkable(Vector3 normal, Vector3 point, Vector3 center)
    {
        if (normal.Y >= CosSlope - 1e-4f) return true;
        var away = new Vector3(point.X - center.X, 0, point.Z - center.Z);
        if (away.LengthSquared() < 1e-10f) return false;
        away = Vector3.Normalize(away);
        var from = point + away * 0.02f + Vector3.UnitY * 0.05f;
        return system!.Raycast(from, -Vector3.UnitY, out var h, 0.1f, -1, QueryTriggers.Ignore) &&
               h.Collider != this && h.Normal.Y >= CosSlope - 1e-4f;
    }

    Vector3 Slide(Vector3 center, Vector3 motion, ref CollisionFlags flags)
    {
        var remaining = motion;
        var prevNormal = Vector3.Zero;
        for (int iter = 0; iter < 5; iter++)
        {
            float len = remaining.Length();
            if (len < 1e-6f) break;
            var dir = remaining / len;
            float moved = SweepMove(ref center, dir, len, out bool hit, out var normal, out _);
            if (!hit) break;
            flags |= CollisionFlags.Sides;
            remaining -= dir * moved;
            // sideways movement never climbs: slide along the horizontal part of the surface normal
            var n = new Vector3(normal.X, 0, normal.Z);
            if (n.LengthSquared() < 1e-8f) break;
            n = Vector3.Normalize(n);
            remaining = new Vector3(remaining.X, 0, remaining.Z);
            remaining -= n * Vector3.Dot(remaining, n);
            if (prevNormal != Vector3.Zero && Vector3.Dot(remaining, prevNormal) < 0)
            {
                // in a corner between two walls: move along their crease, or stop
                var crease = Vector3.Cross(prevNormal, n);
                if (crease.LengthSquared() < 1e-8f) break;
                crease = Vector3.Normalize(crease);
                remaining = crease * Vector3.Dot(remaining, crease);
            }
            prevNormal = n;
        }
        return center;
    }

    /// <summary>Sweeps the capsule and moves it up to the first contact less the skin; returns the distance moved.</summary>
    float SweepMove(ref Vector3 center, Vector3 dir, float distance, out bool hit, out Vector3 normal, out Vector3 point)
    {
        hit = Sweep(center, dir, distance + SkinWidth, out float d, out normal, out point);
        if (hit && d <= 0f)
        {
            // overlapping at the start: get out, then try once more
            center = Depenetrate(center);
            hit = Sweep(center, dir, distance + SkinWidth, out d, out normal, out point);
            if (hit && d <= 0f) return 0f;
        }
        float move = hit ? MathF.Max(0f, MathF.Min(distance, d - SkinWidth)) : distance;
        center += dir * move;
        return move;
    }

    bool Sweep(Vector3 center, Vector3 dir, float distance, out float hitDistance, out Vector3 normal, out Vector3 point)
    {
        var sys = system!;
        // the filters are made once and read the system from the field: a captured local would cost an object per sweep
        pre ??= p => system!.MoverBlocks(this, PhysicsSystem.ColliderOf(p));
        post ??= r =>
        {
            var c = PhysicsSystem.ColliderOf(r.Entity);
            if (c?.attached is { IsKinematic: false } rb) { if (!pushed.Contains(rb)) pushed.Add(rb); return false; }
            return true;
        };
        var pos = center.ToJ(); var d = dir.ToJ(); var q = JQuaternion.Identity;
        bool hit = sys.Jw.DynamicTree.SweepCastCapsule(Radius, HalfLength, in q, in pos, in d, distance, pre, post,
            out _, out _, out var pB, out var n, out float lambda);
        hitDistance = lambda;
        var nn = -n.ToV();
        normal = nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : -dir;
        point = pB.ToV();
        return hit;
    }

    Vector3 Depenetrate(Vector3 center)
    {
        var sys = system!;
        // inflated by the skin: touching counts as overlap for the sweeps, so get out to a skin of clearance
        var support = SupportPrimitives.CreateCapsule(Radius + SkinWidth, HalfLength);
        var qa = JQuaternion.Identity;
        var list = nearby;
        for (int iter = 0; iter < 4; iter++)
        {
            var ext = new Vector3(Radius, Radius + HalfLength, Radius) + new Vector3(SkinWidth);
            var box = new JBoundingBox((center - ext).ToJ(), (center + ext).ToJ());
            list.Clear();
            sys.Jw.DynamicTree.Query(list, in box);
            bool moved = false;
            foreach (var p in list)
            {
                var c = PhysicsSystem.ColliderOf(p);
                if (p is not RigidBodyShape shape || !sys.MoverBlocks(this, c) || c!.attached is { IsKinematic: false }) continue;
                var b = shape.RigidBody;
                var qb = b.Orientation; var pa = center.ToJ(); var pb = b.Position;
                bool overlaps;
                Vector3 n;
                float pen;
                if (RoundOf(shape) is { } round) overlaps = RoundOverlap(center, Radius + SkinWidth, round, b, out n, out pen);
                else
                {
                    overlaps = NarrowPhase.MprEpa(in support, in shape, in qa, in qb, in pa, in pb, out _, out _, out var jn, out pen, 1e-6f);
                    n = jn.ToV();
                }
                if (overlaps)
                {
                    center -= n * (MathF.Max(pen, 0f) + 1e-4f);
                    moved = true;
                }
            }
            if (!moved) break;
        }
        return center;
    }

    /// <summary>
    /// A sphere or capsule, bare or placed in its body by a move and a turn (not a scale): its radius, half length,
    /// centre and axis in the body's frame; null for other shapes.
    /// </summary>
    static (float radius, float halfLength, Vector3 offset, Vector3 axis)? RoundOf(RigidBodyShape shape)
    {
        var inner = shape;
        var offset = Vector3.Zero;
        var axis = Vector3.UnitY;
        if (shape is TransformedShape ts)
        {
            var m = ts.Transformation;
            var x = JVector.Transform(JVector.UnitX, m).ToV();
            var y = JVector.Transform(JVector.UnitY, m).ToV();
            var z = JVector.Transform(JVector.UnitZ, m).ToV();
            const float tol = 1e-4f;
            if (MathF.Abs(x.LengthSquared() - 1f) > tol || MathF.Abs(y.LengthSquared() - 1f) > tol || MathF.Abs(z.LengthSquared() - 1f) > tol ||
                MathF.Abs(Vector3.Dot(x, y)) > tol || MathF.Abs(Vector3.Dot(y, z)) > tol || MathF.Abs(Vector3.Dot(x, z)) > tol)
                return null;
            inner = ts.OriginalShape;
            offset = ts.Translation.ToV();
            axis = y;
        }
        return inner switch
        {
            SphereShape s => (s.Radius, 0f, offset, axis),
            CapsuleShape c => (c.Radius, c.Length * 0.5f, offset, axis),
            _ => null,
        };
    }

    /// <summary>
    /// Exact overlap of this upright capsule (centre, radius) with a sphere or y-axis capsule on a body: the normal
    /// from this capsule towards the other and the depth. Round shapes make the general test iterate long.
    /// </summary>
    bool RoundOverlap(Vector3 center, float radius, (float radius, float halfLength, Vector3 offset, Vector3 axis) other, RigidBody body,
        out Vector3 normal, out float depth)
    {
        var q = body.Orientation.ToQ();
        var otherCenter = body.Position.ToV() + Vector3.Transform(other.offset, q);
        var axis = Vector3.Transform(other.axis, q) * other.halfLength;
        var a0 = center - new Vector3(0f, HalfLength, 0f);
        var a1 = center + new Vector3(0f, HalfLength, 0f);
        var (pa, pb) = Mathx.ClosestPointsOnSegments(a0, a1, otherCenter - axis, otherCenter + axis);
        var d = pb - pa;
        float dist = d.Length();
        depth = radius + other.radius - dist;
        if (depth <= 0f)
        {
            normal = Vector3.Zero;
            return false;
        }
        if (dist > 1e-6f) normal = d / dist;
        else
        {
            var flat = new Vector3(otherCenter.X - center.X, 0f, otherCenter.Z - center.Z);
            normal = flat.LengthSquared() > 1e-12f ? Vector3.Normalize(flat) : Vector3.UnitX;
        }
        return true;
    }

    void Push(Vector3 horizontal, float horizLen, float dt)
    {
        if (pushed.Count == 0 || horizLen < 1e-6f || !(dt > 0)) return;
        var dir = horizontal / horizLen;
        float speed = horizLen / dt;
        foreach (var rb in pushed)
        {
            float along = Vector3.Dot(rb.Velocity, dir);
            float target = speed * PushFactor;
            if (along < target) rb.AddForce(dir * (target - along), ForceMode.VelocityChange);
        }
        pushed.Clear();
    }
}
