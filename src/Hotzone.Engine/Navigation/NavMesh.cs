using System.Numerics;
using Hotzone.Engine.Rendering;

namespace Hotzone.Engine.Navigation;

/// <summary>
/// The baked walkable surface: a grid of columns in x and z, each holding zero or more walkable cells
/// (one per floor), linked to their side neighbours, grouped in connected regions.
/// Queries: nearest point (<see cref="SamplePosition"/>), paths (<see cref="CalculatePath(System.Numerics.Vector3, System.Numerics.Vector3, NavPath)"/>, A* over the cells with
/// line-of-sight smoothing), rays along the surface (<see cref="Raycast"/>).
/// Queries reuse internal buffers: use a mesh from one thread at a time.
/// </summary>
public sealed partial class NavMesh
{
    /// <summary>Side directions: 0 +x, 1 +z, 2 −x, 3 −z.</summary>
    internal static readonly int[] Dx = [1, 0, -1, 0];
    internal static readonly int[] Dz = [0, 1, 0, -1];

    readonly int[] colStart;
    readonly float[] cellY;
    readonly int[] cellX, cellZ;
    readonly int[] links;
    readonly int[] region;

    public NavMeshBakeSettings Settings { get; }
    /// <summary>Corner of the grid with the smallest x and z (y is the lowest walkable height).</summary>
    public Vector3 Origin { get; }
    public float CellSize { get; }
    /// <summary>Grid columns along x.</summary>
    public int Width { get; }
    /// <summary>Grid columns along z.</summary>
    public int Depth { get; }
    public int CellCount => cellY.Length;

    /// <summary>Everything the mesh is made of, for comparing two bakes.</summary>
    internal (int[] columns, float[] heights, int[] x, int[] z, int[] links, int[] regions) Content => (colStart, cellY, cellX, cellZ, links, region);
    public int RegionCount { get; }
    /// <summary>Triangles the bake ignored because a coordinate was not a finite number.</summary>
    public int SkippedTriangles { get; }
    /// <summary>How far a path's start and goal may lie from the mesh and still count as on it.</summary>
    public float QueryDistance { get; set; } = 2f;
    /// <summary>Weight on the A* distance estimate: 1 finds shortest cell paths; a little above 1 searches fewer cells.</summary>
    public float HeuristicWeight { get; set; } = 1f;

    internal NavMesh(NavMeshBakeSettings settings, Vector3 origin, float cellSize, int width, int depth,
        int[] colStart, float[] cellY, int[] cellX, int[] cellZ, int[] links, int[] region, int regionCount, int skipped)
    {
        Settings = settings;
        Origin = origin;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        this.colStart = colStart;
        this.cellY = cellY;
        this.cellX = cellX;
        this.cellZ = cellZ;
        this.links = links;
        this.region = region;
        RegionCount = regionCount;
        SkippedTriangles = skipped;
        search = new SearchBuffers(cellY.Length);
        runEnd = BuildRunEnds();
        diagEnd = BuildDiagonalEnds();
    }

    internal static NavMesh Empty(NavMeshBakeSettings s, int skipped) =>
        new(s, Vector3.Zero, s.CellSize, 0, 0, [0], [], [], [], [], [], 0, skipped);

    /// <summary>Centre of a cell on its walkable surface.</summary>
    public Vector3 CellCenter(int cell) =>
        new(Origin.X + (cellX[cell] + 0.5f) * CellSize, cellY[cell], Origin.Z + (cellZ[cell] + 0.5f) * CellSize);

    public int CellRegion(int cell) => region[cell];

    /// <summary>The neighbouring cell on side <paramref name="dir"/> (0 +x, 1 +z, 2 −x, 3 −z), or −1.</summary>
    public int Neighbour(int cell, int dir) => links[cell * 4 + dir];

    internal float CellHeight(int cell) => cellY[cell];

