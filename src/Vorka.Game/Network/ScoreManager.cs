using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Net;

namespace Vorka.Game;

/// <summary>
/// Turns kills into score changes on the server and tells every client who killed whom, for the kill
/// list shown to everybody and the pop-up shown to the killer.
/// </summary>
public partial class ScoreManager : NetworkedComponent
{
    /// <summary>The score board is shown.</summary>
    public bool Toggle;

    /// <summary>A kill line for the kill list: killer as name(score), victim name, kill type.</summary>
    public event Action<string, string, string>? KillTextPushed;

    /// <summary>The local player made a kill: victim name, killer name, killer's score, kill type.</summary>
    public event Action<string, string, int, string>? KillPopupShown;

    public override float SyncInterval => 1f;

    protected override void OnFrame()
    {
        if (World.Input.GetKeyDown(KeyboardKey.Tab) && Vorka.gameManager != null) Toggle = !Toggle;
    }

    /// <summary>Server: records one kill. Called by characters when they die.</summary>
    public void UpdateScore(int killer, int victim, int score)
    {
        if (!IsServer) return;
        CmdScoreUpdate(killer, victim, score);
    }

    /// <summary>
    /// Adds the death and the kill on the server and announces the kill. Killing oneself, or dying to
    /// the area or a fall (attacker -1), scores for nobody; the line still names who it was.
    /// </summary>
    public void CmdScoreUpdate(int killer, int victim, int score)
    {
        if (SendCmdScoreUpdate(killer, victim, score)) return;
        var registry = Vorka.NetworkGameplay?.playersManager;
        if (victim != -1) UpdatePlayerScore(victim, 0, 1);
        if (killer != -1 && killer != victim) UpdatePlayerScore(killer, score, 0);
        int killerscore = registry != null && killer != -1 ? registry.GetPlayerData(killer).Score : 0;
        // The server's own record of the match, one line a kill: what an operator greps for afterwards.
        if (registry != null) Log.Info($"Kill: {NameOf(registry, killer)}({killerscore}) killed {NameOf(registry, victim)}");
        RpcScoreReceived(killer, victim, killerscore);
    }

    public void RpcScoreReceived(int killer, int victim, int score)
    {
        if (SendRpcScoreReceived(killer, victim, score)) return;
        AddKillText(killer, victim, "Kill", score);
    }

    public void UpdatePlayerScore(int id, int score, int dead)
    {
        if (!IsServer) return;
        Vorka.NetworkGameplay?.playersManager?.AddScore(id, score, dead);
    }

    public void AddScore(int score, int id) => UpdatePlayerScore(id, score, 0);

    public void AddDead(int dead, int id) => UpdatePlayerScore(id, 0, dead);

    public void AddKillText(int killer, int victim, string killtype, int killerscore)
    {
        var registry = Vorka.NetworkGameplay?.playersManager;
        if (registry == null) return;
        string killerName = NameOf(registry, killer);
        string victimName = NameOf(registry, victim);
        KillTextPushed?.Invoke(killerName + "(" + killerscore + ")", victimName, killtype);
        // Only a real killer sees the pop-up: a bot or the area (-1) is nobody's local player, and a
        // self-kill is no kill.
        int local = Vorka.gameManager?.PlayerNetID ?? -1;
        if (killer != -1 && killer != victim && local == killer)
            KillPopupShown?.Invoke(victimName, killerName, killerscore, killtype);
    }

    private static string NameOf(PlayersManager registry, int id)
    {
        string name = id == -1 ? "Bot" : registry.GetPlayerData(id).Name;
        return string.IsNullOrEmpty(name) ? "N/A" : name;
    }
}
