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
        // Zones come root by root: the past of each root is looked up once, and its pose blended (two
        // decompositions and an inverse) only once a zone of it may meet the ray.
        Transform? root = null;
        Sample? sample = null;
        Matrix4x4? shift = null;
        bool skipRoot = false;
        float rootReach = 0f;
        foreach (var zone in _zones)
        {
            if (!zone.IsActiveAndEnabled) continue;
            if (rewind > 0)
            {
                var r = zone.Transform.Root;
                if (r != root)
                {
                    KeepReach(root, rootReach);
                    root = r;
                    rootReach = 0f;
                    sample = PastSample(r, rewind);
                    shift = null;
                    // A body that stood well clear of the ray, by how far its zones reached from its root
                    // when last measured, is passed over without placing any of its zones.
                    skipRoot = sample is { } s && _reach.TryGetValue(r, out float known)
                        && DistanceToRay(origin, dir, maxDistance, s.Position) > known * 1.25f + 0.5f;
                }
                if (skipRoot) continue;
            }
            var (a, b) = zone.WorldSegment(null);
            if (rewind > 0 && sample is { } past)
            {
                // Turning about the root keeps a zone's distance from it: a zone that reaches no
                // further than the ray passes from where its root stood cannot be met.
                var rootNow = root!.Position;
                float reach = MathF.Max(Vector3.Distance(a, rootNow), Vector3.Distance(b, rootNow)) + zone.Radius;
                rootReach = Math.Max(rootReach, reach);
                if (DistanceToRay(origin, dir, maxDistance, past.Position) > reach) continue;
                if (shift == null)
                    shift = Matrix4x4.Invert(root.WorldMatrix, out var inv) ? inv * past.Pose() : Matrix4x4.Identity;
                a = Vector3.Transform(a, shift.Value);
                b = Vector3.Transform(b, shift.Value);
            }
            if (RayCapsule(origin, dir, a, b, zone.Radius, out float t) && t <= maxDistance)
            {
                var p = origin + dir * t;
                into.Add(new ZoneHit(zone, p, CapsuleNormal(p, a, b, dir), t));
            }
        }
        KeepReach(root, rootReach);
        into.Sort(static (x, y) => x.Distance.CompareTo(y.Distance));
        return into.Count;
    }

    /// <summary>How far each body's zones reach from its root, as last measured; it only grows, so a
    /// body whose zones were measured in parts is never thought smaller than it is.</summary>
    private readonly Dictionary<Transform, float> _reach = new();

    private void KeepReach(Transform? root, float reach)
    {
        if (root == null || reach <= 0f) return;
        _reach[root] = _reach.TryGetValue(root, out float known) ? Math.Max(known, reach) : reach;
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
    public void Forget(Transform root)
    {
        _history.Remove(root);
        _reach.Remove(root);
    }

    private double _now;

    /// <summary>Two recorded poses of a root and the share of the way from the first to the second.</summary>
    private readonly struct Sample(PoseHistory h, int earlier, int later, float f)
    {
        public Vector3 Position => Vector3.Lerp(h.Pose[earlier].Translation, h.Pose[later].Translation, f);
        public Matrix4x4 Pose() => earlier == later ? h.Pose[later] : Blend(h.Pose[earlier], h.Pose[later], f);
    }

    /// <summary>Where the root stood <paramref name="rewind"/> seconds before the last record; none when unknown.</summary>
    private Sample? PastSample(Transform root, float rewind)
    {
        if (!_history.TryGetValue(root, out var h) || h.Count == 0) return null;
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
                return new Sample(h, earlier, later, f);
            }
            later = earlier;
        }
        return new Sample(h, later, later, 0f);
    }

    /// <summary>How far a point lies from a ray of the given length (unit direction).</summary>
    private static float DistanceToRay(Vector3 origin, Vector3 dir, float length, Vector3 p)
    {
        float along = Math.Clamp(Vector3.Dot(p - origin, dir), 0f, length);
        return Vector3.Distance(origin + dir * along, p);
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
