/*
 * Searches the world for the managers, stores what it finds in the registry and logs the names of
 * those present. The searches run once, in OnCreated, so a manager added later is not picked up
 * here. A missing manager does not stop the boot: its entry is null and its name is absent from
 * the log line. The frame rate is applied separately, on the first frame.
 */
using Vorka.Engine;

namespace Vorka.Game;

/// <summary>
/// The boot component of the start scene. It fills the registry while the scene's components are being
/// created, so every component's first frame can already rely on it.
/// </summary>
public class VorkaManager : Component
{
    /// <summary>
    /// Read once, on the first frame; changing it afterwards has no effect through this component.
    /// </summary>
    public int TargetFrameRate = 60;
    public bool IsMobile;

    protected override void OnCreated()
    {
        // A search that finds nothing stores null, replacing whatever this world's entry held
        // before.
        Vorka.gameNetwork = World.FindComponent<GameNetwork>();
        Vorka.gameManager = World.FindComponent<GameManager>();
        Vorka.characterManager = World.FindComponent<CharacterManager>();
        Vorka.itemManager = World.FindComponent<ItemManager>();
        Vorka.itemCraftManager = World.FindComponent<ItemCrafterManager>();
        Vorka.playerManager = World.FindComponent<PlayerManager>();
        Vorka.playerSave = World.FindComponent<PlayerSave>();
        Vorka.levelManager = World.FindComponent<LevelManager>();
        Vorka.aiManager = World.FindComponent<AIManager>();
        Vorka.Hud = World.FindComponent<PlayerHUDCanvas>();
        Vorka.dedicatedManager = World.FindComponent<DedicatedManager>();
        Vorka.GameKeyVersion = World.App.Version;
        Vorka.IsMobile = IsMobile;

        var found = new List<string>();
        // Keeps only names whose entry is set: with just gameManager and playerSave present, the
        // log lists "gameManager, playerSave".
        void Note(string name, object? member) { if (member != null) found.Add(name); }
        Note("gameNetwork", Vorka.gameNetwork);
        Note("gameManager", Vorka.gameManager);
        Note("characterManager", Vorka.characterManager);
        Note("itemManager", Vorka.itemManager);
        Note("itemCraftManager", Vorka.itemCraftManager);
        Note("playerManager", Vorka.playerManager);
        Note("playerSave", Vorka.playerSave);
        Note("levelManager", Vorka.levelManager);
        Note("aiManager", Vorka.aiManager);
        Note("Hud", Vorka.Hud);
        Note("dedicatedManager", Vorka.dedicatedManager);
        Log.Info("Registry filled: " + string.Join(", ", found) + " (version " + Vorka.GameKeyVersion + ")");
    }

    protected override void OnFirstFrame()
    {
        World.App.TargetFrameRate = TargetFrameRate;
    }
}
