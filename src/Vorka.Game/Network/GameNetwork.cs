using System.Collections;
using System.Globalization;
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Net.Matchmaking;

namespace Vorka.Game;

/// <summary>A player whose character the server creates when the play scene has loaded.</summary>
public sealed class PlayerSpawnInfo
{
    public string UserID = "";
    public string PlayerName = "";
    public int CharacterIndex;
    public byte PlayerTeam;
    public string CharacterKey = "";
}

/// <summary>A world item whose tag and count the server sets before the item goes out to the clients.</summary>
public interface IWorldItemSpawnState
{
    void SetSpawnState(int numTag, int num);
}

/// <summary>A backpack whose content text the server sets before it goes out to the clients.</summary>
public interface IBackpackSpawnState
{
    void SetSpawnState(string backpackData);
}

/// <summary>
/// The game's one network manager: hosting on the local network or through the matchmaking service,
/// playing alone on a local host, joining by address or from the match list, the lobby's start rule
/// and countdown, the switch of every peer to the play scene, each connection's player connector
/// there, the players' characters, the kick and begin messages, and the server-side spawn helpers the
/// rest of the game creates networked objects with.
/// </summary>
public class GameNetwork : LobbyDirector
{
    /// <summary>Where the matchmaking service's address is stored.</summary>
    public const string MatchmakerSettingKey = "matchmaker_url";
    public const short MsgKicked = 48;
    public const short MsgBegin = 49;

    /// <summary>This instance runs unattended; its own player gets no character.</summary>
    public bool IsDedicatedServer;
    public List<MatchInfo>? MatchListResponse;
    public MatchInfo? MatchSelected;
    public Template? NetworkGamePlay;
    public string HostPassword = "";
    public string HostNameFillter = "";
    public int MinimumPlayerToForceStart;
    public bool AutoStart;
    public ulong currentMatchID;
    public bool isMatchMaking;
    public List<PlayerSpawnInfo>? playerWaitingSpawn;
    public bool playerAdded;
    public float playerAddedtimeTmp;
    public bool startingServer;

    /// <summary>The address a local-network host listens on (all interfaces, so others can join).</summary>
    public string LanBindAddress = "0.0.0.0";
    /// <summary>A single-player host listens only here: nobody else has any business joining it.</summary>
    public const string SinglePlayerBindAddress = "127.0.0.1";
    /// <summary>Overrides the stored service address for this run (the command line sets it).</summary>
    public string MatchmakerAddress = "";

    /// <summary>Raised when a match list answer arrived; false when the service could not be asked.</summary>
    public event Action<bool>? MatchListReceived;

    /// <summary>Seconds a client may stay connected before its lobby record or player info has said who it is.</summary>
    public const double IdentifyTimeoutSeconds = 5;

    private bool hostingAlone;

    public GameNetwork()
    {
        // Lobby players are asked for here, in the lobby only; the play scene's player object follows
        // the game's own request loop.
        AutoAddPlayer = false;
        // Peers that connect and never say who they are would hold the match's slots for nothing.
        IdentifyTimeout = IdentifyTimeoutSeconds;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        Owner.KeepAcrossScenes();
    }

    // ------------------------------------------------------------------ services

    /// <summary>The matchmaking service address: the run's override, else the stored one, else loopback.</summary>
    public string ServiceAddress()
    {
        if (MatchmakerAddress.Length > 0) return MatchmakerAddress;
        string stored = World.Settings?.GetString(MatchmakerSettingKey) ?? "";
        return stored.Length > 0 ? stored : MatchmakingClient.DefaultServiceAddress;
    }

    /// <summary>The world's matchmaking client, made on first use and pointed at the current address.</summary>
    public MatchmakingClient StartMatchMaker()
    {
        var mm = World.GetSystem<MatchmakingClient>() ?? World.AddSystem(new MatchmakingClient(ServiceAddress()));
        mm.ServiceAddress = ServiceAddress();
        return mm;
    }

    /// <summary>The client stays for later requests; nothing is pending that needs stopping.</summary>
    public void StopMatchMaker() { }

    private MainMenuManager? Menu => MainMenuManager.menu is { IsDestroyed: false } m ? m : World.FindComponent<MainMenuManager>(includeInactive: true);

