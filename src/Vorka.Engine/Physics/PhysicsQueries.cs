using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vorka.Engine.Physics;

public sealed partial class PhysicsSystem
{
    // Query settings live in fields so the filter delegates are made once, not per query.
    private int _qMask;
    private bool _qTriggers;
    private Collider? _qIgnore;
    private Func<Collider, bool>? _qExtra;
    private DynamicTree.RayCastFilterPre? _rayPre;
    private DynamicTree.RayCastFilterPost? _rayPost;
    private DynamicTree.SweepCastFilterPre? _sweepPre;
    private DynamicTree.SweepCastFilterPost? _sweepPost;
    private readonly List<IDynamicTreeProxy> _rayCandidates = new();
    // Set while an upright capsule sweeps or is freed: other movers' capsules, upright too, are then
    // answered in closed form instead of by the general convex routines (a crowd is mostly movers).
    private bool _qUpright;
    // A mover's move asks a dozen questions of one small region: while it runs, the tree is asked once
    // for everything in that region, and each question inside it reads that list. Where the region
    // holds nothing but movers and the ground (open ground, a crowd), the tree's own sweep is skipped.
    private readonly List<IDynamicTreeProxy> _scope = new();
    private JBoundingBox _scopeBox;
    private bool _scoped, _scopeHasShapes;

    private void SetQuery(int mask, TriggerQuery triggers, Collider? ignore = null, Func<Collider, bool>? extra = null)
    {
        _qMask = mask;
        _qTriggers = triggers == TriggerQuery.Include || (triggers == TriggerQuery.Default && QueriesHitTriggers);
        _qIgnore = ignore;
        _qExtra = extra;
    }

    private bool Accept(Collider? c)
    {
        if (c == null || c == _qIgnore) return false;
        if ((_qMask & (1 << (c.Layer & 31))) == 0) return false;
        if (c.IsTrigger && !_qTriggers) return false;
        return _qExtra == null || _qExtra(c);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// The nearest hit along a ray. A ray that starts inside a collider does not hit that collider.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.Default)
    {
        hit = default;
        if (!Finite(origin) || !Finite(direction) || direction.LengthSquared() < 1e-12f || !(maxDistance > 0)) return false;
        var dir = Vector3.Normalize(direction);
        SetQuery(layerMask, triggers);
        _rayPre ??= p => p is not TerrainProxy && Accept(ColliderOf(p));
        _rayPost ??= r => r.Lambda > 0 || r.Normal.LengthSquared() > 0;
        bool found = false;
        float limit = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (_jitter.DynamicTree.RayCast(origin.J(), dir.J(), limit, _rayPre, _rayPost, out var proxy, out var n, out float lambda))
        {
            var c = ColliderOf(proxy!)!;
            hit = new RayHit(origin + dir * lambda, SafeNormal(n.N(), dir), lambda, c);
            found = true;
            limit = lambda;
        }
        foreach (var t in _terrains)
        {
            if (!Accept(t)) continue;
            if (t.RayCast(origin, dir, Math.Min(limit, 1e7f), out var th) && (!found || th.Distance < hit.Distance))
            {
                hit = th;
                found = true;
                limit = th.Distance;
            }
        }
        return found;
    }

    /// <summary>Every collider along a ray (one hit each, the nearest), sorted nearest first.</summary>
    public List<RayHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.Default)
    {
        var list = new List<RayHit>();
        RaycastAll(origin, direction, list, maxDistance, layerMask, triggers);
        return list;
    }

