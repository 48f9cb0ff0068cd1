using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;

namespace Vorka.Game;

/// <summary>
/// Keeps a visible wheel on its collider's contact with the ground, steered and spinning, and lays skid
/// marks while it slides. Where the car is simulated the collider says how the wheel turns; on a peer
/// that only follows the server's pose the wheel turns with the ground it covers.
/// </summary>
public class WheelAlignment : Component
{
    public WheelCollider? CorrespondingCollider;
    public Template? SlipPrefab;
    public float RotationValue;
    /// <summary>Sideways speed (metres per second) above which the tyre slides and marks the road.</summary>
    public float SlipLimit = 10f;
    /// <summary>Ground covered between two skid marks.</summary>
    public float MarkSpacing = 0.4f;

    private Vector3 lastCentre, lastMark;
    private bool hasLast;
    private float followedRpm;

    /// <summary>Revolutions per minute as this peer shows the wheel.</summary>
    public float Rpm { get; private set; }
    /// <summary>Sideways speed of the tyre over the ground, in metres per second.</summary>
    public float Slip { get; private set; }
    public bool Grounded { get; private set; }
    public bool Skidding => Grounded && MathF.Abs(Slip) > SlipLimit;

    protected override void OnLateFrame()
    {
        var c = CorrespondingCollider;
        if (c == null || c.IsDestroyed) return;
        var up = c.Transform.Up;
        var centre = c.Transform.Position;
        float reach = c.SuspensionDistance + c.Radius;
        var body = c.AttachedRigidBody;
        Vector3 at = centre - up * c.SuspensionDistance;
        Vector3 contact = at;
        Grounded = false;
        // The wheel's own ray: the car's body is not the ground.
        foreach (var h in World.Physics.RaycastAll(centre, -up, reach, c.LayerMask, TriggerQuery.Ignore))
        {
            if (h.Collider.AttachedRigidBody == body && body != null) continue;
            at = h.Point + up * c.Radius;
            contact = h.Point;
            Grounded = true;
            break;
        }
        Transform.Position = at;

        float dt = Clock.DeltaTime;
        if (body is { IsKinematic: false })
        {
            Rpm = c.Rpm;
            Slip = c.GetGroundHit(out var hit) ? hit.SidewaysSlip : 0f;
        }
        else if (hasLast && dt > 0)
        {
            var v = (centre - lastCentre) / dt;
            var forward = Vector3.Transform(c.Transform.Forward, Quaternion.CreateFromAxisAngle(up, c.SteerAngle * MathF.PI / 180f));
            var side = Vector3.Cross(up, forward);
            followedRpm = Grounded ? Vector3.Dot(v, forward) / c.Radius * 60f / (2f * MathF.PI) : followedRpm * 0.98f;
            Rpm = followedRpm;
            Slip = Grounded ? Vector3.Dot(v, side) : 0f;
        }
        lastCentre = centre;
        hasLast = true;

        RotationValue = (RotationValue + Rpm * 6f * dt) % 360f;
        Transform.Rotation = c.Transform.Rotation * MathUtil.FromEulerDegrees(RotationValue, c.SteerAngle, 0);

        if (Skidding && SlipPrefab is { } mark && !World.DrawsNothing && Vector3.DistanceSquared(contact, lastMark) >= MarkSpacing * MarkSpacing)
        {
            lastMark = contact;
            var heading = MathF.Atan2(c.Transform.Forward.X, c.Transform.Forward.Z) * 180f / MathF.PI;
            Create(mark, contact + up * 0.02f, MathUtil.FromEulerDegrees(0, heading, 0));
        }
    }
}
