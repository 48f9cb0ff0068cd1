using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Physics;

namespace Vorka.Game;

/// <summary>
/// The character's hit-ray caster: finds what its shots, blows and interaction reach. Every peer
/// replays the same shots from the same seed; only the server's copy changes hit points.
///
/// A shot meets two kinds of things, merged nearest first: the world's colliders (walls, cars,
/// crates) and the characters' hit zones, which are not colliders. On the server the zones can be
/// put back where the shooter saw them (<see cref="Rewind"/>).
///
/// What the character looks at is told "Pickup" (on the server), "PickupLocal" (on the owner, at once)
/// or "GetInfo" (on the looking peer). It is also the character's interaction seam, which the
/// first-person control calls.
/// </summary>
public class FPSRayActive : Component, IInteractor
{
    /// <summary>Not read: hits come nearest first.</summary>
    public bool Sorting;
    public string[] IgnoreTag = { "Player" };
    public string[] DestroyerTag = { "Finish" };

    /// <summary>Seconds by which the next shots see other characters' zones in the past (lag compensation); 0: now.</summary>
    public float Rewind;

    /// <summary>How far the interaction rays reach, in metres.</summary>
    public const float InteractionLength = 3f;

    private CharacterSystem? character;
    private readonly List<RayHit> _hits = new();

    protected override void OnCreated() => character = Get<CharacterSystem>();

    void IInteractor.Interactive(Vector3 origin, Vector3 direction) => character?.Interactive(origin, direction);

    void IInteractor.Checking(Vector3 origin, Vector3 direction) => character?.Checking(origin, direction);

    /// <summary>Server side of the interaction: everything along the ray is told "Pickup" by this character.</summary>
    public void ActiveRay(Vector3 origin, Vector3 direction)
    {
        var me = Owner;
        foreach (var target in Along(origin, direction))
            if (target.IsAlive) target.Send(MessageNames.Pickup, me);
    }

    /// <summary>The owner's own side of the interaction, for feedback before the server answers.</summary>
    public void ActiveLocalRay(Vector3 origin, Vector3 direction)
    {
        var me = Owner;
        foreach (var target in Along(origin, direction))
            if (target.IsAlive) target.Send(MessageNames.PickupLocal, me);
    }

    /// <summary>Looking: everything along the ray shows its description.</summary>
    public void CheckingRay(Vector3 origin, Vector3 direction)
    {
        foreach (var target in Along(origin, direction))
            if (target.IsAlive) target.Send(MessageNames.GetInfo);
    }

    private readonly List<RayHit> _worldHits = new();
    private readonly List<HitZones.ZoneHit> _zoneHits = new();
    private readonly List<Collider> _reached = new();

    private readonly record struct AnyHit(SceneObject Target, Vector3 Point, Vector3 Normal, float Distance, Collider? Collider = null);
    private readonly List<AnyHit> _shotHits = new();

    public bool ShootRay(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float size, byte hitmax, int id, byte team)
    {
        if (!Finite(origin) || !Finite(direction) || direction.LengthSquared() < 1e-12f || !(size > 0)) return false;
        var random = new SeededRandom(seed);
        if (seed == 0) spread = 0;
        bool any = false;
        for (int i = 0; i < num; i++)
        {
            int x = random.Range(-spread, spread), y = random.Range(-spread, spread), z = random.Range(-spread, spread);
            var dir = direction + new Vector3(x, y, z) * 0.001f;
            CollectHits(origin, dir, size);
            int count = 0;
            foreach (var h in _shotHits)
            {
                if (Skipped(h.Target)) continue;
                var pack = new DamagePackage { Position = h.Point, Direction = dir, Normal = h.Normal, Damage = damage, ID = id, Team = team };
                IHitReceiver.Deliver(h.Target, pack);
                // Zones show their own hit effect; the world shows a puff of what it is made of.
                if (h.Collider != null) Impacts.Show(World, h.Collider, h.Point, h.Normal);
                any = true;
                if (++count >= hitmax) break;
                if (tagDestroyerCheck(h.Target)) break;
            }
        }
        return any;
    }

    /// <summary>World colliders and hit zones along a ray, nearest first.</summary>
    private void CollectHits(Vector3 origin, Vector3 dir, float size)
    {
        _shotHits.Clear();
        World.Physics.RaycastAll(origin, dir, _worldHits, size);
        foreach (var h in _worldHits)
            if (!h.Collider.IsTrigger) _shotHits.Add(new AnyHit(h.SceneObject, h.Point, h.Normal, h.Distance, h.Collider));
        HitZones.Of(World).Raycast(origin, dir, size, _zoneHits, Rewind);
        foreach (var z in _zoneHits) _shotHits.Add(new AnyHit(z.Zone.Owner, z.Point, z.Normal, z.Distance));
        _shotHits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
    }