    /// <summary>The HUD's "please wait" box, when the HUD has one.</summary>
    protected virtual void ShowProcessPopup(bool show) => Vorka.Hud?.ShowProcessPopup(show);

    /// <summary>Server-side events: one log line each, and a line on the server's screen when it has one.</summary>
    protected void ServerLog(string text) => global::Vorka.Game.ServerLog.Write(text);

    // ------------------------------------------------------------------ connection settings

    /// <summary>
    /// Takes a port typed by the player. A text that is not a whole number from 1 to 65535 is refused
    /// with a message, and the port stays what it was.
    /// </summary>
    public bool SetPort(string text, out string message)
    {
        if (int.TryParse(text?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int port) && port is >= 1 and <= 65535)
        {
            NetworkPort = port;
            message = "";
            return true;
        }
        message = $"The port must be a number from 1 to 65535; it stays {NetworkPort}.";
        Log.Warning(message);
        return false;
    }

    // ------------------------------------------------------------------ hosting and joining

    public void HostGame(int levelindex, bool online)
    {
        var level = Vorka.levelManager?.GetLevel(levelindex);
        if (level == null) return;
        ServerLog("Host Map :: " + level.LevelName);
        PlaySceneName = level.SceneName;
        NetworkGamePlay = level.GamePlayObject;
        // Whether the players' characters are spawned when the play scene loads is the mode's to say,
        // and it must be known then, whichever of the match's objects happens to be created first.
        if (NetworkGamePlay != null && Vorka.gameManager is { } gm)
            gm.IsAutoSpawn = GameplayTemplateFlags.AutoSpawnOf(World, NetworkGamePlay);
        isMatchMaking = online;
        startingServer = false;
        _leftTheMatch.Clear();
        BindAddress = hostingAlone ? SinglePlayerBindAddress : LanBindAddress;
        if (online)
        {
            ShowProcessPopup(true);
            StartMatchMaker().CreateMatch(MatchName, MaxConnections, true, HostPassword, OnMatchCreate);
        }
        else StartHost();
        Log.Info("Host game Max" + MaxConnections);
    }

    /// <summary>
    /// Plays alone, the one way every front end (menu, command line, tests) starts a game alone: the
    /// local profile's lobby record is the only player to spawn, the host listens on loopback only, and
    /// the match starts at once.
    /// </summary>
    public void StartSinglePlayer(int levelindex)
    {
        AssignPlayersToSpawn(new[] { SinglePlayerRecord() });
        hostingAlone = true;
        // Nobody joins a game played alone: any free port will do, so two copies of the game on one
        // machine (or a game beside a server) never fight over the hosting port.
        int lanPort = NetworkPort;
        NetworkPort = 0;
        try { HostGame(levelindex, false); }
        finally
        {
            hostingAlone = false;
            NetworkPort = lanPort;
        }
        StartServerGame();
    }

    /// <summary>The one lobby record of a game alone, made from the local profile; it is never networked.</summary>
    public static PlayerLobby SinglePlayerRecord()
    {
        var gm = Vorka.gameManager;
        return new PlayerLobby
        {
            CharacterIndex = Vorka.characterManager?.CharacterIndex ?? 0,
            playerName = gm?.UserName ?? "",
            playerTeam = 0,
            PlayerID = gm?.UserID ?? "",
        };
    }

    public void JoinGame()
    {
        Menu?.RememberPanel();
        if (MatchSelected == null)
        {
            StartClient();
            Log.Info("Connecting to IP : " + NetworkAddress);
            return;
        }
        if (MatchSelected.IsPrivate)
        {
            Log.Info("Need password");
            var menu = Menu;
            if (menu != null)
                menu.AskPassword("need password ", JoinWithPassword, () =>
                {
                    LeaveMatch();
                    Menu?.HidePassword();
                });
        }
        else
        {
            ShowProcessPopup(true);
            StartMatchMaker().JoinMatch(MatchSelected.MatchId, "", OnMatchJoined);
        }
        Log.Info("Connecting to matchMaker");
    }

