using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Hotzone.Engine.Physics;

/// <summary>
/// A ray (or a sphere swept along a ray) walking the dynamic tree's nodes directly: slab tests against the node
/// boxes (grown by the sphere radius), the query's layer mask and trigger rule checked at each leaf before the exact
/// shape test (called on the sealed-off RigidBodyShape methods, not through the interfaces), and subtrees beyond the nearest hit so far skipped. The walk order is the tree's own: depth first,
/// the child entered nearer along the ray first (the right child on a tie), so every hit comes out in the order
/// <see cref="DynamicTree.RayCast(JVector, JVector, float, DynamicTree.RayCastFilterPre, DynamicTree.RayCastFilterPost, out IDynamicTreeProxy, out JVector, out float)"/>
/// reports it, and the exact tests are Jitter2's, so results match its casts.
/// </summary>
internal ref struct TreeWalk
{
    readonly ReadOnlySpan<DynamicTree.Node> nodes;
    readonly int[] stack;
    readonly int root;
    readonly JVector origin, dir, inv;
    readonly float radius;

    public TreeWalk(DynamicTree tree, Vector3 origin, Vector3 dir, float radius, ref int[] stack)
    {
        nodes = tree.Nodes;
        root = tree.Root;
        // depth first with the nearer child popped first holds at most one entry per level plus one
        if (root != DynamicTree.NullNode && stack.Length < nodes[root].Height + 2)
            stack = new int[Math.Max(stack.Length * 2, nodes[root].Height + 2)];
        this.stack = stack;
        this.origin = origin.ToJ();
        this.dir = dir.ToJ();
        inv = new JVector(Inverse(dir.X), Inverse(dir.Y), Inverse(dir.Z));
        this.radius = radius;
    }

    // a zero component becomes a tiny one: no 0 × ∞ (NaN) on a slab face parallel to the ray
    static float Inverse(float d) => 1f / (MathF.Abs(d) < 1e-30f ? (d < 0 ? -1e-30f : 1e-30f) : d);

    /// <summary>Where the ray enters the node's box grown by the radius (0 when it starts inside), or false when it misses.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    readonly bool Enter(int node, out float enter)
    {
        ref readonly var b = ref nodes[node].ExpandedBox;
        float r = radius;
        float x1 = (b.Min.X - r - origin.X) * inv.X, x2 = (b.Max.X + r - origin.X) * inv.X;
        float y1 = (b.Min.Y - r - origin.Y) * inv.Y, y2 = (b.Max.Y + r - origin.Y) * inv.Y;
        float z1 = (b.Min.Z - r - origin.Z) * inv.Z, z2 = (b.Max.Z + r - origin.Z) * inv.Z;
        float near = MathF.Max(MathF.Max(MathF.Min(x1, x2), MathF.Min(y1, y2)), MathF.Max(MathF.Min(z1, z2), 0f));
        float far = MathF.Min(MathF.Min(MathF.Max(x1, x2), MathF.Max(y1, y2)), MathF.Max(z1, z2));
        enter = near;
        return far >= near;
    }

    /// <summary>Pushes the children of an inner node that the ray enters before <paramref name="limit"/>, the nearer on top.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    readonly void PushChildren(in DynamicTree.Node n, float limit, ref int sp)
    {
        bool hl = Enter(n.Left, out float el) && el <= limit;
        bool hr = Enter(n.Right, out float er) && er <= limit;
        if (hl && hr)
        {
            if (el < er) { stack[sp++] = n.Right; stack[sp++] = n.Left; }
            else { stack[sp++] = n.Left; stack[sp++] = n.Right; }
        }
        else if (hl) stack[sp++] = n.Left;
        else if (hr) stack[sp++] = n.Right;
    }

    /// <summary>The nearest accepted shape hit with a distance below <paramref name="maxDistance"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public readonly bool Nearest(PhysicsSystem sys, float maxDistance, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        proxy = null; normal = default; lambda = maxDistance;
        if (root == DynamicTree.NullNode || !Enter(root, out float e0) || e0 > maxDistance) return false;
        int sp = 0;
        stack[sp++] = root;
        while (sp > 0)
        {
            ref readonly var n = ref nodes[stack[--sp]];
            if (n.Proxy is { } p)
            {
                if (p is RigidBodyShape rc && sys.QueryAccepts(p) &&
                    rc.RayCast(in origin, in dir, out var nrm, out float l) && l < lambda)
                {
                    proxy = p; normal = nrm; lambda = l;
                }
                continue;
            }
            PushChildren(in n, lambda, ref sp);
        }
        return proxy is not null;
    }

    /// <summary>Every accepted shape hit below <paramref name="maxDistance"/>, in walk order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public readonly void All(PhysicsSystem sys, float maxDistance, List<RaycastHit> into)
    {
        if (root == DynamicTree.NullNode || !Enter(root, out float e0) || e0 > maxDistance) return;
        var o = origin.ToV(); var d = dir.ToV();
        int sp = 0;
        stack[sp++] = root;
        while (sp > 0)
        {
            ref readonly var n = ref nodes[stack[--sp]];
            if (n.Proxy is { } p)
            {
                if (p is RigidBodyShape rc && sys.QueryAccepts(p) &&
                    rc.RayCast(in origin, in dir, out var nrm, out float l) && l < maxDistance)
                    into.Add(new RaycastHit { Collider = PhysicsSystem.ColliderOf(p)!, Point = o + d * l, Normal = nrm.ToV(), Distance = l });
                continue;
            }
            PushChildren(in n, maxDistance, ref sp);
        }
    }

    /// <summary>The first accepted shape the sphere touches before <paramref name="maxDistance"/> (distance 0 when it starts overlapping).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public readonly bool SweepSphere(PhysicsSystem sys, float maxDistance, out IDynamicTreeProxy? proxy, out JVector pointB, out JVector normal, out float lambda)
    {
        proxy = null; pointB = default; normal = default; lambda = maxDistance;
        if (root == DynamicTree.NullNode || !Enter(root, out float e0) || e0 > maxDistance) return false;
        var sphere = SupportPrimitives.CreateSphere(radius);
        var ori = JQuaternion.Identity;
        int sp = 0;
        stack[sp++] = root;
        while (sp > 0)
        {
            ref readonly var n = ref nodes[stack[--sp]];
            if (n.Proxy is { } p)
            {
                if (p is RigidBodyShape st && sys.QueryAccepts(p) &&
                    st.Sweep(in sphere, in ori, in origin, in dir, out _, out var pb, out var nrm, out float l) &&
                    l <= lambda && l < maxDistance) // a later shape at the same distance wins, as in Jitter2's sweep
                {
                    proxy = p; pointB = pb; normal = nrm; lambda = l;
                }
                continue;
            }
            PushChildren(in n, lambda, ref sp);
        }
        return proxy is not null;
    }
}
