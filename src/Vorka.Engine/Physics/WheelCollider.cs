using System.Numerics;

namespace Vorka.Engine.Physics;

/// <summary>Where a wheel touches the ground this step.</summary>
public readonly record struct WheelHit(Vector3 Point, Vector3 Normal, float Force, float ForwardSlip, float SidewaysSlip, Collider Collider);

/// <summary>
/// A ray-cast wheel under a rigid body: no collider of its own. Each physics step it casts down from its
/// centre, pushes the body up with a damped spring while the ray reaches the ground, and turns motor
/// and brake torque and sideways grip into forces at the contact, limited by the tyre's grip. The
/// wheel's spin follows the ground it rolls on, so rpm is what a driven axle would read.
/// </summary>
public sealed class WheelCollider : Component
{
    private readonly List<RayHit> _hits = new();
    private RigidBody? _body;
    private float _lastCompression;
    private bool _grounded, _wasGrounded;
    private WheelHit _hit;
    private float _rpm;
    private int _wheels;

    /// <summary>Tyre radius in metres.</summary>
    public float Radius { get; set; } = 0.4f;
    /// <summary>How far the wheel can drop below its centre, in metres.</summary>
    public float SuspensionDistance { get; set; } = 0.3f;
    /// <summary>Spring stiffness in newtons per metre of compression.</summary>
    public float Spring { get; set; } = 35000f;
    /// <summary>Damper in newtons per metre per second of compression speed.</summary>
    public float Damper { get; set; } = 4500f;
    /// <summary>Grip: the share of the wheel's load it can push along the ground.</summary>
    public float Friction { get; set; } = 1.2f;
    /// <summary>Drive torque in newton-metres (negative drives backwards).</summary>
    public float MotorTorque { get; set; }
    /// <summary>Brake torque in newton-metres (never negative).</summary>
    public float BrakeTorque { get; set; }
    /// <summary>Steering angle in degrees about the body's up axis (positive turns right).</summary>
    public float SteerAngle { get; set; }
    /// <summary>Which layers the wheel stands on.</summary>
    public int LayerMask { get; set; } = PhysicsSystem.AllLayers;

    public bool IsGrounded => _grounded;
    /// <summary>Revolutions per minute, positive rolling forwards.</summary>
    public float Rpm => _rpm;
    public RigidBody? AttachedRigidBody => _body ??= Owner.GetInParent<RigidBody>();

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return _grounded;
    }

    protected internal override void OnPhysicsStep()
    {
        var body = AttachedRigidBody;
        if (body == null || body.IsKinematic) { _grounded = false; return; }
        // A parked car left alone costs nothing: its wheels do not wake it.
        if (body.IsSleeping && MotorTorque == 0) return;
        float dt = World.Clock.FixedDeltaTime;
        if (dt <= 0) return;

        var up = body.Transform.Up;
        var origin = Transform.Position;
        float reach = SuspensionDistance + Radius;
        _grounded = false;
        World.Physics.RaycastAll(origin, -up, _hits, reach, LayerMask, TriggerQuery.Ignore);
        RayHit ground = default;
        foreach (var h in _hits)
        {
            if (h.Collider.AttachedRigidBody == body) continue;
            ground = h;
            _grounded = true;
            break;
        }
        if (!_grounded)
        {
            _lastCompression = 0;
            _wasGrounded = false;
            // A wheel in the air spins down slowly; a braked one stops.
            _rpm = BrakeTorque > 0 ? 0 : _rpm * 0.98f;
            _hit = default;
            return;
        }

        float compression = Math.Clamp(reach - ground.Distance, 0f, reach);
        // A wheel that only now touches (a car set down on a slope, a landing) closes on the ground as
        // fast as the body moves towards it: measured from a spring at rest instead, the whole travel in
        // one step would read as a blow and kick the car over.
        float compressionSpeed = _wasGrounded
            ? (compression - _lastCompression) / dt
            : MathF.Max(0f, -Vector3.Dot(body.GetPointVelocity(origin), up));
        _lastCompression = compression;
        _wasGrounded = true;
        float load = MathF.Max(0f, Spring * compression + Damper * compressionSpeed);

        var normal = ground.Normal;
        var rot = Quaternion.CreateFromAxisAngle(up, SteerAngle * MathF.PI / 180f);
        var forward = Vector3.Transform(body.Transform.Forward, rot);
        forward -= normal * Vector3.Dot(forward, normal);
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : body.Transform.Forward;
        var side = Vector3.Normalize(Vector3.Cross(normal, forward));

        var pv = body.GetPointVelocity(ground.Point);
        float vLong = Vector3.Dot(pv, forward);
        float vLat = Vector3.Dot(pv, side);

        // The mass this wheel answers for: an even share of the body, so grip stops the slide in a step
        // without overshooting.
        if (_wheels == 0) _wheels = Math.Max(1, body.Owner.GetAllInChildren<WheelCollider>().Count);
        float share = body.Mass / _wheels;

        float longForce = MotorTorque / Radius;
        bool locked = false;
        if (BrakeTorque > 0)
        {
            float stop = share * MathF.Abs(vLong) / dt;
            float brake = BrakeTorque / Radius;
            locked = brake >= stop;
            longForce -= MathF.Sign(vLong) * MathF.Min(brake, stop);
        }
        else
        {
            // Rolling resistance keeps a free car from coasting for ever.
            longForce -= vLong * share * 0.02f;
        }
        float latForce = -vLat * share / dt * 0.5f;

        float grip = Friction * load;
        var tyre = new Vector2(longForce, latForce);
        float tyreLen = tyre.Length();
        if (tyreLen > grip && tyreLen > 0) tyre *= grip / tyreLen;

        var force = normal * load + forward * tyre.X + side * tyre.Y;
        // Applied without waking: a body at rest on its springs must be free to fall asleep.
        if (body.Body != null && float.IsFinite(force.X + force.Y + force.Z))
        {
            var f = force.J();
            var p = ground.Point.J();
            body.Body.AddForce(in f, in p, MotorTorque != 0);
        }

        float longSlip = MathF.Abs(longForce) > grip ? (MathF.Abs(longForce) - grip) / MathF.Max(grip, 1f) * MathF.Sign(longForce) : 0f;
        _rpm = locked ? 0f : vLong / Radius * 60f / (2f * MathF.PI);
        _hit = new WheelHit(ground.Point, normal, load, longSlip, vLat, ground.Collider);
    }
}
