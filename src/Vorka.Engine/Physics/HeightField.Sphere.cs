using System.Numerics;

namespace Vorka.Engine.Physics;

// Spheres against the surface in closed form. The ground is solid below its surface, so an upright
// capsule first meets it with its lowest sphere: at any (x, z) every other part of the capsule lies
// above that sphere's underside. Sweeping and freeing that one sphere is the capsule's answer, without
// a general convex routine per triangle.
public sealed partial class HeightField
{
    /// <summary>
    /// First contact of a sphere (local centre, radius) moving along a unit direction within maxDistance.
    /// Triangles the sphere moves away from or along are let go, as a sweep out of the ground from below is.
    /// </summary>
    internal bool SweepSphere(Vector3 center, float radius, Vector3 dir, float maxDistance,
        out float distance, out Vector3 point, out Vector3 normal)
    {
        distance = 0;
        point = normal = default;
        var end = center + dir * maxDistance;
        var reach = new Vector3(radius + 1e-3f);
        var lo = Vector3.Min(center, end) - reach;
        var hi = Vector3.Max(center, end) + reach;
        float cs = CellSize;
        int i0 = Math.Max(0, (int)MathF.Floor(lo.X / cs)), i1 = Math.Min(SamplesX - 2, (int)MathF.Floor(hi.X / cs));
        int j0 = Math.Max(0, (int)MathF.Floor(lo.Z / cs)), j1 = Math.Min(SamplesZ - 2, (int)MathF.Floor(hi.Z / cs));
        float best = maxDistance;
        bool found = false;
        for (int j = j0; j <= j1; j++)
        for (int i = i0; i <= i1; i++)
        {
            if (!CellReaches(i, j, lo.Y, hi.Y)) continue;
            for (int half = 0; half < 2; half++)
            {
                GetTriangle(i, j, half, out var a, out var b, out var c);
                var n = Vector3.Cross(b - a, c - a);
                if (Vector3.Dot(n, dir) >= 0) continue;
                n = Vector3.Normalize(n);
                if (!SphereMeetsTriangle(center, radius, dir, best, a, b, c, n, out float t, out var q, out var qn)) continue;
                best = t;
                point = q;
                normal = qn;
                found = true;
            }
        }
        distance = best;
        return found;
    }

    /// <summary>
    /// The push that frees a sphere (local centre, radius) from the surface: the deepest of its
    /// triangles', along the way out of each (never down into the ground).
    /// </summary>
    internal bool SpherePenetration(Vector3 center, float radius, out Vector3 push)
    {
        push = default;
        var reach = new Vector3(radius);
        var lo = center - reach;
        var hi = center + reach;
        float cs = CellSize;
        int i0 = Math.Max(0, (int)MathF.Floor(lo.X / cs)), i1 = Math.Min(SamplesX - 2, (int)MathF.Floor(hi.X / cs));
        int j0 = Math.Max(0, (int)MathF.Floor(lo.Z / cs)), j1 = Math.Min(SamplesZ - 2, (int)MathF.Floor(hi.Z / cs));
        float deepest = 0;
        float r2 = radius * radius;
        for (int j = j0; j <= j1; j++)
        for (int i = i0; i <= i1; i++)
        {
            if (!CellReaches(i, j, lo.Y, hi.Y)) continue;
            for (int half = 0; half < 2; half++)
            {
                GetTriangle(i, j, half, out var a, out var b, out var c);
                var q = ClosestOnTriangle(center, a, b, c);
                var away = center - q;
                float d2 = away.LengthSquared();
                if (d2 >= r2) continue;
                var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                float d = MathF.Sqrt(d2);
                float depth;
                Vector3 way;
                if (Vector3.Dot(center - a, n) < 0 && InTriangle(center - n * Vector3.Dot(center - a, n), a, b, c, n))
                {
                    // The middle is under this triangle: the whole sphere has to come up through it.
                    depth = radius + d;
                    way = n;
                }
                else
                {
                    depth = radius - d;
                    way = d > 1e-6f ? away / d : n;
                    if (Vector3.Dot(way, n) < 0) way = n;
                }
                if (depth <= deepest) continue;
                deepest = depth;
                push = way * depth;
            }
        }
        return deepest > 0;
    }

    private bool CellReaches(int i, int j, float loY, float hiY)
    {
        float h00 = this[i, j], h10 = this[i + 1, j], h01 = this[i, j + 1], h11 = this[i + 1, j + 1];
        return Math.Min(Math.Min(h00, h10), Math.Min(h01, h11)) <= hiY && Math.Max(Math.Max(h00, h10), Math.Max(h01, h11)) >= loY;
    }

    /// <summary>
    /// When a sphere moving along a unit direction first touches a triangle (unit normal n) within
    /// limit: its face, else an edge or a corner. A sphere already touching counts at 0 unless it moves away.
    /// </summary>
    internal static bool SphereMeetsTriangle(Vector3 p, float r, Vector3 d, float limit, Vector3 a, Vector3 b, Vector3 c,
        Vector3 n, out float t, out Vector3 point, out Vector3 normal)
    {
        t = 0;
        point = ClosestOnTriangle(p, a, b, c);
        var away = p - point;
        float d2 = away.LengthSquared();
        float s0 = Vector3.Dot(p - a, n);
        if (d2 < r * r)
        {
            normal = s0 < 0 || d2 < 1e-12f ? n : away / MathF.Sqrt(d2);
            return Vector3.Dot(d, normal) < 0;
        }
        normal = n;
        float dn = Vector3.Dot(d, n);
        if (s0 >= r && dn < 0)
        {
            float tf = (s0 - r) / -dn;
            if (tf > limit) return false;
            var onPlane = p + d * tf - n * r;
            if (InTriangle(onPlane, a, b, c, n))
            {
                t = tf;
                point = onPlane;
                return true;
            }
        }
        float best = float.PositiveInfinity;
        if (RoundSweeps.RayCapsule(p, d, a, b, r, out float te) && te < best) best = te;
        if (RoundSweeps.RayCapsule(p, d, b, c, r, out te) && te < best) best = te;
        if (RoundSweeps.RayCapsule(p, d, c, a, r, out te) && te < best) best = te;
        if (!(best <= limit)) return false;
        t = best;
        var at = p + d * t;
        point = ClosestOnTriangle(at, a, b, c);
        var outward = at - point;
        if (outward.LengthSquared() > 1e-12f) normal = Vector3.Normalize(outward);
        return true;
    }

    private static bool InTriangle(Vector3 q, Vector3 a, Vector3 b, Vector3 c, Vector3 n)
    {
        const float eps = -1e-6f;
        return Vector3.Dot(Vector3.Cross(b - a, q - a), n) >= eps
            && Vector3.Dot(Vector3.Cross(c - b, q - b), n) >= eps
            && Vector3.Dot(Vector3.Cross(a - c, q - c), n) >= eps;
    }

    /// <summary>The point of triangle abc nearest to p (by its regions: corners, edges, face).</summary>
    internal static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
