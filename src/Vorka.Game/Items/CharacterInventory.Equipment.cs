using System.Globalization;
using System.Numerics;
using System.Text;
using Vorka.Engine;
using Vorka.Engine.Net;

namespace Vorka.Game;

// The equipment half of the inventory: slots on the body, the item in hand, and the equipment text
// that shows every peer what the character wears and holds.
//
// One peer decides what a character wears: the owner's peer for a player, the server for a character
// no client plays (a bot). That peer changes its slots and sends the equipment text; the server checks
// a client's text against its own record of what the character holds before anyone sees it; every
// other peer only draws what the stored text says.
public partial class CharacterInventory
{
    /// <summary>The longest equipment text a peer is taken at: one catalogue position and a comma per slot.</summary>
    private int MaxStickerText => Math.Max(1, itemStickers.Length) * 12;

    /// <summary>The text this peer's slots were last set from (peers that only draw what they are told).</summary>
    private string appliedStickerText = "";
    /// <summary>Server: the record's change count when the stored text was last checked against it.</summary>
    private int checkedRecordCount = -1;
    /// <summary>The last text this peer sent, so an unchanged text is not sent again.</summary>
    private string sentStickerText = "";
    /// <summary>The stance last handed to the character for what is in the hand.</summary>
    private int handStance = int.MinValue;
    /// <summary>Server: how many equipment texts the owner's peer may still send (it sends one per change).</summary>
    private Allowance stickerTextBudget;
    private bool wasAlive = true;

    /// <summary>Equipment texts a client may send per second, and in one burst: far more than hands can change.</summary>
    public const float StickerTextsPerSecond = 20f, StickerTextBurst = 30f;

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

    /// <summary>
    /// This peer decides what the character wears: its player's own peer, or the server for a
    /// character no client plays. Without a network the one peer there is decides.
    /// </summary>
    public bool IsEquipmentSource => Identity is { IsSpawned: true } id ? id.HasAuthority : true;

    private void EquipmentFrame()
    {
        if (IsEquipmentSource)
        {
            // Before it is ready (a loaded save's text), the stored text is what the slots should show.
            if (!IsReady && StickerTextData.Length > 0 && StickerTextData != GenStickerTextData()) onReceivedStickers(StickerTextData);
            bool seen = character == null || character.isSeeAround || IsServer;
            if (IsReady && seen && UpdateCount != LateUpdateCount)
            {
                LateUpdateCount = UpdateCount;
                var text = GenStickerTextData();
                if (text != sentStickerText)
                {
                    sentStickerText = text;
                    CmdUpdateOtherInventory(text);
                }
            }
        }
        else
        {
            // A late joiner gets the stored text with the object's first state, where no change hook
            // runs; drawing whatever was last stored covers that and every later change alike.
            if (StickerTextData != appliedStickerText) ApplyStoredText();
            if (OwnerIsElsewhere && UpdateCount != checkedRecordCount) RecheckStoredText();
        }
    }

    private void EquipmentLateFrame()
    {
        // Only the peer that decides shows tools in view: nobody else sees another character's.
        if (IsEquipmentSource && IsFreeHanded() && DefaultHand != null) MeleeMode();
        ShowForThisView();
        UpdateHandStance();
    }

    // ------------------------------------------------------------------ the equipment text

    /// <summary>Per slot, the catalogue position of what it shows, or -1; every value followed by ",".</summary>
    public string GenStickerTextData()
    {
        var sb = new StringBuilder(itemStickers.Length * 4);
        foreach (var s in itemStickers)
            sb.Append((!s.IsEmpty() && s.IsVisible ? s.ItemIndex : -1).ToString(CultureInfo.InvariantCulture)).Append(',');
        return sb.ToString();
    }

    /// <summary>Shows what an equipment text says on this peer's copy of the character.</summary>
    public void onReceivedStickers(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        IsReady = true;
        int i = 0;
        foreach (var range in text.AsSpan().Split(','))
        {
            if (i >= itemStickers.Length) break;
            var value = text.AsSpan()[range];
            var slot = itemStickers[i++];
            if (value.Length == 0 || !int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) continue;
            if (v == -1)
            {
                if (!slot.IsEmpty() || slot.ItemIndex != -1) RemoveSticker(slot);
            }
            else if (Catalogue?.GetItem(v) is { ItemEquip: { } equip })
            {
                // Every change of the text names every slot again; a slot already showing the item keeps its model.
                if (slot.ItemIndex == v && slot.GetEquipped() != null) continue;
                AttachSticker(slot, equip);
                slot.ItemIndex = v;
            }
        }
    }