    /// <summary>The password prompt's OK: joins the selected match with the entered password.</summary>
    public void JoinWithPassword(string password)
    {
        Menu?.HidePassword();
        // The password itself never goes into the log.
        Log.Info("Access with Password ");
        if (MatchSelected == null) return;
        ShowProcessPopup(true);
        StartMatchMaker().JoinMatch(MatchSelected.MatchId, password ?? "", OnMatchJoined);
    }

    public void MatchSelect(MatchInfo match)
    {
        MatchSelected = match;
        currentMatchID = match?.MatchId ?? 0;
    }

    public void FindInternetMatch()
    {
        MatchListResponse = null;
        var mm = StartMatchMaker();
        ShowProcessPopup(true);
        mm.ListMatches(0, 50, HostNameFillter, true, OnMatchList);
    }

    public void SetListed(bool isListed)
    {
        if (!isMatchMaking || currentMatchID == 0 || !Net.IsServer) return;
        StartMatchMaker().SetListed(currentMatchID, isListed, r =>
        {
            if (!r.Success) Log.Warning("Unable to update match listed: " + r.Error);
        });
    }

    public void DestroyMatch()
    {
        if (!isMatchMaking) StopHost();
        else
        {
            ulong id = currentMatchID;
            StartMatchMaker().DestroyMatch(id, r => OnDestroyMatch(r.Success));
        }
        MenuGoBack();
    }

    public void LeaveMatch()
    {
        MatchSelected = null;
        StopClient();
        if (isMatchMaking) StopMatchMaker();
        MenuGoBack();
    }

    public virtual void Disconnect()
    {
        MatchSelected = null;
        if (Net.IsServer && Net.Connections.Count > 0) StopHost();
        else StopClient();
    }

    private void MenuGoBack() => Menu?.OpenPreviousPanel();

    public void KickPlayer(NetConnection conn)
    {
        if (conn == null || !Net.IsServer) return;
        Net.SendToClient(conn.Id, (ushort)MsgKicked);
    }

    public void Begin(NetConnection conn)
    {
        if (conn == null || !Net.IsServer) return;
        Net.SendToClient(conn.Id, (ushort)MsgBegin);
    }

    public int GetLobbyPlayerCount() => LobbyPlayerCount;

    public bool IsOnLobby(string scenename = "") => IsLobbyScene(scenename);

    // ------------------------------------------------------------------ the start

    public void AssignPlayersToSpawn(IEnumerable<PlayerLobby> players)
    {
        playerWaitingSpawn = new List<PlayerSpawnInfo>();
        foreach (var p in players)
        {
            if (p == null || string.IsNullOrEmpty(p.PlayerID)) continue;
            playerWaitingSpawn.Add(new PlayerSpawnInfo
            {
                CharacterIndex = p.CharacterIndex,
                PlayerName = p.playerName,
                PlayerTeam = p.playerTeam,
                UserID = p.PlayerID,
                CharacterKey = "",
            });
        }
    }

    public bool StartServerGame()
    {
        // Only a server can count down and switch everybody over.
        if (!Net.IsServer) return false;
        int count = 0;
        bool allReady = true;
        foreach (var slot in LobbySlots)
        {
            if (slot == null) continue;
            count++;
            if (!slot.ReadyToBegin.Value)
            {
                allReady = false;
                Log.Info("Can't Start!, Someone is not ready");
            }
        }
        bool pass = count < MinimumPlayerToForceStart ? allReady : allReady || MinimumPlayerToForceStart > 0;
        if (!pass) return false;
        if (!startingServer)
        {
            startingServer = true;
            StartRoutine(ServerCountdown());
            ShowProcessPopup(true);
        }
        return true;
    }

    /// <summary>Starts the countdown without the start rule (the dedicated server's operator button).</summary>
    public void ForceStartCountdown()
    {
        if (!Net.IsServer || startingServer) return;
        startingServer = true;
        StartRoutine(ServerCountdown());
    }

