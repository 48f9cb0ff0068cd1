namespace Vorka.Game;

// Making room on the owner's peer before a delivered item goes in: what held the chosen slot, or a
// spare of the same kind, is dropped (and the drop goes through the server's record like any other).
public partial class CharacterInventory
{
    /// <summary>Drops the whole entry equipped in <paramref name="slot"/>; false when the slot held none.</summary>
    public bool DropItemBySticker(ItemSticker slot)
    {
        if (slot == null) return false;
        var entry = Items.Find(e => e.EquipIndex == slot.Index);
        if (entry == null) return false;
        DropItemByCollector(entry, entry.Num);
        return true;
    }

    /// <summary>
    /// Before a pick-up of an item with a model to wear: drops a spare unique item of the same kind from
    /// the bag, or else, when every slot of that kind is taken, the last one equipped. True when one
    /// was dropped.
    /// </summary>
    public bool DropItemBySameEquipType(ItemData item)
    {
        if (item?.ItemEquip is not { } equip) return false;
        var kind = equip.itemType;
        int slots = 0;
        foreach (var s in itemStickers)
            if (s.equipType == kind) slots++;
        bool SameKind(ItemCollector e) => e.Item is { UniqueItem: true, ItemEquip: { } m } && m.itemType == kind;
        foreach (var e in Items)
        {
            if (!SameKind(e) || e.EquipIndex != -1) continue;
            Log.Info("Drop from inventory " + e.Item!.ItemName);
            DropItemByCollector(e, e.Num);
            return true;
        }
        int count = 0;
        foreach (var e in Items)
        {
            if (!SameKind(e)) continue;
            count++;
            if (count < slots || e.EquipIndex == -1) continue;
            Log.Info("Drop from slot " + e.Item!.ItemName);
            DropItemByCollector(e, e.Num);
            return true;
        }
        return false;
    }
}
