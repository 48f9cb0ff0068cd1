/*
 * Checks the HTTP interface for creating, listing, joining, relisting, keeping alive and
 * destroying matches by sending real requests to a service started afresh for each test. Tests set
 * up matches through RunningService's Create and List, and use Join and HostCall where they need
 * the raw response and its status. The service reads time from a ManualClock, so the expiry of
 * silent hosts is tested by advancing it. The service's log lines are checked too, both for leaked
 * secrets and for errors caused by bad input.
 */
using System.Net.Http.Json;
using System.Text;
using Vorka.Matchmaker;

namespace Vorka.Matchmaker.Tests;

public sealed class MatchApiTests : IAsyncLifetime
{
    private const string Secret = "correct-horse-battery";
    private readonly ManualClock _clock = new();
    private RunningService _svc = null!;

    /// <summary>
    /// No options are passed, so these tests run with the service's default limits.
    /// </summary>
    public async Task InitializeAsync() => _svc = await RunningService.Start(_clock);
    public async Task DisposeAsync() => await _svc.DisposeAsync();

    private HttpClient Http => _svc.Http;

    /// <summary>
    /// Returns the raw response, so that callers can assert refusals as well as success. A null
    /// password goes out as a JSON null.
    /// </summary>
    private Task<HttpResponseMessage> Join(ulong id, string? password) =>
        Http.PostAsJsonAsync($"/matches/{id}/join", new { password });

    /// <summary>
    /// Sends a request as a match's host. A null token leaves the header out altogether, which the
    /// service answers with 401, while a wrong token gets 403. A null body sends no content.
    /// </summary>
    private async Task<HttpResponseMessage> HostCall(HttpMethod method, string path, string? token, object? body = null)
    {
        var req = new HttpRequestMessage(method, path);
        if (token != null) req.Headers.Add(MatchmakerApp.HostTokenHeader, token);
        if (body != null) req.Content = JsonContent.Create(body);
        return await Http.SendAsync(req);
    }

    [Fact]
    public async Task Created_matches_are_listed_with_sizes_and_privacy_but_no_secrets()
    {
        // The spaces around the name are there to be trimmed: the list below must show it as "Open
        // field".
        var open = await _svc.Create("  Open field  ", size: 8);
        var locked = await _svc.Create("Locked room", size: 2, password: Secret);
        Assert.NotEqual(open.MatchId, locked.MatchId);
        Assert.False(string.IsNullOrEmpty(open.HostToken));
        Assert.Equal("127.0.0.1", open.RelayAddress);
        Assert.Equal(_svc.RelayPort, open.RelayPort);

        // Private matches have to be asked for. Without includePrivate the locked match would be
        // missing, and finding none of its secrets would prove nothing.
        var raw = await Http.GetStringAsync("/matches?includePrivate=true");
        Assert.DoesNotContain(open.HostToken, raw);
        Assert.DoesNotContain(locked.HostToken, raw);
        Assert.DoesNotContain(Secret, raw);

        var list = await _svc.List("?includePrivate=true");
        // The matches come in creation order. Both already have a current size of 1 before anyone
        // has joined, because the host takes a place.
        Assert.Equal(
            [new MatchSummary(open.MatchId, "Open field", 1, 8, false), new MatchSummary(locked.MatchId, "Locked room", 1, 2, true)],
            list.Matches);
    }

    [Fact]
    public async Task Listing_filters_by_name_privacy_and_listed_flag()
    {
        // Three names begin with "alpha" in differing case, so the filter has to ignore case. The
        // other two conditions then separate them: one match has a password and one is not
        // advertised.
        var alpha = await _svc.Create("Alpha squad");
        var alphaPrivate = await _svc.Create("ALPHA night", password: Secret);
        await _svc.Create("alphabet soup", advertised: false);
        await _svc.Create("Bravo");

        Assert.Equal([alpha.MatchId], (await _svc.List("?name=alpha")).Matches.Select(m => m.MatchId));
        // Asking for private matches adds the one with a password but not the unadvertised one.
        Assert.Equal([alpha.MatchId, alphaPrivate.MatchId],
            (await _svc.List("?name=alpha&includePrivate=true")).Matches.Select(m => m.MatchId));
        Assert.Equal(["Alpha squad", "Bravo"], (await _svc.List()).Matches.Select(m => m.Name));
    }

