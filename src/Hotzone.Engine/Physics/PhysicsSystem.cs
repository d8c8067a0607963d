using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Navigation;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Hotzone.Engine.Physics;

/// <summary>
/// The physics of one world, over a Jitter2 world: colliders, rigid bodies and character movers, stepped at the
/// fixed step; trigger and collision events after each step; the queries behind <see cref="Physics"/>; the static
/// geometry for the navigation bake. Created on first use (<see cref="For"/>) and registered as a system and service.
/// <para>Static colliders that move are synchronized at the start of each fixed step and before the first query of
/// each frame; <see cref="SyncTransforms"/> forces it in between.</para>
/// </summary>
public sealed partial class PhysicsSystem : IEngineSystem, INavGeometryProvider, IDisposable
{
    readonly World world;
    internal readonly JWorld Jw;
    internal readonly string?[] LayerNames = new string?[32];
    readonly uint[] layerMatrix = new uint[32];
    readonly HashSet<long> ignoredPairs = new();
    readonly List<Collider> statics = new();
    readonly List<Rigidbody> rigidbodies = new();
    readonly List<CharacterMover> movers = new();
    readonly List<Collider> triggers = new();
    int nextId;
    long syncedFrame = -1;

    public PhysicsSystem(World world)
    {
        this.world = world;
        Jw = new JWorld { Gravity = new JVector(0, -9.81f, 0), SubstepCount = 2 };
        Jw.BroadPhaseFilter = new PairFilter(this);
        Array.Fill(layerMatrix, uint.MaxValue);
        LayerNames[0] = "Default";
        beginCollide = OnBeginCollide;
    }

    /// <summary>The physics system of a world, created and registered on first use.</summary>
    public static PhysicsSystem For(World world) => world.GetService<PhysicsSystem>() ?? world.AddSystem(new PhysicsSystem(world));

    internal static PhysicsSystem Current => For(World.Current);

    public Vector3 Gravity
    {
        get => Jw.Gravity.ToV();
        set => Jw.Gravity = value.ToJ();
    }

    public int StaticColliderCount => statics.Count;

    // ---- layers and ignored pairs ----

