/*
 * Runs a host and two clients in one process and checks that the server's record, not the client's
 * claim, settles every inventory request. Start builds the session and returns a Match, in which
 * Record and Mine are separate objects for the same character, one in the host's world and one in
 * the owner's. A test acts in one world through In, steps the rig until the messages have arrived,
 * then compares inventory texts, held counts and ground items across worlds. Give fills both
 * copies alike, so they agree when a test begins. Each test closes by checking that the rig
 * gathered no errors.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Game.Content;
using Vorka.Testing;

namespace Vorka.Game.Tests.Items;

/// <summary>
/// A host and two clients: the server's record of a client's inventory decides what that client may
/// drop or trade, and what it drops is seen by every peer.
/// </summary>
public class ItemNetTests
{
    /// <summary>
    /// Holds what Start built, so that one using statement in a test ends the whole session. Only
    /// the rig is disposed; the other members are references into its worlds.
    /// </summary>
    private sealed class Match : IDisposable
    {
        public required NetTestRig Rig;
        public required World Client;
        /// <summary>
        /// This peer neither runs the server nor owns the character, so it shows what an onlooker
        /// is told.
        /// </summary>
        public required World Other;
        /// <summary>The server's record of the client's character, and the client's own copy.</summary>
        public required CharacterInventory Record;
        /// <summary>
        /// Looked up by the record's NetId in the client's world. It is a different object from
        /// Record, so a change to one shows in the other only through messages or a second call.
        /// </summary>
        public required CharacterInventory Mine;
        /// <summary>A server-owned inventory standing in for a container.</summary>
        public required CharacterInventory Box;
        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// The world is entered for the length of the call and left again even when f throws. Lookups
    /// such as ItemFixture.Item read static fields, so they are made inside such a call.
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

    /// <summary>The client's character holds a rifle with 25 rounds in and 30 rifle rounds, given by the server.</summary>
    private static Match Start()
    {
        var rig = new NetTestRig(ItemFixture.Install);
        rig.StartHost(ItemFixture.Scene);
        var client = rig.AddClient();
        var other = rig.AddClient();
        // The client's connection id names the owner of the spawn below, so the joins are given
        // time to finish first.
        rig.Settle();
        var (record, box) = In(rig.Host, () =>
        {
            var r = rig.Host.Net.Spawn(rig.Host.Templates.Get(ItemFixture.Holder), Vector3.Zero, Quaternion.Identity, client.Net.LocalConnectionId)!
                .Get<CharacterInventory>()!;
            // Placed one unit from the record and without a connection id. The trade test relies
            // on this closeness, then moves the record away to break it.
            var b = rig.Host.Net.Spawn(rig.Host.Templates.Get(ItemFixture.Holder), new Vector3(1, 0, 0), Quaternion.Identity)!
                .Get<CharacterInventory>()!;
            return (r, b);
        });
        // The spawn takes some steps to reach the client. Before that FindIdentity returns null
        // and the next line would fail.
        rig.StepUntil(() => client.Net.FindIdentity(record.NetId) != null, what: "the character on the client");
        var mine = client.Net.FindIdentity(record.NetId)!.Owner.Get<CharacterInventory>()!;
        var m = new Match { Rig = rig, Client = client, Other = other, Record = record, Mine = mine, Box = box };
        // The order matters: the rifle becomes entry 0 and the rounds follow it, which the drop
        // test counts on when it takes Items[0] twice.
        Give(m, ItemCatalogue.Rifle, 1, 25);
        Give(m, ItemCatalogue.RifleAmmo, 30, -1);
        return m;
    }

    /// <summary>The server gives; the owner's peer is told as the character's delivery would tell it.</summary>
    private static void Give(Match m, string name, int num, int tag)
    {
        // Both copies get the same item, count and tag, so their texts can be compared later. A
        // null from ServerGive fails here, before the copies can differ.
        In(m.Rig.Host, () => Assert.NotNull(m.Record.ServerGive(ItemFixture.Item(name), num, tag)));
        In(m.Client, () => m.Mine.AddItemByItemData(ItemFixture.Item(name), num, tag, -1));
    }

    /// <summary>
    /// The list is complete before the world is left, so callers may read it outside.
    /// </summary>
    private static List<(string, int, int)> Ground(World w) => In(w, () => ItemFixture.WorldItems(w));

    /// <summary>
    /// Drops entry 0 twice. The first drop takes the rifle, after which the rounds have moved up to
    /// entry 0 and the second takes them.
    /// </summary>
    [Fact]
    public void A_clients_drop_leaves_the_servers_record_and_lies_on_every_peer()
    {
        using var m = Start();
        In(m.Client, () => m.Mine.DropItemByCollector(m.Mine.Items[0], 1));
        string rifle = In(m.Rig.Host, () => ItemFixture.Item(ItemCatalogue.Rifle).ItemID);
        foreach (var w in m.Rig.AllWorlds)
            m.Rig.StepUntil(() => Ground(w).Count == 1, what: $"the rifle on {w.Name}");
        // The tag goes with the item: a rifle with 25 rounds in it lies on the ground as (rifle,
        // 1, 25).
        foreach (var w in m.Rig.AllWorlds) Assert.Equal((rifle, 1, 25), Ground(w).Single());
        Assert.Equal(In(m.Client, m.Mine.GetItemDataText), In(m.Rig.Host, m.Record.GetItemDataText));
        Assert.DoesNotContain(rifle, In(m.Rig.Host, m.Record.GetItemDataText));

        // Asking for more than an entry has drops what it has.
        In(m.Client, () => m.Mine.DropItemByCollector(m.Mine.Items[0], 99));
        m.Rig.StepUntil(() => Ground(m.Other).Count == 2, what: "the rounds on the other client");
        // The text is made of lists with three bars between them, so bars alone mean that no entry
        // is left.
        Assert.Equal("|||", In(m.Rig.Host, m.Record.GetItemDataText));
        // 99 were asked for and 30 held, so the item on the ground counts 30.
        Assert.Contains(Ground(m.Other), g => g.Item2 == 30);
        Assert.Empty(m.Rig.AllErrors());
    }

    /// <summary>
    /// Each string is also the key of the switch in the test below. One without a matching case
    /// would send nothing and fail on the missing warning.
    /// </summary>
    public static TheoryData<string> Forgeries => new()
    {
        "drop an item not held",
        "drop 99 of 30",
        "drop an unknown item",
        "put into a container what is not held",
        "trade more than held",
        "take from a container what it does not have",
        "forge the drop at death",
    };

    /// <summary>
    /// Sends the commands directly instead of through the collector methods, with arguments that
    /// the server's records do not bear out. Both records and the ground must stay as they were.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_forged_command_changes_no_peer_and_makes_nothing(string what)
    {
        using var m = Start();
        In(m.Rig.Host, () =>
        {
            // The trade is linked on both sides and the box holds two bandages, so the container
            // cases are refused for what they claim and not for want of a partner.
            m.Record.PeerTrade = m.Box;
            m.Box.PeerTrade = m.Record;
            m.Box.ServerGive(ItemFixture.Item(ItemCatalogue.Bandage), 2, -1);
        });
        // The client needs the link in its own world too, so it looks up its own object for the
        // box by NetId.
        In(m.Client, () => m.Mine.PeerTrade = m.Client.Net.FindIdentity(m.Box.NetId)!.Owner.Get<CharacterInventory>());
        // Taken after the set-up, so the text of the box already includes the bandages.
        string record = In(m.Rig.Host, m.Record.GetItemDataText);
        string box = In(m.Rig.Host, m.Box.GetItemDataText);
        In(m.Client, () =>
        {
            string helmet = ItemFixture.Item(ItemCatalogue.Helmet).ItemID;
            string ammo = ItemFixture.Item(ItemCatalogue.RifleAmmo).ItemID;
            var at = m.Mine.Transform.Position;
            switch (what)
            {
                case "drop an item not held": m.Mine.CmdDropitem(helmet, -1, 1, at, Quaternion.Identity); break;
                // The item is held and only the count is false. Unlike the collector drop above,
                // which ends with 30 on the ground, this request is refused whole.
                case "drop 99 of 30": m.Mine.CmdDropitem(ammo, -1, 99, at, Quaternion.Identity); break;
                case "drop an unknown item": m.Mine.CmdDropitem("VK999", -1, 1, at, Quaternion.Identity); break;
                case "put into a container what is not held": m.Mine.CmdPutCollector(helmet, 0, 1, -1); break;
                case "trade more than held": m.Mine.CmdAddItemSync(ammo, 99, -1, -1); break;
                case "take from a container what it does not have": m.Mine.CmdRemoveItemSync(ammo, 5, -1); break;
                // The text claims a helmet that the record does not hold, so no helmet may appear
                // from it.
                case "forge the drop at death": m.Mine.Get<CharacterItemDroper>()!.CmdDropItem($"{helmet},|1,|-1,|-1,"); break;
            }
        });
        // A refusal changes nothing that could be waited for, so the rig is given a fixed time to
        // deliver the command.
        m.Rig.Settle();
        foreach (var w in m.Rig.AllWorlds) Assert.Empty(Ground(w));
        Assert.Equal(record, In(m.Rig.Host, m.Record.GetItemDataText));
        Assert.Equal(box, In(m.Rig.Host, m.Box.GetItemDataText));
        // One warning naming the character shows that the command did arrive and was refused.
        // Without this check a lost message would pass too.
        Assert.Single(m.Rig.Lines(m.Rig.Host, LogLevel.Warning), l => l.Contains(m.Record.Owner.Name));
        Assert.Empty(m.Rig.AllErrors());
    }

    [Fact]
    public void A_world_items_count_and_tag_reach_a_client_that_joins_later()
    {
        using var m = Start();
        string ammo = In(m.Rig.Host, () =>
        {
            var def = ItemFixture.Item(ItemCatalogue.RifleAmmo);
            var item = Vorka.gameNetwork!.RequestSpawnItem(def.Template!, 25, 1, new Vector3(2, 0, 2), Quaternion.Identity)!.Get<ItemData>()!;
            // The tag comes first and the quantity second, so peers must see (ammo, 3, 25), not
            // the quantity of 1 from the spawn.
            item.SetupDrop(25, 3);
            return def.ItemID;
        });
        // Joins after the values are set, so it can learn them only from what a newcomer is sent.
        var late = m.Rig.AddClient();
        m.Rig.StepUntil(() => Ground(late).Count == 1, what: "the item on the late client");
        Assert.Equal((ammo, 3, 25), Ground(late).Single());
        Assert.Equal((ammo, 3, 25), Ground(m.Other).Single());
        Assert.Empty(m.Rig.AllErrors());
    }

    [Fact]
    public void A_flood_of_drops_is_cut_off_at_the_allowance_with_one_line()
    {
        using var m = Start();
        // With the 30 from Start this makes 100 rounds, more than the 60 requests ask for, so
        // running out cannot be what stops the drops.
        Give(m, ItemCatalogue.RifleAmmo, 70, -1);
        string ammo = In(m.Rig.Host, () => ItemFixture.Item(ItemCatalogue.RifleAmmo).ItemID);
        In(m.Client, () =>
        {
            // No step runs between the calls, so the whole flood is sent within one moment of
            // world time.
            for (int i = 0; i < 60; i++) m.Mine.CmdDropitem(ammo, -1, 1, m.Mine.Transform.Position, Quaternion.Identity);
        });
        m.Rig.Settle();
        Assert.Equal((int)CharacterInventory.ClientRequestBurst, Ground(m.Rig.Host).Count);
        // What lies on the ground and what is still held add up to 100, so refused requests
        // neither lose nor make rounds.
        Assert.Equal(100 - (int)CharacterInventory.ClientRequestBurst, In(m.Rig.Host, () => m.Record.CountHeld(ammo)));
        Assert.Single(m.Rig.Lines(m.Rig.Host, LogLevel.Warning), l => l.Contains("more item requests"));
        Assert.Empty(m.Rig.AllErrors());
    }

    [Fact]
    public void Trading_with_a_container_moves_items_between_the_two_records()
    {
        using var m = Start();
        In(m.Rig.Host, () =>
        {
            m.Record.PeerTrade = m.Box;
            m.Box.PeerTrade = m.Record;
        });
        In(m.Client, () => m.Mine.PeerTrade = m.Client.Net.FindIdentity(m.Box.NetId)!.Owner.Get<CharacterInventory>());
        string ammo = In(m.Rig.Host, () => ItemFixture.Item(ItemCatalogue.RifleAmmo).ItemID);
        // Into the container, as its screen does it: the server adds, the own list removes.
        In(m.Client, () =>
        {
            var e = m.Mine.Items.Single(i => i.Item!.ItemID == ammo);
            m.Mine.AddItemByCollectorSync(e, 10, -1);
            m.Mine.RemoveItemByCollector(e, 10);
        });
        m.Rig.StepUntil(() => In(m.Rig.Host, () => m.Box.CountHeld(ammo)) == 10, what: "the rounds in the container");
        // The rounds leave the record as they enter the box: 30 - 10 = 20.
        Assert.Equal(20, In(m.Rig.Host, () => m.Record.CountHeld(ammo)));
        // And back, named by item and count.
        In(m.Client, () =>
        {
            // The client adds the 4 rounds to its own list and the command moves them on the
            // server: the box goes from 10 to 6 and the record from 20 to 24. Without this line
            // the two texts compared below would differ.
            m.Mine.AddItemByItemData(ItemFixture.Item(ItemCatalogue.RifleAmmo), 4, -1, -1);
            m.Mine.CmdRemoveItemSync(ammo, 4, -1);
        });
        m.Rig.StepUntil(() => In(m.Rig.Host, () => m.Box.CountHeld(ammo)) == 6, what: "the rounds back out");
        Assert.Equal(24, In(m.Rig.Host, () => m.Record.CountHeld(ammo)));
        Assert.Equal(In(m.Client, m.Mine.GetItemDataText), In(m.Rig.Host, m.Record.GetItemDataText));

        // Walked away, as the server sees it: the link goes both ways and the trade is refused.
        In(m.Rig.Host, () => m.Record.Transform.Position = new Vector3(20, 0, 0));
        // No step has run since the host moved the record, so the client still sends the request
        // as if it stood by the box. On the server the two are now 19 units apart.
        In(m.Client, () => m.Mine.CmdAddItemSync(ammo, 1, -1, -1));
        m.Rig.Settle();
        Assert.Null(m.Record.PeerTrade);
        Assert.Null(m.Box.PeerTrade);
        Assert.Equal(6, In(m.Rig.Host, () => m.Box.CountHeld(ammo)));
        Assert.Single(m.Rig.Lines(m.Rig.Host, LogLevel.Warning), l => l.Contains("m away"));
        Assert.Empty(m.Rig.AllErrors());
    }

    [Fact]
    public void A_world_item_goes_to_one_character_and_stays_when_it_does_not_fit()
    {
        using var m = Start();
        In(m.Rig.Host, () =>
        {
            var vest = ItemFixture.Item(ItemCatalogue.Vest);
            var item = Vorka.gameNetwork!.RequestSpawnItem(vest.Template!, -1, 1, Vector3.Zero, Quaternion.Identity)!.Get<ItemData>()!;
            // Both reach it in the same frame: one gets it.
            item.Pickup(m.Record.Owner);
            // No step separates the two pickups, so the item itself must know that it is taken.
            // The sum below is 1 whichever of them got it.
            item.Pickup(m.Box.Owner);
            Assert.Equal(1, m.Record.CountHeld(vest.ItemID) + m.Box.CountHeld(vest.ItemID));

            var helmet = ItemFixture.Item(ItemCatalogue.Helmet);
            var second = Vorka.gameNetwork!.RequestSpawnItem(helmet.Template!, -1, 1, Vector3.Zero, Quaternion.Identity)!.Get<ItemData>()!;
            // The limit is set to the entries already there, which leaves no slot for a helmet. It
            // counts because the Holder template turns Limited on.
            m.Box.LimitedSlot = m.Box.Items.Count;
            Assert.Equal(0, second.TryTake(m.Box));
            // A failed attempt must not mark the item as taken, or nobody could pick it up
            // afterwards.
            Assert.False(second.IsTaken);
        });
        m.Rig.Settle();
        foreach (var w in m.Rig.AllWorlds)
            Assert.Equal(new[] { In(m.Rig.Host, () => ItemFixture.Item(ItemCatalogue.Helmet).ItemID) }, Ground(w).Select(g => g.Item1));
        Assert.Empty(m.Rig.AllErrors());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void At_death_the_server_drops_what_its_record_holds(bool split)
    {
        using var m = Start();
        string text = In(m.Rig.Host, m.Record.GetItemDataText);
        In(m.Rig.Host, () =>
        {
            var dropper = m.Record.Get<CharacterItemDroper>()!;
            dropper.DropSplit = split;
            dropper.DropItem();
            // A second report of the same death finds nothing left.
            dropper.DropItem();
        });
        // The owner's peer reports the death as well. This empties its own list but must add
        // nothing to the ground, as the counts below show.
        In(m.Client, () => m.Mine.Get<CharacterItemDroper>()!.DropItem());
        m.Rig.Settle();
        Assert.Equal("|||", In(m.Rig.Host, m.Record.GetItemDataText));
        Assert.Empty(m.Mine.Items);
        var ground = Ground(m.Other);
        // Split gives one world item for each entry, here the rifle and the rounds; otherwise a
        // single backpack carries everything.
        if (split) Assert.Equal(2, ground.Count);
        else
        {
            var pack = Assert.Single(ground);
            // Picking the backpack up gives the whole content back, to the record.
            In(m.Rig.Host, () =>
            {
                var backpack = ItemFixture.WorldItemsOf(m.Rig.Host).Single() as ItemBackpack;
                Assert.Equal(text, backpack!.SyncItemdata);
                backpack.Pickup(m.Record.Owner);
            });
            // Equal texts mean that the entries came back with the same order, counts and tags.
            Assert.Equal(text, In(m.Rig.Host, m.Record.GetItemDataText));
        }
        Assert.Empty(m.Rig.AllErrors());
    }
}
