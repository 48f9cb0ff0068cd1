using Vorka.Engine;
using Vorka.Engine.Net;

namespace Vorka.Game;

/// <summary>
/// The rules object of a running match; each mode derives from it. It lives on one server-owned object
/// together with the players table and the score keeper, publishes how many are alive and whether the
/// battle runs, and tells a player the rank at which it died or that it won.
/// </summary>
public partial class NetworkGameplayManager : NetworkedComponent
{
    public PlayersManager? playersManager;
    public ScoreManager? scoreManager;
    /// <summary>The level's time of day and felled trees, where the mode carries them.</summary>
    public EnvironmentManager? environment;
    public ChatLog? chatLog;
    /// <summary>False keeps the HUD's map and minimap hidden every frame.</summary>
    public bool MapEnabled = true;

    // Field order is the wire order; modes add theirs after these.
    private readonly SyncField<GameView> view = new(GameView.FPS);
    private readonly SyncField<int> playersAlive = new(0);
    private readonly SyncField<int> playersAliveMax = new(0);
    private readonly SyncField<bool> isBattleStart = new(false);

    /// <summary>The local player's final rank (1 = winner); only the peer that was told has it.</summary>
    public int EndgameRanked;
    /// <summary>Server: the match has a result.</summary>
    public bool IsBattleEnded;
    public const bool DefaultAutoSpawn = true;
    public bool AutoSpawn = DefaultAutoSpawn;
    public bool ShowDeadUI = true;

    private bool firstEnableDone;

    /// <summary>The camera view the host imposes on every peer.</summary>
    public GameView View { get => view.Value; set => view.Value = value; }
    public int PlayersAlive { get => playersAlive.Value; set => playersAlive.Value = value; }
    public int PlayersAliveMax { get => playersAliveMax.Value; set => playersAliveMax.Value = value; }
    public bool IsBattleStart { get => isBattleStart.Value; set => isBattleStart.Value = value; }

    /// <summary>Whether a dead character may come back in this match.</summary>
    public virtual bool AllowRespawn => true;

    /// <summary>
    /// Whether a dead player's character stays (disabled) for its player to respawn in. Where players
    /// choose when to come back, a character removed after death would leave them with nothing to
    /// respawn, since their connector is gone once they first played.
    /// </summary>
    public virtual bool KeepsDeadPlayers => false;

    /// <summary>Whether a player may play for <paramref name="team"/> here (checked on spawn and respawn requests).</summary>
    public virtual bool TakesTeam(byte team) => true;

    /// <summary>Every peer, when a person dies: modes that keep their own tally (team scores) count it here.</summary>
    public virtual void OnCharacterKilled(CharacterSystem victim) { }

    protected override void OnCreated()
    {
        Vorka.NetworkGameplay = this;
        if (Vorka.gameManager is { } gm)
        {
            gm.IsBattleStart = false;
            gm.IsPlaying = true;
            gm.IsAutoSpawn = AutoSpawn;
        }
        if (Vorka.playerManager is { } pm) pm.ShowDeadUI = ShowDeadUI;
        playersManager ??= Get<PlayersManager>();
        scoreManager ??= Get<ScoreManager>();
        chatLog ??= Get<ChatLog>();
        environment ??= Get<EnvironmentManager>();
    }

    protected override void OnDestroyed()
    {
        if (Vorka.NetworkGameplay == this) Vorka.NetworkGameplay = null;
    }

    protected override void OnEnabled()
    {
        if (firstEnableDone) return;
        firstEnableDone = true;
        OnFirstEnabled();
    }

    /// <summary>Runs once, when the component is first enabled; modes extend it and call this at the end.</summary>
    protected virtual void OnFirstEnabled()
    {
        if (Vorka.Hud is { } hud)
        {
            if (hud.CountdownText != null) hud.CountdownText.Text = "";
            if (hud.AliveText != null) hud.AliveText.Text = "";
        }
        // Only the server decides the view: a client's initial state is already in, and a local write
        // would stand until the host happened to change its view.
        if (!IsPureClient && Vorka.gameManager is { } gm) View = gm.GameViewType;
    }

