using Vorka.Engine;

namespace Vorka.Game;

/// <summary>Character selection and creation.</summary>
public class CharacterManager : Component
{
}