    private IEnumerator ServerCountdown()
    {
        startingServer = true;
        float remaining = 1f;
        int lastSecond = 1;
        while (remaining > 0f)
        {
            yield return null;
            if (!Net.IsServer)
            {
                startingServer = false;
                yield break;
            }
            remaining -= Clock.DeltaTime;
            int second = (int)MathF.Floor(remaining);
            // The last step overshoots below zero; the zero goes out with the begin message below.
            if (second != lastSecond && second >= 0)
            {
                lastSecond = second;
                ServerLog("Starting match.." + second);
                foreach (var member in LobbyPlayers()) member.RpcUpdateCountdown(second);
            }
        }
        foreach (var member in LobbyPlayers())
        {
            member.RpcUpdateCountdown(0);
            if (Net.Connections.TryGetValue(member.OwnerConnectionId, out var conn)) Begin(conn);
        }
        startingServer = false;
        ShowProcessPopup(false);
        if (PlaySceneName.Length > 0) ServerChangeScene(PlaySceneName);
        SetListed(false);
    }

    /// <summary>The lobby players in slot order.</summary>
    private List<PlayerLobby> LobbyPlayers()
    {
        var list = new List<PlayerLobby>();
        foreach (var slot in LobbySlots)
            if (slot is PlayerLobby p && p.Alive()) list.Add(p);
        return list;
    }

    private void UpdateAllLobbyPlayers()
    {
        foreach (var p in LobbyPlayers())
            if (p.Identity is { IsSpawned: true }) p.RpcUpdatePlayerLobby();
    }

    // ------------------------------------------------------------------ characters and spawning

    /// <summary>Creates a player's character that no connection owns yet; the player claims it later.</summary>
    public SceneObject? RequestSpawnPlayerObject(Vector3 position, int connectid, string userid, string usename, int characterindex, string characterkey, byte team, int spawnpoint)
    {
        var obj = SpawnCharacter(connectid, userid, usename, characterindex, characterkey, team, spawnpoint);
        if (obj == null) return null;
        var character = obj.GetInChildren<CharacterSystem>(includeInactive: true);
        character?.CmdGetAuthorized(connectid);
        character?.CmdOnSpawned(obj.Transform.Position);
        return obj;
    }

    public void RequestSpawnPlayer(Vector3 position, int connectid, string userid, string usename, int characterindex, string characterkey, byte team, int spawnpoint, NetConnection conn)
    {
        var obj = SpawnCharacter(connectid, userid, usename, characterindex, characterkey, team, spawnpoint);
        if (obj == null) return;
        var character = obj.GetInChildren<CharacterSystem>(includeInactive: true);
        character?.CmdGetAuthorized(connectid);
        if (conn != null) Net.SetPlayerObject(conn.Id, obj);
        Log.Info("Spawn player Net ID" + connectid + " info " + characterindex + " key " + characterkey);
        character?.CmdOnSpawned(obj.Transform.Position);
    }

    private SceneObject? SpawnCharacter(int connectid, string userid, string usename, int characterindex, string characterkey, byte team, int spawnpoint)
    {
        if (!Net.IsServer) return null;
        var obj = Vorka.playerManager?.InstantiatePlayer(connectid, userid, usename, characterkey, characterindex, team, spawnpoint);
        if (obj == null) return null;
        Net.Spawn(obj);
        return obj;
    }

    /// <summary>
    /// Gives the first character built for <paramref name="userID"/> to <paramref name="conn"/>. The
    /// connection must be able to bind that user id (<see cref="BindUser"/>), must not play another
    /// living character already, and the character must not be played by another connection.
    /// </summary>
    public SceneObject? RequestAuthorizedCharacter(string userID, int connectID, NetConnection conn) =>
        conn == null ? null : AuthorizeCharacter(userID, connectID, conn, out _);

    /// <summary>As <see cref="RequestAuthorizedCharacter"/>; <paramref name="refused"/> tells a refused claim from one that found no character.</summary>
    internal SceneObject? AuthorizeCharacter(string userID, int connectID, NetConnection conn, out bool refused)
    {
        refused = true;
        if (!BindUser(conn, userID, "CmdRequestAuthorizedCharacter")) return null;
        foreach (var c in World.FindComponents<CharacterSystem>())
        {
            if (string.IsNullOrEmpty(c.UserID) || c.UserID != userID) continue;
            if (c.Identity is { IsSpawned: true } id && id.OwnerConnectionId >= 0 && id.OwnerConnectionId != conn.Id)
            {
                Net.Refuse("CmdRequestAuthorizedCharacter", $"Refused a claim by {conn}: the character is played by connection {id.OwnerConnectionId}.", conn.Id);
                return null;
            }
            if (LivingCharacterOf(conn.Id, "") is { } other && other != c)
            {
                Net.Refuse("CmdRequestAuthorizedCharacter", $"Refused a claim by {conn}: it already plays '{other.Owner.Name}'.", conn.Id);
                return null;
            }
            refused = false;
            c.CmdGetAuthorized(connectID);
            Net.SetPlayerObject(conn.Id, c.Owner);
            Log.Info("Player Authorized " + connectID);
            return c.Owner;
        }
        refused = false;
        return null;
    }

