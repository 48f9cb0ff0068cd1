using System.Globalization;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Net.Matchmaking;
using Vorka.Engine.UI;

namespace Vorka.Game;

/// <summary>
/// Runs the server unattended: hosts a lobby, starts the match once enough players wait there, stops
/// hosting a few seconds after the match is over and hosts a fresh lobby again. States: lobby (checked
/// every <see cref="UpdateTime"/>) → countdown and match → match over (<see cref="DisconnectTime"/>)
/// → hosting stopped (<see cref="RestartTime"/>) → lobby. Under an orchestrator it reports each
/// step instead, and a finished match ends the process, which the orchestrator replaces.
/// </summary>
public class DedicatedManager : Component
{
    /// <summary>The server's own lobby record.</summary>
    public PlayerLobby? CurrentPlayerLobby;
    /// <summary>The server's own connector in the play scene.</summary>
    public PlayerConnector? CurrentPlayer;
    /// <summary>Hosts through the matchmaking and relay service instead of the local network.</summary>
    public bool Online = true;
    public string ServerName = DefaultServerName;
    public string ServerPassword = "";
    /// <summary>Index of the level to host.</summary>
    public int SceneStartIndex;
    /// <summary>Remote players needed in the lobby to start.</summary>
    public int MinimumPlayer = 1;
    /// <summary>Bots per match.</summary>
    public int BotNumber = 1;
    /// <summary>Seconds between lobby checks.</summary>
    public float UpdateTime = 1f;
    /// <summary>Seconds from the end of hosting to the new lobby.</summary>
    public float RestartTime = 5f;
    /// <summary>Seconds from the end of the match to the end of hosting.</summary>
    public float DisconnectTime = 5f;
    public bool AutoRestart = true;
    public SceneObject? LogCam;
    public float timeTmp;
    public bool isServerRestarting;
    public bool isGameEnded;
    public bool isStarted;
    public SceneObject? lobbyInstance;

    public const string DefaultServerName = "Vorka RQ dedicated server";

    /// <summary>The orchestrator this server reports to; null when it runs on its own.</summary>
    public OrchestratorLink? Orchestrator;
    /// <summary>Seconds between health reports to the orchestrator.</summary>
    public float HealthInterval = 2f;
    /// <summary>
    /// Seconds a stop waits for the matchmaking service and the orchestrator to take their last word;
    /// wall-clock seconds, since the answers take real time however fast the frames are stepped.
    /// </summary>
    public float StopGrace = 5f;

    private bool readyReported;
    private bool allocatedReported;
    private float nextHealth;
    private bool stopping;
    private System.Diagnostics.Stopwatch? stopWatch;

    /// <summary>A stop was asked for (a signal, or the end of an orchestrated match).</summary>
    public bool IsStopping => stopping;

    protected override void OnCreated()
    {
        Owner.KeepAcrossScenes();
        // The registry was filled when the start scene loaded; a server made later registers itself.
        Vorka.dedicatedManager = this;
    }

    protected override void OnDestroyed()
    {
        if (Vorka.dedicatedManager == this) Vorka.dedicatedManager = null;
        Orchestrator?.Dispose();
    }

    protected override void OnFirstFrame()
    {
        StartDedicated();
        // Nobody listens to a server.
        World.Audio.PauseAll();
    }

    public void StartDedicated()
    {
        if (lobbyInstance.Alive()) World.Destroy(lobbyInstance!);
        lobbyInstance = World.CreateObject("LobbyInstance");
        var net = Vorka.gameNetwork;
        if (net == null) return;
        net.IsDedicatedServer = true;
        net.MatchName = ServerName;
        net.HostPassword = ServerPassword;
        // The match starts as soon as enough players wait, whether or not they pressed ready.
        net.MinimumPlayerToForceStart = MinimumPlayer + 1;
        if (Vorka.gameManager is { } gm)
        {
            gm.BotNumber = BotNumber;
            gm.IsAutoSpawn = true;
        }
        isServerRestarting = false;
        isGameEnded = false;
        isStarted = false;
        readyReported = false;
        allocatedReported = false;
        timeTmp = Clock.Time;
        if (Online)
        {
            net.StartMatchMaker();
            net.HostGame(SceneStartIndex, true);
            ServerLog.Write("Starting new lobby using Nimbo Relay Server");
        }
        else
        {
            net.HostGame(SceneStartIndex, false);
            // The address a server listens on, not the one a client would dial.
            ServerLog.Write("Starting new lobby on Local network : " + net.BindAddress + ":" + net.Net.ServerPort);
        }
    }

    /// <summary>The network manager stopped hosting.</summary>
    public virtual void OnDisconnect()
    {
        if (!Enabled || !Owner.ActiveInHierarchy || stopping) return;
        if (Vorka.gameManager is { } gm) gm.IsPlaying = false;
        Log.Info("Server disconnected, Restarting..");
        isServerRestarting = true;
        timeTmp = Clock.Time;
        ServerLog.Write("Stopped Host.");
    }

    public void findAllPlayers() =>
        Vorka.gameNetwork?.AssignPlayersToSpawn(World.FindComponents<PlayerLobby>(includeInactive: true));

    /// <summary>The operator's start: the countdown runs whoever waits, without the start rule.</summary>
    public void ForceStartServer()
    {
        var net = Vorka.gameNetwork;
        if (net == null || !net.Net.IsServer || !net.IsOnLobby()) return;
        ServerLog.Write("Force start match");
        // As the timed start does: without the lobby's players on the list they get no characters.
        findAllPlayers();
        net.ForceStartCountdown();
        isStarted = true;
    }

