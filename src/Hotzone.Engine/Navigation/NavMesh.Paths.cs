using System.Numerics;

namespace Hotzone.Engine.Navigation;

public sealed partial class NavMesh
{
    /// <summary>Per-mesh search state, grown once and reused: no allocation per query in steady state.</summary>
    sealed class SearchBuffers(int cells)
    {
        // one record per cell, so that a search touches one cache line per cell
        public readonly SearchNode[] Nodes = new SearchNode[cells];
        public int Gen;
        public HeapItem[] Heap = new HeapItem[256];
        public int HeapCount;
        public int[] CellPath = new int[256];
        public int CellPathCount;
        public int[] Turns = new int[64];
        public int TurnCount;
    }

    struct SearchNode
    {
        public int G, Parent, Seen, Closed;
    }

    struct HeapItem
    {
        public int F, G;
        public int Node;
    }

    readonly SearchBuffers search;

    /// <summary>Cells the last path search expanded (0 when the straight line was clear): a measure of its cost.</summary>
    public int LastSearchCells { get; private set; }

    /// <summary>
    /// Plans a path from <paramref name="from"/> to <paramref name="to"/> into <paramref name="path"/>.
    /// The start must lie within <see cref="QueryDistance"/> of the mesh, otherwise the result is false and the path
    /// <see cref="NavPathStatus.Invalid"/>. A goal off the mesh or in another region (a closed room) gives a
    /// <see cref="NavPathStatus.Partial"/> path to the nearest point of the start's region; the result is then still true.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        if (!Nearest(from, QueryDistance, -1, out var start)) return false;
        return CalculatePath(start.Cell, start.Position, to, path);
    }

    /// <summary>As <see cref="CalculatePath(Vector3, Vector3, NavPath)"/> from a known cell and point on it.</summary>
    internal bool CalculatePath(int startCell, Vector3 startPos, Vector3 to, NavPath path)
    {
        path.Clear();
        if (startCell < 0 || startCell >= CellCount) return false;
        int reg = region[startCell];
        NavHit goal;
        bool complete = Nearest(to, QueryDistance, -1, out goal) && goal.Region == reg;
        if (!complete && !Nearest(to, float.PositiveInfinity, reg, out goal)) return false;

        LastSearchCells = 0;
        var corners = path.corners;
        corners.Add(startPos);
        if (goal.Cell != startCell && !(Trace(startCell, startPos, goal.Position, out int end, out _) && end == goal.Cell))
        {
            bool found = UseJumpPoints && SearchJumpPoints(startCell, goal.Cell);
            if (!found && !Search(startCell, goal.Cell)) return false; // cannot happen within one region
            Smooth(startCell, startPos, goal.Cell, goal.Position, corners);
        }
        corners.Add(goal.Position);
        path.Status = complete ? NavPathStatus.Complete : NavPathStatus.Partial;
        path.EndCell = goal.Cell;
        return true;
    }

    /// <summary>A* over the cells (side and diagonal steps, no corner cutting); fills the cell path start → goal.</summary>
    bool Search(int start, int goal)
    {
        var s = search;
        if (++s.Gen == int.MaxValue)
        {
            Array.Clear(s.Nodes);
            s.Gen = 1;
        }
        int gen = s.Gen;
        // integer costs (a side step is 1000) keep equal estimates exactly equal, so the tie rule holds
        const int side = 1000, diag = 1414;
        float perMetre = side / CellSize;
        float hw = MathF.Max(HeuristicWeight, 1f);
        int gx = cellX[goal], gz = cellZ[goal];
        var N = s.Nodes;
        var links = this.links;
        s.HeapCount = 0;
        N[start].G = 0;
        N[start].Parent = -1;
        N[start].Seen = gen;
        Push(s, new HeapItem { F = H(start), G = 0, Node = start });
        bool found = false;
        int expanded = 0;
        while (s.HeapCount > 0)
        {
            var top = Pop(s);
            int a = top.Node;
            if (N[a].Closed == gen || top.G > N[a].G) continue;
            N[a].Closed = gen;
            expanded++;
            if (a == goal) { found = true; break; }
            int ga = N[a].G;
            float ya = cellY[a];
            int la = a * 4;
            for (int dir = 0; dir < 4; dir++)
            {
                int b = links[la + dir];
                if (b == -1) continue;
                Relax(b, a, ga + side + (int)(MathF.Abs(cellY[b] - ya) * perMetre));
                // diagonal between this side and the next, only when both side routes meet in one cell
                int d2 = (dir + 1) & 3;
                int c = links[la + d2];
                if (c == -1) continue;
                int e = links[b * 4 + d2];
                if (e == -1 || e != links[c * 4 + dir]) continue;
                Relax(e, a, ga + diag + (int)(MathF.Abs(cellY[e] - ya) * perMetre));
            }
        }
        LastSearchCells = expanded;
        if (!found) return false;

        int count = 0;
        for (int c = goal; c != -1; c = N[c].Parent) count++;
        if (s.CellPath.Length < count) s.CellPath = new int[Math.Max(count, s.CellPath.Length * 2)];
        int k = count;
        for (int c = goal; c != -1; c = N[c].Parent) s.CellPath[--k] = c;
        s.CellPathCount = count;
        return true;

        int H(int n)
        {
            int ddx = Math.Abs(cellX[n] - gx), ddz = Math.Abs(cellZ[n] - gz);
            int lo = Math.Min(ddx, ddz), hi = Math.Max(ddx, ddz);
            int h = side * hi + (diag - side) * lo;
            return hw == 1f ? h : (int)(h * hw);
        }

        void Relax(int b, int from, int g)
        {
            if (N[b].Closed == gen) return;
            if (N[b].Seen == gen && N[b].G <= g) return;
            N[b].Seen = gen;
            N[b].G = g;
            N[b].Parent = from;
            Push(s, new HeapItem { F = g + H(b), G = g, Node = b });
        }
    }

    static void Push(SearchBuffers s, HeapItem item)
    {
        if (s.HeapCount == s.Heap.Length) Array.Resize(ref s.Heap, s.Heap.Length * 2);
        var heap = s.Heap;
        int i = s.HeapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (!Less(item, heap[p])) break;
            heap[i] = heap[p];
            i = p;
        }
        heap[i] = item;
    }

    static HeapItem Pop(SearchBuffers s)
    {
        var heap = s.Heap;
        var top = heap[0];
        var last = heap[--s.HeapCount];
        int n = s.HeapCount, i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= n) break;
            int r = l + 1;
            int m = r < n && Less(heap[r], heap[l]) ? r : l;
            if (!Less(heap[m], last)) break;
            heap[i] = heap[m];
            i = m;
        }
        if (n > 0) heap[i] = last;
        return top;
    }

    // lower f first; on ties the deeper node, which keeps the search on the straight line in open ground
    static bool Less(in HeapItem a, in HeapItem b) => a.F < b.F || (a.F == b.F && a.G > b.G);

    /// <summary>
    /// String pulling by line of sight: from each corner, the farthest turn of the cell path that the surface ray
    /// still reaches becomes the next corner. Corners are cell centres of the eroded mesh, so they keep the radius.
    /// </summary>
    void Smooth(int startCell, Vector3 startPos, int goalCell, Vector3 goalPos, List<Vector3> corners)
    {
        var s = search;
        var cp = s.CellPath;
        int n = s.CellPathCount;
        // turn points: cells where the step direction changes, and the last cell
        s.TurnCount = 0;
        for (int i = 1; i < n; i++)
        {
            bool turn = i == n - 1;
            if (!turn)
            {
                int ax = cellX[cp[i]] - cellX[cp[i - 1]], az = cellZ[cp[i]] - cellZ[cp[i - 1]];
                int bx = cellX[cp[i + 1]] - cellX[cp[i]], bz = cellZ[cp[i + 1]] - cellZ[cp[i]];
                turn = ax != bx || az != bz;
            }
            if (!turn) continue;
            if (s.TurnCount == s.Turns.Length) Array.Resize(ref s.Turns, s.Turns.Length * 2);
            s.Turns[s.TurnCount++] = i;
        }

        int anchor = 0, anchorCell = startCell, ti = 0;
        Vector3 anchorPos = startPos;
        while (anchor < n - 1)
        {
            while (ti < s.TurnCount && s.Turns[ti] <= anchor) ti++;
            // gallop over the turns until one is hidden, then halve back to the farthest one in sight
            int good = -1, bad = s.TurnCount, step = 1;
            for (int k = ti; k < s.TurnCount; k += step, step *= 2)
            {
                int idx = s.Turns[k];
                if (Visible(anchorCell, anchorPos, CellCenter(cp[idx]), cp[idx])) good = k;
                else { bad = k; break; }
            }
            int lo = good < 0 ? ti - 1 : good;
            while (bad - lo > 1)
            {
                int mid = (lo + bad) >> 1;
                int idx = s.Turns[mid];
                if (Visible(anchorCell, anchorPos, CellCenter(cp[idx]), cp[idx])) lo = mid; else bad = mid;
            }
            int next = lo >= ti ? s.Turns[lo] : anchor + 1;
            if (next == n - 1 && Visible(anchorCell, anchorPos, goalPos, goalCell)) return;
            anchor = next;
            anchorCell = cp[next];
            anchorPos = CellCenter(anchorCell);
            corners.Add(anchorPos);
        }
    }

    bool Visible(int fromCell, Vector3 from, Vector3 to, int toCell) =>
        Trace(fromCell, from, to, out int end, out _) && end == toCell;
}
