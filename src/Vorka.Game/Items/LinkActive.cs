using Vorka.Engine;

namespace Vorka.Game;

/// <summary>A world item that opens a web page for the player who picks it up.</summary>
public partial class LinkActive : ItemData
{
    /// <summary>The page; a setting, empty until one is configured.</summary>
    public string Link = "";

    /// <summary>
    /// Server: the item goes to the character as any item does, and the page opens on the peer of the
    /// player who picked it up, never on the server's own screen for somebody else.
    /// </summary>
    public override void Pickup(SceneObject character)
    {
        if (character?.Get<CharacterInventory>() is not { } inventory) return;
        if (TryTake(inventory) > 0) inventory.ServerOpenLink(Link);
    }
}
