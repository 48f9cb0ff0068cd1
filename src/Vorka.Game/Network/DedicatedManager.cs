using Vorka.Engine;

namespace Vorka.Game;

/// <summary>Drives unattended matches on a dedicated server.</summary>
public class DedicatedManager : Component
{
    /// <summary>The server's own lobby record.</summary>
    public PlayerLobby? CurrentPlayerLobby;
    /// <summary>The server's own connector in the play scene.</summary>
    public PlayerConnector? CurrentPlayer;

    /// <summary>The network manager stopped hosting.</summary>
    public virtual void OnDisconnect() { }
}
