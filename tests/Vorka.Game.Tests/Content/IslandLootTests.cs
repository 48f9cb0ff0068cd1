/*
 * Checks the loot plan first as plain data, then as items in networked worlds. Three tests call
 * IslandLoot.Plan with (position, building) points and a fixed seed, then query the returned drops
 * by building index, where a negative index means a point in the open. Points makes up such a
 * list, while the last test takes it from the real island map. The networking test bypasses the
 * planner: it gives a LootLayer a hand-written plan and compares what the host laid with what the
 * client sees.
 */
using System.Collections.Immutable;
using System.Numerics;
using Vorka.Engine;
using Vorka.Game.Content;
using Vorka.Game.Content.Island;
using Vorka.Game.Content.Items;
using Vorka.Game.Tests.Items;
using Vorka.Testing;

namespace Vorka.Game.Tests.Content;

public class IslandLootTests
{
    /// <summary>Buildings in a row along X, each with <paramref name="rooms"/> loot points; then points in the open.</summary>
    private static List<(Vector3, int)> Points(int buildings, int rooms, int open)
    {
        var points = new List<(Vector3, int)>();
        // With three rooms, building 1 gets points at x 20, 23 and 26 and heights 0, 3 and 0.
        // Buildings stay apart along X only while (rooms - 1) * 3 is below the step of 20.
        for (int b = 0; b < buildings; b++)
            for (int r = 0; r < rooms; r++) points.Add((new Vector3(b * 20f + r * 3f, r % 2 * 3f, 0), b));
        for (int i = 0; i < open; i++) points.Add((new Vector3(i * 7f, 0, 40f), -1));
        return points;
    }

    [Fact]
    public void Each_building_gets_two_to_six_items_and_every_gun_lies_with_its_rounds()
    {
        var plan = IslandLoot.Plan(Points(buildings: 40, rooms: 3, open: 60), Array.Empty<Vector3>(), seed: 5);
        foreach (var building in plan.Where(d => d.Building >= 0).GroupBy(d => d.Building))
            Assert.InRange(building.Count(), IslandLoot.MinPerBuilding, IslandLoot.MaxPerBuilding);
        // The grouping above yields only buildings that got something, so an empty one would slip
        // through it; counting 40 distinct indexes catches that.
        Assert.Equal(40, plan.Where(d => d.Building >= 0).Select(d => d.Building).Distinct().Count());
        Assert.InRange(plan.Count(d => d.Building < 0), 10, 50);
        var guns = plan.Where(d => IslandLoot.AmmoOf(d.Item) != null).ToList();
        Assert.NotEmpty(guns);
        // HasGunNear sees only this gun and the other drops of its own Pick, so rounds that belong
        // to another gun nearby cannot vouch for it.
        foreach (var gun in guns)
            Assert.True(IslandLoot.HasGunNear(new[] { gun }.Concat(plan.Where(d => d.Pick == gun.Pick && d != gun)).ToList(), gun.Position, 0.01f),
                $"{gun.Item} at {gun.Position} lies without its rounds");
        // The same seed lays the same loot.
        Assert.Equal(plan, IslandLoot.Plan(Points(40, 3, 60), Array.Empty<Vector3>(), seed: 5));
    }

    [Fact]
    public void A_town_whose_draw_gave_no_gun_still_gets_one_with_rounds_near_its_middle()
    {
        // With bandages as the only kit in both lists the draw cannot give a gun, so any gun in
        // the plan was added for a town.
        var bandages = ImmutableArray.Create(new IslandLoot.Kit(1, ItemCatalogue.Bandage));
        // Building 1 has points about 7.1 and 6.2 from the first town, inside the 10 checked
        // below. The second town is hundreds of units from everything, and building 3 is its
        // nearest.
        var towns = new[] { new Vector3(25, 0, 5), new Vector3(500, 0, 500) };
        var plan = IslandLoot.Plan(Points(buildings: 4, rooms: 2, open: 0), towns, seed: 1, bandages, bandages);
        Assert.True(IslandLoot.HasGunNear(plan, towns[0], 10f));
        // A town far from every building gets its gun in the building nearest to it.
        Assert.Equal(2, plan.Count(d => d.Item == IslandLoot.TownKit.Item));
    }

