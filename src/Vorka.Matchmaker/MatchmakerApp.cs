/*
 * Wires the matchmaker's settings, services, middleware and HTTP endpoints together, and runs the
 * UDP relay beside them. A request passes through logging, exception handling, status pages,
 * routing and join limits, in that order, before it reaches a handler from MapApi. Handlers check
 * their input, call the one shared MatchRegistry and turn its MatchError into a JSON reply; calls
 * made as a host go through HostCall, which takes the token from a header. RelayService starts and
 * stops the relay with the web host and sweeps the registry every second, so matches expire
 * without any traffic.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Primitives;
using Vorka.Matchmaker.Relay;

namespace Vorka.Matchmaker;

/// <summary>
/// Builds the matchmaking service: the HTTP JSON API and the UDP relay in one process. Tests build it
/// with their own clock and run it on loopback with port 0.
/// </summary>
public static class MatchmakerApp
{
    public const string HostTokenHeader = "X-Host-Token";
    public const int MaxNameLength = 64;
    public const int MaxPasswordLength = 128;
    /// <summary>
    /// The host already counts as one member in MatchRegistry, so 2 is the smallest size that
    /// leaves room for a client.
    /// </summary>
    public const int MinSize = 2;
    public const int MaxSize = 100;
    public const int MaxPageSize = 100;
    /// <summary>
    /// Kestrel enforces this while the body is read; going over it throws BadHttpRequestException,
    /// which ReadJson turns into a 413 reply.
    /// </summary>
    private const long MaxBodyBytes = 16 * 1024;

    // Frozen before any request: a JSON result given options that are not yet read-only fills in their
    // resolver, and when two first requests race, one of them does so just as the other's serializing
    // froze them, which throws and answers 500.
    internal static readonly JsonSerializerOptions Json = Frozen(new(JsonSerializerDefaults.Web));

    private static JsonSerializerOptions Frozen(JsonSerializerOptions options)
    {
        // With populateMissingResolver the default reflection resolver is filled in here; without
        // it, freezing options that have no resolver throws.
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    /// <param name="configure">Last say over the host before it is built (tests add log sinks).</param>
    public static WebApplication Build(string[] args, TimeProvider? time = null, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        // Settings not read here or just below, such as HostTimeout and TicketLifetime, keep the
        // defaults of MatchmakerOptions. The address handed to players falls back to the bind
        // address, then to loopback.
        var options = new MatchmakerOptions
        {
            RelayPort = builder.Configuration.GetValue("relay-port", 0),
            RelayBind = builder.Configuration["relay-bind"] ?? "127.0.0.1",
            RelayAddress = builder.Configuration["relay-address"] ?? builder.Configuration["relay-bind"] ?? "127.0.0.1",
        };
        if (options.RelayPort is < 0 or > 65535)
            throw new ArgumentException($"--relay-port must be 0..65535, got {options.RelayPort}");
        if (options.RelayAddress is "0.0.0.0" or "::") options.RelayAddress = "127.0.0.1";
        options.JoinAttemptsPerAddress = Positive(builder.Configuration, "join-attempts-per-address", options.JoinAttemptsPerAddress);
        options.JoinAttemptsPerMatch = Positive(builder.Configuration, "join-attempts-per-match", options.JoinAttemptsPerMatch);
        options.JoinAttemptWindow = TimeSpan.FromSeconds(
            Positive(builder.Configuration, "join-window-seconds", (int)options.JoinAttemptWindow.TotalSeconds));

        // One line per request, written below; the framework's own per-request lines (several for each)
        // would let a flood of requests fill the disk several times as fast.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // This longer category prefix wins over the Warning filter above. The request log below
        // already writes the handled exception, so the middleware's own entry would repeat it.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Diagnostics.ExceptionHandlerMiddleware", LogLevel.None);
        builder.Logging.AddSimpleConsole(c =>
        {
            c.SingleLine = true;
            c.UseUtcTimestamp = true;
            c.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
        });

        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = MaxBodyBytes);
        builder.Services.AddSingleton(options);
        // A clock passed in drives the registry's ticket and host expiry. The PeriodicTimer in
        // RelayService is not given it and ticks in real time.
        builder.Services.AddSingleton(time ?? TimeProvider.System);
        builder.Services.AddSingleton<MatchRegistry>();
        builder.Services.AddSingleton<RelayServer>();
        builder.Services.AddHostedService<RelayService>();
        JoinLimits.Add(builder.Services, options);
        // Runs after the registrations above, so a service registered again here is the one that
        // gets resolved. JoinLimits has already captured the options object, so change that
        // instance rather than replacing it.
        configure?.Invoke(builder);

        var app = builder.Build();
        var requestLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vorka.Matchmaker.Requests");
        // Must stay outermost: only then does it see the final status code, after the exception
        // handler, status pages or limiter have written their replies, and time all of them.
        app.Use(async (ctx, next) =>
        {
            long start = Stopwatch.GetTimestamp();
            try
            {
                await next(ctx);
            }
            finally
            {
                // The exception handler further in swallows the exception but leaves it in this
                // feature, which is how it can be logged here at Error level.
                var error = ctx.Features.Get<IExceptionHandlerFeature>()?.Error;
                requestLog.Log(error == null ? LogLevel.Information : LogLevel.Error, error,
                    "{Method} {Path} {Status} {Elapsed:0.0} ms from {Client}",
                    LogText(ctx.Request.Method), LogText(ctx.Request.Path.Value), ctx.Response.StatusCode,
                    Stopwatch.GetElapsedTime(start).TotalMilliseconds, ctx.Connection.RemoteIpAddress);
            }
        });
        app.UseExceptionHandler(errors => errors.Run(async ctx =>
        {
            var error = ctx.Features.Get<IExceptionHandlerFeature>()?.Error;
            // Request framing problems (body too large, bad framing) are the caller's, not ours.
            int status = error is BadHttpRequestException bad ? bad.StatusCode : StatusCodes.Status500InternalServerError;
            ctx.Response.StatusCode = status;
            await ctx.Response.WriteAsJsonAsync(new ErrorResponse(status == 500 ? "internal error" : "bad request"), Json);
        }));
        // Gives a JSON body to error replies that have none, such as a path or method that matches
        // no endpoint. Errors from the handlers and the limiter bring their own body and are left
        // alone.
        app.UseStatusCodePages(async ctx =>
        {
            var response = ctx.HttpContext.Response;
            if (response.HasStarted || response.ContentLength > 0) return;
            string text = response.StatusCode switch
            {
                404 => "not found",
                405 => "method not allowed",
                _ => "request failed",
            };
            await response.WriteAsJsonAsync(new ErrorResponse(text), Json);
        });
        // Routing has to come before the limiter: JoinLimits reads the chosen endpoint's metadata
        // and its "id" route value, and without them it would count no request at all.
        app.UseRouting();
        app.UseRateLimiter();
        MapApi(app);
        return app;
    }

    /// <summary>
    /// Fails at startup on 0 or less. The fixed-window limiter refuses such limits too, but it is
    /// created only when a join is first counted, so the error would otherwise surface in a
    /// player's request.
    /// </summary>
    private static int Positive(Microsoft.Extensions.Configuration.IConfiguration config, string key, int fallback)
    {
        int value = config.GetValue(key, fallback);
        if (value < 1) throw new ArgumentException($"--{key} must be at least 1, got {value}");
        return value;
    }

    /// <summary>
    /// A request's own text as it goes into a log line: at most 200 characters, and anything that is
    /// not printable (line breaks above all, which would forge log lines) shown as "?".
    /// </summary>
    private static string LogText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        // Cutting first bounds the work below. The cut may split a surrogate pair; IsPrintable
        // then fails, and EnumerateRunes yields the lone half as U+FFFD, which is logged as that
        // character.
        if (text.Length > 200) text = text[..200] + "...";
        if (IsPrintable(text)) return text;
        var sb = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes()) sb.Append(IsPrintable(rune) ? rune.ToString() : "?");
        return sb.ToString();
    }

    /// <summary>
    /// No control characters, no format characters (zero-width ones and direction overrides, which
    /// make a name look like another or reorder the text around it), no line or paragraph separators
    /// and no lone surrogates.
    /// </summary>
    internal static bool IsPrintable(string text)
    {
        for (int i = 0; i < text.Length;)
        {
            // Decodes one code point at a time, so i advances by 1 or 2 chars. A lone surrogate
            // does not decode to Done and fails the text; empty text passes.
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int used) != System.Buffers.OperationStatus.Done) return false;
            if (!IsPrintable(rune)) return false;
            i += used;
        }
        return true;
    }

    private static bool IsPrintable(Rune rune) => Rune.GetUnicodeCategory(rune) is not (
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
        or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate);

    private static void MapApi(WebApplication app)
    {
        // These singletons are resolved once and shared by the handlers. relay.Port is still read
        // per request, because the relay starts in RelayService.StartAsync, after this method has
        // run.
        var registry = app.Services.GetRequiredService<MatchRegistry>();
        var relay = app.Services.GetRequiredService<RelayServer>();
        var options = app.Services.GetRequiredService<MatchmakerOptions>();

        app.MapPost("/matches", async (HttpRequest req) =>
        {
            var (body, bad) = await ReadJson<CreateMatchRequest>(req);
            if (bad != null) return bad;
            if (ValidateName(body!.Name, out var name) is { } nameError) return Error(400, nameError);
            // A missing size fails the pattern, so the range checks only run on a real number.
            if (body.Size is not { } size || size < MinSize || size > MaxSize)
                return Error(400, $"size must be {MinSize}..{MaxSize}");
            // Checked before Create, which hashes the password. An empty password is accepted and
            // makes an open match, as Create treats it like none.
            if (body.Password is { Length: > MaxPasswordLength })
                return Error(400, $"password must be at most {MaxPasswordLength} characters");
            var (id, token) = registry.Create(name, size, body.Advertised ?? true, body.Password);
            return Results.Json(new CreateMatchResponse(id, token, options.RelayAddress, relay.Port), Json,
                statusCode: StatusCodes.Status201Created);
        });

        app.MapGet("/matches", (HttpRequest req) =>
        {
            var q = req.Query;
            // Pages count from 0. A page past the end is no error: List returns no matches for it,
            // but still the full total.
            if (!TryInt(q["page"], 0, out int page) || page < 0) return Error(400, "page must be an integer ≥ 0");
            if (!TryInt(q["pageSize"], 50, out int pageSize) || pageSize < 1 || pageSize > MaxPageSize)
                return Error(400, $"pageSize must be 1..{MaxPageSize}");
            if (!TryBool(q["includePrivate"], false, out bool includePrivate))
                return Error(400, "includePrivate must be true or false");
            // ToString on repeated values would join them with commas into a filter nobody asked
            // for.
            if (q["name"].Count > 1) return Error(400, "name given more than once");
            string filter = (q["name"].ToString() ?? "").Trim();
            if (filter.Length > MaxNameLength || !IsPrintable(filter))
                return Error(400, $"name filter must be at most {MaxNameLength} characters without control or format characters");
            var (total, matches) = registry.List(page, pageSize, filter, includePrivate);
            return Results.Json(new ListMatchesResponse(page, pageSize, total, matches, options.RelayAddress, relay.Port), Json);
        });

        // The route parameter must stay a string called "id", since JoinLimits looks it up by that
        // name and type. The metadata at the end of this mapping is what marks the endpoint as a
        // join; without it password guesses are not counted.
        app.MapPost("/matches/{id}/join", async (string id, HttpRequest req) =>
        {
            if (!TryId(id, out var matchId)) return BadId();
            var (body, bad) = await ReadJson<JoinMatchRequest>(req);
            if (bad != null) return bad;
            // Creation accepts no password this long, so it cannot be right, and the hashing is
            // skipped.
            if (body!.Password is { Length: > MaxPasswordLength }) return Error(403, "wrong password");
            // Without a remote address null is passed, which turns off Join's per-address ticket
            // share. AddressKey would return "unknown" instead, and such clients would then share
            // one allowance.
            var result = registry.Join(matchId, body.Password,
                req.HttpContext.Connection.RemoteIpAddress is { } from ? JoinLimits.AddressKey(from) : null);
            // Handled apart from FromError because the reply needs a Retry-After header. With 12.3
            // s left on the oldest ticket that counts, header and text both say 13.
            if (result.Error == MatchError.Busy)
            {
                int seconds = JoinLimits.RetryLater(req.HttpContext.Response, result.RetryAfter);
                return Error(429, $"too many joins in progress for this match, try again in {seconds} s");
            }
            if (result.Error != MatchError.None) return FromError(result.Error, "wrong password");
            return Results.Json(new JoinMatchResponse(matchId, options.RelayAddress, relay.Port, result.Ticket!), Json);
        }).WithMetadata(JoinLimits.JoinEndpoint.Instance);

        app.MapDelete("/matches/{id}", (string id, HttpRequest req) =>
            HostCall(id, req, (matchId, token) => registry.Destroy(matchId, token)));

        app.MapPut("/matches/{id}/listed", async (string id, HttpRequest req) =>
        {
            // Rejects a bad id before the body is read; HostCall parses the id again for its own
            // use.
            if (!TryId(id, out _)) return BadId();
            var (body, bad) = await ReadJson<SetListedRequest>(req);
            if (bad != null) return bad;
            if (body!.Listed is not { } listed) return Error(400, "listed must be true or false");
            return HostCall(id, req, (matchId, token) => registry.SetListed(matchId, token, listed));
        });

        app.MapPost("/matches/{id}/heartbeat", (string id, HttpRequest req) =>
            HostCall(id, req, (matchId, token) => registry.Heartbeat(matchId, token)));
    }

    private static IResult HostCall(string id, HttpRequest req, Func<ulong, string, MatchError> call)
    {
        // Checks run from cheap to specific: 400 for the id, 401 for a missing, empty or repeated
        // token header, then 404 or 403 from the registry.
        if (!TryId(id, out var matchId)) return BadId();
        var tokens = req.Headers[HostTokenHeader];
        if (tokens.Count != 1 || string.IsNullOrEmpty(tokens[0])) return Error(401, "host token required");
        var error = call(matchId, tokens[0]!);
        return error == MatchError.None ? Results.Json(new OkResponse(true), Json) : FromError(error, "wrong host token");
    }

    /// <summary>A name is shown to players and written in logs: one printable line, 1..64 characters.</summary>
    internal static string? ValidateName(string? raw, out string name)
    {
        // Callers must use the trimmed out value, not the raw text: the limits are checked on it.
        // "  Duel  " is measured and stored as "Duel".
        name = (raw ?? "").Trim();
        if (name.Length == 0 || name.Length > MaxNameLength) return $"name must be 1..{MaxNameLength} characters";
        if (!IsPrintable(name)) return "name must not contain control or format characters";
        return null;
    }

    /// <summary>
    /// Exactly one of the pair is non-null, so callers may use body! once error is null. Properties
    /// missing from the JSON arrive as null, and each handler has to check them.
    /// </summary>
    private static async Task<(T? body, IResult? error)> ReadJson<T>(HttpRequest req) where T : class
    {
        try
        {
            var body = await JsonSerializer.DeserializeAsync<T>(req.Body, Json, req.HttpContext.RequestAborted);
            // The JSON literal null deserializes to null without throwing. An empty body does
            // throw and ends as "malformed JSON".
            return body == null ? (null, Error(400, "a JSON object is required")) : (body, null);
        }
        catch (JsonException)
        {
            return (null, Error(400, "malformed JSON"));
        }
        catch (BadHttpRequestException e)
        {
            return (null, Error(e.StatusCode, e.StatusCode == 413 ? "request body too large" : "bad request"));
        }
    }

    /// <summary>
    /// Digits only: no sign, spaces or separators, and 0 is refused. "007" and "7" give the same
    /// id, and JoinLimits builds its key from the parsed number, so rewriting the id does not open
    /// a fresh count.
    /// </summary>
    internal static bool TryId(string text, out ulong id) =>
        ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id) && id != 0;

    private static bool TryInt(StringValues v, int fallback, out int value)
    {
        // The fallback holds only when the parameter is absent. "page=" or "page=x" fails and
        // leaves value at 0, so callers must test the result first. A leading minus parses and is
        // left to their range checks.
        value = fallback;
        if (v.Count == 0) return true;
        return v.Count == 1 && int.TryParse(v[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    private static bool TryBool(StringValues v, bool fallback, out bool value)
    {
        value = fallback;
        if (v.Count == 0) return true;
        // Accepts true and false in any letter case; "1" or "yes" fails.
        return v.Count == 1 && bool.TryParse(v[0], out value);
    }

    private static IResult BadId() => Error(400, "invalid match id");

    /// <summary>
    /// The text for Forbidden comes from the caller, because it means a wrong password on a join
    /// and a wrong token on a host call. Join handles Busy before coming here, so the last arm is
    /// only a fallback.
    /// </summary>
    private static IResult FromError(MatchError error, string forbidden) => error switch
    {
        MatchError.NotFound => Error(404, "match not found"),
        MatchError.Forbidden => Error(403, forbidden),
        MatchError.Full => Error(409, "match is full"),
        _ => Error(400, "request failed"),
    };

    private static IResult Error(int status, string text) => Results.Json(new ErrorResponse(text), Json, statusCode: status);
}

/// <summary>Runs the relay with the web host and sweeps out silent matches between requests.</summary>
internal sealed class RelayService(RelayServer relay, MatchRegistry registry) : BackgroundService
{
    public override Task StartAsync(CancellationToken cancellationToken)
    {
        // If this throws, for instance because the port is taken, the host's startup fails instead
        // of serving an API without a relay.
        relay.Start();
        return base.StartAsync(cancellationToken);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // Sweep also raises MatchRemoved, so its handlers run on this loop. Only cancellation is
        // caught: another exception ends the sweeping, and by default the host stops with it.
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken)) registry.Sweep();
        }
        catch (OperationCanceledException) { }
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        // The base call cancels the loop and waits for it, within the limit of cancellationToken,
        // so the relay is normally stopped after the last timed sweep.
        await base.StopAsync(cancellationToken);
        relay.Stop();
    }
}
