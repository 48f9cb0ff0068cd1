namespace Vorka.Game;

/// <summary>One starter item of a character: the catalogue item and how many.</summary>
public sealed class ItemDataPackage
{
    public ItemData? item;
    public int Num = 1;
}