    public void SetLayerCollision(int a, int b, bool collide)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(nameof(a), $"Layers {a}, {b}: a layer lies in 0..31.");
        if (collide) { layerMatrix[a] |= 1u << b; layerMatrix[b] |= 1u << a; }
        else { layerMatrix[a] &= ~(1u << b); layerMatrix[b] &= ~(1u << a); }
    }

    public bool LayersCollide(int a, int b) => (layerMatrix[a] & (1u << b)) != 0;

    void EnsureId(Collider c)
    {
        if (c.id == 0) c.id = ++nextId;
    }

    static long PairKey(Collider a, Collider b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        EnsureId(a); EnsureId(b);
        if (ignore) ignoredPairs.Add(PairKey(a, b));
        else ignoredPairs.Remove(PairKey(a, b));
        a.body?.SetActivationState(true);
        b.body?.SetActivationState(true);
    }

    public bool IsCollisionIgnored(Collider a, Collider b) => a.id != 0 && b.id != 0 && ignoredPairs.Contains(PairKey(a, b));

    /// <summary>Whether two solid colliders may touch: both non-triggers, layers collide, pair not ignored.</summary>
    internal bool PairCollides(Collider a, Collider b) =>
        !a.IsTrigger && !b.IsTrigger && LayersCollide(a.Layer, b.Layer) && (ignoredPairs.Count == 0 || !IsCollisionIgnored(a, b));

    sealed class PairFilter(PhysicsSystem sys) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = ColliderOf(proxyA); var b = ColliderOf(proxyB);
            if (a is null || b is null) return true;
            if (a.attached is not null && a.attached == b.attached) return false;
            return sys.PairCollides(a, b);
        }
    }

    internal static Collider? ColliderOf(IDynamicTreeProxy? p) =>
        p is ColliderShape cs ? cs.Collider : (p as RigidBodyShape)?.RigidBody?.Tag as Collider;

    // ---- registration ----

    internal void AddCollider(Collider c)
    {
        if (c.body is not null) return;
        c.system = this;
        EnsureId(c);
        if (c is CharacterMover m) { AddMover(m); return; }
        var rb = c is MeshCollider ? null : c.GetComponentInParent<Rigidbody>();
        if (rb is not null && rb.body is not null) { Attach(c, rb); return; }
        if (rb is not null && rb.body is null && rb.IsActiveAndEnabled) { } // the rigid body registers it when it is added
        AddStatic(c);
    }

    void AddStatic(Collider c)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        c.shapes.Clear();
        var error = c.BuildShapes(scale, JVector.Zero, JMatrix.Identity, c.shapes);
        if (error is not null) { Refuse(c, error); return; }
        // a single unrotated primitive goes on the body bare (its exact ray test is much faster than the wrapped
        // shape's); the body then sits at the collider's centre
        c.staticOffset = Vector3.Zero;
        if (c.shapes.Count == 1 && c.shapes[0] is ColliderShape cs && cs.Transformation.Equals(JMatrix.Identity))
        {
            c.staticOffset = cs.Translation.ToV();
            c.shapes[0] = cs.OriginalShape;
        }
        var body = Jw.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Tag = c;
        body.AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);
        body.Position = StaticPosition(c, t);
        body.Orientation = t.Rotation.ToJ();
        c.body = body;
        c.attached = null;
        c.builtVersion = t.Version;
        c.builtScale = scale;
        c.staticIndex = statics.Count;
        statics.Add(c);
        if (c.IsTrigger) triggers.Add(c);
    }

    static JVector StaticPosition(Collider c, Transform t) =>
        (c.staticOffset == Vector3.Zero ? t.Position : t.Position + Vector3.Transform(c.staticOffset, t.Rotation)).ToJ();

    void Refuse(Collider c, string error)
    {
        c.shapes.Clear();
        world.Logger.WriteLine($"Physics: {c.Describe()} was not added: {error}.");
    }

    void Attach(Collider c, Rigidbody rb)
    {
        var rbT = rb.Transform; var t = c.Transform;
        var inv = Quaternion.Inverse(rbT.Rotation);
        var relRot = Quaternion.Normalize(inv * t.Rotation);
        var relPos = Vector3.Transform(t.Position - rbT.Position, inv);
        c.shapes.Clear();
        var error = c.BuildShapes(t.LossyScale, relPos.ToJ(), relRot.ToJMatrix(), c.shapes);
        if (error is not null) { Refuse(c, error); return; }
        c.body = rb.body;
        c.attached = rb;
        rb.colliders.Add(c);
        rb.body!.AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);
        UpdateMass(rb);
        if (c.IsTrigger) triggers.Add(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.body is null) return;
        if (c is CharacterMover m) RemoveMover(m);
        else if (c.attached is { } rb)
        {
            if (rb.body is not null)
            {
                foreach (var s in c.shapes) rb.body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                rb.colliders.Remove(c);
                UpdateMass(rb);
            }
        }
        else
        {
            Jw.Remove(c.body);
            int i = c.staticIndex;
            var last = statics[^1];
            statics[i] = last; last.staticIndex = i;
            statics.RemoveAt(statics.Count - 1);
            c.staticIndex = -1;
        }
        if (c.IsTrigger || triggers.Contains(c)) triggers.Remove(c);
        ForgetTriggerPairs(c);
        c.body = null;
        c.attached = null;
        c.shapes.Clear();
    }

    internal void RefreshCollider(Collider c)
    {
        if (c.body is null) return;
        RemoveCollider(c);
        if (c.IsActiveAndEnabled) AddCollider(c);
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb.body is not null) return;
        rb.system = this;
        var t = rb.Transform;
        var body = Jw.CreateRigidBody();
        body.Tag = rb;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        body.BeginCollide += beginCollide;
        body.Damping = (0f, 0f); // drag is applied per fixed step from the authored fields
        rb.body = body;
        rb.appliedMass = -1f;
        rb.appliedConstraints = RigidbodyConstraints.None;
        rb.writtenVersion = t.Version;
        rb.dynamicIndex = rigidbodies.Count;
        rigidbodies.Add(rb);
        foreach (var c in rb.GetComponentsInChildren<Collider>())
        {
            if (c is CharacterMover or MeshCollider || !c.IsActiveAndEnabled) continue;
            if (c.GetComponentInParent<Rigidbody>() != rb) continue;
            if (c.body is not null) RemoveCollider(c);
            AddCollider(c);
        }
        ApplySettings(rb);
        UpdateMass(rb);
        rb.TakePending();
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.body is null) return;
        var cols = colliderLists.Rent();
        cols.AddRange(rb.colliders);
        foreach (var c in cols) RemoveCollider(c);
        rb.body.BeginCollide -= beginCollide;
        Jw.Remove(rb.body);
        rb.body = null;
        int i = rb.dynamicIndex;
        var last = rigidbodies[^1];
        rigidbodies[i] = last; last.dynamicIndex = i;
        rigidbodies.RemoveAt(rigidbodies.Count - 1);
        rb.dynamicIndex = -1;
        // the colliders stay as static ones, unless their object is going inactive or away with the body
        foreach (var c in cols)
            if (c.IsActiveAndEnabled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy && !World.IsGoing(c)) AddCollider(c);
        colliderLists.Return(cols);
    }

    readonly ListPool<Collider> colliderLists = new();

    static void UpdateMass(Rigidbody rb)
    {
        if (rb.body is null) return;
        float mass = rb.Mass > 0 && float.IsFinite(rb.Mass) ? rb.Mass : 1f;
        if (rb.body.Shapes.Count > 0)
        {
            try { rb.body.SetMassInertia(mass); }
            catch (ArgumentException) { rb.body.SetMassInertia(JSymmetricMatrix.Identity, mass, false); }
        }
        else rb.body.SetMassInertia(JSymmetricMatrix.Identity, mass, false);
        rb.appliedMass = rb.Mass;
    }

    internal static void ApplySettings(Rigidbody rb)
    {
        var body = rb.body;
        if (body is null) return;
        var type = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != type) body.MotionType = type;
        if (body.AffectedByGravity != rb.UseGravity) body.AffectedByGravity = rb.UseGravity;
        if (rb.appliedMass != rb.Mass) UpdateMass(rb);
        if (rb.appliedConstraints != rb.Constraints)
        {
            body.AllowedMotion = Rigidbody.Axes(rb.Constraints);
            rb.appliedConstraints = rb.Constraints;
        }
    }

    // ---- synchronization and stepping ----

    /// <summary>Moves every static collider and character mover whose transform changed, and rebuilds changed shapes.</summary>
    public void SyncTransforms()
    {
        syncedFrame = world.Clock.FrameCount;
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            var t = c.Transform;
            if (t.Version == c.builtVersion && !c.DimensionsChanged()) continue;
            if (c.DimensionsChanged() || t.LossyScale != c.builtScale)
            {
                RefreshCollider(c);
                if (i < statics.Count && statics[i] != c) i--; // swapped out by the removal
                continue;
            }
            c.body!.Position = StaticPosition(c, t);
            c.body.Orientation = t.Rotation.ToJ();
            c.builtVersion = t.Version;
        }
        for (int i = 0; i < movers.Count; i++) movers[i].SyncFromTransform();
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            for (int k = 0; k < rb.colliders.Count; k++)
                if (rb.colliders[k].DimensionsChanged()) { RefreshCollider(rb.colliders[k]); break; }
        }
    }

    internal void EnsureSynced()
    {
        if (syncedFrame != world.Clock.FrameCount) SyncTransforms();
    }

    void IEngineSystem.FixedStep(float dt) => Step(dt);

    /// <summary>One simulation step: sync, simulate, write dynamic poses back, then trigger and collision events.</summary>
    public void Step(float dt)
    {
        SyncTransforms();
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            ApplySettings(rb);
            if (!rb.IsKinematic && (rb.Drag > 0 || rb.AngularDrag > 0) && rb.body!.IsActive)
            {
                rb.body.Velocity *= 1f / (1f + MathF.Max(0, rb.Drag) * dt);
                rb.body.AngularVelocity *= 1f / (1f + MathF.Max(0, rb.AngularDrag) * dt);
            }
            var t = rb.Transform;
            if (rb.IsKinematic) FollowTransform(rb, t, dt);
            else if (t.Version != rb.writtenVersion)
            {
                rb.body!.Position = t.Position.ToJ();
                rb.body.Orientation = t.Rotation.ToJ();
                rb.writtenVersion = t.Version;
            }
        }
        Jw.Step(dt, false);
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            var body = rb.body!;
            if (rb.IsKinematic || !body.IsActive) continue;
            var t = rb.Transform;
            t.Position = body.Position.ToV();
            t.Rotation = body.Orientation.ToQ();
            rb.writtenVersion = t.Version;
        }
        UpdateTriggers();
        DispatchCollisions();
    }

    /// <summary>Farther than this in one step a kinematic body jumps to its transform instead of travelling there.</summary>
    const float KinematicJump = 2f;

    /// <summary>
    /// A kinematic body travels to its transform's pose during the step, by velocity: the physics engine then sizes
    /// its broad-phase box by that motion instead of re-inserting the body after every move, and bodies it meets
    /// feel its speed. A body whose transform stays put stops there; a long jump (a teleport) is not travelled.
    /// </summary>
    static void FollowTransform(Rigidbody rb, Transform t, float dt)
    {
        var body = rb.body!;
        bool moved = t.Version != rb.writtenVersion;
        rb.writtenVersion = t.Version;
        var position = t.Position.ToJ();
        var rotation = t.Rotation.ToJ();
        if (!(dt > 0f))
        {
            if (moved) { body.Position = position; body.Orientation = rotation; }
            return;
        }
        var delta = (position - body.Position).ToV();
        if (!moved && delta.LengthSquared() < 1e-10f)
        {
            if (body.Velocity != JVector.Zero) body.Velocity = JVector.Zero;
            if (body.AngularVelocity != JVector.Zero) body.AngularVelocity = JVector.Zero;
            if (!body.Orientation.Equals(rotation)) body.Orientation = rotation;
            return;
        }
        if (delta.Length() > KinematicJump)
        {
            body.Position = position;
            body.Velocity = JVector.Zero;
        }
        else body.Velocity = (delta / dt).ToJ();
        // the turn from the body's orientation to the transform's, as an angular velocity over the step
        var turn = t.Rotation * Quaternion.Conjugate(body.Orientation.ToQ());
        if (turn.W < 0f) turn = -turn;
        float sinHalf = MathF.Sqrt(turn.X * turn.X + turn.Y * turn.Y + turn.Z * turn.Z);
        if (sinHalf < 1e-6f) body.AngularVelocity = JVector.Zero;
        else
        {
            float angle = 2f * MathF.Atan2(sinHalf, turn.W);
            body.AngularVelocity = (new Vector3(turn.X, turn.Y, turn.Z) / sinHalf * (angle / dt)).ToJ();
        }
        if (!body.IsActive) body.SetActivationState(true);
    }

    // ---- collision events ----

    readonly Action<Arbiter> beginCollide;
    List<(RigidBody, RigidBody, Vector3)> begun = new(), dispatching = new();
    readonly HashSet<(RigidBody, RigidBody)> begunSet = new();

    void OnBeginCollide(Arbiter a)
    {
        var key = a.Body1.GetHashCode() < a.Body2.GetHashCode() ? (a.Body1, a.Body2) : (a.Body2, a.Body1);
        if (!begunSet.Add(key)) return;
        begun.Add((a.Body1, a.Body2, (a.Body2.Velocity - a.Body1.Velocity).ToV()));
    }

    static Collider? ColliderOfBody(RigidBody b) =>
        b.Tag switch { Collider c => c, Rigidbody rb when rb.colliders.Count > 0 => rb.colliders[0], _ => null };

    void DispatchCollisions()
    {
        if (begun.Count == 0) return;
        // contacts begun during the callbacks wait for the next step, as they did
        (dispatching, begun) = (begun, dispatching);
        begunSet.Clear();
        try
        {
            foreach (var (b1, b2, rel) in dispatching)
            {
                var c1 = ColliderOfBody(b1); var c2 = ColliderOfBody(b2);
                if (c1 is null || c2 is null) continue;
                var to1 = new Collision(c2, rel);
                var to2 = new Collision(c1, -rel);
                Send(c1, ContactEvent.CollisionEnter, null, to1);
                Send(c2, ContactEvent.CollisionEnter, null, to2);
            }
        }
        finally { dispatching.Clear(); }
    }

    enum ContactEvent { TriggerEnter, TriggerExit, CollisionEnter }

    static readonly string[] ContactEventNames = ["trigger enter", "trigger exit", "collision enter"];

    /// <summary>
    /// Calls a contact callback (with the other collider, or the collision) on the live components of a collider's
    /// object, and of its rigid body's object when that is another one.
    /// </summary>
    void Send(Collider target, ContactEvent what, Collider? other, Collision? collision)
    {
        if (target.IsDestroyed) return;
        SendTo(target.GameObject, what, other, collision);
        var rb = target.attached;
        if (rb is not null && !rb.IsDestroyed && rb.GameObject != target.GameObject) SendTo(rb.GameObject, what, other, collision);
    }

    // the components of the object being called (a callback may cause another event)
    readonly ListPool<Component> sendLists = new();

    void SendTo(GameObject go, ContactEvent what, Collider? other, Collision? collision)
    {
        if (go.IsDestroyed) return;
        var comps = sendLists.Rent();
        comps.AddRange(go.components);
        try
        {
            foreach (var c in comps)
            {
                if (c.IsDestroyed || !c.IsActiveAndEnabled || c is Transform) continue;
                try
                {
                    switch (what)
                    {
                        case ContactEvent.TriggerEnter: c.OnTriggerEnter(other!); break;
                        case ContactEvent.TriggerExit: c.OnTriggerExit(other!); break;
                        default: c.OnCollisionEnter(collision!); break;
                    }
                }
                catch (Exception e) when (e is not ComponentException) { world.ReportError(c, ContactEventNames[(int)what], e); }
            }
        }
        finally { sendLists.Return(comps); }
    }

    public void Dispose()
    {
        Jw.Dispose();
    }
}

public sealed partial class PhysicsSystem
{
    readonly List<CharacterMover> moverScratch = new();

    void AddMover(CharacterMover m)
    {
        if (m.Build() is { } error) { Refuse(m, error); return; }
        var body = Jw.CreateRigidBody();
        body.Tag = m;
        body.AddShapes(m.shapes, MassInertiaUpdateMode.Preserve);
        body.MotionType = MotionType.Kinematic;
        body.AffectedByGravity = false;
        body.Position = (m.Transform.Position + m.Center).ToJ();
        m.body = body;
        m.builtVersion = m.Transform.Version;
        movers.Add(m);
    }

    void RemoveMover(CharacterMover m)
    {
        if (m.body is not null) Jw.Remove(m.body);
        movers.Remove(m);
    }

    /// <summary>Whether a collider stops a character mover's sweep (solid, registered, layers collide, not ignored).</summary>
    internal bool MoverBlocks(CharacterMover m, Collider? c) =>
        c is not null && c != m && c.body is not null && PairCollides(m, c);
}
