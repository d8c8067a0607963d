using System.Numerics;

namespace Hotzone.Engine.Navigation;

/// <summary>
/// Builds a <see cref="NavMesh"/> from world triangles:
/// <list type="number">
/// <item>rasterizes every triangle into a column grid, each column a sorted list of solid spans (several floors per column);</item>
/// <item>a span is walkable when its top comes from a walkable triangle no steeper than the slope limit and the free height above it holds the agent;</item>
/// <item>links each walkable cell to the cell of each side neighbour within step height that leaves the agent room;</item>
/// <item>erodes: removes cells closer than the agent radius to an edge (a wall, a ledge, a step too high, the level's end);</item>
/// <item>flood-fills connected regions.</item>
/// </list>
/// Triangles wind outwards (cross(b − a, c − a)), as meshes do; a source wound the other way throughout is detected.
/// A flat face of an obstacle, and any flat face looking down, covers a walkable surface at the same height (a crate
/// or a solid platform standing on the floor); low steep faces within step height of a walkable top do not (kerbs,
/// stair risers).
/// The grid is split into bands of rows that are rasterized, and then turned into cells, links and erosion, on
/// several threads; each column belongs to one band and sees the triangles in their order, so the mesh is the same
/// on any number of threads.
/// </summary>
public static class NavMeshBaker
{
    // the kind of a span's top face; an obstacle's underside marks the bottom of something solid
    internal const byte KindWalkable = 0, KindSteep = 1, KindFlatObstacle = 2, KindObstacleUnderside = 3;
    const float FlatCoverEpsilon = 0.05f;

    public static NavMesh Bake(IReadOnlyList<NavTriangle> triangles, NavMeshBakeSettings? settings = null) =>
        Bake(triangles, settings, Environment.ProcessorCount);

    /// <summary>As <see cref="Bake(IReadOnlyList{NavTriangle}, NavMeshBakeSettings?)"/> in at most <paramref name="threads"/> bands.</summary>
    internal static NavMesh Bake(IReadOnlyList<NavTriangle> triangles, NavMeshBakeSettings? settings, int threads)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        var s = (settings ?? new NavMeshBakeSettings()).Clone();
        s.Validate();
        var field = new Heightfield();
        int skipped = 0;

        // Bounds from the walkable triangles; obstacles outside them cannot matter.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        bool any = false;
        for (int i = 0; i < triangles.Count; i++)
        {
            var t = triangles[i];
            if (!Finite(t.A) || !Finite(t.B) || !Finite(t.C)) { skipped++; continue; }
            if (!t.Walkable) continue;
            min = Vector3.Min(min, Vector3.Min(t.A, Vector3.Min(t.B, t.C)));
            max = Vector3.Max(max, Vector3.Max(t.A, Vector3.Max(t.B, t.C)));
            any = true;
        }
        if (!any) return NavMesh.Empty(s, skipped);

        float cs = s.CellSize;
        float pad = s.AgentRadius + cs;
        var origin = new Vector3(min.X - pad, min.Y, min.Z - pad);
        long w = (long)MathF.Ceiling((max.X - min.X + 2 * pad) / cs);
        long d = (long)MathF.Ceiling((max.Z - min.Z + 2 * pad) / cs);
        if (w * d > s.MaxColumns)
            throw new InvalidOperationException(
                $"Navigation bake: the walkable area spans {max.X - min.X:0.#} × {max.Z - min.Z:0.#} m, which at cell size {cs} m is {w * d} columns, more than the limit of {s.MaxColumns}. Raise the cell size.");
        field.Init((int)w, (int)d, origin, cs, threads);

