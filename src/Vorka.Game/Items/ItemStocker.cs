using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;

namespace Vorka.Game;

/// <summary>
/// A container: a world object with an inventory of its own. The server owns the content, publishes it
/// to every peer as one inventory text and, for a placed container, stores it under the object's unique
/// id so it is still there after a restart. A player opens it by interacting with it and trades with it
/// through the inventory screens; the server's trading commands check every move against its record.
/// </summary>
public partial class ItemStocker : NetworkedComponent, IStockContainer
{
    public string StockID = "mybox";
    public CharacterInventory? inventory;
    public int updateTemp;
    public bool stockLoaded;
    public ObjectPlacing? placing;
    public float DistanceLimit = 2f;
    public Vector3 Offset;
    public string ActiveText = "Interactive";
    public CharacterSystem? characterTemp;
    private readonly SyncField<string> dataText = new("");
    public bool AddStarterItem;
    public bool DestroyIfEmpty;
    public float DestroyDelay = 1f;
    private bool removing;

    public ItemStocker()
    {
        dataText.Hook = OnStockChanged;
    }

    public override float SyncInterval => 0.2f;

    /// <summary>The content as inventory text, as the server last published it.</summary>
    public string DataText { get => dataText.Value; set => dataText.Value = value ?? ""; }

    public CharacterInventory? Stock => inventory;

    protected override void OnCreated()
    {
        inventory = Get<CharacterInventory>();
        placing = Get<ObjectPlacing>();
    }

    protected override void OnFirstFrame()
    {
        if (placing != null && placing.ItemUID.Length > 0) StockID = placing.ItemUID;
        else if (placing == null) stockLoaded = true; // a container of the scene itself is never stored
        bool loaded = false;
        if (IsServerPeer) loaded = LoadStock();
        // A stored content stays what it was: starter items only fill a container that had none stored.
        if (!IsServerPeer && DataText.Length > 0) GetUpdateStock(); // the server's content came with the object
        else if (AddStarterItem && inventory != null && !loaded) inventory.SetupStarterItem();
        if (IsServerPeer && inventory != null) DataText = inventory.GetItemDataText();
    }

    /// <summary>A client learnt the placed record after starting: the content's key follows it.</summary>
    public void OnPlacingReady()
    {
        if (placing != null && placing.ItemUID.Length > 0) StockID = placing.ItemUID;
    }

    private bool IsServerPeer => Identity is { IsSpawned: true } id ? id.IsServer : !World.Net.IsClientActive || World.Net.IsServer;

    public void OnStockChanged(string datatext)
    {
        // The server's own copy is the record; only the others take the published text.
        if (IsServerPeer) return;
        GetUpdateStock();
    }

    public void GetUpdateStock()
    {
        if (inventory != null) inventory.SetItemsFromText(DataText);
    }

    public void OpenStock() => GetUpdateStock();

    /// <summary>Server, from the interaction ray: the character that looked at this container opens it.</summary>
    public void Pickup(SceneObject character)
    {
        if (!IsServerPeer || removing || character.Get<CharacterSystem>() is not { } c || !c.IsAlive) return;
        c.PickupStockCallback(this);
    }

    /// <summary>On the opening character's peers: the player's own screen shows the content; every peer remembers who opened it.</summary>
    public void PickUpStock(SceneObject characterObject)
    {
        if (characterObject.Get<CharacterSystem>() is not { } c) return;
        if (c.IsMine && c.Owner.Get<CharacterInventory>() is { } mine && inventory != null)
        {
            mine.PeerTrade = inventory;
            GetUpdateStock();
            Vorka.Hud?.OpenSecondInventory(inventory, InventoryScreen.Stock);
        }
        characterTemp = c;
    }

    public void GetInfo() => Vorka.Hud?.ShowInfo(ActiveText, Transform.Position);

    /// <summary>Server: publishes the content.</summary>
    public void UpdateStock()
    {
        if (IsServerPeer && inventory != null) DataText = inventory.GetItemDataText();
    }

    /// <summary>Server: publishes the content and, for a placed container, stores it under its id.</summary>
    public void SaveStock()
    {
        if (inventory == null || placing == null) return;
        DataText = inventory.GetItemDataText();
        World.Settings?.SetString(StockID, DataText);
    }

    /// <summary>Server: the stored content of a placed container, when there is one; true when it was read.</summary>
    public bool LoadStock()
    {
        if (inventory == null || placing == null) return false;
        stockLoaded = true;
        var settings = World.Settings;
        if (settings != null && settings.HasKey(StockID))
        {
            inventory.SetItemsFromText(settings.GetString(StockID));
            updateTemp = inventory.UpdateCount;
            return true;
        }
        SaveStock();
        return false;
    }

    protected override void OnFrame()
    {
        if (inventory == null) return;
        if (IsServerPeer && stockLoaded && inventory.UpdateCount != updateTemp)
        {
            UpdateStock();
            SaveStock();
            updateTemp = inventory.UpdateCount;
        }
        if (characterTemp != null)
        {
            if (!characterTemp.Alive() || Vector3.Distance(Transform.Position, characterTemp.Transform.Position + Offset) > DistanceLimit) OnExit();
        }
        // Only the server removes an emptied container: a peer's copy of the list may be behind or ahead.
        if (DestroyIfEmpty && !removing && IsServerPeer && inventory.Items.Count == 0)
        {
            removing = true;
            CallLater(Remove, DestroyDelay);
        }
    }

    private void Remove()
    {
        if (!Owner.IsAlive) return;
        if (inventory != null && inventory.Items.Count > 0)
        {
            // Filled again while it waited.
            removing = false;
            return;
        }
        if (Identity is { IsSpawned: true }) World.Net.Destroy(Owner);
        else World.Destroy(Owner);
    }

    /// <summary>The user walked away (or went): the view closes on the player's own screen and the link is undone.</summary>
    public void OnExit()
    {
        var c = characterTemp;
        characterTemp = null;
        if (c == null) return;
        // Only the player's own panel: on the host the server's copy of a client's character walks away too.
        if (c.IsMine) Vorka.Hud?.CloseSecondInventory();
        if (c.Alive() && c.Owner.Get<CharacterInventory>() is { } inv && inv.PeerTrade == inventory) inv.PeerTrade = null;
        if (inventory != null && inventory.PeerTrade?.Owner == c.Owner) inventory.PeerTrade = null;
    }

    protected override void OnDestroyed()
    {
        if (characterTemp != null) OnExit();
    }

    public void OnStay() { }
}
