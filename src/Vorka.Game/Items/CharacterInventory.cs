using System.Globalization;
using System.Numerics;
using System.Text;
using Vorka.Engine;
using Vorka.Engine.Hosting;
using Vorka.Engine.Net;

namespace Vorka.Game;

/// <summary>
/// A character's items: the ordered entries, the two texts an inventory travels in, starter items,
/// dropping and the trading commands. The equipment slots and the item in hand are the other half
/// (CharacterInventory.Equipment.cs).
///
/// Who holds what: the list operations act on the peer that calls them, so a player's own peer keeps
/// the list it shows. The server's copy of the same character is the server's record of what the
/// character holds, and only the server adds to it (<see cref="ServerGive"/>, <see cref="ServerGiveText"/>,
/// starter items, trades). Every command a client sends that takes items out of its inventory or makes
/// them appear elsewhere is checked against, and applied to, that record; on the host the record and the
/// player's own list are one object, so a command the host's own player gives is applied as it stands.
/// </summary>
public partial class CharacterInventory : NetworkedComponent, ICharacterInventory
{
    /// <summary>How far from the character, as the server sees it, a client may put what it drops.</summary>
    public const float DropReach = 3f;

    public CharacterSystem? character;
    public FPSItemEquipment? DefaultHand;
    public ItemSticker[] itemStickers = Array.Empty<ItemSticker>();
    public List<ItemCollector> Items = new();
    public PlayerView? playerView;
    public FPSItemEquipment? FPSEquipment;
    public ItemEquipment? TDEquipment;
    private readonly SyncField<string> stickerTextData = new("");
    public bool Toggle;
    public ItemDataPackage[] StarterItems = Array.Empty<ItemDataPackage>();
    private readonly SyncField<int> updateCount = new(0);
    public bool Limited;
    public int LimitedSlot = 30;
    public bool IsReady;
    public ItemSticker? FPSObject;
    public Transform? Pointer;
    public bool EquipStarter;
    public CharacterInventory? PeerTrade;
    public ItemSticker? stickerTarget;
    public ItemCollector? previousPrimaryItem;
    public ItemCollector? collectorAttachedTemp;
    public int LateUpdateCount;

    /// <summary>How the server reaches the owner's peer with what it gave; found on the object, may be absent.</summary>
    public IItemDelivery? delivery;

    public CharacterInventory()
    {
        stickerTextData.Hook = OnInventoryChanged;
    }

    public override float SyncInterval => 1f;

    public string StickerTextData { get => stickerTextData.Value; set => stickerTextData.Value = value ?? ""; }
    public int UpdateCount { get => updateCount.Value; set => updateCount.Value = value; }

    /// <summary>Counts a change of content or equipment.</summary>
    public void CountChange() => UpdateCount = UpdateCount + 1;

    // ------------------------------------------------------------------ lifecycle

    protected override void OnCreated()
    {
        character = Get<CharacterSystem>();
        playerView = Get<PlayerView>();
        delivery = Owner.Get<IItemDelivery>();
        CollectStickers();
    }

    protected override void OnFirstFrame()
    {
        if (playerView?.FPSCamera?.Get<FPSCamera>()?.RayPointer is { } pointer) Pointer = pointer;
        if (EquipStarter) ApplyStarterItem();
        IsReady = true;
    }

    protected override void OnFrame()
    {
        for (int i = 0; i < Items.Count; i++) Items[i].InventoryIndex = i;
        // A container that went takes its trading link with it, on every peer.
        if (PeerTrade != null && !PeerTrade.Alive()) PeerTrade = null;
        EquipmentFrame();
    }

    protected override void OnLateFrame() => EquipmentLateFrame();

    // ------------------------------------------------------------------ who decides

    /// <summary>This copy is the server's record of the character's items (the server, or no network at all).</summary>
    public bool IsRecord => Identity is { IsSpawned: true } id ? id.IsServer : !World.Net.IsClientActive || World.Net.IsServer;

    /// <summary>The server's copy of a character whose player plays on another peer.</summary>
    private bool OwnerIsElsewhere => Identity is { IsSpawned: true, IsServer: true } id && id.OwnerConnectionId >= 0 && !id.IsOwner;

    /// <summary>Inside a command body: it came from a client's peer, not from the server's own code or player.</summary>
    private bool FromRemoteClient => IsServer && CallerConnectionId >= 0 && CallerConnectionId != World.Net.LocalConnectionId;