    [Fact]
    public async Task Pages_follow_creation_order()
    {
        var ids = new List<ulong>();
        for (int i = 0; i < 5; i++) ids.Add((await _svc.Create($"game {i}")).MatchId);

        // Pages count from zero. Five matches in pages of two fill pages 0 and 1 and leave one
        // match on page 2, so page 3 is past the end and comes back empty instead of as an error.
        var first = await _svc.List("?page=0&pageSize=2");
        var last = await _svc.List("?page=2&pageSize=2");
        var beyond = await _svc.List("?page=3&pageSize=2");

        Assert.Equal(ids.Take(2), first.Matches.Select(m => m.MatchId));
        Assert.Equal(ids.Skip(4), last.Matches.Select(m => m.MatchId));
        Assert.Empty(beyond.Matches);
        // Total is the number of matches found and not the number on the page, so it stays 5 even
        // on the empty page.
        Assert.All([first, last, beyond], p => Assert.Equal(5, p.Total));
    }

    [Fact]
    public async Task Joining_a_private_match_needs_its_password()
    {
        var locked = await _svc.Create("Locked", password: Secret);
        var open = await _svc.Create("Open");

        var ok = await Join(locked.MatchId, Secret);
        Assert.Equal(200, (int)ok.StatusCode);
        var ticket = (await ok.Content.ReadFromJsonAsync<JoinMatchResponse>(MatchmakerApp.Json))!;
        Assert.Equal(locked.MatchId, ticket.MatchId);
        Assert.Equal(_svc.RelayPort, ticket.RelayPort);
        Assert.False(string.IsNullOrEmpty(ticket.Ticket));

        // A trailing space, an empty string, no password and other letter case must all fail:
        // unlike names, passwords are compared exactly as sent. Four wrong guesses stay below the
        // default limit on attempts, so each gets 403 and not 429.
        foreach (var wrong in new[] { "correct-horse-battery ", "", null, "CORRECT-HORSE-BATTERY" })
        {
            var refused = await Join(locked.MatchId, wrong);
            Assert.Equal(403, (int)refused.StatusCode);
            Assert.DoesNotContain("ticket", await refused.Content.ReadAsStringAsync());
        }

        Assert.Equal(200, (int)(await Join(open.MatchId, null)).StatusCode);
        // The open match was created right after the locked one, yet the next higher id is
        // unknown, so ids do not simply count up by one.
        Assert.Equal(404, (int)(await Join(locked.MatchId + 1, Secret)).StatusCode);
    }

    [Fact]
    public async Task Only_the_host_token_destroys_or_relists_a_match()
    {
        var mine = await _svc.Create("Mine");
        var other = await _svc.Create("Other");
        var path = $"/matches/{mine.MatchId}";

        // Another match's valid token, the right token with one character added and the right
        // token with its last one cut off. The last two would pass if only a common beginning were
        // compared.
        foreach (var token in new[] { other.HostToken, mine.HostToken + "x", mine.HostToken[..^1] })
        {
            Assert.Equal(403, (int)(await HostCall(HttpMethod.Delete, path, token)).StatusCode);
            Assert.Equal(403, (int)(await HostCall(HttpMethod.Put, path + "/listed", token, new { listed = false })).StatusCode);
            Assert.Equal(403, (int)(await HostCall(HttpMethod.Post, path + "/heartbeat", token)).StatusCode);
        }
        Assert.Equal(401, (int)(await HostCall(HttpMethod.Delete, path, null)).StatusCode);
        // The refused calls must also have changed nothing: the match still exists and is still
        // listed.
        Assert.Contains(mine.MatchId, (await _svc.List()).Matches.Select(m => m.MatchId));

        Assert.Equal(200, (int)(await HostCall(HttpMethod.Put, path + "/listed", mine.HostToken, new { listed = false })).StatusCode);
        Assert.DoesNotContain(mine.MatchId, (await _svc.List()).Matches.Select(m => m.MatchId));
        // Unlisted is not gone: whoever knows the id can still join.
        Assert.Equal(200, (int)(await Join(mine.MatchId, null)).StatusCode);

        Assert.Equal(200, (int)(await HostCall(HttpMethod.Delete, path, mine.HostToken)).StatusCode);
        Assert.Equal(404, (int)(await Join(mine.MatchId, null)).StatusCode);
        // Even the right token gets 404 now, because the match it belonged to is gone.
        Assert.Equal(404, (int)(await HostCall(HttpMethod.Delete, path, mine.HostToken)).StatusCode);
    }

