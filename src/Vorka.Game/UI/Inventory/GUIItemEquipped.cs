using Vorka.Engine;
using Vorka.Engine.UI;

namespace Vorka.Game;

/// <summary>
/// One equipment slot on the inventory screen: shows the entry equipped in the character's slot of its
/// <see cref="Type"/> and <see cref="Tag"/>, and takes drops from the bag, the ground and other slots.
/// </summary>
public class GUIItemEquipped : Component
{
    public ItemCollector? CurrentItemCollector;
    /// <summary>The character's slot this element shows.</summary>
    public ItemSticker? CurrentSticker;
    public string Tag = "";
    public EquipType Type;
    public GUIItemCollector? guiItem;

    protected override void OnCreated()
    {
        guiItem ??= Get<GUIItemCollector>();
        InventoryScreen.Target(this).Dropped += OnDrop;
    }

    /// <summary>
    /// Binds to the inventory's slot of this element's kind and tag; when the body names its slots
    /// otherwise, to the first slot of the kind that no other element has taken. An element whose kind
    /// the character has no slot for is hidden.
    /// </summary>
    public void Bind(CharacterInventory? inventory, ICollection<ItemSticker>? taken = null)
    {
        Show(null);
        CurrentSticker = inventory?.GetItemSticker(Type, Tag);
        if (CurrentSticker == null && inventory != null)
            CurrentSticker = inventory.itemStickers.FirstOrDefault(s => s.Alive() && s.equipType == Type && (taken == null || !taken.Contains(s)));
        if (CurrentSticker != null) taken?.Add(CurrentSticker);
        if (inventory != null && Owner.ActiveSelf != (CurrentSticker != null)) Owner.SetActive(CurrentSticker != null);
    }

    /// <summary>Shows the entry equipped in the bound slot now.</summary>
    public void Refresh(CharacterInventory inventory)
    {
        var entry = CurrentSticker != null ? inventory.GetItemCollectorByEquipIndex(CurrentSticker.Index) : null;
        if (entry != CurrentItemCollector || guiItem?.Item != entry) Show(entry);
    }

    public void Show(ItemCollector? entry)
    {
        CurrentItemCollector = entry;
        if (guiItem != null)
        {
            guiItem.Type = "";
            guiItem.currentInventory = InventoryScreen.PlayerInventory();
            guiItem.SetItemCollector(entry);
        }
    }

    /// <summary>Takes the slot's item in hand.</summary>
    public void Toggle()
    {
        if (Mine() is { } inv) inv.ToggleUseEquipped(CurrentItemCollector!);
    }

    public void DropBackToInventory()
    {
        if (Mine() is { } inv) inv.UnEquipItem(CurrentItemCollector!);
    }

    public void DropToGround()
    {
        if (Mine() is { } inv) inv.DropItemByCollector(CurrentItemCollector!, CurrentItemCollector!.Num);
    }

    /// <summary>The player's inventory when this slot shows one of its entries.</summary>
    private CharacterInventory? Mine()
    {
        var inv = InventoryScreen.PlayerInventory();
        return InventoryScreen.Holds(inv, CurrentItemCollector) ? inv : null;
    }

    private void OnDrop(UiElement dragged)
    {
        var inv = InventoryScreen.PlayerInventory();
        if (inv == null || CurrentSticker == null) return;
        var d = dragged.Owner;
        if (d.Get<GUIItemEquipped>() is { } other)
        {
            if (other != this && other.CurrentSticker != null) inv.SwapEquppedSticker(CurrentSticker, other.CurrentSticker);
            return;
        }
        if (d.Get<GUIItemCollector>() is not { Item: { } entry } gui) return;
        switch (gui.Type)
        {
            case InventoryScreen.Inventory when InventoryScreen.Holds(inv, entry):
                if (inv.EquipItemToStickerByCollector(entry, CurrentSticker)) inv.ToggleUseEquipped(entry);
                break;
            case InventoryScreen.Ground when entry.Item != null:
                InventoryScreen.PickUp(entry, CurrentSticker);
                break;
        }
    }
}

/// <summary>
/// The equipment slots of the inventory screen: binds them to the played character's slots (again when
/// the character changes) and shows every frame what each slot holds.
/// </summary>
public class GUIItemEquippedLoader : Component, IEquippedShortcutsView
{
    public GUIItemEquipped[] ItemEquippeds = Array.Empty<GUIItemEquipped>();
    public bool setup;
    private CharacterInventory? _boundTo;

    // The HUD asks every frame, also before this object's first frame (its panel starts hidden), so the
    // slot elements are gathered when first needed rather than at the first frame.
    private GUIItemEquipped[] Elements()
    {
        if (ItemEquippeds.Length == 0) ItemEquippeds = Owner.GetAllInChildren<GUIItemEquipped>(includeInactive: true).ToArray();
        return ItemEquippeds;
    }

    protected override void OnFirstFrame() => UpdateEquippedShortcut();

    protected override void OnEnabled() => setup = false;

    public void UpdateEquippedShortcut()
    {
        var elements = Elements();
        var inv = InventoryScreen.PlayerInventory();
        if (inv == null)
        {
            if (setup) foreach (var e in elements) if (e.Alive()) e.Bind(null);
            setup = false;
            _boundTo = null;
            return;
        }
        if (!setup || inv != _boundTo)
        {
            var taken = new HashSet<ItemSticker>();
            // Elements that name their slot exactly go first, so a fallback never takes a named slot.
            foreach (var e in elements) if (e.Alive() && inv.GetItemSticker(e.Type, e.Tag) is { } named) taken.Add(named);
            foreach (var e in elements) if (e.Alive()) e.Bind(inv, taken);
            setup = true;
            _boundTo = inv;
        }
        foreach (var e in elements) if (e.Alive()) e.Refresh(inv);
    }

    /// <summary>
    /// Every slot element forgets its entry and its slot. The entry is the inventory's own record, so it
    /// is let go of, not cleared: clearing it would empty the item out of an inventory that lives on.
    /// </summary>
    public void RestEquipShortcut()
    {
        foreach (var e in Elements())
        {
            if (!e.Alive()) continue;
            e.Show(null);
            e.CurrentSticker = null;
        }
        setup = false;
        _boundTo = null;
    }
}
