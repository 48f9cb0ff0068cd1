/*
 * Runs MatchmakingClient against a real service and checks where its callbacks run, what failures
 * report and how heartbeats keep a hosted match alive. Answers arrive in the background, but a
 * callback runs only when the test calls Pump or steps the World that owns the client, so the
 * tests wait through Until, which does one or the other. The service's time is a ManualClock,
 * while the client's heartbeat interval and the timeouts here run on real time.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Vorka.Engine;
using Vorka.Engine.Net.Matchmaking;

namespace Vorka.Matchmaker.Tests;

public sealed class MatchmakingClientTests : IAsyncLifetime
{
    private readonly ManualClock _clock = new();
    private RunningService _svc = null!;

    public async Task InitializeAsync() => _svc = await RunningService.Start(_clock);
    public async Task DisposeAsync() => await _svc.DisposeAsync();

    /// <summary>
    /// Repeats the step until the condition holds, and fails after five seconds. The callbacks run
    /// inside the step, on the test's own thread, so the locals they set need no locking.
    /// </summary>
    private static void Until(Func<bool> done, Action step)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            step();
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(5), "timed out");
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Answers_are_handed_out_during_a_world_frame_on_the_world_thread()
    {
        using var world = new World("menu");
        var mm = world.AddSystem(new MatchmakingClient(_svc.Address));
        World? seenIn = null;
        int seenOn = -1;
        MatchmakingResult<CreatedMatch>? created = null;
        // The callback records the current world and thread, because both can be observed only
        // while it runs.
        mm.CreateMatch("Frame", 4, true, "", r =>
        {
            created = r;
            seenIn = World.Current;
            seenOn = Environment.CurrentManagedThreadId;
        });

        // The answer arrives in the background but waits for the frame.
        Until(() => mm.AnswersWaiting == 1, () => { });
        // An answered request still counts as pending. The count drops to zero only after a frame
        // has run the callback.
        Assert.Equal(1, mm.PendingRequests);
        Assert.Null(created);

        Until(() => created != null, () => world.Step(1 / 60f));
        Assert.True(created!.Success, created.Error);
        Assert.Same(world, seenIn);
        Assert.Equal(Environment.CurrentManagedThreadId, seenOn);
        Assert.Equal(0, mm.PendingRequests);
        Assert.Contains(created.Value!.MatchId, mm.HostedMatches);
        // The token must stay out of the text form, so that printing a match does not reveal it.
        Assert.DoesNotContain(created.Value.HostToken, created.Value.ToString());
    }

    [Fact]
    public void Failures_carry_the_reason_and_the_status()
    {
        using var mm = new MatchmakingClient(_svc.Address);
        MatchmakingResult<CreatedMatch>? created = null;
        mm.CreateMatch("Private", 4, true, "letmein", r => created = r);
        // No World owns this client, so Pump does by hand what a frame did in the test above.
        Until(() => created != null, mm.Pump);

        MatchmakingResult<JoinedMatch>? wrong = null;
        mm.JoinMatch(created!.Value!.MatchId, "letmeout", r => wrong = r);
        MatchmakingResult<CreatedMatch>? invalid = null;
        mm.CreateMatch("", 4, true, "", r => invalid = r);
        // Both requests are under way together, so the wait covers both and assumes no order.
        Until(() => wrong != null && invalid != null, mm.Pump);
        Assert.Equal((false, 403, "wrong password"), (wrong!.Success, wrong.StatusCode, wrong.Error));
        Assert.Equal((false, 400), (invalid!.Success, invalid.StatusCode));

        // Someone else's match: this client holds no token for it.
        using var stranger = new MatchmakingClient(_svc.Address);
        MatchmakingResult? destroyed = null;
        stranger.DestroyMatch(created.Value.MatchId, r => destroyed = r);
        Until(() => destroyed != null, stranger.Pump);
        Assert.Equal((false, 401), (destroyed!.Success, destroyed.StatusCode));

        // Port 0 lets the system pick a free port. Once the listener is stopped nothing answers
        // there, so connecting fails.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        using var unreachable = new MatchmakingClient($"http://127.0.0.1:{port}");
        // A malformed address does not throw here. It is reported like other failures, through the
        // callback.
        using var nonsense = new MatchmakingClient("not a url");
        MatchmakingResult<IReadOnlyList<MatchInfo>>? down = null, bad = null;
        unreachable.ListMatches(0, 50, "", true, r => down = r);
        nonsense.ListMatches(0, 50, "", true, r => bad = r);
        Until(() => down != null && bad != null, () => { unreachable.Pump(); nonsense.Pump(); });
        // Status 0 stands for a request that got no HTTP answer at all.
        Assert.Equal((false, 0), (down!.Success, down.StatusCode));
        Assert.False(string.IsNullOrEmpty(down.Error));
        Assert.Equal((false, "invalid matchmaking service address"), (bad!.Success, bad.Error));
    }

    [Fact]
    public void Too_many_attempts_say_how_long_to_wait()
    {
        using var mm = new MatchmakingClient(_svc.Address);
        MatchmakingResult<CreatedMatch>? created = null;
        mm.CreateMatch("Guarded", 4, true, "letmein", r => created = r);
        Until(() => created != null, mm.Pump);

        var answers = new List<MatchmakingResult<JoinedMatch>>();
        // The eleven guesses are sent without waiting for one another, so any of them may be the
        // one refused. The checks below therefore count by status: ten times 403 and one 429.
        for (int i = 0; i < 11; i++) mm.JoinMatch(created!.Value!.MatchId, "guess" + i, answers.Add);
        Until(() => answers.Count == 11, mm.Pump);

        var refused = answers.Where(a => a.StatusCode == 429).ToList();
        Assert.Single(refused);
        Assert.Matches(@"^too many attempts, try again in [1-9][0-9]? s$", refused[0].Error);
        Assert.Equal(10, answers.Count(a => a.StatusCode == 403));
    }

    [Fact]
    public async Task A_hosted_match_is_kept_alive_by_heartbeats_until_forgotten()
    {
        // The interval is real time, so heartbeats come due within milliseconds while the
        // service's clock jumps by seconds.
        using var mm = new MatchmakingClient(_svc.Address) { HeartbeatInterval = TimeSpan.FromMilliseconds(20) };
        MatchmakingResult<CreatedMatch>? created = null;
        mm.CreateMatch("Heartbeat", 4, true, "", r => created = r);
        Until(() => created != null, mm.Pump);

        for (int i = 0; i < 4; i++)
        {
            _clock.Advance(TimeSpan.FromSeconds(20));
            // Longer than the 20 ms interval, so a heartbeat is due at the next Pump. Waiting for
            // its answer before the clock moves again keeps each silent stretch at 20 s, under the
            // thirty allowed, though 80 s pass in total.
            Thread.Sleep(30);
            mm.Pump();
            Until(() => mm.PendingRequests == 0, mm.Pump);
        }
        Assert.Single((await _svc.List()).Matches);

        mm.ForgetMatch(created!.Value!.MatchId);
        // No heartbeat follows, so 31 s are enough for the service to drop the match.
        _clock.Advance(TimeSpan.FromSeconds(31));
        Assert.Empty((await _svc.List()).Matches);
    }
}
