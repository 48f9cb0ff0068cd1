/*
 * Plays the bag, ground list, equipment slots, shortcut bar and trade dialog through injected
 * pointer and key input. Each screen test builds an InventoryRig, has the server give items or lay
 * them on the ground, opens a screen and then drags, clicks or taps; those helpers step the rig
 * and let it settle, so results can be read straight afterwards. Results are checked in the
 * owner's inventory, in the server's Record and in the elements on screen, and in some tests on
 * the watching peer as well. Calls made directly on a world's objects go through In with that
 * world.
 */
using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.UI;
using Vorka.Game.Content;
using static Vorka.Game.Content.ItemCatalogue;
using static Vorka.Game.Tests.Characters.BodyFixture;

namespace Vorka.Game.Tests.UI;

/// <summary>
/// The inventory screens on a client, driven by synthetic pointer events and keys: every action ends in
/// the character's inventory and the server's record of it, and the screens redraw from them.
/// </summary>
public class InventoryScreenTests
{
    [Fact]
    public void The_bag_lists_held_items_in_rows_of_five_and_grows_when_the_inventory_changes()
    {
        using var r = new InventoryRig();
        // Items that are not worn, so the bag shows each (four backpacks do not stack).
        foreach (var name in new[] { Backpack, Backpack, PistolAmmo, Backpack, RifleAmmo, Backpack, Bandage }) r.Give(name);
        r.Open();

        var elements = r.Bag.Elements().ToList();
        Assert.Equal(7, elements.Count);
        var size = elements[0].Owner.Get<UiRect>()!.Size;
        float gap = r.Bag.Spacing;
        var offsets = elements.Select(e => e.Owner.Get<UiRect>()!.Offset).ToList();
        // Cells are laid out from the top left with one gap before each. Index 4 is the fifth and
        // last cell of the first row, index 6 the second cell of the second row.
        Assert.Equal(new Vector2(gap, gap), offsets[0]);
        Assert.Equal(new Vector2(gap + 4 * (size.X + gap), gap), offsets[4]);
        Assert.Equal(new Vector2(gap + (size.X + gap), gap + size.Y + gap), offsets[6]);
        // Seven items in rows of five need two rows, and the scrolled area is as high as those
        // rows with their gaps.
        Assert.Equal(2 * (size.Y + gap), r.Bag.Canvas!.Size.Y, 3);
        Assert.All(elements, e => Assert.Equal(InventoryScreen.Inventory, e.Type));

        // More of a stack redraws the count; a new item adds an element.
        r.Give(Bandage, 2);
        // One bandage was held and two more arrive, so the same element now reads 3.
        Assert.Equal("3", r.Element(r.Bag, Bandage).Num!.Text);
        r.Give(Backpack);
        Assert.Equal(8, r.Bag.Elements().Count());
        // Compared in list order, so the owner's copy must match the server's record in sequence
        // as well as in content.
        Assert.Equal(InventoryRig.Held(r.Record), InventoryRig.Held(r.Inventory));
    }

    [Fact]
    public void In_a_narrow_window_the_lists_narrow_to_fewer_cells_a_row_and_leave_the_equipment_free()
    {
        using var r = new InventoryRig();
        foreach (var name in new[] { Backpack, Backpack, PistolAmmo, Backpack, RifleAmmo }) r.Give(name);
        r.Open();
        // The full row length in the normal window, checked first so that the narrowing below is a
        // real change.
        Assert.Equal(5, r.Bag.Size);
        In(r.Client, () => { r.Client.Screen.Width = 1024; r.Client.Screen.Height = 768; });
        r.Rig.Step(3);

        var bag = r.Bag.Owner.Get<UiRect>()!.ScreenRect;
        var ground = r.Ground.Owner.Get<UiRect>()!.ScreenRect;
        var middle = r.Find<UiRect>("Inventory/Equipment").ScreenRect;
        // From left to right: bag, equipment, ground list, with no overlap between neighbours.
        Assert.True(bag.X + bag.Width < middle.X && middle.X + middle.Width < ground.X, $"{bag.X + bag.Width} {middle.X} {middle.X + middle.Width} {ground.X}");
        Assert.True(ground.X + ground.Width <= 1024);
        Assert.InRange(r.Bag.Size, 3, 4);
        // Redrawn for the new row length: the item after a full row starts the second.
        var next = r.Bag.Elements().ElementAt(r.Bag.Size).Owner.Get<UiRect>()!;
        // The index equals the row length, so this is the first item of the second row and its x
        // offset is a single gap. Five items were given, so index 3 or 4 exists.
        Assert.Equal(r.Bag.Spacing, next.Offset.X, 3);
    }

