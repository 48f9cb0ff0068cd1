using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Physics;

namespace Vorka.Game;

/// <summary>
/// The hit zones of every character in a world, tested by shots without the physics engine.
///
/// A zone is a capsule fixed to a character's root (head, body, arms, legs), so the server knows where
/// every zone is without posing any skeleton, and can put a character back where it stood a moment
/// ago: each root's recent poses are kept for <see cref="HistorySeconds"/>, and a shot is checked
/// against the zones as the shooter saw them (lag compensation).
/// </summary>
public sealed class HitZones
{
    public const float HistorySeconds = 0.25f;

    private static readonly WorldLocal<HitZones> Local = new(() => new HitZones());

    public static HitZones Of(World world) => Local.Get(world);

    private readonly List<HitMark> _zones = new();
    private readonly Dictionary<Transform, PoseHistory> _history = new();

    public IReadOnlyList<HitMark> Zones => _zones;

    internal void Add(HitMark zone)
    {
        if (!_zones.Contains(zone)) _zones.Add(zone);
    }

    internal void Remove(HitMark zone) => _zones.Remove(zone);

    /// <summary>A zone along a ray: where it was entered and from which side.</summary>
    public readonly record struct ZoneHit(HitMark Zone, Vector3 Point, Vector3 Normal, float Distance);

    /// <summary>
    /// Every zone the ray enters within <paramref name="maxDistance"/>, nearest first, with the
    /// characters placed where they stood <paramref name="rewind"/> seconds ago (0: now).
    /// </summary>
    public int Raycast(Vector3 origin, Vector3 direction, float maxDistance, List<ZoneHit> into, float rewind = 0f)
    {
        into.Clear();
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0)) return 0;
        var dir = Vector3.Normalize(direction);
        foreach (var zone in _zones)
        {
            if (!zone.IsActiveAndEnabled) continue;
            var (a, b) = zone.WorldSegment(rewind > 0 ? PastRootPose(zone, rewind) : null);
            if (RayCapsule(origin, dir, a, b, zone.Radius, out float t) && t <= maxDistance)
            {
                var p = origin + dir * t;
                into.Add(new ZoneHit(zone, p, CapsuleNormal(p, a, b, dir), t));
            }
        }
        into.Sort(static (x, y) => x.Distance.CompareTo(y.Distance));
        return into.Count;
    }

    // ---------------------------------------------------------------- recent poses

    private sealed class PoseHistory
    {
        public const int Capacity = 32;
        public readonly double[] Time = new double[Capacity];
        public readonly Matrix4x4[] Pose = new Matrix4x4[Capacity];
        public int Count, Next;
    }

    /// <summary>Remembers where every character with zones stands now (the rigs do this each frame on the server).</summary>
    public void Record(double now)
    {
        foreach (var zone in _zones) RecordRoot(zone.Transform.Root, now);
    }

    /// <summary>Remembers where one character stands now.</summary>
    public void RecordRoot(Transform root, double now)
    {
        if (!_history.TryGetValue(root, out var h)) _history[root] = h = new PoseHistory();
        int last = (h.Next + PoseHistory.Capacity - 1) % PoseHistory.Capacity;
        // Samples closer together than the history can hold would push the oldest out early.
        if (h.Count > 0 && now - h.Time[last] < HistorySeconds / (PoseHistory.Capacity - 2)) return;
        h.Time[h.Next] = now;
        h.Pose[h.Next] = root.WorldMatrix;
        h.Next = (h.Next + 1) % PoseHistory.Capacity;
        h.Count = Math.Min(h.Count + 1, PoseHistory.Capacity);
        _now = Math.Max(_now, now);
    }

    /// <summary>Forgets a character that is gone.</summary>
    public void Forget(Transform root) => _history.Remove(root);

    private double _now;

    /// <summary>The root's pose <paramref name="rewind"/> seconds before the last record, interpolated; none when unknown.</summary>
    private Matrix4x4? PastRootPose(HitMark zone, float rewind)
    {
        if (!_history.TryGetValue(zone.Transform.Root, out var h) || h.Count == 0) return null;
        double t = _now - Math.Min(rewind, HistorySeconds);
        // Walk back from the newest sample to the pair around t.
        int newest = (h.Next + PoseHistory.Capacity - 1) % PoseHistory.Capacity;
        int later = newest;
        for (int k = 1; k < h.Count; k++)
        {
            int earlier = (newest - k + PoseHistory.Capacity) % PoseHistory.Capacity;
            if (h.Time[earlier] <= t)
            {
                double span = h.Time[later] - h.Time[earlier];
                float f = span > 1e-9 ? (float)((t - h.Time[earlier]) / span) : 1f;
                return Blend(h.Pose[earlier], h.Pose[later], f);
            }
            later = earlier;
        }
        return h.Pose[later];
    }

    private static Matrix4x4 Blend(in Matrix4x4 a, in Matrix4x4 b, float f)
    {
        Matrix4x4.Decompose(a, out _, out var ra, out var ta);
        Matrix4x4.Decompose(b, out _, out var rb, out var tb);
        return Matrix4x4.CreateFromQuaternion(Quaternion.Slerp(ra, rb, f)) * Matrix4x4.CreateTranslation(Vector3.Lerp(ta, tb, f));
    }

    // ---------------------------------------------------------------- geometry

    /// <summary>Where a ray (unit direction) first enters a capsule; a ray starting inside does not hit.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t)
    {
        t = float.MaxValue;
        var ab = b - a;
        float abLen2 = ab.LengthSquared();
        if (DistanceToSegmentSquared(o, a, b) < r * r) return false;
        bool any = false;
        if (abLen2 > 1e-12f)
        {
            // The side: an infinite cylinder around ab, cut to the segment.
            var ao = o - a;
            float abd = Vector3.Dot(ab, d), abao = Vector3.Dot(ab, ao);
            float qa = abLen2 - abd * abd;
            float qb = abLen2 * Vector3.Dot(ao, d) - abao * abd;
            float qc = abLen2 * Vector3.Dot(ao, ao) - abao * abao - r * r * abLen2;
            if (qa > 1e-12f)
            {
                float disc = qb * qb - qa * qc;
                if (disc >= 0)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    float s = abao + tc * abd;
                    if (tc >= 0 && s >= 0 && s <= abLen2) { t = tc; any = true; }
                }
            }
        }
        if (RaySphere(o, d, a, r, out float ts) && ts < t) { t = ts; any = true; }
        if (abLen2 > 1e-12f && RaySphere(o, d, b, r, out float tb) && tb < t) { t = tb; any = true; }
        return any;
    }

    private static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        t = 0;
        var m = o - c;
        float bq = Vector3.Dot(m, d), cq = Vector3.Dot(m, m) - r * r;
        if (cq > 0 && bq > 0) return false;
        float disc = bq * bq - cq;
        if (disc < 0) return false;
        t = -bq - MathF.Sqrt(disc);
        return t >= 0;
    }

    private static float DistanceToSegmentSquared(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float s = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(p, a + ab * s);
    }

    private static Vector3 CapsuleNormal(Vector3 p, Vector3 a, Vector3 b, Vector3 dir)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float s = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        var n = p - (a + ab * s);
        return n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -dir;
    }
}
