using System.Numerics;
using Vorka.Engine.Physics;

namespace Vorka.Engine.Navigation;

/// <summary>What a walker can do, used when the walkable grid is built.</summary>
public sealed record NavSettings
{
    /// <summary>Side of one grid cell in metres.</summary>
    public float CellSize { get; init; } = 1f;
    /// <summary>Head room a floor needs.</summary>
    public float AgentHeight { get; init; } = 1.8f;
    /// <summary>Room a walker needs around its middle; kept under half a door's width so doorways stay open.</summary>
    public float AgentRadius { get; init; } = 0.2f;
    /// <summary>Highest ledge stepped up without a slope (a stair step, a threshold).</summary>
    public float MaxStep { get; init; } = 0.45f;
    /// <summary>Steepest ground walked, in degrees; a flight of stairs counts as a slope this steep at most.</summary>
    public float MaxSlope { get; init; } = 42f;
    /// <summary>Floors lower than this are under water and not walked.</summary>
    public float WaterLevel { get; init; } = float.NegativeInfinity;
    /// <summary>Layers whose colliders are ground, walls or obstacles.</summary>
    public int LayerMask { get; init; } = PhysicsSystem.AllLayers;
    /// <summary>The area covered (x, z of the minimum corner, then of the maximum corner).</summary>
    public Vector2 Min { get; init; }
    public Vector2 Max { get; init; }
}

/// <summary>
/// A walkable grid over a level: each column of the grid holds the floors found in it (the terrain, and
/// building floors and stairs sampled by downward rays), kept only where a walker fits. Neighbouring
/// floors join when the height between them can be stepped or walked as a slope, so stairs and door
/// thresholds join and walls, steep rock and water do not. Built once at load; paths are searched over
/// it without allocating (<see cref="NavQuery"/>).
/// </summary>
public sealed class NavGrid
{
    private readonly int[] _columnStart; // nodes of column c are [_columnStart[c], _columnStart[c + 1])
    private readonly float[] _nodeY;
    private readonly int[] _nodeColumn;
    private byte[] _links = Array.Empty<byte>(); // bit per direction: the way to that neighbour is open

    public NavSettings Settings { get; }
    public int Width { get; }
    public int Depth { get; }
    public float CellSize => Settings.CellSize;
    public int NodeCount => _nodeY.Length;
    /// <summary>Columns sampled by rays (near anything but the terrain); the rest read the terrain.</summary>
    public int SampledColumns { get; private set; }
    /// <summary>Milliseconds spent finding floors, and joining them.</summary>
    public double FloorMilliseconds { get; private set; }
    public double LinkMilliseconds { get; private set; }
    /// <summary>Time the build took, in milliseconds.</summary>
    public double BuildMilliseconds { get; internal set; }

    internal float ClimbPerCell { get; }
    internal float ClimbPerDiagonal { get; }

    private NavGrid(NavSettings s, int width, int depth, int[] columnStart, float[] nodeY)
    {
        Settings = s;
        Width = width;
        Depth = depth;
        _columnStart = columnStart;
        _nodeY = nodeY;
        _nodeColumn = new int[nodeY.Length];
        for (int c = 0; c < width * depth; c++)
            for (int n = columnStart[c]; n < columnStart[c + 1]; n++) _nodeColumn[n] = c;
        float tan = MathF.Tan(Math.Clamp(s.MaxSlope, 0f, 80f) * MathF.PI / 180f);
        ClimbPerCell = MathF.Max(s.MaxStep, tan * s.CellSize);
        ClimbPerDiagonal = MathF.Max(s.MaxStep, tan * s.CellSize * MathF.Sqrt(2f));
    }

    /// <summary>Samples the level's static colliders into a grid (rigid bodies, movers and triggers are not ground).</summary>
    public static NavGrid Build(PhysicsSystem physics, NavSettings s)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        if (!(s.CellSize > 0.05f) || !float.IsFinite(s.CellSize)) throw new ArgumentException("cell size must be a positive length", nameof(s));
        int w = Math.Max(1, (int)MathF.Ceiling((s.Max.X - s.Min.X) / s.CellSize));
        int d = Math.Max(1, (int)MathF.Ceiling((s.Max.Y - s.Min.Y) / s.CellSize));
        if ((long)w * d > 16_000_000) throw new ArgumentException("the area holds too many cells", nameof(s));

