using System.Numerics;

namespace Hotzone.Engine.Navigation;

public enum NavPathStatus
{
    /// <summary>No path: the start is not on the mesh.</summary>
    Invalid,
    /// <summary>The goal is off the mesh or in another region; the path ends at the nearest reachable point.</summary>
    Partial,
    /// <summary>The path ends at the goal (snapped onto the mesh).</summary>
    Complete,
}

/// <summary>A planned path: corner points from the start to the end, on the mesh surface. Reused between queries.</summary>
public sealed class NavPath
{
    internal readonly List<Vector3> corners = new(16);

    public NavPathStatus Status { get; internal set; }
    public IReadOnlyList<Vector3> Corners => corners;
    public int CornerCount => corners.Count;
    public Vector3 this[int index] => corners[index];
    /// <summary>The mesh cell of the last corner.</summary>
    public int EndCell { get; internal set; } = -1;

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < corners.Count; i++) sum += Vector3.Distance(corners[i - 1], corners[i]);
            return sum;
        }
    }

    public void Clear()
    {
        corners.Clear();
        Status = NavPathStatus.Invalid;
        EndCell = -1;
    }
}

/// <summary>A point on the mesh found by a query.</summary>
/// <param name="Position">The point on the walkable surface.</param>
/// <param name="Distance">Distance from the query point (for a ray: along the ray to the stop).</param>
/// <param name="Cell">The mesh cell that holds the point.</param>
/// <param name="Region">The connected region of that cell; paths exist only within one region.</param>
public readonly record struct NavHit(Vector3 Position, float Distance, int Cell, int Region);
