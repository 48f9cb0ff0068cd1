using System.Numerics;

namespace Vorka.Engine.Navigation;

/// <summary>
/// A* over a <see cref="NavGrid"/>, then pulled straight: corners are kept only where a straight walk
/// would leave the floor. Its buffers are made once and reused, so a search allocates nothing; one
/// query serves one thread.
/// </summary>
public sealed class NavQuery
{
    private readonly NavGrid _grid;
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _stamp;
    private readonly int[] _heapNode;
    private readonly float[] _heapF;
    private readonly int[] _heapIndex;
    private int _heapCount;
    private int _search;
    private readonly List<int> _raw = new(256);

    /// <summary>Nodes expanded at most per search; a longer search returns the way to the nearest point reached.</summary>
    public int MaxExpansions { get; set; } = 200_000;
    /// <summary>Nodes expanded by the last search.</summary>
    public int LastExpansions { get; private set; }

    public NavQuery(NavGrid grid)
    {
        _grid = grid;
        int n = Math.Max(1, grid.NodeCount);
        _g = new float[n];
        _parent = new int[n];
        _stamp = new int[n];
        _heapNode = new int[n];
        _heapF = new float[n];
        _heapIndex = new int[n];
    }

    public NavGrid Grid => _grid;

    /// <summary>
    /// Fills <paramref name="corners"/> with the way from <paramref name="from"/> to <paramref name="to"/>
    /// (the start left out, the goal last). Returns false when either end is off the grid or the goal
    /// cannot be reached; then the corners lead as near the goal as the floor allows (empty when the
    /// start is off the grid).
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        int start = _grid.Nearest(from);
        if (start < 0) return false;
        int goal = _grid.Nearest(to);
        var goalPoint = goal >= 0 ? _grid.PositionOf(goal) : to;
        int reached = Search(start, goal, goalPoint);
        bool complete = reached == goal && goal >= 0;
        _raw.Clear();
        for (int n = reached; n != -1; n = _parent[n]) _raw.Add(n);
        _raw.Reverse();
        var end = _grid.PositionOf(reached);
        // The goal itself rather than its cell's middle, when it lies in that cell.
        if (complete && _grid.TryColumn(to.X, to.Z, out int gx, out int gz) && gz * _grid.Width + gx == _grid.ColumnOf(goal))
            end = new Vector3(to.X, end.Y, to.Z);
        Pull(end, corners);
        return complete;
    }

    private int Search(int start, int goal, Vector3 goalPoint)
    {
        if (++_search == int.MaxValue) { Array.Clear(_stamp); _search = 1; }
        _heapCount = 0;
        Open(start, 0f, -1, goalPoint);
        int best = start;
        float bestH = Heuristic(start, goalPoint);
        int expansions = 0;
        float cell = _grid.CellSize, diag = cell * MathF.Sqrt(2f);
        while (_heapCount > 0)
        {
            int node = Pop();
            if (node == goal) { LastExpansions = expansions; return goal; }
            if (++expansions > MaxExpansions) break;
            float h = Heuristic(node, goalPoint);
            if (h < bestH) { bestH = h; best = node; }
            int col = _grid.ColumnOf(node);
            float g = _g[node];
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int next = _grid.Step(node, col, dx, dz);
                    if (next < 0) continue;
                    float dy = _grid.HeightOf(next) - _grid.HeightOf(node);
                    // Climbing costs a little more than its run, so flat ways round a hill win when they are close.
                    float cost = (dx != 0 && dz != 0 ? diag : cell) + MathF.Abs(dy) * 0.5f;
                    float ng = g + cost;
                    if (_stamp[next] == _search && ng >= _g[next]) continue;
                    Open(next, ng, node, goalPoint);
                }
        }
        LastExpansions = expansions;
        return best;
    }

    private float Heuristic(int node, Vector3 goal)
    {
        var p = _grid.PositionOf(node);
        float dx = MathF.Abs(p.X - goal.X), dz = MathF.Abs(p.Z - goal.Z);
        // Octile distance: exact on open flat floor, so open ground is crossed without a flood.
        return MathF.Max(dx, dz) + (MathF.Sqrt(2f) - 1f) * MathF.Min(dx, dz);
    }

    private void Open(int node, float g, int parent, Vector3 goal)
    {
        float f = g + Heuristic(node, goal);
        bool known = _stamp[node] == _search;
        _stamp[node] = _search;
        _g[node] = g;
        _parent[node] = parent;
        if (known && _heapIndex[node] >= 0) { _heapF[_heapIndex[node]] = f; Up(_heapIndex[node]); return; }
        int i = _heapCount++;
        _heapNode[i] = node;
        _heapF[i] = f;
        _heapIndex[node] = i;
        Up(i);
    }

    private int Pop()
    {
        int top = _heapNode[0];
        _heapIndex[top] = -1;
        _heapCount--;
        if (_heapCount > 0)
        {
            _heapNode[0] = _heapNode[_heapCount];
            _heapF[0] = _heapF[_heapCount];
            _heapIndex[_heapNode[0]] = 0;
            Down(0);
        }
        return top;
    }

    private void Up(int i)
    {
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_heapF[p] <= _heapF[i]) break;
            Swap(i, p);
            i = p;
        }
    }

    private void Down(int i)
    {
        while (true)
        {
            int l = 2 * i + 1, r = l + 1, m = i;
            if (l < _heapCount && _heapF[l] < _heapF[m]) m = l;
            if (r < _heapCount && _heapF[r] < _heapF[m]) m = r;
            if (m == i) return;
            Swap(i, m);
            i = m;
        }
    }

    private void Swap(int a, int b)
    {
        (_heapNode[a], _heapNode[b]) = (_heapNode[b], _heapNode[a]);
        (_heapF[a], _heapF[b]) = (_heapF[b], _heapF[a]);
        _heapIndex[_heapNode[a]] = a;
        _heapIndex[_heapNode[b]] = b;
    }

    // String pulling: from each kept corner, walk on along the path while the next node is still reached
    // in a straight line over the floor; the last one reached is the next corner.
    private void Pull(Vector3 end, List<Vector3> corners)
    {
        if (_raw.Count == 0) return;
        int at = 0;
        while (at < _raw.Count - 1)
        {
            int far = at + 1;
            while (far + 1 < _raw.Count && _grid.Walkable(_raw[at], _grid.PositionOf(_raw[far + 1]))) far++;
            if (far == _raw.Count - 1) break;
            corners.Add(_grid.PositionOf(_raw[far]));
            at = far;
        }
        corners.Add(end);
    }
}