    // ------------------------------------------------------------------ who each connection is (server)

    /// <summary>What the server has accepted from one connection; it lives and goes with the connection.</summary>
    internal sealed class PlayerSeat
    {
        /// <summary>The user id this connection speaks for; empty until it claims one.</summary>
        public string UserID = "";
        /// <summary>It has had its player connector in the current play scene.</summary>
        public bool ConnectorGiven;
        /// <summary>Its connector has reported the player in the current play scene.</summary>
        public bool InfoTold;
    }

    internal static PlayerSeat SeatOf(NetConnection conn)
    {
        if (conn.Tag is not PlayerSeat seat) conn.Tag = seat = new PlayerSeat();
        return seat;
    }

    private readonly HashSet<string> _leftTheMatch = new(StringComparer.Ordinal);

    /// <summary>
    /// Binds a user id to the connection that first claims it; in the lobby the binding lasts as long
    /// as that connection does, so a player who comes back on a new connection can claim the id again,
    /// but the id of a player who left a match being played stays theirs until the next one. Refused
    /// (false, one folded log line under <paramref name="kind"/>): an empty or malformed id, an id bound
    /// to another connection, and a connection that already speaks for another id. A connection that
    /// has bound its id has said who it is.
    /// </summary>
    public bool BindUser(NetConnection conn, string? userID, string kind)
    {
        if (NameText.IdProblem(userID) is { } problem)
        {
            Net.Refuse(kind, $"Refused {kind} from {conn}: {problem}.", conn.Id);
            return false;
        }
        var seat = SeatOf(conn);
        if (seat.UserID.Length > 0 && seat.UserID != userID)
        {
            Net.Refuse(kind, $"Refused {kind} from {conn}: it speaks for another user already.", conn.Id);
            return false;
        }
        if (seat.UserID != userID && _leftTheMatch.Contains(userID!))
        {
            Net.Refuse(kind, $"Refused {kind} from {conn}: that user id belongs to a player who left this match.", conn.Id);
            return false;
        }
        foreach (var other in Net.Connections.Values)
            if (other != conn && other.Tag is PlayerSeat s && s.UserID == userID)
            {
                Net.Refuse(kind, $"Refused {kind} from {conn}: that user id belongs to connection {other.Id}.", conn.Id);
                return false;
            }
        seat.UserID = userID!;
        Net.MarkIdentified(conn.Id);
        return true;
    }

    /// <summary>A living character played by this connection or built for this user, if there is one.</summary>
    internal CharacterSystem? LivingCharacterOf(int connectionId, string userID)
    {
        foreach (var c in World.FindComponents<CharacterSystem>())
        {
            if (!NetworkGameplayManager.IsCharacterAlive(c)) continue;
            if (c.OwnerConnectionId == connectionId && connectionId >= 0) return c;
            if (userID.Length > 0 && c.UserID == userID) return c;
        }
        return null;
    }

    public SceneObject? RequestSpawnObject(Template template, Vector3 position, Quaternion rotation)
    {
        if (template == null) return null;
        return Net.Spawn(template, position, rotation);
    }

    public SceneObject? RequestSpawnItem(Template template, int numtag, int num, Vector3 position, Quaternion rotation)
    {
        if (template == null || !Net.IsServer) return null;
        var obj = World.Create(template, position, rotation);
        foreach (var item in obj.GetAllInChildren<IWorldItemSpawnState>(includeInactive: true)) item.SetSpawnState(numtag, num);
        Net.Spawn(obj);
        return obj;
    }