    /// <summary>Item requests (drops, trades) a client may send a second, and how many may come at once.</summary>
    public const float ClientRequestsPerSecond = 10f;
    public const float ClientRequestBurst = 30f;
    private Allowance clientRequests;

    /// <summary>
    /// Server: whether a client's item request is within its allowance. Every one makes or moves
    /// objects, so a flood of them, even of items it holds, is cut off with one folded line.
    /// </summary>
    private bool MayAsk(string kind)
    {
        if (!FromRemoteClient) return true;
        if (clientRequests.TryTake(1f, ClientRequestsPerSecond, ClientRequestBurst, Clock.TimeExact)) return true;
        Refuse(kind, "more item requests than it may send");
        return false;
    }

    private void Refuse(string kind, string what) =>
        World.Net.Refuse(kind, $"{Owner.Name}: {what}");

    private static ItemManager? Catalogue => Vorka.itemManager;

    // ------------------------------------------------------------------ adding

    public ItemCollector? AddItemByItemData(ItemData item, int num, int numtag, int shortcut) =>
        Add(item, num, numtag, shortcut, limit: true, AutoEquipKind.Equip);

    public ItemCollector? AddItemByItemDataNoLimit(ItemData item, int num, int numtag, int shortcut) =>
        Add(item, num, numtag, shortcut, limit: false, AutoEquipKind.Never);

    public ItemCollector? AddItemByCollector(ItemCollector item)
    {
        if (item?.Item == null || item.Num < 1) { CountChange(); return null; }
        return Add(item.Item, item.Num, item.NumTag, item.Shortcut, limit: true, AutoEquipKind.EquipOrToggle);
    }

    public ItemCollector? AddItemByCollector(ItemCollector item, int num) =>
        item?.Item == null ? CountAndNull() : Add(item.Item, num, item.NumTag, item.Shortcut, limit: true, AutoEquipKind.EquipOrToggle);

    public ItemCollector? AddItemByCollector(ItemCollector item, int num, int shortcut) =>
        item?.Item == null ? CountAndNull() : Add(item.Item, num, item.NumTag, shortcut, limit: true, AutoEquipKind.EquipOrToggle);

    public ItemCollector? AddItemByIndex(int index, int num, int numtag)
    {
        var item = Catalogue?.GetItem(index);
        return item == null ? CountAndNull() : Add(item, num, numtag, -1, limit: true, AutoEquipKind.EquipOrToggle);
    }

    private ItemCollector? CountAndNull()
    {
        CountChange();
        return null;
    }

    private enum AutoEquipKind { Never, Equip, EquipOrToggle }

    private ItemCollector? Add(ItemData item, int num, int numtag, int shortcut, bool limit, AutoEquipKind auto)
    {
        CountChange();
        if (Catalogue is not { } catalogue || item == null || num < 1) return null;
        var def = catalogue.GetItemDataByID(item.ItemID);
        if (def == null) return null;
        if (def.Stack)
        {
            foreach (var e in Items)
                if (e.Item != null && e.Item.ItemID == def.ItemID)
                {
                    e.Num += num;
                    return e;
                }
        }
        if (limit && Limited && OccupiedEntries() >= LimitedSlot) return null;
        var entry = new ItemCollector
        {
            ItemIndex = catalogue.GetIndexByID(def.ItemID),
            Item = def,
            NumTag = numtag,
            Shortcut = shortcut,
            EquipIndex = -1,
            Num = def.Stack ? num : 1,
        };
        Items.Add(entry);
        if (def.ItemEquip is { } equip)
        {
            bool equipIt = auto switch
            {
                AutoEquipKind.Equip => equip.AutoEquip,
                AutoEquipKind.EquipOrToggle => equip.AutoEquip || equip.AutoToggle,
                _ => false,
            };
            if (equipIt) EquipItemByCollector(entry);
        }
        return entry;
    }

    private int OccupiedEntries()
    {
        int n = 0;
        foreach (var e in Items) if (e.Item != null) n++;
        return n;
    }

    /// <summary>Whether adding <paramref name="num"/> of the item would succeed; changes nothing.</summary>
    public bool AddItemTest(ItemData item, int num)
    {
        if (Catalogue == null || item == null || num < 1) return false;
        if (item.Stack)
            foreach (var e in Items)
                if (e.Item != null && e.Item.ItemID == item.ItemID) return true;
        return !(Limited && OccupiedEntries() >= LimitedSlot);
    }

