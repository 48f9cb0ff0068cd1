using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Physics;

namespace Vorka.Game;

/// <summary>Keeps a visible wheel on its collider's contact with the ground, steered and spinning.</summary>
public class WheelAlignment : Component
{
    public WheelCollider? CorrespondingCollider;
    public Template? SlipPrefab;
    public float RotationValue;

    protected override void OnLateFrame()
    {
        var c = CorrespondingCollider;
        if (c == null || c.IsDestroyed) return;
        var up = c.Transform.Up;
        var centre = c.Transform.Position;
        float reach = c.SuspensionDistance + c.Radius;
        var body = c.AttachedRigidBody;
        Vector3 at = centre - up * c.SuspensionDistance;
        // The wheel's own ray: the car's body is not the ground.
        foreach (var h in World.Physics.RaycastAll(centre, -up, reach, c.LayerMask, TriggerQuery.Ignore))
        {
            if (h.Collider.AttachedRigidBody == body && body != null) continue;
            at = h.Point + up * c.Radius;
            break;
        }
        Transform.Position = at;
        RotationValue = (RotationValue + c.Rpm * 6f * Clock.DeltaTime) % 360f;
        Transform.Rotation = c.Transform.Rotation * MathUtil.FromEulerDegrees(RotationValue, c.SteerAngle, 0);
    }
}
