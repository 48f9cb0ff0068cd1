using Vorka.Engine;
using Vorka.Engine.Rendering;
using Vorka.Engine.UI;

namespace Vorka.Game;

/// <summary>
/// What every inventory screen shares: the local player's character and inventory, the pointer target of
/// an element, and the check that an entry still lies in an inventory before a screen acts on it. The
/// screens keep references to entries only, so an entry may have left its list since it was drawn.
/// </summary>
public static class InventoryScreen
{
    /// <summary>Where an element lives; decides what a drop onto it means.</summary>
    public const string Inventory = "Inventory", Ground = "Ground", Stock = "Stock", Shop = "Shop";

    /// <summary>The character the local player plays, when it is alive and the player's own.</summary>
    public static CharacterSystem? Character()
    {
        var character = Vorka.playerManager?.PlayingCharacter;
        return character.Alive() && character!.IsMine ? character : null;
    }

    public static CharacterInventory? PlayerInventory() => Character()?.Get<CharacterInventory>();

    /// <summary>Whether <paramref name="entry"/> is still one of the inventory's entries, with something in it.</summary>
    public static bool Holds(CharacterInventory? inventory, ItemCollector? entry) =>
        inventory != null && entry?.Item != null && entry.Num >= 1 && inventory.Items.Contains(entry);

    /// <summary>The element of an object that takes its pointer events (created when the builder gave none).</summary>
    public static UiElement Target(Component c) => c.Owner.Get<UiElement>() ?? c.Owner.Add<UiPicture>();

    /// <summary>An item's icon; none headless or when the item has no picture, and the screens show the name instead.</summary>
    public static Texture? Icon(ItemData? item) =>
        item == null || string.IsNullOrEmpty(item.ImageSprite) ? null : Pictures.Get(item.World, item.ImageSprite);

    /// <summary>
    /// Asks the server to give the player the world item a ground element shows, into <paramref name="slot"/>
    /// when one is chosen. The slot is set first: on the host the item arrives within the request.
    /// </summary>
    public static void PickUp(ItemCollector groundEntry, ItemSticker? slot = null)
    {
        var character = Character();
        var inventory = character?.Get<CharacterInventory>();
        if (character == null || inventory == null || groundEntry.Item is not { } worldItem || !worldItem.Alive()) return;
        if (slot != null) inventory.stickerTarget = slot;
        character.Interactive(worldItem.Owner);
    }

    /// <summary>Drops the whole of an entry the player holds.</summary>
    public static void DropWhole(CharacterInventory? inventory, ItemCollector? entry)
    {
        if (Holds(inventory, entry)) inventory!.DropItemByCollector(entry!, entry!.Num);
    }

    /// <summary>Whether a text field has the keyboard (the shortcut keys are letters and digits typed there).</summary>
    public static bool Typing(World world) => world.Ui.Focused is UiInputField;
}