    public bool AddItemTest(ItemCollector item, int num)
    {
        if (item?.Item == null || Catalogue?.GetItemDataByID(item.Item.ItemID) is not { } def) return false;
        return AddItemTest(def, num);
    }

    // ------------------------------------------------------------------ removing

    public bool RemoveItem(ItemData itemdata, int num)
    {
        CountChange();
        if (Catalogue == null || num < 1 || itemdata == null) return false;
        return RemoveFrom(Items.Find(e => e.Item != null && e.Item.ItemID == itemdata.ItemID), num, logEmpty: true);
    }

    public bool RemoveItemByCollector(ItemCollector itemcollector, int num)
    {
        CountChange();
        if (Catalogue == null || num < 1 || itemcollector == null) return false;
        return RemoveFrom(Items.Contains(itemcollector) ? itemcollector : null, num, logEmpty: true);
    }

    /// <summary>Removes from the first entry of the catalogue item at position <paramref name="index"/>.</summary>
    public bool RemoveItemByIndex(int index, int num)
    {
        CountChange();
        if (Catalogue is not { } catalogue || num < 1 || catalogue.GetItem(index) == null) return false;
        return RemoveFrom(Items.Find(e => e.ItemIndex == index), num, logEmpty: false);
    }

    /// <summary>Removes from the entry at list position <paramref name="index"/>.</summary>
    public bool RemoveItemByCollectorIndex(int index, int num)
    {
        CountChange();
        if (Catalogue == null || num < 1) return false;
        return RemoveFrom(index >= 0 && index < Items.Count ? Items[index] : null, num, logEmpty: true);
    }

    private bool RemoveFrom(ItemCollector? entry, int num, bool logEmpty)
    {
        if (entry == null) return false;
        if (entry.Num < 1)
        {
            if (logEmpty) Log.Info((entry.Item?.ItemName ?? "") + " Is no more");
            return false;
        }
        entry.Num = Math.Max(0, entry.Num - num);
        if (entry.Num < 1)
        {
            RemoveEquipItemByCollector(entry);
            Items.Remove(entry);
        }
        return true;
    }

    public void RemoveAllItem()
    {
        CountChange();
        if (Catalogue != null)
            foreach (var e in Items.ToArray())
            {
                e.Num = 0;
                RemoveEquipItemByCollector(e);
            }
        foreach (var s in itemStickers) RemoveSticker(s);
        if (FPSObject != null) RemoveEquippedItem(FPSObject);
        Items.Clear();
    }

    // ------------------------------------------------------------------ queries

    public int GetItemNum(ItemData itemdata) =>
        itemdata == null ? 0 : Items.Find(e => e.Item != null && e.Item.ItemID == itemdata.ItemID)?.Num ?? 0;

    public int GetItemNumByIndex(int index) => Items.Find(e => e.Item != null && e.ItemIndex == index)?.Num ?? 0;

    public bool CheckItem(ItemData itemdata, int num) =>
        itemdata != null && num > 0 && Items.Exists(e => e.Item != null && e.Item.ItemID == itemdata.ItemID && e.Num >= num);

    public bool CheckItemByIndex(int index, int num) =>
        num > 0 && Items.Exists(e => e.Item != null && e.ItemIndex == index && e.Num >= num);

    /// <summary>Every piece of the item over all entries (the record's answer to "how many does it hold").</summary>
    public int CountHeld(string itemid)
    {
        int n = 0;
        foreach (var e in Items) if (e.Item != null && e.Item.ItemID == itemid) n += e.Num;
        return n;
    }

    public ItemCollector? GetItemCollectorByEquipIndex(int index) => Items.Find(e => e.EquipIndex == index);
    public ItemCollector? GetItemCollectorByShortCutIndex(int index) => Items.Find(e => e.Shortcut == index);
    public ItemCollector? GetItemCollectorByItemIndex(int index) => Items.Find(e => e.ItemIndex == index);
    public ItemCollector? GetLatestItemCollector() => Items.Count > 0 ? Items[^1] : null;

    /// <summary>List position of the entry in hand; 0 when none (what the save store has always stored).</summary>
    public int GetCollectorFPSindex()
    {
        int i = collectorAttachedTemp == null ? -1 : Items.IndexOf(collectorAttachedTemp);
        return i < 0 ? 0 : i;
    }

    // ------------------------------------------------------------------ shortcuts and moving entries

