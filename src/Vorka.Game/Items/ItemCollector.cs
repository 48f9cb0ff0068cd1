namespace Vorka.Game;

/// <summary>
/// One inventory entry. <see cref="Item"/> is the catalogue's own entry, shared by every inventory that
/// holds the item, never a copy.
/// </summary>
public sealed class ItemCollector
{
    public ItemData? Item;
    public int Num;
    /// <summary>Number carried with the entry; for a firearm, the rounds loaded.</summary>
    public int NumTag = -1;
    /// <summary>Set on entries built from inventory text.</summary>
    public bool Active;
    /// <summary>Shortcut-bar position, -1 none.</summary>
    public int Shortcut = -1;
    /// <summary>Index of the equipment slot holding this entry, -1 none.</summary>
    public int EquipIndex = -1;
    public int EquipMod = -1;
    /// <summary>The entry is the item in hand.</summary>
    public bool InUse;
    /// <summary>The entry's position in its inventory's list, rewritten every frame.</summary>
    public int InventoryIndex;
    /// <summary>Position of the item in the catalogue.</summary>
    public int ItemIndex;

    /// <summary>Forgets the item and every position; the count, the active flag and the mode stay.</summary>
    public void Clear()
    {
        Item = null;
        NumTag = -1;
        Shortcut = -1;
        EquipIndex = -1;
        InventoryIndex = -1;
        ItemIndex = -1;
        InUse = false;
    }

    public override string ToString() => $"{Item?.ItemID ?? "(none)"} x{Num} tag {NumTag}";
}
