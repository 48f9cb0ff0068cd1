using System.Collections;
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net.Matchmaking;
using Vorka.Engine.UI;

namespace Vorka.Game;

/// <summary>
/// The online room list: asks the network manager for the listed matches, waits for the answer (at
/// most <see cref="TimeOut"/> seconds) and draws one row per match under its container.
/// </summary>
public class GUIGameRoomLoader : Component
{
    public Template? GameRoomPrefab;
    public SceneObject? Canvas;
    public float TimeOut = 10f;
    public bool IsRefreshing = true;
    public float timeTemp;
    /// <summary>The row template's height in canvas units.</summary>
    public float RowHeight = 44f;
    /// <summary>Says what the list is doing: looking, nothing found, or why it failed.</summary>
    public UiText? Info;

    private bool _listening;
    private bool _started;
    private bool _failed;
    private Routine? _waiting;

    protected override void OnEnabled()
    {
        if (!_listening && Vorka.gameNetwork is { } net)
        {
            net.MatchListReceived += OnAnswer;
            _listening = true;
        }
        if (_started) Refresh();
    }

    protected override void OnDisabled()
    {
        if (_listening && Vorka.gameNetwork is { } net) net.MatchListReceived -= OnAnswer;
        _listening = false;
    }

    protected override void OnFirstFrame()
    {
        _started = true;
        Refresh();
    }

    public void Refresh()
    {
        var net = Vorka.gameNetwork;
        if (net == null) return;
        // The list is filtered by the name typed above it.
        if (MainMenuManager.menu?.Connection is { ServerNameFillterText: { } filter } connection && filter.Alive())
            connection.SetServerNameFillter(filter);
        _failed = false;
        net.FindInternetMatch();
        IsRefreshing = true;
        Clear();
        SetInfo("Looking for matches...");
        if (_waiting != null) StopRoutine(_waiting);
        _waiting = StartRoutine(WaitAndDraw());
    }

    private void OnAnswer(bool ok)
    {
        // A failure is said by the menu (ShowFailure); the list stops waiting for it either way.
        if (!ok) _failed = true;
    }

    protected override void OnFrame()
    {
        // The list waits for the service's answer, not for its first match: an empty answer is an
        // answer, and "no matches" is shown as soon as it is known.
        if (IsRefreshing && (_failed || Vorka.gameNetwork?.MatchListResponse != null)) IsRefreshing = false;
    }

    private IEnumerator WaitAndDraw()
    {
        timeTemp = Clock.Time;
        // The service answers in the wall clock's time, whatever pace the game's frames keep.
        var asked = Clock.WallClock;
        while (IsRefreshing && (Clock.WallClock - asked).TotalSeconds < TimeOut) yield return null;
        timeTemp = Clock.Time;
        IsRefreshing = false;
        _waiting = null;
        DrawGameLobby();
    }

    /// <summary>
    /// One probe to the relay for the drawn rows: its round trip plus the relay's own to each host is
    /// the way a player's packets would go to that host and back.
    /// </summary>
    private void MeasurePings()
    {
        var rows = Canvas.Alive() ? Canvas!.GetAllInChildren<GUIGameRoom>() : new List<GUIGameRoom>();
        if (rows.Count == 0) return;
        var mm = World.GetSystem<MatchmakingClient>();
        if (mm == null || mm.LastRelayAddress.Length == 0)
        {
            foreach (var row in rows) row.ShowPing(-1);
            return;
        }
        var pinger = World.GetSystem<RelayPinger>() ?? World.AddSystem(new RelayPinger());
        pinger.Ping(mm.LastRelayAddress, mm.LastRelayPort, ms =>
        {
            foreach (var row in rows)
                if (row.Alive()) row.ShowPing(ms);
        });
    }

    public void ShowFailure(string text)
    {
        _failed = true;
        SetInfo(text);
    }

    private void SetInfo(string text)
    {
        if (Info.Alive()) Info!.Text = text;
    }

    private void Clear()
    {
        if (!Canvas.Alive()) return;
        foreach (var child in Canvas!.Transform.Children.ToArray()) World.DestroyNow(child.Owner);
    }

    public void DrawGameLobby()
    {
        var rooms = Vorka.gameNetwork?.MatchListResponse;
        if (!Canvas.Alive() || GameRoomPrefab == null) return;
        var container = Canvas!;
        if (rooms == null)
        {
            if (!_failed) SetInfo("The match service did not answer.");
            return;
        }
        Clear();
        SetInfo(rooms.Count == 0 ? "No matches found." : "");
        for (int i = 0; i < rooms.Count; i++)
        {
            var row = World.Create(GameRoomPrefab, Vector3.Zero, Quaternion.Identity, container);
            var rect = row.Get<UiRect>() ?? row.Add<UiRect>();
            // As wide as the list; a scrolling container stacks the rows itself.
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = new Vector2(1, 0);
            rect.Pivot = Vector2.Zero;
            rect.Size = new Vector2(0, RowHeight);
            rect.Offset = new Vector2(5, i * RowHeight);
            if (row.Get<GUIGameRoom>() is { } room) room.Show(rooms[i]);
        }
        MeasurePings();
        if (container.Get<UiScrollList>() == null && container.Get<UiRect>() is { } listRect)
            listRect.Size = new Vector2(listRect.Size.X, RowHeight * rooms.Count);
    }
}

/// <summary>One listed match: its name, players and privacy; choosing it joins (asking the password when private).</summary>
public class GUIGameRoom : Component
{
    public UiText? RoomName;
    public MatchInfo? Match;
    /// <summary>The round trip to the host, when measured.</summary>
    public UiText? PingText;
    /// <summary>Milliseconds to the host and back through the relay; -1 while not known.</summary>
    public int Ping = -1;

    public void Show(MatchInfo match)
    {
        Match = match;
        if (RoomName.Alive()) RoomName!.Text = RoomText(match);
        Ping = -1;
        if (PingText.Alive()) PingText!.Text = "...";
    }

    /// <summary>Shows the ping from the relay's round trip to this player (-1: none came back).</summary>
    public void ShowPing(int relayMs)
    {
        Ping = relayMs < 0 || Match is not { HostPingMs: >= 0 } m ? -1 : relayMs + m.HostPingMs;
        if (PingText.Alive()) PingText!.Text = Ping < 0 ? "?" : Ping + " ms";
    }

    /// <summary>The row text of a listed match.</summary>
    public static string RoomText(MatchInfo m) =>
        m.Name + " Players " + m.CurrentSize + "/" + m.MaxSize + (m.IsPrivate ? " is Private" : "");

    public void JoinRoom()
    {
        if (Match == null) return;
        if (Vorka.gameNetwork is { } net) net.MatchSelect(Match);
        MainMenuManager.menu?.EnterGame(VorkaGameType.Connect);
    }
}

/// <summary>The "connecting" box: shows its spinner and a text, and says so when nothing came of it in time.</summary>
public class ConnectingEvent : Component
{
    public UiText? TextInfo;
    public float Timeout = 10f;
    public SceneObject? Preloading;
    public float timeTemp;
    public bool conneted;

    protected override void OnEnabled()
    {
        if (Preloading.Alive()) Preloading!.SetActive(true);
        timeTemp = Clock.Time;
        if (TextInfo.Alive()) TextInfo!.Text = "Connecting to server";
    }

    protected override void OnFrame()
    {
        if (Clock.Time < timeTemp + Timeout) return;
        if (TextInfo.Alive()) TextInfo!.Text = "Connecting Time out";
        if (Preloading.Alive()) Preloading!.SetActive(false);
    }
}
