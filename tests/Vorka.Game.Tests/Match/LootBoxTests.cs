/*
 * Plays loot boxes on a host with two clients, then checks the planned box positions on an island
 * map without a network. In the first test the host spawns the boxes and the attacker, a client
 * sends blows as commands, and the results are read in each world through that world's own copy of
 * the object. The host decides what a blow does, so the client's claims differ from the server's
 * values on purpose. The second test needs only a world, a map and a loot plan, because the spots
 * are computed from these and a seed.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Game.Content;
using Vorka.Game.Content.Island;
using Vorka.Game.Content.Items;
using Vorka.Game.Tests.Items;
using Vorka.Testing;
using Xunit;
using static Vorka.Game.Tests.Characters.BodyFixture;

namespace Vorka.Game.Tests.Match;

/// <summary>Loot boxes: broken by blows the server accepts, seen breaking everywhere, one drop, then gone; placed in every town.</summary>
public class LootBoxTests
{
    private static void Content(World w)
    {
        Install(w);
        ItemContent.Install(w);
        LootBoxes.Install(w);
        ItemContent.AddCatalogue(w);
        Vorka.gameNetwork = w.FindByName("managers")!.Add<GameNetwork>();
    }

    /// <summary>
    /// Spawns on the host only; a client gets its copy over the network, so a test has to wait for
    /// the mirror before it uses one there.
    /// </summary>
    private static TreasureBox Box(World host, Vector3 at) =>
        In(host, () => host.Net.Spawn(host.Templates.Get(LootBoxes.Template), at, Quaternion.Identity)!.Get<TreasureBox>()!);

    [Fact]
    public void A_client_breaks_the_box_in_its_reach_every_peer_sees_it_break_and_its_drop_and_the_box_is_gone()
    {
        using var rig = new NetTestRig(Content);
        rig.StartHost();
        var client = rig.AddClient();
        var other = rig.AddClient();
        StartBattle(rig.Host);
        // The host needs this id to make the client the owner of the character, which is what
        // later turns IsMine true on that client.
        int conn = In(client, () => client.Net.LocalConnectionId);
        var server = Spawn<PlayerCharacter>(rig.Host, Player, Vector3.Zero, conn, conn, client.Name + "-user");
        // A fist that breaks a box in two blows: the server's own value, whatever the client sends.
        server.Damage = 25;
        var near = Box(rig.Host, new Vector3(0, 0, 0.9f));
        var far = Box(rig.Host, new Vector3(0, 0, 6f));
        In(rig.Host, () => server.CmdOnSpawned(Vector3.Zero));
        rig.Step(5);
        Assert.Empty(rig.AllErrors());
        rig.StepUntil(() => Mirror(client, server) is { IsMine: true }, what: "the character on the client");
        rig.StepUntil(() => Mirror(other, far) != null, what: "the boxes on the clients");
        var mine = Mirror(client, server)!;
        StepGame(rig, 0.3);
        rig.ClearLogs();
        // Counted on the host before any blow. The later Skip calls drop this many items in each
        // world, so what remains is what the broken box left behind.
        int itemsBefore = ItemFixture.WorldItems(rig.Host).Count;
        // The blow starts from the client's own view of its body, so it agrees with the position
        // the server compares it to.
        var origin = mine.Transform.Position + mine.DamageOffset;

        // A blow claimed to start by the far box does not count; blows from the body reach only the near one.
        In(client, () => mine.CmddoOverlapDamage(far.Transform.Position + Vector3.UnitY, Vector3.UnitZ, 255, 50f, -1f, mine.NetID, mine.Team));
        for (int i = 0; i < 2; i++)
        {
            // The client claims 255 damage. The server counts its own 25 instead, which is why the
            // loop strikes twice.
            In(client, () => mine.CmddoOverlapDamage(origin, Vector3.UnitZ, 255, 50f, -1f, mine.NetID, mine.Team));
            // Waits out the attack cooldown with a tenth of a second to spare, so the second blow
            // is not sent too early.
            StepGame(rig, server.AttackCooldown + 0.1);
        }
        Assert.True(near.Broken);
        // Exactly one refusal: the blow claimed from the far box. A higher count would mean that a
        // blow from the body was turned down too.
        Assert.Equal(1, rig.CountLines(rig.Host, "Refused CmddoOverlapDamage"));
        rig.Settle();
        foreach (var w in new[] { rig.Host, client, other })
        {
            // The host holds the box itself and the clients hold mirrors. Full health in each
            // world shows that the refused blow, claimed right above this box, did nothing.
            var b = w == rig.Host ? far : Mirror(w, far)!;
            Assert.Equal(b.HPmax, b.HP);
            Assert.True(b.IsAlive);
            // The drop lies on the floor below where the box stood, seen by everybody.
            var drop = Assert.Single(ItemFixture.WorldItemsOf(w).Skip(itemsBefore));
            Assert.True(Vector3.Distance(drop.Transform.Position, new Vector3(0, 0.1f, 0.9f)) < 0.3f, $"the drop lies at {drop.Transform.Position} on {w.Name}");
            Assert.Contains(drop.ItemName, LootBoxes.Box.Items);
        }
        // The planks fall apart on the peers that watch too.
        Assert.True(Bodies(other, LootBoxes.DebrisTemplate) == 1, "no debris on the other client");

        // The broken box stays for its RemoveDelay. The extra half second leaves time for the
        // removal to reach the clients.
        StepGame(rig, near.RemoveDelay + 0.5);
        foreach (var w in rig.AllWorlds)
            Assert.Null(w.Net.FindIdentity(near.NetId));
        // Still one new item once the box is gone: removing the box neither takes its drop away
        // nor adds another.
        Assert.Single(ItemFixture.WorldItemsOf(client).Skip(itemsBefore));
        rig.AssertNoUnexpectedErrors();
    }

    [Fact]
    public void The_island_stands_boxes_in_every_town_on_the_street_verges_apart_and_off_the_planned_loot()
    {
        using var w = new World("boxes-island");
        var map = IslandLevel.MapFor(w);
        var loot = IslandLoot.Plan(map.LootPoints.Select(p => (p.Position, p.Building)),
            map.Towns.Select(t => new Vector3(t.Center.X, t.Height, t.Center.Y)), IslandLevel.Seed);
        var spots = LootBoxes.Spots(map, loot, IslandLevel.Seed);
        var r = LootBoxes.Box;
        foreach (var town in map.Towns)
        {
            // Distance is measured on the ground plane, so the height of the terrain does not push
            // a box out of its town.
            int n = spots.Count(s => Vector2.Distance(new Vector2(s.Position.X, s.Position.Z), town.Center) <= town.Radius);
            Assert.InRange(n, r.MinPerTown, r.MaxPerTown);
        }
        // The counts per town would not notice a box outside the towns; this compares the total
        // with the boxes that lie in some town.
        Assert.Equal(spots.Count, spots.Count(s => map.Towns.Any(t => Vector2.Distance(new Vector2(s.Position.X, s.Position.Z), t.Center) <= t.Radius)));
        foreach (var (p, _) in spots)
        {
            Assert.True(map.BuildingAt(p.X, p.Z, 0.45f) < 0, $"a box at {p} stands in a building");
            Assert.DoesNotContain(loot, d => Vector3.Distance(d.Position, p) < LootBoxes.ClearOfLoot);
            // The position test keeps a spot from being compared with itself, which would be at
            // distance zero.
            Assert.DoesNotContain(spots, s => s.Position != p && Vector3.Distance(s.Position, p) < r.Spacing);
        }
        // The same map, loot and seed must give the same spots in the same order.
        Assert.Equal(spots, LootBoxes.Spots(map, loot, IslandLevel.Seed));
    }
}