    [Fact]
    public void The_server_lays_the_loot_once_and_every_client_sees_it()
    {
        // The catalogue has no item of the fourth name, so that drop must be skipped without
        // stopping the rest: three items are expected, not four.
        var plan = new List<LootDrop>
        {
            new(ItemCatalogue.Shotgun, new Vector3(1, 0, 1), 0.5f, 0, 0),
            new(ItemCatalogue.Shells, new Vector3(1.35f, 0, 1), 0.5f, 0, 0),
            new(ItemCatalogue.Vest, new Vector3(3, 0, 1), 0f, 0, 1),
            new("No Such Item", new Vector3(4, 0, 1), 0f, 0, 2),
        };
        using var rig = new NetTestRig(w =>
        {
            ItemFixture.Install(w);
            w.Scenes.Register("loot", world =>
            {
                ItemContent.AddCatalogue(world);
                world.CreateObject("Loot").Add<LootLayer>().Drops = plan;
            });
        });
        rig.StartHost("loot");
        var client = rig.AddClient();
        rig.Settle();
        foreach (var w in rig.AllWorlds)
            rig.StepUntil(() => { using var _ = w.Enter(); return ItemFixture.WorldItems(w).Count == 3; }, what: $"the loot on {w.Name}");
        // The extra steps give a second laying time to show up as surplus items before the client
        // is counted.
        rig.Step(30);
        using (client.Enter())
        {
            var items = ItemFixture.WorldItemsOf(client);
            Assert.Equal(3, items.Count);
            var shells = items.Single(i => i.ItemName == ItemCatalogue.Shells);
            Assert.Equal(ItemFixture.Item(ItemCatalogue.Shells).Quantity, shells.Quantity);
            Assert.Equal(1.35f, shells.Transform.Position.X, 3);
            // The client's scene has a LootLayer with the same drops, yet it must lay none itself:
            // its three items came from the host.
            Assert.Equal(0, client.FindComponent<LootLayer>()!.LaidCount);
        }
        using (rig.Host.Enter()) Assert.Equal(3, rig.Host.FindComponent<LootLayer>()!.LaidCount);
    }

    [Fact]
    public void The_island_carries_loot_for_a_hundred_and_every_town_a_gun_with_rounds_near_its_middle()
    {
        using var w = new World("loot-island");
        var map = IslandLevel.MapFor(w);
        var plan = IslandLoot.Plan(map.LootPoints.Select(p => (p.Position, p.Building)), Array.Empty<Vector3>(), IslandLevel.Seed);
        Assert.True(plan.Count >= 600, $"only {plan.Count} items on the island");
        var stocked = plan.Where(d => d.Building >= 0).Select(d => d.Building).ToHashSet();
        var enterable = map.LootPoints.Where(p => p.IsIndoors).Select(p => p.Building).ToHashSet();
        // Equality of the sets works both ways: each building with an indoor point holds loot, and
        // no other building does.
        Assert.Equal(enterable, stocked);
        Assert.True(enterable.Count >= 150, $"{enterable.Count} buildings with loot points");
        // Every indoor item stays inside the building whose point it lies by.
        foreach (var d in plan.Where(d => d.Building >= 0))
            Assert.True(map.Buildings[d.Building].Covers(d.Position.X, d.Position.Z, -0.2f), $"{d.Item} at {d.Position} lies outside building {d.Building}");

        // Same points and seed, now with the towns. A town's centre is a flat pair, so its Y
        // becomes world Z and the town's height becomes world Y.
        var laid = IslandLoot.Plan(map.LootPoints.Select(p => (p.Position, p.Building)),
            map.Towns.Select(t => new Vector3(t.Center.X, t.Height, t.Center.Y)), IslandLevel.Seed);
        Assert.True(map.Towns.Count >= 6);
        foreach (var t in map.Towns)
            Assert.True(IslandLoot.HasGunNear(laid, new Vector3(t.Center.X, t.Height, t.Center.Y), IslandLoot.TownWeaponReach), $"no gun near the town at {t.Center}");
    }
}
