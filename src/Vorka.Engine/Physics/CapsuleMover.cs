using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vorka.Engine.Physics;

/// <summary>
/// A kinematic upright capsule that moves only when told to (<see cref="Move"/>), sliding along what it
/// meets: it climbs steps up to <see cref="StepOffset"/>, walks slopes up to <see cref="SlopeLimit"/> and
/// slides down steeper ones. Gravity is the caller's business. Every surface touched during a move is
/// reported through <see cref="Hit"/> and to the object's components that are <see cref="IMoverHitReceiver"/>s.
/// It is also a collider: rays, triggers and rigid bodies see it.
/// </summary>
public sealed class CapsuleMover : Collider
{
    private float _height = 2f;
    private float _radius = 0.5f;
    private const int MaxSlides = 5;
    private readonly List<(Collider, Vector3)> _overlaps = new();
    // Reused by every move: a walking crowd moves a hundred times a frame.
    private readonly List<MoverHit> _hits = new();
    private bool _reporting;
    private double _lastFixedTime = double.NaN;
    private Func<Collider, bool>? _moverFilter;
    private float _moveBottomY;

    public CapsuleMover() => Center = new Vector3(0, 1f, 0);

    /// <summary>Full height, caps included.</summary>
    public float Height { get => _height; set { value = Math.Max(value, 0.01f); if (_height == value) return; _height = value; ShapeChanged(); } }

    public float Radius { get => _radius; set { value = Math.Max(value, 0.01f); if (_radius == value) return; _radius = value; ShapeChanged(); } }

    /// <summary>The highest ledge the mover walks up onto.</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>The steepest walkable slope, degrees.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>The gap kept between the capsule and what it touches.</summary>
    public float SkinWidth { get; set; } = 0.02f;

    /// <summary>Moves shorter than this are skipped.</summary>
    public float MinMoveDistance { get; set; }

    /// <summary>Whether other movers block this one (they never push each other).</summary>
    public bool CollideWithMovers { get; set; } = true;

    /// <summary>Whether hits also go to the object's <see cref="IMoverHitReceiver"/> components.</summary>
    public bool TellComponents { get; set; } = true;

    public bool IsGrounded { get; private set; }
    public CollisionFlags Flags { get; private set; }
    public Vector3 Velocity { get; private set; }
    /// <summary>The walkable ground normal found by the last move, or zero.</summary>
    public Vector3 GroundNormal { get; private set; }

    public event Action<MoverHit>? Hit;

