using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Physics;

namespace Vorka.Game;

// Objects a character puts into the world with the tool in its hands: placed ones (a wall, a box) and
// thrown ones (a grenade). The server makes them only from what its record says the character holds,
// near the character as the server has it, and no faster than the tool works.
public partial class CharacterSystem
{
    /// <summary>How much harder than its tool allows a client's throw may be (rounding on the way).</summary>
    public float ThrowForceMargin = 1.05f;

    private Allowance placeBudget, throwBudget, useBudget;

    /// <summary>Server: creates the object of a placing tool at a point the character can reach.</summary>
    public void CmdRequestSpawnObject(Vector3 position, Quaternion rotation, string itemID, string itemData)
    {
        if (SendCmdRequestSpawnObject(position, rotation, itemID, itemData)) return;
        const string kind = nameof(CmdRequestSpawnObject);
        bool remote = CalledByRemoteClient;
        int caller = CallerConnectionId;
        var item = Vorka.itemManager?.GetItemDataByID(itemID);
        if (item?.ItemFPS is not FPSItemPlacing { Item: { } template } tool)
        {
            if (remote) Refuse(kind, caller, $"item '{Shorten(itemID)}', which places nothing");
            return;
        }
        if (remote)
        {
            if (!ClientMayUse(kind, caller, ref placeBudget, tool.FireRate)) return;
            if (!Finite(position) || !Finite(rotation))
            {
                Refuse(kind, caller, "a place that is not a number");
                return;
            }
            float away = Vector3.Distance(position, ServerEye());
            if (away > tool.Ranged + MaxInteractOriginOffset)
            {
                Refuse(kind, caller, $"a place {away:0.#} m from the character");
                return;
            }
            // The tool sends no data of its own; what a client writes there would become the object's content.
            if (!string.IsNullOrEmpty(itemData))
            {
                Refuse(kind, caller, $"{itemData.Length} characters of data for the placed object");
                return;
            }
            if (!TakeForTool(kind, caller, item, tool.ItemUsed, tool.InfinityAmmo)) return;
        }
        var obj = Vorka.gameNetwork?.RequestSpawnObject(template, position, Normalized(rotation));
        if (obj == null) return;
        // The object's placing record learns who it is: a new unique id, its item, then its data.
        string data = itemData ?? "";
        string uid = ObjectSpawn.UniqueID(Clock.WallClock, Clock.TimeExact, World.Random.Range(0, 1_000_000_000));
        obj.Send(MessageNames.SetItemUID, uid);
        obj.Send(MessageNames.SetItemID, itemID);
        obj.Send(MessageNames.SetItemData, data);
    }

    /// <summary>Server: creates the object of a throwing tool just in front of the character and gives it its push.</summary>
    public void CmdRequestThrowObject(Vector3 position, Quaternion rotation, string itemID, Vector3 force)
    {
        if (SendCmdRequestThrowObject(position, rotation, itemID, force)) return;
        const string kind = nameof(CmdRequestThrowObject);
        bool remote = CalledByRemoteClient;
        int caller = CallerConnectionId;
        if (AttacksFromThePlane(kind, remote)) return;
        var item = Vorka.itemManager?.GetItemDataByID(itemID);
        if (item?.ItemFPS is not FPSItemThrow { Item: { } template } tool)
        {
            if (remote) Refuse(kind, caller, $"item '{Shorten(itemID)}', which throws nothing");
            return;
        }
        if (remote)
        {
            if (!ClientMayUse(kind, caller, ref throwBudget, tool.FireRate)) return;
            if (!Finite(position) || !Finite(rotation) || !Finite(force))
            {
                Refuse(kind, caller, "a throw that is not a number");
                return;
            }
            // The tool lets go one metre ahead of the eyes.
            float away = Vector3.Distance(position, ServerEye());
            if (away > 1f + MaxInteractOriginOffset)
            {
                Refuse(kind, caller, $"a throw from {away:0.#} m away from the character");
                return;
            }
            float strongest = Math.Max(tool.Force1, tool.Force2) * ThrowForceMargin;
            if (force.Length() > strongest)
            {
                Refuse(kind, caller, $"a throw of force {force.Length():0.#}, above the tool's {strongest:0.#}");
                return;
            }
            if (!TakeForTool(kind, caller, item, tool.ItemUsed, tool.InfinityAmmo)) return;
        }
        var obj = Vorka.gameNetwork?.RequestSpawnObject(template, position, Normalized(rotation));
        if (obj == null) return;
        if (obj.Get<DamageBase>() is { } harm)
        {
            harm.OwnerID = NetID;
            harm.OwnerTeam = Team;
        }
        // A thrown body flies the same from its launch on every peer, leaving the hand at the tool's
        // force taken as metres per second (light or heavy, a grenade is thrown as hard); anything
        // else is pushed here.
        if (obj.Get<ThrownBody>() is { } thrown) thrown.LaunchVelocity = force;
        else obj.Get<RigidBody>()?.AddForce(force, ForceMode.Impulse);
    }

