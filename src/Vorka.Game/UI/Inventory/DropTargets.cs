using System.Collections;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.UI;

namespace Vorka.Game;

/// <summary>
/// The bag area or the ground area of the inventory screen as a drop target: dropping a slot's item or a
/// list element there unequips, drops or picks up, by what was dragged and where it lands.
/// </summary>
public class DropItemArea : Component
{
    public GUIItemLoader? loader;
    /// <summary>"Inventory" or "Ground".</summary>
    public string Type = InventoryScreen.Inventory;

    protected override void OnCreated()
    {
        loader ??= Get<GUIItemLoader>();
        InventoryScreen.Target(this).Dropped += OnDrop;
    }

    public void OnDrop(UiElement dragged)
    {
        var inv = InventoryScreen.PlayerInventory();
        if (inv == null) return;
        var d = dragged.Owner;
        if (d.Get<GUIItemEquipped>() is { } slot)
        {
            var entry = slot.CurrentItemCollector;
            if (!InventoryScreen.Holds(inv, entry)) return;
            if (Type == InventoryScreen.Inventory) inv.UnEquipItem(entry!);
            else if (Type == InventoryScreen.Ground) InventoryScreen.DropWhole(inv, entry);
            return;
        }
        if (d.Get<GUIItemCollector>() is not { Item: { } e } gui) return;
        if (gui.Type == InventoryScreen.Ground && Type == InventoryScreen.Inventory) InventoryScreen.PickUp(e);
        else if (gui.Type == InventoryScreen.Inventory && Type == InventoryScreen.Ground && gui.currentInventory == inv)
            InventoryScreen.DropWhole(inv, e);
    }
}

/// <summary>
/// One position of the shortcut bar: shows the entry with that shortcut, takes a dragged entry onto the
/// position, and equips its entry when its key goes down.
/// </summary>
public class DropShortcut : Component
{
    public int ShortcutIndex;
    public KeyboardKey Key = KeyboardKey.Null;
    public GUIItemCollector? guiItem;

    protected override void OnCreated()
    {
        guiItem ??= Get<GUIItemCollector>();
        var target = InventoryScreen.Target(this);
        target.Dropped += OnDrop;
        target.SecondaryClicked += Use;
    }

    protected override void OnLateFrame()
    {
        var inv = InventoryScreen.PlayerInventory();
        var entry = inv?.GetItemCollectorByShortCutIndex(ShortcutIndex);
        if (guiItem != null && (guiItem.Item != entry || guiItem.currentInventory != inv))
        {
            guiItem.currentInventory = inv;
            guiItem.Type = InventoryScreen.Inventory;
            guiItem.SetItemCollector(entry);
        }
    }

    protected override void OnFrame()
    {
        if (Key != KeyboardKey.Null && World.Input.GetKeyDown(Key) && !InventoryScreen.Typing(World)) Use();
    }

    /// <summary>Equips the entry on this position (a weapon goes to the hand when its equipment says so).</summary>
    public void Use()
    {
        var inv = InventoryScreen.PlayerInventory();
        var entry = inv?.GetItemCollectorByShortCutIndex(ShortcutIndex);
        if (InventoryScreen.Holds(inv, entry)) inv!.EquipItemByCollector(entry!);
    }

    private void OnDrop(UiElement dragged)
    {
        var inv = InventoryScreen.PlayerInventory();
        var entry = Dragged(dragged.Owner);
        if (!InventoryScreen.Holds(inv, entry)) return;
        var current = inv!.GetItemCollectorByShortCutIndex(ShortcutIndex);
        if (current == entry) return;
        // The entry that had this position gets the dragged entry's former one.
        if (current != null) inv.SwarpShortcut(entry!, current);
        inv.DeleteShortcut(entry!, ShortcutIndex);
        guiItem?.SetItemCollector(entry);
    }

    /// <summary>The entry of what was dragged: a list element, a slot, or another bar position.</summary>
    private static ItemCollector? Dragged(SceneObject d)
    {
        if (d.Get<GUIItemEquipped>() is { } slot) return slot.CurrentItemCollector;
        if (d.Get<GUIItemCollector>() is { } gui && gui.Type != InventoryScreen.Ground) return gui.Item;
        return null;
    }
}

/// <summary>
/// A list element as a drop target: an item dragged onto another is equipped, picked up, dropped or
/// exchanged with it, by where each of the two lives.
/// </summary>
public class DropSwapItem : Component
{
    /// <summary>The element this sits on.</summary>
    public GUIItemCollector? GUIItem;

    protected override void OnCreated()
    {
        GUIItem ??= Get<GUIItemCollector>();
        InventoryScreen.Target(this).Dropped += OnDrop;
    }

