using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Vorka.Engine.Physics;

/// <summary>
/// Makes its object (with the colliders on it and its descendants) a simulated body. After each physics
/// step the simulated pose is written back to the transform; moving the transform from code teleports
/// the body. A kinematic body is driven by its transform and pushes dynamic ones out of its way.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private bool _kinematic;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private Vector3 _centerOfMass;
    private Vector3 _pendingVelocity, _pendingAngular;
    private bool _hasPendingVelocity, _hasPendingAngular;

    internal JBody? Body;
    internal PhysicsSystem? System;
    internal readonly List<Collider> Colliders = new();
    internal long PoseStamp;
    internal Vector3 KinematicTarget;
    // The motion the body came into the step with: what an impact is measured by.
    internal Vector3 StepStartVelocity, StepStartAngular;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be a positive number.");
            _mass = value;
            UpdateMass();
        }
    }

    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            if (Body != null)
            {
                Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (!value) UpdateMass();
            }
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body != null) Body.AffectedByGravity = value; }
    }

    /// <summary>Linear drag: the share of velocity lost per second (0 = none).</summary>
    public float Drag { get => _drag; set { _drag = Math.Max(0f, value); ApplyDamping(); } }

    /// <summary>Angular drag: the share of spin lost per second.</summary>
    public float AngularDrag { get => _angularDrag; set { _angularDrag = Math.Max(0f, value); ApplyDamping(); } }

    /// <summary>The point the body turns about, in the object's own axes (not scaled).</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            if (_centerOfMass == value) return;
            _centerOfMass = value;
            System?.RebuildBody(this);
        }
    }

    public Vector3 WorldCenterOfMass => Transform.Position + Vector3.Transform(_centerOfMass, Transform.Rotation);

    public Vector3 Velocity
    {
        get => Body?.Velocity.N() ?? (_hasPendingVelocity ? _pendingVelocity : Vector3.Zero);
        set
        {
            if (Body != null) { Body.Velocity = value.J(); Body.SetActivationState(true); }
            else { _pendingVelocity = value; _hasPendingVelocity = true; }
        }
    }

    /// <summary>Spin in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body?.AngularVelocity.N() ?? (_hasPendingAngular ? _pendingAngular : Vector3.Zero);
        set
        {
            if (Body != null) { Body.AngularVelocity = value.J(); Body.SetActivationState(true); }
            else { _pendingAngular = value; _hasPendingAngular = true; }
        }
    }

    public bool IsSleeping => Body != null && !Body.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);

    public void Sleep() => Body?.SetActivationState(false);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || _kinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force:
                var f = force.J();
                Body.AddForce(in f, true);
                break;
            case ForceMode.Acceleration:
                var a = (force * _mass).J();
                Body.AddForce(in a, true);
                break;
            case ForceMode.Impulse:
                var i = force.J();
                Body.ApplyImpulse(in i, true);
                break;
            case ForceMode.VelocityChange:
                Body.Velocity = (Body.Velocity.N() + force).J();
                Body.SetActivationState(true);
                break;
        }
    }

    /// <summary>
    /// A force applied at a world point: it pushes and turns the body. Without <paramref name="wake"/>
    /// a sleeping body stays asleep (a force that only holds a body at rest must not keep it awake).
    /// </summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force, bool wake = true)
    {
        if (Body == null || _kinematic || !IsFinite(force) || !IsFinite(position)) return;
        var p = position.J();
        switch (mode)
        {
            case ForceMode.Force:
            case ForceMode.Acceleration:
                var f = (mode == ForceMode.Acceleration ? force * _mass : force).J();
                Body.AddForce(in f, in p, wake);
                break;
            case ForceMode.Impulse:
            case ForceMode.VelocityChange:
                var i = (mode == ForceMode.VelocityChange ? force * _mass : force).J();
                Body.ApplyImpulse(in i, in p, wake);
                break;
        }
    }

    /// <summary>A torque about world axes (force mode: over the next step; impulse modes: at once).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || _kinematic || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force:
                Body.Torque = (Body.Torque.N() + torque).J();
                Body.SetActivationState(true);
                break;
            case ForceMode.Acceleration:
                Body.Torque = (Body.Torque.N() + torque * _mass).J();
                Body.SetActivationState(true);
                break;
            default:
                // An angular impulse changes the spin by the inverse inertia times the impulse.
                var inv = Body.InverseInertia;
                var t = (mode == ForceMode.VelocityChange ? torque * _mass : torque).J();
                var dw = Jitter2.LinearMath.JVector.Transform(in t, in inv);
                Body.AngularVelocity = (Body.AngularVelocity.N() + dw.N()).J();
                Body.SetActivationState(true);
                break;
        }
    }

    /// <summary>
    /// A blast at <paramref name="position"/>: pushes the body away from it, weaker with distance and nothing
    /// beyond <paramref name="radius"/> (0 = no limit, no falloff). <paramref name="upwardsModifier"/> moves the
    /// point the push seems to come from that far down, so blasts lift things as well as shove them.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f,
        ForceMode mode = ForceMode.Force)
    {
        if (Body == null || _kinematic || !float.IsFinite(force) || !IsFinite(position)) return;
        var target = ClosestPointTo(position);
        float dist = Vector3.Distance(target, position);
        if (radius > 0 && dist > radius) return;
        var from = position - new Vector3(0, upwardsModifier, 0);
        var dir = WorldCenterOfMass - from;
        dir = dir.LengthSquared() > 1e-10f ? Vector3.Normalize(dir) : Vector3.UnitY;
        float falloff = radius > 0 ? 1f - dist / radius : 1f;
        AddForceAtPosition(dir * (force * falloff), target, mode);
    }

    /// <summary>The point of the body's colliders nearest to a world point (its centre of mass if none).</summary>
    private Vector3 ClosestPointTo(Vector3 p)
    {
        bool any = false;
        float best = float.MaxValue;
        var bestPoint = WorldCenterOfMass;
        foreach (var c in Colliders)
        {
            if (c.IsTrigger) continue;
            var b = c.Bounds;
            var q = Vector3.Clamp(p, b.Min, b.Max);
            float d = Vector3.DistanceSquared(q, p);
            if (d < best) { best = d; bestPoint = q; any = true; }
        }
        return any ? bestPoint : WorldCenterOfMass;
    }

    /// <summary>The velocity of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Body == null) return Vector3.Zero;
        return Body.Velocity.N() + Vector3.Cross(Body.AngularVelocity.N(), worldPoint - Body.Position.N());
    }

    internal void ApplyPending()
    {
        if (Body == null) return;
        if (_hasPendingVelocity) Body.Velocity = _pendingVelocity.J();
        if (_hasPendingAngular) Body.AngularVelocity = _pendingAngular.J();
        _hasPendingVelocity = _hasPendingAngular = false;
    }

    internal void UpdateMass()
    {
        if (Body == null || _kinematic) return;
        Body.SetMassInertia(_mass);
    }

    internal void ApplyDamping()
    {
        if (Body == null) return;
        float dt = World.Clock.FixedDeltaTime;
        Body.Damping = (Math.Clamp(_drag * dt, 0f, 1f), Math.Clamp(_angularDrag * dt, 0f, 1f));
    }

    internal void ApplyMaterial()
    {
        if (Body == null) return;
        // One body has one material: take the first solid collider's.
        foreach (var c in Colliders)
        {
            if (c.IsTrigger) continue;
            Body.Friction = c.Friction;
            Body.Restitution = c.Restitution;
            return;
        }
    }

    internal void Configure()
    {
        if (Body == null) return;
        Body.MotionType = _kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        Body.AffectedByGravity = _useGravity;
        ApplyDamping();
        UpdateMass();
        ApplyMaterial();
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnEnabled() => World.Physics.Register(this);

    protected internal override void OnDisabled() => System?.Unregister(this);
}
