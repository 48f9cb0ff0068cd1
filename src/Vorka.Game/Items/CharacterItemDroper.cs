using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;

namespace Vorka.Game;

/// <summary>
/// Drops everything a character carries when it dies, each entry as its own world item or all of it in
/// one backpack. What falls is what the server's record holds: the server acts on the death itself, so
/// a client's word about its inventory never makes anything.
/// </summary>
public partial class CharacterItemDroper : NetworkedComponent, IDeathDropper
{
    public bool DropSplit = true;
    public Template? Backpack;
    public CharacterSystem? character;

    private CharacterInventory? inventory;

    protected override void OnCreated()
    {
        character = Get<CharacterSystem>();
        inventory = Get<CharacterInventory>();
    }

    /// <summary>The character died: the server drops the record's content and empties it.</summary>
    public void DropItem()
    {
        if (inventory == null) return;
        // Elsewhere the list only shows what the character had; what it had is on the ground now.
        if (!inventory.IsRecord)
        {
            inventory.RemoveAllItem();
            return;
        }
        DropFromRecord();
    }

    /// <summary>
    /// Server: the dead character's items, from the server's own record. The text a client sends is not
    /// used: by the time it arrives the server has already dropped what the character held.
    /// </summary>
    public void CmdDropItem(string itemdata)
    {
        if (SendCmdDropItem(itemdata)) return;
        if (IsServer && CallerConnectionId >= 0 && CallerConnectionId != World.Net.LocalConnectionId)
        {
            World.Net.Refuse(nameof(CmdDropItem), $"{Owner.Name}: a death drop from its own text; the server drops what it holds");
            return;
        }
        DropItem();
    }

    private void DropFromRecord()
    {
        if (inventory == null || Vorka.gameNetwork is not { } net) return;
        var at = Transform.Position;
        if (inventory.Items.Count == 0) return;
        string text = inventory.GetItemDataText();
        if (!DropSplit)
        {
            if (Backpack != null) net.RequestSpawnBackpack(Backpack, text, at, Quaternion.Identity);
        }
        else
        {
            foreach (var e in inventory.Items)
                if (e.Item?.Template is { } template && e.Num > 0)
                    net.RequestSpawnItem(template, e.NumTag, e.Num, at, Quaternion.Identity);
        }
        // What fell is no longer carried: a second death report finds nothing to drop.
        inventory.RemoveAllItem();
    }
}
