/*
 * Checks seats and driving between a host and two clients. Scene sets up the three worlds, and its
 * Host fields are the host's copies; On finds the copy of the same object in another world by its
 * NetId. A test acts inside a client's world, steps the rig so that the messages travel, and then
 * compares the peers. SeatsData, a text with one name or none for each of the four seats, driver
 * first, shows who sits where.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;
using Vorka.Game.Content.Vehicles;
using Vorka.Game.Tests.Combat;
using Vorka.Testing;

namespace Vorka.Game.Tests.Vehicles;

public class CarNetTests
{
    /// <summary>A host, two clients with a character each (2 m and 30 m from the car), a car on a floor.</summary>
    private sealed class Scene : IDisposable
    {
        /// <summary>
        /// The rig gets Install as a callback, so that its worlds can create the cars and
        /// characters by template name.
        /// </summary>
        public readonly NetTestRig Rig = new(CarFixture.Install);
        public readonly World A, B;
        public readonly ProbeCharacter HostA, HostB;
        public readonly Car HostCar;

        public Scene()
        {
            Rig.StartHost();
            A = Rig.AddClient();
            B = Rig.AddClient();
            // The floor is a plain object and not spawned over the network, so each world needs
            // its own, and needs it before the car arrives.
            foreach (var w in Rig.AllWorlds)
                using (w.Enter())
                    CarFixture.Floor(w);
            // A stands 2.5 m from the car and can reach it; B at 30 m cannot. The tests rely on
            // both distances.
            HostA = CharacterFixture.SpawnFor(Rig, A.Net.LocalConnectionId, "client1-user", new Vector3(2.5f, 0, 0));
            HostB = CharacterFixture.SpawnFor(Rig, B.Net.LocalConnectionId, "client2-user", new Vector3(30f, 0, 0));
            using (Rig.Host.Enter())
                HostCar = Rig.Host.Net.Spawn(Rig.Host.Templates.Get(CarContent.SedanTemplate), new Vector3(0, 1.2f, 0), Quaternion.Identity)!.Get<Car>()!;
            // Tests send commands through these copies straight away, so both clients must have
            // the car and own their character before the constructor returns.
            Rig.StepUntil(() => On<Car>(A, HostCar) != null && On<Car>(B, HostCar) != null
                && CharacterFixture.On(A, HostA) is { IsMine: true } && CharacterFixture.On(B, HostB) is { IsMine: true }, what: "everything on the clients");
            // One more second lets the car, spawned at 1.2 m, come down onto its wheels.
            Rig.StepSeconds(1);
        }

        /// <summary>
        /// Gives null while the object is not spawned in that world or lacks the component. Callers
        /// drop the null check because the constructor has waited for the objects.
        /// </summary>
        public static T? On<T>(World w, NetworkedComponent hostCopy) where T : class =>
            w.Net.FindIdentity(hostCopy.NetId)?.Owner.Get<T>();

        public CharacterDriver DriverOn(World w, ProbeCharacter host) => On<CharacterDriver>(w, host)!;

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void A_client_drives_with_a_passenger_and_every_peer_sees_the_car_move_smoothly_with_both_in_their_seats()
    {
        using var s = new Scene();
        var rig = s.Rig;
        var aDriver = s.DriverOn(s.A, s.HostA);
        using (s.A.Enter()) aDriver.PickupCarCallback(Scene.On<Car>(s.A, s.HostCar)!);
        // Waits on B, which took no part: text that shows up there has travelled from A through
        // the server.
        rig.StepUntil(() => Scene.On<Car>(s.B, s.HostCar)!.SeatsData == "client1-user,none,none,none,", what: "the seat text on the other client");
        Assert.Equal("client1-user,none,none,none,", s.HostCar.SeatsData);
        // Only the text was waited for; two more steps let B's world put the driver into the seat.
        rig.Step(2);
        var aOnB = CharacterFixture.On(s.B, s.HostA)!;
        Assert.True(aOnB.Get<CharacterDriver>()!.IsSeated, "the driver sits in the car on the other client");
        Assert.NotNull(aOnB.Owner.Parent?.Get<Seat>());

        // B walks up to the car and takes the passenger's seat.
        var beside = new Vector3(-2.5f, 0, 0);
        // The host and B's own client both have to take the new place, or B would still stand 30 m
        // off on one side.
        using (rig.Host.Enter())
        {
            s.HostB.Transform.Position = beside;
            s.HostB.CmdUpdateTransform(beside, 0);
            s.HostB.TargetCorrectPosition(s.B.Net.LocalConnectionId, beside);
        }
        rig.Settle();
        var bDriver = s.DriverOn(s.B, s.HostB);
        using (s.B.Enter()) bDriver.PickupCarCallback(Scene.On<Car>(s.B, s.HostCar)!);
        rig.StepUntil(() => Scene.On<Car>(s.A, s.HostCar)!.SeatsData == "client1-user,client2-user,none,none,", what: "the passenger on the driver's client");
        rig.Step(2);
        var bOnA = CharacterFixture.On(s.A, s.HostB)!;

        var start = s.HostCar.Transform.Position;
        var carOnB = Scene.On<Car>(s.B, s.HostCar)!;
        var wheelOnB = carOnB.Owner.GetAllInChildren<WheelAlignment>().First();
        var last = carOnB.Transform.Position;
        float longestStep = 0, fastestWheel = 0, highestPitch = 0;
        // Motion is measured on B, which neither drives nor simulates for the others, so what it
        // shows came over the network.
        for (int i = 0; i < 240; i++)
        {
            using (s.A.Enter()) aDriver.Drive(new Vector2(0, 1), false);
            rig.Step();
            longestStep = MathF.Max(longestStep, Vector3.Distance(carOnB.Transform.Position, last));
            last = carOnB.Transform.Position;
            fastestWheel = MathF.Max(fastestWheel, wheelOnB.Rpm);
            highestPitch = MathF.Max(highestPitch, carOnB.Get<CarControl>()!.audiopitch);
        }
        var moved = s.HostCar.Transform.Position - start;
        Assert.True(moved.Z > 5f, $"the server's car drove forwards, {moved}");
        // Smooth: no frame jumps further than the car can go in a few frames at its top speed.
        Assert.True(longestStep < 1.5f, $"the other client's car jumped {longestStep:0.00} m in one frame");
        Assert.True(fastestWheel > 100f, $"the wheels turn on a client too, {fastestWheel:0} rpm");
        Assert.True(highestPitch > 1.2f, $"the engine note rises with the revs, pitch {highestPitch:0.00}");
        rig.Settle();
        // The rig has settled by now, so what is left between the two cars is lasting drift and
        // not messages under way.
        Assert.True(Vector3.Distance(carOnB.Transform.Position, s.HostCar.Transform.Position) < 1.5f, "the other client sees the car where the server has it");
        Assert.True(Vector3.Distance(aOnB.Transform.Position, carOnB.Transform.Position) < 2f, "and its driver in it");
        var carOnA = Scene.On<Car>(s.A, s.HostCar)!;
        // The passenger is checked on A and on the host, where its seat is known only from what
        // the server decided. Parent and position are both compared, since a right parent with a
        // wrong offset would still show it outside the seat.
        foreach (var (who, car) in new[] { (bOnA, carOnA), (s.HostB, s.HostCar) })
        {
            Assert.True(who.Get<CharacterDriver>()!.IsSeated, $"the passenger sits in the car on {who.World.Name}");
            Assert.Same(car.Seats[1].Owner, who.Owner.Parent);
            Assert.True(Vector3.Distance(who.Transform.Position, car.Seats[1].Transform.Position) < 0.05f, "on the passenger's seat");
        }

        using (s.A.Enter()) aDriver.OutVehicle();
        // The passenger stays in the second place of the text: a freed seat does not move the
        // others up.
        rig.StepUntil(() => carOnB.SeatsData == "none,client2-user,none,none," && !aOnB.Get<CharacterDriver>()!.IsSeated, what: "the driver's seat freed everywhere");
        Assert.Null(aOnB.Owner.Parent);
        Assert.False(s.HostA.Get<CharacterDriver>()!.IsSeated);
        Assert.True(s.HostA.Get<CapsuleCollider>()!.Enabled, "back on its feet with its collider");
    }

    [Fact]
    public void The_server_refuses_seats_out_of_reach_twice_over_or_full_and_drive_input_from_a_seat_that_does_not_drive()
    {
        using var s = new Scene();
        var rig = s.Rig;
        var bDriver = s.DriverOn(s.B, s.HostB);
        // A stranger 30 m away names the car directly.
        using (s.B.Enter()) bDriver.CmdRequstToGetCar(s.HostCar.NetId);
        // And a car that does not exist (the same kind of refusal: folded into the count).
        using (s.B.Enter()) bDriver.CmdRequstToGetCar(999999);
        rig.Settle();
        Assert.Equal("none,none,none,none,", s.HostCar.SeatsData);
        // The two requests together leave one line that gives a distance, and neither has taken a
        // seat.
        Assert.Equal(1, rig.CountLines(rig.Host, "m from the character"));

        // Driving input without a seat moves nothing.
        using (s.B.Enter()) for (int i = 0; i < 30; i++) bDriver.CmdDrive(new Vector2(0, 1), false);
        rig.Settle();
        Assert.False(s.HostCar.incontrol);

        // A seats itself as driver; B walks up and takes the next seat, a passenger's.
        var aDriver = s.DriverOn(s.A, s.HostA);
        // The command is called directly instead of through PickupCarCallback, so it is the
        // server's own checks that are put to the test.
        using (s.A.Enter()) aDriver.CmdRequstToGetCar(s.HostCar.NetId);
        rig.Settle();
        var beside = new Vector3(-2.5f, 0, 0);
        using (rig.Host.Enter())
        {
            s.HostB.Transform.Position = beside;
            s.HostB.CmdUpdateTransform(beside, 0);
            s.HostB.TargetCorrectPosition(s.B.Net.LocalConnectionId, beside);
        }
        rig.Settle();
        using (s.B.Enter()) bDriver.CmdRequstToGetCar(s.HostCar.NetId);
        rig.Settle();
        // The request names only the car and no seat; with the driver's taken, B ends up in the
        // second.
        Assert.Equal("client1-user,client2-user,none,none,", s.HostCar.SeatsData);
        // Asking again while seated changes nothing.
        using (s.A.Enter()) aDriver.CmdRequstToGetCar(s.HostCar.NetId);
        rig.Settle();
        Assert.Equal("client1-user,client2-user,none,none,", s.HostCar.SeatsData);
        Assert.Equal(1, rig.CountLines(rig.Host, "while already seated"));

        // The passenger's stick does not drive; the driver's, however wild, is held to full deflection.
        using (s.B.Enter()) bDriver.CmdDrive(new Vector2(1, 1), false);
        rig.Settle();
        // A sits at the wheel but has sent no input yet, so control of the car could only have
        // come from the passenger.
        Assert.False(s.HostCar.incontrol);
        Assert.Equal(1, rig.CountLines(rig.Host, "a seat that does not drive"));
        using (s.A.Enter()) aDriver.CmdDrive(new Vector2(float.NaN, 1e9f), false);
        rig.Step(4);
        // NaN becomes 0 and 1e9 becomes 1. An ordinary clamp would let NaN through, so it has to
        // be caught separately before it reaches the physics.
        Assert.Equal(new Vector2(0, 1), s.HostCar.inputTemp);
    }
}
