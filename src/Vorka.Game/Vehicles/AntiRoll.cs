using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Physics;

namespace Vorka.Game;

/// <summary>
/// An anti-roll bar across one axle: when one wheel's spring is more compressed than the other's (the
/// body leans in a turn), it pushes the lifted side down and the loaded side up, so a hard turn keeps
/// both wheels on the road instead of tipping the car over.
/// </summary>
public class AntiRoll : Component
{
    public WheelCollider? WheelL, WheelR;
    public float antiRoll = 5000f;

    /// <summary>How far a wheel hangs down on its spring: 0 fully compressed, 1 fully dropped or in the air.</summary>
    public static float Travel(WheelCollider wheel)
    {
        if (!wheel.GetGroundHit(out var hit) || wheel.SuspensionDistance <= 0) return 1f;
        // The contact's height in the wheel's own frame: below its centre, so negative.
        float localY = Vector3.Dot(hit.Point - wheel.Transform.Position, wheel.Transform.Up);
        return (-localY - wheel.Radius) / wheel.SuspensionDistance;
    }

    protected override void OnPhysicsStep()
    {
        if (WheelL == null || WheelR == null) return;
        var body = WheelL.AttachedRigidBody;
        if (body == null || body.IsKinematic || body.IsSleeping) return;
        // Only while both tyres are down. With one wheel in the air its travel reads as fully dropped
        // and the whole bar's force lands on the other corner: on a side slope that corner's kick,
        // added to its spring's, rolled parked cars over as they were set down.
        if (!WheelL.IsGrounded || !WheelR.IsGrounded) return;
        float lean = Travel(WheelL) - Travel(WheelR);
        // A car standing level leans by rounding only: pushing it then would keep it from falling asleep.
        if (!float.IsFinite(lean) || MathF.Abs(lean) < 0.005f) return;
        float force = lean * antiRoll;
        var up = body.Transform.Up;
        // Like the springs' own forces, the bar's do not wake the car: a car parked across a slope leans
        // for good and must still fall asleep.
        body.AddForceAtPosition(-force * up, WheelL.Transform.Position, wake: false);
        body.AddForceAtPosition(force * up, WheelR.Transform.Position, wake: false);
    }
}
