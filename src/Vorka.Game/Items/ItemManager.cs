using Vorka.Engine;

namespace Vorka.Game;

/// <summary>The item catalogue.</summary>
public class ItemManager : Component
{
}