    public SceneObject? RequestSpawnBackpack(Template template, string backpackdata, Vector3 position, Quaternion rotation)
    {
        if (template == null || !Net.IsServer) return null;
        var obj = World.Create(template, position, rotation);
        foreach (var pack in obj.GetAllInChildren<IBackpackSpawnState>(includeInactive: true)) pack.SetSpawnState(backpackdata ?? "");
        Net.Spawn(obj);
        return obj;
    }

    // ------------------------------------------------------------------ client: the player object

    protected override void OnFrame()
    {
        var gm = Vorka.gameManager;
        var conn = Net.ClientConnection;
        if (gm == null || conn == null || !conn.IsReady || gm.PlayerNetID != -1 || IsOnLobby() || IsDedicatedServer) return;
        if (!playerAdded)
        {
            Net.RequestAddPlayer();
            playerAdded = true;
            playerAddedtimeTmp = Clock.Time;
            Log.Info("manual spawned player");
        }
        else if (Clock.Time > playerAddedtimeTmp + 1f) playerAdded = false;
    }

    // ------------------------------------------------------------------ server notifications

    public override void OnServerAddPlayer(NetConnection conn)
    {
        if (IsOnLobby())
        {
            base.OnServerAddPlayer(conn);
            return;
        }
        // A request repeated while the answer is on its way changes nothing.
        foreach (var c in World.FindComponents<PlayerConnector>())
            if (c.ConnectedID == conn.Id) return;
        if (PlayerTemplate == null) return;
        var seat = SeatOf(conn);
        if (seat.ConnectorGiven)
        {
            Net.Refuse("add player", $"Refused a second player connector for {conn}: it had its one for this match.", conn.Id);
            return;
        }
        seat.ConnectorGiven = true;
        ServerLog("add player connector for " + conn.Id);
        var obj = World.Create(PlayerTemplate, Vector3.Zero, Quaternion.Identity);
        var connector = obj.GetInChildren<PlayerConnector>(includeInactive: true);
        if (connector != null) connector.ConnectedID = conn.Id;
        Net.SetPlayerObject(conn.Id, obj);
    }

    public override SceneObject? OnLobbyServerCreateLobbyPlayer(NetConnection conn)
    {
        if (LobbyPlayerTemplate == null) return null;
        var obj = World.Create(LobbyPlayerTemplate, Vector3.Zero, Quaternion.Identity);
        UpdateAllLobbyPlayers();
        ServerLog("Player lobby:" + conn.Address + " created");
        return obj;
    }

    public override void OnLobbyServerPlayerRemoved(LobbyMember member)
    {
        UpdateAllLobbyPlayers();
        ServerLog("Player lobby : ID " + member.OwnerConnectionId + " removed");
    }

    public override void OnLobbyServerDisconnect(NetConnection conn)
    {
        ServerLog("Player lobby:" + conn.Address + " disconnected");
        UpdateAllLobbyPlayers();
    }

    public override void OnLobbyServerPlayersReady()
    {
        if (AutoStart) StartServerGame();
    }

    public override void OnServerSceneChanged(string scene)
    {
        // The rules object comes first: it decides whether the players' characters spawn on their own,
        // and the players are spawned by the base handling below.
        if (!IsOnLobby(scene) && Net.IsServer && NetworkGamePlay != null && Vorka.NetworkGameplay == null)
        {
            ServerLog("Setup gameplay :: " + NetworkGamePlay.Name);
            Net.Spawn(NetworkGamePlay, Vector3.Zero, Quaternion.Identity);
        }
        base.OnServerSceneChanged(scene);
    }

    public override void OnLobbyServerSceneChanged(string scene)
    {
        // A new play scene is a new round: every connection gets its connector and reports again.
        foreach (var c in Net.Connections.Values)
            if (c.Tag is PlayerSeat seat) seat.ConnectorGiven = seat.InfoTold = false;
        var waiting = playerWaitingSpawn ?? new List<PlayerSpawnInfo>();
        ServerLog("spawn all players object count = " + waiting.Count);
        // Each waiting player gets a spawn point of its own (the n-th, or a random one past the last):
        // all at point 0 they would stand inside one another and climb on each other's heads.
        if (Vorka.gameManager is { IsAutoSpawn: true })
        {
            int spawnpoint = 0;
            foreach (var p in waiting.ToArray())
                RequestSpawnPlayerObject(Vector3.Zero, 0, p.UserID, p.PlayerName, p.CharacterIndex, p.CharacterKey, p.PlayerTeam, spawnpoint++);
        }
        base.OnLobbyServerSceneChanged(scene);
    }

