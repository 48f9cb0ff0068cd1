using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Vorka.Engine.Physics;

/// <summary>
/// The physics of one world: a simulation world, the colliders and bodies registered with it, the layer
/// collision matrix, contact and trigger tracking, and the queries (rays, sweeps, overlaps).
/// One simulation step runs per fixed step of the world's clock.
/// </summary>
public sealed partial class PhysicsSystem : WorldSystem, IBroadPhaseFilter
{
    public const int AllLayers = ~0;
    /// <summary>The layer of every object that is not put on another: terrain, buildings and props.</summary>
    public const int DefaultLayer = 0;

    private readonly JWorld _jitter;
    private readonly Dictionary<ulong, Collider> _byShape = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<RigidBody> _bodies = new();
    private readonly List<TerrainCollider> _terrains = new();
    private readonly List<Collider> _triggers = new();
    private readonly uint[] _layerMasks = new uint[32];
    private readonly HashSet<(Collider, Collider)> _ignoredPairs = new();
    private readonly TriangleEdgeCollisionFilter _edgeFilter = new();

    public PhysicsSystem()
    {
        _jitter = new JWorld();
        _jitter.Gravity = new JVector(0, -9.81f, 0);
        _jitter.BroadPhaseFilter = this;
        _jitter.NarrowPhaseFilter = _edgeFilter;
        _jitter.DynamicTree.Filter = KeepsPair;
        Array.Fill(_layerMasks, uint.MaxValue);
    }

    /// <summary>The underlying simulation, for what this class does not wrap (joints).</summary>
    public JWorld Simulation => _jitter;

    public Vector3 Gravity
    {
        get => _jitter.Gravity.N();
        set => _jitter.Gravity = value.J();
    }

    /// <summary>Whether queries report triggers when the caller does not say.</summary>
    public bool QueriesHitTriggers { get; set; }

    /// <summary>Number of simulation steps run so far.</summary>
    public long StepCount { get; private set; }

    public IReadOnlyList<Collider> Colliders => _colliders;

    // ---------------------------------------------------------------- layers

