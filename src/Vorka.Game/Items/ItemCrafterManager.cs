using Vorka.Engine;

namespace Vorka.Game;

/// <summary>Crafting recipes.</summary>
public class ItemCrafterManager : Component
{
}
