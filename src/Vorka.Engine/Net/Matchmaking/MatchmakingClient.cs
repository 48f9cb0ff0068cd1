using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;

namespace Vorka.Engine.Net.Matchmaking;

/// <summary>
/// Talks to the matchmaking service over HTTP. Requests run in the background; their answers are
/// queued and handed to the callbacks at the start of a world frame (or by <see cref="Pump"/>), so game
/// code only ever sees them on its own thread. Matches created here are kept alive with heartbeats
/// until destroyed.
/// </summary>
public sealed class MatchmakingClient : WorldSystem
{
    public const string DefaultServiceAddress = "http://127.0.0.1:5080";
    private const string HostTokenHeader = "X-Host-Token";

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly HttpClient _http;
    private readonly CancellationTokenSource _cancel = new();
    private readonly ConcurrentQueue<Action> _completed = new();
    private readonly Dictionary<ulong, (string token, Stopwatch since)> _hosted = new();
    private int _pending;

    public MatchmakingClient(string serviceAddress = DefaultServiceAddress, HttpMessageHandler? handler = null)
    {
        ServiceAddress = serviceAddress;
        _http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = TimeSpan.FromSeconds(10);
    }

    /// <summary>Base address of the service, e.g. "http://127.0.0.1:5080".</summary>
    public string ServiceAddress { get; set; }

