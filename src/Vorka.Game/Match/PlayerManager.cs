using Vorka.Engine;

namespace Vorka.Game;

/// <summary>Creates the players' characters and handles their respawn.</summary>
public class PlayerManager : Component
{
    public virtual void Reset() { }
}
