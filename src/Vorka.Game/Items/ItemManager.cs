using System.Numerics;
using Vorka.Engine;

namespace Vorka.Game;

/// <summary>
/// The item catalogue of a scene: the item definitions in catalogue order, each given the id
/// <see cref="Suffix"/> + its position. Inventories and saved texts name items by these ids, so the
/// order of the list is part of what is stored.
/// </summary>
public class ItemManager : Component
{
    /// <summary>The item definitions (inactive copies of the item templates); position = catalogue position.</summary>
    public ItemData[] ItemsList = Array.Empty<ItemData>();
    public Dictionary<int, FPSItemEquipment> ItemEquipments = new();
    public string Suffix = "VK";
    public int itemCount;

    private readonly Dictionary<string, ItemData> _byId = new(StringComparer.Ordinal);
    private readonly Dictionary<Template, ItemData> _byTemplate = new();

    protected override void OnCreated()
    {
        SetupCatalogue();
        // The scene's catalogue is the one the registry names while the scene runs.
        Vorka.itemManager = this;
    }

    protected override void OnDestroyed()
    {
        if (Vorka.itemManager == this)
            Vorka.itemManager = World.FindComponents<ItemManager>().FirstOrDefault(m => m != this && m.Alive());
    }

    /// <summary>Gives every definition its id and position and links its first-person tool.</summary>
    public void SetupCatalogue()
    {
        ItemEquipments = new Dictionary<int, FPSItemEquipment>(ItemsList.Length);
        _byId.Clear();
        _byTemplate.Clear();
        for (int i = 0; i < ItemsList.Length; i++)
        {
            var item = ItemsList[i];
            if (item == null) continue;
            item.ItemID = Suffix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            item.ItemIndex = i;
            _byId.TryAdd(item.ItemID, item);
            if (item.Template is { } t) _byTemplate.TryAdd(t, item);
            if (item.ItemFPS is { } fps)
            {
                fps.ItemID = item.ItemID;
                fps.ItemIndex = i;
                ItemEquipments[i] = fps;
                // The third-person pose follows the weapon it stands for.
                if (fps is FPSWeaponEquipment gun && item.ItemEquip != null) item.ItemEquip.UsingType = gun.UsingType;
            }
        }
    }

    public ItemData? GetItem(int index) => index >= 0 && index < ItemsList.Length ? ItemsList[index] : null;

    public ItemData? GetItemDataByID(string itemid)
    {
        if (itemid == null) return null;
        return _byId.TryGetValue(itemid, out var item) && item.ItemID == itemid ? item : ScanById(itemid);
    }

    // The map is a shortcut; a definition whose id was changed after set-up is still found by a scan.
    private ItemData? ScanById(string itemid)
    {
        foreach (var item in ItemsList)
            if (item != null && string.Equals(item.ItemID, itemid, StringComparison.Ordinal)) return item;
        return null;
    }

    public ItemData? GetItemDataByName(string itemname)
    {
        foreach (var item in ItemsList)
            if (item != null && string.Equals(item.ItemName, itemname, StringComparison.Ordinal)) return item;
        return null;
    }

    /// <summary>The catalogue's own entry for the item's id (nothing is copied).</summary>
    public ItemData? CloneItemData(ItemData item) => item == null ? null : GetItemDataByID(item.ItemID);

    /// <summary>The catalogue's own entry for an id (it takes an id, whatever its name says).</summary>
    public ItemData? CloneItemDataByIndex(string itemID) => GetItemDataByID(itemID);

    public int GetIndexByID(string itemid) => GetItemDataByID(itemid) is { } item ? Array.IndexOf(ItemsList, item) : -1;

    public int GetIndexByName(string itemname) => GetItemDataByName(itemname) is { } item ? Array.IndexOf(ItemsList, item) : -1;

    public int GetItemIndexByItemData(ItemData item) => item == null ? -1 : GetIndexByID(item.ItemID);

    public FPSItemEquipment? GetFPSitem(int index) => ItemEquipments.GetValueOrDefault(index);

    /// <summary>The definition whose template builds <paramref name="template"/>'s world items, or none.</summary>
    public ItemData? GetItemByTemplate(Template? template) => template != null ? _byTemplate.GetValueOrDefault(template) : null;

    /// <summary>Server: places the object of a placing item at a point, facing <paramref name="normal"/>.</summary>
    public SceneObject? PlacingObject(string itemid, Vector3 position, Vector3 normal)
    {
        if (GetItemDataByID(itemid)?.ItemFPS is not FPSItemPlacing { Item: { } template }) return null;
        if (Vorka.gameNetwork is not { } net) return null;
        // Turned before it is spawned: a turn after would reach no client.
        var rotation = normal.LengthSquared() > 1e-8f && float.IsFinite(normal.X + normal.Y + normal.Z)
            ? MathUtil.LookRotation(Vector3.Normalize(normal), Vector3.UnitY)
            : Quaternion.Identity;
        return net.RequestSpawnObject(template, position, rotation);
    }

    /// <summary>Server: places the object of a placing item with a known unique id (a saved scene).</summary>
    public SceneObject? DirectPlacingObject(string itemid, string itemuid, Vector3 position, Quaternion rotation)
    {
        if (GetItemDataByID(itemid)?.ItemFPS is not FPSItemPlacing { Item: { } template }) return null;
        return Vorka.gameNetwork?.RequestSpawnObject(template, position, rotation);
    }
}
