namespace Vorka.Game;

/// <summary>
/// How the server tells a player's own peer about items the server has already put into its record of
/// the character's inventory (a pick-up, a trade, a backpack). The character's interaction implements it
/// with its target calls; the inventory finds it on its object when it wakes. It is only called when the
/// owner's copy is not the server's own object: on the host, or for a bot, the record is the list.
/// </summary>
public interface IItemDelivery
{
    /// <summary>The owner's inventory adds <paramref name="num"/> of the catalogue item with these values.</summary>
    void DeliverItem(ItemData item, int num, int numtag, int shortcut);

    /// <summary>The owner's inventory adds what an inventory text lists (a backpack's content).</summary>
    void DeliverItemsText(string text);

    /// <summary>The owner's peer opens the page of a link item it picked up.</summary>
    void OpenLink(string link);
}