        float cosMax = MathF.Cos(s.MaxSlope * MathF.PI / 180f) - 1e-5f;
        float tie = MathF.Max(s.StepHeight, 1e-3f);
        // Faces wind outwards (cross(b - a, c - a)); a source wound the other way shows as walkable area facing down.
        // Closed solids face as much area down as up, so when the walkable area is all closed solids (a level of
        // platforms, ramps and stairs) the sign of their enclosed volume tells the winding instead.
        double upArea = 0, flatArea = 0, volume = 0;
        for (int i = 0; i < triangles.Count; i++)
        {
            var t = triangles[i];
            if (!t.Walkable || !Finite(t.A) || !Finite(t.B) || !Finite(t.C)) continue;
            Vector3 a = t.A - min, b = t.B - min, c = t.C - min;
            float ny = Vector3.Cross(b - a, c - a).Y;
            upArea += ny;
            flatArea += Math.Abs(ny);
            volume += Vector3.Dot(a, Vector3.Cross(b, c));
        }
        bool open = Math.Abs(upArea) > 1e-3 * flatArea;
        float up = (open ? upArea : volume) < 0 ? -1f : 1f;
        var kinds = new byte[triangles.Count];
        for (int i = 0; i < triangles.Count; i++)
        {
            var t = triangles[i];
            kinds[i] = byte.MaxValue;
            if (!Finite(t.A) || !Finite(t.B) || !Finite(t.C)) continue;
            var n = Vector3.Cross(t.B - t.A, t.C - t.A);
            float len = n.Length();
            if (len < 1e-12f) continue;
            bool flat = MathF.Abs(n.Y) / len >= cosMax;
            // a flat face looking down (the underside of a box) covers whatever walkable surface it rests on
            bool facesUp = n.Y * up > 0f;
            kinds[i] = !flat ? KindSteep
                : facesUp ? (t.Walkable ? KindWalkable : KindFlatObstacle)
                : t.Walkable ? KindFlatObstacle : KindObstacleUnderside;
        }
        Parallel.For(0, field.Bands.Length, b =>
        {
            var band = field.Bands[b];
            for (int i = 0; i < triangles.Count; i++)
                if (kinds[i] != byte.MaxValue) field.Rasterize(band, triangles[i].A, triangles[i].B, triangles[i].C, kinds[i], tie);
        });
        return BuildMesh(field, s, skipped);
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    static NavMesh BuildMesh(Heightfield f, NavMeshBakeSettings s, int skipped)
    {
        int w = f.Width, d = f.Depth, cols = w * d;
        // 1. walkable spans with clearance become cells (CSR by column): counted, then filled, band by band
        var colStart = new int[cols + 1];
        Parallel.ForEach(f.Bands, band =>
        {
            for (int c = band.Z0 * w; c < band.Z1 * w; c++) colStart[c + 1] = WalkableSpans(band, c - band.Z0 * w, s, null, null, 0);
        });
        for (int c = 0; c < cols; c++) colStart[c + 1] += colStart[c];
        int n = colStart[cols];
        var y = new float[n];
        var ceil = new float[n];
        var cellCol = new int[n];
        Parallel.ForEach(f.Bands, band =>
        {
            for (int c = band.Z0 * w; c < band.Z1 * w; c++)
            {
                WalkableSpans(band, c - band.Z0 * w, s, y, ceil, colStart[c]);
                for (int i = colStart[c]; i < colStart[c + 1]; i++) cellCol[i] = c;
            }
        });

        // 2. side links
        var links = new int[n * 4];
        ForCells(n, i =>
        {
            int c = cellCol[i], x = c % w, z = c / w;
            for (int dir = 0; dir < 4; dir++)
            {
                int best = -1;
                int nx = x + NavMesh.Dx[dir], nz = z + NavMesh.Dz[dir];
                if (nx >= 0 && nz >= 0 && nx < w && nz < d)
                {
                    int nc = nz * w + nx;
                    float bestDy = float.MaxValue;
                    for (int j = colStart[nc]; j < colStart[nc + 1]; j++)
                    {
                        float dy = MathF.Abs(y[j] - y[i]);
                        if (dy > s.StepHeight + 1e-4f) continue;
                        if (MathF.Min(ceil[i], ceil[j]) - MathF.Max(y[i], y[j]) < s.AgentHeight) continue;
                        if (dy < bestDy) { bestDy = dy; best = j; }
                    }
                }
                links[i * 4 + dir] = best;
            }
        });

        // 3. erosion: drop every cell whose square comes closer than the radius to an open cell side
        var removed = new bool[n];
        float r = s.AgentRadius;
        if (r > 0f)
        {
            float cs = f.CellSize;
            int reach = (int)MathF.Ceiling(r / cs) + 1;
            float dyLimit = MathF.Max(2f * s.StepHeight, 0.5f);
            // several threads may drop one cell: each only ever sets it
            ForCells(n, i =>
            {
                int c = cellCol[i], x = c % w, z = c / w;
                for (int dir = 0; dir < 4; dir++)
                {
                    if (links[i * 4 + dir] != -1) continue;
                    // the open side as a segment in cell units
                    float sx0, sx1, sz0, sz1;
                    switch (dir)
                    {
                        case 0: sx0 = sx1 = x + 1; sz0 = z; sz1 = z + 1; break;
                        case 1: sz0 = sz1 = z + 1; sx0 = x; sx1 = x + 1; break;
                        case 2: sx0 = sx1 = x; sz0 = z; sz1 = z + 1; break;
                        default: sz0 = sz1 = z; sx0 = x; sx1 = x + 1; break;
                    }
                    int ax0 = Math.Max(0, x - reach), ax1 = Math.Min(w - 1, x + reach);
                    int az0 = Math.Max(0, z - reach), az1 = Math.Min(d - 1, z + reach);
                    for (int qz = az0; qz <= az1; qz++)
                    {
                        float gz = MathF.Max(0f, MathF.Max(sz0 - (qz + 1), qz - sz1)) * cs;
                        if (gz >= r) continue;
                        for (int qx = ax0; qx <= ax1; qx++)
                        {
                            float gx = MathF.Max(0f, MathF.Max(sx0 - (qx + 1), qx - sx1)) * cs;
                            if (gx * gx + gz * gz >= r * r - 1e-6f) continue;
                            int qc = qz * w + qx;
                            for (int j = colStart[qc]; j < colStart[qc + 1]; j++)
                                if (MathF.Abs(y[j] - y[i]) <= dyLimit) removed[j] = true;
                        }
                    }
                }
            });
        }

        // 4. compact
        var remap = new int[n];
        int kept = 0;
        for (int i = 0; i < n; i++) remap[i] = removed[i] ? -1 : kept++;
        var ky = new float[kept];
        var kcol = new int[kept];
        var klinks = new int[kept * 4];
        var kStart = new int[cols + 1];
        for (int c = 0, k = 0; c < cols; c++)
        {
            kStart[c] = k;
            for (int i = colStart[c]; i < colStart[c + 1]; i++)
            {
                if (removed[i]) continue;
                ky[k] = y[i];
                kcol[k] = c;
                for (int dir = 0; dir < 4; dir++)
                {
                    int l = links[i * 4 + dir];
                    klinks[k * 4 + dir] = l == -1 ? -1 : remap[l];
                }
                k++;
            }
            kStart[c + 1] = k;
        }

        // 5. regions
        var region = new int[kept];
        Array.Fill(region, -1);
        var stack = new int[Math.Max(kept, 1)];
        int regions = 0;
        for (int i = 0; i < kept; i++)
        {
            if (region[i] != -1) continue;
            int top = 0;
            stack[top++] = i;
            region[i] = regions;
            while (top > 0)
            {
                int a = stack[--top];
                for (int dir = 0; dir < 4; dir++)
                {
                    int b = klinks[a * 4 + dir];
                    if (b != -1 && region[b] == -1) { region[b] = regions; stack[top++] = b; }
                }
            }
            regions++;
        }
        var kx = new int[kept];
        var kz = new int[kept];
        for (int i = 0; i < kept; i++) { kx[i] = kcol[i] % w; kz[i] = kcol[i] / w; }
        return new NavMesh(s, f.Origin, f.CellSize, w, d, kStart, ky, kx, kz, klinks, region, regions, skipped);
    }

