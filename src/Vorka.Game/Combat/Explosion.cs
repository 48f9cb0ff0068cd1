using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Physics;

namespace Vorka.Game;

/// <summary>
/// A blast that hurts and pushes everything in <see cref="Radius"/> once, in its first frame, on every
/// peer where it exists (hit points change only on the server), then lingers <see cref="Duration"/>
/// seconds for its flash and smoke.
///
/// Every object on the line from the blast to each collider in reach takes the blast, so a wall stops
/// nothing; a character in reach is hit once, at its nearest zone. The push is one impulse (a blast lasts
/// an instant), weaker towards the edge of the reach.
/// </summary>
public class Explosion : DamageBase
{
    public bool IgnoreTeam;
    public float Duration = 3f;
    public float Force = 100f;
    public float Radius = 30f;
    public byte Damage = 100;
    /// <summary>What the kill feed names for a death in this blast.</summary>
    public string Cause = "Explosion";
    public string[] BlockerTag = { "Scene" };

    private readonly List<Collider> _reached = new();
    private readonly List<RayHit> _line = new();
    private readonly List<HitZones.ZoneHit> _zones = new();
    private readonly HashSet<RigidBody> _pushed = new();

    protected override void OnFirstFrame()
    {
        Explode();
        Destroy(Owner, Duration);
    }

    public void Explode()
    {
        var centre = Transform.Position;
        byte team = IgnoreTeam ? OwnerTeam : (byte)0;
        _pushed.Clear();
        World.Physics.OverlapSphere(centre, Radius, _reached);
        foreach (var c in _reached.ToArray())
        {
            if (!c.Alive()) continue;
            var to = c.Transform.Position - centre;
            float dist = to.Length();
            var d = dist > 1e-6f ? to / dist : Vector3.UnitY;
            World.Physics.RaycastAll(centre, d, _line, dist + 0.2f);
            foreach (var h in _line)
            {
                if (h.RigidBody is { } rb && _pushed.Add(rb)) rb.AddExplosionForce(Force, centre, Radius, 3f, ForceMode.Impulse);
                Deliver(h.SceneObject, h.Point, d, h.Normal, team);
            }
        }
        // Character zones are not physics colliders. A body takes the blast once, at its zone nearest
        // the blast: once per zone in reach would multiply it by the zones a body has.
        _nearest.Clear();
        foreach (var zone in HitZones.Of(World).Zones)
        {
            if (!zone.IsActiveAndEnabled) continue;
            var (a, b) = zone.WorldSegment(null);
            var mid = (a + b) * 0.5f;
            float dist = Vector3.Distance(mid, centre);
            if (dist > Radius + zone.Radius) continue;
            var root = zone.Transform.Root;
            if (!_nearest.TryGetValue(root, out var best) || dist < best.Dist) _nearest[root] = (zone, dist, mid);
        }
        foreach (var (zone, dist, mid) in _nearest.Values.ToArray())
        {
            var d = dist > 1e-6f ? (mid - centre) / dist : Vector3.UnitY;
            Deliver(zone.Owner, mid - d * zone.Radius, d, -d, team);
        }
    }

    private readonly Dictionary<Transform, (HitMark Zone, float Dist, Vector3 Mid)> _nearest = new();

    private void Deliver(SceneObject target, Vector3 point, Vector3 d, Vector3 normal, byte team)
    {
        var pack = new DamagePackage { Position = point, Direction = d * Force, Normal = normal, Damage = Damage, ID = OwnerID, Team = team };
        using var cause = DamageCause.Of(Cause);
        IHitReceiver.Deliver(target, pack);
    }
}
