using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vorka.Engine.Physics;

/// <summary>
/// Static ground from a <see cref="HeightField"/>. The grid's minimum corner sits at the object's position;
/// the terrain is never rotated or scaled. Rays, sweeps and overlaps walk the grid directly, and rigid
/// bodies get their contacts from the triangles under them, so a large island costs no triangle soup.
/// </summary>
public sealed class TerrainCollider : Collider
{
    private HeightField? _field;

    public HeightField? Field { get => _field; set { if (_field == value) return; _field = value; ShapeChanged(); } }

    internal TerrainProxy? Proxy;
    internal ulong FirstTriangleId;
    internal Vector3 Origin;

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into) { }

    /// <summary>The ground height under a world (x, z), or null outside the grid.</summary>
    public float? HeightAt(float worldX, float worldZ)
    {
        if (_field == null) return null;
        var o = Transform.Position;
        float x = worldX - o.X, z = worldZ - o.Z;
        if (x < 0 || z < 0 || x > _field.SizeX || z > _field.SizeZ) return null;
        return o.Y + _field.HeightAt(x, z);
    }

    internal bool Contains(ulong id) => Proxy != null && id >= FirstTriangleId && id < FirstTriangleId + (ulong)_field!.TriangleCount;

    internal Bounds WorldBox
    {
        get
        {
            var f = _field!;
            return new Bounds(Origin + new Vector3(0, f.MinHeight, 0), Origin + new Vector3(f.SizeX, f.MaxHeight, f.SizeZ));
        }
    }

    internal bool RayCast(Vector3 origin, Vector3 dir, float maxDistance, out RayHit hit)
    {
        hit = default;
        if (_field == null || !_field.RayCast(origin - Origin, dir, maxDistance, out float t, out var n)) return false;
        hit = new RayHit(origin + dir * t, n, t, this);
        return true;
    }

    /// <summary>
    /// First hit of a convex shape swept along a unit direction. Triangles are one-sided: a shape moving
    /// out of the ground from below is let go.
    /// </summary>
    internal bool Sweep<T>(ref T support, JQuaternion orientation, Vector3 position, Vector3 dir, float maxDistance,
        out RayHit hit) where T : ISupportMappable
    {
        hit = default;
        if (_field == null) return false;
        if (UprightRound(ref support, orientation, out float radius, out float half)
            && WithinGrid(position - Origin, position - Origin + dir * maxDistance, radius))
        {
            if (!_field.SweepSphere(position - Origin - new Vector3(0, half, 0), radius, dir, maxDistance, out float t, out var q, out var qn))
                return false;
            hit = new RayHit(q + Origin, qn, t, this);
            return true;
        }
        return SweepConvex(ref support, orientation, position, dir, maxDistance, out hit);
    }

    // Apart from the closed form above: the triangle callback's captures are made on every call of the
    // method that holds them, and most sweeps never need them.
    private bool SweepConvex<T>(ref T support, JQuaternion orientation, Vector3 position, Vector3 dir, float maxDistance,
        out RayHit hit) where T : ISupportMappable
    {
        hit = default;
        var field = _field!;
        SupportBounds(ref support, orientation, position, out var bmin, out var bmax);
        var end = dir * maxDistance;
        var lo = Vector3.Min(bmin, bmin + end) - Origin - new Vector3(1e-3f);
        var hi = Vector3.Max(bmax, bmax + end) - Origin + new Vector3(1e-3f);
        float best = float.PositiveInfinity;
        Vector3 bestPoint = default, bestNormal = default;
        var localPos = (position - Origin).J();
        var sweepA = dir.J();
        var ori = orientation;
        var s = support;
        field.ForEachTriangle(lo, hi, (a, b, c, idx) =>
        {
            var triNormal = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(triNormal, dir) >= 0) return true;
            var tri = new TriangleSupport(a, b, c);
            var identity = JQuaternion.Identity;
            var zero = JVector.Zero;
            var pos = localPos;
            var sw = sweepA;
            var still = JVector.Zero;
            if (NarrowPhase.Sweep(in s, in tri, in ori, in identity, in pos, in zero, in sw, in still,
                    out _, out var pB, out var n, out float lambda) && lambda <= maxDistance && lambda < best)
            {
                best = lambda;
                bestPoint = pB.N();
                var sn = -n.N();
                bestNormal = sn.LengthSquared() > 1e-12f ? Vector3.Normalize(sn) : Vector3.Normalize(triNormal);
            }
            return true;
        });
        if (best == float.PositiveInfinity) return false;
        hit = new RayHit(bestPoint + Origin, bestNormal, best, this);
        return true;
    }

    /// <summary>Whether a convex shape touches the ground surface or lies under it.</summary>
    internal bool Overlaps<T>(ref T support, JQuaternion orientation, Vector3 position) where T : ISupportMappable
    {
        if (_field == null) return false;
        SupportBounds(ref support, orientation, position, out var bmin, out var bmax);
        var lo = bmin - Origin;
        var hi = bmax - Origin;
        if (hi.X < 0 || hi.Z < 0 || lo.X > _field.SizeX || lo.Z > _field.SizeZ) return false;
        var c = (lo + hi) * 0.5f;
        if (c.X >= 0 && c.Z >= 0 && c.X <= _field.SizeX && c.Z <= _field.SizeZ && c.Y < _field.HeightAt(c.X, c.Z)) return true;
        bool any = false;
        var localPos = (position - Origin).J();
        var ori = orientation;
        var s = support;
        _field.ForEachTriangle(lo, hi, (a, b, cc, idx) =>
        {
            var tri = new TriangleSupport(a, b, cc);
            var identity = JQuaternion.Identity;
            var zero = JVector.Zero;
            var pos = localPos;
            if (NarrowPhase.Overlap(in s, in tri, in ori, in identity, in pos, in zero)) any = true;
            return !any;
        });
        return any;
    }

    /// <summary>Deepest penetration of a convex shape into the ground: the push that frees it.</summary>
    internal bool Penetration<T>(ref T support, JQuaternion orientation, Vector3 position, out Vector3 push) where T : ISupportMappable
    {
        push = default;
        if (_field == null) return false;
        SupportBounds(ref support, orientation, position, out var bmin, out var bmax);
        var lo = bmin - Origin;
        var hi = bmax - Origin;
        if (hi.X < 0 || hi.Z < 0 || lo.X > _field.SizeX || lo.Z > _field.SizeZ) return false;
        var c = (lo + hi) * 0.5f;
        // Fallen through: lift the whole shape above the surface at once.
        if (c.X >= 0 && c.Z >= 0 && c.X <= _field.SizeX && c.Z <= _field.SizeZ)
        {
            float h = _field.HeightAt(c.X, c.Z);
            if (c.Y < h)
            {
                push = new Vector3(0, h - lo.Y, 0);
                return true;
            }
        }
        if (UprightRound(ref support, orientation, out float radius, out float half) && WithinGrid(position - Origin, position - Origin, radius))
            return _field.SpherePenetration(position - Origin - new Vector3(0, half, 0), radius, out push);
        return PenetrationConvex(ref support, orientation, position, lo, hi, out push);
    }

    private bool PenetrationConvex<T>(ref T support, JQuaternion orientation, Vector3 position, Vector3 lo, Vector3 hi, out Vector3 push)
        where T : ISupportMappable
    {
        var field = _field!;
        var localPos = (position - Origin).J();
        var ori = orientation;
        var s = support;
        float deepest = 0;
        Vector3 best = default;
        field.ForEachTriangle(lo, hi, (a, b, cc, idx) =>
        {
            var tri = new TriangleSupport(a, b, cc);
            var identity = JQuaternion.Identity;
            var zero = JVector.Zero;
            var pos = localPos;
            if (NarrowPhase.MprEpa(in tri, in s, in identity, in ori, in zero, in pos,
                    out _, out _, out var n, out float pen, 1e-3f) && pen > deepest)
            {
                var nn = n.N();
                var triN = Vector3.Normalize(Vector3.Cross(b - a, cc - a));
                if (Vector3.Dot(nn, triN) < 0) nn = triN;
                deepest = pen;
                best = nn * pen;
            }
            return true;
        });
        push = best;
        return deepest > 0;
    }

    /// <summary>
    /// An upright capsule or a sphere, with its radius and half segment (0 for a sphere): against
    /// ground that is solid below its surface such a shape meets the ground with its lowest sphere first,
    /// so the grid answers for that sphere in closed form.
    /// </summary>
    internal static bool UprightRound<T>(ref T support, JQuaternion orientation, out float radius, out float half)
        where T : ISupportMappable
    {
        radius = half = 0;
        if (typeof(T) != typeof(SupportPrimitives.Capsule) && typeof(T) != typeof(SupportPrimitives.Sphere)) return false;
        if (MathF.Abs(orientation.X) + MathF.Abs(orientation.Y) + MathF.Abs(orientation.Z) > 1e-6f) return false;
        var x = JVector.UnitX;
        var y = JVector.UnitY;
        support.SupportMap(in x, out var side);
        support.SupportMap(in y, out var top);
        radius = side.X;
        half = Math.Max(0f, top.Y - radius);
        return radius > 0;
    }

    /// <summary>
    /// Whether a round shape moving between two local points stays over the grid. Beyond its border the
    /// ground is not solid (the grid has no sides), so there the lowest sphere does not stand for the
    /// whole shape and the general sweep answers.
    /// </summary>
    private bool WithinGrid(Vector3 from, Vector3 to, float radius)
    {
        var lo = Vector3.Min(from, to) - new Vector3(radius);
        var hi = Vector3.Max(from, to) + new Vector3(radius);
        return lo.X >= 0 && lo.Z >= 0 && hi.X <= _field!.SizeX && hi.Z <= _field.SizeZ;
    }

    internal static void SupportBounds<T>(ref T support, JQuaternion orientation, Vector3 position, out Vector3 min, out Vector3 max)
        where T : ISupportMappable
    {
        if (UprightRound(ref support, orientation, out float radius, out float half))
        {
            // An upright capsule or a sphere: its box is its segment grown by its radius.
            var extent = new Vector3(radius, half + radius, radius);
            min = position - extent;
            max = position + extent;
            return;
        }
        Span<float> lo = stackalloc float[3];
        Span<float> hi = stackalloc float[3];
        var conj = JQuaternion.Conjugate(in orientation);
        for (int axis = 0; axis < 3; axis++)
        {
            var d = axis == 0 ? JVector.UnitX : axis == 1 ? JVector.UnitY : JVector.UnitZ;
            var dl = JVector.Transform(in d, in conj);
            support.SupportMap(in dl, out var p);
            var pw = JVector.Transform(in p, in orientation);
            hi[axis] = pw[axis];
            var nd = -dl;
            support.SupportMap(in nd, out p);
            pw = JVector.Transform(in p, in orientation);
            lo[axis] = pw[axis];
        }
        min = new Vector3(lo[0], lo[1], lo[2]) + position;
        max = new Vector3(hi[0], hi[1], hi[2]) + position;
    }
}

/// <summary>The terrain's one entry in the broad phase: pairs with it are answered by the grid.</summary>
internal sealed class TerrainProxy : IDynamicTreeProxy
{
    public TerrainProxy(TerrainCollider terrain) => Terrain = terrain;
    public TerrainCollider Terrain { get; }
    public int NodePtr { get; set; }
    public int SetIndex { get; set; } = -1;
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox { get; set; }
}
