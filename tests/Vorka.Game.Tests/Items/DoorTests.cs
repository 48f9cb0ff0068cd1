using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Game.Content;
using Vorka.Game.Content.Items;
using Vorka.Testing;
using Xunit;
using static Vorka.Game.Tests.Characters.BodyFixture;

namespace Vorka.Game.Tests.Items;

/// <summary>
/// Doors over the network: the server toggles a door for a character that reaches it with F, no faster
/// than its cooldown; a locked door stays shut for a character without the key in its record; every
/// peer, a late joiner too, shows the door as the server has it.
/// </summary>
public class DoorTests
{
    private static readonly Vector3 Eye = new(0, 1.6f, 0);

    private static ItemPeers Start() => ItemPeers.Start();

    private static DoorFrame Door(ItemPeers r, string template, Vector3 at)
    {
        var door = In(r.Net.Host, () => r.Net.Host.Net.Spawn(r.Net.Host.Templates.Get(template), at, Quaternion.Identity)!.Get<DoorFrame>()!);
        r.Net.Settle();
        return door;
    }

    /// <summary>The client presses F looking straight ahead.</summary>
    private static void PressF(ItemPeers r)
    {
        var mine = Mirror(r.Client, r.A)!;
        In(r.Client, () => mine.Interactive(Eye, Vector3.UnitZ));
        r.Net.Settle();
    }

    private static bool Open(World w, DoorFrame hostDoor) => In(w, () => (w == hostDoor.World ? hostDoor : Mirror(w, hostDoor)!).IsOpen);

    [Fact]
    public void A_door_opens_and_closes_with_F_no_faster_than_its_cooldown_and_a_late_joiner_sees_it_open()
    {
        using var r = Start();
        var door = Door(r, Building.DoorTemplate, new Vector3(0, 0, 1.5f));
        PressF(r);
        Assert.True(Open(r.Net.Host, door));
        Assert.True(Open(r.Client, door));

        // Pressed again at once: within the cooldown nothing changes.
        PressF(r);
        Assert.True(Open(r.Net.Host, door));
        StepGame(r.Net, 0.6);
        PressF(r);
        Assert.False(Open(r.Net.Host, door));
        StepGame(r.Net, 0.6);
        PressF(r);
        Assert.True(Open(r.Client, door));

        var late = r.Net.AddClient();
        StepGame(r.Net, 1);
        var there = Mirror(late, door)!;
        Assert.True(In(late, () => there.IsOpen));
        // Its leaf has swung open there too.
        Assert.NotEqual(Quaternion.Identity, In(late, () => there.Leaf!.Transform.LocalRotation));
    }

    [Fact]
    public void A_locked_door_opens_only_for_a_character_holding_its_key_and_not_from_afar()
    {
        using var r = Start();
        var door = Door(r, Building.LockedDoorTemplate, new Vector3(0, 0, 1.5f));
        PressF(r);
        Assert.False(Open(r.Net.Host, door));
        Assert.Single(r.Net.Lines(r.Net.Host, LogLevel.Warning), l => l.Contains("without its key"));

        In(r.Net.Host, () => r.A.Owner.Get<CharacterInventory>()!.ServerGive(ItemFixture.Item(ItemCatalogue.DoorKey), 1, -1));
        r.Net.Settle();
        StepGame(r.Net, 0.6);
        PressF(r);
        Assert.True(Open(r.Net.Host, door));
        Assert.True(Open(r.Client, door));

        // A door out of reach cannot be worked by naming it.
        var far = Door(r, Building.DoorTemplate, new Vector3(0, 0, 30f));
        var mine = Mirror(r.Client, r.A)!;
        uint farId = In(r.Net.Host, () => far.Owner.Get<NetIdentity>()!.NetId);
        In(r.Client, () => mine.CmdDirectObjectInteractive(farId));
        r.Net.Settle();
        Assert.False(Open(r.Net.Host, far));
    }
}
