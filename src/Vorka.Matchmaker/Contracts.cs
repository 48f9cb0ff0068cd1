namespace Vorka.Matchmaker;

// The JSON shapes of the service. Property names travel in camelCase.

public sealed record CreateMatchRequest(string? Name, int? Size, bool? Advertised, string? Password);

public sealed record CreateMatchResponse(
    ulong MatchId,
    string HostToken,
    string RelayAddress,
    int RelayPort);

public sealed record MatchSummary(ulong MatchId, string Name, int CurrentSize, int MaxSize, bool IsPrivate);

public sealed record ListMatchesResponse(int Page, int PageSize, int Total, IReadOnlyList<MatchSummary> Matches);

public sealed record JoinMatchRequest(string? Password);

public sealed record JoinMatchResponse(ulong MatchId, string RelayAddress, int RelayPort, string Ticket);

public sealed record SetListedRequest(bool? Listed);

public sealed record ErrorResponse(string Error);

public sealed record OkResponse(bool Ok);