    /// <summary>Passed through without counting: ignored tags and the caster's own body.</summary>
    private bool Skipped(SceneObject target) =>
        !target.IsAlive || !tagCheck(target) || target == Owner || target.Transform.Root == Transform.Root;

    public bool Overlap(Vector3 origin, Vector3 forward, byte damage, float size, float dot, int id, byte team) =>
        AreaBlow(origin, forward, damage, size, dot, id, team, deliver: true);

    public bool OverlapTest(Vector3 origin, Vector3 forward, byte damage, float size, float dot, int id, byte team) =>
        AreaBlow(origin, forward, damage, size, dot, id, team, deliver: false);

    /// <summary>
    /// One blow reaches each body once: a character's nearest zone in the cone, or a thing's first
    /// collider; striking every zone of a body in reach would multiply the blow by the zones it has.
    /// </summary>
    private bool AreaBlow(Vector3 origin, Vector3 forward, byte damage, float size, float dot, int id, byte team, bool deliver)
    {
        if (!Finite(origin) || !Finite(forward) || !(size > 0)) return false;
        _struck.Clear();
        _nearest.Clear();
        foreach (var zone in HitZones.Of(World).Zones)
        {
            if (!zone.IsActiveAndEnabled) continue;
            var (a, b) = zone.WorldSegment(null);
            var mid = (a + b) * 0.5f;
            float dist = Vector3.Distance(mid, origin);
            if (dist > size + zone.Radius || !InCone(mid, origin, forward, dot) || Own(zone.Owner)) continue;
            var root = zone.Transform.Root;
            if (!_nearest.TryGetValue(root, out var best) || dist < best.Dist) _nearest[root] = (zone, dist, mid);
        }
        bool any = false;
        foreach (var (root, (zone, _, mid)) in _nearest)
        {
            _struck.Add(root);
            any = true;
            if (deliver) Blow(zone.Owner, mid, origin, forward, damage, id, team);
        }
        World.Physics.OverlapSphere(origin, size, _reached);
        foreach (var c in _reached.ToArray())
        {
            if (!c.Alive() || c.IsTrigger || Own(c.Owner) || !tagCheck(c.Owner)) continue;
            var at = c.Transform.Position;
            if (!InCone(at, origin, forward, dot) || !_struck.Add(c.Transform.Root)) continue;
            any = true;
            if (deliver) Blow(c.Owner, at, origin, forward, damage, id, team);
        }
        return any;
    }

    private readonly HashSet<Transform> _struck = new();
    private readonly Dictionary<Transform, (HitMark Zone, float Dist, Vector3 Mid)> _nearest = new();

    private bool Own(SceneObject target) => target == Owner || target.Transform.Root == Transform.Root;

    private static bool InCone(Vector3 at, Vector3 origin, Vector3 forward, float dot)
    {
        var to = at - origin;
        if (to.LengthSquared() < 1e-12f) return true;
        var f = forward.LengthSquared() > 1e-12f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        return Vector3.Dot(Vector3.Normalize(to), f) >= dot;
    }

    private void Blow(SceneObject target, Vector3 at, Vector3 origin, Vector3 forward, byte damage, int id, byte team)
    {
        var to = at - origin;
        var d = to.LengthSquared() > 1e-12f ? Vector3.Normalize(to) : forward;
        IHitReceiver.Deliver(target, new DamagePackage { Position = at, Direction = forward, Normal = d, Damage = damage, ID = id, Team = team });
    }

    public bool tagCheck(SceneObject obj) => Array.IndexOf(IgnoreTag, obj.Tag) < 0;

    public bool tagDestroyerCheck(SceneObject obj) => Array.IndexOf(DestroyerTag, obj.Tag) >= 0;

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Every collider along the ray, nearest first, not only the first one: an item lying in a
    /// container's trigger is reached as well as the container. The character's own body is left out.
    /// Triggers count, since doors and containers are often only a trigger volume. A copy, because a
    /// receiver may cast rays of its own or destroy what was hit.
    /// </summary>
    private SceneObject[] Along(Vector3 origin, Vector3 direction)
    {
        int n = World.Physics.RaycastAll(origin, direction, _hits, InteractionLength, triggers: TriggerQuery.Include);
        if (n == 0) return Array.Empty<SceneObject>();
        var root = Transform.Root;
        var found = new List<SceneObject>(n);
        foreach (var hit in _hits)
            if (hit.Transform.Root != root) found.Add(hit.SceneObject);
        return found.ToArray();
    }
}
