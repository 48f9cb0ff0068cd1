/*
 * Plays one story of a car's fuel on a host with one client: the tank runs dry, wrong pours are
 * refused, a can fills it, a pour from too far away is refused, and the car drives again. The
 * stages share one rig and build on each other, so the fuel, the cans and the places left by one
 * are the start of the next. The client acts through its own copies of the person and the car, and
 * most results are read from the host's copies. The In helpers enter the world that a piece of
 * code belongs to, and the rig is stepped between stages so that messages can travel.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Game.Content;
using Vorka.Game.Content.Vehicles;
using Vorka.Game.Tests.Items;
using Vorka.Testing;
using static Vorka.Game.Tests.Items.EquipFixture;

namespace Vorka.Game.Tests.Vehicles;

public class CarFuelTests
{
    /// <summary>
    /// Runs the function inside the given world and leaves it again on return, also when an assert
    /// in it throws.
    /// </summary>
    private static T In<T>(World w, Func<T> f)
    {
        using var _ = w.Enter();
        return f();
    }

    private static void In(World w, Action f)
    {
        using var _ = w.Enter();
        f();
    }

    [Fact]
    public void An_empty_tank_stops_the_engine_and_a_can_the_server_knows_of_poured_beside_the_car_restarts_it()
    {
        using var rig = new NetTestRig(w => { EquipFixture.Install(w); CarContent.Install(w); });
        rig.StartHost(EquipFixture.Scene);
        var player = rig.AddClient();
        // The id is read on the client but used on the host, which spawns the person for that
        // connection; this is what lets the client's copy become IsMine.
        int conn = In(player, () => player.Net.ClientConnection!.Id);
        var (person, car) = In(rig.Host, () =>
        {
            var c = rig.Host.Net.Spawn(rig.Host.Templates.Get(Person), new Vector3(2.5f, 0.05f, 0), Quaternion.Identity, conn)!.Get<PlayerCharacter>()!;
            c.NetID = conn;
            c.UserID = player.Name + "-user";
            c.CmdGetAuthorized(conn);
            rig.Host.Net.SetPlayerObject(conn, c.Owner);
            var car = rig.Host.Net.Spawn(rig.Host.Templates.Get(CarContent.SedanTemplate), new Vector3(0, 1.2f, 0), Quaternion.Identity)!.Get<Car>()!;
            // Little enough to burn up within the 360 driven steps below, with time left to roll
            // to a stop.
            car.Get<CarFuel>()!.Fuel = 0.3f;
            return (c, car);
        });
        // Looks the client's copy up anew on each call and fails if it is not there, so it may
        // only be called after the wait below.
        CharacterDriver MyDriver() => player.Net.FindIdentity(person.NetId)!.Owner.Get<CharacterDriver>()!;
        rig.StepUntil(() => player.Net.FindIdentity(car.NetId) != null && player.Net.FindIdentity(person.NetId)?.Owner.Get<PlayerCharacter>() is { IsMine: true }, what: "the car and the person on the client");
        rig.Settle();
        var tank = car.Get<CarFuel>()!;
        var control = car.Get<CarControl>()!;
        In(player, () => MyDriver().PickupCarCallback(player.Net.FindIdentity(car.NetId)!.Owner.Get<Car>()!));
        rig.StepUntil(() => car.hasDriver, what: "the person at the wheel");

        // The throttle is held down for the whole loop, so the car comes to rest because the tank
        // is dry and not because the input ended.
        for (int i = 0; i < 60 * 6; i++)
        {
            In(player, () => MyDriver().Drive(new Vector2(0, 1), false));
            rig.Step();
        }
        Assert.Equal(0f, tank.Fuel);
        Assert.False(control.IsEngineStarted, "a dry tank stops the engine");
        Assert.True(control.Speed < 1f, $"and the car comes to rest, {control.Speed:0.0} km/h");
        Assert.Equal(0f, In(player, () => player.Net.FindIdentity(car.NetId)!.Owner.Get<CarFuel>()!.Fuel));

        // Out beside the car; a can it does not hold yet, and something that is no fuel, pour nothing.
        In(player, () => MyDriver().OutVehicle());
        rig.StepUntil(() => !car.hasDriver, what: "out of the car");
        var can = In(rig.Host, () => Item(ItemCatalogue.FuelCan));
        In(player, () => MyDriver().CmdApplyFuel(can.ItemID, car.NetId));
        // The knife is looked up in the host's world while the client's is entered; the command
        // goes out once that inner scope has closed.
        In(player, () => MyDriver().CmdApplyFuel(In(rig.Host, () => Item(ItemCatalogue.Knife)).ItemID, car.NetId));
        rig.Settle();
        Assert.Equal(0f, tank.Fuel);
        // An unchanged tank would look the same for either refusal, so the log lines show that
        // each pour failed for its own reason.
        Assert.Equal(1, rig.CountLines(rig.Host, "a Fuel Can it does not hold"));
        Assert.Equal(1, rig.CountLines(rig.Host, "which is no fuel"));

        // The can in hand, used: the server takes it from its record and fills the tank.
        var inventory = In(rig.Host, () => person.Get<CharacterInventory>()!);
        // Two cans are given: one to pour now, and one to be still in hand for the attempt from
        // too far away.
        In(rig.Host, () => Assert.NotNull(inventory.ServerGive(can, 2, -1)));
        rig.Settle();
        var mine = In(player, () => player.Net.FindIdentity(person.NetId)!.Owner.Get<CharacterInventory>()!);
        In(player, () => mine.ToggleUseEquipped(mine.GetItemCollectorByItemIndex(can.ItemIndex)!));
        // The wait comes before FPSEquipment is read, because the can's tool has to be in hand by
        // then to be triggered.
        rig.StepSeconds(3.5);
        var tool = Assert.IsType<FuelApplying>(In(player, () => mine.FPSEquipment));
        In(player, () => tool.Trigger());
        rig.Settle();
        // One can fills the tank exactly to its size, and the count below shows that just one of
        // the two was used up.
        Assert.Equal(tank.TankSize, tank.Fuel);
        Assert.Equal(1, In(rig.Host, () => inventory.GetItemNum(can)));

        // The car driven 30 m off: the second can is out of reach.
        In(rig.Host, () => car.Transform.Position += new Vector3(0, 0, 30));
        rig.Settle();
        In(player, () => MyDriver().CmdApplyFuel(can.ItemID, car.NetId));
        rig.Settle();
        Assert.Equal(1, rig.CountLines(rig.Host, "m from the character"));
        Assert.Equal(1, In(rig.Host, () => inventory.GetItemNum(can)));

        // Back in: the engine runs again and the car drives.
        In(rig.Host, () => car.Transform.Position -= new Vector3(0, 0, 30));
        rig.Settle();
        In(player, () => MyDriver().PickupCarCallback(player.Net.FindIdentity(car.NetId)!.Owner.Get<Car>()!));
        rig.StepUntil(() => car.hasDriver, what: "back at the wheel");
        for (int i = 0; i < 120; i++)
        {
            In(player, () => MyDriver().Drive(new Vector2(0, 1), false));
            rig.Step();
        }
        Assert.True(control.IsEngineStarted);
        Assert.True(control.Speed > 20f, $"driving again, {control.Speed:0} km/h");
        Assert.True(tank.Fuel < tank.TankSize, "burning fuel");
        // The three refusals above must not count as errors, or this would fail.
        Assert.Empty(rig.AllErrors());
    }
}
