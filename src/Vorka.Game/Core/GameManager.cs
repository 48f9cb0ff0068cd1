using Vorka.Engine;
using Vorka.Engine.Storage;

namespace Vorka.Game;

/// <summary>The local profile and the match flags that several parts of the game share.</summary>
public class GameManager : Component
{
    public string UserName = "";
    public string Team = "";
    public string UserID = "";
    public string CharacterKey = "";
    /// <summary>Network id of the local player's character; -1 until it is authorised.</summary>
    public int PlayerNetID = -1;
    public int BotNumber;
    public int BotMax = 99;
    public GameView GameViewType = GameView.FPS;
    public SceneLoadOperation? loadingScene;
    public bool IsPlaying;
    public bool IsBattleStart;
    public bool IsAutoSpawn = true;

    protected override void OnCreated()
    {
        Owner.KeepAcrossScenes();
    }

    protected override void OnFirstFrame()
    {
        UserName = NameText.Clean(World.Settings?.GetString("user_name"));
    }

    public void UpdateProfile()
    {
        // The name goes into save keys and texts that are split at separator characters.
        UserName = NameText.Clean(UserName);
        World.Settings?.SetString("user_name", UserName);
    }

    public void RestartGame()
    {
        Vorka.playerManager?.Reset();
    }

    public void QuitGame()
    {
        Vorka.NetworkGameplay?.ClearChatLog();
        Vorka.playerManager?.Reset();
        Vorka.gameNetwork?.Disconnect();
        Vorka.aiManager?.Clear();
    }

    public void StartLoadLevel(string level)
    {
        loadingScene = World.Scenes.LoadAsync(level);
    }
}
