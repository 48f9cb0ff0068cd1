/*
 * Checks when the spawners make items, how many, and where they put them. Host starts a rig on the
 * item scene, and Spawner adds an ItemSpawner that a test configures before the first step it can
 * see. The tests then advance the rig's clock and count living world items, so each expected
 * number follows from the interval, the maximum and the seconds stepped.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Game.Content;
using Vorka.Testing;

namespace Vorka.Game.Tests.Items;

/// <summary>Item and object spawners on a host with no clients, stepped in frames of the rig's clock.</summary>
public class SpawnerTests
{
    private static NetTestRig Host()
    {
        var rig = new NetTestRig(ItemFixture.Install);
        rig.StartHost(ItemFixture.Scene);
        rig.Step();
        return rig;
    }

    /// <summary>
    /// The set callback runs before any step, so the spawner never runs a frame with settings the
    /// test did not choose. The caller disposes the returned rig.
    /// </summary>
    private static (NetTestRig h, ItemSpawner s) Spawner(Action<ItemSpawner> set, Vector3 scale)
    {
        var h = Host();
        ItemSpawner s;
        using (h.Host.Enter())
        {
            var o = h.Host.CreateObject("spawner");
            o.Transform.Position = new Vector3(10, 0, 10);
            o.Transform.LocalScale = scale;
            s = o.Add<ItemSpawner>();
            s.Item = new[] { ItemFixture.Item(ItemCatalogue.Bandage) };
            set(s);
        }
        return (h, s);
    }

    /// <summary>
    /// Items already asked to be destroyed are left out, so a removal counts at once.
    /// </summary>
    private static int Living(NetTestRig h)
    {
        using var _ = h.Host.Enter();
        return ItemFixture.WorldItems(h.Host).Count;
    }

    [Fact]
    public void A_one_burst_spawner_waits_for_a_player_and_makes_one_to_three_items_once()
    {
        var (h, s) = Spawner(s => { s.SpawnOnStart = false; s.ItemMax = 3; }, new Vector3(4, 1, 4));
        using var _h = h;
        h.Step(30);
        Assert.Equal(0, Living(h));
        using (h.Host.Enter())
        {
            // One unit from the spawner, inside its area of 4 by 4.
            var walker = h.Host.Create(ItemFixture.Walker, new Vector3(11, 0, 10), Quaternion.Identity);
            Assert.NotNull(walker.Get<CharacterSystem>());
        }
        h.Step(2);
        int made = Living(h);
        Assert.InRange(made, 1, 3);
        Assert.True(s.alreadySpawned);
        // Long enough for a repeating spawner to show itself; the count must stay as it was.
        h.StepSeconds(300);
        Assert.Equal(made, Living(h));
        // Whole-unit offsets within the area: x and z from -2 to 1 around the spawner.
        using (h.Host.Enter())
            foreach (var o in h.Host.FindAllByTag(CharacterInventory.ItemTag))
            {
                var d = o.Transform.Position - s.Transform.Position;
                // A scale of 4 reaches 2 to each side. The offsets are whole numbers and the upper
                // end is left out, which gives -2, -1, 0 and 1.
                Assert.InRange(d.X, -2, 1);
                Assert.InRange(d.Z, -2, 1);
                Assert.Equal(d.X, MathF.Round(d.X));
            }
    }

    [Fact]
    public void A_refilling_spawner_waits_an_interval_after_it_notices_room_then_adds_one_per_interval()
    {
        var (h, s) = Spawner(s =>
        {
            s.SpawnJustOnce = false;
            s.SpawnByPlayerEnter = false;
            s.SpawnOnStart = false;
            s.ItemMax = 3;
            s.timeSpawn = 10f;
        }, new Vector3(1, 1, 1));
        using var _h = h;
        // Three intervals of 10 s fit into 35 s, one item for each.
        h.StepSeconds(35);
        Assert.Equal(3, Living(h));
        h.StepSeconds(30);
        Assert.Equal(3, Living(h));
        Assert.True(s.full);
        using (h.Host.Enter())
        {
            // A scale of 1 puts every item on the centre line.
            Assert.All(h.Host.FindAllByTag(CharacterInventory.ItemTag), o => Assert.Equal(10f, o.Transform.Position.X));
            foreach (var o in h.Host.FindAllByTag(CharacterInventory.ItemTag)) o.Get<ItemData>()!.RemoveItem();
        }
        // The wait starts when the spawner notices the room: nothing after 9.5 s, one item after
        // 10.5 s, two after 20.5 s. An interval counted from the last spawn would have run out
        // long ago and refilled at once.
        h.StepSeconds(9.5);
        Assert.Equal(0, Living(h));
        h.StepSeconds(1);
        Assert.Equal(1, Living(h));
        h.StepSeconds(10);
        Assert.Equal(2, Living(h));
    }

    [Fact]
    public void An_object_spawner_keeps_to_its_maximum_and_one_without_templates_only_restarts_its_interval()
    {
        using var h = Host();
        ObjectsSpawner full, empty;
        using (h.Host.Enter())
        {
            full = h.Host.CreateObject("objects").Add<ObjectsSpawner>();
            full.Obj = new[] { ItemFixture.Item(ItemCatalogue.Vest).Template! };
            full.ObjMax = 2;
            full.timeSpawn = 5f;
            empty = h.Host.CreateObject("none").Add<ObjectsSpawner>();
            empty.timeSpawn = 5f;
        }
        // Time for about twelve intervals of 5 s, so it is ObjMax that holds the count at 2.
        h.StepSeconds(60);
        Assert.Equal(2, Living(h));
        Assert.Equal(2, full.itemList.Count);
        Assert.Empty(empty.itemList);
        // The time of the last restart. After 60 s with an interval of 5 s it must lie within the
        // last 5 s.
        Assert.InRange(empty.timeTemp, 55f, 60f);
    }
}
