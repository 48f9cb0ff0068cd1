using Vorka.Engine;

namespace Vorka.Game;

/// <summary>The local save store.</summary>
public class PlayerSave : Component
{
}