    public override void OnServerDisconnect(NetConnection conn, string reason)
    {
        ServerLog(" Client:" + conn.Address + " disconnected");
        // Once the match is being played a user id is public (every peer sees it on the character),
        // so the id of a player who left stays theirs until the next match: nobody else can take
        // over the character it left behind by presenting it.
        if (conn.Tag is PlayerSeat { UserID.Length: > 0 } seat && Net.ServerSceneName == PlaySceneName && PlaySceneName.Length > 0)
            _leftTheMatch.Add(seat.UserID);
        // Its entry goes with it, or every player who ever passed through would stay on the board.
        if (Vorka.NetworkGameplay is { } rules && rules.Alive() && rules.playersManager is { } registry && registry.GetPlayerData(conn.Id).ID == conn.Id && conn.Id != 0)
            registry.RemovePlayer(conn.Id);
        base.OnServerDisconnect(conn, reason);
    }

    public override void OnHostStarted()
    {
        base.OnHostStarted();
        Menu?.OpenPanelByName("Lobby");
    }

    public override void OnHostStopped()
    {
        ShowProcessPopup(false);
        Vorka.dedicatedManager?.OnDisconnect();
        // A match the service still lists would be kept alive by heartbeats for a host that is gone.
        if (isMatchMaking && currentMatchID != 0 && World.GetSystem<MatchmakingClient>() is { } mm && mm.HostedMatches.Contains(currentMatchID))
            mm.DestroyMatch(currentMatchID, _ => { });
        base.OnHostStopped();
    }

    public override void OnServerStopped()
    {
        ShowProcessPopup(false);
        base.OnServerStopped();
    }

    private void OnMatchCreate(MatchmakingResult<CreatedMatch> result)
    {
        ShowProcessPopup(false);
        if (!result.Success || result.Value == null)
        {
            Log.Warning("Unable to create match: " + result.Error);
            Menu?.ShowFailure("Could not host online:", result.Error ?? "no answer from the match service");
            return;
        }
        currentMatchID = result.Value.MatchId;
        var match = result.Value;
        Net.TransportFactory = () => RelayTransport.ForHost(match);
        try { StartHost(); }
        finally { Net.TransportFactory = null; }
    }

    private void OnMatchJoined(MatchmakingResult<JoinedMatch> result)
    {
        ShowProcessPopup(false);
        if (!result.Success || result.Value == null)
        {
            // A player told to slow down needs to know for how long, or he keeps trying and stays locked out.
            string question = result.StatusCode == 429 ? "Unable to connect: " + result.Error : "Unable to connect";
            if (Menu is { } menu) menu.Ask(question, null, null);
            else Popup.Pop?.Asking(question, null, null);
            Log.Warning("Unable to connect: " + result.Error);
            return;
        }
        isMatchMaking = true;
        var join = result.Value;
        Net.TransportFactory = () => RelayTransport.ForClient(join);
        try { Net.StartClient("", 0); }
        finally { Net.TransportFactory = null; }
    }

    private void OnDestroyMatch(bool success)
    {
        StopMatchMaker();
        StopHost();
    }

    private void OnMatchList(MatchmakingResult<IReadOnlyList<MatchInfo>> result)
    {
        ShowProcessPopup(false);
        MatchListResponse = result.Value?.ToList();
        if (!result.Success || MatchListResponse == null)
        {
            MatchListResponse = null;
            Log.Error("Couldn't connect to match maker: " + result.Error);
            Menu?.ShowRoomListFailure(result.Error ?? "no answer from the match service");
            MatchListReceived?.Invoke(false);
            return;
        }
        if (MatchListResponse.Count == 0) Log.Info("No matches in requested room!");
        else
        {
            Log.Info("Server lists ");
            foreach (var m in MatchListResponse)
                Log.Info("Game " + m.Name + " " + m.CurrentSize + "/" + m.MaxSize + " (Private)" + m.IsPrivate);
        }
        MatchListReceived?.Invoke(true);
    }

