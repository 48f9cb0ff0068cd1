/*
 * Checks the inventory as a list of entries, adding, stacking, removing and overwriting, and the
 * text it is saved and sent as. That text is four lists parted by bars, holding ids, counts,
 * number tags and shortcuts, with values at the same position describing the same entry. Tests add
 * entries through AddItemByItemData, which merges and obeys the slot limit, or through the text
 * readers, and then compare Items or the text made anew. A reader either refuses a malformed text
 * before touching the list or goes through it and skips what it cannot use.
 */
using Vorka.Game.Content;

namespace Vorka.Game.Tests.Items;

/// <summary>The inventory's list operations and its text, on one peer without a network.</summary>
public class InventoryListTests
{
    private static string Text(CharacterInventory inv) => inv.GetItemDataText();

    private static (Testing.WorldHarness, CharacterInventory) Setup() => ItemFixture.Offline();

    [Fact]
    public void Stackable_items_merge_and_others_take_one_entry_of_one_each()
    {
        var (h, inv) = Setup();
        using var _h = h;
        using var _s = h.Enter();
        var ammo = ItemFixture.Item(ItemCatalogue.RifleAmmo);
        var vest = ItemFixture.Item(ItemCatalogue.Vest);
        int before = inv.UpdateCount;
        // Both calls must return the same entry, so a caller's reference stays good while the
        // stack grows from 5 to 10.
        Assert.Same(inv.AddItemByItemData(ammo, 5, -1, -1), inv.AddItemByItemData(ammo, 5, -1, -1));
        inv.AddItemByItemData(vest, 3, -1, -1);
        inv.AddItemByItemData(vest, 3, -1, -1);
        // A vest does not stack, so asking for 3 makes one entry of 1 and two calls make two
        // entries. The count asked for is not spread over further entries.
        Assert.Equal(new[] { (ammo.ItemID, 10), (vest.ItemID, 1), (vest.ItemID, 1) }, inv.Items.Select(e => (e.Item!.ItemID, e.Num)));
        // Entries point at the catalogue's own definitions.
        Assert.Same(ammo, inv.Items[0].Item);
        // Four successful adds must raise the count by at least four. It is a lower bound because
        // one add may report more than one change.
        Assert.True(inv.UpdateCount >= before + 4);
        // Nothing for a count below one, an unknown item or no item.
        Assert.Null(inv.AddItemByItemData(ammo, 0, -1, -1));
        Assert.Null(inv.AddItemByItemData(null!, 1, -1, -1));
        Assert.Equal(3, inv.Items.Count);
    }

    [Fact]
    public void A_full_inventory_refuses_new_entries_but_still_stacks()
    {
        var (h, inv) = Setup();
        using var _h = h;
        using var _s = h.Enter();
        // The limit counts entries, not pieces: ammo and vest fill it, whatever the size of the
        // ammo stack.
        inv.LimitedSlot = 2;
        var ammo = ItemFixture.Item(ItemCatalogue.RifleAmmo);
        var vest = ItemFixture.Item(ItemCatalogue.Vest);
        var helmet = ItemFixture.Item(ItemCatalogue.Helmet);
        inv.AddItemByItemData(ammo, 5, -1, -1);
        inv.AddItemByItemData(vest, 1, -1, -1);
        // AddItemTest only asks and changes nothing. Its answer has to match what the add below it
        // does, or a caller would promise room that is not there.
        Assert.False(inv.AddItemTest(helmet, 1));
        Assert.Null(inv.AddItemByItemData(helmet, 1, -1, -1));
        // More ammo needs no new entry, so a full inventory still takes it.
        Assert.True(inv.AddItemTest(ammo, 5));
        Assert.Equal(10, inv.AddItemByItemData(ammo, 5, -1, -1)!.Num);
        // Text reading ignores the limit: a saved inventory comes back whole.
        inv.AddItemByItemDataNoLimit(helmet, 1, -1, -1);
        Assert.Equal(3, inv.Items.Count);
    }