        var terrains = new List<TerrainCollider>();
        var solids = new List<Collider>();
        foreach (var c in physics.Colliders)
        {
            if (c.IsTrigger || c.AttachedRigidBody != null || c is CapsuleMover || !c.Enabled || !c.Owner.ActiveInHierarchy) continue;
            if ((s.LayerMask & (1 << (c.Layer & 31))) == 0) continue;
            if (c is TerrainCollider t) { if (t.Field != null) terrains.Add(t); }
            else solids.Add(c);
        }

        // Columns that anything but the terrain reaches into are sampled by rays; the rest read the terrain.
        var sampled = new bool[w * d];
        float pad = s.AgentRadius + s.CellSize * 0.5f;
        foreach (var c in solids)
        {
            var b = c.Bounds;
            int x0 = Math.Max(0, (int)MathF.Floor((b.Min.X - pad - s.Min.X) / s.CellSize));
            int x1 = Math.Min(w - 1, (int)MathF.Floor((b.Max.X + pad - s.Min.X) / s.CellSize));
            int z0 = Math.Max(0, (int)MathF.Floor((b.Min.Z - pad - s.Min.Y) / s.CellSize));
            int z1 = Math.Min(d - 1, (int)MathF.Floor((b.Max.Z + pad - s.Min.Y) / s.CellSize));
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) sampled[z * w + x] = true;
        }

        float top = float.NegativeInfinity;
        foreach (var c in solids) top = MathF.Max(top, c.Bounds.Max.Y);
        foreach (var t in terrains) top = MathF.Max(top, t.Transform.Position.Y + t.Field!.MaxHeight);
        top += 1f;

        var start = new int[w * d + 1];
        var ys = new List<float>(w * d + w);
        var hits = new List<RayHit>();
        var overlaps = new List<Collider>();
        float minUp = MathF.Cos(Math.Clamp(s.MaxSlope, 0f, 89f) * MathF.PI / 180f);
        var found = new List<float>(8);
        for (int z = 0; z < d; z++)
        {
            for (int x = 0; x < w; x++)
            {
                int col = z * w + x;
                start[col] = ys.Count;
                float px = s.Min.X + (x + 0.5f) * s.CellSize, pz = s.Min.Y + (z + 0.5f) * s.CellSize;
                found.Clear();
                if (!sampled[col])
                {
                    foreach (var t in terrains)
                    {
                        var h = t.HeightAt(px, pz);
                        if (h is float y && TerrainUp(t, px, pz, s.CellSize * 0.5f) >= minUp) found.Add(y);
                    }
                }
                else
                {
                    physics.RaycastAll(new Vector3(px, top, pz), -Vector3.UnitY, hits, top - (-1e4f), s.LayerMask, TriggerQuery.Ignore);
                    foreach (var hit in hits)
                    {
                        var c = hit.Collider;
                        if (c.AttachedRigidBody != null || c is CapsuleMover) continue;
                        if (hit.Normal.Y < minUp) continue;
                        if (Clear(physics, overlaps, hit.Point, s)) found.Add(hit.Point.Y);
                    }
                }
                foreach (var y in found)
                    if (y >= s.WaterLevel) ys.Add(y);
                // Lowest first, so a column's floors read upwards.
                SortTail(ys, start[col]);
            }
        }
        start[w * d] = ys.Count;
        var grid = new NavGrid(s, w, d, start, ys.ToArray());
        grid.FloorMilliseconds = clock.Elapsed.TotalMilliseconds;
        grid.SampledColumns = sampled.Count(b => b);
        grid.Link(physics, sampled, hits);
        grid.LinkMilliseconds = clock.Elapsed.TotalMilliseconds - grid.FloorMilliseconds;
        grid.BuildMilliseconds = clock.Elapsed.TotalMilliseconds;
        return grid;
    }

    private static int Dir(int dx, int dz) => (dz + 1) * 3 + (dx + 1) - ((dz + 1) * 3 + (dx + 1) > 4 ? 1 : 0);

    // Two floors of neighbouring columns join when their heights can be stepped or walked and, where
    // anything but the terrain is near, nothing stands between them at knee or head height: a wall
    // thinner than a cell lies between two cell middles and is seen only by these rays.
    private void Link(PhysicsSystem physics, bool[] sampled, List<RayHit> hits)
    {
        _links = new byte[_nodeY.Length];
        var s = Settings;
        // Each pair is looked at once, from the node with the lower index in the four forward directions,
        // and opened both ways when the far floor picks this one back.
        ReadOnlySpan<(int dx, int dz)> forward = [(1, 0), (-1, 1), (0, 1), (1, 1)];
        for (int col = 0; col < Width * Depth; col++)
        {
            for (int node = _columnStart[col]; node < _columnStart[col + 1]; node++)
            {
                var here = PositionOf(col, node);
                foreach (var (dx, dz) in forward)
                {
                    int x = col % Width + dx, z = col / Width + dz;
                    if (x < 0 || z < 0 || x >= Width || z >= Depth) continue;
                    bool diagonal = dx != 0 && dz != 0;
                    float climb = diagonal ? ClimbPerDiagonal : ClimbPerCell;
                    int to = FloorNear(x, z, _nodeY[node], climb);
                    if (to < 0) continue;
                    if (sampled[col] || sampled[z * Width + x])
                    {
                        // Both ends are clear of every collider (that is what made them floors), so one
                        // ray each way at knee and head height meets whatever stands between them.
                        var target = PositionOf(z * Width + x, to);
                        float top = MathF.Max(here.Y, target.Y);
                        if (Blocked(physics, here with { Y = top + s.MaxStep + 0.05f }, target with { Y = top + s.MaxStep + 0.05f })) continue;
                        if (Blocked(physics, here with { Y = top + s.AgentHeight - 0.1f }, target with { Y = top + s.AgentHeight - 0.1f })) continue;
                    }
                    _links[node] |= (byte)(1 << Dir(dx, dz));
                    if (FloorNear(col % Width, col / Width, _nodeY[to], climb) == node) _links[to] |= (byte)(1 << Dir(-dx, -dz));
                }
            }
        }
    }

    private bool Blocked(PhysicsSystem physics, Vector3 a, Vector3 b)
    {
        var d = b - a;
        float len = d.Length();
        return physics.Raycast(a, d, out var hit, len, Settings.LayerMask, TriggerQuery.Ignore) && hit.Collider.AttachedRigidBody == null && hit.Collider is not CapsuleMover;
    }

    private Vector3 PositionOf(int col, int node) =>
        new(Settings.Min.X + (col % Width + 0.5f) * CellSize, _nodeY[node], Settings.Min.Y + (col / Width + 0.5f) * CellSize);

    internal bool Linked(int node, int dx, int dz) => (_links[node] & (1 << Dir(dx, dz))) != 0;

    private static float TerrainUp(TerrainCollider t, float x, float z, float e)
    {
        float hx0 = t.HeightAt(x - e, z) ?? t.HeightAt(x, z)!.Value, hx1 = t.HeightAt(x + e, z) ?? t.HeightAt(x, z)!.Value;
        float hz0 = t.HeightAt(x, z - e) ?? t.HeightAt(x, z)!.Value, hz1 = t.HeightAt(x, z + e) ?? t.HeightAt(x, z)!.Value;
        var n = Vector3.Normalize(new Vector3(hx0 - hx1, 2 * e, hz0 - hz1));
        return n.Y;
    }

    // A floor counts when a walker's body fits over it: nothing static in a sphere just above a step's
    // height, nor one at head height (walls, furniture, a low ceiling).
    private static bool Clear(PhysicsSystem physics, List<Collider> overlaps, Vector3 floor, NavSettings s)
    {
        float r = s.AgentRadius;
        float low = floor.Y + s.MaxStep + r + 0.02f;
        float high = floor.Y + s.AgentHeight - r;
        for (float y = low; ; y = MathF.Min(high, y + 2 * r))
        {
            physics.OverlapSphere(new Vector3(floor.X, y, floor.Z), r, overlaps, s.LayerMask, TriggerQuery.Ignore);
            foreach (var c in overlaps)
                if (c.AttachedRigidBody == null && c is not CapsuleMover) return false;
            if (y >= high) return true;
        }
    }

    private static void SortTail(List<float> ys, int from)
    {
        for (int i = from + 1; i < ys.Count; i++)
        {
            float v = ys[i];
            int j = i - 1;
            while (j >= from && ys[j] > v) { ys[j + 1] = ys[j]; j--; }
            ys[j + 1] = v;
        }
    }

    // ---------------------------------------------------------------- reading the grid

    public int ColumnOf(int node) => _nodeColumn[node];

    public Vector3 PositionOf(int node)
    {
        return PositionOf(ColumnOf(node), node);
    }

    internal float HeightOf(int node) => _nodeY[node];
    internal int FirstIn(int col) => _columnStart[col];
    internal int EndIn(int col) => _columnStart[col + 1];

    public bool TryColumn(float x, float z, out int cx, out int cz)
    {
        cx = (int)MathF.Floor((x - Settings.Min.X) / CellSize);
        cz = (int)MathF.Floor((z - Settings.Min.Y) / CellSize);
        return cx >= 0 && cz >= 0 && cx < Width && cz < Depth;
    }

    /// <summary>The floor in column (cx, cz) whose height is within <paramref name="reach"/> of y (nearest), or -1.</summary>
    internal int FloorNear(int cx, int cz, float y, float reach)
    {
        if (cx < 0 || cz < 0 || cx >= Width || cz >= Depth) return -1;
        int col = cz * Width + cx;
        int best = -1;
        float bestD = reach;
        for (int n = _columnStart[col]; n < _columnStart[col + 1]; n++)
        {
            float dy = MathF.Abs(_nodeY[n] - y);
            if (dy <= bestD) { bestD = dy; best = n; }
        }
        return best;
    }

    /// <summary>
    /// The floor nearest to a point: in its own column the one nearest its height (preferring one at or
    /// below the feet), else the nearest in growing rings up to <paramref name="searchRadius"/> metres. -1 when none.
    /// </summary>
    public int Nearest(Vector3 p, float searchRadius = 4f)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return -1;
        int cx = (int)MathF.Floor((p.X - Settings.Min.X) / CellSize);
        int cz = (int)MathF.Floor((p.Z - Settings.Min.Y) / CellSize);
        int rings = Math.Max(0, (int)MathF.Ceiling(searchRadius / CellSize));
        for (int ring = 0; ring <= rings; ring++)
        {
            int best = -1;
            float bestD = float.MaxValue;
            for (int dz = -ring; dz <= ring; dz++)
                for (int dx = -ring; dx <= ring; dx++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dz)) != ring) continue;
                    int x = cx + dx, z = cz + dz;
                    if (x < 0 || z < 0 || x >= Width || z >= Depth) continue;
                    int col = z * Width + x;
                    for (int n = _columnStart[col]; n < _columnStart[col + 1]; n++)
                    {
                        float dy = _nodeY[n] - p.Y;
                        // A floor a little under the feet is where one stands; one overhead is a storey up.
                        float cost = dy <= 0.5f ? MathF.Abs(dy) : dy * 3f;
                        cost += (dx * dx + dz * dz) * CellSize;
                        if (cost < bestD) { bestD = cost; best = n; }
                    }
                }
            if (best >= 0) return best;
        }
        return -1;
    }

    /// <summary>The neighbour floor of <paramref name="node"/> one step in (dx, dz), or -1 when it cannot be walked to.</summary>
    internal int Step(int node, int col, int dx, int dz)
    {
        if (!Linked(node, dx, dz)) return -1;
        int x = col % Width + dx, z = col / Width + dz;
        float y = _nodeY[node];
        bool diagonal = dx != 0 && dz != 0;
        int to = FloorNear(x, z, y, diagonal ? ClimbPerDiagonal : ClimbPerCell);
        if (to < 0 || !diagonal) return to;
        // No cutting a corner past a wall: both sides of a diagonal step must be open too.
        if (!Linked(node, dx, 0) || !Linked(node, 0, dz)) return -1;
        return to;
    }

    /// <summary>
    /// Whether a straight walk from a floor to a point stays on joined floors (used to pull paths straight):
    /// the line is sampled at a third of a cell and each sample must step from the last.
    /// </summary>
    public bool Walkable(int fromNode, Vector3 to)
    {
        var from = PositionOf(fromNode);
        var delta = new Vector2(to.X - from.X, to.Z - from.Z);
        float len = delta.Length();
        int steps = Math.Max(1, (int)MathF.Ceiling(len / (CellSize / 3f)));
        int fromCol = ColumnOf(fromNode);
        int lastX = fromCol % Width, lastZ = fromCol / Width;
        int node = fromNode;
        for (int i = 1; i <= steps; i++)
        {
            float t = i / (float)steps;
            float px = from.X + delta.X * t, pz = from.Z + delta.Y * t;
            if (!TryColumn(px, pz, out int cx, out int cz)) return false;
            if (cx == lastX && cz == lastZ) continue;
            int next = Step(node, lastZ * Width + lastX, cx - lastX, cz - lastZ);
            if (next < 0) return false;
            node = next;
            lastX = cx;
            lastZ = cz;
        }
        return true;
    }
}
