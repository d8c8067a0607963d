namespace Hotzone.Engine.Navigation;

public sealed partial class NavMesh
{
    /// <summary>
    /// Use jump point search: A* that expands only the cells where an optimal path may turn, scanning straight
    /// and diagonal runs in between (side and diagonal costs only, no height cost). Falls back to the plain search
    /// if it finds nothing. On by default.
    /// </summary>
    public bool UseJumpPoints { get; set; } = true;

    /// <summary>Jump point search over the cell links (no corner cutting); fills the path of jump points start → goal.</summary>
    bool SearchJumpPoints(int start, int goal)
    {
        var s = search;
        if (++s.Gen == int.MaxValue)
        {
            Array.Clear(s.Nodes);
            s.Gen = 1;
        }
        int gen = s.Gen;
        const int side = 1000, diag = 1414;
        int gx = cellX[goal], gz = cellZ[goal];
        var N = s.Nodes;
        var links = this.links;
        s.HeapCount = 0;
        N[start].G = 0;
        N[start].Parent = -1;
        N[start].Seen = gen;
        Push(s, new HeapItem { F = Octile(start, gx, gz), G = 0, Node = start });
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
            int p = N[a].Parent;
            if (p == -1)
            {
                for (int d = 0; d < 4; d++)
                {
                    TryStraight(a, d);
                    TryDiagonal(a, d, (d + 1) & 3);
                }
                continue;
            }
            int sx = Math.Sign(cellX[a] - cellX[p]), sz = Math.Sign(cellZ[a] - cellZ[p]);
            if (sx != 0 && sz != 0)
            {
                int dA = sx > 0 ? 0 : 2, dB = sz > 0 ? 1 : 3;
                TryStraight(a, dA);
                TryStraight(a, dB);
                TryDiagonal(a, dA, dB);
            }
            else
            {
                int d = sx > 0 ? 0 : sx < 0 ? 2 : sz > 0 ? 1 : 3;
                int p1 = (d + 1) & 3, p2 = (d + 3) & 3;
                TryStraight(a, d);
                TryStraight(a, p1);
                TryStraight(a, p2);
                TryDiagonal(a, d, p1);
                TryDiagonal(a, d, p2);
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

        void TryStraight(int from, int d)
        {
            int n = links[from * 4 + d];
            if (n == -1) return;
            int j = JumpStraight(from, n, d, goal);
            if (j != -1) Relax(j, from);
        }

        void TryDiagonal(int from, int dA, int dB)
        {
            int a = links[from * 4 + dA], b = links[from * 4 + dB];
            if (a == -1 || b == -1) return;
            int e = links[a * 4 + dB];
            if (e == -1 || e != links[b * 4 + dA]) return;
            int j = JumpDiagonal(e, dA, dB, goal);
            if (j != -1) Relax(j, from);
        }

        void Relax(int b, int from)
        {
            if (N[b].Closed == gen) return;
            int ddx = Math.Abs(cellX[b] - cellX[from]), ddz = Math.Abs(cellZ[b] - cellZ[from]);
            int g = N[from].G + side * Math.Max(ddx, ddz) + (diag - side) * Math.Min(ddx, ddz);
            if (N[b].Seen == gen && N[b].G <= g) return;
            N[b].Seen = gen;
            N[b].G = g;
            N[b].Parent = from;
            Push(s, new HeapItem { F = g + Octile(b, gx, gz), G = g, Node = b });
        }
    }

    int Octile(int n, int gx, int gz)
    {
        int ddx = Math.Abs(cellX[n] - gx), ddz = Math.Abs(cellZ[n] - gz);
        return 1000 * Math.Max(ddx, ddz) + 414 * Math.Min(ddx, ddz);
    }

    // Per cell and side: the first cell at or after it along that side with a forced neighbour, or the complement
    // (~cell) of the last cell before a wall. Built on first use.
    int[]? runEnd;

    bool Forced(int c, int d)
    {
        int prev = links[c * 4 + ((d + 2) & 3)];
        if (prev != -1 && links[prev * 4 + d] != c) prev = -1;
        for (int k = 1; k <= 3; k += 2)
        {
            int p = (d + k) & 3;
            int n1 = links[c * 4 + p];
            if (n1 == -1) continue;
            int q = prev == -1 ? -1 : links[prev * 4 + p];
            if (q == -1 || links[q * 4 + d] != n1) return true;
        }
        return false;
    }

    int[] BuildRunEnds()
    {
        int n = CellCount;
        var ends = new int[n * 4];
        Array.Fill(ends, int.MinValue);
        var chain = new int[Math.Max(Width, Depth) + 2];
        for (int d = 0; d < 4; d++)
        {
            for (int c0 = 0; c0 < n; c0++)
            {
                if (ends[c0 * 4 + d] != int.MinValue) continue;
                int len = 0, c = c0, end;
                while (true)
                {
                    if (ends[c * 4 + d] != int.MinValue) { end = ends[c * 4 + d]; break; }
                    if (len == chain.Length) Array.Resize(ref chain, chain.Length * 2);
                    chain[len++] = c;
                    if (Forced(c, d)) { end = c; break; }
                    int next = links[c * 4 + d];
                    if (next == -1) { end = ~c; break; }
                    c = next;
                }
                for (int i = 0; i < len; i++) ends[chain[i] * 4 + d] = end;
            }
        }
        return ends;
    }

    /// <summary>
    /// The first jump point from <paramref name="c"/> along side <paramref name="d"/> (a cell with a forced neighbour:
    /// a side cell that the cell behind cannot reach on the diagonal), the goal when the run passes it, or −1 at a wall.
    /// </summary>
    int JumpStraight(int prev, int c, int d, int goal)
    {
        var ends = runEnd ??= BuildRunEnds();
        int e = ends[c * 4 + d];
        int last = e >= 0 ? e : ~e;
        // the goal on this run: walk to it (only on the goal's own row or column)
        bool alongX = (d & 1) == 0;
        if (alongX ? cellZ[goal] == cellZ[c] : cellX[goal] == cellX[c])
        {
            int from = alongX ? cellX[c] : cellZ[c], to = alongX ? cellX[last] : cellZ[last], at = alongX ? cellX[goal] : cellZ[goal];
            if ((at - from) * (to - at) >= 0)
            {
                // the run's cell in a column of one floor is that column's only cell
                int col = cellZ[goal] * Width + cellX[goal];
                if (colStart[col + 1] - colStart[col] == 1) return goal;
                int k = c;
                for (int steps = Math.Abs(at - from); steps > 0 && k != -1; steps--) k = links[k * 4 + d];
                if (k == goal) return goal;
            }
        }
        return e >= 0 ? e : -1;
    }

    // Per cell and diagonal k (sides k and k+1): the first cell at or after it on the diagonal from which a straight
    // run along either side reaches a jump point, or the complement of the last cell before the diagonal is blocked.
    int[]? diagEnd;

    int[] BuildDiagonalEnds()
    {
        var ends = runEnd ??= BuildRunEnds();
        int n = CellCount;
        var dEnds = new int[n * 4];
        Array.Fill(dEnds, int.MinValue);
        var chain = new int[Math.Max(Width, Depth) + 2];
        for (int k = 0; k < 4; k++)
        {
            int dA = k, dB = (k + 1) & 3;
            for (int c0 = 0; c0 < n; c0++)
            {
                if (dEnds[c0 * 4 + k] != int.MinValue) continue;
                int len = 0, c = c0, end;
                while (true)
                {
                    if (dEnds[c * 4 + k] != int.MinValue) { end = dEnds[c * 4 + k]; break; }
                    if (len == chain.Length) Array.Resize(ref chain, chain.Length * 2);
                    chain[len++] = c;
                    int a = links[c * 4 + dA], b = links[c * 4 + dB];
                    if ((a != -1 && ends[a * 4 + dA] >= 0) || (b != -1 && ends[b * 4 + dB] >= 0)) { end = c; break; }
                    int e = a == -1 || b == -1 ? -1 : links[a * 4 + dB];
                    if (e == -1 || e != links[b * 4 + dA]) { end = ~c; break; }
                    c = e;
                }
                for (int i = 0; i < len; i++) dEnds[chain[i] * 4 + k] = end;
            }
        }
        return dEnds;
    }

    /// <summary>
    /// Steps diagonally (sides <paramref name="dA"/> and <paramref name="dB"/>) from <paramref name="c"/> to the next jump
    /// point; where the diagonal crosses the goal's row or column first, that crossing is the jump point.
    /// </summary>
    int JumpDiagonal(int c, int dA, int dB, int goal)
    {
        var dEnds = diagEnd ??= BuildDiagonalEnds();
        int k = ((dA + 1) & 3) == dB ? dA : dB;
        int e = dEnds[c * 4 + k];
        int last = e >= 0 ? e : ~e;
        int xDir = (dA & 1) == 0 ? dA : dB, zDir = (dA & 1) == 0 ? dB : dA;
        int gx = (cellX[goal] - cellX[c]) * (xDir == 0 ? 1 : -1);
        int gz = (cellZ[goal] - cellZ[c]) * (zDir == 1 ? 1 : -1);
        if (gx >= 0 && gz >= 0)
        {
            int steps = Math.Min(gx, gz);
            if (steps <= Math.Abs(cellX[last] - cellX[c]))
            {
                int sx = xDir == 0 ? 1 : -1, sz = zDir == 1 ? 1 : -1;
                int col = (cellZ[c] + steps * sz) * Width + cellX[c] + steps * sx;
                if (colStart[col + 1] - colStart[col] == 1) return colStart[col];
                int t = c;
                for (int i = 0; i < steps && t != -1; i++)
                {
                    int a = links[t * 4 + dA];
                    t = a == -1 ? -1 : links[a * 4 + dB];
                }
                if (t != -1) return t;
            }
        }
        return e >= 0 ? e : -1;
    }
}