    public int RaycastAll(Vector3 origin, Vector3 direction, List<RayHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.Default)
    {
        results.Clear();
        if (!Finite(origin) || !Finite(direction) || direction.LengthSquared() < 1e-12f || !(maxDistance > 0)) return 0;
        var dir = Vector3.Normalize(direction);
        SetQuery(layerMask, triggers);
        _rayCandidates.Clear();
        var o = origin.J();
        var d = dir.J();
        _jitter.DynamicTree.Query(_rayCandidates, in o, in d);
        foreach (var proxy in _rayCandidates)
        {
            if (proxy is TerrainProxy) continue;
            var c = ColliderOf(proxy);
            if (!Accept(c)) continue;
            var shape = (Shape)proxy;
            if (!shape.RayCast(in o, in d, out var n, out float lambda)) continue;
            if (lambda <= 0 && n.LengthSquared() == 0) continue; // started inside
            if (lambda > maxDistance) continue;
            AddNearestPerCollider(results, new RayHit(origin + dir * lambda, SafeNormal(n.N(), dir), lambda, c!));
        }
        foreach (var t in _terrains)
            if (Accept(t) && t.RayCast(origin, dir, Math.Min(maxDistance, 1e7f), out var th))
                AddNearestPerCollider(results, th);
        results.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return results.Count;
    }

    private static void AddNearestPerCollider(List<RayHit> results, RayHit hit)
    {
        for (int i = 0; i < results.Count; i++)
        {
            if (results[i].Collider != hit.Collider) continue;
            if (hit.Distance < results[i].Distance) results[i] = hit;
            return;
        }
        results.Add(hit);
    }

    private static Vector3 SafeNormal(Vector3 n, Vector3 dir) =>
        n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -dir;