    /// <summary>
    /// Stops for good (a signal, or the orchestrator's end of the match): the clients are told, the
    /// match leaves the service's list, the orchestrator hears of it, then the program quits.
    /// </summary>
    public void Stop(string reason)
    {
        if (stopping) return;
        stopping = true;
        ServerLog.Write("Stopping the server: " + reason);
        var net = Vorka.gameNetwork;
        if (net != null && net.Net.IsServer) net.Disconnect();
        Orchestrator?.Shutdown();
        stopWatch = System.Diagnostics.Stopwatch.StartNew();
    }

    protected override void OnFrame()
    {
        float now = Clock.Time;
        Orchestrator?.Pump(Log);
        if (stopping)
        {
            bool serviceDone = World.GetSystem<MatchmakingClient>() is not { } mm || mm.PendingRequests == 0;
            bool orchestratorDone = Orchestrator == null || Orchestrator.Idle;
            if ((serviceDone && orchestratorDone) || stopWatch!.Elapsed.TotalSeconds >= StopGrace) World.App.Quit(0);
            return;
        }
        var net = Vorka.gameNetwork;
        var gm = Vorka.gameManager;
        if (net == null || gm == null) return;
        ReportToOrchestrator(net, gm, now);
        if (World.App.HasWindow) HidePlayerScreens();

        if (gm.IsPlaying)
        {
            // Nothing on the server needs the player's own character to see the match end: it has none.
            if (net.Net.IsServer && Vorka.NetworkGameplay is { IsBattleStart: true, IsBattleEnded: true } rules && rules.Alive())
            {
                if (!isGameEnded)
                {
                    Log.Info("Game is over");
                    ServerLog.Write("Match is over");
                    isGameEnded = true;
                    timeTmp = now;
                }
                else if (!isServerRestarting && now >= timeTmp + DisconnectTime)
                {
                    net.Disconnect();
                    Log.Info("Stop host!");
                    isServerRestarting = true;
                    timeTmp = now;
                }
            }
            // The server has no viewer.
            if (Vorka.playerManager?.Spectre is { } spectre && spectre.Alive()) World.Destroy(spectre.Owner);
            return;
        }

        // A player who says who he is during the countdown still gets his character.
        if (net.startingServer && net.IsOnLobby()) findAllPlayers();

        if (isServerRestarting)
        {
            if (now < timeTmp + RestartTime) return;
            if (Orchestrator != null)
            {
                // The orchestrator replaces a server whose match is over with a fresh one.
                Stop("the match is over");
                return;
            }
            if (AutoRestart)
            {
                Log.Info("Restart!");
                StartDedicated();
                isServerRestarting = false;
                ServerLog.Write("Restart hosting..");
            }
            else ServerLog.Write("No restart");
            timeTmp = now;
            return;
        }

        if (now <= timeTmp + UpdateTime) return;
        timeTmp = now;
        if (!net.Net.IsServer)
        {
            // Hosting did not come up (the port is taken, the service refused): try again later
            // instead of waiting in a lobby nobody can reach.
            bool creating = World.GetSystem<MatchmakingClient>() is { PendingRequests: > 0 };
            if (!creating)
            {
                ServerLog.Write("Hosting did not start; trying again in " + RestartTime.ToString(CultureInfo.InvariantCulture) + " s");
                isServerRestarting = true;
            }
            return;
        }
        if (CurrentPlayerLobby.Alive() && net.IsOnLobby() && !isStarted && LobbyIsFull(CurrentPlayerLobby!))
        {
            Log.Info("Start Server");
            findAllPlayers();
            isStarted = net.StartServerGame();
        }
    }

    /// <summary>
    /// Enough remote players wait (the server's own record does not count). Only records that have
    /// said who they are count: one that never does would otherwise hold every match back, and a
    /// connection that keeps coming back without saying it could do so for ever.
    /// </summary>
    private bool LobbyIsFull(PlayerLobby own)
    {
        int players = 0;
        foreach (var record in World.FindComponents<PlayerLobby>(includeInactive: true))
            if (record != own && record.PlayerID.Length > 0) players++;
        return players >= MinimumPlayer;
    }

    private void ReportToOrchestrator(GameNetwork net, GameManager gm, float now)
    {
        var link = Orchestrator;
        if (link == null) return;
        if (!readyReported && net.Net.IsServer && net.IsOnLobby())
        {
            readyReported = true;
            link.Ready();
            ServerLog.Write("Reported ready to the orchestrator");
        }
        if (!allocatedReported && readyReported && gm.IsPlaying)
        {
            allocatedReported = true;
            link.Allocate();
            ServerLog.Write("Reported the match as allocated to the orchestrator");
        }
        if (now >= nextHealth)
        {
            nextHealth = now + HealthInterval;
            link.Health();
        }
    }

    /// <summary>
    /// The server's window is its log: the menu and the HUD are a player's screens, and their
    /// buttons would only act for the player this server does not have.
    /// </summary>
    private void HidePlayerScreens()
    {
        foreach (var canvas in World.FindComponents<UiCanvas>())
            if (canvas.Enabled) canvas.Enabled = false;
    }

    protected override void OnGuiPass()
    {
        if (!World.App.HasWindow || stopping) return;
        var net = Vorka.gameNetwork;
        if (net == null || !net.Net.IsServer || !net.IsOnLobby() || isStarted) return;
        var r = new Rectangle(World.Screen.Width - 190, World.Screen.Height - 56, 170, 40);
        if (Gui.Button(r, "Force start")) ForceStartServer();
    }
}
