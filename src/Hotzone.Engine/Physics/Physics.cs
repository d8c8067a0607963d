using System.Numerics;

namespace Hotzone.Engine.Physics;

/// <summary>
/// Queries against the running world's physics. Distances are along the normalized direction; a layer mask of -1
/// means every layer; triggers are reported unless <see cref="QueryTriggers.Ignore"/> is asked for.
/// </summary>
public static class Physics
{
    public const int AllLayers = -1;

    static PhysicsSystem S => PhysicsSystem.Current;

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Collide) =>
        S.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Collide) =>
        S.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>
    /// Every hit along the ray, in the order in which Jitter2's dynamic tree traversal reports them (a depth-first
    /// walk of the bounding-volume tree); this is NOT sorted by distance. One hit per shape: a mesh collider may
    /// appear once per triangle crossed.
    /// </summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Collide)
    {
        var list = new List<RaycastHit>();
        S.RaycastAll(origin, direction, list, maxDistance, layerMask, triggers);
        return list.ToArray();
    }

    /// <summary>As <see cref="RaycastAll(Vector3, Vector3, float, int, QueryTriggers)"/>, appending to a list without allocating.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> into, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Collide) =>
        S.RaycastAll(origin, direction, into, maxDistance, layerMask, triggers);

    /// <summary>The nearest hit on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = AllLayers,
        QueryTriggers triggers = QueryTriggers.Collide)
    {
        var d = end - start;
        float len = d.Length();
        hit = default;
        return len > 1e-6f && S.Raycast(start, d, out hit, len, layerMask, triggers);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Collide) =>
        Linecast(start, end, out _, layerMask, triggers);

    /// <summary>
    /// Sweeps a sphere and returns the first collider it touches: <see cref="RaycastHit.Distance"/> is how far the
    /// centre travelled to the first contact (0 when it overlaps at the start).
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Collide) =>
        S.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggers triggers = QueryTriggers.Collide) => S.OverlapSphere(center, radius, layerMask, triggers);

    /// <summary>Two colliders stop colliding with each other (bodies, character movers and triggers), while both still collide with everything else.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => S.IgnoreCollision(a, b, ignore);

    public static bool GetIgnoreCollision(Collider a, Collider b) => S.IsCollisionIgnored(a, b);

    /// <summary>Moves static colliders whose transforms changed since the last synchronization.</summary>
    public static void SyncTransforms() => S.SyncTransforms();

    public static Vector3 Gravity
    {
        get => S.Gravity;
        set => S.Gravity = value;
    }
}