    public void OnDrop(UiElement dragged)
    {
        var t = GUIItem;
        var inv = InventoryScreen.PlayerInventory();
        if (t?.Item == null || inv == null) return;
        var d = dragged.Owner;
        if (d.Get<GUIItemEquipped>() is { } slot)
        {
            if (t.Type != InventoryScreen.Inventory || !InventoryScreen.Holds(inv, t.Item)) return;
            // A slot dropped on a bag item: that item goes to the slot, or else the slot's item comes back.
            if (!inv.EquipItemToStickerByCollector(t.Item, slot.Tag) && InventoryScreen.Holds(inv, slot.CurrentItemCollector))
                inv.UnEquipItem(slot.CurrentItemCollector!);
            return;
        }
        if (d.Get<GUIItemCollector>() is not { Item: { } entry } gui || gui == t) return;
        if (gui.Type == InventoryScreen.Ground && t.Type == InventoryScreen.Inventory)
        {
            InventoryScreen.PickUp(entry);
            return;
        }
        if (gui.Type == InventoryScreen.Inventory && t.Type == InventoryScreen.Ground)
        {
            if (gui.currentInventory == inv) InventoryScreen.DropWhole(inv, entry);
            return;
        }
        if (t.currentInventory == null || gui.Type == InventoryScreen.Shop) return;
        if (t.Type != InventoryScreen.Stock && t.Type != InventoryScreen.Inventory) return;
        if (gui.currentInventory == t.currentInventory)
        {
            // Two entries of the player's own bag change places. A container's order is the server's and stays.
            if (t.currentInventory == inv && InventoryScreen.Holds(inv, entry) && InventoryScreen.Holds(inv, t.Item))
                inv.SwarpCollector(t.Item, entry);
            return;
        }
        // Between the bag and a container it is a trade, with the count asked for, through the server.
        Owner.GetInParent<DropStockArea>()?.OnDrop(dragged);
    }
}

/// <summary>
/// One of the two lists of the trade screen as a drop target: an element dragged here from the other
/// list asks for a count, then moves that many between the player's bag and the container.
/// </summary>
public class DropStockArea : Component
{
    public CharacterInventory? inventory;
    public GUIItemLoader? loader;
    public bool IsMine;
    /// <summary>"Inventory" for the player's side, "Stock" for the container's.</summary>
    public string Type = InventoryScreen.Stock;
    public GUIItemCollector? itemDrop;
    /// <summary>The item a shop would charge in (carried; nothing reads it).</summary>
    public ItemData? Currency;

    private bool _waiting;

    protected override void OnCreated()
    {
        loader ??= Get<GUIItemLoader>();
        InventoryScreen.Target(this).Dropped += OnDrop;
    }

    public void OnDrop(UiElement dragged)
    {
        if (_waiting || loader == null) return;
        if (dragged.Owner.Get<GUIItemCollector>() is not { Item: { } entry } gui) return;
        itemDrop = gui;
        inventory = loader.currentInventory;
        if (inventory == null || gui.currentInventory == inventory || gui.Type == InventoryScreen.Ground) return;
        var dialog = TooltipsManager.Find<TooltipTrade>(World);
        if (dialog == null) return;
        dialog.Open(entry.Num);
        StartRoutine(WaitForCount(dialog, entry));
    }

    private IEnumerator WaitForCount(TooltipTrade dialog, ItemCollector entry)
    {
        _waiting = true;
        try
        {
            while (dialog.trading) yield return null;
            if (dialog.Cancelled) yield break;
            Log.Info("Trade " + entry.Item?.ItemName + " to " + dialog.number);
            Trade(dialog.number);
        }
        finally
        {
            _waiting = false;
        }
    }

    public void Trade(int number)
    {
        if (number < 1) number = 1;
        if (loader == null || itemDrop?.Item is not { } entry || inventory == null || entry.Item == null) return;
        if (itemDrop.currentInventory == inventory) return;
        var player = InventoryScreen.PlayerInventory();
        if (player == null) return;
        if (itemDrop.currentInventory == player && Type == InventoryScreen.Stock)
        {
            if (!InventoryScreen.Holds(player, entry)) return;
            Log.Info("Move to Stock " + inventory.Owner.Name);
            number = Math.Min(number, entry.Num);
            if (inventory.PeerTrade != null) player.AddItemByCollectorSync(entry, number, -1);
            player.RemoveItemByCollector(entry, number);
        }
        else if (itemDrop.Type == InventoryScreen.Stock)
        {
            number = Math.Min(number, entry.Num);
            if (player.PeerTrade == null) return;
            if (player.AddItemTest(entry, number))
            {
                player.AddItemByCollector(entry, number, -1);
                player.RemoveItemByCollectorSync(entry, number);
            }
            else Log.Info("Inventory is full");
        }
    }
}