    private void ApplyStoredText()
    {
        appliedStickerText = StickerTextData;
        onReceivedStickers(appliedStickerText);
    }

    /// <summary>Every client: a new equipment text arrived; the peer that made it keeps its own slots.</summary>
    public void OnInventoryChanged(string text)
    {
        if (IsEquipmentSource || character is { IsMine: true }) return;
        ApplyStoredText();
    }

    /// <summary>
    /// Server: the owner's equipment text for every other peer. It travels on the reliable channel
    /// (a text lost on the way would never be sent again: the owner sends only when something
    /// changes), and the server stores it only when every slot shows an item of the slot's kind that
    /// the character holds in the server's record. A forged text changes nothing.
    /// </summary>
    public void CmdUpdateOtherInventory(string text)
    {
        if (SendCmdUpdateOtherInventory(text)) return;
        text ??= "";
        if (text.Length > MaxStickerText)
        {
            Refuse(nameof(CmdUpdateOtherInventory), $"an equipment text of {text.Length} characters");
            return;
        }
        if (FromRemoteClient)
        {
            if (!stickerTextBudget.TryTake(1f, StickerTextsPerSecond, StickerTextBurst, Clock.TimeExact))
            {
                Refuse(nameof(CmdUpdateOtherInventory) + " rate", "more equipment texts than it may send");
                return;
            }
            if (CheckStickerText(text, out var why) is not { } checkedText)
            {
                Refuse(nameof(CmdUpdateOtherInventory), $"the equipment text \"{text}\": {why}");
                return;
            }
            text = checkedText;
        }
        if (text != StickerTextData) StickerTextData = text;
    }