    /// <summary>A client's copy of a spawned object: it mirrors the server's fields and never writes them.</summary>
    protected bool IsPureClient => Identity is { IsSpawned: true } id && !id.IsServer;

    /// <summary>The shared per-frame step; modes do their own work first and call this at the end.</summary>
    protected override void OnFrame()
    {
        if (IsClient && Vorka.gameManager is { } gm) gm.GameViewType = View;
        if (!MapEnabled && Vorka.Hud is { } hud)
        {
            if (hud.Map.Alive()) hud.Map!.Owner.SetActive(false);
            if (hud.MiniMap.Alive()) hud.MiniMap!.SetActive(false);
        }
    }

    public virtual void ClearChatLog() => chatLog?.Clear();

    // ------------------------------------------------------------------ contestants

    /// <summary>Contestants: objects tagged "Player" that carry a character.</summary>
    public List<CharacterSystem> FindContestants()
    {
        var list = new List<CharacterSystem>();
        foreach (var c in CharacterRegistry.All(World))
            if (CharacterRegistry.IsContestant(c)) list.Add(c);
        return list;
    }

    public static bool IsCharacterAlive(CharacterSystem c) => c.IsAlive && c.HP > 0;

    // ------------------------------------------------------------------ results

    /// <summary>
    /// Server: tells a killed player its rank. The rank counts the contestants still alive at this
    /// death plus the one who died (its hit points are already 0), so the first of ten learns 10 and
    /// the last one killed learns 2, even when several die between two counts of the mode. Rank 1 is
    /// the winner's alone: when the last ones fall together nobody is left to win, and each of them is
    /// told 2. Once the match has its result nobody is told a rank any more: a winner who dies
    /// afterwards stays the winner.
    /// </summary>
    public void PlayerKilled(NetConnection? target)
    {
        if (target == null || !IsServer || IsBattleEnded) return;
        int alive = 0;
        foreach (var c in FindContestants())
            if (IsCharacterAlive(c)) alive++;
        TargetPlayerKilled(target.Id, KilledRank(alive));
    }

    /// <summary>The rank of a contestant killed while <paramref name="othersAlive"/> others still stand.</summary>
    public static int KilledRank(int othersAlive) => Math.Max(2, othersAlive + 1);

    /// <summary>Whether this peer's player was told it won the match.</summary>
    public bool LocalPlayerWon => EndgameRanked == 1;

    /// <summary>Server: tells the last one standing that it won; a connection already gone is skipped.</summary>
    public void PlayerWin(NetConnection? target)
    {
        if (target == null || !IsServer) return;
        if (!World.Net.Connections.TryGetValue(target.Id, out var live) || live != target) return;
        TargetPlayerWin(target.Id);
    }

    /// <summary>Server: a line on every player's broadcast text for <paramref name="sec"/> seconds.</summary>
    public void Broadcast(string text, float sec)
    {
        if (!IsServer) return;
        RpcBroadcastText(text, sec);
    }

    public void RpcBroadcastText(string text, float sec)
    {
        if (SendRpcBroadcastText(text, sec)) return;
        Vorka.Hud?.BroadcastingText(text, sec);
    }

    public void TargetPlayerKilled(int target, int currentRank)
    {
        if (SendTargetPlayerKilled(target, currentRank)) return;
        Log.Info("*** You got kill at rank " + currentRank);
        EndgameRanked = currentRank;
        GameOver(false);
    }

    public void TargetPlayerWin(int target)
    {
        if (SendTargetPlayerWin(target)) return;
        Log.Info("*** You win, rank 1");
        EndgameRanked = 1;
        GameOver(true);
    }

    /// <summary>The local end-of-match display.</summary>
    public void GameOver(bool isWin)
    {
        var hud = Vorka.Hud;
        if (hud == null) return;
        if (isWin) hud.OpenPanelByName("Win");
        else if (Vorka.playerManager is { ShowDeadUI: true }) hud.OpenPanelByName("Lose");
    }

    /// <summary>The connection that owns a character, or null (bots, scenery, a player who left).</summary>
    protected NetConnection? ConnectionOf(CharacterSystem c)
    {
        int id = c.OwnerConnectionId;
        return id >= 0 && World.Net.Connections.TryGetValue(id, out var conn) ? conn : null;
    }
}