    [Fact]
    public async Task Silent_hosts_expire_after_thirty_seconds_and_heartbeats_keep_them()
    {
        var kept = await _svc.Create("Kept");
        var dropped = await _svc.Create("Dropped");

        // After 20 + 15 = 35 s the silent host is past the thirty seconds. The other sent a
        // heartbeat at 20 s, so only 15 s count against it.
        _clock.Advance(TimeSpan.FromSeconds(20));
        Assert.Equal(200, (int)(await HostCall(HttpMethod.Post, $"/matches/{kept.MatchId}/heartbeat", kept.HostToken)).StatusCode);
        _clock.Advance(TimeSpan.FromSeconds(15));
        Assert.Equal(["Kept"], (await _svc.List()).Matches.Select(m => m.Name));
        Assert.Equal(404, (int)(await Join(dropped.MatchId, null)).StatusCode);

        // Now 65 s in, with the last heartbeat at 20 s, the kept match has been silent for 45 s. A
        // late heartbeat gets 404 and does not bring it back.
        _clock.Advance(TimeSpan.FromSeconds(30));
        Assert.Empty((await _svc.List()).Matches);
        Assert.Equal(404, (int)(await HostCall(HttpMethod.Post, $"/matches/{kept.MatchId}/heartbeat", kept.HostToken)).StatusCode);
    }

