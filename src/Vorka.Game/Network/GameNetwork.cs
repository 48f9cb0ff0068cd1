using Vorka.Engine;

namespace Vorka.Game;

/// <summary>Hosting, joining and the lobby: the game's one network manager.</summary>
public class GameNetwork : Component
{
    /// <summary>This instance runs unattended; its own player gets no character.</summary>
    public bool IsDedicatedServer;

    public virtual void Disconnect() { }
}
