/*
 * Runs a host and its clients in one process and checks that what a character wears and holds
 * looks the same on the other peers. A test builds a Match, gives items first to the server's
 * record and then to the player's peer, acts on the player's copy and steps the rig until the
 * change has travelled. What travels is the equipment text, one catalogue index per slot with -1
 * for an empty one. The server holds it against its own record, so the tests also send forged and
 * far too many texts and take an item out of the record behind the player's back. Code that
 * depends on a current world runs through In.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Game.Content;
using Vorka.Game.Content.Characters;
using Vorka.Testing;
using static Vorka.Game.Tests.Items.EquipFixture;

namespace Vorka.Game.Tests.Items;

/// <summary>What a character wears and holds, as the other peers see it: host, two clients and a late joiner.</summary>
public class EquipmentNetTests
{
    /// <summary>
    /// Makes w the current world while f runs; the using leaves it again even when an assertion
    /// inside f throws. Calls nest: On enters its world again when it is used inside an outer In.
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

    /// <summary>A host and two clients in the item scene; the first client plays a person standing on the floor.</summary>
    internal sealed class Match : IDisposable
    {
        public readonly NetTestRig Rig = new(Install);
        public readonly World Player, Watcher;
        public readonly CharacterInventory Server;

        /// <summary>
        /// The order matters. The host must run before clients can join, and the player's
        /// connection id must exist before the spawn, which takes it to make that client the owner
        /// of the person.
        /// </summary>
        public Match()
        {
            Rig.StartHost(Scene);
            Player = Rig.AddClient();
            Watcher = Rig.AddClient();
            // The id is read in the player's world but used on the host, so both sides name the
            // same connection by it.
            int conn = In(Player, () => Player.Net.ClientConnection!.Id);
            Server = In(Rig.Host, () =>
            {
                var c = Rig.Host.Net.Spawn(Rig.Host.Templates.Get(Person), new Vector3(0, 0.05f, 0), Quaternion.Identity, conn)!.Get<PlayerCharacter>()!;
                c.NetID = conn;
                c.UserID = Player.Name + "-user";
                c.UserName = "P" + conn;
                c.CmdGetAuthorized(conn);
                Rig.Host.Net.SetPlayerObject(conn, c.Owner);
                return c.Get<CharacterInventory>()!;
            });
            // The tests dereference On(...)! straight after construction, so both copies must
            // exist by now. The player's must also report IsMine, since it is the one that equips
            // and sends.
            Rig.StepUntil(() => On(Player) is { character.IsMine: true } && On(Watcher) != null, what: "the person on both clients");
        }

        /// <summary>
        /// Finds the copy by the server's NetId anew on each call. The answer is null until the
        /// person has spawned in w, which the late joiner test waits on; for the host's world it is
        /// the host's own object.
        /// </summary>
        public CharacterInventory? On(World w) => In(w, () => w.Net.FindIdentity(Server.NetId)?.Owner.Get<CharacterInventory>());

        /// <summary>The server puts an item into its record; the player's peer gets it as the delivery would bring it.</summary>
        public ItemCollector Give(string name)
        {
            // Record first, player second: the server accepts a worn item only if its record holds
            // it, so a text sent before this would be refused.
            In(Rig.Host, () => Assert.NotNull(Server.ServerGive(Item(name), 1, -1)));
            Rig.Settle();
            var mine = On(Player)!;
            // If the entry has already reached the player it is reused; adding it again would
            // stack or double it. Otherwise it is added here, and adding equips it in a free slot
            // of its kind.
            return In(Player, () => mine.GetItemCollectorByItemIndex(Item(name).ItemIndex) ?? mine.AddItemByItemData(Item(name), 1, -1, -1)!);
        }

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// The pair is the item index the slot names and whether a model shows there, so (-1, false)
    /// means an empty slot with nothing left hanging on it.
    /// </summary>
    private static (int Index, bool Model) Shows(World w, CharacterInventory inv, string slot) => In(w, () => EquipFixture.Shows(Slot(inv, slot)));

    [Fact]
    public void A_vest_worn_and_a_rifle_in_hand_are_seen_by_the_host_the_other_client_and_a_late_joiner()
    {
        using var m = new Match();
        // The indices are read on the host and compared with slots in other worlds, which works
        // because an item has the same catalogue index on these peers.
        var vest = In(m.Rig.Host, () => Item(ItemCatalogue.Vest).ItemIndex);
        var rifle = In(m.Rig.Host, () => Item(ItemCatalogue.Rifle).ItemIndex);
        m.Give(ItemCatalogue.Vest);
        var gun = m.Give(ItemCatalogue.Rifle);
        var mine = m.On(m.Player)!;
        // Only the player's peer takes the rifle in hand. The others can learn of it only through
        // the text it sends.
        In(m.Player, () => mine.ToggleUseEquipped(gun));
        m.Rig.StepUntil(() => In(m.Watcher, () => Hand(m.On(m.Watcher)!).ItemIndex) == rifle, what: "the rifle in hand on the other client");
        m.Rig.Settle();

        // Joins after the change has gone out and settled, so it cannot have seen the change
        // itself and must get the present state on joining.
        var late = m.Rig.AddClient();
        m.Rig.StepUntil(() => m.On(late) != null, what: "the person on the late joiner");
        m.Rig.Settle();
        foreach (var w in new[] { m.Rig.Host, m.Watcher, late })
        {
            var copy = m.On(w)!;
            Assert.Equal((vest, true), Shows(w, copy, "ArmorSlot"));
            Assert.Equal((rifle, true), Shows(w, copy, EquipmentSlots.HandSlot));
            // Held, it is not also on the back.
            Assert.Equal((-1, false), Shows(w, copy, "PrimaryGunSlot1"));
            Assert.Same(In(w, () => Hand(copy).GetEquipped()), copy.TDEquipment);
            // Nobody else has the player's first-person tool.
            Assert.Null(copy.FPSEquipment?.CollectorSlot);
        }
        // The player itself sees its tool in view, and its own body and what it wears are hidden in first person.
        Assert.IsType<FPSWeaponEquipment>(mine.FPSEquipment);
        Assert.False(In(m.Player, () => mine.FPSObject!.HiddenByView));
        Assert.True(In(m.Player, () => Slot(mine, "ArmorSlot").HiddenByView));
        // The same slot on the watcher stays visible, so hiding belongs to the player's own view
        // and does not travel.
        Assert.False(In(m.Watcher, () => Slot(m.On(m.Watcher)!, "ArmorSlot").HiddenByView));
        // The server reads the armour of what its record says the character wears.
        Assert.Equal(In(m.Rig.Host, () => Item(ItemCatalogue.Vest).ItemEquip!.Armor), In(m.Rig.Host, () => m.Server.GetArmor(EquipType.Armor)));
        Assert.Empty(m.Rig.AllErrors());
    }

    [Fact]
    public void The_equipment_text_arrives_when_every_unreliable_packet_is_lost()
    {
        using var m = new Match();
        // Sent once per change and never again: it must not travel where packets may be dropped.
        m.Rig.Network!.UnreliableLoss = 1.0;
        var vest = In(m.Rig.Host, () => Item(ItemCatalogue.Vest).ItemIndex);
        m.Give(ItemCatalogue.Vest);
        // Longer than the one second between sends of the inventory's fields, so at least one send
        // falls inside the wait.
        m.Rig.StepSeconds(1.5);
        Assert.Equal((vest, true), Shows(m.Watcher, m.On(m.Watcher)!, "ArmorSlot"));
    }

    /// <summary>
    /// The names double as the case labels of the switch below. A name without a case would send a
    /// text with only the vest, which is an honest one, so the two lists must be kept in step.
    /// </summary>
    public static TheoryData<string> Forgeries => new()
    {
        "a helmet it does not hold",
        "the rifle on its head",
        "two rifles while holding one",
        "the rifle in the first-person slot",
        "a value that is no number",
        "a catalogue position past the end",
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_forged_equipment_text_is_refused_with_one_line_and_changes_nothing_anywhere(string forgery)
    {
        using var m = new Match();
        m.Give(ItemCatalogue.Vest);
        m.Give(ItemCatalogue.Rifle);
        // An empty slot reads -1, so any index from 0 up means the rifle has arrived. Without the
        // wait the snapshots below could be taken before the honest state is complete.
        m.Rig.StepUntil(() => In(m.Watcher, () => Slot(m.On(m.Watcher)!, "PrimaryGunSlot1").ItemIndex) >= 0, what: "the rifle worn on the other client");
        m.Rig.Settle();
        var mine = m.On(m.Player)!;
        // The server's stored text and the text made anew from the watcher's slots are separate
        // witnesses: one shows that the server took nothing in, the other that nothing was passed
        // on.
        var stored = m.Server.StickerTextData;
        var watched = In(m.Watcher, () => m.On(m.Watcher)!.GenStickerTextData());

        // Starts from a believable text, the vest worn and the other slots -1, and adds one lie.
        // The rifle's back slot is -1 as well unless a case fills it, so a text accepted only in
        // part would still show, by taking the rifle off the back.
        var text = In(m.Player, () =>
        {
            var v = Enumerable.Repeat("-1", mine.itemStickers.Length).ToArray();
            void Put(string slot, string value) => v[Slot(mine, slot).Index] = value;
            string rifle = Item(ItemCatalogue.Rifle).ItemIndex.ToString();
            Put("ArmorSlot", Item(ItemCatalogue.Vest).ItemIndex.ToString());
            switch (forgery)
            {
                case "a helmet it does not hold": Put("HeadSlot", Item(ItemCatalogue.Helmet).ItemIndex.ToString()); break;
                case "the rifle on its head": Put("HeadSlot", rifle); break;
                // Either slot may hold a rifle by itself. Only the count gives it away: two shown,
                // one in the record.
                case "two rifles while holding one": Put("PrimaryGunSlot1", rifle); Put(EquipmentSlots.HandSlot, rifle); break;
                case "the rifle in the first-person slot": Put(EquipmentSlots.ViewSlot, rifle); break;
                // A reader of floating-point numbers would take this as 1000; as a plain integer
                // it does not parse.
                case "a value that is no number": Put("HeadSlot", "1e3"); break;
                case "a catalogue position past the end": Put("HeadSlot", "4000"); break;
            }
            return string.Join(",", v) + ",";
        });
        // A hostile client sends it many times over.
        for (int i = 0; i < 20; i++) In(m.Player, () => mine.CmdUpdateOtherInventory(text));
        // Waits past the once-a-second send, so a wrongly accepted text would have had time to
        // reach the watcher.
        m.Rig.StepSeconds(1.2);

        Assert.Equal(stored, m.Server.StickerTextData);
        Assert.Equal(watched, In(m.Watcher, () => m.On(m.Watcher)!.GenStickerTextData()));
        // Twenty refusals cost one line, so a client that repeats itself cannot flood the host's
        // log.
        Assert.Equal(1, m.Rig.CountLines(m.Rig.Host, "the equipment text"));
        Assert.Empty(m.Rig.AllErrors());
    }

    [Fact]
    public void A_flood_of_honest_looking_texts_is_cut_to_the_allowance_with_one_line()
    {
        using var m = new Match();
        m.Give(ItemCatalogue.Vest);
        var mine = m.On(m.Player)!;
        // Both texts are honest by themselves: bare shows nothing and worn shows only the vest the
        // record holds. Whatever is cut is therefore cut for its rate and not for its content.
        var (worn, bare) = In(m.Player, () =>
        {
            var v = Enumerable.Repeat("-1", mine.itemStickers.Length).ToArray();
            string none = string.Join(",", v) + ",";
            v[Slot(mine, "ArmorSlot").Index] = Item(ItemCatalogue.Vest).ItemIndex.ToString();
            return (string.Join(",", v) + ",", none);
        });
        // Two hundred changes inside a sixth of a second: far past what hands can do.
        for (int i = 0; i < 200; i++)
        {
            // Even turns send bare and odd ones worn. The vest is on at the start, so each text
            // differs from the one before and none can be passed over as a repeat.
            In(m.Player, () => mine.CmdUpdateOtherInventory(i % 2 == 0 ? bare : worn));
            // One step per twenty texts makes ten steps for the two hundred.
            if (i % 20 == 19) m.Rig.Step();
        }
        m.Rig.Settle();
        Assert.Equal(1, m.Rig.CountLines(m.Rig.Host, "more equipment texts than it may send"));
        Assert.Empty(m.Rig.AllErrors());
    }

    /// <summary>
    /// The damage expected from 100 points with no armour: scaled by the zone, cut to a whole
    /// number and held at 255 to fit a byte. A multiplier of 1.5 gives 150, one of 3 gives 255 and
    /// not 300.
    /// </summary>
    private static byte Unarmoured(HitMark zone) => (byte)Math.Min(255f, MathF.Truncate(100 * zone.DamageMult));

    [Fact]
    public void What_leaves_the_servers_record_leaves_every_peers_view_and_the_armour()
    {
        using var m = new Match();
        var vest = In(m.Rig.Host, () => Item(ItemCatalogue.Vest));
        m.Give(ItemCatalogue.Vest);
        m.Rig.StepUntil(() => In(m.Watcher, () => Slot(m.On(m.Watcher)!, "ArmorSlot").ItemIndex) == vest.ItemIndex, what: "the vest on the other client");
        Assert.True(In(m.Rig.Host, () => m.Server.GetArmor(EquipType.Armor)) > 0);
        // The body's hit zone under the vest takes off what the vest absorbs.
        var chest = In(m.Rig.Host, () => m.Server.Owner.GetAllInChildren<HitMark>().First(z => z.Armor?.equipType == EquipType.Armor));
        Assert.True(In(m.Rig.Host, () => chest.ScaledDamage(100)) < Unarmoured(chest));

        // The record loses the vest (as a drop does) while the player's peer goes on claiming it.
        In(m.Rig.Host, () => Assert.Equal(1, m.Server.TakeFromRecord(vest, 1, -1).Taken));
        // The inventory's fields go out once a second.
        m.Rig.StepSeconds(1.2);
        Assert.Equal(0f, In(m.Rig.Host, () => m.Server.GetArmor(EquipType.Armor)));
        // Equal to the bare value and not merely higher than before, so no remainder of the vest's
        // protection is left in the hit zone.
        Assert.Equal(Unarmoured(chest), In(m.Rig.Host, () => chest.ScaledDamage(100)));
        Assert.Equal((-1, false), Shows(m.Watcher, m.On(m.Watcher)!, "ArmorSlot"));
        // The host draws the person too, so its own slot must empty along with the watcher's.
        Assert.Equal((-1, false), Shows(m.Rig.Host, m.Server, "ArmorSlot"));
    }
}