    public void SwarpShortcut(ItemCollector a, ItemCollector b)
    {
        if (a == null || b == null) return;
        (a.Shortcut, b.Shortcut) = (b.Shortcut, a.Shortcut);
        CountChange();
    }

    public void CopyShortcut(ItemCollector item, ItemCollector source)
    {
        if (item != null && source != null) item.Shortcut = source.Shortcut;
    }

    public void DeleteShortcut(ItemCollector c, int shortcut)
    {
        if (c == null) return;
        foreach (var e in Items) if (e != c && e.Shortcut == shortcut) e.Shortcut = -1;
        c.Shortcut = shortcut;
    }

    public void CopyCollector(ItemCollector item, ItemCollector source)
    {
        if (item == null || source == null) return;
        item.Active = source.Active;
        item.ItemIndex = source.ItemIndex;
        item.Item = source.Item;
        item.Num = source.Num;
        item.NumTag = source.NumTag;
        item.Shortcut = source.Shortcut;
        item.EquipIndex = source.EquipIndex;
    }

    public void SwarpCollector(ItemCollector a, ItemCollector b)
    {
        if (a == null || b == null) return;
        var t = new ItemCollector();
        CopyCollector(t, a);
        CopyCollector(a, b);
        CopyCollector(b, t);
        CountChange();
    }

    public void PutCollector(ItemCollector item, int invindex)
    {
        if (item?.Item == null) return;
        putCollector(item.Item.ItemID, invindex, item.Num, item.NumTag);
        CountChange();
    }

    /// <summary>
    /// Overwrites the entry at list position <paramref name="invid"/>. An id the catalogue does not know
    /// empties the entry; a position outside the list changes nothing. The catalogue position follows
    /// the new item, so look-ups by position find what the entry now holds.
    /// </summary>
    public void putCollector(string itemid, int invid, int num, int numtag)
    {
        if (invid < 0 || invid >= Items.Count) return;
        var e = Items[invid];
        var def = Catalogue?.GetItemDataByID(itemid);
        e.Item = def;
        e.ItemIndex = def?.ItemIndex ?? -1;
        e.Num = num;
        e.NumTag = numtag;
        e.Shortcut = -1;
        CountChange();
    }

    // ------------------------------------------------------------------ the inventory text

    /// <summary>Ids, counts, number tags and shortcuts of every entry that has an item, each list's values followed by ",".</summary>
    public string GetItemDataText()
    {
        var ids = new StringBuilder();
        var nums = new StringBuilder();
        var tags = new StringBuilder();
        var shortcuts = new StringBuilder();
        foreach (var e in Items)
        {
            if (e.Item == null) continue;
            ids.Append(e.Item.ItemID).Append(',');
            nums.Append(e.Num.ToString(CultureInfo.InvariantCulture)).Append(',');
            tags.Append(e.NumTag.ToString(CultureInfo.InvariantCulture)).Append(',');
            shortcuts.Append(e.Shortcut.ToString(CultureInfo.InvariantCulture)).Append(',');
        }
        return ids.Append('|').Append(nums).Append('|').Append(tags).Append('|').Append(shortcuts).ToString();
    }

    /// <summary>One entry read from an inventory text.</summary>
    public readonly record struct TextEntry(ItemData Item, int Num, int NumTag, int Shortcut);

    /// <summary>
    /// Reads an inventory text whole: null when it is not one (fewer than four lists, or a count, tag or
    /// shortcut list shorter than the id list, as a cut-off text is). Ids the catalogue does not know are
    /// skipped with a warning; a value that is not a number reads as 0. With
    /// <paramref name="readShortcuts"/> false only the first three lists are needed (a backpack's text).
    /// </summary>
    public static List<TextEntry>? ParseItemText(string? text, ItemManager catalogue, Log? log, bool readShortcuts = true)
    {
        if (text == null) return null;
        var parts = text.Split('|');
        if (parts.Length < (readShortcuts ? 4 : 3)) return null;
        var ids = parts[0].Split(',');
        var nums = parts[1].Split(',');
        var tags = parts[2].Split(',');
        var shortcuts = readShortcuts ? parts[3].Split(',') : null;
        var result = new List<TextEntry>();
        int unknown = 0;
        string firstUnknown = "";
        for (int i = 0; i < ids.Length; i++)
        {
            if (ids[i].Length == 0) continue;
            // Every list ends in ",", so a value that is missing or empty means the text was cut off.
            if (!HasValue(nums, i) || !HasValue(tags, i) || (shortcuts != null && !HasValue(shortcuts, i))) return null;
            var item = catalogue.GetItemDataByID(ids[i]);
            if (item == null)
            {
                if (unknown++ == 0) firstUnknown = ids[i];
                continue;
            }
            result.Add(new TextEntry(item, ParseInt(nums[i]), ParseInt(tags[i]), shortcuts != null ? ParseInt(shortcuts[i]) : -1));
        }
        // One line per text, however many ids it names that the catalogue does not have.
        if (unknown > 0)
        {
            string shown = new string(firstUnknown.Where(c => !char.IsControl(c)).Take(16).ToArray());
            log?.Warning($"Inventory text names {unknown} item(s) the catalogue does not have (first '{shown}'); skipped");
        }
        return result;
    }