    /// <summary>Stops (or restores) collisions between two layers, both ways.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            _layerMasks[a] &= ~(1u << b);
            _layerMasks[b] &= ~(1u << a);
        }
        else
        {
            _layerMasks[a] |= 1u << b;
            _layerMasks[b] |= 1u << a;
        }
    }

    public bool LayersCollide(int a, int b) => (_layerMasks[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>The layers that things on <paramref name="layer"/> collide with, as a mask.</summary>
    public int CollisionMask(int layer) => unchecked((int)_layerMasks[layer & 31]);

    private static void CheckLayer(int l)
    {
        if (l < 0 || l > 31) throw new ArgumentOutOfRangeException(nameof(l), "Layers are numbered 0 to 31.");
    }

    /// <summary>Stops (or restores) collisions between two particular colliders.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        var key = Order(a, b);
        if (ignore) _ignoredPairs.Add(key);
        else _ignoredPairs.Remove(key);
    }

    internal bool PairCollides(Collider a, Collider b)
    {
        if (a == b) return false;
        if (!LayersCollide(a.Layer, b.Layer)) return false;
        return _ignoredPairs.Count == 0 || !_ignoredPairs.Contains(Order(a, b));
    }

    private static (Collider, Collider) Order(Collider a, Collider b) =>
        a.GetHashCode() <= b.GetHashCode() ? (a, b) : (b, a);

    // ---------------------------------------------------------------- registration

    internal Collider? ColliderOf(IDynamicTreeProxy proxy) => proxy switch
    {
        TerrainProxy t => t.Terrain,
        Shape s => _byShape.GetValueOrDefault(s.ShapeId),
        _ => null,
    };

    internal Collider? ColliderOfId(ulong id)
    {
        if (_byShape.TryGetValue(id, out var c)) return c;
        foreach (var t in _terrains)
            if (t.Contains(id)) return t;
        return null;
    }

    internal void Register(Collider c)
    {
        if (c.System != null) return;
        c.System = this;
        _colliders.Add(c);
        if (c.IsTrigger) _triggers.Add(c);
        if (c is TerrainCollider t)
        {
            AddTerrain(t);
            return;
        }
        Attach(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.System != this) return;
        Detach(c);
        if (c is TerrainCollider t && t.Proxy != null)
        {
            _jitter.DynamicTree.RemoveProxy(t.Proxy);
            t.Proxy = null;
            _terrains.Remove(t);
        }
        _colliders.Remove(c);
        _triggers.Remove(c);
        c.System = null;
        ForgetPairs(c);
    }

    /// <summary>Rebuilds a collider's shapes after a size or flag changed.</summary>
    internal void Rebuild(Collider c)
    {
        Unregister(c);
        if (c.IsActiveAndEnabled) Register(c);
    }

    private void AddTerrain(TerrainCollider t)
    {
        if (t.Field == null) return;
        t.Origin = t.Transform.Position;
        t.PoseStamp = t.Transform.PoseStamp;
        t.FirstTriangleId = JWorld.RequestId(t.Field.TriangleCount).Item1;
        t.Body ??= null;
        var proxy = new TerrainProxy(t) { WorldBoundingBox = Inflate(t.WorldBox, 0.01f).J() };
        t.Proxy = proxy;
        _jitter.DynamicTree.AddProxy(proxy, false);
        _terrains.Add(t);
        _terrainBody ??= CreateGroundBody();
    }

    private JBody? _terrainBody;

    private JBody CreateGroundBody()
    {
        var b = _jitter.CreateRigidBody();
        b.MotionType = MotionType.Static;
        return b;
    }

    private static Bounds Inflate(Bounds b, float by) => new(b.Min - new Vector3(by), b.Max + new Vector3(by));

    /// <summary>Finds the body a collider belongs to and adds its shapes there.</summary>
    private void Attach(Collider c)
    {
        var rb = c is CapsuleMover ? null : FindBody(c);
        var scale = c.Transform.LossyScale;
        var built = new List<RigidBodyShape>();
        c.BuildShapes(scale, built);
        c.PoseStamp = c.Transform.PoseStamp;
        if (rb != null)
        {
            var body = rb.Body!;
            RelativePose(rb, c, out var rel, out var relRot);
            foreach (var s in built)
            {
                RigidBodyShape placed = rel.LengthSquared() < 1e-12f && IsIdentity(relRot)
                    ? s
                    : new TransformedShape(s, rel.J(), relRot.ToJMatrix());
                c.Shapes.Add(placed);
            }
            c.Body = body;
            c.OwnsBody = false;
            c.Attached = rb;
            rb.Colliders.Add(c);
            foreach (var s in c.Shapes)
            {
                body.AddShape(s, MassInertiaUpdateMode.Preserve);
                _byShape[s.ShapeId] = c;
            }
            rb.UpdateMass();
            rb.ApplyMaterial();
        }
        else
        {
            if (built.Count == 0) return;
            var body = _jitter.CreateRigidBody();
            body.MotionType = c is CapsuleMover ? MotionType.Kinematic : MotionType.Static;
            if (c is CapsuleMover) body.Tag = c; // lets the broad phase tell a mover's body without a look-up
            body.Position = c.Transform.Position.J();
            body.Orientation = (c is CapsuleMover mover ? mover.BodyRotation(c.Transform.Rotation) : c.Transform.Rotation).J();
            body.Friction = c.Friction;
            body.Restitution = c.Restitution;
            foreach (var s in built)
            {
                c.Shapes.Add(s);
                body.AddShape(s, MassInertiaUpdateMode.Preserve);
                _byShape[s.ShapeId] = c;
            }
            c.Body = body;
            c.OwnsBody = true;
        }
    }

    private void Detach(Collider c)
    {
        foreach (var s in c.Shapes) _byShape.Remove(s.ShapeId);
        if (c.Body != null)
        {
            if (c.OwnsBody)
            {
                _jitter.Remove(c.Body);
            }
            else if (c.Body.World != null && c.Attached?.Body == c.Body)
            {
                foreach (var s in c.Shapes) c.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                c.Attached.Colliders.Remove(c);
                c.Attached.UpdateMass();
            }
        }
        c.Attached?.Colliders.Remove(c);
        c.Shapes.Clear();
        c.Body = null;
        c.Attached = null;
        c.OwnsBody = false;
    }

    private static RigidBody? FindBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
            foreach (var comp in t.Owner.Components)
                if (comp is RigidBody rb && rb.Body != null && !rb.IsDestroyed) return rb;
        return null;
    }

    /// <summary>Where a collider sits in its body's frame (the body's origin is its centre of mass).</summary>
    private static void RelativePose(RigidBody rb, Collider c, out Vector3 position, out Quaternion rotation)
    {
        BodyPoseFromTransform(rb, out var bp, out var bq);
        var inv = Quaternion.Inverse(bq);
        position = Vector3.Transform(c.Transform.Position - bp, inv);
        rotation = Quaternion.Normalize(inv * c.Transform.Rotation);
    }

    private static void BodyPoseFromTransform(RigidBody rb, out Vector3 position, out Quaternion rotation)
    {
        rotation = rb.Transform.Rotation;
        position = rb.Transform.Position + Vector3.Transform(rb.CenterOfMass, rotation);
    }

    private static bool IsIdentity(Quaternion q) => Math.Abs(Math.Abs(q.W) - 1f) < 1e-6f;

    internal void Register(RigidBody rb)
    {
        if (rb.System != null) return;
        rb.System = this;
        var body = _jitter.CreateRigidBody();
        body.Tag = rb;
        rb.Body = body;
        BodyPoseFromTransform(rb, out var p, out var q);
        body.Position = p.J();
        body.Orientation = q.J();
        rb.Configure();
        rb.ApplyPending();
        rb.PoseStamp = rb.Transform.PoseStamp;
        rb.KinematicTarget = p;
        _bodies.Add(rb);
        // Colliders already live under this object now belong to the new body.
        foreach (var c in rb.Owner.GetAllInChildren<Collider>())
            if (c.System == this && c is not CapsuleMover && c is not TerrainCollider && FindBody(c) == rb)
            {
                Detach(c);
                Attach(c);
            }
        rb.Configure();
    }

    internal void Unregister(RigidBody rb)
    {
        if (rb.System != this) return;
        var attached = rb.Colliders.ToArray();
        foreach (var c in attached) Detach(c);
        if (rb.Body != null) _jitter.Remove(rb.Body);
        rb.Body = null;
        rb.System = null;
        _bodies.Remove(rb);
        // Left without a body, the colliders fall back to the next body up, or to static scenery.
        foreach (var c in attached)
            if (c.System == this && !c.IsDestroyed) Attach(c);
    }

    internal void RebuildBody(RigidBody rb)
    {
        var attached = rb.Colliders.ToArray();
        foreach (var c in attached) Detach(c);
        if (rb.Body != null)
        {
            BodyPoseFromTransform(rb, out var p, out _);
            rb.Body.Position = p.J();
        }
        foreach (var c in attached) Attach(c);
        rb.UpdateMass();
    }

    // ---------------------------------------------------------------- stepping

    public override void PhysicsStep(float dt)
    {
        SyncToSimulation(dt);
        _jitter.Step(dt, false);
        StepCount++;
        SyncFromSimulation();
        TrackContacts();
        TrackTriggers();
        Dispatch();
    }

    /// <summary>Brings moved scenery, kinematic bodies and teleported bodies to their transforms.</summary>
    private void SyncToSimulation(float dt)
    {
        foreach (var c in _colliders)
        {
            if (c is TerrainCollider t)
            {
                long ts = t.Transform.PoseStamp;
                if (ts != t.PoseStamp && t.Proxy != null)
                {
                    t.PoseStamp = ts;
                    t.Origin = t.Transform.Position;
                    t.Proxy.WorldBoundingBox = Inflate(t.WorldBox, 0.01f).J();
                    _jitter.DynamicTree.Update(t.Proxy);
                }
                continue;
            }
            if (c.Body == null) continue;
            long stamp = c.Transform.PoseStamp;
            if (stamp == c.PoseStamp) continue;
            c.PoseStamp = stamp;
            if (c.OwnsBody)
            {
                var turn = c is CapsuleMover mover ? mover.BodyRotation(c.Transform.Rotation) : c.Transform.Rotation;
                PlaceBody(c.Body, c.Transform.Position, turn);
            }
            else if (c.Attached != null && c.Owner != c.Attached.Owner)
            {
                // A collider on a child moved relative to its body (an animated limb).
                RelativePose(c.Attached, c, out var rel, out var relRot);
                foreach (var s in c.Shapes)
                    if (s is TransformedShape ts2)
                    {
                        ts2.Translation = rel.J();
                        ts2.Transformation = relRot.ToJMatrix();
                    }
            }
        }

        foreach (var rb in _bodies)
        {
            var body = rb.Body;
            if (body == null) continue;
            long stamp = rb.Transform.PoseStamp;
            rb.StepStartVelocity = body.Velocity.N();
            rb.StepStartAngular = body.AngularVelocity.N();
            if (rb.IsKinematic)
            {
                BodyPoseFromTransform(rb, out var p, out var q);
                // Moving by velocity rather than by teleport lets the body shove what it meets.
                body.Velocity = ((p - body.Position.N()) / dt).J();
                body.Orientation = q.J();
                rb.StepStartVelocity = body.Velocity.N();
                rb.KinematicTarget = p;
                rb.PoseStamp = stamp;
                continue;
            }
            if (stamp != rb.PoseStamp)
            {
                BodyPoseFromTransform(rb, out var p, out var q);
                body.Position = p.J();
                body.Orientation = q.J();
                body.SetActivationState(true);
                rb.PoseStamp = stamp;
            }
        }
    }

    private void SyncFromSimulation()
    {
        foreach (var rb in _bodies)
        {
            var body = rb.Body;
            if (body == null) continue;
            if (rb.IsKinematic)
            {
                body.Position = rb.KinematicTarget.J();
                body.Velocity = JVector.Zero;
                continue;
            }
            if (!body.IsActive) continue;
            var q = body.Orientation.N();
            rb.Transform.Rotation = q;
            rb.Transform.Position = body.Position.N() - Vector3.Transform(rb.CenterOfMass, q);
            rb.PoseStamp = rb.Transform.PoseStamp;
            foreach (var c in rb.Colliders) c.PoseStamp = c.Transform.PoseStamp;
        }
    }

    // ---------------------------------------------------------------- broad phase

    /// <summary>
    /// Which overlapping proxies the tree keeps as a pair for the simulation to look at each step. Two
    /// movers never make a contact (see below), and in a crowd nearly every one overlaps its
    /// neighbours: kept, those pairs would be added, dropped and walked over each step for nothing.
    /// Nor does scenery meet scenery or the ground: a level's static pieces start awake and touching
    /// (fourteen thousand pairs on the island), and the tree would take seconds to prune them.
    /// Every test is fixed for a proxy's life, as the tree needs (it asks again when it drops a pair):
    /// a collider's own body is static for good, and one under a rigid body gets new shapes.
    /// </summary>
    private static bool KeepsPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = proxyA as RigidBodyShape;
        var b = proxyB as RigidBodyShape;
        if (a == null) return b == null || !Scenery(b);
        if (b == null) return !Scenery(a);
        if (a.RigidBody == b.RigidBody || (Scenery(a) && Scenery(b))) return false;
        return !(a.RigidBody.Tag is CapsuleMover && b.RigidBody.Tag is CapsuleMover);
    }

    private static bool Scenery(RigidBodyShape shape) => shape.RigidBody.MotionType == MotionType.Static;

    /// <summary>
    /// Moves a body to a pose with one refit in the tree: each of the body's own setters refits it
    /// (two when both change), and nothing is refitted when neither does.
    /// </summary>
    internal static void PlaceBody(JBody body, Vector3 position, Quaternion rotation)
    {
        var p = position.J();
        var q = rotation.J();
        ref var data = ref body.Data;
        bool turned = q.X != data.Orientation.X || q.Y != data.Orientation.Y || q.Z != data.Orientation.Z || q.W != data.Orientation.W;
        if (!turned && p.X == data.Position.X && p.Y == data.Position.Y && p.Z == data.Position.Z) return;
        if (turned) data.Orientation = q;
        body.Position = p;
    }

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // Two movers are never a pair for the simulation: the movers' own sweeps keep them apart, neither
        // is pushed by a contact, and touches are read off rigid bodies only. A crowd of bunched players
        // would otherwise have every overlapping pair tested and kept each step.
        if (proxyA is RigidBodyShape { RigidBody.Tag: CapsuleMover } && proxyB is RigidBodyShape { RigidBody.Tag: CapsuleMover })
            return false;
        if (proxyA is TerrainProxy ta) return CollideWithTerrain(ta.Terrain, proxyB);
        if (proxyB is TerrainProxy tb) return CollideWithTerrain(tb.Terrain, proxyA);
        var a = ColliderOf(proxyA);
        var b = ColliderOf(proxyB);
        if (a == null || b == null) return true;
        if (a.IsTrigger || b.IsTrigger) return false;
        return PairCollides(a, b);
    }

    /// <summary>
    /// Contacts between a body's shape and the ground triangles under it. The pair itself never goes on to
    /// the generic test (the terrain is no shape), so the answer is always false.
    /// </summary>
    private bool CollideWithTerrain(TerrainCollider terrain, IDynamicTreeProxy other)
    {
        if (other is not RigidBodyShape shape) return false;
        var body = shape.RigidBody;
        if (body == null || body.MotionType != MotionType.Dynamic || !body.IsActive) return false;
        var c = ColliderOf(shape);
        if (c == null || c.IsTrigger || !PairCollides(terrain, c) || terrain.Field == null) return false;
        AddTerrainContacts(terrain, shape, body);
        return false;
    }

    // Apart from the checks above: the triangle callback's captures would be made on every call, also
    // for the kinematic movers that never get this far.
    private void AddTerrainContacts(TerrainCollider terrain, RigidBodyShape shape, Jitter2.Dynamics.RigidBody body)
    {
        var box = shape.WorldBoundingBox;
        var lo = box.Min.N() - terrain.Origin - new Vector3(0.02f);
        var hi = box.Max.N() + new Vector3(0.02f) - terrain.Origin;
        var ground = _terrainBody!;
        var bodyPos = body.Position;
        var bodyOri = body.Orientation;
        var origin = terrain.Origin;
        terrain.Field!.ForEachTriangle(lo, hi, (a, b, cc, index) =>
        {
            var tri = new TriangleSupport(a + origin, b + origin, cc + origin);
            var identity = JQuaternion.Identity;
            var zero = JVector.Zero;
            var s = shape;
            var bp = bodyPos;
            var bo = bodyOri;
            if (!NarrowPhase.MprEpa(in tri, in s, in identity, in bo, in zero, in bp,
                    out var pA, out var pB, out var n, out _, 0.01f))
                return true;
            var triN = Vector3.Normalize(Vector3.Cross(b - a, cc - a));
            var nn = n.N();
            // The ground is one-sided: never pull a body down through it.
            if (Vector3.Dot(nn, triN) < 0.05f) n = triN.J();
            _jitter.RegisterContact(terrain.FirstTriangleId + (ulong)index, shape.ShapeId, ground, body,
                in pA, in pB, in n, ContactData.SolveMode.None /* nothing removed: solve fully */);
            return true;
        });
    }

    public override void SceneUnloading() { }

    public override void Dispose()
    {
        if (!_jitter.IsDisposed) _jitter.Dispose();
    }
}
