/*
 * Checks how a dedicated server reports its life to an orchestrator's agent over local HTTP, and
 * when that link is switched on. AgentStandIn plays the agent: its accept loop gives each
 * connection a task of its own, which records the calls that the tests then read from their own
 * thread. Because real sockets and real time are involved, the tests wait with StepUntilExternal
 * or SpinWait, not on simulated time alone.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Testing;
using static Vorka.Game.Tests.Network.LobbyFixture;

namespace Vorka.Game.Tests.Network;

/// <summary>
/// A stand-in for the orchestrator's local agent: answers every HTTP request on a loopback port with
/// 200 and an empty object, and records the method, path and body of each, in order.
/// </summary>
internal sealed class AgentStandIn : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free one, so parallel test runs do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Filled by the serving tasks while the test thread reads it, hence a concurrent queue.
    /// </summary>
    public ConcurrentQueue<string> Calls { get; } = new();
    public int Port { get; }

    public AgentStandIn()
    {
        _listener.Start();
        // The chosen port is known only once the listener has started.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(Accept);
    }

    /// <summary>The paths asked for so far, in order, health reports in a row folded into one "health…".</summary>
    public string Story()
    {
        var folded = new List<string>();
        foreach (var call in Calls)
        {
            // A call reads "POST /health {}", so the second word is the path.
            string path = call.Split(' ')[1].TrimStart('/');
            string shown = path == "health" ? "health…" : path;
            // Only the previous entry is compared: ready, health, health, allocate, health folds
            // to "ready, health…, allocate, health…".
            if (folded.Count == 0 || folded[^1] != shown) folded.Add(shown);
        }
        return string.Join(", ", folded);
    }

    private async Task Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Dispose ends the pending accept through the token or the closed listener, and either
            // way the loop simply finishes.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            // Not awaited, so a connection that is kept open does not hold up the next one.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII);
            // A client may send several requests over one connection; a closed stream or an empty
            // line ends the loop.
            while (await reader.ReadLineAsync() is { Length: > 0 } request)
            {
                int length = 0;
                // Headers end at the blank line. "Content-Length:" is 15 characters long, so the
                // rest is the number; without that header the body stays empty.
                while (await reader.ReadLineAsync() is { Length: > 0 } header)
                    if (header.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(header[15..].Trim());
                var body = new char[length];
                // A read may return less than asked for, so it repeats until the whole body is in.
                // In ASCII one character is one byte, so the header's length fits.
                for (int read = 0; read < length;) read += await reader.ReadAsync(body, read, length - read);
                var parts = request.Split(' ');
                // Recorded before the answer goes out, so a call the server knows to be answered
                // is already in the queue.
                Calls.Enqueue(parts[0] + " " + parts[1] + " " + new string(body));
                var answer = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 2\r\n\r\n{}");
                await stream.WriteAsync(answer);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

public class OrchestratorTests
{
    [Fact]
    public void The_agent_hears_ready_health_allocated_and_shutdown_in_order_and_the_server_then_quits_instead_of_restarting()
    {
        using var agent = new AgentStandIn();
        using var rig = new NetTestRig(LobbyFixture.Content);
        var server = DedicatedServerTests.Place(rig, d =>
        {
            d.Orchestrator = new OrchestratorLink(agent.Port);
            // A short interval brings the two health reports below quickly.
            d.HealthInterval = 0.5f;
        });
        // Waiting for its player, the server keeps saying it is healthy.
        rig.StepUntilExternal(() => agent.Calls.Count(c => c.Contains("/health")) >= 2, what: "health reports in the lobby");
        Assert.False(rig.Host.App.QuitRequested);
        var client = Join(rig, "fleet-player");
        rig.StepUntil(() => In(rig.Host, () => Vorka.NetworkGameplay) != null, what: "the match");
        rig.StepUntilExternal(() => agent.Calls.Any(c => c.Contains("/allocate")), what: "allocated");
        // The battle is marked as begun and ended at once, which takes the server to its shutdown
        // without playing a match.
        In(rig.Host, () => Vorka.NetworkGameplay!.IsBattleStart = Vorka.NetworkGameplay.IsBattleEnded = true);
        rig.StepUntilExternal(() => rig.Host.App.QuitRequested, what: "the server quitting");

        Assert.Equal("ready, health…, allocate, health…, shutdown", agent.Story());
        Assert.All(agent.Calls, c => Assert.Matches("^POST /[a-z]+ \\{\\}$", c));
        Assert.Equal(0, rig.CountLines(rig.Host, "Restart!"));
        Assert.False(rig.Host.Net.IsServer);
        Assert.False(client.Net.IsClientConnected);
    }

    [Theory]
    [InlineData(null, false, false)]
    [InlineData("", false, false)]
    [InlineData("9358", true, false)]
    [InlineData("0", false, true)]
    [InlineData("70000", false, true)]
    [InlineData("port", false, true)]
    public void The_link_is_on_only_for_a_port_in_the_environment(string? value, bool on, bool complains)
    {
        using var h = new WorldHarness();
        // Only a value that is set but unusable is an error; a missing or empty one just means
        // there is no orchestrator.
        if (complains) h.ExpectError(OrchestratorLink.PortVariable);
        // The lookup is passed in, so the process's real environment is neither read nor changed.
        using var link = OrchestratorLink.FromEnvironment(name => name == OrchestratorLink.PortVariable ? value : null, h.World.Log);
        Assert.Equal(on, link != null);
        Assert.Equal(complains, h.Errors.Any(e => e.Contains(OrchestratorLink.PortVariable)));
        if (link != null) Assert.Equal("http://127.0.0.1:9358/", link.Address.ToString());
    }

    [Fact]
    public void An_agent_that_does_not_answer_is_one_warning_and_the_server_goes_on()
    {
        int port;
        // The probe takes a free port and releases it again, leaving a number on which nobody is
        // expected to listen.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var h = new WorldHarness();
        using var link = new OrchestratorLink(port);
        link.Ready();
        for (int i = 0; i < 5; i++)
        {
            // Each report waits for the request before it to finish, for at most ten seconds, so
            // the failures come one after another.
            SpinWait.SpinUntil(() => link.Idle, TimeSpan.FromSeconds(10));
            link.Health();
        }
        SpinWait.SpinUntil(() => link.Idle, TimeSpan.FromSeconds(10));
        // The link's messages reach the log through Pump, so it has to run before the lines are
        // counted.
        link.Pump(h.World.Log);
        Assert.Single(h.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("did not take /ready"));
        // The one warning is the one about /ready: the five failed health reports add none.
        Assert.Single(h.Lines, l => l.Level == LogLevel.Warning);
    }
}
