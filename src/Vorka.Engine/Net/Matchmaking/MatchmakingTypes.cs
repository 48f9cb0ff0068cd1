namespace Vorka.Engine.Net.Matchmaking;

/// <summary>One advertised match as the service lists it.</summary>
/// <param name="HostPingMs">The relay's round trip to the host in milliseconds, -1 when not known.</param>
public sealed record MatchInfo(ulong MatchId, string Name, int CurrentSize, int MaxSize, bool IsPrivate, int HostPingMs = -1);

/// <summary>A match this peer now hosts: what it needs to register at the relay.</summary>
public sealed record CreatedMatch(ulong MatchId, string HostToken, string RelayAddress, int RelayPort)
{
    // The token proves ownership of the match; keep it out of log lines that print the record.
    public override string ToString() => $"match {MatchId} via relay {RelayAddress}:{RelayPort}";
}

/// <summary>Permission to join a match: where the relay is and the ticket it expects.</summary>
public sealed record JoinedMatch(ulong MatchId, string RelayAddress, int RelayPort, string Ticket)
{
    public override string ToString() => $"match {MatchId} via relay {RelayAddress}:{RelayPort}";
}

/// <summary>How a request to the service ended.</summary>
public class MatchmakingResult
{
    public MatchmakingResult(bool success, string? error, int statusCode)
    {
        Success = success;
        Error = error;
        StatusCode = statusCode;
    }

    public bool Success { get; }
    /// <summary>The service's own text, or why it could not be reached. Null on success.</summary>
    public string? Error { get; }
    /// <summary>The HTTP status, or 0 when no answer came.</summary>
    public int StatusCode { get; }
}

public sealed class MatchmakingResult<T> : MatchmakingResult
{
    public MatchmakingResult(T? value, bool success, string? error, int statusCode) : base(success, error, statusCode) =>
        Value = value;

    public T? Value { get; }
}

/// <summary>Bytes shared with the relay service; both sides must keep these in step.</summary>
internal static class RelayWire
{
    public const byte HelloHost = 1;
    public const byte HelloClient = 2;
    public const byte Data = 0;
    public const byte ClientJoined = 1;
    public const byte ClientLeft = 2;
    public const byte Kick = 3;
    public const int HeaderSize = 5;
}
