using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Vorka.Engine.Physics;

/// <summary>
/// A regular grid of heights: sample (x, z) lies at (x × CellSize, height, z × CellSize) in the terrain's
/// own space, whose origin is the terrain object's position (the grid's minimum corner). Each cell is
/// split into two triangles along the diagonal from its (0, 0) corner to its (1, 1) corner.
/// </summary>
public sealed partial class HeightField
{
    private readonly float[] _heights;
    private float _min, _max;

    public HeightField(int samplesX, int samplesZ, float cellSize, float[]? heights = null)
    {
        if (samplesX < 2 || samplesZ < 2) throw new ArgumentException("A height field needs at least 2 × 2 samples.");
        if (!(cellSize > 0)) throw new ArgumentOutOfRangeException(nameof(cellSize), "The cell size must be positive.");
        if (heights != null && heights.Length != samplesX * samplesZ)
            throw new ArgumentException($"Expected {samplesX * samplesZ} heights, got {heights.Length}.", nameof(heights));
        SamplesX = samplesX;
        SamplesZ = samplesZ;
        CellSize = cellSize;
        _heights = heights != null ? (float[])heights.Clone() : new float[samplesX * samplesZ];
        foreach (var h in _heights)
            if (!float.IsFinite(h)) throw new ArgumentException("Heights must be finite numbers.", nameof(heights));
        RecomputeRange();
    }

    public int SamplesX { get; }
    public int SamplesZ { get; }
    public float CellSize { get; }
    public float SizeX => (SamplesX - 1) * CellSize;
    public float SizeZ => (SamplesZ - 1) * CellSize;
    public float MinHeight => _min;
    public float MaxHeight => _max;

    /// <summary>Bumped on every change so colliders and drawings know to refresh.</summary>
    public int Version { get; private set; }

