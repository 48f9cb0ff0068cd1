/*
 * Exercises equipping on a single offline peer, where a call on the inventory can be followed at
 * once into its slots, its text and its models. A test takes a person from Offline, enters the
 * world, adds items that equip themselves, and then toggles, swaps, drops or feeds in a text. The
 * same state is kept in several places, namely the entry's EquipIndex and InUse, the slot's item
 * and model, and the generated text, and the tests check that these agree. Models and the
 * first-person tool are mostly read after a Step.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Game.Content;
using Vorka.Game.Content.Characters;
using static Vorka.Game.Tests.Items.EquipFixture;

namespace Vorka.Game.Tests.Items;

/// <summary>Equipping, the item in hand and the equipment text on one peer, with the game's own person and items.</summary>
public class EquipmentTests
{
    private static int SlotIndex(CharacterInventory inv, string name) => Slot(inv, name).Index;

    /// <summary>
    /// The text puts a comma after the last value too. Without the trim, Split would give one empty
    /// string more than there are slots and the length checks would fail.
    /// </summary>
    private static string[] Text(CharacterInventory inv) => inv.GenStickerTextData().TrimEnd(',').Split(',');

    [Fact]
    public void The_rifle_in_hand_shows_only_in_the_hand_and_its_tool_is_in_view_with_its_rounds()
    {
        var (h, inv) = Offline();
        // Using declarations end in reverse order, so the world is left before the harness that
        // owns it is disposed.
        using var _h = h;
        using var _s = h.Enter();
        var rifle = Item(ItemCatalogue.Rifle);
        // The third argument is the entry's number tag, which for a gun is its loaded rounds. The
        // 17 comes back below as the tool's Ammo.
        var entry = inv.AddItemByItemData(rifle, 1, 17, -1)!;
        // Added, it equips itself on the back.
        Assert.Equal(SlotIndex(inv, "PrimaryGunSlot1"), entry.EquipIndex);
        Assert.Equal((rifle.ItemIndex, true), Shows(Slot(inv, "PrimaryGunSlot1")));
        Assert.Equal(rifle.ItemIndex.ToString(), Text(inv)[SlotIndex(inv, "PrimaryGunSlot1")]);

        inv.ToggleUseEquipped(entry);
        h.Step();
        var text = Text(inv);
        Assert.Equal(inv.itemStickers.Length, text.Length);
        // The index may stand in the hand's place alone. If the back slot kept it as well, other
        // peers would draw two rifles and the server would count more than the record holds.
        for (int i = 0; i < text.Length; i++)
            Assert.Equal(i == Hand(inv).Index ? rifle.ItemIndex.ToString() : "-1", text[i]);
        Assert.True(entry.InUse);
        Assert.False(Slot(inv, "PrimaryGunSlot1").IsVisible);
        Assert.Same(Hand(inv).GetEquipped(), inv.TDEquipment);
        var tool = Assert.IsType<FPSWeaponEquipment>(inv.FPSEquipment);
        // The tool is bound to the very entry, not to a copy, so the rounds it shows are those of
        // this rifle and not of another of the same kind.
        Assert.Same(entry, tool.CollectorSlot);
        Assert.Equal(17, tool.Ammo);
        Assert.Same(inv.FPSObject!.Owner, tool.Owner.Parent);
        // The player's own first-person tool is what the controller fires.
        Assert.Same(tool.Owner, inv.Get<FPSController>()!.FPSItem());
    }

    [Fact]
    public void Equipping_fills_the_empty_slot_of_a_kind_then_replaces_the_last_and_an_item_that_cannot_be_held_is_not_taken_in_hand()
    {
        var (h, inv) = Offline();
        using var _h = h;
        using var _s = h.Enter();
        var rifle = Item(ItemCatalogue.Rifle);
        var first = inv.AddItemByItemData(rifle, 1, -1, -1)!;
        var second = inv.AddItemByItemData(rifle, 1, -1, -1)!;
        var third = inv.AddItemByItemData(rifle, 1, -1, -1)!;
        // The first rifle takes slot 1 and the second slot 2. The third finds neither free and
        // takes the last, so the second falls back to -1 but stays in the bag.
        Assert.Equal(SlotIndex(inv, "PrimaryGunSlot1"), first.EquipIndex);
        Assert.Equal(SlotIndex(inv, "PrimaryGunSlot2"), third.EquipIndex);
        Assert.Equal(-1, second.EquipIndex);
        Assert.Same(third, Slot(inv, "PrimaryGunSlot2").itemCollector);
        h.Step();
        // Counted after a step. One child means the second rifle's model did not stay beneath the
        // third's.
        Assert.Single(Slot(inv, "PrimaryGunSlot2").Owner.Transform.Children.ToArray());
        // Equipping what is worn again leaves it where it is rather than doubling it.
        inv.EquipItemByCollector(first);
        Assert.Equal(SlotIndex(inv, "PrimaryGunSlot1"), first.EquipIndex);
        // Three rifles are held but only two are worn, and equipping the first again must not make
        // it three.
        Assert.Equal(2, Text(inv).Count(v => v == rifle.ItemIndex.ToString()));

        var vest = inv.AddItemByItemData(Item(ItemCatalogue.Vest), 1, -1, -1)!;
        Assert.Equal((Item(ItemCatalogue.Vest).ItemIndex, true), Shows(Slot(inv, "ArmorSlot")));
        // An unchanged count shows that the refused toggle did nothing at all, rather than taking
        // the vest in hand and putting it back.
        int before = inv.UpdateCount;
        inv.ToggleUseEquipped(vest);
        Assert.Equal(before, inv.UpdateCount);
        Assert.False(vest.InUse);
        Assert.Null(Hand(inv).GetEquipped());
    }

    [Fact]
    public void Unequipping_the_held_rifle_empties_its_slot_the_hand_and_the_view()
    {
        var (h, inv) = Offline();
        using var _h = h;
        using var _s = h.Enter();
        var entry = inv.AddItemByItemData(Item(ItemCatalogue.Rifle), 1, -1, -1)!;
        inv.ToggleUseEquipped(entry);
        h.Step();
        inv.UnEquipItem(entry);
        h.Step();
        Assert.Equal(-1, entry.EquipIndex);
        Assert.False(entry.InUse);
        Assert.All(Text(inv), v => Assert.Equal("-1", v));
        Assert.True(Slot(inv, "PrimaryGunSlot1").IsEmpty());
        Assert.True(Hand(inv).IsEmpty());
        Assert.Null(inv.TDEquipment);
        // Holds both when no tool is in view and when the default hands are, since those are bound
        // to no entry.
        Assert.Null(inv.FPSEquipment?.CollectorSlot);
        // Still held in the bag: only the slot gave it up.
        Assert.Contains(entry, inv.Items);
    }

    [Fact]
    public void A_rifle_held_after_its_slot_went_to_another_leaves_the_hand_when_it_is_dropped()
    {
        var (h, inv) = Offline();
        using var _h = h;
        using var _s = h.Enter();
        var rifle = Item(ItemCatalogue.Rifle);
        inv.AddItemByItemData(rifle, 1, -1, -1);
        // Takes PrimaryGunSlot2, the first rifle being in slot 1. The third rifle will push out
        // this one and not the first.
        var held = inv.AddItemByItemData(rifle, 1, -1, -1)!;
        inv.ToggleUseEquipped(held);
        // A third rifle takes the last slot of its kind, the held one's.
        inv.AddItemByItemData(rifle, 1, -1, -1);
        Assert.Equal(-1, held.EquipIndex);
        Assert.True(held.InUse);
        // The entry is in hand but has no slot any more, so its EquipIndex of -1 leads nowhere.
        // The hand has to be emptied because the entry is in use, not because a slot was cleared.
        inv.RemoveItemByCollector(held, 1);
        h.Step();
        Assert.Null(Hand(inv).GetEquipped());
        Assert.Null(inv.FPSEquipment?.CollectorSlot);
        // The two rifles still in the bag stay on the back, so dropping the third has not cleared
        // a slot that belongs to another.
        Assert.Equal(2, Text(inv).Count(v => v == rifle.ItemIndex.ToString()));
    }

    public static TheoryData<string, string, string> Swaps => new()
    {
        // from slot, onto slot, what: both full exchange; one empty moves; a slot of another kind takes nothing.
        { "PrimaryGunSlot1", "PrimaryGunSlot2", "both" },
        { "PrimaryGunSlot1", "PrimaryGunSlot2", "one" },
        { "PrimaryGunSlot1", "HeadSlot", "one" },
    };

    [Theory]
    [MemberData(nameof(Swaps))]
    public void Swapping_slots_leaves_each_entry_in_exactly_one_slot_of_its_kind(string from, string onto, string filled)
    {
        var (h, inv) = Offline();
        using var _h = h;
        using var _s = h.Enter();
        var rifle = Item(ItemCatalogue.Rifle);
        var a = inv.AddItemByItemData(rifle, 1, -1, -1)!;
        // Equips itself in the second gun slot, slot 1 being taken by a. In the "one" rows it
        // stays null and the target slot is empty.
        var b = filled == "both" ? inv.AddItemByItemData(rifle, 1, -1, -1) : null;
        var slotA = Slot(inv, from);
        var slotB = Slot(inv, onto);
        // Decides which half of the checks applies: only a target of the gun kind may take the
        // rifle, so the HeadSlot row must end where it began.
        bool fits = slotB.equipType == EquipType.PrimaryGun;
        inv.SwapEquppedSticker(slotA, slotB);
        h.Step();

        if (!fits)
        {
            Assert.Equal(slotA.Index, a.EquipIndex);
            Assert.Equal((rifle.ItemIndex, true), Shows(slotA));
            Assert.True(slotB.IsEmpty());
            return;
        }
        Assert.Equal(slotB.Index, a.EquipIndex);
        Assert.Same(a, slotB.itemCollector);
        Assert.Equal((rifle.ItemIndex, true), Shows(slotB));
        if (b != null)
        {
            Assert.Equal(slotA.Index, b.EquipIndex);
            Assert.Same(b, slotA.itemCollector);
            Assert.Equal((rifle.ItemIndex, true), Shows(slotA));
        }
        else
        {
            // The entry, the index and the emptiness are checked apart, since a slot that forgets
            // just one of them would still claim the moved rifle somewhere.
            Assert.True(slotA.IsEmpty());
            Assert.Null(slotA.itemCollector);
            Assert.Equal(-1, slotA.ItemIndex);
        }
        // Every entry named by one slot, every slot naming one entry, and the text showing as many as are worn.
        foreach (var s in inv.itemStickers.Where(s => s.equipType == EquipType.PrimaryGun))
            Assert.True(inv.Items.Count(e => e.EquipIndex == s.Index) <= 1);
        Assert.Equal(b == null ? 1 : 2, Text(inv).Count(v => v == rifle.ItemIndex.ToString()));
        // Counts the equipment models under the slots. A model left behind by the swap would show
        // here even when entries and text are right.
        Assert.Equal(b == null ? 1 : 2, inv.itemStickers.Sum(s => s.Owner.Transform.Children.Count(c => c.Owner.Get<ItemEquipment>() != null)));
    }

    public static TheoryData<string, string, string> Texts => new()
    {
        // what the text says for the head slot and the back slot, with how many values after the slots → what the back shows
        { "", "", "helmet" },
        { "-1", "-1", "nothing" },
        { "x", "RIFLE", "rifle" },
        { "skip", "RIFLE", "rifle" },
        { "-1", "99999", "helmet" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void An_equipment_text_fills_and_empties_slots_and_ignores_what_it_cannot_place(string headValue, string backValue, string expected)
    {
        var (h, inv) = Offline();
        using var _h = h;
        using var _s = h.Enter();
        var rifle = Item(ItemCatalogue.Rifle);
        var helmet = Item(ItemCatalogue.Helmet);
        var head = Slot(inv, "HeadSlot");
        var back = Slot(inv, "PrimaryGunSlot1");
        // Builds a text in which only the head and back slots carry a value. The others are empty
        // strings, which name nothing and so leave their slots alone. The extra values name the
        // helmet, so reading past the slots would have something real to place.
        string TextOf(string headText, string backText, int extra)
        {
            var values = new string[inv.itemStickers.Length + extra];
            Array.Fill(values, "");
            values[head.Index] = headText;
            values[back.Index] = backText;
            for (int i = inv.itemStickers.Length; i < values.Length; i++) values[i] = helmet.ItemIndex.ToString();
            return string.Join(",", values) + ",";
        }
        // Something shown before, so that "changes nothing" can be told from "empties".
        inv.onReceivedStickers(TextOf(helmet.ItemIndex.ToString(), helmet.ItemIndex.ToString(), 0));
        // Two empty table values stand for a wholly empty text, so one empty value inside a full
        // text needs a name of its own, "skip". RIFLE is filled in here because the index is known
        // only once the catalogue is loaded.
        string text = headValue == "" && backValue == "" ? "" : TextOf(headValue == "skip" ? "" : headValue, backValue.Replace("RIFLE", rifle.ItemIndex.ToString()), extra: 5);
        inv.onReceivedStickers(text);
        h.Step();
        var shown = expected switch { "rifle" => (rifle.ItemIndex, true), "helmet" => (helmet.ItemIndex, true), _ => (-1, false) };
        Assert.Equal(shown, Shows(back));
        // A value that names nothing for the head slot leaves it; -1 empties it.
        Assert.Equal(headValue == "-1" ? (-1, false) : (helmet.ItemIndex, true), Shows(head));
        // Values past the slots are ignored.
        Assert.Equal(inv.itemStickers.Length, inv.GenStickerTextData().Count(c => c == ','));
    }

    [Fact]
    public void Worn_and_held_models_hang_on_the_joints_and_follow_them()
    {
        var (h, inv) = Offline();
        using var _h = h;
        using var _s = h.Enter();
        var entry = inv.AddItemByItemData(Item(ItemCatalogue.Rifle), 1, -1, -1)!;
        inv.AddItemByItemData(Item(ItemCatalogue.Helmet), 1, -1, -1);
        inv.ToggleUseEquipped(entry);
        h.Step();
        var rig = inv.Get<HumanBodyRig>()!;
        var held = Hand(inv).GetEquipped()!.Transform;
        var helmet = Slot(inv, "HeadSlot").GetEquipped()!.Transform;
        // Being children of the joints is what makes the models follow the pose; nothing has to
        // copy positions from frame to frame.
        Assert.True(held.IsChildOf(rig.Right.Wrist));
        Assert.True(helmet.IsChildOf(rig.Head));
        // The barrel lies along the forearm, whatever the pose; raising the arm carries the gun with it.
        var wrist = rig.Right.Wrist;
        // The model's barrel is its +Z and the forearm runs along the wrist's -Y. A dot product
        // above 0.99 allows about 8 degrees between them.
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, held.Rotation), Vector3.Transform(-Vector3.UnitY, wrist.Rotation)) > 0.99f);
        // The first check alone would let the gun roll about its barrel. Matching its up axis to
        // the wrist's +Z fixes the roll too.
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitY, held.Rotation), Vector3.Transform(Vector3.UnitZ, wrist.Rotation)) > 0.99f);
        var before = held.Position;
        // No step follows: the gun's world position must change through the parent chain as soon
        // as the shoulder turns.
        rig.Right.Shoulder.LocalRotation = MathUtil.FromEulerDegrees(-90f, 0f, 0f);
        Assert.True(Vector3.Distance(before, held.Position) > 0.3f, $"gun stayed at {held.Position}");
    }

    [Fact]
    public void Armour_is_the_catalogues_value_for_what_the_slot_shows_while_the_record_holds_it()
    {
        var (h, inv) = Offline();
        using var _h = h;
        using var _s = h.Enter();
        var vest = Item(ItemCatalogue.Vest);
        Assert.Equal(0f, inv.GetArmor(EquipType.Armor));
        inv.AddItemByItemData(vest, 1, -1, -1);
        Assert.Equal(vest.ItemEquip!.Armor, inv.GetArmor(EquipType.Armor));
        Assert.True(vest.ItemEquip.Armor > 0);
        // The attached copy's value is not what counts.
        Slot(inv, "ArmorSlot").GetEquipped()!.Armor = 1f;
        Assert.Equal(vest.ItemEquip.Armor, inv.GetArmor(EquipType.Armor));
        // Shown by a text but not held: no armour.
        inv.RemoveItem(vest, 1);
        var shown = Enumerable.Repeat("-1", inv.itemStickers.Length).ToArray();
        shown[Slot(inv, "ArmorSlot").Index] = vest.ItemIndex.ToString();
        inv.onReceivedStickers(string.Join(",", shown) + ",");
        Assert.Equal((vest.ItemIndex, true), Shows(Slot(inv, "ArmorSlot")));
        // The slot still shows the vest, as the line above proves, so the zero can only come from
        // the record no longer holding it.
        Assert.Equal(0f, inv.GetArmor(EquipType.Armor));
    }

    [Fact]
    public void With_empty_hands_the_default_hands_come_into_view_bound_to_no_entry()
    {
        var (h, inv) = Offline();
        using var _h = h;
        using var _s = h.Enter();
        Assert.NotNull(inv.DefaultHand);
        // The default hands come into view during a step, not on creation, so the checks have to
        // wait for one.
        h.Step();
        Assert.NotNull(inv.FPSEquipment);
        Assert.Null(inv.FPSEquipment!.CollectorSlot);
        Assert.Null(inv.collectorAttachedTemp);
        // Taking the rifle in hand replaces them; putting it away brings them back.
        var entry = inv.AddItemByItemData(Item(ItemCatalogue.Rifle), 1, -1, -1)!;
        inv.ToggleUseEquipped(entry);
        h.Step();
        Assert.Same(entry, inv.FPSEquipment!.CollectorSlot);
        // One child under the view means the hands were replaced by the rifle and not left beneath
        // it.
        Assert.Single(inv.FPSObject!.Owner.Transform.Children.ToArray());
        inv.UnEquipItem(entry);
        h.Step();
        Assert.NotNull(inv.FPSEquipment);
        // A tool in view with no entry is how the default hands are told from a held item; the
        // rifle's tool would still name its entry.
        Assert.Null(inv.FPSEquipment!.CollectorSlot);
    }
}
