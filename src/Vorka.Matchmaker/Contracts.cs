namespace Vorka.Matchmaker;

// The JSON shapes of the service. Property names travel in camelCase.

public sealed record CreateMatchRequest(string? Name, int? Size, bool? Advertised, string? Password);

public sealed record CreateMatchResponse(
    ulong MatchId,
    string HostToken,
    string RelayAddress,
    int RelayPort);

/// <param name="HostPingMs">The relay's round trip to the match's host in milliseconds; -1 while not measured.</param>
public sealed record MatchSummary(ulong MatchId, string Name, int CurrentSize, int MaxSize, bool IsPrivate, int HostPingMs = -1);

/// <param name="RelayAddress">Where the relay answers a client's probe, to add its own round trip to the hosts'.</param>
public sealed record ListMatchesResponse(int Page, int PageSize, int Total, IReadOnlyList<MatchSummary> Matches,
    string? RelayAddress = null, int RelayPort = 0);

public sealed record JoinMatchRequest(string? Password);

public sealed record JoinMatchResponse(ulong MatchId, string RelayAddress, int RelayPort, string Ticket);

public sealed record SetListedRequest(bool? Listed);

public sealed record ErrorResponse(string Error);

public sealed record OkResponse(bool Ok);