    private float CosLimit => MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * MathF.PI / 180f);
    private bool Walkable(Vector3 n) => n.Y >= CosLimit - 1e-4f;
    private float HalfSegment => Math.Max(0f, _height * 0.5f - _radius);

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        // Upright and unscaled: the capsule's size is what Height and Radius say.
        into.Add(new TransformedShape(new CapsuleShape(_radius, HalfSegment * 2f), Center.J()));
    }

    /// <summary>
    /// The rotation the mover's body is given. An upright capsule on its axis is the same shape
    /// whichever way it faces, so its body keeps no heading: a walker that only turns leaves its body
    /// where it is instead of refitting it in the broad phase every step.
    /// </summary>
    internal Quaternion BodyRotation(Quaternion rotation) =>
        Center.X == 0 && Center.Z == 0 && rotation.X == 0 && rotation.Z == 0 ? Quaternion.Identity : rotation;

    /// <summary>World position of the capsule's middle.</summary>
    public Vector3 WorldCenter => Transform.Position + Vector3.Transform(Center, Transform.Rotation);

    /// <summary>Moves by <paramref name="offset"/> (world units, this call), sliding and stepping as needed.</summary>
    public CollisionFlags Move(Vector3 offset)
    {
        if (!IsActiveAndEnabled || !float.IsFinite(offset.X) || !float.IsFinite(offset.Y) || !float.IsFinite(offset.Z))
            return CollisionFlags.None;
        if (System == null) World.Physics.Register(this);
        var physics = System!;
        var centerOffset = Vector3.Transform(Center, Transform.Rotation);
        var startFeet = Transform.Position;
        var c = startFeet + centerOffset;
        // A receiver that moves this mover again while hearing of a hit gets a list of its own.
        var hits = _reporting ? new List<MoverHit>() : _hits;
        hits.Clear();

        // Everything this move asks of the world lies about the capsule, within the move's length, a
        // step and a margin for being freed; a question outside that goes to the tree as usual.
        float span = offset.Length() + StepOffset + SkinWidth * 2 + 0.1f;
        var extent = new Vector3(_radius + span, HalfSegment + _radius + span, _radius + span);
        physics.BeginScope(c - extent, c + extent);
        var result = default(MoveResult);
        try
        {
            result = Resolve(physics, c, offset, hits);
        }
        finally
        {
            physics.EndScope();
        }

        c = result.Position;
        Flags = result.Flags;
        IsGrounded = result.Grounded;
        GroundNormal = result.Grounded ? result.GroundNormal : Vector3.Zero;

        Transform.Position = c - centerOffset;
        PoseStamp = Transform.PoseStamp;
        if (Body != null) PhysicsSystem.PlaceBody(Body, Transform.Position, BodyRotation(Transform.Rotation));

        double ft = World.Clock.FixedTime;
        float dt = ft != _lastFixedTime ? World.Clock.FixedDeltaTime : World.Clock.DeltaTime;
        _lastFixedTime = ft;
        Velocity = dt > 0 ? (Transform.Position - startFeet) / dt : Vector3.Zero;

        bool outer = !_reporting;
        _reporting = true;
        try
        {
            for (int i = 0; i < hits.Count; i++)
            {
                var h = hits[i];
                Hit?.Invoke(h);
                if (!TellComponents) continue;
                var parts = Owner.Components;
                for (int k = 0; k < parts.Count; k++)
                    if (parts[k] is IMoverHitReceiver receiver && !parts[k].IsDestroyed) receiver.OnMoverHit(h);
            }
        }
        finally
        {
            if (outer) _reporting = false;
        }
        return Flags;
    }

    /// <summary>Frees the capsule from what it was left in, then slides it along <paramref name="offset"/>, stepping where it can.</summary>
    private MoveResult Resolve(PhysicsSystem physics, Vector3 c, Vector3 offset, List<MoverHit> hits)
    {
        Depenetrate(physics, ref c);
        var start = c;
        _moveBottomY = c.Y - HalfSegment - _radius;
        bool wasGrounded = IsGrounded;

        var lateral = new Vector3(offset.X, 0, offset.Z);
        bool tryStep = wasGrounded && StepOffset > 0 && lateral.LengthSquared() > 1e-12f;
        // Stepping lifts, moves and lowers again: three sweeps where a clear way needs one.
        RayHit blocker = default;
        bool lateralClear = tryStep && LateralClear(physics, start, lateral, out blocker);
        if (lateralClear) tryStep = false;
        MoveResult result = default;
        bool done = false;
        if (tryStep && blocker.Collider is CapsuleMover)
        {
            // No one steps onto another's capsule: in a crowd the way is mostly blocked by neighbours,
            // so walk on without the step, starting from the sweep just made. Only if the slide then
            // meets anything else is the step tried as usual.
            result = Run(physics, start, offset, false, hits, firstSide: offset.Y <= 0 ? blocker : null);
            done = !result.MetScenery;
            if (!done) hits.Clear();
        }
        if (!done) result = Run(physics, start, offset, tryStep, hits, lateralClear);
        if (tryStep && result.Stepped && result.EndsOnSteep)
        {
            // Climbed onto something too steep to stand on: walk without the step instead.
            hits.Clear();
            result = Run(physics, start, offset, false, hits);
        }

        if (offset.Length() < MinMoveDistance) result = new MoveResult { Position = start, Flags = result.Flags };
        return result;
    }

    /// <summary>Teleports the mover (no collision), forgetting whether it stood on ground.</summary>
    public void Warp(Vector3 position)
    {
        Transform.Position = position;
        IsGrounded = false;
        if (Body != null) PhysicsSystem.PlaceBody(Body, position, BodyRotation(Transform.Rotation));
        PoseStamp = Transform.PoseStamp;
    }

    private struct MoveResult
    {
        public Vector3 Position;
        public CollisionFlags Flags;
        public bool Grounded, Stepped, EndsOnSteep;
        /// <summary>Whether the sideways slide touched anything but another mover.</summary>
        public bool MetScenery;
        public Vector3 GroundNormal;
    }

    private enum Pass { Up, Side, Down }

    private MoveResult Run(PhysicsSystem physics, Vector3 c, Vector3 offset, bool step, List<MoverHit> hits, bool lateralClear = false,
        RayHit? firstSide = null)
    {
        var r = new MoveResult();
        float up = Math.Max(0f, offset.Y);
        float down = Math.Max(0f, -offset.Y);
        var lateral = new Vector3(offset.X, 0, offset.Z);
        float startY = c.Y;

        float lift = 0;
        float upDist = up + (step ? StepOffset : 0f);
        if (upDist > 0)
        {
            float moved = Slide(physics, ref c, new Vector3(0, upDist, 0), Pass.Up, ref r, hits);
            lift = step ? Math.Clamp(moved - up, 0f, StepOffset) : 0f;
            r.Stepped = lift > 0;
        }
        if (lateralClear) c += lateral;
        else if (lateral.LengthSquared() > 0) Slide(physics, ref c, lateral, Pass.Side, ref r, hits, firstSide);
        float downDist = down + lift;
        if (downDist > 0) Slide(physics, ref c, new Vector3(0, -downDist, 0), Pass.Down, ref r, hits);
        // Stepping is only a success if it ended on walkable ground above where it started.
        r.EndsOnSteep = r.Stepped && (!r.Grounded && c.Y > startY + 1e-3f);
        r.Position = c;
        return r;
    }

    /// <summary>Collide-and-slide along one pass; returns the distance covered along the wanted direction.</summary>
    /// <remarks><paramref name="first"/> is what the first sweep would find, when it was just made from here.</remarks>
    private float Slide(PhysicsSystem physics, ref Vector3 c, Vector3 move, Pass pass, ref MoveResult r, List<MoverHit> hits,
        RayHit? first = null)
    {
        var wanted = move;
        var wantedDir = Vector3.Normalize(move);
        var startC = c;
        var remaining = move;
        Vector3? prevNormal = null;
        var capsule = SupportPrimitives.CreateCapsule(_radius, HalfSegment);
        _moverFilter ??= other => other != this && (CollideWithMovers || other is not CapsuleMover);
        int mask = physics.CollisionMask(Owner.Layer);
        for (int i = 0; i < MaxSlides; i++)
        {
            float dist = remaining.Length();
            if (dist < 1e-5f) break;
            var dir = remaining / dist;
            RayHit hit;
            if (i == 0 && first is { } known) hit = known;
            else if (!physics.Sweep(ref capsule, JQuaternion.Identity, c, dir, dist + SkinWidth, mask, TriggerQuery.Ignore, this,
                         out hit, _moverFilter))
            {
                c += remaining;
                break;
            }
            if (pass == Pass.Side && hit.Collider is not CapsuleMover) r.MetScenery = true;
            float travel = Math.Max(0f, hit.Distance - SkinWidth);
            c += dir * travel;
            var n = hit.Normal;
            hits.Add(new MoverHit(this, hit.Collider, hit.Point, n, dir, travel));
            if (pass == Pass.Down && !Walkable(n) && GroundUnderEdge(physics, c, hit.Point, mask) is { } top)
                n = top; // resting on the rim of a ledge: the surface there is the ledge's top

            switch (pass)
            {
                case Pass.Up:
                    r.Flags |= CollisionFlags.Above;
                    break;
                case Pass.Down:
                    r.Flags |= CollisionFlags.Below;
                    break;
                default:
                    r.Flags |= Walkable(n) ? CollisionFlags.Below : n.Y < -CosLimit ? CollisionFlags.Above : CollisionFlags.Sides;
                    break;
            }
            if (Walkable(n) && pass != Pass.Up)
            {
                r.Grounded = true;
                r.GroundNormal = n;
            }
            if (pass == Pass.Up) break;
            if (pass == Pass.Down && Walkable(n)) break; // standing: no sliding down walkable slopes

            var rest = remaining - dir * travel;
            if (pass == Pass.Side && !Walkable(n))
            {
                // Too steep to walk up: treat it as a wall, so a sideways move never climbs it.
                var flat = new Vector3(n.X, 0, n.Z);
                if (flat.LengthSquared() < 1e-8f) break;
                n = Vector3.Normalize(flat);
            }
            rest -= n * Vector3.Dot(rest, n);
            if (prevNormal is { } pn && Vector3.Dot(rest, pn) < 0)
            {
                var crease = Vector3.Cross(pn, n);
                if (crease.LengthSquared() < 1e-8f) break;
                crease = Vector3.Normalize(crease);
                rest = crease * Vector3.Dot(rest, crease);
            }
            if (Vector3.Dot(rest, wanted) <= 1e-7f && pass != Pass.Down) break;
            if (pass == Pass.Down && rest.Y >= 0) break;
            remaining = rest;
            prevNormal = n;
        }
        return Vector3.Dot(c - startC, wantedDir);
    }

    /// <summary>Whether the capsule moves the whole lateral way from <paramref name="c"/> without touching anything.</summary>
    private bool LateralClear(PhysicsSystem physics, Vector3 c, Vector3 lateral, out RayHit blocker)
    {
        float dist = lateral.Length();
        var capsule = SupportPrimitives.CreateCapsule(_radius, HalfSegment);
        _moverFilter ??= other => other != this && (CollideWithMovers || other is not CapsuleMover);
        return !physics.Sweep(ref capsule, JQuaternion.Identity, c, lateral / dist, dist + SkinWidth, physics.CollisionMask(Owner.Layer),
            TriggerQuery.Ignore, this, out blocker, _moverFilter);
    }

    /// <summary>
    /// A sweep that lands on an edge reports the rounded normal of the corner. Looking straight down just
    /// beside the contact, away from the capsule's axis, tells a step's flat top from a real slope.
    /// </summary>
    private Vector3? GroundUnderEdge(PhysicsSystem physics, Vector3 center, Vector3 point, int mask)
    {
        var away = new Vector3(point.X - center.X, 0, point.Z - center.Z);
        away = away.LengthSquared() > 1e-10f ? Vector3.Normalize(away) : Vector3.Zero;
        var from = point + away * 0.01f + new Vector3(0, 0.05f, 0);
        if (!physics.Raycast(from, -Vector3.UnitY, out var below, 0.1f, mask, TriggerQuery.Ignore)) return null;
        if (below.Collider == this || !Walkable(below.Normal)) return null;
        // Only a ledge within stepping reach counts: the rim of a taller wall is no floor.
        if (below.Point.Y > _moveBottomY + StepOffset + 1e-3f) return null;
        return below.Normal;
    }

    /// <summary>Pushes the capsule out of whatever it was left overlapping (something moved into it).</summary>
    private void Depenetrate(PhysicsSystem physics, ref Vector3 c)
    {
        // Tested half a skin wider than the capsule, so a capsule that merely touches is eased off too:
        // sweeps that start in contact would report a hit at zero distance and never get going.
        float margin = SkinWidth * 0.5f;
        var capsule = SupportPrimitives.CreateCapsule(_radius + margin, HalfSegment);
        _moverFilter ??= other => other != this && (CollideWithMovers || other is not CapsuleMover);
        int mask = physics.CollisionMask(Owner.Layer);
        for (int iter = 0; iter < 4; iter++)
        {
            physics.Penetrations(ref capsule, JQuaternion.Identity, c, mask, this, _moverFilter, _overlaps);
            if (_overlaps.Count == 0) return;
            var deepest = Vector3.Zero;
            foreach (var (_, push) in _overlaps)
                if (push.LengthSquared() > deepest.LengthSquared()) deepest = push;
            if (deepest.LengthSquared() < 1e-12f) return;
            c += deepest;
        }
    }
}