    public static TheoryData<string, int, bool, int[]> Removals => new()
    {
        // what, how many, answer, counts left
        { "part of a stack", 3, true, new[] { 2 } },
        { "all of it", 5, true, Array.Empty<int>() },
        { "more than there is", 7, true, Array.Empty<int>() },
        { "nothing", 0, false, new[] { 5 } },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Removing_takes_at_most_what_an_entry_has_and_drops_the_empty_entry(string what, int num, bool answer, int[] left)
    {
        var (h, inv) = Setup();
        using var _h = h;
        using var _s = h.Enter();
        var ammo = ItemFixture.Item(ItemCatalogue.RifleAmmo);
        inv.AddItemByItemData(ammo, 5, -1, -1);
        // Compared by hand so that a failure can name the row. Asking for 7 of 5 removes the 5 and
        // still answers true, so true means something was taken, not that the full number was.
        Assert.True(answer == inv.RemoveItem(ammo, num), what);
        Assert.Equal(left, inv.Items.Select(e => e.Num));
        Assert.False(inv.RemoveItem(ItemFixture.Item(ItemCatalogue.Helmet), 1));
    }

    [Fact]
    public void Removing_an_equipped_entry_empties_its_slot_and_starter_items_fill_shortcuts_in_order()
    {
        var (h, _) = ItemFixture.Offline();
        using var _h = h;
        using var _s = h.Enter();
        // Uses the Slotted template instead of the fixture's usual inventory, because this test
        // needs equipment slots to wear the vest in.
        var inv = h.World.Create(ItemFixture.Slotted, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity).Get<CharacterInventory>()!;
        h.Step();
        var vest = ItemFixture.Item(ItemCatalogue.Vest);
        var worn = inv.AddItemByItemData(vest, 1, -1, -1)!;
        // Fetched while the vest is worn, since the lookup goes through the entry; the reference
        // is kept to see the slot empty afterwards.
        var slot = inv.GetStickerByItemCollector(worn);
        Assert.NotNull(slot);
        Assert.Equal(vest.ItemIndex, slot!.ItemIndex);
        Assert.True(inv.RemoveItemByCollector(worn, 1));
        Assert.Equal(-1, slot.ItemIndex);
        // Split first, so that whole values are compared. Searching the raw text for an index of 1
        // would also hit the 1 in -1.
        Assert.DoesNotContain(vest.ItemIndex.ToString(), inv.GenStickerTextData().Split(','));

        // A package naming no item uses up no shortcut; the first weapon decides what is in hand.
        inv.StarterItems = new[]
        {
            new ItemDataPackage { item = null, Num = 1 },
            new ItemDataPackage { item = ItemFixture.Item(ItemCatalogue.Bandage), Num = 3 },
            new ItemDataPackage { item = ItemFixture.Item(ItemCatalogue.Rifle), Num = 1 },
            new ItemDataPackage { item = ItemFixture.Item(ItemCatalogue.Knife), Num = 1 },
        };
        inv.SetupStarterItem();
        // The triples are name, count and shortcut. The package without an item is passed over, so
        // the bandage gets shortcut 0 and not 1, and the rifle and knife follow with 1 and 2.
        Assert.Equal(new[] { (ItemCatalogue.Bandage, 3, 0), (ItemCatalogue.Rifle, 1, 1), (ItemCatalogue.Knife, 1, 2) },
            inv.Items.Select(e => (e.Item!.ItemName, e.Num, e.Shortcut)));
        // Single also proves that the knife, a weapon too but later in the list, was not taken in
        // hand besides the rifle.
        Assert.Equal(ItemCatalogue.Rifle, inv.Items.Single(e => e.InUse).Item!.ItemName);
    }

    [Fact]
    public void The_text_lists_ids_counts_tags_and_shortcuts_and_reads_back_the_same()
    {
        var (h, inv) = Setup();
        using var _h = h;
        using var _s = h.Enter();
        // Four empty lists still need their three bars. This is the valid text of an empty
        // inventory, unlike a text with nothing in it, which is refused below.
        Assert.Equal("|||", Text(inv));
        var rifle = ItemFixture.Item(ItemCatalogue.Rifle);
        var ammo = ItemFixture.Item(ItemCatalogue.RifleAmmo);
        inv.AddItemByItemData(rifle, 1, 25, 0);
        inv.AddItemByItemData(ammo, 30, -1, -1);
        string text = Text(inv);
        // Read downwards by position: the rifle has count 1, tag 25 and shortcut 0; the ammo has
        // count 30, with -1 for no tag and no shortcut.
        Assert.Equal($"{rifle.ItemID},{ammo.ItemID},|1,30,|25,-1,|0,-1,", text);
        // Emptied first, so the equal text below can only come from reading and not from entries
        // that were still there.
        inv.RemoveAllItem();
        Assert.True(inv.TrySetItemsFromText(text));
        Assert.Equal(text, Text(inv));
        Assert.All(inv.Items, e => Assert.True(e.Active));
        // Reading the empty text empties the inventory.
        Assert.True(inv.TrySetItemsFromText("|||"));
        Assert.Empty(inv.Items);
    }

    /// <summary>
    /// Two rows have too few lists, two have a list shorter than the ids, and one is empty. A short
    /// list is refused as a whole, because a text cut off on its way would otherwise lose items
    /// unnoticed.
    /// </summary>
    public static TheoryData<string, string> BadTexts => new()
    {
        { "three lists", "VK0,|1,|-1," },
        { "no lists at all", "VK0,VK1," },
        { "a count list cut short", "VK2,VK4,|1,|25,-1,|0,-1," },
        { "a shortcut list cut short", "VK2,VK4,|1,30,|25,-1,|0," },
        { "nothing", "" },
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void A_bad_or_cut_off_text_leaves_the_inventory_as_it_was(string what, string text)
    {
        var (h, inv) = Setup();
        using var _h = h;
        using var _s = h.Enter();
        inv.AddItemByItemData(ItemFixture.Item(ItemCatalogue.Bandage), 2, -1, 1);
        // The entry has a count and a shortcut of its own, so a reader that clears the list before
        // it has checked the text would be caught.
        string before = Text(inv);
        Assert.False(inv.TrySetItemsFromText(text), what);
        Assert.Equal(before, Text(inv));
    }

    [Fact]
    public void Reading_skips_unknown_ids_with_a_warning_and_reads_a_bad_number_as_zero()
    {
        var (h, inv) = Setup();
        using var _h = h;
        using var _s = h.Enter();
        var vest = ItemFixture.Item(ItemCatalogue.Vest);
        var ammo = ItemFixture.Item(ItemCatalogue.RifleAmmo);
        // By position: NOPE is skipped, the vest's count x reads as 0 and makes no entry, and the
        // ammo gets count 7, tag 0 for y and shortcut 2. The skipped id keeps its place in the
        // other lists; closing the gap would give the ammo the vest's values.
        Assert.True(inv.TrySetItemsFromText($"NOPE,{vest.ItemID},{ammo.ItemID},|4,x,7,|-1,-1,y,|0,1,2,"));
        // The vest's count x reads as 0, and nothing is made of a count of 0.
        Assert.Equal(new[] { (ammo.ItemID, 7, 0, 2) },
            inv.Items.Select(e => (e.Item!.ItemID, e.Num, e.NumTag, e.Shortcut)));
        Assert.Single(h.Lines, l => l.Text.Contains("NOPE"));
        // However many unknown ids a text names, it costs one line.
        inv.TrySetItemsFromText(string.Concat(Enumerable.Repeat("X,", 500)) + "|" + string.Concat(Enumerable.Repeat("1,", 500)) + "|" + string.Concat(Enumerable.Repeat("1,", 500)) + "|" + string.Concat(Enumerable.Repeat("1,", 500)));
        Assert.Single(h.Lines, l => l.Text.Contains("500 item(s)"));
    }

    [Fact]
    public void A_backpack_text_adds_without_clearing_and_ignores_shortcuts()
    {
        var (h, inv) = Setup();
        using var _h = h;
        using var _s = h.Enter();
        var ammo = ItemFixture.Item(ItemCatalogue.RifleAmmo);
        inv.AddItemByItemData(ammo, 5, -1, 3);
        // The ammo is already there, so 10 joins the 5 to make 15, and the entry keeps its
        // shortcut 3 although the text says 4. A backpack must not rearrange the shortcuts of
        // whoever picks it up.
        Assert.True(inv.AddItemFromText($"{ammo.ItemID},|10,|-1,|4,"));
        Assert.Equal(15, inv.Items.Single().Num);
        Assert.Equal(3, inv.Items.Single().Shortcut);
        Assert.False(inv.AddItemFromText("garbage"));
    }

    [Fact]
    public void Putting_an_entry_at_a_position_overwrites_only_inside_the_list()
    {
        var (h, inv) = Setup();
        using var _h = h;
        using var _s = h.Enter();
        var ammo = ItemFixture.Item(ItemCatalogue.RifleAmmo);
        var bandage = ItemFixture.Item(ItemCatalogue.Bandage);
        inv.AddItemByItemData(ammo, 5, -1, 2);
        // Position 0 is the ammo entry. It is overwritten whole: the item and count change, and
        // its shortcut 2 goes back to -1.
        inv.putCollector(bandage.ItemID, 0, 3, -1);
        // The list has one entry, so 5 lies past the end and the -1 below lies before the start.
        // Both are ignored: nothing is appended and nothing is thrown.
        inv.putCollector(bandage.ItemID, 5, 3, -1);
        inv.putCollector(bandage.ItemID, -1, 3, -1);
        var e = inv.Items.Single();
        Assert.Equal((bandage.ItemID, 3, -1, bandage.ItemIndex), (e.Item!.ItemID, e.Num, e.Shortcut, e.ItemIndex));
        // An unknown id leaves the entry without an item, which the text leaves out.
        inv.putCollector("NOPE", 0, 1, -1);
        Assert.Equal("|||", inv.GetItemDataText());
    }
}
