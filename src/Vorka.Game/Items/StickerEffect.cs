using Vorka.Engine;

namespace Vorka.Game;

/// <summary>A marker equipment models may carry; it has no behaviour of its own.</summary>
public class StickerEffect : Component
{
    public virtual void Pickup(CharacterInventory inventory) { }
}