    /// <summary>
    /// The text as the server stores it (one value per slot), or none when a slot would show what it
    /// cannot: an item that is not of the slot's kind, or more pieces of an item than the record holds.
    /// </summary>
    private string? CheckStickerText(string text, out string why)
    {
        why = "";
        var catalogue = Catalogue;
        var values = new int[itemStickers.Length];
        Array.Fill(values, -1);
        int i = 0;
        foreach (var range in text.AsSpan().Split(','))
        {
            if (i >= values.Length) break;
            var value = text.AsSpan()[range];
            int slot = i++;
            if (value.Length == 0) continue;
            if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) || v < -1)
            {
                why = $"slot {slot} holds \"{value}\"";
                return null;
            }
            if (v == -1) continue;
            if (catalogue?.GetItem(v) is not { } item || !Fits(item, itemStickers[slot].equipType))
            {
                why = $"item {v} does not go in slot {slot} ({itemStickers[slot].equipType})";
                return null;
            }
            values[slot] = v;
        }
        var shown = new Dictionary<int, int>();
        foreach (var v in values)
        {
            if (v < 0) continue;
            shown[v] = shown.GetValueOrDefault(v) + 1;
            var item = catalogue!.GetItem(v)!;
            int held = CountHeld(item.ItemID);
            if (shown[v] > held)
            {
                why = $"it shows {shown[v]} of {item.ItemID} and holds {held}";
                return null;
            }
        }
        var sb = new StringBuilder(values.Length * 4);
        foreach (var v in values) sb.Append(v.ToString(CultureInfo.InvariantCulture)).Append(',');
        return sb.ToString();
    }

    /// <summary>Whether an item can be shown in a slot of a kind: the hand takes what can be held, the others their own kind.</summary>
    private static bool Fits(ItemData item, EquipType slotType) => slotType switch
    {
        EquipType.PrimaryUse => item.ItemFPS != null && item.ItemEquip != null,
        EquipType.FPSItemView or EquipType.None => false,
        _ => item.ItemEquip is { } equip && equip.itemType == slotType,
    };

    /// <summary>
    /// Server: what the character holds changed (a drop, a trade, a death); a stored text that shows
    /// what it no longer holds loses those slots, so no peer draws them and no hit reads their armour.
    /// </summary>
    private void RecheckStoredText()
    {
        checkedRecordCount = UpdateCount;
        if (StickerTextData.Length == 0 || CheckStickerText(StickerTextData, out _) != null) return;
        var catalogue = Catalogue;
        var left = new Dictionary<int, int>();
        var sb = new StringBuilder(itemStickers.Length * 4);
        int i = 0;
        foreach (var range in StickerTextData.AsSpan().Split(','))
        {
            if (i++ >= itemStickers.Length) break;
            var value = StickerTextData.AsSpan()[range];
            int v = value.Length > 0 && int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int p) ? p : -1;
            if (v >= 0 && catalogue?.GetItem(v) is { } item && Fits(item, itemStickers[i - 1].equipType))
            {
                if (!left.TryGetValue(v, out int n)) n = CountHeld(item.ItemID);
                left[v] = n - 1;
                if (n < 1) v = -1;
            }
            else v = -1;
            sb.Append(v.ToString(CultureInfo.InvariantCulture)).Append(',');
        }
        for (; i < itemStickers.Length; i++) sb.Append("-1,");
        StickerTextData = sb.ToString();
    }

    /// <summary>The save store after loading: the saved text is what every peer shows.</summary>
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

    // ------------------------------------------------------------------ armour

    /// <summary>
    /// The fraction of damage absorbed by what the first slot of <paramref name="type"/> shows, read
    /// from the catalogue's definition of the item, not from the attached copy. On the server the
    /// character must still hold the item in the server's record, so a client cannot armour itself by
    /// what it claims to wear.
    /// </summary>
    public float GetArmor(EquipType type)
    {
        foreach (var s in itemStickers)
            if (s.equipType == type) return GetArmor(s);
        return 0f;
    }

    /// <summary>The same for one slot (a hit zone's): 0 when it shows nothing the character holds.</summary>
    public float GetArmor(ItemSticker slot)
    {
        if (slot == null || slot.ItemIndex < 0 || slot.IsEmpty() || Catalogue?.GetItem(slot.ItemIndex) is not { ItemEquip: { } equip } item) return 0f;
        if (IsRecord && CountHeld(item.ItemID) < 1) return 0f;
        return Math.Clamp(equip.Armor, 0f, 1f);
    }

    // ------------------------------------------------------------------ slots

    public ItemSticker? GetItemSticker(EquipType type, string tag)
    {
        foreach (var s in itemStickers)
            if (s.equipType == type && s.Tag == tag) return s;
        return null;
    }

    public ItemSticker? GetStickerByItemCollector(ItemCollector c) =>
        c != null && c.EquipIndex >= 0 && c.EquipIndex < itemStickers.Length ? itemStickers[c.EquipIndex] : null;

    /// <summary>
    /// Attaches a fresh copy of an equipment model to a slot, replacing what it showed. The copy is
    /// turned by the slot's offset within the slot's own frame: adding Euler angles in world space
    /// would set a model on a raised arm or a leaning body askew.
    /// </summary>
    public void AttachSticker(ItemSticker slot, ItemEquipment template)
    {
        if (slot == null || template?.Template is not { } t) return;
        RemoveSticker(slot);
        var copy = AttachCopy(slot, t);
        var model = copy.Get<ItemEquipment>();
        // The catalogue sets a firearm's stance on its definition; the copy carries it too.
        if (model != null) model.UsingType = template.UsingType;
        if (slot.equipType == EquipType.PrimaryUse) TDEquipment = model;
        slot.RefreshDrawing();
        slot.Owner.Send(MessageNames.OnAttached, copy);
        if (template.UsingType >= 0) Owner.Send(MessageNames.OnEquipChanged, template.UsingType);
        CountChange();
    }

    private SceneObject AttachCopy(ItemSticker slot, Template t)
    {
        var rotation = slot.Transform.Rotation * MathUtil.FromEulerDegrees(slot.RotationOffset);
        var copy = World.Create(t, slot.Transform.Position, rotation, slot.Owner);
        if (!copy.ActiveSelf) copy.SetActive(true);
        return copy;
    }

    /// <summary>Empties a slot: its equipment models go and it shows nothing.</summary>
    public void RemoveSticker(ItemSticker slot)
    {
        if (slot == null) return;
        slot.ItemIndex = -1;
        foreach (var child in slot.Owner.Transform.Children.ToArray())
            if (child.Owner.Get<ItemEquipment>() != null) DetachAndDestroy(child.Owner);
        if (slot.equipType == EquipType.PrimaryUse) TDEquipment = null;
    }

    /// <summary>Takes every model off a slot (the first-person view slot when the hand changes).</summary>
    public void RemoveEquippedItem(ItemSticker slot)
    {
        if (slot == null) return;
        slot.ItemIndex = -1;
        foreach (var child in slot.Owner.Transform.Children.ToArray())
            if (child.Owner.Get<ItemEquipment>() != null || child.Owner.Get<FPSItemEquipment>() != null) DetachAndDestroy(child.Owner);
        if (slot == FPSObject)
        {
            FPSEquipment = null;
            collectorAttachedTemp = null;
        }
        if (slot.equipType == EquipType.PrimaryUse) TDEquipment = null;
    }

    // Off the slot at once: the destruction waits for the end of the frame, and a slot that still
    // had the old child would count as taken for the rest of it.
    private void DetachAndDestroy(SceneObject model)
    {
        model.Transform.SetParent(null, keepWorldPose: true);
        model.SetActive(false);
        Destroy(model);
    }

    // ------------------------------------------------------------------ equipping

    /// <summary>Equips an entry into the best slot for its model.</summary>
    public void EquipItemByCollector(ItemCollector c)
    {
        if (c == null || c.ItemIndex == -1 || c.Num < 1) return;
        EquipItem(c);
    }

    /// <summary>Equips the first entry of the catalogue item at position <paramref name="index"/>.</summary>
    public void EquipItemByItemIndex(int index)
    {
        if (GetItemCollectorByItemIndex(index) is { } c) EquipItem(c);
    }

    private void EquipItem(ItemCollector c)
    {
        if (c.Item?.ItemEquip is not { } equip) return;
        ItemSticker? target = null, last = null;
        foreach (var s in itemStickers)
        {
            if (s.equipType != equip.itemType) continue;
            last = s;
            if (target == null && s.IsEmpty()) target = s;
        }
        // Equipping what is already worn in a slot of its kind keeps it there.
        if (GetStickerByItemCollector(c) is { } current && current.itemCollector == c && current.equipType == equip.itemType) target = current;
        target ??= last;
        if (target == null) return;
        PutInSlot(c, target, equip);
        if (equip.AutoToggle) ToggleUseEquipped(c);
    }

    private void PutInSlot(ItemCollector c, ItemSticker slot, ItemEquipment equip)
    {
        CountChange();
        foreach (var e in Items)
            if (e.EquipIndex == slot.Index) e.EquipIndex = -1;
        // An entry is in one slot at a time: moving it leaves its old slot empty.
        if (GetStickerByItemCollector(c) is { } old && old != slot && old.itemCollector == c) EmptySlot(old);
        c.EquipIndex = slot.Index;
        AttachSticker(slot, equip);
        slot.ItemIndex = c.ItemIndex;
        slot.itemCollector = c;
        slot.Visible(!c.InUse);
    }

    private void EmptySlot(ItemSticker slot)
    {
        RemoveEquippedItem(slot);
        slot.itemCollector = null;
        slot.IsVisible = true;
    }

    /// <summary>Equips an entry into a given slot when the entry's model is of the slot's kind; true when done.</summary>
    public bool EquipItemToStickerByCollector(ItemCollector c, ItemSticker s)
    {
        if (c?.Item?.ItemEquip is not { } equip || s == null || equip.itemType != s.equipType) return false;
        PutInSlot(c, s, equip);
        return true;
    }

    /// <summary>Equips an entry into the first slot with the tag whose kind fits; true when done.</summary>
    public bool EquipItemToStickerByCollector(ItemCollector c, string tag)
    {
        if (c == null || c.ItemIndex == -1 || c.Num < 1 || c.Item?.ItemEquip is not { } equip) return false;
        foreach (var s in itemStickers)
            if (s.Tag == tag && s.equipType == equip.itemType)
            {
                PutInSlot(c, s, equip);
                return true;
            }
        return false;
    }

    public void UnEquipItem(ItemCollector c) => RemoveEquipItemByCollector(c);

    /// <summary>
    /// Takes an entry out of its slot, and out of the hand when it is held there. An entry held without
    /// a slot (its slot went to another of its kind) leaves the hand too: a dropped item must not stay
    /// in view or in the body's hand.
    /// </summary>
    public void RemoveEquipItemByCollector(ItemCollector c)
    {
        if (c == null) return;
        bool held = false;
        foreach (var s in itemStickers)
            if (s.equipType == EquipType.PrimaryUse && s.itemCollector == c)
            {
                RemoveEquippedItem(s);
                s.itemCollector = null;
                held = true;
            }
        if (FPSObject != null && FPSObject.itemCollector == c)
        {
            RemoveEquippedItem(FPSObject);
            FPSObject.itemCollector = null;
            held = true;
        }
        c.InUse = false;
        var slot = GetStickerByItemCollector(c);
        if (slot == null)
        {
            if (held) CountChange();
            return;
        }
        EmptySlot(slot);
        foreach (var e in Items)
            if (e.EquipIndex == slot.Index) e.EquipIndex = -1;
        c.EquipIndex = -1;
        CountChange();
    }

    /// <summary>
    /// Dragging from one equipment slot onto another: each entry moves to the other slot when it fits
    /// there. Moving into an empty slot leaves the first one empty, so the entry is in one slot only.
    /// </summary>
    public void SwapEquppedSticker(ItemSticker a, ItemSticker b)
    {
        if (a == null || b == null || a == b) return;
        var ea = a.itemCollector is { } x && x.EquipIndex == a.Index ? x : null;
        var eb = b.itemCollector is { } y && y.EquipIndex == b.Index ? y : null;
        bool aMoves = ea?.Item?.ItemEquip is { } ma && ma.itemType == b.equipType;
        bool bMoves = eb?.Item?.ItemEquip is { } mb && mb.itemType == a.equipType;
        if (!aMoves && !bMoves) return;
        // An entry pushed out of its slot with nowhere of its kind to go: the drag does nothing.
        if ((aMoves && eb != null && !bMoves) || (bMoves && ea != null && !aMoves)) return;
        CountChange();
        // Both slots are cleared before each is filled with what lands there.
        EmptySlot(a);
        EmptySlot(b);
        if (aMoves) Place(ea!, b);
        if (bMoves) Place(eb!, a);
        if (FPSObject != null) RemoveEquippedItem(FPSObject);
        ToggleInUseEquipped();

        void Place(ItemCollector e, ItemSticker slot)
        {
            e.EquipIndex = slot.Index;
            AttachSticker(slot, e.Item!.ItemEquip!);
            slot.ItemIndex = e.ItemIndex;
            slot.itemCollector = e;
            slot.Visible(!e.InUse);
        }
    }

    /// <summary>Equips every entry of the item whose model equips itself when added.</summary>
    public void AutoEquiping(ItemData item)
    {
        if (item == null) return;
        foreach (var e in Items.ToArray())
            if (e.Item != null && e.Item.ItemID == item.ItemID && e.Item.ItemEquip is { AutoEquip: true }) EquipItemByCollector(e);
    }

    /// <summary>Sends the visible part of a shot to the model in the hand.</summary>
    public void EquipmentOnAction(Vector3 direction, byte num, byte spread, byte seed)
    {
        if (TDEquipment.Alive()) TDEquipment!.Action(direction, num, spread, seed);
    }

    // ------------------------------------------------------------------ the item in hand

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
            else RemoveEquippedItem(hand);
            hand.itemCollector = c;
            hand.ItemIndex = c.ItemIndex;
            // The holstered copy of the item in hand disappears; everything else shows again.
            foreach (var s in itemStickers)
                if (s.equipType is not (EquipType.PrimaryUse or EquipType.FPSItemView) && s.itemCollector != null)
                    s.Visible(!s.itemCollector.InUse);
        }
        CountChange();
        if (FPSObject != null && fps.Template is { } t)
        {
            AttachFirstPerson(t, c);
            if (FPSEquipment is FPSWeaponEquipment gun)
            {
                gun.CollectorSlot = c;
                if (c.NumTag != -1) gun.Ammo = c.NumTag;
            }
        }
        CountChange();
    }

    /// <summary>Puts a first-person tool in view, bound to an entry, or to none for the bare hands.</summary>
    private void AttachFirstPerson(Template t, ItemCollector? c)
    {
        var slot = FPSObject!;
        RemoveEquippedItem(slot);
        var copy = AttachCopy(slot, t);
        FPSEquipment = copy.Get<FPSItemEquipment>();
        if (FPSEquipment != null)
        {
            // A copy built from the template lacks what the catalogue stamped on its definition.
            if (c?.Item?.ItemFPS is { } definition) FPSEquipment.TakeCatalogueValues(definition);
            FPSEquipment.CollectorSlot = c;
        }
        collectorAttachedTemp = c;
        slot.itemCollector = c;
        slot.RefreshDrawing();
        slot.Owner.Send(MessageNames.OnAttached, copy);
    }

    /// <summary>Takes the last remembered hand item in hand again (after a consumable is used up).</summary>
    public void EquipPreviousPrimary()
    {
        if (previousPrimaryItem != null) ToggleUseEquipped(previousPrimaryItem);
    }

    /// <summary>Takes every entry in use in hand again.</summary>
    public void ToggleInUseEquipped()
    {
        foreach (var e in Items.ToArray())
            if (e.InUse) ToggleUseEquipped(e);
    }

    /// <summary>The view changed (or a pick-up went into a chosen slot): the tools in view are made again.</summary>
    public void OnViewChanged()
    {
        if (FPSObject != null) RemoveEquippedItem(FPSObject);
        ToggleInUseEquipped();
    }

    /// <summary>When nothing in use is left, the hand and the view are emptied.</summary>
    public void IsPrimaryCollectorStillExist()
    {
        foreach (var e in Items)
            if (e.InUse && e.Num >= 1) return;
        CountChange();
        if (FPSObject == null) return;
        FPSObject.ItemIndex = -1;
        RemoveEquippedItem(FPSObject);
        FPSObject.itemCollector = null;
        foreach (var s in itemStickers)
            if (s.equipType == EquipType.PrimaryUse)
            {
                RemoveEquippedItem(s);
                s.itemCollector = null;
            }
    }

    /// <summary>The first-person slot holds nothing at all.</summary>
    public bool IsFreeHanded() => FPSObject != null && FPSObject.IsEmpty();

    /// <summary>The bare hands in view, bound to no entry.</summary>
    public void MeleeMode()
    {
        if (FPSObject == null || DefaultHand?.Template is not { } t) return;
        AttachFirstPerson(t, null);
    }

    // ------------------------------------------------------------------ drawing on this peer

    /// <summary>
    /// The player's own body is hidden in first person, and what it wears with it; first-person tools
    /// are seen only by the character's own player. The equipment text is not touched by either.
    /// </summary>
    private void ShowForThisView()
    {
        // Coming back to life switches every renderer of the body on again, hidden copies included.
        bool alive = character == null || character.IsAlive;
        if (alive && !wasAlive)
            foreach (var s in itemStickers) s.RefreshDrawing();
        wasAlive = alive;
        bool mine = character is { IsMine: true };
        bool bodyHidden = false;
        if (mine && playerView != null)
            foreach (var o in playerView.PlayerObjects)
                if (o.Alive() && !o.ActiveSelf) { bodyHidden = true; break; }
        foreach (var s in itemStickers)
            s.SetHiddenByView(s.equipType == EquipType.FPSItemView ? !mine : bodyHidden);
    }

    /// <summary>The animation input that holds the stance of what is in the hand (see HumanBodyAnimation.Stances).</summary>
    public const string HoldTypeParameter = "HoldType";

    /// <summary>
    /// The body holds what is in its hand, with bare hands when nothing is. The stance is kept as an
    /// input of its own every frame: "Shoot_Type" is also the last attack's and is set by others.
    /// </summary>
    private void UpdateHandStance()
    {
        int stance = 0;
        foreach (var s in itemStickers)
            if (s.equipType == EquipType.PrimaryUse && s.GetEquipped() is { } held && s.IsVisible)
            {
                stance = Math.Max(0, held.UsingType);
                break;
            }
        character?.animator?.SetInteger(HoldTypeParameter, stance);
        if (stance == handStance) return;
        handStance = stance;
        Owner.Send(MessageNames.OnEquipChanged, stance);
    }
}