    // ------------------------------------------------------------------ client notifications

    public override void OnClientConnect(NetConnection conn)
    {
        base.OnClientConnect(conn);
        Net.RegisterClientHandler((ushort)MsgKicked, OnKicked);
        Net.RegisterClientHandler((ushort)MsgBegin, OnBegin);
        if (!Net.IsServer) Menu?.OpenPanelByName("Lobby");
        if (Vorka.gameManager is { } gm) gm.PlayerNetID = -1;
        playerAdded = false;
        ServerLog(" Client:" + conn.Address + " connected");
        RequestLobbyPlayer(conn);
    }

    private void RequestLobbyPlayer(NetConnection conn)
    {
        if (conn.IsReady && conn.PlayerObject == null && IsOnLobby()) Net.RequestAddPlayer();
    }

    private void OnKicked(NetConnection conn, NetReader r)
    {
        Log.Info("Kicked by Server");
        if (Net.IsServer) return;
        // Not from inside the transport's own delivery: the connection ends after it.
        CallLater(() =>
        {
            if (Net.ClientConnection == conn) OnClientDisconnect(conn, "kicked");
        }, 0f);
    }

    private void OnBegin(NetConnection conn, NetReader r)
    {
        Log.Info("Game is begin..");
        Owner.Send("OnGameIsBegin");
        if (Vorka.levelManager is { } lm && lm.Owner != Owner) lm.Owner.Send("OnGameIsBegin");
    }

    public override void OnClientDisconnect(NetConnection conn, string reason)
    {
        Menu?.OpenPanelByName("Home");
        ShowProcessPopup(false);
        ServerLog(conn.Address + " disconnected");
        if (Vorka.gameManager is { } gm) gm.PlayerNetID = -1;
        playerAdded = false;
        if (reason.Length > 0 && reason != "kicked" && reason != "disconnected") Log.Warning("Connection ended: " + reason);
        base.OnClientDisconnect(conn, reason);
    }

    public override void OnClientSceneChanged(NetConnection conn)
    {
        ShowProcessPopup(false);
        base.OnClientSceneChanged(conn);
        RequestLobbyPlayer(conn);
    }

    public override void OnLobbyClientSceneChanged(NetConnection conn)
    {
        if (IsOnLobby()) Menu?.OpenPanelByName("Home");
    }

    public override void OnClientStopped()
    {
        base.OnClientStopped();
        if (Vorka.gameManager is { } gm) gm.PlayerNetID = -1;
        playerAdded = false;
        // Out of a match, the player goes back to the menu.
        if (LobbySceneName.Length > 0 && !IsOnLobby() && World.Scenes.Exists(LobbySceneName)) World.Scenes.LoadAsync(LobbySceneName);
    }

    public override void OnClientError(string error)
    {
        Log.Info("Cient error : " + error);
        // The connection never came up: whoever was joined is not there, or would not have us.
        string where = MatchSelected != null ? "the match" : NetworkAddress + ":" + NetworkPort.ToString(CultureInfo.InvariantCulture);
        Menu?.ShowFailure("Could not join " + where + ":", JoinFailureReason(error));
    }

    private const string RejectedWithReason = "ConnectionRejected:";

    private static string WithoutDetail(string why)
    {
        int bracket = why.IndexOf(" (", StringComparison.Ordinal);
        return (bracket > 0 ? why[..bracket] : why).Trim();
    }

    /// <summary>A transport's reason for a connection that never came up, in the player's words.</summary>
    public static string JoinFailureReason(string error) => error switch
    {
        _ when error.Contains("ConnectionFailed", StringComparison.Ordinal) || error.Contains("Timeout", StringComparison.Ordinal)
            => "nobody answered there",
        // The server may say why it turned us away (another build of the game): that is the reason to
        // show, without the details in brackets, which the log keeps.
        _ when error.StartsWith(RejectedWithReason, StringComparison.Ordinal) && error.Length > RejectedWithReason.Length
            => WithoutDetail(error[RejectedWithReason.Length..]),
        _ when error.Contains("ConnectionRejected", StringComparison.Ordinal) => "the server refused the connection",
        _ when error.StartsWith("could not connect", StringComparison.Ordinal) => "the address could not be used",
        _ => error,
    };
}
