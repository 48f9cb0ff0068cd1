/*
 * Keeps one set of manager references for each world behind static properties. Each property goes
 * through M, which fetches the running world's Members on every access, so the same static name
 * can give different objects in a host and in its client. VorkaManager fills most entries while
 * the start scene is being created. Until then the manager references read null, so code that can
 * run earlier has to check them.
 */
using Vorka.Engine;

namespace Vorka.Game;

/// <summary>
/// The registry of the long-lived managers. Every part reaches a manager through here instead of
/// searching the scene. The values belong to the world that is running, so a host and its clients in
/// one process each see their own managers.
/// </summary>
public static class Vorka
{
    /// <summary>
    /// Plain storage behind the properties. A new entry needs a field here and a forwarding
    /// property below; a static field would be shared by all worlds in the process.
    /// </summary>
    private sealed class Members
    {
        public AIManager? aiManager;
        public GameNetwork? gameNetwork;
        public GameManager? gameManager;
        public CharacterManager? characterManager;
        public ItemManager? itemManager;
        public ItemCrafterManager? itemCraftManager;
        public PlayerManager? playerManager;
        public PlayerSave? playerSave;
        public LevelManager? levelManager;
        public PlayerHUDCanvas? Hud;
        public string GameKeyVersion = "";
        /// <summary>
        /// VorkaManager does not look this one up, so it stays null until other code assigns it.
        /// </summary>
        public NetworkGameplayManager? NetworkGameplay;
        public DedicatedManager? dedicatedManager;
        public bool IsMobile;
    }

    /// <summary>
    /// A factory, not a ready object, so that worlds do not overwrite each other's entries.
    /// </summary>
    private static readonly WorldLocal<Members> Local = new(() => new Members());
    private static Members M => Local.Value;

    public static AIManager? aiManager { get => M.aiManager; set => M.aiManager = value; }
    public static GameNetwork? gameNetwork { get => M.gameNetwork; set => M.gameNetwork = value; }
    public static GameManager? gameManager { get => M.gameManager; set => M.gameManager = value; }
    public static CharacterManager? characterManager { get => M.characterManager; set => M.characterManager = value; }
    public static ItemManager? itemManager { get => M.itemManager; set => M.itemManager = value; }
    public static ItemCrafterManager? itemCraftManager { get => M.itemCraftManager; set => M.itemCraftManager = value; }
    public static PlayerManager? playerManager { get => M.playerManager; set => M.playerManager = value; }
    public static PlayerSave? playerSave { get => M.playerSave; set => M.playerSave = value; }
    public static LevelManager? levelManager { get => M.levelManager; set => M.levelManager = value; }
    public static PlayerHUDCanvas? Hud { get => M.Hud; set => M.Hud = value; }
    public static string GameKeyVersion { get => M.GameKeyVersion; set => M.GameKeyVersion = value; }
    public static NetworkGameplayManager? NetworkGameplay { get => M.NetworkGameplay; set => M.NetworkGameplay = value; }
    public static DedicatedManager? dedicatedManager { get => M.dedicatedManager; set => M.dedicatedManager = value; }
    public static bool IsMobile { get => M.IsMobile; set => M.IsMobile = value; }
}
