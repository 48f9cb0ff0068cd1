/*
 * Exercises the limits on joining a match: wrong passwords per client address and per match, and
 * join tickets not yet used. Most tests go over HTTP to a service started with three attempts per
 * address and five per match, using several loopback addresses to act as different clients. Two
 * tests call MatchRegistry directly, because redeeming a ticket and naming a caller's address need
 * no HTTP there. Service and registry run on the same ManualClock, so waits and ticket expiry
 * depend on how far a test advances it and not on real time.
 */
using System.Net.Http.Json;
using Vorka.Matchmaker;

namespace Vorka.Matchmaker.Tests;

/// <summary>What stops a client from guessing passwords or hoarding join tickets, tried as that client.</summary>
public sealed class JoinLimitTests : IAsyncLifetime
{
    private const string Secret = "open-sesame";
    private readonly ManualClock _clock = new();
    private RunningService _svc = null!;

    /// <summary>
    /// xUnit builds a new instance and awaits this before each test, so attempts spent in one test
    /// never count in another. The address limit (3) lies below the match limit (5), so one address
    /// meets its own limit first and a second is needed to reach the match's.
    /// </summary>
    public async Task InitializeAsync() =>
        _svc = await RunningService.Start(_clock, "--join-attempts-per-address", "3", "--join-attempts-per-match", "5");

    public async Task DisposeAsync() => await _svc.DisposeAsync();

    /// <summary>
    /// The client passed in decides which address the service counts. A null password is still
    /// sent, as a JSON null.
    /// </summary>
    private static Task<HttpResponseMessage> Join(HttpClient from, ulong id, string? password) =>
        from.PostAsJsonAsync($"/matches/{id}/join", new { password });

    /// <summary>
    /// Checks that a 429 names its wait twice and consistently: as whole seconds in the Retry-After
    /// header, from 1 to atMost, and as the same number in the error text.
    /// </summary>
    private static async Task AssertRetryLater(HttpResponseMessage r, int atMost)
    {
        Assert.Equal(429, (int)r.StatusCode);
        var after = r.Headers.RetryAfter?.Delta;
        Assert.NotNull(after);
        Assert.InRange(after.Value.TotalSeconds, 1, atMost);
        var error = await r.Content.ReadFromJsonAsync<ErrorResponse>(MatchmakerApp.Json);
        Assert.Contains($"try again in {(int)after.Value.TotalSeconds} s", error!.Error);
    }

    [Fact]
    public async Task Password_guesses_are_limited_per_client_address_before_the_password_is_checked()
    {
        var locked = await _svc.Create("Locked", password: Secret);
        var open = await _svc.Create("Open");
        using var guesser = _svc.From("127.0.0.2");
        using var player = _svc.From("127.0.0.3");

        // Guesses one to three reach the password check and get 403. They use up the address's
        // three attempts, so the fourth is refused with 429.
        for (int i = 0; i < 3; i++) Assert.Equal(403, (int)(await Join(guesser, locked.MatchId, "guess" + i)).StatusCode);
        await AssertRetryLater(await Join(guesser, locked.MatchId, "guess3"), 60);
        // Refused before the check: the right password is no way round it.
        await AssertRetryLater(await Join(guesser, locked.MatchId, Secret), 60);

        // Other addresses keep their own count, and open matches have no password to guess.
        Assert.Equal(200, (int)(await Join(player, locked.MatchId, Secret)).StatusCode);
        // The guesser is still blocked at the locked match here, so this 200 shows that the block
        // does not extend to a match without a password.
        Assert.Equal(200, (int)(await Join(guesser, open.MatchId, null)).StatusCode);
    }

