using Vorka.Engine;
using Vorka.Engine.Net;

namespace Vorka.Game;

/// <summary>A container a character opens by interacting with it; what it holds is an inventory of its own.</summary>
public interface IStockContainer
{
    /// <summary>The container's content, or none.</summary>
    CharacterInventory? Stock { get; }

    /// <summary>On the opening character's peers: shows the content (on the player's own screen) and remembers the character.</summary>
    void PickUpStock(SceneObject character);
}

// What reaches the player's own peer once the server has decided: items the server has already put
// into its record of this character's inventory, a backpack's content, a container opened, a link's
// page. The server's record comes first; these only bring the owner's copy along.
public partial class CharacterSystem : IItemDelivery
{
    private CharacterInventory? Items => inventory.Live() as CharacterInventory;

    void IItemDelivery.DeliverItem(ItemData item, int num, int numtag, int shortcut)
    {
        if (item != null && OwnerConnectionId >= 0) TargetReciveItem(OwnerConnectionId, item.ItemID, numtag, num);
    }

    void IItemDelivery.DeliverItemsText(string text)
    {
        if (OwnerConnectionId >= 0) TargetReciveItemBackpack(OwnerConnectionId, text ?? "");
    }

    void IItemDelivery.OpenLink(string link)
    {
        if (OwnerConnectionId >= 0 && !string.IsNullOrEmpty(link)) TargetOpenLink(OwnerConnectionId, link);
    }

    /// <summary>
    /// The owner: an item the server gave this character. It goes into the slot the player dragged it
    /// onto, when there is one, after what held that slot is dropped; otherwise a spare of the same kind
    /// is dropped first (a second helmet replaces the first).
    /// </summary>
    public void TargetReciveItem(int target, string itemid, int numtag, int num)
    {
        if (SendTargetReciveItem(target, itemid, numtag, num)) return;
        if (Vorka.itemManager?.GetItemDataByID(itemid) is { } item) ReceiveItem(item, num, numtag);
    }

    /// <summary>
    /// The player's own peer takes a picked-up item into the inventory (see <see cref="TargetReciveItem"/>);
    /// the entry added to, or none when it did not fit.
    /// </summary>
    public ItemCollector? ReceiveItem(ItemData item, int num, int numtag)
    {
        if (Items is not { } inv || item == null || !inv.AddItemTest(item, num)) return null;
        ItemCollector? entry;
        if (inv.stickerTarget is { } slot && slot.Alive())
        {
            if (!inv.DropItemBySticker(slot)) inv.DropItemBySameEquipType(item);
            entry = inv.AddItemByItemData(item, num, numtag, slot.Index);
            if (entry != null) inv.EquipItemToStickerByCollector(entry, slot);
            inv.stickerTarget = null;
        }
        else
        {
            inv.DropItemBySameEquipType(item);
            entry = inv.AddItemByItemData(item, num, numtag, -1);
        }
        if (item.SoundPickup != null) World.Audio.PlayAt(item.SoundPickup, Transform.Position);
        return entry;
    }

    /// <summary>The owner: a picked-up backpack's content joins what the inventory holds, beyond its slot limit.</summary>
    public void TargetReciveItemBackpack(int target, string itemdata)
    {
        if (SendTargetReciveItemBackpack(target, itemdata)) return;
        if (Items is { } inv && !string.IsNullOrEmpty(itemdata)) inv.AddItemFromText(itemdata);
    }

    /// <summary>The owner: the page of a link item this player picked up opens on this peer.</summary>
    public void TargetOpenLink(int target, string link)
    {
        if (SendTargetOpenLink(target, link)) return;
        WebPages.Open(World, link);
    }

    /// <summary>
    /// Server: a container this character opened. The two inventories become each other's trading
    /// partner, here and on the owner's peer, which then shows the content.
    /// </summary>
    public void PickupStockCallback(IStockContainer stocker)
    {
        if (!IsServerPeer || Items is not { } inv || stocker?.Stock is not { } stock || stocker is not Component c) return;
        inv.PeerTrade = stock;
        stock.PeerTrade = inv;
        if (c.Owner.Get<NetIdentity>() is { IsSpawned: true } id && OwnerConnectionId >= 0) TargetReciveStock(OwnerConnectionId, id.NetId);
    }

    /// <summary>The owner: opens the container the server linked this character to.</summary>
    public void TargetReciveStock(int target, uint objectid)
    {
        if (SendTargetReciveStock(target, objectid)) return;
        if (World.Net.FindIdentity(objectid)?.Owner is not { } obj || obj.Get<IStockContainer>() is not { } stocker) return;
        if (Items is { } inv && stocker.Stock is { } stock)
        {
            stock.PeerTrade = inv;
            inv.PeerTrade = stock;
        }
        stocker.PickUpStock(Owner);
    }
}
