using System.Globalization;
using System.Numerics;
using System.Text;
using Vorka.Engine;
using Vorka.Engine.Net;

namespace Vorka.Game;

// The equipment half of the inventory: slots on the body, the item in hand, and the equipment text
// that shows every peer what the character wears and holds.
public partial class CharacterInventory
{
    /// <summary>The longest equipment text a peer is taken at: one catalogue position and a comma per slot.</summary>
    private int MaxStickerText => Math.Max(1, itemStickers.Length) * 12;

    private void CollectStickers()
    {
        itemStickers = Owner.GetAllInChildren<ItemSticker>(includeInactive: true).ToArray();
        for (int i = 0; i < itemStickers.Length; i++)
        {
            var s = itemStickers[i];
            s.Index = i;
            s.ItemIndex = -1;
            if (s.equipType == EquipType.FPSItemView) FPSObject = s;
        }
    }

    private void EquipmentFrame()
    {
        if (character is { IsMine: true, isSeeAround: true } && IsReady && UpdateCount != LateUpdateCount)
        {
            CmdUpdateOtherInventory(GenStickerTextData());
            LateUpdateCount = UpdateCount;
        }
        if (!IsReady && StickerTextData.Length > 0 && StickerTextData != GenStickerTextData()) onReceivedStickers(StickerTextData);
    }

    private void EquipmentLateFrame() { }

    // ------------------------------------------------------------------ the equipment text

    /// <summary>Per slot, the catalogue position of what it shows, or -1; every value followed by ",".</summary>
    public string GenStickerTextData()
    {
        var sb = new StringBuilder();
        foreach (var s in itemStickers)
            sb.Append((!s.IsEmpty() && s.IsVisible ? s.ItemIndex : -1).ToString(CultureInfo.InvariantCulture)).Append(',');
        return sb.ToString();
    }

