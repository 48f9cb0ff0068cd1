using System.Numerics;
using Vorka.Engine;

namespace Vorka.Game;

/// <summary>
/// Follows the local player's own character through a match: finds it once it exists, respawns it
/// after death when the rules say so, and drives the spectator camera. On the server it also places
/// new player characters at spawn points for the network manager.
/// </summary>
public class PlayerManager : Component
{
    public CharacterSystem? PlayingCharacter;
    public float AutoRespawnDelay = 3f;
    public bool AutoRespawn;
    public bool AskForRespawn = true;
    public float SaveInterval = 5f;
    public bool SavePlayer = true;
    public bool SaveToServer;
    public bool ShowDeadUI = true;
    public SpectreCamera? Spectre;

    public float timeTemp;
    public bool savePlayerTemp;
    public float timeAlivetmp;
    public bool autoRespawntmp;
    public bool askForRespawntmp = true;
    public bool spectreMode;
    public float respawnTimer;

    /// <summary>Raised when the local player's character has been found (after it spawned here).</summary>
    public event Action<CharacterSystem>? CharacterFound;

    protected override void OnFirstFrame()
    {
        savePlayerTemp = SavePlayer;
        autoRespawntmp = AutoRespawn;
        askForRespawntmp = AskForRespawn;
    }

    /// <summary>Back to the settings the manager started with, spectating off (a game restarts or ends).</summary>
    public virtual void Reset()
    {
        SavePlayer = savePlayerTemp;
        AutoRespawn = autoRespawntmp;
        AskForRespawn = askForRespawntmp;
        SpectreMode(false);
    }

    public void Respawn(int spawner)
    {
        if (PlayingCharacter.Alive() && !PlayingCharacter!.IsAlive) PlayingCharacter.ReSpawn(spawner);
    }

    public void Respawn(byte team, int spawner)
    {
        if (PlayingCharacter.Alive() && !PlayingCharacter!.IsAlive) PlayingCharacter.ReSpawn(team, spawner);
    }

    public void SpectreMode(bool enable)
    {
        spectreMode = enable;
        if (Spectre.Alive()) Spectre!.SetFreeFly(enable);
        if (enable) ClosePanel("Lose");
    }

    /// <summary>
    /// The position of the spawn point with index <paramref name="spawner"/>; an index out of range
    /// stands for a random one. (0, 0, 0) when no spawner carries the index.
    /// </summary>
    public Vector3 FindASpawnPoint(int spawner)
    {
        var spawners = World.FindComponents<PlayerSpawner>();
        if (spawners.Count == 0) return Vector3.Zero;
        if (spawner < 0 || spawner >= spawners.Count) spawner = World.Random.Range(0, spawners.Count);
        foreach (var s in spawners)
            if (s.Index == spawner) return s.Transform.Position;
        return Vector3.Zero;
    }

    /// <summary>
    /// Builds a player's character from the character manager's template table at a spawn point and
    /// fills its identity; the network manager spawns it. Null for an unknown template index.
    /// </summary>
    public SceneObject? InstantiatePlayer(int playerID, string userID, string userName, string characterKey, int characterIndex, byte team, int spawner)
    {
        var characters = Vorka.characterManager;
        if (characters == null || characterIndex < 0 || characterIndex >= characters.CharacterPresets.Length) return null;
        var template = characters.CharacterPresets[characterIndex].CharacterPrefab;
        if (template == null) return null;
        var obj = Create(template, FindASpawnPoint(spawner), Quaternion.Identity);
        if (obj.GetInChildren<CharacterSystem>(true) is { } character)
        {
            character.NetID = playerID;
            character.Team = team;
            character.CharacterKey = characterKey ?? "";
            character.UserName = userName ?? "";
            character.UserID = userID ?? "";
        }
        // The server builds everybody's characters; only the one of the player at this screen takes the mouse.
        if (IsLocalUser(userID)) MouseLock.MouseLocked = true;
        return obj;
    }

    private static bool IsLocalUser(string? userID) =>
        Vorka.gameManager is { } gm && !string.IsNullOrEmpty(userID) && gm.UserID == userID && !IsDedicated;

    private static bool IsDedicated => Vorka.gameNetwork is { } net && net.IsDedicatedServer;

    protected override void OnFrame()
    {
        if (Vorka.gameManager is not { IsPlaying: true } || IsDedicated) return;
        float now = Clock.Time;
        var character = PlayingCharacter;
        if (!character.Alive())
        {
            PlayingCharacter = null;
            foreach (var c in World.FindComponents<CharacterSystem>(includeInactive: true))
            {
                if (!c.IsMine) continue;
                PlayingCharacter = c;
                SpectreMode(false);
                timeAlivetmp = now;
                timeTemp = now;
                if (SavePlayer) LoadCharacterData(c);
                // A client's own character arrives from the server; this is where it takes the mouse.
                if (!MouseLock.MouseLocked) MouseLock.MouseLocked = true;
                CharacterFound?.Invoke(c);
                break;
            }
        }
        else if (character!.IsAlive)
        {
            if (Vorka.playerSave != null && SavePlayer && now - timeTemp >= SaveInterval)
            {
                SaveCharacterData(character);
                timeTemp = now;
            }
            ClosePanel("Lose");
            // Kept even without a save store: the respawn delay counts from here.
            timeAlivetmp = now;
        }
        else if (AutoRespawn)
        {
            respawnTimer = timeAlivetmp + AutoRespawnDelay - now;
            if (now > timeAlivetmp + AutoRespawnDelay)
            {
                Respawn(-1);
                ClosePanel("Lose");
                Log.Info("Chaacter respawned (" + Clock.SceneTime + ")");
                // The revival comes back from the server; ask again only after another full delay.
                timeAlivetmp = now;
            }
        }
        // A winner the last circle wears down afterwards keeps the "Win" panel, and a dead player who
        // opened the in-game menu keeps it until it is closed.
        else if (!spectreMode && ShowDeadUI && Vorka.NetworkGameplay is not { LocalPlayerWon: true }
                 && Vorka.Hud?.IsPanelOpened(GameMenuCanvas.PanelName) != true)
            OpenPanel("Lose");

        if (!Spectre.Alive()) Spectre = World.FindComponent<SpectreCamera>(includeInactive: true);
        if (Spectre.Alive() && PlayingCharacter.Alive())
        {
            if (PlayingCharacter!.IsAlive)
            {
                Spectre!.Active(false);
                Spectre.LookAtPosition = PlayingCharacter.Transform.Position;
                PlayingCharacter.spectreThis = true;
            }
            else Spectre!.Active(true);
        }
    }

    protected virtual void LoadCharacterData(CharacterSystem character) => character.LoadCharacterData(SaveToServer);

    protected virtual void SaveCharacterData(CharacterSystem character) => character.SaveCharacterData(SaveToServer);

    // Panels belong to the HUD; without one there is nothing to open or close. These run every frame,
    // so they act only on a change: reopening a shown panel would restart it and lose the way back.
    protected virtual void OpenPanel(string name)
    {
        if (Vorka.Hud is { } hud && !hud.IsPanelOpened(name)) hud.OpenPanelByName(name);
    }

    protected virtual void ClosePanel(string name)
    {
        if (Vorka.Hud is { } hud && hud.IsPanelOpened(name)) hud.ClosePanelByName(name);
    }
}