    /// <summary>Every collider whose shape reaches into the sphere.</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        TriggerQuery triggers = TriggerQuery.Default)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, triggers);
        return list;
    }

    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers,
        TriggerQuery triggers = TriggerQuery.Default)
    {
        results.Clear();
        if (!Finite(center) || !(radius > 0) || !float.IsFinite(radius)) return 0;
        SetQuery(layerMask, triggers);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var box = new JBoundingBox((center - new Vector3(radius)).J(), (center + new Vector3(radius)).J());
        _rayCandidates.Clear();
        _jitter.DynamicTree.Query(_rayCandidates, in box);
        var pos = center.J();
        var identity = JQuaternion.Identity;
        foreach (var proxy in _rayCandidates)
        {
            var c = ColliderOf(proxy);
            if (!Accept(c) || results.Contains(c!)) continue;
            bool hit;
            if (c is TerrainCollider t) hit = t.Overlaps(ref sphere, identity, center);
            else
            {
                var shape = (RigidBodyShape)proxy;
                var body = shape.RigidBody;
                var qb = body.Orientation;
                var pb = body.Position;
                hit = NarrowPhase.Overlap(in sphere, in shape, in identity, in qb, in pos, in pb);
            }
            if (hit) results.Add(c!);
        }
        return results.Count;
    }

    /// <summary>The first thing a sphere moving from <paramref name="origin"/> along a direction runs into.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.Default)
    {
        var sphere = SupportPrimitives.CreateSphere(Math.Max(radius, 1e-4f));
        return Sweep(ref sphere, JQuaternion.Identity, origin, direction, maxDistance, layerMask, triggers, null, out hit);
    }

    /// <summary>
    /// The first thing a capsule (the segment <paramref name="point1"/>–<paramref name="point2"/> grown by
    /// <paramref name="radius"/>) runs into when moved along a direction.
    /// </summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RayHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.Default)
    {
        var axis = point2 - point1;
        float len = axis.Length();
        var rot = len > 1e-6f ? FromTo(Vector3.UnitY, axis / len) : Quaternion.Identity;
        var capsule = SupportPrimitives.CreateCapsule(Math.Max(radius, 1e-4f), len * 0.5f);
        return Sweep(ref capsule, rot.J(), (point1 + point2) * 0.5f, direction, maxDistance, layerMask, triggers, null, out hit);
    }

    /// <summary>Asks the tree once for everything in a region that the queries until <see cref="EndScope"/> stay in.</summary>
    internal void BeginScope(Vector3 min, Vector3 max)
    {
        _scope.Clear();
        _scopeBox = new JBoundingBox(min.J(), max.J());
        _jitter.DynamicTree.Query(_scope, in _scopeBox);
        _scopeHasShapes = false;
        foreach (var p in _scope)
            if (p is not TerrainProxy && !UprightMover(p, out _, out _, out _, out _))
            {
                _scopeHasShapes = true;
                break;
            }
        _scoped = true;
    }

    internal void EndScope()
    {
        _scoped = false;
        _scope.Clear();
    }

    private bool InScope(in JBoundingBox box) =>
        _scoped && box.Min.X >= _scopeBox.Min.X && box.Min.Y >= _scopeBox.Min.Y && box.Min.Z >= _scopeBox.Min.Z &&
        box.Max.X <= _scopeBox.Max.X && box.Max.Y <= _scopeBox.Max.Y && box.Max.Z <= _scopeBox.Max.Z;

    /// <summary>The proxies whose boxes meet <paramref name="box"/>, into the candidates list: from the scope when it holds the box.</summary>
    private void Candidates(in JBoundingBox box)
    {
        _rayCandidates.Clear();
        if (!InScope(in box))
        {
            _jitter.DynamicTree.Query(_rayCandidates, in box);
            return;
        }
        foreach (var p in _scope)
            if (!JBoundingBox.Disjoint(p.WorldBoundingBox, box)) _rayCandidates.Add(p);
    }

    internal bool Sweep<T>(ref T support, JQuaternion orientation, Vector3 origin, Vector3 direction, float maxDistance,
        int layerMask, TriggerQuery triggers, Collider? ignore, out RayHit hit, Func<Collider, bool>? extra = null)
        where T : ISupportMappable
    {
        hit = default;
        if (!Finite(origin) || !Finite(direction) || direction.LengthSquared() < 1e-12f || !(maxDistance > 0)) return false;
        var dir = Vector3.Normalize(direction);
        SetQuery(layerMask, triggers, ignore, extra);
        _qUpright = TerrainCollider.UprightRound(ref support, orientation, out float radius, out float half);
        _sweepPre ??= p => p is not TerrainProxy && !(_qUpright && UprightMover(p, out _, out _, out _, out _)) && Accept(ColliderOf(p));
        // A shape the sweep starts inside is no obstacle to leaving it (overlaps are resolved apart).
        _sweepPost ??= r => r.Lambda > 0 || r.Normal.LengthSquared() > 0;
        float limit = float.IsPositiveInfinity(maxDistance) ? 1e7f : maxDistance;
        bool found = false;
        var pos = origin.J();
        var d = dir.J();
        var ori = orientation;
        // Within a scope of only movers and the ground, the tree has nothing the sweep would accept.
        bool shapesNear = true;
        if (_qUpright && _scoped && !_scopeHasShapes)
        {
            var reach = new Vector3(radius, radius + half, radius);
            var end = origin + dir * limit;
            var swept = new JBoundingBox((Vector3.Min(origin, end) - reach).J(), (Vector3.Max(origin, end) + reach).J());
            shapesNear = !InScope(in swept);
        }
        if (shapesNear && _jitter.DynamicTree.SweepCast(in support, in ori, in pos, in d, limit, _sweepPre, _sweepPost,
                out var proxy, out _, out var pB, out var n, out float lambda))
        {
            var c = ColliderOf(proxy!)!;
            hit = new RayHit(pB.N(), SafeNormal(-n.N(), dir), lambda, c);
            found = true;
            limit = lambda;
        }
        if (_qUpright && SweepMovers(origin, radius, half, dir, limit, out var mh))
        {
            hit = mh;
            found = true;
            limit = mh.Distance;
        }
        foreach (var t in _terrains)
        {
            if (!Accept(t)) continue;
            if (t.Sweep(ref support, orientation, origin, dir, limit, out var th) && (!found || th.Distance < hit.Distance))
            {
                hit = th;
                found = true;
                limit = th.Distance;
            }
        }
        return found;
    }

    /// <summary>Colliders a convex shape overlaps, with the push (direction × depth) that frees it from each.</summary>
    internal void Penetrations<T>(ref T support, JQuaternion orientation, Vector3 position, int layerMask, Collider? ignore,
        Func<Collider, bool>? extra, List<(Collider, Vector3)> results) where T : ISupportMappable
    {
        results.Clear();
        SetQuery(layerMask, TriggerQuery.Ignore, ignore, extra);
        TerrainCollider.SupportBounds(ref support, orientation, position, out var min, out var max);
        var box = new JBoundingBox(min.J(), max.J());
        Candidates(in box);
        var pos = position.J();
        var ori = orientation;
        bool upright = TerrainCollider.UprightRound(ref support, orientation, out float radius, out float half);
        foreach (var proxy in _rayCandidates)
        {
            var c = ColliderOf(proxy);
            if (!Accept(c)) continue;
            if (upright && UprightMover(proxy, out _, out var other, out float otherRadius, out float otherHalf))
            {
                RoundSweeps.NearestOfUpright(position, half, other, otherHalf, out var onMe, out var onOther);
                var apart = onMe - onOther;
                float gap = apart.Length(), reach = radius + otherRadius;
                if (gap >= reach) continue;
                // Standing in one spot: any level way out will do.
                var way = gap > 1e-6f ? apart / gap : Vector3.UnitX;
                results.Add((c!, way * (reach - gap)));
                continue;
            }
            if (c is TerrainCollider t)
            {
                if (t.Penetration(ref support, orientation, position, out var push)) results.Add((c, push));
                continue;
            }
            var shape = (RigidBodyShape)proxy;
            var body = shape.RigidBody;
            var qb = body.Orientation;
            var pb = body.Position;
            if (NarrowPhase.MprEpa(in support, in shape, in ori, in qb, in pos, in pb, out _, out _, out var n, out float pen, 1e-3f)
                && pen > 0)
            {
                // The normal points from the query towards the other: move the query the other way.
                results.Add((c!, -n.N() * pen));
            }
        }
    }

    /// <summary>Whether a proxy is a capsule mover standing upright, with its capsule's centre, radius and half segment.</summary>
    private bool UprightMover(IDynamicTreeProxy proxy, out CapsuleMover? mover, out Vector3 centre, out float radius, out float half)
    {
        centre = default;
        radius = half = 0;
        // A mover's body is tagged with it (movers always own their body): no look-up by shape.
        mover = (proxy as RigidBodyShape)?.RigidBody.Tag as CapsuleMover;
        if (mover == null) return false;
        var body = ((RigidBodyShape)proxy).RigidBody;
        var q = body.Orientation;
        // Turned about the vertical only, as characters are.
        if (MathF.Abs(q.X) + MathF.Abs(q.Z) > 1e-4f) return false;
        centre = body.Position.N() + Vector3.Transform(mover.Center, q.N());
        radius = mover.Radius;
        half = Math.Max(0f, mover.Height * 0.5f - mover.Radius);
        return true;
    }

    /// <summary>The first upright mover an upright capsule (centre, radius, half segment) meets along a unit direction.</summary>
    private bool SweepMovers(Vector3 origin, float radius, float half, Vector3 dir, float limit, out RayHit hit)
    {
        hit = default;
        var reach = new Vector3(radius, radius + half, radius);
        var end = origin + dir * limit;
        var box = new JBoundingBox((Vector3.Min(origin, end) - reach).J(), (Vector3.Max(origin, end) + reach).J());
        Candidates(in box);
        bool found = false;
        foreach (var proxy in _rayCandidates)
        {
            if (!UprightMover(proxy, out var mover, out var other, out float otherRadius, out float otherHalf) || !Accept(mover)) continue;
            // The sweeping capsule's centre meets the other's segment, lengthened by this one's and grown by both radii.
            var rise = new Vector3(0, half + otherHalf, 0);
            if (!RoundSweeps.RayCapsule(origin, dir, other - rise, other + rise, radius + otherRadius, out float t) || t > limit) continue;
            if (found && t >= hit.Distance) continue;
            RoundSweeps.NearestOfUpright(origin + dir * t, half, other, otherHalf, out var onMe, out var onOther);
            var normal = SafeNormal(onMe - onOther, dir);
            hit = new RayHit(onOther + normal * otherRadius, normal, t, mover!);
            found = true;
        }
        return found;
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Math.Clamp(d, -1f, 1f)));
    }
}
