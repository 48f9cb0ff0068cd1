using Vorka.Engine;
using Vorka.Engine.Net;

namespace Vorka.Game;

/// <summary>
/// The record every placed object carries: the item it was placed from, the data given with it and its
/// unique id, which keys what the object stores (a placed box's content). The server sets them right
/// after creating the object; clients learn them from the synchronised fields and, once, from the host.
/// </summary>
public partial class ObjectPlacing : NetworkedComponent
{
    private readonly SyncField<string> itemID = new("");
    private readonly SyncField<string> itemData = new("");
    private readonly SyncField<string> itemUID = new("");

    public string ItemID { get => itemID.Value; set => itemID.Value = value ?? ""; }
    public string ItemData { get => itemData.Value; set => itemData.Value = value ?? ""; }
    public string ItemUID { get => itemUID.Value; set => itemUID.Value = value ?? ""; }

    public void SetItemID(string id) => ItemID = id;
    public void SetItemData(string data) => ItemData = data;
    public void SetItemUID(string uid) => ItemUID = uid;

    /// <summary>A new unique id, made as the placement markers make theirs.</summary>
    public string GetUniqueID() => ObjectSpawn.UniqueID(Clock.WallClock, Clock.TimeExact, World.Random.Range(0, 1_000_000_000));

    protected override void OnSpawned()
    {
        // The host tells the clients that are in now; later ones read the fields.
        if (IsServer && World.Net.HasLocalClient) RpcTellAllItemData(ItemID, ItemData, ItemUID);
    }

    public void RpcTellAllItemData(string itemID, string itemData, string itemUID)
    {
        if (SendRpcTellAllItemData(itemID, itemData, itemUID)) return;
        if (!IsServer)
        {
            this.itemID.Value = itemID ?? "";
            this.itemData.Value = itemData ?? "";
            this.itemUID.Value = itemUID ?? "";
        }
        Owner.Send(MessageNames.OnPlacingReady);
    }
}