    /// <summary>Shows what an equipment text says on this peer's copy of the character.</summary>
    public void onReceivedStickers(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        IsReady = true;
        var values = text.Split(',');
        for (int i = 0; i < values.Length && i < itemStickers.Length; i++)
        {
            if (values[i].Length == 0 || !int.TryParse(values[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) continue;
            if (v == -1) RemoveSticker(itemStickers[i]);
            else if (Catalogue?.GetItem(v) is { ItemEquip: { } equip })
            {
                AttachSticker(itemStickers[i], equip);
                itemStickers[i].ItemIndex = v;
            }
        }
    }

    /// <summary>Every client: a new equipment text arrived; the owner keeps its own.</summary>
    public void OnInventoryChanged(string text)
    {
        if (character is { IsMine: true }) return;
        onReceivedStickers(text);
    }

    /// <summary>Server: the owner's equipment text for every other peer.</summary>
    public void CmdUpdateOtherInventory(string text)
    {
        if (SendCmdUpdateOtherInventory(text)) return;
        text ??= "";
        if (text.Length > MaxStickerText)
        {
            World.Net.Refuse(nameof(CmdUpdateOtherInventory), $"{Owner.Name}: an equipment text of {text.Length} characters");
            return;
        }
        if (text != StickerTextData) StickerTextData = text;
    }

    public void UpdateStickerToServer(string text)
    {
        StickerTextData = text ?? "";
        CmdUpdateOtherInventory(StickerTextData);
        IsReady = true;
    }

    public void UpdateInventoryToAll()
    {
        IsReady = true;
        CmdUpdateOtherInventory(GenStickerTextData());
    }

    // ------------------------------------------------------------------ slots

    public ItemSticker? GetStickerByItemCollector(ItemCollector c) =>
        c != null && c.EquipIndex >= 0 && c.EquipIndex < itemStickers.Length ? itemStickers[c.EquipIndex] : null;

    /// <summary>Attaches a fresh copy of an equipment model to a slot, replacing what it showed.</summary>
    public void AttachSticker(ItemSticker slot, ItemEquipment template)
    {
        if (slot == null || template?.Template is not { } t) return;
        RemoveSticker(slot);
        var rotation = slot.Transform.Rotation * MathUtil.FromEulerDegrees(slot.RotationOffset.X, slot.RotationOffset.Y, slot.RotationOffset.Z);
        var copy = World.Create(t, slot.Transform.Position, rotation, slot.Owner);
        if (!copy.ActiveSelf) copy.SetActive(true);
        if (slot.equipType == EquipType.PrimaryUse) TDEquipment = copy.Get<ItemEquipment>();
        CountChange();
    }

    /// <summary>Empties a slot: its models go and it shows nothing.</summary>
    public void RemoveSticker(ItemSticker slot)
    {
        if (slot == null) return;
        slot.ItemIndex = -1;
        foreach (var child in slot.Owner.Transform.Children.ToArray())
            if (child.Owner.Get<ItemEquipment>() != null) Destroy(child.Owner);
    }

    /// <summary>Takes every model off a slot (the first-person view slot when the hand changes).</summary>
    public void RemoveEquippedItem(ItemSticker slot)
    {
        if (slot == null) return;
        slot.ItemIndex = -1;
        foreach (var child in slot.Owner.Transform.Children.ToArray()) Destroy(child.Owner);
        if (slot == FPSObject)
        {
            FPSEquipment = null;
            collectorAttachedTemp = null;
        }
    }

    /// <summary>Equips an entry into the best slot for its model.</summary>
    public void EquipItemByCollector(ItemCollector c)
    {
        if (c == null || c.ItemIndex == -1 || c.Num < 1) return;
        if (c.Item?.ItemEquip is not { } equip) return;
        ItemSticker? target = null, last = null;
        foreach (var s in itemStickers)
        {
            if (s.equipType != equip.itemType) continue;
            last = s;
            if (target == null && s.IsEmpty()) target = s;
        }
        target ??= last;
        if (target == null) return;
        CountChange();
        foreach (var e in Items) if (e.EquipIndex == target.Index) e.EquipIndex = -1;
        c.EquipIndex = target.Index;
        AttachSticker(target, equip);
        target.ItemIndex = c.ItemIndex;
        target.itemCollector = c;
        if (equip.AutoToggle) ToggleUseEquipped(c);
    }

    /// <summary>Takes an entry out of its slot (and out of the hand when it is held).</summary>
    public void RemoveEquipItemByCollector(ItemCollector c)
    {
        var slot = GetStickerByItemCollector(c);
        if (slot == null) return;
        foreach (var s in itemStickers)
            if (s.equipType == EquipType.PrimaryUse && s.itemCollector == c)
            {
                RemoveEquippedItem(s);
                s.itemCollector = null;
            }
        if (FPSObject != null && FPSObject.itemCollector == c)
        {
            RemoveEquippedItem(FPSObject);
            FPSObject.itemCollector = null;
        }
        c.InUse = false;
        RemoveEquippedItem(slot);
        slot.itemCollector = null;
        foreach (var e in Items) if (e.EquipIndex == slot.Index) e.EquipIndex = -1;
        c.EquipIndex = -1;
        CountChange();
    }

    /// <summary>Takes an entry in hand: its model in the hand slot, its first-person tool in view.</summary>
    public void ToggleUseEquipped(ItemCollector c)
    {
        if (c == null || Catalogue?.GetItem(c.ItemIndex) is not { ItemFPS: { } fps } item) return;
        var hand = Array.Find(itemStickers, s => s.equipType == EquipType.PrimaryUse);
        if (hand != null)
        {
            if (item.SavePreviousUse) previousPrimaryItem = c;
            CountChange();
            foreach (var e in Items) e.InUse = false;
            c.InUse = true;
            if (item.ItemEquip != null) AttachSticker(hand, item.ItemEquip);
            hand.itemCollector = c;
            hand.ItemIndex = c.ItemIndex;
            foreach (var s in itemStickers)
                if (s.equipType is not (EquipType.PrimaryUse or EquipType.FPSItemView) && s.itemCollector != null)
                    s.Visible(!s.itemCollector.InUse);
        }
        CountChange();
        if (FPSObject != null && fps.Template is { } t)
        {
            var o = FPSObject.RotationOffset;
            var rotation = FPSObject.Transform.Rotation * MathUtil.FromEulerDegrees(o.X, o.Y, o.Z);
            RemoveEquippedItem(FPSObject);
            var copy = World.Create(t, FPSObject.Transform.Position, rotation, FPSObject.Owner);
            if (!copy.ActiveSelf) copy.SetActive(true);
            FPSEquipment = copy.Get<FPSItemEquipment>();
            collectorAttachedTemp = c;
            FPSObject.itemCollector = c;
            if (FPSEquipment is FPSWeaponEquipment gun)
            {
                gun.CollectorSlot = c;
                if (c.NumTag != -1) gun.Ammo = c.NumTag;
            }
        }
        CountChange();
    }
}