    /// <summary>
    /// Server: the owner used a medicine, food or drink. A client's use must be of an item its record
    /// holds, no faster than the item is used, and takes it out of the record; the hit points and pills
    /// it gives are the catalogue's, never the client's. On the host the owner's inventory is the
    /// record and has taken it already.
    /// </summary>
    public void CmdUseItem(string itemID)
    {
        if (SendCmdUseItem(itemID)) return;
        const string kind = nameof(CmdUseItem);
        bool remote = CalledByRemoteClient;
        int caller = CallerConnectionId;
        var item = Vorka.itemManager?.GetItemDataByID(itemID);
        if (item?.ItemFPS is not FPSItemUsing tool)
        {
            if (remote) Refuse(kind, caller, $"item '{Shorten(itemID)}', which is not used up");
            return;
        }
        if (!IsAlive) return;
        if (remote)
        {
            if (!ClientMayUse(kind, caller, ref useBudget, tool.FireRate)) return;
            if (!TakeForTool(kind, caller, item, tool.ItemUsed, tool.InfinityAmmo)) return;
        }
        if (tool.Heal > 0) HP = HumanRules.Healed(HP, tool.Heal, HPmax);
        if (tool.Pill > 0) AddPills(tool.Pill);
        if ((tool.Food > 0 || tool.Water > 0) && Get<ISurvivalNeeds>() is { } needs)
        {
            if (tool.Food > 0) needs.Eat(tool.Food);
            if (tool.Water > 0) needs.Drink(tool.Water);
        }
        // The user's own peer makes the use's effect for itself; for a remote user the server makes
        // its own copy, which is the one whose effect counts.
        if (remote && tool.Item != null) Destroy(Create(tool.Item, Transform.Position, Transform.Rotation, Owner), 5f);
    }

    /// <summary>Adds to the pill stock of a character that has one.</summary>
    protected virtual void AddPills(byte num) { }

    /// <summary>Server: adds to the pill stock, where the character has one.</summary>
    public void GivePills(byte num)
    {
        if (IsServerPeer && IsAlive) AddPills(num);
    }

    /// <summary>Server: a living character uses a tool no faster than its rate (with a little bunching in transit).</summary>
    private bool ClientMayUse(string kind, int caller, ref Allowance budget, float fireRate)
    {
        if (!IsAlive) return false;
        float rate = 1f / Math.Max(0.05f, fireRate);
        if (budget.TryTake(1f, rate, 2f, Clock.TimeExact)) return true;
        Refuse(kind + " rate", caller, "faster than its tool works");
        return false;
    }

    /// <summary>
    /// Server: the character holds the item in its record, and what the tool uses up (a grenade, a
    /// plank) is taken out of the record now: the owner takes it out of its own copy as it throws.
    /// </summary>
    private bool TakeForTool(string kind, int caller, ItemData item, ItemData? used, bool infinite)
    {
        if (Items is not { } inv || inv.CountHeld(item.ItemID) < 1)
        {
            Refuse(kind, caller, $"a {item.ItemName} it does not hold");
            return false;
        }
        if (used == null || infinite) return true;
        if (inv.TakeFromRecord(used, 1, -1).Taken >= 1) return true;
        Refuse(kind, caller, $"a {item.ItemName} without the {used.ItemName} it uses");
        return false;
    }

    private static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private static Quaternion Normalized(Quaternion q) => q.LengthSquared() > 1e-6f ? Quaternion.Normalize(q) : Quaternion.Identity;
}
