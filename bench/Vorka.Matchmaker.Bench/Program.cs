// Measures the matchmaking service on loopback: the HTTP listing rate, and the round trip and
// forwarding rate through the relay with one host and many clients. Prints its figures against
// their goals; asserts nothing.
using System.Buffers.Binary;
using System.Diagnostics;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vorka.Bench;
using Vorka.Engine.Net;
using Vorka.Engine.Net.Matchmaking;
using Vorka.Matchmaker;
using Vorka.Matchmaker.Relay;

int clients = args.Length > 0 ? int.Parse(args[0]) : 32;
var app = MatchmakerApp.Build(["--urls", "http://127.0.0.1:0", "--relay-port", "0"], null,
    b => b.Logging.SetMinimumLevel(LogLevel.Warning));
await app.StartAsync();
string address = app.Urls.First();
using var mm = new MatchmakingClient(address);
var transports = new List<RelayTransport>();

Figures.Heading("matchmaker", "the service's HTTP listing, and the relay's round trip and forwarding",
    $"the service and its relay in this process on 127.0.0.1, one host and {clients} clients through the relay, " +
    "every link polled and flushed in one loop, warmed up before each figure");

// Each link is polled, then flushed: what a handler sent in answer leaves now, as the game's
// transports do at the end of every frame, so no figure contains a wait for the library's own tick.
void PollAll()
{
    mm.Pump();
    foreach (var t in transports) t.Poll();
    foreach (var t in transports) t.Flush();
}

T Call<T>(Action<Action<T>> start) where T : class
{
    T? answer = null;
    start(a => answer = a);
    var sw = Stopwatch.StartNew();
    while (answer == null)
    {
        PollAll();
        if (sw.Elapsed.TotalSeconds > 10) throw new TimeoutException("matchmaking answer");
        Thread.Sleep(0);
    }
    return answer;
}

void Until(Func<bool> done, string what, double seconds = 20)
{
    var sw = Stopwatch.StartNew();
    while (!done())
    {
        PollAll();
        if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException(what);
    }
}

// HTTP: listing 100 matches, one request after another.
for (int i = 0; i < 99; i++) Call<MatchmakingResult<CreatedMatch>>(d => mm.CreateMatch($"filler {i}", 4, true, "", d));
void List(int count)
{
    for (int i = 0; i < count; i++) Call<MatchmakingResult<IReadOnlyList<MatchInfo>>>(d => mm.ListMatches(0, 100, "", true, d));
}
Figures.WarmUp(() => List(20), TimeSpan.FromSeconds(1));
const int lists = 500;
var listRate = Figures.Repeat(3, () => lists / (Figures.Milliseconds(() => List(lists)) / 1000));
Figures.Note("http list of 100 matches, sequential", listRate, "requests/s", "what refreshing a match browser costs the service");

// Relay: one host, many clients.
var match = Call<MatchmakingResult<CreatedMatch>>(d => mm.CreateMatch("bench", 100, true, "", d)).Value!;
var host = RelayTransport.ForHost(match);
transports.Add(host);
var hostConnections = new List<int>();
host.Connected += hostConnections.Add;
long hostReceived = 0;
host.Received += (id, data, ch) =>
{
    if (ch == Channels.Unreliable) hostReceived++;
    host.Send(id, data, ch); // echo
};
host.StartServer("", 0);
Until(() => host.IsRegistered, "host registration");

var clientLinks = new List<RelayTransport>();
int clientsConnected = 0;
for (int i = 0; i < clients; i++)
{
    var ticket = Call<MatchmakingResult<JoinedMatch>>(d => mm.JoinMatch(match.MatchId, "", d)).Value!;
    var c = RelayTransport.ForClient(ticket);
    transports.Add(c);
    clientLinks.Add(c);
    c.Connected += _ => clientsConnected++;
    c.StartClient("", 0);
}
// Both ends: the relay may tell the host of a client before the client has heard its own link is
// up, and a client drops what it sends before then.
Until(() => hostConnections.Count == clients && clientsConnected == clients, "clients connected");

// Round trips on the reliable channel: each client keeps one ping in flight; the first pings of
// each client warm the path up and are not counted.
const int warmPings = 50, pingsPerClient = 200;
var rtts = new List<double>();
var clock = Stopwatch.StartNew();
var answered = new int[clients];
for (int i = 0; i < clients; i++)
{
    int index = i;
    clientLinks[i].Received += (_, data, ch) =>
    {
        if (ch != Channels.Reliable) return;
        long at = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(0, 8));
        if (++answered[index] > warmPings) rtts.Add((clock.ElapsedTicks - at) * 1000.0 / Stopwatch.Frequency);
        if (answered[index] < warmPings + pingsPerClient) Ping(clientLinks[index]);
    };
}
void Ping(RelayTransport c)
{
    Span<byte> p = stackalloc byte[32];
    BinaryPrimitives.WriteInt64LittleEndian(p, clock.ElapsedTicks);
    c.Send(RelayTransport.HostConnectionId, p, Channels.Reliable);
    c.Flush();
}
foreach (var c in clientLinks) Ping(c);
Until(() => rtts.Count >= clients * pingsPerClient, "round trips", 60);
var trips = Samples.Of(rtts);
// The goal is no latency beyond the link. On loopback the link takes microseconds, so a message
// that waited for any transport's update tick (15 ms) would show plainly; what remains is the relay's
// own work and its polling loop.
Figures.Report($"relay round trip, reliable, {clients} clients in flight, median", trips.P50, "ms", Goal.AtMost(1));
Figures.Detail($"round trips: {trips} ms");

// Forwarding: every client streams unreliable 100-byte packets to the host, which echoes them.
// The rate is what arrived (at the host and back at the clients) over the time until the last arrival.
long echoed = 0;
double lastArrival = 0;
var rate = new Stopwatch();
host.Received += (_, _, ch) => { if (ch == Channels.Unreliable) lastArrival = rate.Elapsed.TotalSeconds; };
foreach (var c in clientLinks)
    c.Received += (_, _, ch) =>
    {
        if (ch != Channels.Unreliable) return;
        echoed++;
        lastArrival = rate.Elapsed.TotalSeconds;
    };
const int perClient = 2000, burst = 20;
var payload = new byte[100];
void Stream(int rounds)
{
    for (int round = 0; round < rounds; round++)
    {
        foreach (var c in clientLinks)
            for (int k = 0; k < burst; k++) c.Send(RelayTransport.HostConnectionId, payload, Channels.Unreliable);
        PollAll();
        Thread.Sleep(1);
    }
    var drain = Stopwatch.StartNew();
    while (drain.Elapsed.TotalSeconds < 1) PollAll();
}
Stream(10);
hostReceived = echoed = 0;
rate.Start();
Stream(perClient / burst);
long offered = (long)clients * perClient;
double received = hostReceived + echoed;
Figures.Note($"relay forwarding, unreliable 100 B, {clients} clients, received", received / lastArrival, "packets/s",
    "how much one relay carries: both legs, counted where they arrived");
Figures.Detail($"offered {offered:N0} to the host: {100.0 * hostReceived / offered:F1}% arrived there, {100.0 * echoed / offered:F1}% came back");
Figures.Detail($"relay host link: user bytes {host.UserBytesSent:N0}, total bytes {host.TotalBytesSent:N0}");

foreach (var t in transports) t.Dispose();
await app.StopAsync();
