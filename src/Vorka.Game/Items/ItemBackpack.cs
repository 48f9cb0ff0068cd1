using Vorka.Engine;

namespace Vorka.Game;

/// <summary>A world item that carries a whole inventory (what a character dropped at death).</summary>
public partial class ItemBackpack : ItemData, IBackpackSpawnState
{
    public List<ItemCollector> Items = new();
    /// <summary>Inventory text of the content; held on the server only.</summary>
    public string SyncItemdata = "";

    void IBackpackSpawnState.SetSpawnState(string backpackData) => SetDropItem(backpackData);

    public void SetDropItem(string itemdata) => SyncItemdata = itemdata ?? "";

    /// <summary>Server: the whole content goes into the character's inventory, then the backpack goes.</summary>
    public override void Pickup(SceneObject character)
    {
        if (character?.Get<CharacterInventory>() is { } inventory) TryTakeBackpack(inventory);
    }

    /// <summary>Server: like <see cref="ItemData.TryTake"/> for the content text; true when taken.</summary>
    public bool TryTakeBackpack(CharacterInventory inventory)
    {
        if (!MayDecide() || IsTaken || inventory == null || !inventory.Alive()) return false;
        if (!inventory.ServerGiveText(SyncItemdata)) return false;
        MarkTaken();
        RemoveItem();
        return true;
    }
}