    /// <summary>How often a hosted match tells the service its host is still there.</summary>
    public TimeSpan HeartbeatInterval { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Requests sent whose answers have not been handed out yet.</summary>
    public int PendingRequests => Volatile.Read(ref _pending);

    /// <summary>Answers that have arrived and wait for the next frame to be handed out.</summary>
    public int AnswersWaiting => _completed.Count;

    /// <summary>Matches this client created and still keeps alive.</summary>
    public IReadOnlyCollection<ulong> HostedMatches => _hosted.Keys;

    public override void BeginFrame() => Pump();

    /// <summary>Hands every answer that has arrived to its callback, and sends heartbeats that are due.</summary>
    public void Pump()
    {
        while (_completed.TryDequeue(out var done)) done();
        foreach (var (id, (token, since)) in _hosted)
            if (since.Elapsed >= HeartbeatInterval)
            {
                since.Restart();
                Send<OkAnswer>(HttpMethod.Post, $"matches/{Id(id)}/heartbeat", null, token, null);
            }
    }

    public void CreateMatch(string name, int size, bool advertised, string password, Action<MatchmakingResult<CreatedMatch>> done)
    {
        var body = new { name, size, advertised, password = string.IsNullOrEmpty(password) ? null : password };
        Send<CreatedMatch>(HttpMethod.Post, "matches", body, null, result =>
        {
            if (result.Success && result.Value != null) _hosted[result.Value.MatchId] = (result.Value.HostToken, Stopwatch.StartNew());
            done(result);
        });
    }

    public void ListMatches(int page, int pageSize, string nameFilter, bool includePrivate, Action<MatchmakingResult<IReadOnlyList<MatchInfo>>> done)
    {
        string query = string.Create(CultureInfo.InvariantCulture,
            $"matches?page={page}&pageSize={pageSize}&includePrivate={(includePrivate ? "true" : "false")}&name={Uri.EscapeDataString(nameFilter ?? "")}");
        Send<MatchList>(HttpMethod.Get, query, null, null, result =>
        {
            if (result.Value is { RelayAddress: { Length: > 0 } relay, RelayPort: > 0 and <= 65535 } list)
                (LastRelayAddress, LastRelayPort) = (relay, list.RelayPort);
            done(new MatchmakingResult<IReadOnlyList<MatchInfo>>(result.Value?.Matches, result.Success && result.Value?.Matches != null,
                result.Success && result.Value?.Matches == null ? "empty answer" : result.Error, result.StatusCode));
        });
    }

    /// <summary>The relay named by the last match list, where a client's ping probe goes; empty before one came.</summary>
    public string LastRelayAddress { get; private set; } = "";
    public int LastRelayPort { get; private set; }

    public void JoinMatch(ulong matchId, string password, Action<MatchmakingResult<JoinedMatch>> done) =>
        Send(HttpMethod.Post, $"matches/{Id(matchId)}/join", new { password }, null, done);

    /// <summary>Ends a match this client created.</summary>
    public void DestroyMatch(ulong matchId, Action<MatchmakingResult> done)
    {
        string? token = TokenFor(matchId);
        _hosted.Remove(matchId);
        Send<OkAnswer>(HttpMethod.Delete, $"matches/{Id(matchId)}", null, token, r => done(r));
    }

    /// <summary>Shows or hides a match this client created in the service's list.</summary>
    public void SetListed(ulong matchId, bool listed, Action<MatchmakingResult> done) =>
        Send<OkAnswer>(HttpMethod.Put, $"matches/{Id(matchId)}/listed", new { listed }, TokenFor(matchId), r => done(r));

    public void Heartbeat(ulong matchId, Action<MatchmakingResult>? done = null) =>
        Send<OkAnswer>(HttpMethod.Post, $"matches/{Id(matchId)}/heartbeat", null, TokenFor(matchId), done == null ? null : r => done(r));

    /// <summary>Stops keeping a match alive without destroying it (it expires on the service).</summary>
    public void ForgetMatch(ulong matchId) => _hosted.Remove(matchId);

    private string? TokenFor(ulong matchId) => _hosted.TryGetValue(matchId, out var h) ? h.token : null;

    private static string Id(ulong id) => id.ToString(CultureInfo.InvariantCulture);

    private void Send<T>(HttpMethod method, string path, object? body, string? hostToken, Action<MatchmakingResult<T>>? done)
    {
        if (!Uri.TryCreate(ServiceAddress.TrimEnd('/') + "/", UriKind.Absolute, out var baseUri) ||
            (baseUri.Scheme != Uri.UriSchemeHttp && baseUri.Scheme != Uri.UriSchemeHttps))
        {
            if (done != null)
                _completed.Enqueue(() => done(new MatchmakingResult<T>(default, false, "invalid matchmaking service address", 0)));
            return;
        }
        var request = new HttpRequestMessage(method, new Uri(baseUri, path));
        if (body != null) request.Content = JsonContent.Create(body, options: Json);
        if (hostToken != null) request.Headers.Add(HostTokenHeader, hostToken);
        Interlocked.Increment(ref _pending);
        _ = Task.Run(async () =>
        {
            MatchmakingResult<T> result;
            try
            {
                result = await Execute<T>(request);
            }
            catch (Exception)
            {
                // Whatever went wrong, the caller still gets its answer and the count stays right.
                result = new MatchmakingResult<T>(default, false, "matchmaking request failed", 0);
            }
            request.Dispose();
            _completed.Enqueue(() =>
            {
                Interlocked.Decrement(ref _pending);
                done?.Invoke(result);
            });
        });
    }

    private async Task<MatchmakingResult<T>> Execute<T>(HttpRequestMessage request)
    {
        try
        {
            using var response = await _http.SendAsync(request, _cancel.Token);
            int status = (int)response.StatusCode;
            if (response.IsSuccessStatusCode)
            {
                var value = await response.Content.ReadFromJsonAsync<T>(Json, _cancel.Token);
                return new MatchmakingResult<T>(value, value != null, value == null ? "empty answer" : null, status);
            }
            if (status == 429) return new MatchmakingResult<T>(default, false, TooManyAttempts(response), status);
            string error = response.ReasonPhrase ?? "request failed";
            try
            {
                var answer = await response.Content.ReadFromJsonAsync<ErrorAnswer>(Json, _cancel.Token);
                if (!string.IsNullOrEmpty(answer?.Error)) error = answer.Error;
            }
            catch (Exception e) when (e is JsonException or NotSupportedException) { }
            return new MatchmakingResult<T>(default, false, error, status);
        }
        catch (OperationCanceledException) when (!_cancel.IsCancellationRequested)
        {
            return new MatchmakingResult<T>(default, false, "matchmaking service timed out", 0);
        }
        catch (OperationCanceledException)
        {
            return new MatchmakingResult<T>(default, false, "cancelled", 0);
        }
        catch (HttpRequestException)
        {
            return new MatchmakingResult<T>(default, false, "could not reach the matchmaking service", 0);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            return new MatchmakingResult<T>(default, false, "unreadable answer from the matchmaking service", 0);
        }
    }

    /// <summary>What a player is told when the service wants fewer attempts: how long to wait, when it says.</summary>
    private static string TooManyAttempts(HttpResponseMessage response)
    {
        var retry = response.Headers.RetryAfter;
        TimeSpan? wait = retry?.Delta ?? (retry?.Date is { } when ? when - DateTimeOffset.UtcNow : null);
        if (wait is not { } w || w <= TimeSpan.Zero) return "too many attempts, try again later";
        return string.Create(CultureInfo.InvariantCulture, $"too many attempts, try again in {Math.Ceiling(w.TotalSeconds):0} s");
    }

    public override void Dispose()
    {
        // Requests still in flight end as cancelled; their answers are never handed out.
        _cancel.Cancel();
        _http.Dispose();
    }

    private sealed record MatchList(int Page, int PageSize, int Total, List<MatchInfo>? Matches, string? RelayAddress, int RelayPort);
    private sealed record ErrorAnswer(string? Error);
    private sealed record OkAnswer(bool Ok);
}
