/*
 * Checks how a character and its controller work with the features that plug into them: seats,
 * parachutes, interaction, inventories, weapons and loot, and also how a shot is weighted by body
 * zone. Probe components implement the plug-in interfaces and write calls as text into
 * SeamProbe.Calls, so a test can compare which calls came and in what order. Apart from the
 * weapon, probes are added while the character is being built. Controller tests run in a local
 * MotorScene, while death, respawn and damage run on a networked host.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Game.Content;
using Vorka.Testing;
using Xunit;
using static Vorka.Game.Tests.Characters.BodyFixture;

namespace Vorka.Game.Tests.Characters;

/// <summary>Stand-ins for the features that plug into a character; each writes down what it was asked.</summary>
internal abstract class SeamProbe : Component
{
    public readonly List<string> Calls = new();
}

/// <summary>
/// One component plays both seat and parachute, so a single list holds the calls of both and their
/// relative order can be checked.
/// </summary>
internal sealed class RideProbe : SeamProbe, ISeatUser, ISkyDiver
{
    public bool Seated;
    public bool IsSeated => Seated;
    /// <summary>
    /// The text carries the arguments too, as in "drive 0.5 1 True", so a swapped axis or a lost
    /// brake shows up in the comparison.
    /// </summary>
    public void Drive(Vector2 input, bool brake) => Calls.Add($"drive {input.X} {input.Y} {brake}");
    public void OutVehicle() => Calls.Add("out");
    public void NoVehicle() => Calls.Add("no vehicle");
    public bool InPlane { get; set; }
    public bool Diving => false;
    public void JumpOut() => Calls.Add("jump");
    public void ReleaseParachute() => Calls.Add("parachute");
    public void ResetParachute() => Calls.Add("reset parachute");
}

internal sealed class InteractorProbe : SeamProbe, IInteractor
{
    /// <summary>
    /// Only the height of the ray's origin is kept, to one decimal, which is enough to tell that it
    /// starts at the camera.
    /// </summary>
    public void Interactive(Vector3 origin, Vector3 direction) => Calls.Add($"interact {origin.Y:0.0}");
    public void Checking(Vector3 origin, Vector3 direction) => Calls.Add($"check {origin.Y:0.0}");
}

/// <summary>
/// Being a dropper as well as the inventory, it is asked to drop at death like any other dropper.
/// </summary>
internal sealed class InventoryProbe : SeamProbe, ICharacterInventory, IDeathDropper
{
    public string GetItemDataText() => "";
    public string GenStickerTextData() => "";
    public int InHandItemIndex => -1;
    public int ItemCount => 0;
    public void SetupStarterItem() => Calls.Add("starter");
    /// <summary>
    /// These calls leave no trace, so they cannot disturb the tests that compare the whole list.
    /// </summary>
    public void SetItemsFromText(string text) { }
    public void UpdateStickerToServer(string text) { }
    public void EquipItemAtIndex(int index) { }
    public void RemoveAllItem() => Calls.Add("empty");
    public void DropItem() => Calls.Add("drop");
}

/// <summary>
/// Fails while being emptied but still records the starter items, which shows whether a respawn
/// goes on after one of its calls has thrown.
/// </summary>
internal sealed class BrokenInventoryProbe : SeamProbe, ICharacterInventory
{
    public string GetItemDataText() => "";
    public string GenStickerTextData() => "";
    public int InHandItemIndex => -1;
    public int ItemCount => 0;
    public void SetupStarterItem() => Calls.Add("starter");
    public void SetItemsFromText(string text) { }
    public void UpdateStickerToServer(string text) { }
    public void EquipItemAtIndex(int index) { }
    public void RemoveAllItem() => throw new InvalidOperationException("inventory broken");
}

/// <summary>
/// A dropper that is no inventory, so the test can tell whether death reaches droppers beyond the
/// inventory.
/// </summary>
internal sealed class LootProbe : SeamProbe, IDeathDropper
{
    public void DropItem() => Calls.Add("loot");
}

internal sealed class WeaponProbe : SeamProbe, IWeapon
{
    public void Trigger() => Calls.Add("fire");
    public void Trigger2() => Calls.Add("fire2");
    public void OnTriggerRelease() => Calls.Add("release");
    public void OnTrigger2Release() => Calls.Add("release2");
}

public class CharacterSeamTests
{
    /// <summary>
    /// The scene is returned along with the rig because the caller has to dispose it; each test
    /// does so with a using.
    /// </summary>
    private static (MotorScene, PlayerRig) Player(Action<SceneObject> parts)
    {
        var s = new MotorScene();
        s.Floor();
        var rig = new PlayerRig(s, new Vector3(0, 0.05f, 0), parts: parts);
        s.Seconds(0.2f);
        return (s, rig);
    }

    [Fact]
    public void The_controller_drives_a_seat_while_seated_and_leaving_opens_the_parachute_before_the_seat()
    {
        var (s, rig) = Player(o => o.Add<RideProbe>());
        using var _ = s;
        var ride = rig.Character.Get<RideProbe>()!;
        Assert.Same(ride, rig.Fps.Driver);
        Assert.Same(ride, rig.Fps.SkyDrive);

        // On foot the same command goes to the motor and the seat hears nothing.
        rig.Fps.MoveCommand(new Vector3(0, 0, 1), false);
        Assert.Empty(ride.Calls);
        Assert.NotEqual(Vector3.Zero, rig.Motor.inputMoveDirection);

        ride.Seated = true;
        // While seated, X and Z of the direction become the two drive axes and the second argument
        // becomes the brake.
        rig.Fps.MoveCommand(new Vector3(0.5f, 0, 1), true);
        rig.Fps.OutVehicle();
        Assert.Equal(new[] { "drive 0.5 1 True", "parachute", "out" }, ride.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // interacting needs an inventory to put things in; looking does not
    public void Interaction_follows_the_camera_ray_and_needs_an_inventory(bool withInventory)
    {
        var (s, rig) = Player(o =>
        {
            o.Add<InteractorProbe>();
            if (withInventory) o.Add<InventoryProbe>();
        });
        using var _ = s;
        var interactor = rig.Character.Get<InteractorProbe>()!;
        Assert.Contains("check 1.5", interactor.Calls); // the player's input looks every frame
        // Drops the looks recorded while settling, so that only the explicit interaction below is
        // compared.
        interactor.Calls.Clear();
        rig.Fps.Interactive();
        Assert.Equal(withInventory ? new[] { "interact 1.5" } : Array.Empty<string>(), interactor.Calls);
    }

    [Fact]
    public void Both_triggers_reach_the_held_weapon_and_nothing_in_hand_is_no_fault()
    {
        var (s, rig) = Player(_ => { });
        using var _ = s;
        // Nothing is held yet, so these two calls pass simply by not throwing.
        rig.Fps.Trigger1(true);
        rig.Fps.Trigger2(true);

        // Being a child of the item view is what makes the weapon the held one; the controller is
        // not told about it in any other way.
        var held = s.World.CreateObject("held", rig.Camera.FPSItemView!.Owner);
        var weapon = held.Add<WeaponProbe>();
        rig.Fps.Trigger1(true);
        rig.Fps.Trigger1(false);
        rig.Fps.Trigger2(true);
        rig.Fps.Trigger2(false);
        Assert.Equal(new[] { "fire", "release", "fire2", "release2" }, weapon.Calls);
    }

    private const string Seamed = "t-seamed";

    /// <summary>
    /// Registers the template while the world is being set up, so it exists before any spawn.
    /// Passing parts replaces the default inventory and loot probes, while the ride probe is added
    /// either way.
    /// </summary>
    private static NetTestRig SeamedRig(Action<SceneObject>? parts = null) => new(w =>
    {
        Install(w);
        w.Templates.Register(Seamed, o =>
        {
            Simple<HumanCharacter>(o, CharacterParts.HumanDeadBody);
            o.Add<RideProbe>();
            if (parts != null) parts(o);
            else
            {
                o.Add<InventoryProbe>();
                o.Add<LootProbe>();
            }
        });
    });

    [Fact]
    public void A_human_drops_through_every_dropper_at_death_and_comes_back_with_parachute_reset_and_starter_items()
    {
        using var rig = SeamedRig();
        rig.StartHost();
        StartBattle(rig.Host);
        var c = Spawn<HumanCharacter>(rig.Host, Seamed, Vector3.Zero, -1);
        var ride = c.Get<RideProbe>()!;
        var inventory = c.Get<InventoryProbe>()!;
        Assert.Same(inventory, c.inventory);

        In(rig.Host, () => c.ApplyDamage(255, Vector3.UnitX, -1, 0));
        Assert.Equal(new[] { "drop" }, inventory.Calls);
        Assert.Equal(new[] { "loot" }, c.Get<LootProbe>()!.Calls);
        Assert.Contains("no vehicle", ride.Calls); // a dead body never stays seated

        // Cleared between death and respawn so that the lists below hold only what the respawn
        // asked for.
        inventory.Calls.Clear();
        ride.Calls.Clear();
        In(rig.Host, () => c.ReSpawn(0));
        rig.StepSeconds(0.1);
        Assert.True(c.IsAlive);
        // The order matters: emptying after handing out the starter items would take them away
        // again.
        Assert.Equal(new[] { "empty", "starter" }, inventory.Calls);
        Assert.Contains("reset parachute", ride.Calls);
    }

    [Fact]
    public void A_broken_part_is_logged_and_a_removed_one_skipped_while_the_respawn_completes()
    {
        using var rig = SeamedRig(o => o.Add<BrokenInventoryProbe>());
        // Announced before the host starts, so the logged exception counts as expected.
        rig.ExpectError("inventory broken");
        rig.StartHost();
        StartBattle(rig.Host);
        var c = Spawn<HumanCharacter>(rig.Host, Seamed, Vector3.Zero, -1);
        var ride = c.Get<RideProbe>()!;
        In(rig.Host, () => c.ApplyDamage(255, Vector3.UnitX, -1, 0));
        // The component goes while its character stays, so the respawn must pass over it. The
        // probe's list remains readable through the local variable.
        In(rig.Host, () => rig.Host.Destroy(ride));
        rig.StepSeconds(0.1);

        In(rig.Host, () => c.ReSpawn(0));
        rig.StepSeconds(0.1);
        Assert.True(c.IsAlive);
        Assert.Equal(new[] { "starter" }, c.Get<BrokenInventoryProbe>()!.Calls);
        Assert.DoesNotContain("reset parachute", ride.Calls);
    }

    /// <summary>
    /// The shot does 30 to a target with 100 HP. The body leaves 100 - 30 = 70, the head 100 - 75 =
    /// 25, a leg 100 - 24 = 76.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 70)]   // the body takes a hit as it stands
    [InlineData(1.62f, 25)]  // the head two and a half times
    [InlineData(0.5f, 76)]   // a leg four fifths
    [InlineData(2.2f, 100)]  // over the head: nothing
    public void A_shot_hurts_by_the_zone_it_meets_first(float height, int hpAfter)
    {
        using var rig = SeamedRig();
        rig.StartHost();
        StartBattle(rig.Host);
        var shooter = Spawn<HumanCharacter>(rig.Host, Human, Vector3.Zero, -1);
        var target = Spawn<HumanCharacter>(rig.Host, Human, new Vector3(0, 0, 5), -1);
        rig.StepSeconds(0.1);

        // The ray starts half a metre in front of the shooter and runs level along Z, so its
        // height at the target 5 m away is the tested one and picks the zone.
        In(rig.Host, () => shooter.CmddoDamage(new Vector3(0.1f, height, 0.5f), Vector3.UnitZ, 1, 0, 1, 30, 20f, 1, shooter.NetID, shooter.Team));
        Assert.Equal(hpAfter, target.HP);
    }
}