    /// <summary>The walkable spans of a column that hold the agent, counted, or written from <paramref name="at"/> when given arrays.</summary>
    static int WalkableSpans(Heightfield.Band band, int localColumn, NavMeshBakeSettings s, float[]? ys, float[]? ceils, int at)
    {
        int count = 0;
        byte below = KindSteep;
        var spans = band.Spans;
        for (int i = band.Head[localColumn]; i != -1; i = spans[i].Next)
        {
            ref var sp = ref spans[i];
            byte under = below;
            below = sp.Kind;
            if (sp.Kind != KindWalkable) continue;
            // a floor whose nearest face below is an obstacle's underside lies inside that obstacle (a sunk box)
            if (under == KindObstacleUnderside) continue;
            float ceiling = sp.Next == -1 ? float.PositiveInfinity : spans[sp.Next].Min;
            if (ceiling - sp.Max < s.AgentHeight) continue;
            if (ys is not null)
            {
                ys[at + count] = sp.Surf;
                ceils![at + count] = ceiling;
            }
            count++;
        }
        return count;
    }

    /// <summary>Runs <paramref name="body"/> for every cell index, in chunks on several threads.</summary>
    static void ForCells(int n, Action<int> body)
    {
        const int chunk = 8192;
        Parallel.For(0, (n + chunk - 1) / chunk, k =>
        {
            int end = Math.Min(n, (k + 1) * chunk);
            for (int i = k * chunk; i < end; i++) body(i);
        });
    }

