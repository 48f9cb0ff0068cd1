namespace Vorka.Game;

/// <summary>A marker weapon models may carry; it has no behaviour of its own.</summary>
public class WeaponEffect : StickerEffect
{
}
