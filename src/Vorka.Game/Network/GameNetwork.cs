using Vorka.Engine;

namespace Vorka.Game;

/// <summary>Hosting, joining and the lobby: the game's one network manager.</summary>
public class GameNetwork : Component
{
    public virtual void Disconnect() { }
}