    [Fact]
    public async Task Guesses_spread_over_many_addresses_are_limited_per_match()
    {
        // A hundred places keep the ticket limits out of play, so a 429 here can come from
        // counting guesses alone.
        var target = await _svc.Create("Target", size: 100, password: Secret);
        var other = await _svc.Create("Other", size: 100, password: Secret);
        using var a = _svc.From("127.0.0.4");
        using var b = _svc.From("127.0.0.5");
        using var c = _svc.From("127.0.0.6");

        for (int i = 0; i < 3; i++) Assert.Equal(403, (int)(await Join(a, target.MatchId, "a" + i)).StatusCode);
        // Refused for its address, this one leaves the match's count alone.
        Assert.Equal(429, (int)(await Join(a, target.MatchId, "a3")).StatusCode);
        // With the three from the first address these make five, the match's limit. Had the
        // refused fourth guess counted too, the second of these would be the sixth and get 429
        // instead of 403.
        for (int i = 0; i < 2; i++) Assert.Equal(403, (int)(await Join(b, target.MatchId, "b" + i)).StatusCode);
        // This address has not guessed before, so the refusal must come from the match's count.
        await AssertRetryLater(await Join(c, target.MatchId, "c0"), 60);

        Assert.Equal(200, (int)(await Join(c, other.MatchId, Secret)).StatusCode);
    }

    [Fact]
    public async Task A_match_hands_out_no_more_outstanding_tickets_than_it_has_places()
    {
        // Two places allow two outstanding tickets, and half of that is one per address, so two
        // addresses are needed to use them up.
        var match = await _svc.Create("Small", size: 2);
        // From addresses of their own: one address holds at most half of a match's tickets.
        using var second = _svc.From("127.0.0.7");
        using var third = _svc.From("127.0.0.8");
        Assert.Equal(200, (int)(await Join(_svc.Http, match.MatchId, null)).StatusCode);
        Assert.Equal(200, (int)(await Join(second, match.MatchId, null)).StatusCode);
        var refused = await Join(third, match.MatchId, null);
        await AssertRetryLater(refused, 60);
        Assert.DoesNotContain("ticket", await refused.Content.ReadAsStringAsync());

        // Once the unused tickets run out, joining works again (the host keeps its match meanwhile).
        for (int i = 0; i < 2; i++)
        {
            // Advancing a full minute at once would drop the match, since a host silent for more
            // than thirty seconds expires. Steps of 25 s with a heartbeat after each keep it
            // alive.
            _clock.Advance(TimeSpan.FromSeconds(25));
            var beat = new HttpRequestMessage(HttpMethod.Post, $"/matches/{match.MatchId}/heartbeat");
            beat.Headers.Add(MatchmakerApp.HostTokenHeader, match.HostToken);
            Assert.Equal(200, (int)(await _svc.Http.SendAsync(beat)).StatusCode);
        }
        // 25 + 25 + 9 = 59 s since the tickets were issued, so they have one second left and the
        // wait may be 1 s at most. The next second makes it 60 and frees them.
        _clock.Advance(TimeSpan.FromSeconds(9));
        await AssertRetryLater(await Join(_svc.Http, match.MatchId, null), 1);
        _clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(200, (int)(await Join(_svc.Http, match.MatchId, null)).StatusCode);
    }

    [Fact]
    public void A_spent_ticket_frees_its_place_among_the_outstanding_ones()
    {
        var registry = new MatchRegistry(new MatchmakerOptions { PasswordIterations = 1 }, _clock);
        var (id, _) = registry.Create("Pair", 2, true, null);
        var first = registry.Join(id, null);
        // Without an address the per-address share does not apply: one caller gets both tickets of
        // a match for two, and the third request is Busy.
        Assert.Equal(MatchError.None, registry.Join(id, null).Error);
        Assert.Equal(MatchError.Busy, registry.Join(id, null).Error);

        // Refused at the relay (no host there yet), but spent all the same.
        Assert.Null(registry.RedeemTicket(first.Ticket, out var reason));
        Assert.Equal("host not connected", reason);
        // Spending one ticket freed exactly one place, so one more join succeeds and the one after
        // it is Busy again.
        Assert.Equal(MatchError.None, registry.Join(id, null).Error);
        Assert.Equal(MatchError.Busy, registry.Join(id, null).Error);
    }