    private static bool HasValue(string[] list, int i) => i < list.Length && list[i].Length > 0;

    private static int ParseInt(string s) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : 0;

    private ItemManager? SceneCatalogue => Catalogue.Alive() ? Catalogue : World.FindComponent<ItemManager>();

    /// <summary>
    /// Replaces the content with what the text lists; false, with the content as it was, when the text
    /// is not a whole inventory text (nothing is emptied before the whole text has been read).
    /// </summary>
    public bool TrySetItemsFromText(string text)
    {
        CountChange();
        if (SceneCatalogue is not { } catalogue) return false;
        var entries = ParseItemText(text, catalogue, Log);
        if (entries == null) return false;
        RemoveAllItem();
        foreach (var e in entries)
            if (AddItemByItemDataNoLimit(e.Item, e.Num, e.NumTag, e.Shortcut) is { } added) added.Active = true;
        return true;
    }

    public void SetItemsFromText(string text) => TrySetItemsFromText(text);

    /// <summary>Adds what a text lists (ids, counts, tags; shortcuts are ignored), no limit; false for a bad text.</summary>
    public bool AddItemFromText(string text)
    {
        CountChange();
        if (SceneCatalogue is not { } catalogue) return false;
        var entries = ParseItemText(text, catalogue, Log, readShortcuts: false);
        if (entries == null) return false;
        foreach (var e in entries)
            if (AddItemByItemDataNoLimit(e.Item, e.Num, e.NumTag, -1) is { } added) added.Active = true;
        return true;
    }

    // ------------------------------------------------------------------ starter items

    public void SetupStarterItem()
    {
        RemoveAllItem();
        int k = 0;
        foreach (var package in StarterItems)
        {
            if (package?.item == null) continue;
            AddItemByItemData(package.item, package.Num, -1, k);
            k++;
        }
        foreach (var e in Items)
        {
            if (e.Item?.ItemEquip is not { } equip) continue;
            if (equip.itemType is not (EquipType.PrimaryGun or EquipType.SecondaryGun or EquipType.MeleeWeapon)) continue;
            if (equip.AutoEquip || equip.AutoToggle)
            {
                EquipItemByCollector(e);
                ToggleUseEquipped(e);
            }
            break;
        }
    }

    public void ApplyStarterItem()
    {
        CountChange();
        IsReady = true;
        SetupStarterItem();
        // Every copy gives itself the same starter items; only the server and the owner speak for the character.
        if (!IsNetworkedObject || IsServer || IsOwner) CmdUpdateOtherInventory(GenStickerTextData());
    }

    // ------------------------------------------------------------------ what the server gives

    /// <summary>
    /// Server: puts items into the server's record of this character's inventory and tells the owner's
    /// peer, when that is another peer, through <see cref="IItemDelivery.DeliverItem"/>. Every item a
    /// player gets (pick-ups, trades, loot) comes through here. Returns the entry added to or grown, or
    /// none when nothing was added (not the server, unknown item, no room).
    /// </summary>
    public ItemCollector? ServerGive(ItemData item, int num, int numtag, int shortcut = -1)
    {
        if (!IsRecord) return null;
        // The host's own player takes a pick-up here as a client takes it on its peer: into the slot it
        // was dragged onto, making room first.
        var entry = shortcut == -1 && IsOwner && character != null ? character.ReceiveItem(item, num, numtag)
            : AddItemByItemData(item, num, numtag, shortcut);
        if (entry != null && OwnerIsElsewhere) delivery?.DeliverItem(entry.Item!, num, numtag, shortcut);
        return entry;
    }

