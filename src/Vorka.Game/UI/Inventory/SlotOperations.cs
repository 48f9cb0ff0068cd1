using Vorka.Engine;

namespace Vorka.Game;

/// <summary>
/// The slot operations the screens need that the inventory does not offer yet: equipping into a chosen
/// slot, unequipping, exchanging two slots and finding a slot by kind and tag. They are extensions, so
/// the inventory's own operations of the same names take over wherever it has them.
/// </summary>
public static class SlotOperations
{
    public static ItemSticker? GetItemSticker(this CharacterInventory inv, EquipType type, string tag) =>
        Array.Find(inv.itemStickers, s => s.Alive() && s.equipType == type && s.Tag == tag);

    /// <summary>Equips the entry into that slot when its equipment is of the slot's kind; true when done.</summary>
    public static bool EquipItemToStickerByCollector(this CharacterInventory inv, ItemCollector c, ItemSticker s)
    {
        if (c?.Item?.ItemEquip is not { } equip || s == null || equip.itemType != s.equipType) return false;
        inv.CountChange();
        foreach (var e in inv.Items) if (e.EquipIndex == s.Index) e.EquipIndex = -1;
        c.EquipIndex = s.Index;
        inv.AttachSticker(s, equip);
        s.ItemIndex = c.ItemIndex;
        s.itemCollector = c;
        return true;
    }

    /// <summary>Equips the entry into the first slot of that tag that takes its kind; true when done.</summary>
    public static bool EquipItemToStickerByCollector(this CharacterInventory inv, ItemCollector c, string tag)
    {
        if (c == null || c.ItemIndex == -1 || c.Num < 1 || c.Item?.ItemEquip is not { } equip) return false;
        var slot = Array.Find(inv.itemStickers, s => s.Alive() && s.Tag == tag && s.equipType == equip.itemType);
        return slot != null && inv.EquipItemToStickerByCollector(c, slot);
    }

    public static void UnEquipItem(this CharacterInventory inv, ItemCollector c) => inv.RemoveEquipItemByCollector(c);

    /// <summary>
    /// Exchanges what two slots hold, each entry going only where its kind fits. An entry that moves into
    /// an empty slot leaves its old one empty, so it is never shown in two places.
    /// </summary>
    public static void SwapEquppedSticker(this CharacterInventory inv, ItemSticker a, ItemSticker b)
    {
        if (a == null || b == null || a == b) return;
        var ea = inv.GetItemCollectorByEquipIndex(a.Index);
        var eb = inv.GetItemCollectorByEquipIndex(b.Index);
        bool aToB = ea?.Item?.ItemEquip?.itemType == b.equipType;
        bool bToA = eb?.Item?.ItemEquip?.itemType == a.equipType;
        if (!aToB && !bToA) return;
        if (aToB && eb != null && !bToA) return; // b's entry would have nowhere to go
        if (bToA && ea != null && !aToB) return;
        if (ea != null) inv.RemoveEquipItemByCollector(ea);
        if (eb != null) inv.RemoveEquipItemByCollector(eb);
        if (aToB) inv.EquipItemToStickerByCollector(ea!, b);
        if (bToA) inv.EquipItemToStickerByCollector(eb!, a);
    }
}