    [Fact]
    public void One_client_address_cannot_hold_every_ticket_of_an_open_match()
    {
        var registry = new MatchRegistry(new MatchmakerOptions { PasswordIterations = 1 }, _clock);
        var (id, _) = registry.Create("Open", 4, true, null);
        const string hoarder = "198.51.100.7";
        // The bound of 10 ends the loop even if the registry set no limit. The expected 2 is half
        // of the match's four places.
        int taken = 0;
        while (taken < 10 && registry.Join(id, null, hoarder).Error == MatchError.None) taken++;
        Assert.Equal(2, taken);
        var refused = registry.Join(id, null, hoarder);
        Assert.Equal(MatchError.Busy, refused.Error);
        // The clock has not moved since the first ticket was issued, so the wait is a whole ticket
        // lifetime. The registry's options leave that lifetime at its default, which is why fresh
        // options can supply it.
        Assert.Equal(new MatchmakerOptions().TicketLifetime, refused.RetryAfter);

        // Everybody else still gets the remaining tickets.
        Assert.Equal(MatchError.None, registry.Join(id, null, "203.0.113.5").Error);
        // Two tickets for the hoarder and two for others make four, the size of the match. The
        // next address is therefore Busy although it holds none itself.
        Assert.Equal(MatchError.None, registry.Join(id, null, "203.0.113.6").Error);
        Assert.Equal(MatchError.Busy, registry.Join(id, null, "203.0.113.8").Error);
    }

    [Fact]
    public async Task Each_request_writes_one_log_line_whatever_its_outcome()
    {
        var locked = await _svc.Create("Logged", password: Secret);
        var before = _svc.LogLines.Count;
        var http = _svc.Http;
        // The elements are evaluated in order, one request at a time. Three guesses at the locked
        // match get 403 and the fourth gets 429, so the guess at an unknown id (404) between them
        // did not use up an attempt.
        int[] statuses =
        [
            (int)(await http.GetAsync("/matches")).StatusCode,
            (int)(await Join(http, locked.MatchId, "wrong")).StatusCode,
            (int)(await Join(http, locked.MatchId + 1, "wrong")).StatusCode,
            (int)(await http.PostAsync("/matches", new StringContent("{", System.Text.Encoding.UTF8, "application/json"))).StatusCode,
            (int)(await Join(http, locked.MatchId, "wrong")).StatusCode,
            (int)(await Join(http, locked.MatchId, "wrong")).StatusCode,
            (int)(await Join(http, locked.MatchId, "wrong")).StatusCode,
            (int)(await http.GetAsync("/matches/%0Aforged%20line")).StatusCode,
        ];
        Assert.Equal([200, 403, 404, 400, 403, 403, 429, 405], statuses);

        // Lines are written as each request ends: a last request's line means all of them are in.
        await http.GetAsync("/matches?name=last");
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // Polls in real time, because log lines are written by the service's own threads and do
        // not depend on the ManualClock.
        while (!_svc.LogLines.Any(l => l.Contains("/matches 200")) || _svc.LogLines.Count < before + statuses.Length + 1)
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(5), "log lines missing");
            await Task.Delay(5);
        }
        var lines = _svc.LogLines.Skip(before).ToList();
        // The loop ends at this number or above it, so the exact comparison is what catches a
        // request that logged twice.
        Assert.Equal(statuses.Length + 1, lines.Count);
        Assert.All(lines, l => Assert.StartsWith("Information Vorka.Matchmaker.Requests: ", l));
        Assert.Contains(lines, l => l.Contains($"POST /matches/{locked.MatchId}/join 429"));
        // The encoded line break in the path is logged as a question mark, so a request cannot
        // start a log line of its own. The encoded space is logged as a space.
        Assert.Contains(lines, l => l.Contains("GET /matches/?forged line 405"));
    }

    [Fact]
    public async Task Names_in_any_script_are_accepted()
    {
        // Accented Latin, Japanese and an emoji that takes two UTF-16 units must come back from
        // the list unchanged.
        var created = await _svc.Create("Ünï 名前 🎯");
        Assert.Equal("Ünï 名前 🎯", (await _svc.List()).Matches.Single(m => m.MatchId == created.MatchId).Name);
    }
}
