using System.Numerics;

namespace Vorka.Engine.Physics;

/// <summary>Rays against rounded shapes, in closed form: what a moving sphere or upright capsule meets.</summary>
internal static class RoundSweeps
{
    /// <summary>Where a ray (unit direction) from outside enters the capsule around segment e0–e1, ahead of its origin.</summary>
    internal static bool RayCapsule(Vector3 o, Vector3 d, Vector3 e0, Vector3 e1, float r, out float t)
    {
        t = 0;
        var axis = e1 - e0;
        var rel = o - e0;
        float aa = Vector3.Dot(axis, axis);
        float ad = Vector3.Dot(axis, d);
        float ar = Vector3.Dot(axis, rel);
        float qa = aa - ad * ad;
        if (qa > 1e-9f * aa)
        {
            float qb = aa * Vector3.Dot(d, rel) - ar * ad;
            float qc = aa * Vector3.Dot(rel, rel) - ar * ar - r * r * aa;
            float h = qb * qb - qa * qc;
            if (h < 0) return false;
            float tc = (-qb - MathF.Sqrt(h)) / qa;
            float y = ar + tc * ad;
            if (y > 0 && y < aa)
            {
                t = tc;
                return tc >= 0;
            }
            return RaySphere(o, d, y <= 0 ? e0 : e1, r, out t);
        }
        // Moving along the edge: only its ends can be met first.
        bool any = false;
        t = float.PositiveInfinity;
        if (RaySphere(o, d, e0, r, out float t0)) { t = t0; any = true; }
        if (RaySphere(o, d, e1, r, out float t1) && t1 < t) { t = t1; any = true; }
        return any;
    }

    internal static bool RaySphere(Vector3 o, Vector3 d, Vector3 centre, float r, out float t)
    {
        var rel = o - centre;
        float b = Vector3.Dot(d, rel);
        float c = Vector3.Dot(rel, rel) - r * r;
        float h = b * b - c;
        t = h >= 0 ? -b - MathF.Sqrt(h) : 0;
        return h >= 0 && t >= 0;
    }

    /// <summary>
    /// The nearest points of two upright segments (centres, half lengths): their axes' nearest points,
    /// level with each other where their heights overlap.
    /// </summary>
    internal static void NearestOfUpright(Vector3 a, float halfA, Vector3 b, float halfB, out Vector3 onA, out Vector3 onB)
    {
        float lo = Math.Max(a.Y - halfA, b.Y - halfB), hi = Math.Min(a.Y + halfA, b.Y + halfB);
        float ya, yb;
        if (lo <= hi) ya = yb = (lo + hi) * 0.5f;
        else if (a.Y > b.Y) { ya = a.Y - halfA; yb = b.Y + halfB; }
        else { ya = a.Y + halfA; yb = b.Y - halfB; }
        onA = new Vector3(a.X, ya, a.Z);
        onB = new Vector3(b.X, yb, b.Z);
    }
}