    /// <summary>Server: adds what an inventory text lists to the record (a backpack) and tells the owner; false for a bad text.</summary>
    public bool ServerGiveText(string text)
    {
        if (!IsRecord) return false;
        if (!AddItemFromText(text)) return false;
        if (OwnerIsElsewhere) delivery?.DeliverItemsText(text);
        return true;
    }

    /// <summary>Server: the page of a link item opens for the player who picked it up, on that player's peer only.</summary>
    public void ServerOpenLink(string link)
    {
        if (OwnerIsElsewhere) delivery?.OpenLink(link);
        else if (IsOwner || (!IsNetworkedObject && character is { IsMine: true })) WebPages.Open(World, link);
    }

    private bool IsNetworkedObject => Identity is { IsSpawned: true };

    /// <summary>
    /// Server: takes up to <paramref name="num"/> of an item out of the record, preferring the entry with
    /// the same number tag; the count taken (0 when none is held) and the tag of the entry taken from.
    /// </summary>
    public (int Taken, int NumTag) TakeFromRecord(ItemData item, int num, int numtag)
    {
        if (item == null || num < 1) return (0, numtag);
        var entry = RecordEntry(item, numtag);
        if (entry == null) return (0, numtag);
        int taken = Math.Min(num, entry.Num);
        int tag = entry.NumTag;
        RemoveItemByCollector(entry, taken);
        return (taken, tag);
    }

    /// <summary>The count of the entry <see cref="TakeFromRecord"/> would take from.</summary>
    private int HeldInOneEntry(ItemData item, int numtag) => RecordEntry(item, numtag)?.Num ?? 0;

    /// <summary>The entry of an item with that number tag, else the first entry of the item.</summary>
    private ItemCollector? RecordEntry(ItemData item, int numtag) =>
        Items.Find(e => e.Item != null && e.Item.ItemID == item.ItemID && e.NumTag == numtag && e.Num > 0)
        ?? Items.Find(e => e.Item != null && e.Item.ItemID == item.ItemID && e.Num > 0);

    // ------------------------------------------------------------------ dropping

    public void DropItemByCollector(ItemCollector c, int num)
    {
        CountChange();
        if (c?.Item == null || num < 1 || !Items.Contains(c) || c.Num < 1) return;
        // More than the entry has drops what it has: the server is asked for no more than that.
        num = Math.Min(num, c.Num);
        var at = Transform.Position;
        var rotation = c.Item.Transform.Rotation;
        if (IsRecord)
        {
            // Here the list is the record: the command takes the items out as it drops them.
            CmdDropitem(c.Item.ItemID, c.NumTag, num, at, rotation);
            return;
        }
        if (RemoveItemByCollector(c, num)) CmdDropitem(c.Item.ItemID, c.NumTag, num, at, rotation);
    }

    public void DropItem(ItemData item, int num, int numtag)
    {
        CountChange();
        if (item == null || num < 1) return;
        num = Math.Min(num, GetItemNum(item));
        if (num < 1) return;
        var at = Transform.Position;
        var rotation = item.Transform.Rotation;
        if (IsRecord)
        {
            CmdDropitem(item.ItemID, numtag, num, at, rotation);
            return;
        }
        if (RemoveItem(item, num)) CmdDropitem(item.ItemID, numtag, num, at, rotation);
    }

    /// <summary>
    /// Server: a world item of what the character dropped. The items come out of the server's record:
    /// one the character does not hold is refused and nothing is made; more than it holds drops what it
    /// holds. The item lands where the character is, as the server sees it, whatever point was sent.
    /// </summary>
    public void CmdDropitem(string itemid, int numtag, int num, Vector3 position, Quaternion rotation)
    {
        if (SendCmdDropitem(itemid, numtag, num, position, rotation)) return;
        if (!MayAsk(nameof(CmdDropitem))) return;
        var item = Catalogue?.GetItemDataByID(itemid);
        if (item == null)
        {
            Refuse(nameof(CmdDropitem), $"a drop of {itemid}, which the catalogue does not have");
            return;
        }
        if (num < 1)
        {
            Refuse(nameof(CmdDropitem), $"a drop of {num} {itemid}");
            return;
        }
        // The owner's own drop never asks for more than one entry holds, so more than that is not its own.
        int held = HeldInOneEntry(item, numtag);
        if (held < num)
        {
            Refuse(nameof(CmdDropitem), held < 1 ? $"a drop of {itemid}, which it does not hold" : $"a drop of {num} {itemid} while it holds {held}");
            return;
        }
        var (taken, tag) = TakeFromRecord(item, num, numtag);
        if (taken < 1) return;
        if (!float.IsFinite(position.X + position.Y + position.Z) || Vector3.Distance(position, Transform.Position) > DropReach) position = Transform.Position;
        if (!float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 1e-6f) rotation = Quaternion.Identity;
        else rotation = Quaternion.Normalize(rotation);
        if (item.Template is { } template) Vorka.gameNetwork?.RequestSpawnItem(template, tag, taken, position, rotation);
    }

