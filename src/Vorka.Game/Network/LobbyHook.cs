using Vorka.Engine;
using Vorka.Engine.Net;

namespace Vorka.Game;

/// <summary>Extension point for the moment the play scene has loaded for a player on the server.</summary>
public abstract class LobbyHook : Component
{
    public virtual void OnLobbyServerSceneLoadedForPlayer(NetworkDirector manager, SceneObject lobbyPlayer, SceneObject gamePlayer) { }
}

public class GameLobbyHook : LobbyHook
{
}
