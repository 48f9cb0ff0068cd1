/*
 * Hosts the matchmaker web app and its relay inside the test process and gives tests typed HTTP
 * calls to it. Start builds the app on port 0, starts it, and only then reads the ports actually
 * bound, which the returned object exposes. The logger provider writes from the server's threads
 * into the same concurrent queue that tests read through LogLines. A ManualClock passed to Start
 * lets a test move the service's time without waiting.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vorka.Matchmaker;
using Vorka.Matchmaker.Relay;

namespace Vorka.Matchmaker.Tests;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset _now = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Only the wall clock is overridden: timers and timestamps taken from this provider still
    /// follow real time.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => _now;
    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>The real service on loopback with ephemeral ports, every log line kept for inspection.</summary>
public sealed class RunningService : IAsyncDisposable
{
    private readonly WebApplication _app;

    private RunningService(WebApplication app, HttpClient http, int relayPort, ConcurrentQueue<string> logLines)
    {
        _app = app;
        LogLines = logLines;
        Http = http;
        RelayPort = relayPort;
    }

    /// <summary>Every line the service logged, at every level.</summary>
    public ConcurrentQueue<string> LogLines { get; }
    public HttpClient Http { get; }
    public int RelayPort { get; }
    /// <summary>
    /// Uri adds a trailing slash to a bare host, so it is trimmed and callers can append "/matches"
    /// without doubling it.
    /// </summary>
    public string Address => Http.BaseAddress!.ToString().TrimEnd('/');

    /// <param name="options">More of the service's options, as on its command line.</param>
    public static async Task<RunningService> Start(TimeProvider? clock = null, params string[] options)
    {
        var lines = new ConcurrentQueue<string>();
        var app = MatchmakerApp.Build(
            ["--urls", "http://127.0.0.1:0", "--relay-port", "0", .. options],
            clock,
            b =>
            {
                b.Logging.ClearProviders();
                b.Logging.SetMinimumLevel(LogLevel.Trace);
                b.Logging.AddProvider(new ListLoggerProvider(lines));
            });
        await app.StartAsync();
        // Urls holds the bound port only after StartAsync; before that it would still show port 0.
        var http = new HttpClient { BaseAddress = new Uri(app.Urls.First()) };
        return new RunningService(app, http, app.Services.GetRequiredService<RelayServer>().Port, lines);
    }

    public async Task<CreateMatchResponse> Create(string name, int size = 4, bool advertised = true, string? password = null)
    {
        var r = await Http.PostAsJsonAsync("/matches", new { name, size, advertised, password });
        // Checked before the body is read, so a refusal fails on its status code and not on
        // parsing.
        Assert.Equal(201, (int)r.StatusCode);
        return (await r.Content.ReadFromJsonAsync<CreateMatchResponse>(MatchmakerApp.Json))!;
    }

    /// <summary>A client whose requests come from another loopback address (127.0.0.2 and so on).</summary>
    public HttpClient From(string localAddress) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                // Binding before connecting fixes the source address the service sees; port 0
                // leaves the source port to the system.
                socket.Bind(new IPEndPoint(IPAddress.Parse(localAddress), 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                // The stream now owns the socket and closes it, so the catch covers only a failed
                // bind or connect.
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    }) { BaseAddress = Http.BaseAddress };

    /// <summary>
    /// The query is appended as is, so a non-empty one must bring its own "?".
    /// </summary>
    public async Task<ListMatchesResponse> List(string query = "")
    {
        var r = await Http.GetAsync("/matches" + query);
        Assert.Equal(200, (int)r.StatusCode);
        return (await r.Content.ReadFromJsonAsync<ListMatchesResponse>(MatchmakerApp.Json))!;
    }

    public async ValueTask DisposeAsync()
    {
        // Clients made by From are not tracked here; their callers dispose them.
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private sealed class ListLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Sink(lines, categoryName);
        public void Dispose() { }

        private sealed class Sink(ConcurrentQueue<string> lines, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => true;
            /// <summary>
            /// Without an exception the line ends in a space, as in "Information Some.Category:
            /// text ".
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
        }
    }
}