    // ------------------------------------------------------------------ trading with a container

    /// <summary>Sends the whole entry to the trading partner.</summary>
    public void AddItemByCollectorSync(ItemCollector item)
    {
        if (item?.Item == null) return;
        CmdAddItemSync(item.Item.ItemID, item.Num, item.NumTag, item.Shortcut);
    }

    /// <summary>Sends <paramref name="num"/> of the entry to the trading partner (the container screen removes them here after).</summary>
    public void AddItemByCollectorSync(ItemCollector item, int num, int shortcut)
    {
        if (item?.Item == null) return;
        CmdAddItemSync(item.Item.ItemID, num, item.NumTag, shortcut);
    }

    /// <summary>Asks the server to take <paramref name="num"/> of the partner's entry (the screen adds them here first).</summary>
    public void RemoveItemByCollectorSync(ItemCollector item, int num)
    {
        if (item?.Item == null) return;
        CmdRemoveItemSync(item.Item.ItemID, num, item.NumTag);
    }

    public void PutCollectorSync(ItemCollector item, int invindex)
    {
        if (item?.Item == null) return;
        CmdPutCollector(item.Item.ItemID, invindex, item.Num, item.NumTag);
    }

    /// <summary>How far from its trading partner, as the server sees them, a character may trade.</summary>
    public const float TradeReach = 4f;

    /// <summary>
    /// Server: the trading partner a command acts on, or none. A partner that went, or that the
    /// character has walked away from, is unlinked (both ways) and a client's trade with it refused.
    /// </summary>
    private CharacterInventory? TradePartner(string kind)
    {
        if (PeerTrade is not { } partner) return null;
        if (!partner.Alive())
        {
            PeerTrade = null;
            return null;
        }
        if (Vector3.Distance(partner.Transform.Position, Transform.Position) <= TradeReach) return partner;
        if (partner.PeerTrade == this) partner.PeerTrade = null;
        PeerTrade = null;
        if (FromRemoteClient) Refuse(kind, $"a trade with {partner.Owner.Name}, {Vector3.Distance(partner.Transform.Position, Transform.Position):0.#} m away");
        return null;
    }

    /// <summary>
    /// Server: items go from this character into the trading partner. From a client's peer they must be
    /// in the record, and they leave it; the host's own screen takes them out of its list itself.
    /// </summary>
    public void CmdAddItemSync(string itemid, int num, int numtag, int shortcut)
    {
        if (SendCmdAddItemSync(itemid, num, numtag, shortcut)) return;
        if (!MayAsk(nameof(CmdAddItemSync))) return;
        if (TradePartner(nameof(CmdAddItemSync)) is not { } partner) return;
        var item = Catalogue?.GetItemDataByID(itemid);
        if (item == null) return;
        if (FromRemoteClient)
        {
            if (num < 1 || CountHeld(itemid) < num)
            {
                Refuse(nameof(CmdAddItemSync), $"a trade of {num} {itemid} while it holds {CountHeld(itemid)}");
                return;
            }
            if (!partner.AddItemTest(item, num))
            {
                Refuse(nameof(CmdAddItemSync), $"a trade of {itemid} into a full {partner.Owner.Name}");
                return;
            }
            Log.Info("***Reciev Trad from " + itemid);
            var (taken, tag) = TakeFromRecord(item, num, numtag);
            partner.AddItemByItemData(item, taken, tag, shortcut);
            return;
        }
        Log.Info("***Reciev Trad from " + itemid);
        partner.AddItemByItemData(item, num, numtag, shortcut);
    }

