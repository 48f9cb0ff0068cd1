/*
 * Drives a car on four wheel colliders through resting, accelerating, braking, steering and
 * falling asleep. Car builds a floor, a single rigid body and its wheels, and returns the wheels
 * front pair first, an order the tests rely on when they pick wheels by index. The driving tests
 * first run the scene for a second so the car settles on its springs, then set torques or angles
 * on the wheels, run again and read the outcome from the body, the car's transform and the wheels.
 */
using System.Numerics;
using Vorka.Engine.Physics;

namespace Vorka.Engine.Tests.Physics;

public class WheelColliderTests
{
    /// <summary>A 1200 kg box on four wheels at its corners, standing on a wide floor.</summary>
    private static (SceneObject car, RigidBody body, WheelCollider[] wheels) Car(PhysicsScene s)
    {
        // The floor's top is at y = 0, and it is wide enough that no run here reaches its edge.
        s.Box(new Vector3(0, -0.5f, 0), new Vector3(2000, 1, 2000), name: "floor");
        var car = s.World.CreateObject("car");
        car.Transform.Position = new Vector3(0, 1.0f, 0);
        car.Add<BoxCollider>().Size = new Vector3(1.8f, 0.6f, 4f);
        var body = car.Add<RigidBody>();
        body.Mass = 1200f;
        // The centre of mass sits 0.3 m below the body's middle, level with the wheel mounts,
        // which helps the car stay upright in turns.
        body.CenterOfMass = new Vector3(0, -0.3f, 0);
        var wheels = new List<WheelCollider>();
        // Indices 0 and 1 are the front pair at z = 1.4, and 2 and 3 the rear pair; wheels[2..]
        // depends on this order.
        foreach (var (x, z) in new[] { (-0.8f, 1.4f), (0.8f, 1.4f), (-0.8f, -1.4f), (0.8f, -1.4f) })
        {
            var w = s.World.CreateObject("wheel");
            // A wheel gets no rigid body of its own; it hangs under the car, whose body carries
            // the whole mass.
            w.Transform.SetParent(car.Transform, false);
            w.Transform.LocalPosition = new Vector3(x, -0.3f, z);
            wheels.Add(w.Add<WheelCollider>());
        }
        return (car, body, wheels.ToArray());
    }

    [Fact]
    public void CarRestsOnItsSuspensionWithTheBodyClearOfTheGround()
    {
        using var s = new PhysicsScene();
        var (car, body, wheels) = Car(s);
        s.Run(3f);
        Assert.All(wheels, w => Assert.True(w.IsGrounded));
        // The wheel centres hang 0.3 m under the body's middle; radius 0.4 plus a partly compressed spring.
        Assert.InRange(car.Transform.Position.Y, 0.75f, 1.05f);
        Assert.True(body.Velocity.Length() < 0.05f, $"settled, moving at {body.Velocity}");
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.999f, "level");
        // The weight is 1200 * 9.81 = 11772 N, and the wheels stand evenly round the centre of
        // mass, so each should carry about 2943 N.
        Assert.All(wheels, w => Assert.True(w.GetGroundHit(out var h) && h.Force > 2000f && h.Force < 4500f, $"load {h.Force}"));
    }

    [Fact]
    public void MotorTorqueDrivesForwardAndBrakesStopIt()
    {
        using var s = new PhysicsScene();
        var (car, body, wheels) = Car(s);
        s.Run(1f);
        // Only the rear pair drives. 2 * 900 Nm at a radius of 0.4 push with 4500 N, or 3.75 m/s²
        // for 1200 kg: about 15 m/s after 4 s without losses, so 8 leaves a wide margin.
        foreach (var w in wheels[2..]) w.MotorTorque = 900f;
        s.Run(4f);
        float speed = Vector3.Dot(body.Velocity, Vector3.UnitZ);
        Assert.True(speed > 8f, $"accelerates forwards, {speed} m/s");
        // Wheel 0 has no motor torque, so its turning must come from rolling over the floor.
        Assert.True(wheels[0].Rpm > 100f, $"the wheels roll forwards, {wheels[0].Rpm} rpm");
        Assert.True(MathF.Abs(car.Transform.Position.X) < 0.5f, "goes straight");

        // The motor torque is cleared along with braking, or the rear wheels would go on pushing
        // against the brakes.
        foreach (var w in wheels) { w.MotorTorque = 0; w.BrakeTorque = 3000f; }
        float from = car.Transform.Position.Z;
        s.Run(4f);
        float stoppedAt = car.Transform.Position.Z;
        // One more second shows that the car stands still and does not creep on under the brakes.
        s.Run(1f);
        Assert.True(MathF.Abs(car.Transform.Position.Z - stoppedAt) < 0.05f, "stopped");
        // From about 10 m/s a grippy brake stops within roughly v²/(2·μg).
        Assert.InRange(car.Transform.Position.Z - from, 1f, 25f);
        // Compared to zero decimals, so anything that rounds to 0 rpm counts as standing.
        Assert.Equal(0f, wheels[0].Rpm, 0);
    }

    [Fact]
    public void SteeredFrontWheelsTurnTheCarAndKeepItOnItsWheels()
    {
        using var s = new PhysicsScene();
        var (car, body, wheels) = Car(s);
        s.Run(1f);
        foreach (var w in wheels[2..]) w.MotorTorque = 500f;
        s.Run(2f);
        // Only the front pair steers while the rear pair keeps driving; a positive angle turns the
        // car towards +X.
        wheels[0].SteerAngle = wheels[1].SteerAngle = 15f;
        s.Run(3f);
        var heading = car.Transform.Forward;
        // The X part of the heading is the sine of the turn, so 0.3 means more than about 17°.
        Assert.True(heading.X > 0.3f, $"turned right, heading {heading}");
        Assert.True(car.Transform.Position.X > 1f, "and moved right");
        Assert.All(wheels, w => Assert.True(w.IsGrounded, "all four wheels stay down"));
        Assert.True(car.Transform.Up.Y > 0.95f, "no roll over");
    }

    [Fact]
    public void AParkedCarFallsAsleepAndItsWheelsDoNotWakeIt()
    {
        using var s = new PhysicsScene();
        var (_, body, wheels) = Car(s);
        s.Run(8f);
        Assert.True(body.IsSleeping, "a resting car sleeps");
        // The extra second would show a wheel waking the body again through its own spring forces.
        s.Run(1f);
        Assert.True(body.IsSleeping, "and stays asleep");
        // The test never touches the body itself: torque set on one wheel has to be enough to wake
        // it.
        wheels[2].MotorTorque = 500f;
        s.Run(0.5f);
        Assert.False(body.IsSleeping, "a driven wheel wakes it");
    }
}