    public static TheoryData<string, string, string?, int> BadRequests => new()
    {
        { "POST", "/matches", """{"name":"","size":4}""", 400 },
        { "POST", "/matches", """{"name":"   ","size":4}""", 400 },
        { "POST", "/matches", "{\"name\":\"" + new string('n', 65) + "\",\"size\":4}", 400 },
        { "POST", "/matches", """{"name":"bad\u0007name","size":4}""", 400 },
        { "POST", "/matches", """{"name":"tab\there","size":4}""", 400 },
        { "POST", "/matches", """{"name":"zero\u200Bwidth","size":4}""", 400 },
        { "POST", "/matches", """{"name":"\u202Eevil","size":4}""", 400 },
        { "POST", "/matches", """{"name":"\uFEFFbom","size":4}""", 400 },
        { "POST", "/matches", """{"name":"two\u2028lines","size":4}""", 400 },
        { "POST", "/matches", """{"name":"tag\uDB40\uDC01","size":4}""", 400 },
        { "POST", "/matches", """{"name":"lone\uD800","size":4}""", 400 },
        { "POST", "/matches", """{"size":4}""", 400 },
        { "POST", "/matches", """{"name":"ok","size":1}""", 400 },
        { "POST", "/matches", """{"name":"ok","size":101}""", 400 },
        { "POST", "/matches", """{"name":"ok"}""", 400 },
        { "POST", "/matches", """{"name":"ok","size":"four"}""", 400 },
        { "POST", "/matches", """{"name":"ok","size":99999999999}""", 400 },
        { "POST", "/matches", """{"name":42,"size":4}""", 400 },
        { "POST", "/matches", "{\"name\":\"ok\",\"size\":4,\"password\":\"" + new string('p', 129) + "\"}", 400 },
        { "POST", "/matches", """{"name":"ok","size":""", 400 },
        { "POST", "/matches", "[1,2]", 400 },
        { "POST", "/matches", "null", 400 },
        { "POST", "/matches", "", 400 },
        { "POST", "/matches", "not json at all", 400 },
        { "POST", "/matches", "{\"name\":\"" + new string('x', 20_000) + "\",\"size\":4}", 413 },
        { "GET", "/matches?page=-1", null, 400 },
        { "GET", "/matches?page=abc", null, 400 },
        { "GET", "/matches?page=1&page=2", null, 400 },
        { "GET", "/matches?pageSize=0", null, 400 },
        { "GET", "/matches?pageSize=101", null, 400 },
        { "GET", "/matches?includePrivate=maybe", null, 400 },
        { "GET", "/matches?name=" + new string('a', 65), null, 400 },
        { "GET", "/matches?name=%00", null, 400 },
        { "GET", "/matches?name=a%E2%80%8Bb", null, 400 },
        { "POST", "/matches/abc/join", """{"password":""}""", 400 },
        { "POST", "/matches/0/join", """{"password":""}""", 400 },
        { "POST", "/matches/-5/join", """{"password":""}""", 400 },
        { "POST", "/matches/99999999999999999999999/join", """{"password":""}""", 400 },
        { "POST", "/matches/12345/join", "{", 400 },
        { "POST", "/matches/12345/join", """{"password":""}""", 404 },
        { "DELETE", "/matches/abc", null, 400 },
        { "PUT", "/matches/12345/listed", """{"listed":"yes"}""", 400 },
        { "PUT", "/matches/12345/listed", "{}", 400 },
        { "POST", "/matches/12345/heartbeat", null, 401 },
        { "GET", "/nowhere", null, 404 },
        { "PATCH", "/matches", null, 405 },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task Bad_input_gets_a_client_error_with_a_json_reason(string method, string path, string? body, int status)
    {
        var req = new HttpRequestMessage(new HttpMethod(method), path);
        // The body is labelled as JSON even when it is not, so a refusal comes from its content
        // and not from its media type.
        if (body != null) req.Content = new StringContent(body, Encoding.UTF8, "application/json");
        var r = await Http.SendAsync(req);

        Assert.Equal(status, (int)r.StatusCode);
        // This holds for unknown routes and wrong methods as well: a 404 or 405 must also carry an
        // ErrorResponse with a reason.
        var error = await r.Content.ReadFromJsonAsync<ErrorResponse>(MatchmakerApp.Json);
        Assert.False(string.IsNullOrWhiteSpace(error?.Error));
        // Log lines begin with their level. Bad input is the client's mistake, so it must not show
        // up as an error of the service.
        Assert.DoesNotContain(_svc.LogLines, l => l.StartsWith("Error") || l.StartsWith("Critical"));
    }

    [Fact]
    public async Task The_password_appears_in_no_answer_and_no_log_line()
    {
        var created = await Http.PostAsJsonAsync("/matches", new { name = "Quiet", size = 4, password = Secret });
        var match = (await created.Content.ReadFromJsonAsync<CreateMatchResponse>(MatchmakerApp.Json))!;
        var answers = new List<string>
        {
            await Http.GetStringAsync("/matches?includePrivate=true"),
            await (await Join(match.MatchId, Secret)).Content.ReadAsStringAsync(),
            await (await Join(match.MatchId, Secret + "!")).Content.ReadAsStringAsync(),
        };
        // Destroying the match comes last, because the two joins above need it alive.
        answers.Add(await (await HostCall(HttpMethod.Delete, $"/matches/{match.MatchId}", match.HostToken)).Content.ReadAsStringAsync());

        Assert.All(answers, a => Assert.DoesNotContain(Secret, a));
        // Assert.All passes on an empty collection, so without this the check below could succeed
        // with nothing logged.
        Assert.NotEmpty(_svc.LogLines);
        // The host token travelled in a request header just now, so it is looked for here along
        // with the password.
        Assert.All(_svc.LogLines, l =>
        {
            Assert.DoesNotContain(Secret, l);
            Assert.DoesNotContain(match.HostToken, l);
        });
    }
}
