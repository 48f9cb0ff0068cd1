using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Threading.Channels;
using Vorka.Engine;

namespace Vorka.Game;

/// <summary>
/// The dedicated server's word to a game-server orchestrator, through the HTTP interface of the
/// orchestrator's local agent (a sidecar on loopback): ready to take players, allocated to a match,
/// healthy, shutting down. Calls go out one at a time in the order they were made, off the frame
/// loop; a health report is skipped while another call waits, since the next one says the same.
/// </summary>
public sealed class OrchestratorLink : IDisposable
{
    /// <summary>The environment variable with the local agent's HTTP port; unset means no orchestrator.</summary>
    public const string PortVariable = "VORKA_ORCHESTRATOR_SDK_PORT";

    public const string ReadyPath = "ready", HealthPath = "health", AllocatePath = "allocate", ShutdownPath = "shutdown";

    private readonly HttpClient _http;
    private readonly Channel<string> _calls = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ConcurrentQueue<string> _problems = new();
    private readonly Task _worker;
    private int _pending;
    private bool _failing;

    public Uri Address { get; }

    public OrchestratorLink(int port, HttpMessageHandler? handler = null)
    {
        Address = new Uri("http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/");
        _http = handler == null ? new HttpClient() : new HttpClient(handler);
        _http.BaseAddress = Address;
        _http.Timeout = TimeSpan.FromSeconds(5);
        _worker = Task.Run(Deliver);
    }

    /// <summary>
    /// The link the environment asks for: null when <see cref="PortVariable"/> is unset; a value that
    /// is not a port is reported on <paramref name="log"/> and also gives none.
    /// </summary>
    public static OrchestratorLink? FromEnvironment(Func<string, string?> environment, Log log)
    {
        string? text = environment(PortVariable);
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (!int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
        {
            log.Error($"{PortVariable} is \"{text}\", not a port from 1 to 65535; the server runs without an orchestrator.");
            return null;
        }
        log.Info($"Reporting to the orchestrator's agent on 127.0.0.1:{port}");
        return new OrchestratorLink(port);
    }

    /// <summary>No call waits or is under way.</summary>
    public bool Idle => Volatile.Read(ref _pending) == 0;

    public void Ready() => Queue(ReadyPath);
    public void Allocate() => Queue(AllocatePath);
    public void Shutdown() => Queue(ShutdownPath);

    public void Health()
    {
        if (Volatile.Read(ref _pending) > 0) return;
        Queue(HealthPath);
    }

    private void Queue(string path)
    {
        Interlocked.Increment(ref _pending);
        if (!_calls.Writer.TryWrite(path)) Interlocked.Decrement(ref _pending);
    }

    /// <summary>Writes what went wrong since the last frame to the log, on the frame loop's thread.</summary>
    public void Pump(Log log)
    {
        while (_problems.TryDequeue(out var text)) log.Warning(text);
    }

    private async Task Deliver()
    {
        await foreach (var path in _calls.Reader.ReadAllAsync())
        {
            try
            {
                using var body = new StringContent("{}", Encoding.UTF8, "application/json");
                using var answer = await _http.PostAsync(path, body);
                if (answer.IsSuccessStatusCode) _failing = false;
                else Problem($"The orchestrator's agent answered /{path} with {(int)answer.StatusCode}");
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                Problem($"The orchestrator's agent at {Address} did not take /{path}: {e.Message}");
            }
            finally
            {
                Interlocked.Decrement(ref _pending);
            }
        }
    }

    // One line when the agent stops answering, not one per health report; the next success resets it.
    private void Problem(string text)
    {
        if (_failing) return;
        _failing = true;
        _problems.Enqueue(text + " (further failures are not logged until it answers again)");
    }

    public void Dispose()
    {
        _calls.Writer.TryComplete();
        _worker.Wait(TimeSpan.FromSeconds(2));
        _http.Dispose();
    }
}