    /// <summary>
    /// Run for a remote client and for the host's own player, because the request reaches the
    /// server by a different route in each case.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Dragging_from_the_ground_list_to_the_bag_asks_the_server_for_the_item(bool onClient)
    {
        using var r = new InventoryRig(onClient);
        // About 0.94 units from the character at the origin, near enough to be listed.
        r.Lay(Bandage, new Vector3(0.8f, 0, 0.5f), num: 2);
        r.Lay(Rifle, new Vector3(30, 0, 0)); // too far to be listed
        r.Open();
        Assert.Equal(new[] { Bandage }, r.Ground.Elements().Select(e => e.Item!.Item!.ItemName));

        r.Drag(r.Element(r.Ground, Bandage), r.Bag);

        Assert.Equal(new[] { "Bandage x2" }, InventoryRig.Held(r.Record));
        Assert.Equal(new[] { Rifle }, r.GroundItems(r.Rig.Host));
        // The watching peer must lose the bandage from its ground as well, while the rifle that
        // was out of reach stays.
        Assert.Equal(new[] { Rifle }, r.GroundItems(r.Watcher));
        Assert.Empty(r.Ground.Elements());
        Assert.Equal(Bandage, r.Bag.Elements().Single().Item!.Item!.ItemName);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Dragging_from_the_bag_to_the_ground_list_drops_the_whole_entry_at_the_character(bool onClient)
    {
        using var r = new InventoryRig(onClient);
        r.Give(Bandage, 3);
        r.Give(Helmet);
        r.Open();

        r.Drag(r.Element(r.Bag, Bandage), r.Ground);

        Assert.Equal(new[] { "Helmet x1" }, InventoryRig.Held(r.Record));
        Assert.Equal(new[] { "Helmet x1" }, InventoryRig.Held(r.Inventory));
        // Single also proves that the three bandages fell as one world item with a quantity of 3,
        // not as three items.
        var dropped = In(r.Rig.Host, () => r.Rig.Host.FindAllByTag(CharacterInventory.ItemTag).Single().Get<ItemData>()!);
        Assert.Equal((Bandage, 3), (dropped.ItemName, dropped.Quantity));
        // It now lies within reach, so the ground list shows it.
        r.Rig.Settle();
        Assert.Equal(new[] { Bandage }, r.Ground.Elements().Select(e => e.Item!.Item!.ItemName));
    }

    [Fact]
    public void A_bag_item_dragged_onto_a_slot_of_its_kind_is_worn_there_and_dragged_back_or_away_it_is_taken_off_or_dropped()
    {
        using var r = new InventoryRig();
        r.Give(Vest);
        var vest = r.Inventory.Items.Single();
        In(r.Client, () => r.Inventory.RemoveEquipItemByCollector(vest)); // worn when picked up; taken off
        r.Open();
        var vestSlot = r.Slot("Vest");
        Assert.Equal(EquipType.Armor, vestSlot.CurrentSticker!.equipType);

        r.Drag(r.Element(r.Bag, Vest), r.Slot("Helmet"));
        // An EquipIndex of -1 means not worn. A slot of another kind refuses the vest, which stays
        // in the bag.
        Assert.Equal(-1, vest.EquipIndex);
        Assert.Single(r.Bag.Elements());

        r.Drag(r.Element(r.Bag, Vest), vestSlot);
        Assert.Equal(vestSlot.CurrentSticker.Index, vest.EquipIndex);
        // The slot holds the very entry from the owner's inventory, not a copy, so later changes
        // to the entry show in the slot.
        Assert.Same(vest, vestSlot.CurrentItemCollector);
        Assert.Equal(Vest, vestSlot.guiItem!.Name!.Text);
        Assert.Empty(r.Bag.Elements()); // a worn vest is not listed in the bag
        Assert.False(vestSlot.CurrentSticker.IsEmpty());
        // Time for the worn state to travel from the owner through the server to the watcher.
        r.Rig.StepSeconds(1.5);
        // The other peers see it worn.
        var seen = Mirror(r.Watcher, r.Server)!.Get<CharacterInventory>()!;
        Assert.False(seen.itemStickers.Single(s => s.equipType == EquipType.Armor).IsEmpty());

        r.Drag(vestSlot, r.Bag);
        Assert.Equal(-1, vest.EquipIndex);
        Assert.Null(vestSlot.CurrentItemCollector);
        Assert.Single(r.Bag.Elements());
        r.Rig.StepSeconds(1.5);
        Assert.True(seen.itemStickers.Single(s => s.equipType == EquipType.Armor).IsEmpty());

        // Worn once more, so that the next drag drops it straight from the slot without passing
        // through the bag.
        r.Drag(r.Element(r.Bag, Vest), vestSlot);
        r.Drag(vestSlot, r.Ground);
        Assert.Empty(InventoryRig.Held(r.Record));
        Assert.Equal(new[] { Vest }, r.GroundItems(r.Rig.Host));
        // Dropping must clear the slot as well as the record, or the character would go on wearing
        // a vest it no longer has.
        Assert.True(vestSlot.CurrentSticker.IsEmpty());
    }

    [Fact]
    public void A_ground_item_dragged_onto_a_slot_is_picked_up_into_that_slot()
    {
        using var r = new InventoryRig();
        r.Give(Rifle); // worn in the first long-gun slot
        r.Lay(Smg, new Vector3(0.5f, 0, 0.5f));
        r.Open();
        var second = SecondGunSlot(r);
        // The rifle went into the first slot, so the second must be free before the drag for the
        // result to mean anything.
        Assert.Null(second.CurrentItemCollector);
        r.Drag(r.Element(r.Ground, Smg), second);

        var smg = r.Inventory.Items.Single(e => e.Item!.ItemName == Smg);
        Assert.Equal(second.CurrentSticker!.Index, smg.EquipIndex);
        Assert.Same(smg, second.CurrentItemCollector);
        // Contains, not an exact list, because the rifle is still held beside it.
        Assert.Contains("SMG x1", InventoryRig.Held(r.Record));
        Assert.Empty(r.GroundItems(r.Rig.Host));
    }

    /// <summary>The second long-gun slot element (the first holds the rifle).</summary>
    private static GUIItemEquipped SecondGunSlot(InventoryRig r) =>
        r.Hud.Owner.GetAllInChildren<GUIItemEquipped>(includeInactive: true).Where(e => e.Type == EquipType.PrimaryGun).ElementAt(1);

    [Fact]
    public void The_context_menu_drops_the_clicked_entry_and_a_press_elsewhere_closes_it_without_acting()
    {
        using var r = new InventoryRig();
        r.Give(Helmet);
        r.Give(PistolAmmo, 24);
        r.Open();
        var menu = TooltipsManager.Find<TooltipUsing>(r.Client)!;

        r.Click(InventoryRig.Centre(r.Element(r.Bag, PistolAmmo)));
        Assert.True(menu.IsShown);
        r.Click(new Vector2(640, 30)); // beside the menu
        Assert.False(menu.IsShown);
        // The press beside the menu only closed it: both entries are still there.
        Assert.Equal(2, InventoryRig.Held(r.Record).Length);

        r.Click(InventoryRig.Centre(r.Element(r.Bag, PistolAmmo)));
        // The menu keeps its buttons under a child named "inventory"; the lookup is by object
        // name, so renaming either one breaks this test.
        var drop = menu.Owner.Transform.Find("inventory")!.Find("Drop")!.Owner.Get<UiButton>()!;
        r.Click(InventoryRig.Centre(drop));

        Assert.False(menu.IsShown);
        Assert.Equal(new[] { "Helmet x1" }, InventoryRig.Held(r.Record));
        // The whole stack of 24 lies on the ground as one item, and the helmet was not touched.
        Assert.Equal(new[] { (PistolAmmo, 24) },
            In(r.Rig.Host, () => r.Rig.Host.FindAllByTag(CharacterInventory.ItemTag).Select(o => (o.Get<ItemData>()!.ItemName, o.Get<ItemData>()!.Quantity)).ToArray()));
    }

    [Fact]
    public void Resting_on_an_item_shows_its_name_and_description()
    {
        using var r = new InventoryRig();
        r.Give(Bandage);
        r.Open();
        r.MoveTo(InventoryRig.Centre(r.Element(r.Bag, Bandage)));
        // The tooltip waits for the pointer to rest: nothing after 0.1 seconds, shown by about
        // 0.3.
        r.Rig.StepSeconds(0.1);
        Assert.Null(r.Client.Ui.ShownTooltip);
        r.Rig.StepSeconds(0.2);
        var tip = r.Client.Ui.ShownTooltip;
        Assert.NotNull(tip);
        string description = r.Item(Bandage).Description;
        // An empty description would let the comparison below pass without proving that any text
        // is shown.
        Assert.NotEmpty(description);
        Assert.Equal((Bandage, description), (tip!.Title, tip.Text));
        // The tooltip is not only chosen but drawn, since its text is among those on the overlay.
        Assert.Contains(description, r.Client.Overlay.Texts());
    }

    [Fact]
    public void Items_dragged_onto_the_shortcut_bar_take_its_positions_and_keys_one_to_five_equip_them()
    {
        using var r = new InventoryRig();
        r.Give(Pistol);
        r.Give(Rifle);
        var pistol = r.Inventory.Items.First(e => e.Item!.ItemName == Pistol);
        var rifle = r.Inventory.Items.First(e => e.Item!.ItemName == Rifle);
        // Both were worn at once; taken off they lie in the bag.
        In(r.Client, () =>
        {
            r.Inventory.RemoveEquipItemByCollector(pistol);
            r.Inventory.RemoveEquipItemByCollector(rifle);
        });
        r.Open();

        r.Drag(r.Element(r.Bag, Pistol), r.Shortcut(2));
        // Shortcut elements are named from 1 and the entry stores positions from 0, so Shortcut2
        // is stored as 1 and Shortcut4 as 3.
        Assert.Equal(1, pistol.Shortcut);
        r.Drag(r.Element(r.Bag, Rifle), r.Shortcut(4));
        Assert.Equal(3, rifle.Shortcut);
        // Onto a taken position: the one there gets the dragged item's former position.
        r.Drag(r.Element(r.Bag, Rifle), r.Shortcut(2));
        // A swap: the rifle moves from 3 to 1 and the pistol, which was at 1, takes over 3.
        Assert.Equal((1, 3), (rifle.Shortcut, pistol.Shortcut));
        Assert.Equal(Rifle, r.Shortcut(2).guiItem!.Name!.Text);
        Assert.Equal(Pistol, r.Shortcut(4).guiItem!.Name!.Text);

        // The bar stays on the HUD with the inventory closed, and its keys work there.
        r.Open();
        Assert.False(r.Hud.IsPanelOpened(InventoryContent.InventoryPanel));
        // Still not worn, so the key press that follows is what equips it.
        Assert.Equal(-1, pistol.EquipIndex);
        // Key four stands for stored position 3, where the swap left the pistol.
        r.Tap(KeyboardKey.Four);
        Assert.NotEqual(-1, pistol.EquipIndex);
        r.Tap(KeyboardKey.Five); // nothing there
        r.Tap(KeyboardKey.Two);
        Assert.NotEqual(-1, rifle.EquipIndex);
    }

    [Fact]
    public void The_shortcut_keys_do_nothing_while_a_text_field_has_the_keyboard()
    {
        using var r = new InventoryRig();
        r.Give(Pistol);
        var pistol = r.Inventory.Items.Single();
        In(r.Client, () =>
        {
            r.Inventory.RemoveEquipItemByCollector(pistol);
            // Leaves the pistol at position 0, the one that key One uses; the last assertion
            // depends on it.
            r.Inventory.DeleteShortcut(pistol, 0);
        });
        var field = In(r.Client, () => r.Client.CreateObject("Chat", r.Hud.Owner).Add<UiInputField>());
        In(r.Client, () => r.Client.Ui.Focus(field));
        r.Tap(KeyboardKey.One);
        Assert.Equal(-1, pistol.EquipIndex);
        In(r.Client, () => r.Client.Ui.Focus(null));
        // The same key now works, which shows that the focus was what blocked it before and not a
        // missing shortcut.
        r.Tap(KeyboardKey.One);
        Assert.NotEqual(-1, pistol.EquipIndex);
    }

    // ------------------------------------------------------------------ trading with a container

    private static GUIItemLoader TradeBag(InventoryRig r) => r.Find<GUIItemLoader>(PlayerHUDCanvas.SecondInventoryPanel + "/Bag");
    /// <summary>
    /// Bag lists the player's items and Stock the container's, so the direction of a drag between
    /// the two decides who gives and who receives.
    /// </summary>
    private static GUIItemLoader TradeStock(InventoryRig r) => r.Find<GUIItemLoader>(PlayerHUDCanvas.SecondInventoryPanel + "/Stock");

    /// <summary>Answers the open count dialog with a text, by its OK or Cancel button.</summary>
    private static void Answer(InventoryRig r, string text, bool ok = true)
    {
        var dialog = TooltipsManager.Find<TooltipTrade>(r.Client)!;
        // The dialog opens only through a drag between the two lists, so that drag has to come
        // before this call.
        Assert.True(dialog.IsShown && dialog.trading);
        dialog.Number!.Text = text;
        // The click lets the rig settle, so the trade has reached both inventories by the time
        // this method returns.
        r.Click(InventoryRig.Centre(dialog.Owner.Transform.Find(ok ? "Ok" : "Cancel")!.Owner.Get<UiButton>()!));
        Assert.False(dialog.IsShown);
    }

    [Fact]
    public void A_trade_asks_for_a_count_moves_no_more_than_the_entry_holds_and_Cancel_ends_it()
    {
        // The player is the host's own here, so the container the server makes lives in the same
        // world as the screen that shows it.
        using var r = new InventoryRig(onClient: false);
        var stock = r.OpenStock((RifleAmmo, 30), (Bandage, 5));
        Assert.True(r.Hud.IsPanelOpened(PlayerHUDCanvas.SecondInventoryPanel));
        Assert.Equal(2, TradeStock(r).Elements().Count());

        // Fifty asked for, thirty there: thirty move.
        r.Drag(r.Element(TradeStock(r), RifleAmmo), TradeBag(r));
        Answer(r, "50");
        Assert.Equal(new[] { "5.56mm Rounds x30" }, InventoryRig.Held(r.Record));
        Assert.Equal(new[] { "Bandage x5" }, InventoryRig.Held(stock));

        // Cancelled: nothing moves, and the next trade moves only what it asks for.
        r.Drag(r.Element(TradeStock(r), Bandage), TradeBag(r));
        Answer(r, "4", ok: false);
        Assert.Equal(new[] { "Bandage x5" }, InventoryRig.Held(stock));
        r.Drag(r.Element(TradeStock(r), Bandage), TradeBag(r));
        // Two and not four or six: nothing of the cancelled request may carry over into this
        // trade.
        Answer(r, "2");
        Assert.Equal(new[] { "Bandage x3" }, InventoryRig.Held(stock));
        Assert.Equal(new[] { "5.56mm Rounds x30", "Bandage x2" }, InventoryRig.Held(r.Record));

        // Back into the container; an empty answer moves one.
        r.Drag(r.Element(TradeBag(r), RifleAmmo), TradeStock(r));
        Answer(r, "");
        // One round went back, 30 - 1 = 29, and it forms a new entry behind the bandages in the
        // container.
        Assert.Equal(new[] { "5.56mm Rounds x29", "Bandage x2" }, InventoryRig.Held(r.Record));
        Assert.Equal(new[] { "Bandage x3", "5.56mm Rounds x1" }, InventoryRig.Held(stock));
    }

    /// <summary>
    /// Negative numbers and those above the int maximum of 2147483647 count as unreadable and give
    /// 0. Parse itself knows no minimum; that an empty answer still moves one item, as the trade
    /// test shows, is decided after it.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("0", 0)]
    [InlineData("", 0)]
    [InlineData("x", 0)]
    [InlineData("-3", 0)]
    [InlineData("99999999999", 0)]
    public void The_count_is_read_as_a_decimal_number_and_anything_else_as_zero(string text, int count) =>
        Assert.Equal(count, TooltipTrade.Parse(text));
}
