using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Vorka.Matchmaker;

/// <summary>
/// Keeps match passwords from being guessed: join attempts at a match that has a password are counted
/// per client address and per match, in fixed windows, and beyond either count the service answers 429
/// with Retry-After before it looks at the password. Joins of open matches have nothing to guess and
/// are not counted.
/// </summary>
internal static class JoinLimits
{
    /// <summary>Marks the endpoint whose requests are join attempts.</summary>
    public sealed class JoinEndpoint
    {
        public static readonly JoinEndpoint Instance = new();
    }

    public static void Add(IServiceCollection services, MatchmakerOptions options)
    {
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // The address is counted first: an attempt refused for its address does not use up the
            // match's count, so one guessing client cannot lock a match's players out by itself.
            o.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                Counted(options, options.JoinAttemptsPerAddress, (ctx, _) => "address " + AddressKey(ctx.Connection.RemoteIpAddress)),
                Counted(options, options.JoinAttemptsPerMatch, (_, id) => "match " + id.ToString(CultureInfo.InvariantCulture)));
            o.OnRejected = async (context, token) =>
            {
                var after = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retry) ? retry : options.JoinAttemptWindow;
                int seconds = RetryLater(context.HttpContext.Response, after);
                await context.HttpContext.Response.WriteAsJsonAsync(
                    new ErrorResponse($"too many join attempts, try again in {seconds} s"), MatchmakerApp.Json, token);
            };
        });
    }

    /// <summary>Sets Retry-After in whole seconds (at least 1) and returns them.</summary>
    public static int RetryLater(HttpResponse response, TimeSpan after)
    {
        int seconds = Math.Max(1, (int)Math.Ceiling(after.TotalSeconds));
        response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return seconds;
    }

    private static PartitionedRateLimiter<HttpContext> Counted(MatchmakerOptions options, int permits, Func<HttpContext, ulong, string> key) =>
        PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
            PasswordJoin(ctx) is { } id
                ? RateLimitPartition.GetFixedWindowLimiter(key(ctx, id), _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = permits,
                    Window = options.JoinAttemptWindow,
                    QueueLimit = 0,
                    AutoReplenishment = true,
                })
                : RateLimitPartition.GetNoLimiter(""));

    /// <summary>The match a request tries to join when that match has a password; otherwise null.</summary>
    private static ulong? PasswordJoin(HttpContext ctx)
    {
        if (ctx.GetEndpoint()?.Metadata.GetMetadata<JoinEndpoint>() == null) return null;
        if (ctx.GetRouteValue("id") is not string text || !MatchmakerApp.TryId(text, out var id)) return null;
        return ctx.RequestServices.GetRequiredService<MatchRegistry>().HasPassword(id) ? id : null;
    }

    /// <summary>
    /// Whom an attempt is counted against: the IPv4 address, or the /64 network of an IPv6 address,
    /// since one IPv6 subscriber usually holds a whole /64 and could otherwise pick a new address per try.
    /// </summary>
    internal static string AddressKey(IPAddress? address)
    {
        if (address == null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
