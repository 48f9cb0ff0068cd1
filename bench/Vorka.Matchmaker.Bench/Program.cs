// Measures the matchmaking service on loopback: HTTP listing rate, and round trip and forwarding
// rate through the relay with one host and many clients. Prints its figures; asserts nothing.
using System.Buffers.Binary;
using System.Diagnostics;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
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

void PollAll()
{
    mm.Pump();
    foreach (var t in transports) t.Poll();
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

// HTTP: listing 100 matches.
for (int i = 0; i < 99; i++) Call<MatchmakingResult<CreatedMatch>>(d => mm.CreateMatch($"filler {i}", 4, true, "", d));
const int lists = 500;
var listWatch = Stopwatch.StartNew();
for (int i = 0; i < lists; i++) Call<MatchmakingResult<IReadOnlyList<MatchInfo>>>(d => mm.ListMatches(0, 100, "", true, d));
listWatch.Stop();
Console.WriteLine($"http list (100 matches, sequential): {lists / listWatch.Elapsed.TotalSeconds:F0} requests/s, {listWatch.Elapsed.TotalMilliseconds / lists:F2} ms each");

// Relay: one host, many clients.
var match = Call<MatchmakingResult<CreatedMatch>>(d => mm.CreateMatch("bench", 100, true, "", d)).Value!;
var host = RelayTransport.ForHost(match);
transports.Add(host);
var hostConnections = new List<int>();
host.Connected += hostConnections.Add;
host.Received += (id, data, ch) => host.Send(id, data, ch); // echo
host.StartServer("", 0);
Until(() => host.IsRegistered, "host registration");

var clientLinks = new List<RelayTransport>();
for (int i = 0; i < clients; i++)
{
    var ticket = Call<MatchmakingResult<JoinedMatch>>(d => mm.JoinMatch(match.MatchId, "", d)).Value!;
    var c = RelayTransport.ForClient(ticket);
    transports.Add(c);
    clientLinks.Add(c);
    c.StartClient("", 0);
}
Until(() => hostConnections.Count == clients, "clients connected");

// Round trips on the reliable channel: each client keeps one ping in flight.
var rtts = new List<double>();
var clock = Stopwatch.StartNew();
int pingsPerClient = 200;
var sent = new int[clients];
for (int i = 0; i < clients; i++)
{
    int index = i;
    clientLinks[i].Received += (_, data, _) =>
    {
        long at = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(0, 8));
        rtts.Add((clock.ElapsedTicks - at) * 1000.0 / Stopwatch.Frequency);
        if (++sent[index] < pingsPerClient) Ping(clientLinks[index]);
    };
}
void Ping(RelayTransport c)
{
    Span<byte> p = stackalloc byte[32];
    BinaryPrimitives.WriteInt64LittleEndian(p, clock.ElapsedTicks);
    c.Send(RelayTransport.HostConnectionId, p, Channels.Reliable);
}
foreach (var c in clientLinks) Ping(c);
Until(() => rtts.Count >= clients * pingsPerClient, "round trips", 60);
rtts.Sort();
Console.WriteLine($"relay round trip, reliable, {clients} clients: median {rtts[rtts.Count / 2]:F2} ms, p99 {rtts[(int)(rtts.Count * 0.99)]:F2} ms");

// Forwarding rate: every client streams unreliable 100-byte packets to the host, which echoes them.
int echoed = 0;
foreach (var c in clientLinks) c.Received += (_, _, ch) => { if (ch == Channels.Unreliable) echoed++; };
const int perClient = 2000;
var payload = new byte[100];
var rate = Stopwatch.StartNew();
for (int round = 0; round < perClient / 20; round++)
{
    foreach (var c in clientLinks)
        for (int k = 0; k < 20; k++) c.Send(RelayTransport.HostConnectionId, payload, Channels.Unreliable);
    PollAll();
    Thread.Sleep(1);
}
var drain = Stopwatch.StartNew();
while (drain.Elapsed.TotalSeconds < 1) PollAll();
rate.Stop();
long offered = (long)clients * perClient;
Console.WriteLine($"relay forwarding, unreliable 100 B, {clients} clients: {offered * 2 / rate.Elapsed.TotalSeconds:F0} packets/s offered through the relay (both ways), {100.0 * echoed / offered:F1}% echoed back");
Console.WriteLine($"relay host link: user bytes {host.UserBytesSent}, total bytes {host.TotalBytesSent}");

foreach (var t in transports) t.Dispose();
await app.StopAsync();
