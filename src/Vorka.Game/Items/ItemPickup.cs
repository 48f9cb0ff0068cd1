using Vorka.Engine;

namespace Vorka.Game;

/// <summary>A marker some item templates carry; it has no behaviour of its own.</summary>
public class ItemPickup : Component
{
    public virtual void Pickup(CharacterInventory inventory) { }
}
