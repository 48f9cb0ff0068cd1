/*
 * Checks item pickup, throwing, placing, containers and saving with a host and two clients stepped
 * together inside the test. Start builds a Match: Content sets up templates and the catalogue,
 * then each client gets a character spawned by the host. The host's copies, m.A and m.B, are the
 * server's record, and Match.On finds a client's copy of the same character. A test usually sends
 * a request through the client's copy, lets the rig step until messages have settled, and then
 * compares both copies and the items lying in each world. Work inside a world goes through In with
 * that world, so mixing up two worlds there would test the wrong peer.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;
using Vorka.Engine.Storage;
using Vorka.Game.Content;
using Vorka.Game.Tests.Items;
using Vorka.Testing;
using Xunit;
using static Vorka.Game.Tests.Characters.BodyFixture;

namespace Vorka.Game.Tests.Characters;

/// <summary>
/// Picking up world items over the network: the server gives the item to its record of the character's
/// inventory, once, and only when it fits and is within reach; the owner's copy follows; every peer
/// sees the world item go.
/// </summary>
public class PickupTests
{
    private const string Picker = "t-picker";
    private const string LinkItem = "t-link";
    private const string MapPage = "https://example.org/vorka-map";

    private static readonly Vector3 Eye = new(0, 1.6f, 0);

    /// <summary>
    /// Given to the rig as its world set-up. The order counts: the catalogue has to exist before
    /// the extra definitions are created beneath it, and SetupCatalogue comes last, when the list
    /// holds them too.
    /// </summary>
    private static void Content(World w)
    {
        Install(w);
        ItemContent.Install(w);
        w.Templates.Register(Picker, o =>
        {
            CharacterParts.AddHuman(o).DestroyOnDead = false;
            ItemContent.AddInventory(o, starter: false);
        });
        w.Templates.Register(LinkItem, o => ItemContent.BuildWorldItem(o, new ItemRecord("Map") { Kind = WorldItemKind.Link, Link = MapPage }));
        Vorka.gameNetwork = w.FindByName("managers")!.Add<GameNetwork>();
        // The game's catalogue and, at its end, a link item.
        var catalogue = ItemContent.AddCatalogue(w);
        // The extra definitions are created under this object, which is switched off first, so
        // they sit below an inactive parent and serve as definitions rather than as things in the
        // scene.
        var store = w.CreateObject("MoreDefinitions", catalogue.Owner);
        store.SetActive(false);
        var link = w.Create(LinkItem, Vector3.Zero, Quaternion.Identity, store).Get<ItemData>()!;
        // A grenade and a plank whose tools make objects, and use up the item itself.
        w.Templates.Register(GrenadeBody, o =>
        {
            o.Add<NetIdentity>();
            o.Add<SphereCollider>().Radius = 0.05f;
            o.Add<RigidBody>();
            o.Add<DamageBase>();
        });
        w.Templates.Register(Stock, o =>
        {
            o.Add<NetIdentity>();
            o.Add<BoxCollider>().Size = new Vector3(1, 1, 1);
            o.Add<CharacterInventory>();
            o.Add<StockProbe>();
        });
        w.Templates.Register(PlankBody, o =>
        {
            o.Add<NetIdentity>();
            o.Add<PlacedProbe>();
        });
        // Makes one definition in two halves, a world item and the tool held in the hand, and
        // links them through ItemFPS. The name yields both template names: "Test Grenade"
        // registers "t-Test Grenade" and "t-tool-Test Grenade". The caller still has to set what
        // the tool makes and which item it uses up.
        ItemData Tool<T>(string name) where T : FPSItemEquipment, new()
        {
            string world = "t-" + name, tool = "t-tool-" + name;
            w.Templates.Register(world, o => ItemContent.BuildWorldItem(o, new ItemRecord(name)));
            w.Templates.Register(tool, o => o.Add<T>());
            var def = w.Create(world, Vector3.Zero, Quaternion.Identity, store).Get<ItemData>()!;
            def.ItemFPS = w.Create(tool, Vector3.Zero, Quaternion.Identity, store).Get<T>();
            return def;
        }
        var grenade = Tool<FPSItemThrow>(Grenade);
        var thrower = (FPSItemThrow)grenade.ItemFPS!;
        thrower.Item = w.Templates.Get(GrenadeBody);
        // The item used up is the grenade's own definition, so one throw takes one grenade from
        // the record. The throwing test relies on this when it expects a count of 0 after a single
        // throw.
        thrower.ItemUsed = grenade;
        var plank = Tool<FPSItemPlacing>(Plank);
        var placer = (FPSItemPlacing)plank.ItemFPS!;
        placer.Item = w.Templates.Get(PlankBody);
        placer.ItemUsed = plank;
        // Appending keeps the positions of the entries already in the list. A definition left out
        // here could not be found through the catalogue by the tests that ask for it by name.
        catalogue.ItemsList = catalogue.ItemsList.Append(link).Append(grenade).Append(plank).ToArray();
        catalogue.SetupCatalogue();
    }

    private const string Stock = "t-stock";

    /// <summary>A container: answers "Pickup" by opening, as the stock containers do.</summary>
    public sealed class StockProbe : Component, IStockContainer
    {
        public readonly List<SceneObject> OpenedBy = new();
        public CharacterInventory? Stock => Get<CharacterInventory>();
        /// <summary>
        /// The first half of opening: the container hands itself to the character, whose callback
        /// leads to PickUpStock on the peer that opens it. A character object without a
        /// CharacterSystem is passed over silently.
        /// </summary>
        public void Pickup(SceneObject character) => character.Get<CharacterSystem>()?.PickupStockCallback(this);
        /// <summary>
        /// Keeps each opening in order, so a test can tell one opening from two and see on which
        /// peer it happened.
        /// </summary>
        public void PickUpStock(SceneObject character) => OpenedBy.Add(character);
    }

    private const string Grenade = "Test Grenade";
    private const string Plank = "Test Plank";
    private const string GrenadeBody = "t-grenade-body";
    private const string PlankBody = "t-plank-body";

    /// <summary>A placed object's record, writing down what the server told it.</summary>
    public sealed class PlacedProbe : Component
    {
        /// <summary>
        /// One list for all three calls, so the order in which they arrive is checked along with
        /// their values.
        /// </summary>
        public readonly List<string> Told = new();
        /// <summary>
        /// The uid differs from run to run, so just the number of its dash-separated parts is kept:
        /// "a-b-c" is noted as "uid 3".
        /// </summary>
        public void SetItemUID(string uid) => Told.Add("uid " + uid.Split('-').Length);
        public void SetItemID(string id) => Told.Add("id " + id);
        public void SetItemData(string data) => Told.Add("data " + data);
    }

    /// <summary>
    /// Holds what one test needs and owns the rig, so disposing the match ends its worlds. The
    /// null! fields are filled by Start, which is why tests get a match from there and not from the
    /// constructor.
    /// </summary>
    private sealed class Match : IDisposable
    {
        public readonly NetTestRig Rig = new(Content);
        public World Client = null!, Other = null!;
        public PlayerCharacter A = null!, B = null!;
        /// <summary>
        /// Addresses each world asked to open, in order. Start fills in an entry for every world,
        /// so a lookup for a peer that opened nothing gives an empty list instead of failing.
        /// </summary>
        public readonly Dictionary<World, List<string>> Opened = new();

        public void Dispose() => Rig.Dispose();

        /// <summary>
        /// Counts the host's warnings for one command. The space after the kind keeps a command
        /// from matching a longer one that begins with the same name. Start clears the logs, so the
        /// count covers what the test itself caused.
        /// </summary>
        public int Refusals(string kind) => Rig.Lines(Rig.Host, LogLevel.Warning).Count(l => l.Contains($"Refused {kind} "));

        public static CharacterInventory Inv(CharacterSystem c) => c.Owner.Get<CharacterInventory>()!;

        /// <summary>
        /// Counts inside the character's own world, so the same call reads the server's record for
        /// m.A and the client's view for a copy found with On.
        /// </summary>
        public static int Held(CharacterSystem c, string item) => In(c.World, () => Inv(c).CountHeld(ItemFixture.Item(item).ItemID));

        /// <summary>
        /// Spawns on the host, from where the item reaches the clients over the network. Step or
        /// settle the rig before expecting it on a client. The null-forgiving marks mean a refused
        /// spawn ends the test with an exception.
        /// </summary>
        public ItemData Drop(string item, Vector3 at, int numtag = -1, int num = 1) => In(Rig.Host, () =>
            Vorka.gameNetwork!.RequestSpawnItem(ItemFixture.Item(item).Template!, numtag, num, at, Quaternion.Identity)!.Get<ItemData>()!);

        /// <summary>
        /// Commands name their target by this number, since an object reference has no meaning in
        /// another world.
        /// </summary>
        public static uint Id(Component c) => c.Owner.Get<NetIdentity>()!.NetId;

        /// <summary>World items lying on a peer (not on their way out).</summary>
        public static int Lying(World w, string item) =>
            In(w, () => ItemFixture.WorldItems(w).Count(i => i.Id == ItemFixture.Item(item).ItemID));

        /// <summary>
        /// Fails on a character that has not reached that world yet; Start has already waited for A
        /// and B on both clients.
        /// </summary>
        public CharacterSystem On(World w, CharacterSystem hostCopy) => Mirror(w, hostCopy)!;
    }

    /// <summary>Host and two clients; each client plays a character, A at the origin facing +z, B 3 m ahead facing it.</summary>
    private static Match Start(string? storeFile = null)
    {
        var m = new Match();
        // Opened before the host starts, so the host runs on the given file from its first step.
        // Two matches started one after the other on the same file stand for a restart.
        if (storeFile != null) SettingsStore.Open(m.Rig.Host, storeFile);
        m.Rig.StartHost();
        m.Client = m.Rig.AddClient();
        m.Other = m.Rig.AddClient();
        foreach (var w in m.Rig.AllWorlds)
        {
            m.Opened[w] = new List<string>();
            var list = m.Opened[w];
            // Takes the place of a real browser: the address is noted, and true reports it as
            // opened. Each world gets its own list, so the notes show which peer asked.
            WebPages.OpenWith(w, url => { list.Add(url); return true; });
        }
        In(m.Rig.Host, () => Vorka.gameManager!.IsBattleStart = true);
        m.A = Player(m, m.Client, Vector3.Zero, 0);
        m.B = Player(m, m.Other, new Vector3(0, 0, 3), 180);
        // Seeing both characters is not enough. Each client must also know its own as the local
        // player, or requests sent straight after Start could come from a client that does not yet
        // control its character.
        m.Rig.StepUntil(() => m.Rig.Clients.All(c => Mirror(c, m.A) != null && Mirror(c, m.B) != null)
                              && Mirror(m.Client, m.A)!.IsLocalPlayer && Mirror(m.Other, m.B)!.IsLocalPlayer,
            what: "both characters on both clients");
        StepGame(m.Rig, 0.3);
        // Drops whatever was logged while connecting and spawning, so tests can expect exact
        // numbers of warnings.
        m.Rig.ClearLogs();
        return m;
    }

    /// <summary>
    /// Spawns on the host a character owned by the given world's connection. Passing the host's own
    /// world works too and gives the host a player, as the slot test does. The heading is in
    /// degrees about the vertical axis: 0 faces +z and 180 faces back along it.
    /// </summary>
    private static PlayerCharacter Player(Match m, World client, Vector3 at, float heading)
    {
        int conn = In(client, () => client.Net.LocalConnectionId);
        var c = Spawn<PlayerCharacter>(m.Rig.Host, Picker, at, conn, conn, client.Name + "-user");
        In(m.Rig.Host, () =>
        {
            c.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f);
            c.CmdOnSpawned(at);
            // The connection is tied to the character and its seat gets the same user id, so that
            // the server can match a request's sender with the character it is for.
            m.Rig.Host.Net.SetPlayerObject(conn, c.Owner);
            // What the network manager does when the connection claims its user id.
            GameNetwork.SeatOf(m.Rig.Host.Net.Connections[conn]).UserID = c.UserID;
        });
        // Set in the player's own world, not on the host, so that this peer's manager and the
        // character agree on the user name.
        In(client, () => Vorka.gameManager!.UserName = c.UserName);
        return c;
    }

    [Fact]
    public void A_client_picks_up_a_rifle_from_the_ground_and_every_peer_sees_it_go()
    {
        using var m = Start();
        // The tag of 25 differs from the default of -1, so finding it in the client's inventory
        // later shows that it came from this very rifle.
        var rifle = m.Drop(ItemCatalogue.Rifle, new Vector3(0, 0, 1.5f), numtag: 25);
        m.Rig.StepUntil(() => m.Rig.AllWorlds.All(w => Match.Lying(w, ItemCatalogue.Rifle) == 1), what: "the rifle on every peer");

        var mine = m.On(m.Client, m.A);
        // The ray runs from eye height 1.6 to a point 0.1 above the ground 1.5 m ahead, a
        // direction of (0, -1.5, 1.5), which is 45 degrees downwards.
        In(m.Client, () => mine.Interactive(Eye, new Vector3(0, 0.1f, 1.5f) - Eye));
        m.Rig.StepUntil(() => Match.Held(mine, ItemCatalogue.Rifle) == 1, what: "the rifle in the client's inventory");
        // The wait above ends as soon as the picker's client has the rifle. The other peers may
        // still have the removal on its way, so the rig settles before every world is checked.
        m.Rig.Settle();

        Assert.Equal(1, Match.Held(m.A, ItemCatalogue.Rifle));
        // The rounds in its magazine travel with it.
        Assert.Equal(25, In(m.Client, () => Match.Inv(mine).Items.Single(e => e.Item!.ItemName == ItemCatalogue.Rifle).NumTag));
        foreach (var w in m.Rig.AllWorlds) Assert.Equal(0, Match.Lying(w, ItemCatalogue.Rifle));
        Assert.Equal(0, Match.Held(m.B, ItemCatalogue.Rifle));
        Assert.False(rifle.Alive());
        Assert.Empty(m.Rig.Lines(m.Rig.Host, LogLevel.Warning));
    }

    /// <summary>
    /// Runs once with a remote client, where the host's record and the player's copy are two
    /// objects, and once with the host's own player, where they are one and the swap must not be
    /// done twice.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_item_dragged_onto_a_taken_slot_replaces_what_it_held_and_that_goes_to_the_ground(bool hostsOwnPlayer)
    {
        using var m = Start();
        var player = m.A;
        var peer = m.Client;
        if (hostsOwnPlayer)
        {
            // The host's own player, as in single player: its copy is the server's record.
            peer = m.Rig.Host;
            // Placed 10 m to the side, clear of A and B, who are still in the match.
            player = Player(m, m.Rig.Host, new Vector3(10, 0, 0), 0);
        }
        // The first helmet is given and not picked up, so that the head slot is already taken; the
        // assertion below confirms it before the swap is tried.
        In(m.Rig.Host, () => Match.Inv(player).ServerGive(ItemFixture.Item(ItemCatalogue.Helmet), 1, -1));
        var second = m.Drop(ItemCatalogue.Helmet, player.Transform.Position + new Vector3(0, 0, 1.5f));
        m.Rig.Settle();
        var mine = hostsOwnPlayer ? player : m.On(m.Client, m.A);
        var host = player;
        var client = peer;
        var head = In(client, () => Match.Inv(mine).itemStickers.Single(s => s.equipType == EquipType.Head));
        Assert.NotNull(In(client, () => Match.Inv(mine).GetItemCollectorByEquipIndex(head.Index)));

        In(client, () =>
        {
            // The target slot must be set before the interaction, which reads it to decide where
            // the item goes. It is checked to be null afterwards, so that a later pickup does not
            // land in the same slot.
            Match.Inv(mine).stickerTarget = head;
            mine.Interactive(second.Owner);
        });
        m.Rig.Settle();

        // There are two helmets in all. The dropped object is gone because it was picked up, so
        // the one found lying at the end is a new world object made for the helmet that was
        // replaced.
        Assert.False(second.Alive());
        Assert.Equal(1, Match.Held(mine, ItemCatalogue.Helmet));
        Assert.Equal(1, Match.Held(host, ItemCatalogue.Helmet));
        Assert.NotNull(In(client, () => Match.Inv(mine).GetItemCollectorByEquipIndex(head.Index)));
        Assert.Null(In(client, () => Match.Inv(mine).stickerTarget));
        // The one it held lies on the ground now, on every peer.
        foreach (var w in m.Rig.AllWorlds) Assert.Equal(1, Match.Lying(w, ItemCatalogue.Helmet));
    }

    [Fact]
    public void Two_clients_grabbing_the_same_item_in_one_frame_get_it_once()
    {
        using var m = Start();
        var vest = m.Drop(ItemCatalogue.Vest, new Vector3(0, 0, 1.5f));
        m.Rig.Settle();
        uint id = Match.Id(vest);
        // Both requests leave before the rig steps again, so neither client can have seen the item
        // go when it asks.
        In(m.Client, () => m.On(m.Client, m.A).CmdDirectObjectInteractive(id));
        In(m.Other, () => m.On(m.Other, m.B).CmdDirectObjectInteractive(id));
        m.Rig.Settle();

        // Which client wins is left open, so the sum is checked: 1 + 0 and 0 + 1 both pass, while
        // 2 would mean the item was doubled and 0 that it was lost.
        Assert.Equal(1, Match.Held(m.A, ItemCatalogue.Vest) + Match.Held(m.B, ItemCatalogue.Vest));
        Assert.Equal(Match.Held(m.A, ItemCatalogue.Vest), Match.Held(m.On(m.Client, m.A), ItemCatalogue.Vest));
        Assert.Equal(Match.Held(m.B, ItemCatalogue.Vest), Match.Held(m.On(m.Other, m.B), ItemCatalogue.Vest));
        foreach (var w in m.Rig.AllWorlds) Assert.Equal(0, Match.Lying(w, ItemCatalogue.Vest));
    }

    [Fact]
    public void An_item_out_of_reach_or_without_room_stays_where_it_lies()
    {
        using var m = Start();
        var far = m.Drop(ItemCatalogue.Rifle, new Vector3(0, 0, 50));
        var near = m.Drop(ItemCatalogue.Pistol, new Vector3(0, 0, 1.5f));
        In(m.Rig.Host, () =>
        {
            // A full bag: one slot, taken by a knife that does not stack.
            var inv = Match.Inv(m.A);
            // The limit is set on the host's copy, since that is the record which decides whether
            // an item fits.
            inv.LimitedSlot = 1;
            inv.ServerGive(ItemFixture.Item(ItemCatalogue.Knife), 1, -1);
        });
        m.Rig.Settle();
        var mine = m.On(m.Client, m.A);

        In(m.Client, () => mine.CmdDirectObjectInteractive(Match.Id(far)));
        In(m.Client, () => mine.CmdDirectObjectInteractive(Match.Id(near)));
        m.Rig.Settle();

        // One of the two requests is logged as refused although neither takes its item, so the log
        // alone does not tell whether a pickup failed. The checks below look at the items
        // themselves.
        Assert.Equal(1, m.Refusals(nameof(CharacterSystem.CmdDirectObjectInteractive)));
        Assert.True(far.Alive() && near.Alive());
        foreach (var w in m.Rig.AllWorlds)
        {
            Assert.Equal(1, Match.Lying(w, ItemCatalogue.Rifle));
            Assert.Equal(1, Match.Lying(w, ItemCatalogue.Pistol));
        }
        Assert.Equal(0, Match.Held(m.A, ItemCatalogue.Pistol) + Match.Held(mine, ItemCatalogue.Pistol));
        Assert.Equal(1, Match.Held(mine, ItemCatalogue.Knife));
    }

    [Fact]
    public void A_backpacks_content_joins_what_the_character_holds_beyond_its_slot_limit()
    {
        using var m = Start();
        // The backpack's content as text: groups closed by "|", with each entry closed by a comma.
        // Entries at the same place belong together, so the first group's bandage and helmet go
        // with the second group's 5 and 1.
        string text = In(m.Rig.Host, () =>
            $"{ItemFixture.Item(ItemCatalogue.Bandage).ItemID},{ItemFixture.Item(ItemCatalogue.Helmet).ItemID},|5,1,|-1,-1,|-1,-1,|");
        In(m.Rig.Host, () =>
        {
            var inv = Match.Inv(m.A);
            // The knife fills the single slot. An ordinary pickup would find no room here, so the
            // bandages and helmet can arrive only if a backpack's content goes past the limit.
            inv.LimitedSlot = 1;
            inv.ServerGive(ItemFixture.Item(ItemCatalogue.Knife), 1, -1);
            Vorka.gameNetwork!.RequestSpawnBackpack(ItemFixture.Item(ItemCatalogue.Backpack).Template!, text, new Vector3(0, 0, 1.5f), Quaternion.Identity);
        });
        m.Rig.Settle();
        var mine = m.On(m.Client, m.A);
        In(m.Client, () => mine.Interactive(Eye, new Vector3(0, 0.2f, 1.5f) - Eye));
        m.Rig.Settle();

        foreach (var c in new[] { m.A, mine })
        {
            Assert.Equal(5, Match.Held(c, ItemCatalogue.Bandage));
            Assert.Equal(1, Match.Held(c, ItemCatalogue.Helmet));
            Assert.Equal(1, Match.Held(c, ItemCatalogue.Knife));
        }
        foreach (var w in m.Rig.AllWorlds) Assert.Equal(0, Match.Lying(w, ItemCatalogue.Backpack));
    }

    [Fact]
    public void A_link_items_page_opens_only_for_the_player_who_picked_it_up()
    {
        using var m = Start();
        var link = In(m.Rig.Host, () => m.Rig.Host.Net.Spawn(m.Rig.Host.Templates.Get(LinkItem), new Vector3(0, 0, 1.5f), Quaternion.Identity)!);
        m.Rig.Settle();
        In(m.Client, () => m.On(m.Client, m.A).CmdDirectObjectInteractive(link.Get<NetIdentity>()!.NetId));
        m.Rig.Settle();

        // Comparing the whole list also catches a page opened twice. The host handles the request
        // yet must open nothing itself, which is why its list is checked as well.
        Assert.Equal(new[] { MapPage }, m.Opened[m.Client]);
        Assert.Empty(m.Opened[m.Rig.Host]);
        Assert.Empty(m.Opened[m.Other]);
        Assert.False(link.IsAlive);
    }

    // ------------------------------------------------------------------ objects made with the tool in hand

    private static int Made(World w, string name) => In(w, () => w.Objects.Count(o => o.IsAlive && !o.IsDestroyRequested && o.Name.StartsWith(name, StringComparison.Ordinal)));

    [Fact]
    public void A_client_throws_and_places_only_what_its_record_holds_from_where_it_stands()
    {
        using var m = Start();
        var mine = m.On(m.Client, m.A);
        string grenade = In(m.Rig.Host, () => ItemFixture.Item(Grenade).ItemID), plank = In(m.Rig.Host, () => ItemFixture.Item(Plank).ItemID);
        var ahead = Eye + Vector3.UnitZ;
        var rot = Quaternion.Identity;
        // Sends the command directly instead of using the tool, so the values can be ones the tool
        // might not produce and the server's own checks have to stop them.
        void Throw(Vector3 at, Vector3 force) => In(m.Client, () => mine.CmdRequestThrowObject(at, rot, grenade, force));
        void Place(Vector3 at, string data) => In(m.Client, () => mine.CmdRequestSpawnObject(at, rot, plank, data));

        // Nothing held: refused, nothing made.
        Throw(ahead, Vector3.UnitZ * 10);
        Place(new Vector3(0, 0, 3), "");
        m.Rig.Settle();
        Assert.Equal(0, Made(m.Rig.Host, GrenadeBody) + Made(m.Rig.Host, PlankBody));

        In(m.Rig.Host, () =>
        {
            Match.Inv(m.A).ServerGive(ItemFixture.Item(Grenade), 1, -1);
            Match.Inv(m.A).ServerGive(ItemFixture.Item(Plank), 1, -1);
        });
        m.Rig.StepSeconds(1);
        // Held, but from far away, too hard, or with data of the client's own: still nothing.
        Throw(new Vector3(0, 1.6f, 50), Vector3.UnitZ * 10);
        Throw(ahead, Vector3.UnitZ * 500);
        Place(new Vector3(0, 0, 40), "");
        Place(new Vector3(0, 0, 3), "VK2,|1,|-1,|-1,|");
        m.Rig.Settle();
        foreach (var w in m.Rig.AllWorlds) Assert.Equal(0, Made(w, GrenadeBody) + Made(w, PlankBody));
        // A refused request must not cost the item; both are still held for the valid attempt that
        // follows.
        Assert.Equal(1, Match.Held(m.A, Grenade));
        Assert.Equal(1, Match.Held(m.A, Plank));

        m.Rig.StepSeconds(1);
        Throw(ahead, Vector3.UnitZ * 12);
        Place(new Vector3(0, 0, 3), "");
        m.Rig.Settle();
        foreach (var w in m.Rig.AllWorlds)
        {
            Assert.Equal(1, Made(w, GrenadeBody));
            Assert.Equal(1, Made(w, PlankBody));
        }
        var thrown = In(m.Rig.Host, () => m.Rig.Host.Objects.First(o => o.IsAlive && o.Name.StartsWith(GrenadeBody, StringComparison.Ordinal)));
        Assert.Equal(m.A.NetID, thrown.Get<DamageBase>()!.OwnerID);
        // A loose bound, because the body has been moving since the throw and its speed is no
        // longer the one it started with.
        Assert.True(thrown.Get<RigidBody>()!.Velocity.Z > 1f, $"thrown at {thrown.Get<RigidBody>()!.Velocity}");
        var placed = In(m.Rig.Host, () => m.Rig.Host.Objects.First(o => o.IsAlive && o.Name.StartsWith(PlankBody, StringComparison.Ordinal)));
        // Shows the order of the calls, uid before id before data, and that the data is empty, as
        // it was in the accepted request.
        Assert.Equal(new[] { "uid 3", "id " + plank, "data " }, placed.Get<PlacedProbe>()!.Told);
        // Each used up its item: the next throw has nothing to throw.
        Assert.Equal(0, Match.Held(m.A, Grenade) + Match.Held(m.A, Plank));
        m.Rig.StepSeconds(1);
        Throw(ahead, Vector3.UnitZ * 12);
        m.Rig.Settle();
        Assert.Equal(1, Made(m.Rig.Host, GrenadeBody));
        // Four of the five throws and three of the four placings made nothing, yet each command
        // has a single warning. The object counts above are therefore what proves each refusal,
        // not the number of log lines.
        Assert.Equal(1, m.Refusals(nameof(CharacterSystem.CmdRequestThrowObject)));
        Assert.Equal(1, m.Refusals(nameof(CharacterSystem.CmdRequestSpawnObject)));
    }

    [Fact]
    public void Opening_a_container_links_it_with_the_opener_on_the_server_and_the_openers_peer_only()
    {
        using var m = Start();
        var box = In(m.Rig.Host, () => m.Rig.Host.Net.Spawn(m.Rig.Host.Templates.Get(Stock), new Vector3(0, 0.5f, 1.8f), Quaternion.Identity)!.Get<StockProbe>()!);
        m.Rig.Settle();
        var mine = m.On(m.Client, m.A);
        In(m.Client, () => mine.Interactive(Eye, new Vector3(0, 0.5f, 1.8f) - Eye));
        m.Rig.Settle();

        var boxHere = Mirror(m.Client, box.Owner.Get<CharacterInventory>()!)!;
        // The link is checked from both ends and on both peers: the server's pair points at each
        // other, and so does the client's pair of copies. A link to an object of another world
        // would fail Assert.Same.
        Assert.Same(box.Stock, Match.Inv(m.A).PeerTrade);
        Assert.Same(Match.Inv(m.A), box.Stock!.PeerTrade);
        Assert.Same(boxHere, Match.Inv(mine).PeerTrade);
        Assert.Same(Match.Inv(mine), boxHere.PeerTrade);
        Assert.Equal(new[] { mine.Owner }, boxHere.Owner.Get<StockProbe>()!.OpenedBy);
        Assert.Empty(Mirror(m.Other, box.Owner.Get<CharacterInventory>()!)!.Owner.Get<StockProbe>()!.OpenedBy);
        Assert.Null(Match.Inv(m.On(m.Other, m.A)).PeerTrade);
    }

    [Fact]
    public void Items_saved_on_the_host_come_back_after_a_restart_as_the_servers_record_had_them()
    {
        // A fresh name for each run, so that runs at the same time or files left by an earlier one
        // cannot mix.
        string file = Path.Combine(Path.GetTempPath(), "vorka-pickup-save-" + Guid.NewGuid().ToString("N") + ".db");
        // Adds the save component to every world's managers. It is called after Start, when the
        // client worlds exist.
        void Saves(Match m)
        {
            foreach (var w in m.Rig.AllWorlds)
                In(w, () => Vorka.playerSave = w.FindByName("managers")!.Add<PlayerSave>());
        }
        try
        {
            using (var m = Start(file))
            {
                Saves(m);
                In(m.Rig.Host, () => Match.Inv(m.A).ServerGive(ItemFixture.Item(ItemCatalogue.Rifle), 1, 30));
                m.Rig.Settle();
                var mine = m.On(m.Client, m.A);
                Assert.Equal(1, Match.Held(mine, ItemCatalogue.Rifle));
                // A client that writes five grenades into its save gets what the server's record holds.
                string grenades = In(m.Client, () =>
                {
                    // The save is text with its parts divided by "^". Part 2 is replaced by an
                    // item list of five grenades, in the same grouped form as a backpack's
                    // content, and the rest stays as the client wrote it.
                    var text = Vorka.playerSave!.GetPlayerSaveToText(mine).Split('^');
                    text[2] = ItemFixture.Item(Grenade).ItemID + ",|5,|-1,|-1,|";
                    return string.Join('^', text);
                });
                In(m.Client, () => mine.CmdSaveCharacterData(grenades));
                m.Rig.Settle();
                // The forged save is not refused. It is accepted, and the second match shows that
                // the items stored came from the host's record.
                Assert.Equal(0, m.Refusals(nameof(CharacterSystem.CmdSaveCharacterData)));
            }
            using (var m = Start(file))
            {
                Saves(m);
                var mine = m.On(m.Client, m.A);
                // The new character starts without the rifle, so the one that appears after
                // loading must come from the file.
                Assert.Equal(0, Match.Held(m.A, ItemCatalogue.Rifle));
                In(m.Client, () => mine.LoadCharacterData(saveToHost: true));
                m.Rig.StepUntil(() => Match.Held(mine, ItemCatalogue.Rifle) == 1, what: "the saved rifle on the client");
                Assert.Equal(1, Match.Held(m.A, ItemCatalogue.Rifle));
                Assert.Equal(0, Match.Held(m.A, Grenade) + Match.Held(mine, Grenade));
            }
        }
        finally
        {
            // SQLite may leave its "-wal" and "-shm" files beside the database. The finally block
            // runs after both matches are disposed, and also when an assertion fails.
            foreach (var f in new[] { file, file + "-wal", file + "-shm" })
                if (File.Exists(f)) File.Delete(f);
        }
    }
}
