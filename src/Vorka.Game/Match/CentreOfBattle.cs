using Vorka.Engine;

namespace Vorka.Game;

/// <summary>Marks where the first battle area is centred; the object is found by its name "CentreOfBattle".</summary>
public class CentreOfBattle : Component
{
}