    struct Span
    {
        public float Min, Max, Surf;
        public byte Kind;
        public int Next;
    }

    /// <summary>Columns of sorted, merged solid spans, in bands of rows that fill on their own threads.</summary>
    sealed class Heightfield
    {
        public int Width, Depth;
        public Vector3 Origin;
        public float CellSize;
        public Band[] Bands = [];

        /// <summary>Rows <see cref="Z0"/> to <see cref="Z1"/> (exclusive) with their own span store.</summary>
        public sealed class Band
        {
            public int Z0, Z1;
            public int[] Head = [];
            public Span[] Spans = new Span[1024];
            public int Count, Free = -1;
        }

        public void Init(int w, int d, Vector3 origin, float cs, int threads)
        {
            Width = w; Depth = d; Origin = origin; CellSize = cs;
            int bands = Math.Clamp(threads, 1, Math.Max(1, d / 8));
            int rows = (d + bands - 1) / bands;
            var list = new List<Band>();
            for (int z = 0; z < d; z += rows)
            {
                int z1 = Math.Min(d, z + rows);
                var b = new Band { Z0 = z, Z1 = z1, Head = new int[(z1 - z) * w] };
                Array.Fill(b.Head, -1);
                int columns = (z1 - z) * w;
                b.Spans = new Span[Math.Max(1024, columns + columns / 4)];
                list.Add(b);
            }
            Bands = list.ToArray();
        }

        static int Alloc(Band b)
        {
            if (b.Free != -1) { int i = b.Free; b.Free = b.Spans[i].Next; return i; }
            if (b.Count == b.Spans.Length) Array.Resize(ref b.Spans, b.Spans.Length * 2);
            return b.Count++;
        }

        static void Free(Band b, int i) { b.Spans[i].Next = b.Free; b.Free = i; }

        static void AddSpan(Band b, int col, float min, float max, float surf, byte kind, float tie)
        {
            int prev = -1, cur = b.Head[col];
            const float eps = 1e-4f;
            while (cur != -1)
            {
                ref var s = ref b.Spans[cur];
                if (s.Min > max + eps) break;
                if (s.Max < min - eps) { prev = cur; cur = s.Next; continue; }
                Merge(ref max, ref surf, ref kind, s.Max, s.Surf, s.Kind, tie);
                min = MathF.Min(min, s.Min);
                int next = s.Next;
                Free(b, cur);
                if (prev == -1) b.Head[col] = next; else b.Spans[prev].Next = next;
                cur = next;
            }
            int n = Alloc(b);
            b.Spans[n] = new Span { Min = min, Max = max, Surf = surf, Kind = kind, Next = cur };
            if (prev == -1) b.Head[col] = n; else b.Spans[prev].Next = n;
        }

        static void Merge(ref float aMax, ref float aSurf, ref byte aKind, float bMax, float bSurf, byte bKind, float tie)
        {
            float top = MathF.Max(aMax, bMax);
            if (MathF.Abs(aMax - bMax) <= tie)
            {
                bool aCover = aKind >= KindFlatObstacle && aMax >= top - FlatCoverEpsilon;
                bool bCover = bKind >= KindFlatObstacle && bMax >= top - FlatCoverEpsilon;
                if (aCover || bCover) { aKind = aCover ? aKind : bKind; aSurf = top; }
                else if (aKind == KindWalkable && bKind == KindWalkable) { if (bMax > aMax) aSurf = bSurf; }
                else if (aKind == KindWalkable) { if (bMax > aMax) aSurf = top; }
                else if (bKind == KindWalkable) { aKind = KindWalkable; aSurf = bMax >= aMax ? bSurf : top; }
                else if (bMax > aMax) { aKind = bKind; aSurf = bSurf; }
            }
            else if (bMax > aMax) { aKind = bKind; aSurf = bSurf; }
            aMax = top;
        }

        /// <summary>Adds the triangle's spans to the columns of one band.</summary>
        public void Rasterize(Band band, Vector3 a, Vector3 b, Vector3 c, byte kind, float tie)
        {
            float cs = CellSize, inv = 1f / cs;
            float minZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), maxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
            int z0 = (int)MathF.Floor((minZ - Origin.Z) * inv), z1 = (int)MathF.Floor((maxZ - Origin.Z) * inv);
            if (z1 < band.Z0 || z0 >= band.Z1) return;
            float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
            if ((int)MathF.Floor((maxX - Origin.X) * inv) < 0 || (int)MathF.Floor((minX - Origin.X) * inv) >= Width) return;

