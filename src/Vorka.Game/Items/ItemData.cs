using Vorka.Engine;
using Vorka.Engine.Audio;
using Vorka.Engine.Net;

namespace Vorka.Game;

/// <summary>
/// An item: on an inactive copy kept by the catalogue it is the item's definition (the entry inventories
/// point at); on a networked copy in the world it is an item lying there, whose count and number tag the
/// server synchronises.
/// </summary>
public partial class ItemData : NetworkedComponent, IWorldItemSpawnState
{
    /// <summary>Name of the icon picture (see <see cref="Vorka.Engine.Rendering.Pictures"/>).</summary>
    public string ImageSprite = "";
    public string ItemName = "";
    public string Description = "";
    public int Price;
    /// <summary>Entries of this item merge in an inventory.</summary>
    public bool Stack = true;
    /// <summary>At most one per equipment slot.</summary>
    public bool UniqueItem;
    /// <summary>An equipped entry is left out of the bag list.</summary>
    public bool HideOnUse = true;
    /// <summary>First-person tool (the catalogue's inactive copy); none for items that cannot be held.</summary>
    public FPSItemEquipment? ItemFPS;
    /// <summary>Third-person model (the catalogue's inactive copy); none for items that cannot be worn.</summary>
    public ItemEquipment? ItemEquip;
    private readonly SyncField<int> quantity = new(1);
    private readonly SyncField<int> numTag = new(-1);
    public SoundClip? SoundPickup;
    public string ItemID = "";
    public int ItemIndex = -1;
    /// <summary>Holding it in hand remembers it as the previous hand item.</summary>
    public bool SavePreviousUse = true;

    // A world item goes to one character only, even when two pick-ups reach it before it is gone.
    private bool taken;

    public int Quantity { get => quantity.Value; set => quantity.Value = value; }
    public int NumTag { get => numTag.Value; set => numTag.Value = value; }

    /// <summary>What a world copy of this item is built from (the item's template).</summary>
    public Template? Template => Templated.Of(Owner);

    /// <summary>Taken by a character, or its object is going: nobody else can have it.</summary>
    public bool IsTaken => taken || !this.Alive() || Owner.IsDestroyRequested;

    protected override void OnCreated()
    {
        // A world item built on a client, or by a spawner, learns its id from the catalogue by the
        // template it came from; the catalogue's own copies are stamped by the catalogue.
        if (ItemID.Length == 0 && Vorka.itemManager is { } catalogue && catalogue.GetItemByTemplate(Template) is { } def)
        {
            ItemID = def.ItemID;
            ItemIndex = def.ItemIndex;
        }
    }

    /// <summary>The catalogue's entry of this item (itself on the catalogue's copy), or none.</summary>
    public ItemData? Definition => Vorka.itemManager?.GetItemDataByID(ItemID);

    void IWorldItemSpawnState.SetSpawnState(int numTag, int num) => SetupDrop(numTag, num);

    public void SetupDrop(int numtag, int num)
    {
        NumTag = numtag;
        Quantity = num;
    }

    /// <summary>
    /// Server: the interaction ray of <paramref name="character"/> reached this item. It goes into the
    /// server's record of that character's inventory and on to its owner, or stays where it is when it
    /// does not fit.
    /// </summary>
    public virtual void Pickup(SceneObject character)
    {
        if (character?.Get<CharacterInventory>() is { } inventory) TryTake(inventory);
    }

    /// <summary>
    /// Server: gives this world item to <paramref name="inventory"/> and removes it from the world. The
    /// item goes to one character at most (a second pick-up, in the same frame or later, gets nothing),
    /// and an item the inventory has no room for stays in the world. Returns the count given, 0 for none.
    /// </summary>
    public int TryTake(CharacterInventory inventory)
    {
        if (!MayDecide() || IsTaken || inventory == null || !inventory.Alive()) return 0;
        if (Definition is not { } def || Quantity < 1) return 0;
        if (!inventory.AddItemTest(def, Quantity)) return 0;
        int num = Quantity;
        if (inventory.ServerGive(def, num, NumTag, -1) == null) return 0;
        taken = true;
        RemoveItem();
        return def.Stack ? num : 1;
    }

    /// <summary>Shows the pick-up hint at this item on the HUD.</summary>
    public void GetInfo()
    {
        Vorka.Hud?.ShowInfo("Press F to Pickup\n" + ItemName + " x " + Quantity, Transform.Position);
    }

    /// <summary>Server: takes this world item out of the world on every peer.</summary>
    public void RemoveItem()
    {
        var root = Owner;
        if (root.Get<NetIdentity>() is { IsSpawned: true } && World.Net.IsServer) World.Net.Destroy(root);
        else World.Destroy(root);
    }

    protected void MarkTaken() => taken = true;

    /// <summary>This peer decides what happens to the item: the server, or any peer without a network.</summary>
    protected bool MayDecide() =>
        Identity is { IsSpawned: true } id ? id.IsServer : !World.Net.IsClientActive || World.Net.IsServer;

    public override string ToString() => $"{ItemID} {ItemName}";
}