    // ---- nearest point ----

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/> of <paramref name="point"/>.</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out NavHit hit) => Nearest(point, maxDistance, -1, out hit);

    /// <summary>The nearest point of one region (−1: any) within <paramref name="maxDistance"/>, searching rings of columns outwards.</summary>
    internal bool Nearest(Vector3 p, float maxDistance, int onlyRegion, out NavHit hit)
    {
        hit = default;
        if (CellCount == 0 || !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || !(maxDistance >= 0f)) return false;
        float cs = CellSize;
        float gx = (p.X - Origin.X) / cs, gz = (p.Z - Origin.Z) / cs;
        // clamp far-away points to the grid edge so the ring search starts near the grid
        int cx = (int)MathF.Floor(Math.Clamp(gx, -1f, Width));
        int cz = (int)MathF.Floor(Math.Clamp(gz, -1f, Depth));
        float outside = MathF.Max(MathF.Max(-gx, gx - Width), MathF.Max(-gz, gz - Depth));
        if (outside > 0 && outside * cs > maxDistance) return false;
        float bestSq = maxDistance * maxDistance;
        if (float.IsPositiveInfinity(maxDistance)) bestSq = float.MaxValue;
        int best = -1;
        Vector3 bestPos = default;
        int maxRing = Math.Max(Width, Depth) + 2;
        if (!float.IsPositiveInfinity(maxDistance)) maxRing = Math.Min(maxRing, (int)MathF.Ceiling(maxDistance / cs) + 1);
        float inset = cs * 1e-3f;
        for (int k = 0; k <= maxRing; k++)
        {
            float ringMin = (k - 1) * cs;
            if (ringMin > 0f && ringMin * ringMin > bestSq) break;
            int x0 = cx - k, x1 = cx + k, z0 = cz - k, z1 = cz + k;
            for (int z = Math.Max(z0, 0); z <= Math.Min(z1, Depth - 1); z++)
            {
                bool edgeRow = z == z0 || z == z1;
                if (edgeRow)
                {
                    for (int x = Math.Max(x0, 0); x <= Math.Min(x1, Width - 1); x++) Visit(x, z);
                }
                else
                {
                    if (x0 >= 0) Visit(x0, z);
                    if (x1 < Width && x1 != x0) Visit(x1, z);
                }
            }
        }
        if (best == -1) return false;
        hit = new NavHit(bestPos, MathF.Sqrt(Vector3.DistanceSquared(p, bestPos)), best, region[best]);
        return true;

        void Visit(int x, int z)
        {
            int col = z * Width + x;
            int a = colStart[col], b = colStart[col + 1];
            if (a == b) return;
            float qx = Math.Clamp(p.X, Origin.X + x * cs + inset, Origin.X + (x + 1) * cs - inset);
            float qz = Math.Clamp(p.Z, Origin.Z + z * cs + inset, Origin.Z + (z + 1) * cs - inset);
            for (int i = a; i < b; i++)
            {
                if (onlyRegion >= 0 && region[i] != onlyRegion) continue;
                var q = new Vector3(qx, cellY[i], qz);
                float d2 = Vector3.DistanceSquared(p, q);
                if (d2 <= bestSq && (best == -1 || d2 < bestSq))
                {
                    bestSq = d2; best = i; bestPos = q;
                }
            }
        }
    }

    // ---- rays ----

    /// <summary>
    /// Walks the surface from <paramref name="from"/> (snapped onto the mesh) towards <paramref name="to"/>.
    /// Returns true when an edge of the mesh blocks the way; <paramref name="hit"/> is then the last point reached.
    /// Returns false when the way is clear (<paramref name="hit"/> is the end point) or when the start is off the mesh
    /// (<paramref name="hit"/> is default, its Cell −1).
    /// </summary>
    public bool Raycast(Vector3 from, Vector3 to, out NavHit hit)
    {
        if (!Nearest(from, QueryDistance, -1, out var start)) { hit = new NavHit(from, 0f, -1, -1); return false; }
        bool clear = Trace(start.Cell, start.Position, to, out int end, out Vector3 stop);
        stop.Y = cellY[end];
        hit = new NavHit(stop, Vector3.Distance(start.Position, stop), end, region[end]);
        return !clear;
    }

    /// <summary>
    /// Steps through the columns that the segment crosses in x and z, following cell links; a diagonal step
    /// through a grid corner needs both side routes. True when the target column is reached.
    /// </summary>
    internal bool Trace(int startCell, Vector3 from, Vector3 to, out int endCell, out Vector3 stop)
    {
        float cs = CellSize;
        float fx = (from.X - Origin.X) / cs, fz = (from.Z - Origin.Z) / cs;
        float tx = (to.X - Origin.X) / cs, tz = (to.Z - Origin.Z) / cs;
        int ix = cellX[startCell], iz = cellZ[startCell];
        int tix = (int)MathF.Floor(tx), tiz = (int)MathF.Floor(tz);
        float dx = tx - fx, dz = tz - fz;
        int stepX = dx > 0 ? 1 : dx < 0 ? -1 : 0, stepZ = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        int dirX = stepX > 0 ? 0 : 2, dirZ = stepZ > 0 ? 1 : 3;
        float tDeltaX = stepX != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tDeltaZ = stepZ != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float tMaxX = stepX > 0 ? (ix + 1 - fx) * tDeltaX : stepX < 0 ? (fx - ix) * tDeltaX : float.PositiveInfinity;
        float tMaxZ = stepZ > 0 ? (iz + 1 - fz) * tDeltaZ : stepZ < 0 ? (fz - iz) * tDeltaZ : float.PositiveInfinity;
        int cell = startCell;
        int guard = Math.Abs(tix - ix) + Math.Abs(tiz - iz) + 4;
        float t = 0f;
        while (true)
        {
            if ((ix == tix && iz == tiz) || guard-- <= 0 || (tMaxX > 1f && tMaxZ > 1f))
            {
                endCell = cell;
                stop = to;
                return true;
            }
            int next;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                t = tMaxX;
                int a = links[cell * 4 + dirX], b = links[cell * 4 + dirZ];
                next = -1;
                if (a != -1 && b != -1)
                {
                    int ca = links[a * 4 + dirZ], cb = links[b * 4 + dirX];
                    if (ca != -1 && ca == cb) next = ca;
                }
                if (next == -1) break;
                ix += stepX; iz += stepZ; tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                t = tMaxX;
                next = links[cell * 4 + dirX];
                if (next == -1) break;
                ix += stepX; tMaxX += tDeltaX;
            }
            else
            {
                t = tMaxZ;
                next = links[cell * 4 + dirZ];
                if (next == -1) break;
                iz += stepZ; tMaxZ += tDeltaZ;
            }
            cell = next;
        }
        endCell = cell;
        // stop just inside the last cell
        float len = MathF.Sqrt(dx * dx + dz * dz);
        float back = len > 0 ? 1e-3f / len : 0f;
        stop = from + (to - from) * MathF.Max(0f, t - back);
        return false;
    }

    /// <summary>
    /// Moves a point over the surface towards <paramref name="target"/>: stops at the mesh edge and slides along it;
    /// the height follows the floor of the cell reached.
    /// </summary>
    internal void MoveOnSurface(ref int cell, ref Vector3 pos, Vector3 target)
    {
        if (Trace(cell, pos, target, out int end, out var stop))
        {
            cell = end;
            pos = new Vector3(target.X, cellY[end], target.Z);
            return;
        }
        cell = end;
        var rest = target - stop;
        // slide: the blocked axis drops out, the other one goes on
        var p = stop;
        if (Trace(cell, p, new Vector3(p.X + rest.X, p.Y, p.Z), out end, out var s1)) { p.X += rest.X; } else p = s1;
        cell = end;
        if (Trace(cell, p, new Vector3(p.X, p.Y, p.Z + rest.Z), out end, out var s2)) { p.Z += rest.Z; } else p = s2;
        cell = end;
        pos = new Vector3(p.X, cellY[cell], p.Z);
    }

    // ---- debug view ----

    /// <summary>
    /// Emits the outline of the walkable area (open cell sides) as lines, coloured by region, slightly above the surface;
    /// with <paramref name="everyCell"/> the outline of every cell.
    /// </summary>
    public void DrawDebug(Action<Vector3, Vector3, Color> line, bool everyCell = false)
    {
        ArgumentNullException.ThrowIfNull(line);
        float cs = CellSize;
        for (int i = 0; i < CellCount; i++)
        {
            float y = cellY[i] + 0.05f;
            float x0 = Origin.X + cellX[i] * cs, z0 = Origin.Z + cellZ[i] * cs, x1 = x0 + cs, z1 = z0 + cs;
            var c = RegionColor(region[i]);
            var dim = c * 0.5f;
            for (int dir = 0; dir < 4; dir++)
            {
                bool open = links[i * 4 + dir] == -1;
                if (!open && !everyCell) continue;
                var col = open ? c : dim;
                switch (dir)
                {
                    case 0: line(new(x1, y, z0), new(x1, y, z1), col); break;
                    case 1: line(new(x0, y, z1), new(x1, y, z1), col); break;
                    case 2: line(new(x0, y, z0), new(x0, y, z1), col); break;
                    default: line(new(x0, y, z0), new(x1, y, z0), col); break;
                }
            }
        }
    }

    static Color RegionColor(int r)
    {
        float h = (r * 0.618034f) % 1f;
        float k(float n) { float v = (n + h * 6f) % 6f; return 1f - MathF.Max(0f, MathF.Min(MathF.Min(v, 4f - v), 1f)) * 0.7f; }
        return new Color(k(5f), k(3f), k(1f));
    }
}