    /// <summary>
    /// Server: items go from the trading partner to this character. The entry is named by item and
    /// count, so a list that has moved on either peer cannot take the wrong one.
    /// </summary>
    public void CmdRemoveItemSync(string itemid, int num, int numtag)
    {
        if (SendCmdRemoveItemSync(itemid, num, numtag)) return;
        if (!MayAsk(nameof(CmdRemoveItemSync))) return;
        if (TradePartner(nameof(CmdRemoveItemSync)) is not { } partner) return;
        var item = Catalogue?.GetItemDataByID(itemid);
        if (item == null || num < 1 || partner.CountHeld(itemid) < num)
        {
            Refuse(nameof(CmdRemoveItemSync), $"a take of {num} {itemid} from {partner.Owner.Name}, which holds {partner.CountHeld(itemid)}");
            return;
        }
        if (FromRemoteClient && !AddItemTest(item, num))
        {
            Refuse(nameof(CmdRemoveItemSync), $"a take of {itemid} into a full inventory");
            return;
        }
        Log.Info("Remove " + partner.Owner.Name + " index " + itemid);
        var (taken, tag) = partner.TakeFromRecord(item, num, numtag);
        // The player's own peer has added them already; the server's record gets them here.
        if (FromRemoteClient) AddItemByItemData(item, taken, tag, -1);
    }

    /// <summary>
    /// Server: writes an entry of the trading partner at a list position (dragging onto a container's
    /// slot). From a client's peer the content must exist: a move inside the container swaps the two
    /// entries; content from the character comes out of its record and the slot's old content goes in.
    /// </summary>
    public void CmdPutCollector(string itemid, int invid, int num, int numtag)
    {
        if (SendCmdPutCollector(itemid, invid, num, numtag)) return;
        if (!MayAsk(nameof(CmdPutCollector))) return;
        if (TradePartner(nameof(CmdPutCollector)) is not { } partner) return;
        if (!FromRemoteClient)
        {
            partner.putCollector(itemid, invid, num, numtag);
            return;
        }
        if (invid < 0 || invid >= partner.Items.Count) return;
        var item = Catalogue?.GetItemDataByID(itemid);
        var target = partner.Items[invid];
        if (item == null || num < 1)
        {
            Refuse(nameof(CmdPutCollector), $"a put of {num} {itemid}");
            return;
        }
        if (target.Item?.ItemID == itemid && target.Num == num) return;
        int from = partner.Items.FindIndex(e => e != target && e.Item?.ItemID == itemid && e.Num == num);
        if (from >= 0)
        {
            partner.SwarpCollector(partner.Items[from], target);
            return;
        }
        if (CountHeld(itemid) < num)
        {
            Refuse(nameof(CmdPutCollector), $"a put of {num} {itemid} into {partner.Owner.Name} while it holds {CountHeld(itemid)}");
            return;
        }
        var old = (Item: target.Item, target.Num, target.NumTag);
        var (taken, tag) = TakeFromRecord(item, num, numtag);
        partner.putCollector(itemid, invid, taken, tag);
        if (old.Item != null && old.Num > 0) AddItemByItemDataNoLimit(old.Item, old.Num, old.NumTag, -1);
    }

    // ------------------------------------------------------------------ world items around

    /// <summary>New entries (not added) describing the world items within <paramref name="radius"/>, in scene order.</summary>
    public ItemCollector[] GetAllItemAround(float radius)
    {
        var result = new List<ItemCollector>();
        var at = Transform.Position;
        foreach (var o in World.FindAllByTag(ItemTag))
        {
            if (o.Get<ItemData>() is not { } item || Vector3.Distance(o.Transform.Position, at) > radius) continue;
            result.Add(new ItemCollector { Item = item, ItemIndex = item.ItemIndex, Num = item.Quantity, NumTag = item.NumTag });
        }
        return result.ToArray();
    }

    /// <summary>Picks up every world item within <paramref name="radius"/> (on the server each goes to one character only).</summary>
    public void PickUpAllAround(float radius)
    {
        var at = Transform.Position;
        foreach (var o in World.FindAllByTag(ItemTag))
            if (Vector3.Distance(o.Transform.Position, at) <= radius && o.Get<ItemData>() is { } item) item.Pickup(Owner);
    }

    /// <summary>The scene tag world items carry.</summary>
    public const string ItemTag = "Item";

    // ------------------------------------------------------------------ the save store's view

    int ISaveInventory.InHandItemIndex => collectorAttachedTemp == null ? -1 : Items.IndexOf(collectorAttachedTemp);
    int ISaveInventory.ItemCount => Items.Count;

    void ISaveInventory.EquipItemAtIndex(int index)
    {
        if (index < 0 || index >= Items.Count) return;
        var e = Items[index];
        EquipItemByCollector(e);
        ToggleUseEquipped(e);
    }
}
