using Vorka.Engine;
using Vorka.Engine.Net;

namespace Vorka.Game;

/// <summary>
/// Turns kills into score changes on the server and tells every client who killed whom, for the kill
/// list shown to everybody and the pop-up shown to the killer.
/// </summary>
public partial class ScoreManager : NetworkedComponent
{
    /// <summary>
    /// The score board is shown. The HUD's board panel keeps it up to date; N opens and closes the
    /// panel (Tab is the inventory's key).
    /// </summary>
    public bool Toggle;

    /// <summary>A kill line for the kill list: killer as name(score), victim name, kill type.</summary>
    public event Action<string, string, string>? KillTextPushed;

    /// <summary>The local player made a kill: victim name, killer name, killer's score, kill type.</summary>
    public event Action<string, string, int, string>? KillPopupShown;

    public override float SyncInterval => 1f;

    /// <summary>The HUD's kill list; looked up in the scene while it is missing.</summary>
    public GUIKillBadgeManager? guiBadgeManager;

    /// <summary>
    /// Server: records one kill. Called by characters when they die, with what killed them and, for
    /// the lines of the feed, the names of a killer or victim that has no entry in the table (a bot).
    /// </summary>
    public void UpdateScore(int killer, int victim, int score, string killtype = DamageCause.Default, string killerName = "", string victimName = "")
    {
        if (!IsServer) return;
        CmdScoreUpdate(killer, victim, score, killtype, killerName, victimName);
    }

    /// <summary>
    /// Adds the death and the kill on the server and announces the kill. Killing oneself, or dying to
    /// the area or a fall (attacker -1), scores for nobody; the line still names who it was.
    /// </summary>
    public void CmdScoreUpdate(int killer, int victim, int score, string killtype, string killerName, string victimName)
    {
        if (SendCmdScoreUpdate(killer, victim, score, killtype, killerName, victimName)) return;
        var registry = Vorka.NetworkGameplay?.playersManager;
        if (victim != -1) UpdatePlayerScore(victim, 0, 1);
        if (killer != -1 && killer != victim) UpdatePlayerScore(killer, score, 0);
        int killerscore = registry != null && killer != -1 ? registry.GetPlayerData(killer).Score : 0;
        // The server's own record of the match, one line a kill: what an operator greps for afterwards.
        if (registry != null) Log.Info($"Kill: {NameOf(registry, killer, killerName)}({killerscore}) killed {NameOf(registry, victim, victimName)}");
        // Only a killer or victim outside the table travels with its name.
        RpcScoreReceived(killer, victim, killerscore, KillType(killtype), killer == -1 ? killerName ?? "" : "", victim == -1 ? victimName ?? "" : "");
    }

    public void RpcScoreReceived(int killer, int victim, int score, string killtype, string killerName, string victimName)
    {
        if (SendRpcScoreReceived(killer, victim, score, killtype, killerName, victimName)) return;
        AddKillText(killer, victim, KillType(killtype), score, killerName, victimName);
    }

    /// <summary>The kill type as shown in the feed's markup: never empty, never markup of its own.</summary>
    private static string KillType(string? killtype)
    {
        string text = NameText.Clean(killtype, PlayersManager.MarkupCharacters).Trim();
        return text.Length == 0 ? DamageCause.Default : text;
    }

    public void UpdatePlayerScore(int id, int score, int dead)
    {
        if (!IsServer) return;
        Vorka.NetworkGameplay?.playersManager?.AddScore(id, score, dead);
    }

    public void AddScore(int score, int id) => UpdatePlayerScore(id, score, 0);

    public void AddDead(int dead, int id) => UpdatePlayerScore(id, 0, dead);

    public void AddKillText(int killer, int victim, string killtype, int killerscore, string killerName = "", string victimName = "")
    {
        var registry = Vorka.NetworkGameplay?.playersManager;
        if (registry == null) return;
        killerName = NameOf(registry, killer, killerName);
        victimName = NameOf(registry, victim, victimName);
        string killerText = killerName + "(" + killerscore + ")";
        if (!guiBadgeManager.Alive()) guiBadgeManager = World.FindComponent<GUIKillBadgeManager>(includeInactive: true);
        guiBadgeManager?.PushKillText(killerText, victimName, killtype);
        KillTextPushed?.Invoke(killerText, victimName, killtype);
        // Only a real killer sees the pop-up: a bot or the area (-1) is nobody's local player, and a
        // self-kill is no kill.
        int local = Vorka.gameManager?.PlayerNetID ?? -1;
        if (killer != -1 && killer != victim && local == killer)
        {
            (Vorka.Hud?.KillFeed as KillFeedPopup)?.Kill(victimName, killerName, killerscore, killtype);
            KillPopupShown?.Invoke(victimName, killerName, killerscore, killtype);
        }
    }

    /// <summary>
    /// A registered player's name from the table; one outside it (-1) by the name the server gave
    /// with the kill, else "Bot".
    /// </summary>
    private static string NameOf(PlayersManager registry, int id, string? given = null)
    {
        string name = id == -1 ? BotName(given) : registry.GetPlayerData(id).Name;
        return string.IsNullOrEmpty(name) ? "N/A" : name;
    }

    private static string BotName(string? given)
    {
        string name = NameText.Clean(given, PlayersManager.MarkupCharacters).Trim();
        return name.Length is > 0 and <= 32 ? name : "Bot";
    }
}
