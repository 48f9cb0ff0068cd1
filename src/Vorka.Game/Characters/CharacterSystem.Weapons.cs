using System.Numerics;
using Vorka.Engine;

namespace Vorka.Game;

// The server's side of the weapon in hand. The player's peer counts its rounds and reloads from its
// bag; the server keeps its own count in its record of the inventory (the entry's number tag) and
// refuses a shot that its record does not show loaded, in hand, and due by the weapon's fire rate.
public partial class CharacterSystem
{
    private Allowance shotBudget;
    private double lastShotAt = double.NegativeInfinity, lastReloadAt = double.NegativeInfinity;
    private int shotBudgetItem = -1;

    /// <summary>Shots of a weapon a client may send bunched after a pause (packets arrive in clumps).</summary>
    public const int ShotBurst = 3;

    /// <summary>Share of a reload step's time the server waits for at least (the owner's clock runs on its own).</summary>
    public const float ReloadPatience = 0.75f;

    private CharacterInventory? Inventory => inventory as CharacterInventory;

    /// <summary>The catalogue's first-person weapon of an item index, or none.</summary>
    public FPSWeaponEquipment? CatalogueWeapon(int itemid) =>
        Vorka.itemManager?.GetItem(itemid)?.ItemFPS as FPSWeaponEquipment;

    /// <summary>The catalogue item this character's hand shows on this peer, or -1.</summary>
    public int HandItemIndex()
    {
        if (Inventory is not { } inv) return -1;
        foreach (var s in inv.itemStickers)
            if (s.equipType == EquipType.PrimaryUse) return s.IsEmpty() ? -1 : s.ItemIndex;
        return -1;
    }

    /// <summary>The catalogue name of what this character's hand shows on this peer, or null for an empty hand.</summary>
    public string? HandItemName() =>
        HandItemIndex() is var i and >= 0 && Vorka.itemManager?.GetItem(i) is { ItemName.Length: > 0 } item ? item.ItemName : null;

    /// <summary>The weapon in this character's hand as this peer sees it, or none.</summary>
    public FPSWeaponEquipment? HeldWeapon() => HandItemIndex() is var i and >= 0 ? CatalogueWeapon(i) : null;

    /// <summary>Server: the record's entry of a weapon, the one with rounds first when it holds several.</summary>
    private ItemCollector? RecordEntry(int itemid)
    {
        if (Inventory is not { } inv) return null;
        ItemCollector? first = null;
        foreach (var e in inv.Items)
        {
            if (e.Item == null || e.ItemIndex != itemid || e.Num < 1) continue;
            first ??= e;
            if (e.NumTag != 0) return e;
        }
        return first;
    }

    /// <summary>Rounds the record shows loaded: an entry never fired carries the weapon's own magazine.</summary>
    private static int Loaded(ItemCollector entry, FPSWeaponEquipment gun) => entry.NumTag == -1 ? gun.Ammo : entry.NumTag;

    /// <summary>
    /// Server, for a client's shot: from the character, of a firearm the record holds and the hand
    /// shows, with a round the record has loaded, no faster than the weapon fires. An accepted shot
    /// spends the round in the record.
    /// </summary>
    private bool ClientShotAllowed(int caller, Vector3 origin, Vector3 direction, int itemid)
    {
        const string kind = nameof(CmddoDamagebyItemIndex);
        if (!IsAlive) return false;
        if (CatalogueWeapon(itemid) is not { Melee: false } gun)
        {
            Refuse(kind + " item", caller, $"a shot of item {itemid}, which is no firearm");
            return false;
        }
        var entry = RecordEntry(itemid);
        if (entry == null || HandItemIndex() != itemid)
        {
            Refuse(kind + (entry == null ? " held" : " hand"), caller, $"a shot of item {itemid}, which it {(entry == null ? "does not hold" : "does not have in hand")}");
            return false;
        }
        if (!AttackStartsHere(origin, direction))
        {
            Refuse(kind + " origin", caller, $"a shot from {origin}, away from the character");
            return false;
        }
        if (shotBudgetItem != itemid)
        {
            // Another weapon in hand: its own rate from a fresh start.
            shotBudget = default;
            shotBudgetItem = itemid;
        }
        if (!shotBudget.TryTake(1f, 1f / Math.Max(1e-3f, gun.FireRate), ShotBurst, Clock.TimeExact))
        {
            Refuse(kind + " rate", caller, "shots faster than the weapon fires");
            return false;
        }
        if (!gun.InfinityAmmo)
        {
            int loaded = Loaded(entry, gun);
            if (loaded < 1)
            {
                Refuse(kind + " rounds", caller, $"a shot of item {itemid} with no round loaded");
                return false;
            }
            entry.NumTag = loaded - 1;
        }
        lastShotAt = Clock.TimeExact;
        return true;
    }

    /// <summary>The owner's weapon finished a reload step; the server does the same in its record.</summary>
    public void ReloadStep(int itemid) => CmdReloadStep(itemid);

    /// <summary>
    /// Server: one reload step of the weapon in hand, from the ammunition in the record, no sooner
    /// than the step takes after the last shot or step. On the host the owner's inventory is the
    /// record, so there is nothing more to do.
    /// </summary>
    public void CmdReloadStep(int itemid)
    {
        if (SendCmdReloadStep(itemid)) return;
        if (!CalledByRemoteClient || !IsAlive) return;
        const string kind = nameof(CmdReloadStep);
        int caller = CallerConnectionId;
        if (CatalogueWeapon(itemid) is not { Melee: false, InfinityAmmo: false } gun || RecordEntry(itemid) is not { } entry || HandItemIndex() != itemid)
        {
            Refuse(kind, caller, $"a reload of item {itemid}, which is no firearm in its hand");
            return;
        }
        double now = Clock.TimeExact;
        if (now - Math.Max(lastShotAt, lastReloadAt) < gun.ReloadTime * ReloadPatience)
        {
            Refuse(kind, caller, "a reload step sooner than it takes");
            return;
        }
        int loaded = Loaded(entry, gun);
        int step = Math.Min(gun.AmmoMax - loaded, Math.Max(1, gun.ClipSize));
        if (step < 1) return;
        if (gun.ItemUsed != null)
        {
            var (taken, _) = Inventory!.TakeFromRecord(gun.ItemUsed, step, -1);
            step = taken;
            if (step < 1)
            {
                Refuse(kind, caller, $"a reload of item {itemid} with no ammunition");
                return;
            }
        }
        entry.NumTag = loaded + step;
        lastReloadAt = now;
    }

    /// <summary>
    /// Server, for a client's area blow: the blade or club in hand brings its own damage, reach and
    /// cone; bare hands the character's own.
    /// </summary>
    private (byte Damage, float Reach, float Dot) BlowValues() =>
        HeldWeapon() is { Melee: true } blade && RecordEntry(HandItemIndex()) != null
            ? (blade.Damage, blade.Distance, blade.MeleeDot)
            : (Damage, DamageLength, DamageDot);
}