    public float this[int x, int z]
    {
        get => _heights[z * SamplesX + x];
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentException("Heights must be finite numbers.");
            _heights[z * SamplesX + x] = value;
            if (value < _min || value > _max) RecomputeRange();
            Version++;
        }
    }

    /// <summary>Replaces every height at once (row by row, x fastest).</summary>
    public void SetHeights(ReadOnlySpan<float> heights)
    {
        if (heights.Length != _heights.Length) throw new ArgumentException($"Expected {_heights.Length} heights.");
        foreach (var h in heights)
            if (!float.IsFinite(h)) throw new ArgumentException("Heights must be finite numbers.");
        heights.CopyTo(_heights);
        RecomputeRange();
        Version++;
    }

    private void RecomputeRange()
    {
        _min = float.MaxValue;
        _max = float.MinValue;
        foreach (var h in _heights)
        {
            if (h < _min) _min = h;
            if (h > _max) _max = h;
        }
    }

    /// <summary>The surface height at a local (x, z), clamped to the grid's edges.</summary>
    public float HeightAt(float x, float z)
    {
        float gx = Math.Clamp(x / CellSize, 0f, SamplesX - 1);
        float gz = Math.Clamp(z / CellSize, 0f, SamplesZ - 1);
        int i = Math.Min((int)gx, SamplesX - 2);
        int j = Math.Min((int)gz, SamplesZ - 2);
        float fx = gx - i, fz = gz - j;
        float h00 = this[i, j], h10 = this[i + 1, j], h01 = this[i, j + 1], h11 = this[i + 1, j + 1];
        return fx > fz
            ? h00 + fx * (h10 - h00) + fz * (h11 - h10)
            : h00 + fz * (h01 - h00) + fx * (h11 - h01);
    }

    /// <summary>The upward surface normal at a local (x, z).</summary>
    public Vector3 NormalAt(float x, float z)
    {
        float gx = Math.Clamp(x / CellSize, 0f, SamplesX - 1);
        float gz = Math.Clamp(z / CellSize, 0f, SamplesZ - 1);
        int i = Math.Min((int)gx, SamplesX - 2);
        int j = Math.Min((int)gz, SamplesZ - 2);
        GetTriangle(i, j, gx - i > gz - j ? 0 : 1, out var a, out var b, out var c);
        return Vector3.Normalize(Vector3.Cross(b - a, c - a));
    }

    /// <summary>
    /// One of the two triangles of cell (i, j), wound so that its normal (b − a) × (c − a) points up.
    /// Half 0 is the one with x above the diagonal, half 1 the other.
    /// </summary>
    internal void GetTriangle(int i, int j, int half, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        float cs = CellSize;
        a = new Vector3(i * cs, this[i, j], j * cs);
        if (half == 0)
        {
            b = new Vector3((i + 1) * cs, this[i + 1, j + 1], (j + 1) * cs);
            c = new Vector3((i + 1) * cs, this[i + 1, j], j * cs);
        }
        else
        {
            b = new Vector3(i * cs, this[i, j + 1], (j + 1) * cs);
            c = new Vector3((i + 1) * cs, this[i + 1, j + 1], (j + 1) * cs);
        }
    }

    internal int TriangleCount => (SamplesX - 1) * (SamplesZ - 1) * 2;

    internal int TriangleIndex(int i, int j, int half) => ((j * (SamplesX - 1)) + i) * 2 + half;

    /// <summary>
    /// Nearest hit of a local ray (unit direction) within maxDistance, from above the surface only:
    /// a 2D walk over the cells the ray crosses, testing the two triangles of each.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        // Clip the ray to the grid's box first; most rays of a game miss most of an island.
        float t0 = 0, t1 = maxDistance;
        if (!Clip(origin.X, dir.X, 0, SizeX, ref t0, ref t1) ||
            !Clip(origin.Y, dir.Y, _min - 1e-3f, _max + 1e-3f, ref t0, ref t1) ||
            !Clip(origin.Z, dir.Z, 0, SizeZ, ref t0, ref t1))
            return false;

        var p = origin + dir * t0;
        float cs = CellSize;
        int i = Math.Clamp((int)(p.X / cs), 0, SamplesX - 2);
        int j = Math.Clamp((int)(p.Z / cs), 0, SamplesZ - 2);
        int stepI = dir.X > 0 ? 1 : dir.X < 0 ? -1 : 0;
        int stepJ = dir.Z > 0 ? 1 : dir.Z < 0 ? -1 : 0;
        float nextX = stepI > 0 ? (i + 1) * cs : i * cs;
        float nextZ = stepJ > 0 ? (j + 1) * cs : j * cs;
        float tMaxX = stepI != 0 ? (nextX - origin.X) / dir.X : float.PositiveInfinity;
        float tMaxZ = stepJ != 0 ? (nextZ - origin.Z) / dir.Z : float.PositiveInfinity;
        float tDeltaX = stepI != 0 ? cs / Math.Abs(dir.X) : float.PositiveInfinity;
        float tDeltaZ = stepJ != 0 ? cs / Math.Abs(dir.Z) : float.PositiveInfinity;
        float tEnter = t0;

        while (true)
        {
            float tExit = Math.Min(Math.Min(tMaxX, tMaxZ), t1);
            // Skip the cell when the ray passes entirely above its highest corner.
            float yLow = Math.Min(origin.Y + dir.Y * tEnter, origin.Y + dir.Y * tExit);
            float cellMax = Math.Max(Math.Max(this[i, j], this[i + 1, j]), Math.Max(this[i, j + 1], this[i + 1, j + 1]));
            if (yLow <= cellMax + 1e-4f)
            {
                float best = float.PositiveInfinity;
                Vector3 bestN = default;
                for (int half = 0; half < 2; half++)
                {
                    GetTriangle(i, j, half, out var a, out var b, out var c);
                    if (RayTriangle(origin, dir, a, b, c, out float t, out var n) && t >= t0 - 1e-4f && t <= t1 && t < best)
                    {
                        best = t;
                        bestN = n;
                    }
                }
                if (best < float.PositiveInfinity)
                {
                    distance = Math.Max(0f, best);
                    normal = bestN;
                    return true;
                }
            }
            if (tExit >= t1) return false;
            if (tMaxX < tMaxZ)
            {
                i += stepI;
                tEnter = tMaxX;
                tMaxX += tDeltaX;
            }
            else
            {
                j += stepJ;
                tEnter = tMaxZ;
                tMaxZ += tDeltaZ;
            }
            if (i < 0 || j < 0 || i > SamplesX - 2 || j > SamplesZ - 2) return false;
        }
    }

    private static bool Clip(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (Math.Abs(d) < 1e-12f) return o >= min && o <= max;
        float a = (min - o) / d, b = (max - o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    /// <summary>Front-face ray/triangle test (Möller–Trumbore); the normal is the triangle's.</summary>
    internal static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t, out Vector3 normal)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        normal = Vector3.Cross(e1, e2);
        if (Vector3.Dot(normal, d) >= 0) return false; // seen from below, or edge on
        var pv = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, pv);
        if (Math.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var tv = o - a;
        float u = Vector3.Dot(tv, pv) * inv;
        if (u < -1e-6f || u > 1 + 1e-6f) return false;
        var qv = Vector3.Cross(tv, e1);
        float v = Vector3.Dot(d, qv) * inv;
        if (v < -1e-6f || u + v > 1 + 1e-6f) return false;
        t = Vector3.Dot(e2, qv) * inv;
        normal = Vector3.Normalize(normal);
        return t >= -1e-5f;
    }

    /// <summary>Calls back every triangle whose cell overlaps a local box (cells entirely above or below skipped).</summary>
    internal void ForEachTriangle(Vector3 min, Vector3 max, TriangleVisitor visit)
    {
        float cs = CellSize;
        int i0 = Math.Max(0, (int)MathF.Floor(min.X / cs)), i1 = Math.Min(SamplesX - 2, (int)MathF.Floor(max.X / cs));
        int j0 = Math.Max(0, (int)MathF.Floor(min.Z / cs)), j1 = Math.Min(SamplesZ - 2, (int)MathF.Floor(max.Z / cs));
        for (int j = j0; j <= j1; j++)
        for (int i = i0; i <= i1; i++)
        {
            float h00 = this[i, j], h10 = this[i + 1, j], h01 = this[i, j + 1], h11 = this[i + 1, j + 1];
            float lo = Math.Min(Math.Min(h00, h10), Math.Min(h01, h11));
            float hi = Math.Max(Math.Max(h00, h10), Math.Max(h01, h11));
            if (lo > max.Y || hi < min.Y) continue;
            for (int half = 0; half < 2; half++)
            {
                GetTriangle(i, j, half, out var a, out var b, out var c);
                if (!visit(a, b, c, TriangleIndex(i, j, half))) return;
            }
        }
    }

    internal delegate bool TriangleVisitor(Vector3 a, Vector3 b, Vector3 c, int index);
}

/// <summary>A flat triangle as a convex support shape for the collision routines.</summary>
internal struct TriangleSupport : ISupportMappable
{
    public JVector A, B, C;

    public TriangleSupport(Vector3 a, Vector3 b, Vector3 c)
    {
        A = a.J();
        B = b.J();
        C = c.J();
    }

    public readonly void SupportMap(in JVector direction, out JVector result)
    {
        float da = JVector.Dot(A, direction), db = JVector.Dot(B, direction), dc = JVector.Dot(C, direction);
        result = da >= db ? (da >= dc ? A : C) : (db >= dc ? B : C);
    }

    public readonly void GetCenter(out JVector point) => point = (A + B + C) * (1f / 3f);
}
