/*
 * Drives a dedicated match server inside a NetTestRig by stepping frames until a condition holds,
 * and checks the text components that report on a server. The server tests begin with Place, which
 * creates the server object in the host world and returns once that world is hosting; they then
 * join clients, step time and read scenes, flags and log lines. State behind the static Vorka
 * members differs from world to world, so it is read through In, which takes the world to read it
 * for. The diagnostics tests use a WorldHarness with a chosen screen height, except the tracer
 * test, which needs the rig's network.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Game.Content;
using Vorka.Testing;
using static Vorka.Game.Tests.Network.LobbyFixture;

namespace Vorka.Game.Tests.Network;

/// <summary>
/// The unattended server on the in-memory network, stepped in frames of simulated time: when it starts
/// a match, how long it waits after one ends, and what it does then.
/// </summary>
public class DedicatedServerTests
{
    /// <summary>Places the server object in the host world (at the menu, as the program does) and waits until it hosts.</summary>
    internal static DedicatedManager Place(NetTestRig rig, Action<DedicatedManager>? setup = null)
    {
        var server = In(rig.Host, () =>
        {
            var o = rig.Host.Create(rig.Host.Templates.Get(NetworkContent.DedicatedServerTemplate), Vector3.Zero, Quaternion.Identity);
            var d = o.Get<DedicatedManager>()!;
            d.Online = false;
            // Runs before this method steps a frame, so options such as MinimumPlayer are set
            // before the wait for hosting begins.
            setup?.Invoke(d);
            return d;
        });
        rig.StepUntil(() => rig.Host.Net.IsServer, what: "the dedicated server hosting");
        return server;
    }

    private static bool InPlayScene(World w) => w.Scenes.ActiveSceneName == PlayScene;

    /// <summary>
    /// Keeps exact matches in log order, so a caller can compare a whole sequence; a line written
    /// twice comes back twice and fails the comparison.
    /// </summary>
    private static List<string> ServerLines(NetTestRig rig, params string[] wanted) =>
        rig.Lines(rig.Host, LogLevel.Info).Where(l => wanted.Contains(l)).ToList();

    [Fact]
    public void The_server_alone_does_not_start_one_player_starts_it_at_the_next_check_and_only_the_player_gets_a_character()
    {
        using var rig = new NetTestRig(LobbyFixture.Content);
        var server = Place(rig);
        Assert.True(In(rig.Host, () => Net(rig.Host).IsDedicatedServer));
        rig.StepSeconds(3.5);
        Assert.False(InPlayScene(rig.Host));
        Assert.Equal(0, rig.CountLines(rig.Host, "Start Server"));
        // The server holds a lobby record of its own, which is why one joined player makes two
        // records below.
        Assert.Equal("Server", Records(rig.Host).Single().playerName);

        var client = Join(rig, "player-one");
        WaitForLobby(rig, 2);
        // The player never pressed ready: enough players waiting is what starts a dedicated match.
        Assert.False(Records(rig.Host).Single(r => r.PlayerID == "player-one").ReadyToBegin.Value);
        rig.StepUntil(() => InPlayScene(rig.Host) && InPlayScene(client), what: "both in the play scene");
        Assert.Equal(1, rig.CountLines(rig.Host, "Start Server"));
        rig.StepUntil(() => In(client, () => Vorka.playerManager!.PlayingCharacter.Alive()), what: "the player's character");
        // The lobby had two records but only one character may appear: the server takes part in
        // the match without a body.
        var characters = In(rig.Host, () => rig.Host.FindComponents<CharacterSystem>());
        Assert.Equal(new[] { "player-one" }, characters.Select(c => c.UserID));
        Assert.True(In(rig.Host, () => Vorka.gameManager!.IsPlaying));
        Assert.Null(In(rig.Host, () => Vorka.playerManager!.PlayingCharacter));
        Assert.False(server.isGameEnded);
    }

    [Fact]
    public void A_connection_that_never_says_who_it_is_does_not_hold_the_match_back()
    {
        using var rig = new NetTestRig(LobbyFixture.Content);
        Place(rig);
        var silent = Join(rig, "");
        rig.StepUntil(() => Records(rig.Host).Count == 2, what: "the silent record");
        var player = Join(rig, "player-two");
        // Three simulated seconds are fewer than the five after which a silent connection is
        // dropped, so the match cannot have started because the silent one had gone. The next
        // check confirms that it is still connected.
        rig.StepUntil(() => InPlayScene(rig.Host), maxFrames: (int)(3 / NetTestRig.FrameTime), what: "the match, well before the silent one is dropped");
        Assert.True(silent.Net.IsClientConnected);
        rig.StepUntil(() => In(player, () => Vorka.playerManager!.PlayingCharacter.Alive()), what: "the player's character");
    }

    [Fact]
    public void A_match_over_at_T_stops_hosting_at_T_plus_5_and_hosts_again_at_T_plus_10_with_a_log_line_for_each_step()
    {
        using var rig = new NetTestRig(LobbyFixture.Content);
        // A minimum of zero lets the match start with no client joined.
        var server = Place(rig, d => d.MinimumPlayer = 0);
        rig.StepUntil(() => InPlayScene(rig.Host) && In(rig.Host, () => Vorka.NetworkGameplay) != null, what: "the match");
        rig.Step(30);
        // Drops the earlier lines, so the comparisons below see only what follows the end of the
        // match.
        rig.ClearLogs();
        float t = 0;
        // Sets the end of the battle by hand instead of playing one, and reads the clock in the
        // same call so that t is exactly that moment.
        In(rig.Host, () =>
        {
            var rules = Vorka.NetworkGameplay!;
            rules.IsBattleStart = true;
            rules.IsBattleEnded = true;
            t = rig.Host.Clock.Time;
        });
        rig.StepUntil(() => !rig.Host.Net.IsServer, what: "hosting stopped");
        // Time moves in whole frames, so the stop may be seen up to two frames after the 5
        // seconds, and the new hosting up to three frames after the 10.
        Assert.InRange(rig.Host.Clock.Time - t, 5f, 5f + 2 * NetTestRig.FrameTime);
        Assert.True(server.isGameEnded && server.isServerRestarting);
        rig.StepUntil(() => rig.Host.Net.IsServer, what: "hosting again");
        Assert.InRange(rig.Host.Clock.Time - t, 10f, 10f + 3 * NetTestRig.FrameTime);
        // All three flags must be down again, or the next match would begin with the state of the
        // last one.
        Assert.False(server.isServerRestarting || server.isGameEnded || server.isStarted);
        Assert.Equal(new[] { "Game is over", "Match is over", "Server disconnected, Restarting..", "Stopped Host.", "Stop host!", "Restart!", "Restart hosting.." },
            ServerLines(rig, "Game is over", "Match is over", "Server disconnected, Restarting..", "Stopped Host.", "Stop host!", "Restart!", "Restart hosting.."));
        // The new lobby is a fresh one: the menu scene again, with a new record of the server's own.
        rig.StepUntil(() => !InPlayScene(rig.Host) || rig.CountLines(rig.Host, "Start Server") > 0, what: "the new lobby");
        Assert.Single(ServerLines(rig, "Starting new lobby on Local network : 127.0.0.1:" + rig.Host.Net.ServerPort));
    }

    [Fact]
    public void Without_restart_the_server_writes_No_restart_every_5_seconds_and_never_hosts_again()
    {
        using var rig = new NetTestRig(LobbyFixture.Content);
        var server = Place(rig, d =>
        {
            d.MinimumPlayer = 0;
            d.AutoRestart = false;
        });
        rig.StepUntil(() => In(rig.Host, () => Vorka.NetworkGameplay) != null, what: "the match");
        In(rig.Host, () => Vorka.NetworkGameplay!.IsBattleStart = Vorka.NetworkGameplay.IsBattleEnded = true);
        rig.StepUntil(() => !rig.Host.Net.IsServer, what: "hosting stopped");
        float stopped = rig.Host.Clock.Time;
        var seen = new List<float>();
        int lines = 0;
        // 21 seconds take in the lines due at 5, 10, 15 and 20 and end before the one at 25, hence
        // the count of four. Stepping frame by frame also proves that hosting did not return even
        // briefly.
        for (int i = 0; i < (int)(21 / NetTestRig.FrameTime); i++)
        {
            rig.Step();
            int now = rig.CountLines(rig.Host, "No restart");
            if (now > lines) seen.Add(rig.Host.Clock.Time - stopped);
            lines = now;
            Assert.False(rig.Host.Net.IsServer);
        }
        Assert.Equal(4, seen.Count);
        // The third line, for example, has i = 2 and must fall between 14.95 and 15.05 seconds
        // after hosting stopped.
        for (int i = 0; i < seen.Count; i++) Assert.InRange(seen[i], 5f * (i + 1) - 0.05f, 5f * (i + 1) + 0.05f);
        Assert.Equal(0, rig.CountLines(rig.Host, "Restart!"));
        // The flag stays up without a restart, so it does not mean that hosting will come back.
        Assert.True(server.isServerRestarting);
    }

    [Fact]
    public void A_forced_start_gives_every_waiting_player_a_character_though_nobody_is_ready()
    {
        using var rig = new NetTestRig(LobbyFixture.Content);
        // Three is more than the server and one client together, so the match does not start by
        // itself in the 2.5 seconds below.
        var server = Place(rig, d => d.MinimumPlayer = 3);
        var client = Join(rig, "forced-one");
        WaitForLobby(rig, 2);
        rig.StepSeconds(2.5);
        Assert.False(InPlayScene(rig.Host));
        In(rig.Host, server.ForceStartServer);
        // Read with no frame stepped in between: ForceStartServer fills the waiting list within
        // the call itself.
        Assert.Equal(new[] { "forced-one" }, In(rig.Host, () => Net(rig.Host).playerWaitingSpawn!.Select(p => p.UserID).ToArray()));
        rig.StepUntil(() => In(client, () => Vorka.playerManager!.PlayingCharacter.Alive()), what: "the forced player's character");
        Assert.Equal(1, rig.CountLines(rig.Host, "Force start match"));
    }

    [Fact]
    public void Stopping_tells_the_players_and_quits_once_nothing_is_left_to_say()
    {
        using var rig = new NetTestRig(LobbyFixture.Content);
        var server = Place(rig);
        var client = Join(rig, "told-one");
        WaitForLobby(rig, 2);
        In(rig.Host, () => server.Stop("asked to terminate (SIGTERM)"));
        // Hosting ends inside Stop, but the player hears of it only over the following frames, so
        // the quit request is checked after the client has gone inactive.
        Assert.False(rig.Host.Net.IsServer);
        rig.StepUntil(() => !client.Net.IsClientActive, what: "the player told");
        rig.Step();
        Assert.True(rig.Host.App.QuitRequested);
        // A stop is not a restart.
        rig.StepSeconds(6);
        // The six seconds just stepped are longer than the five between stopping and hosting again
        // in the restart test, so a pending restart would have shown.
        Assert.False(rig.Host.Net.IsServer);
        Assert.Equal(1, rig.CountLines(rig.Host, "Stopping the server: asked to terminate (SIGTERM)"));
    }
}

/// <summary>The server's screen parts: the event list, the traffic line, the mirrored program log.</summary>
public class ServerDiagnosticsTests
{
    /// <summary>
    /// A height of 0 stands for a program without a window.
    /// </summary>
    private static WorldHarness Screen(int height)
    {
        var h = new WorldHarness();
        h.World.App.HasWindow = height > 0;
        h.World.Screen.Height = height;
        return h;
    }

    /// <summary>
    /// The world is entered only while the component is added and is left again on return, so a
    /// test that calls static members afterwards must enter it itself.
    /// </summary>
    private static T Add<T>(WorldHarness h) where T : Component, new()
    {
        using var _ = h.Enter();
        return h.World.CreateObject(typeof(T).Name).Add<T>();
    }

    [Fact]
    public void The_server_log_on_a_400_pixel_screen_keeps_18_lines_and_its_text_shows_19_before_the_cut()
    {
        using var h = Screen(400);
        var log = Add<ServerLog>(h);
        h.Step();
        // ServerLog.Write is static and takes no world, so the harness world stays entered for the
        // rest of the test.
        using var _ = h.Enter();
        for (int i = 1; i <= 25; i++)
        {
            ServerLog.Write("event " + i);
            Assert.True(log.myLogQueue.Count <= 18);
        }
        // After 25 writes the queue holds events 8 to 25, which is 18 lines. The text still begins
        // with event 7, because it is put together before the oldest line is taken out.
        var shown = log.log.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(19, shown.Length);
        Assert.Equal("event 7", shown[0]);
        Assert.Equal("event 25", shown[^1]);
        Assert.Equal("event 8", log.myLogQueue.Peek());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(20f)]
    public void Without_a_screen_or_a_line_height_the_server_log_keeps_a_fixed_number_of_lines(float linesize)
    {
        using var h = Screen(0);
        var log = Add<ServerLog>(h);
        log.linesize = linesize;
        h.Step();
        using var _ = h.Enter();
        // 500 writes are enough to reach the limit; the newest line must survive, so it is the
        // oldest ones that go.
        for (int i = 0; i < 500; i++) ServerLog.Write("event " + i);
        Assert.Equal(ServerLog.HeadlessLines, log.myLogQueue.Count);
        Assert.Equal("event 499", log.myLogQueue.Last());
    }

    [Fact]
    public void The_tracer_text_is_empty_without_a_transport_and_counts_each_second_while_one_runs()
    {
        using var rig = new NetTestRig(LobbyFixture.Content);
        var tracer = In(rig.Host, () => rig.Host.CreateObject("tracer").Add<NetworkTracer>());
        rig.Step(5);
        Assert.Equal("", tracer.Detail);
        rig.StartHost();
        rig.AddClient();
        rig.StepSeconds(2.1);
        // No frame passes between reading these totals and comparing them, so they must equal the
        // numbers in the tracer's text exactly.
        long total = rig.Host.Net.TotalBytesSent, user = rig.Host.Net.UserBytesSent;
        Assert.True(user > 0);
        Assert.Matches(@"^Server Total byte \(\d+\):\d+byte/sec \| User total byte \(\d+\):\d+byte/sec$", tracer.Detail);
        Assert.Contains($"Server Total byte ({total}):", tracer.Detail);
        Assert.Contains($"User total byte ({user}):", tracer.Detail);
        // The total also covers the user bytes, so its rate cannot be the smaller one.
        Assert.True(tracer.totalbytePerSec >= tracer.userbytePerSec && tracer.userbytePerSec > 0);
        In(rig.Host, () => rig.Host.Net.StopServer());
        rig.Step();
        Assert.Equal("", tracer.Detail);
    }

    [Fact]
    public void The_debug_renderer_mirrors_every_log_type_and_stays_bounded_without_a_screen()
    {
        using var h = Screen(0);
        // Announced in advance because the test logs this error on purpose.
        h.ExpectError("no such item");
        var debug = Add<DebugRenderer>(h);
        h.Step();
        using var _ = h.Enter();
        h.World.Log.Warning("low on ammunition");
        h.World.Log.Error("no such item");
        // Each entry begins with a line break and its log type. Comparing only the end leaves room
        // for whatever was logged earlier.
        Assert.EndsWith("\n [Log] : Debug Renderer enabled.\n [Warning] : low on ammunition\n [Error] : no such item", debug.myLog);
        for (int i = 0; i < 1000; i++) h.World.Log.Info("line " + i);
        Assert.Equal(DebugRenderer.HeadlessEntries, debug.myLogQueue.Count);
        Assert.EndsWith("\n [Log] : line 999", debug.myLog);
    }
}