            Span<Vector3> buf = stackalloc Vector3[7 * 4];
            Span<Vector3> poly = buf[..7], row = buf[7..14], rest = buf[14..21], cell = buf[21..28];
            Span<Vector3> tmp = stackalloc Vector3[7];
            poly[0] = a; poly[1] = b; poly[2] = c;
            int np = 3;
            if (z0 < 0)
            {
                // drop the part in front of the grid
                DividePoly(poly[..np], tmp, out _, rest, out int nIn, Origin.Z, axisZ: true);
                rest[..nIn].CopyTo(poly);
                np = nIn;
                if (np < 3) return;
            }
            // rows before the band are cut off one by one as on a single thread, so every band sees the same rows
            z0 = Math.Max(z0, 0); z1 = Math.Min(z1, band.Z1 - 1);
            for (int z = z0; z <= z1; z++)
            {
                float zLine = Origin.Z + (z + 1) * cs;
                DividePoly(poly[..np], row, out int nr, rest, out int nrest, zLine, axisZ: true);
                rest[..nrest].CopyTo(poly);
                np = nrest;
                if (nr < 3) { if (np < 3) break; continue; }
                if (z < band.Z0) continue;
                float rMinX = row[0].X, rMaxX = row[0].X;
                for (int i = 1; i < nr; i++) { rMinX = MathF.Min(rMinX, row[i].X); rMaxX = MathF.Max(rMaxX, row[i].X); }
                int x0 = Math.Max(0, (int)MathF.Floor((rMinX - Origin.X) * inv));
                int x1 = Math.Min(Width - 1, (int)MathF.Floor((rMaxX - Origin.X) * inv));
                if (x1 < x0) continue;
                // drop the part left of the grid
                if ((int)MathF.Floor((rMinX - Origin.X) * inv) < 0)
                {
                    DividePoly(row[..nr], tmp, out _, cell, out int nc0, Origin.X, axisZ: false);
                    cell[..nc0].CopyTo(row);
                    nr = nc0;
                }
                for (int x = x0; x <= x1 && nr >= 3; x++)
                {
                    float xLine = Origin.X + (x + 1) * cs;
                    DividePoly(row[..nr], cell, out int nc, tmp, out int nt, xLine, axisZ: false);
                    tmp[..nt].CopyTo(row);
                    nr = nt;
                    if (nc < 3) continue;
                    float ymin = cell[0].Y, ymax = cell[0].Y;
                    for (int i = 1; i < nc; i++) { ymin = MathF.Min(ymin, cell[i].Y); ymax = MathF.Max(ymax, cell[i].Y); }
                    AddSpan(band, (z - band.Z0) * Width + x, ymin, ymax, 0.5f * (ymin + ymax), kind, tie);
                }
            }
        }

        /// <summary>Splits a convex polygon by an axis line: the part below the line goes to <paramref name="below"/>, the rest to <paramref name="above"/>; points on the line go to both.</summary>
        static void DividePoly(ReadOnlySpan<Vector3> input, Span<Vector3> below, out int nb, Span<Vector3> above, out int na, float line, bool axisZ)
        {
            Span<float> d = stackalloc float[8];
            int n = input.Length;
            for (int i = 0; i < n; i++) d[i] = line - (axisZ ? input[i].Z : input[i].X);
            nb = 0; na = 0;
            for (int i = 0, j = n - 1; i < n; j = i, i++)
            {
                bool ina = d[j] >= 0, inb = d[i] >= 0;
                if (ina != inb)
                {
                    float t = d[j] / (d[j] - d[i]);
                    var p = input[j] + (input[i] - input[j]) * t;
                    if (nb < 7) below[nb++] = p;
                    if (na < 7) above[na++] = p;
                    if (d[i] > 0) { if (nb < 7) below[nb++] = input[i]; }
                    else if (d[i] < 0) { if (na < 7) above[na++] = input[i]; }
                }
                else
                {
                    if (d[i] >= 0)
                    {
                        if (nb < 7) below[nb++] = input[i];
                        if (d[i] != 0) continue;
                    }
                    if (na < 7) above[na++] = input[i];
                }
            }
        }
    }
}
