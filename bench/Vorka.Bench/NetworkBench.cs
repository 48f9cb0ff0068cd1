using System.Diagnostics;
using System.Numerics;
using Vorka.Bench;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Game;
using Vorka.Game.Content;
using Registry = Vorka.Game.Vorka;

/// <summary>
/// What a client receives from a host with 100 contestants walking: a host and 30 clients in this
/// process, each a world with the game's content, talking real UDP over loopback and stepped in turn at
/// 60 frames a second. The contestants are server-driven characters (as bots are) that walk at 3 m/s
/// and turn all the time, so every one of them sends its transform at the rate the character uses; once
/// spread over the 1 km island, once bunched within 8 m. Counted at each client's socket: bytes with the
/// transport's headers, bytes of payload, and datagrams. Then the time one reliable message takes from
/// the host's send to the client's handler over loopback, the client polling without pause. Each
/// client owns a standing character of its own among the contestants, as a player would.
/// </summary>
internal static class NetworkBench
{
    private const int Clients = 30;
    private const int Contestants = 100;
    private const float Dt = 1f / 60f;
    private const double WarmSeconds = 3;
    private const double MeasureSeconds = 10;
    private const double DownstreamGoalKBs = 8;
    private const double LatencyGoalMs = 1;

    private sealed class Walker
    {
        public required CharacterSystem Character;
        public float Heading;
        public float Turn;
    }

    public static void Run()
    {
        Figures.Heading("network", "what each client receives (bytes with and without the transport's headers, datagrams) and the time of one reliable message",
            $"{Clients} clients over UDP on loopback in this process, {Contestants} server-driven contestants walking at 3 m/s and turning, " +
            $"each client owning a standing character among them, {1 / Dt:F0} frames a second; spreads are over the clients");
        if (Environment.GetEnvironmentVariable("NETBENCH_ONLY") != "latency")
        {
            Downstream("spread out over the island", radius: 480f);
            Downstream("bunched within 8 m", radius: 8f);
        }
        Latency();
    }

    private static World MakeWorld(string name, out Template contestant)
    {
        var w = new World(name, seed: 3);
        using var _ = w.Enter();
        GameContent.Install(w);
        contestant = w.Templates.Register("NetBenchContestant", o =>
        {
            o.Tag = "Player";
            o.Add<NetIdentity>();
            var c = o.Add<CharacterSystem>();
            c.SendRate = CharacterParts.NearSendRate;
            c.SyncDistance = CharacterParts.ViewDistance;
        });
        return w;
    }

    private static void Downstream(string label, float radius)
    {
        var host = MakeWorld("bench-net-host", out var contestant);
        var clients = new List<World>();
        try
        {
            using (host.Enter())
            {
                // The bots' own question "is anybody near me" decides their send rate, as in a match.
                Registry.aiManager = host.CreateObject("ai").Add<AIManager>();
                host.Net.MaxConnections = Clients;
                if (!host.Net.StartServer("127.0.0.1", 0)) throw new InvalidOperationException("the host did not start");
            }
            int port = host.Net.ServerPort;
            for (int i = 0; i < Clients; i++)
            {
                var c = MakeWorld($"bench-net-client{i}", out _);
                clients.Add(c);
                using (c.Enter())
                    if (!c.Net.StartClient("127.0.0.1", port)) throw new InvalidOperationException("a client did not start");
            }
            var pace = Stopwatch.StartNew();
            long frame = 0;
            void StepAll()
            {
                host.Step(Dt);
                foreach (var c in clients) c.Step(Dt);
                frame++;
                // Real time keeps pace with the worlds' clocks, as the transport's own timers run in real time.
                double ahead = frame * Dt - pace.Elapsed.TotalSeconds;
                if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
            var wait = Stopwatch.StartNew();
            while (host.Net.Connections.Values.Count(c => c.IsReady) < Clients)
            {
                if (wait.Elapsed > TimeSpan.FromSeconds(30)) throw new InvalidOperationException("the clients did not connect");
                StepAll();
            }

            var rng = new Random(17);
            var walkers = new List<Walker>();
            var viewers = new Dictionary<int, Vector3>();
            using (host.Enter())
            {
                // Each client's own character stands among the contestants: where it looks from.
                foreach (var conn in host.Net.Connections.Values.Where(c => !c.IsLocal).ToArray())
                {
                    float a = rng.NextSingle() * MathF.Tau, r = MathF.Sqrt(rng.NextSingle()) * radius;
                    viewers[conn.Id] = new Vector3(MathF.Cos(a) * r, 2f, MathF.Sin(a) * r);
                    host.Net.Spawn(contestant, viewers[conn.Id], Quaternion.Identity, conn.Id);
                }
                for (int i = 0; i < Contestants; i++)
                {
                    float a = rng.NextSingle() * MathF.Tau, r = MathF.Sqrt(rng.NextSingle()) * radius;
                    var obj = host.Net.Spawn(contestant, new Vector3(MathF.Cos(a) * r, 2f, MathF.Sin(a) * r), Quaternion.Identity)!;
                    walkers.Add(new Walker { Character = obj.Get<CharacterSystem>()!, Heading = rng.NextSingle() * 360f, Turn = rng.NextSingle() * 60f - 30f });
                }
            }
            void Walk()
            {
                foreach (var w in walkers)
                {
                    if (rng.NextDouble() < Dt) w.Turn = rng.NextSingle() * 60f - 30f;
                    w.Heading = (w.Heading + w.Turn * Dt + 360f) % 360f;
                    var t = w.Character.Transform;
                    float h = w.Heading * MathF.PI / 180f;
                    var p = t.Position + new Vector3(MathF.Sin(h), 0, MathF.Cos(h)) * 3f * Dt;
                    // Bunched, they circle their spot instead of walking apart.
                    if (p.Length() > Math.Max(radius, 8f)) w.Heading = (w.Heading + 180f) % 360f;
                    t.Position = p;
                    t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, h);
                }
            }

            for (int f = 0; f < WarmSeconds / Dt; f++) { Walk(); StepAll(); }
            // How often the first client hears of each contestant: the price of a budget in a crowd.
            var watcher = clients[0];
            var own = viewers[watcher.Net.LocalConnectionId];
            var mirrors = walkers
                .OrderBy(w => Vector3.Distance(w.Character.Transform.Position, own))
                .Select(w => watcher.Net.FindIdentity(w.Character.NetId)!.Owner.Get<CharacterSystem>()!)
                .ToArray();
            var last = mirrors.Select(m => m.positionSync).ToArray();
            var heard = new int[mirrors.Length];
            var before = clients.Select(Counters).ToArray();
            double simStart = host.Clock.TimeExact;
            var real = Stopwatch.StartNew();
            for (int f = 0; f < MeasureSeconds / Dt; f++)
            {
                Walk();
                StepAll();
                for (int i = 0; i < mirrors.Length; i++)
                    if (mirrors[i].positionSync != last[i]) { heard[i]++; last[i] = mirrors[i].positionSync; }
            }
            real.Stop();
            double sim = host.Clock.TimeExact - simStart;
            var after = clients.Select(Counters).ToArray();

            double[] wire = new double[Clients], payload = new double[Clients], packets = new double[Clients];
            for (int i = 0; i < Clients; i++)
            {
                wire[i] = (after[i].wire - before[i].wire) / sim / 1024;
                payload[i] = (after[i].payload - before[i].payload) / sim / 1024;
                packets[i] = (after[i].packets - before[i].packets) / sim;
            }
            int received = clients.Count(c => c.Net.SpawnedObjects.Count() >= Contestants + Clients);
            Figures.Detail($"{label}: {sim:F0} s measured after {WarmSeconds:F0} s of warm-up, stepped at {sim / real.Elapsed.TotalSeconds * 100:F0}% of real time; " +
                           $"{received}/{Clients} clients see every character");
            Figures.Report($"{label}: received per client with headers", Spread.Of(wire), "KB/s", Goal.AtMost(DownstreamGoalKBs));
            Figures.Note($"{label}: received per client, payload only", Spread.Of(payload), "KB/s", "what the game's messages take");
            Figures.Note($"{label}: datagrams per client", Spread.Of(packets), "per s", "at most about one per channel and frame");
            Figures.Note($"{label}: transforms heard per contestant, the 10 nearest", heard.Take(10).Average() / sim, "per s",
                $"of the {CharacterParts.NearSendRate:0} a second each sends");
            Figures.Note($"{label}: transforms heard per contestant, all", heard.Average() / sim, "per s", "the far ones wait for the budget");
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
            host.Dispose();
        }
    }

    private static (long wire, long payload, long packets) Counters(World w) =>
        w.Net.ClientTransport is { } t ? (t.TotalBytesReceived, t.UserBytesReceived, t.PacketsReceived) : (0, 0, 0);

    /// <summary>The time from a reliable send on the host to the client's handler, the host stepping 60 frames a second.</summary>
    private static void Latency()
    {
        const ushort message = 60;
        const int warm = 30, samples = 300;
        using var host = new World("bench-latency-host", seed: 1);
        using var client = new World("bench-latency-client", seed: 2);
        if (!host.Net.StartServer("127.0.0.1", 0)) throw new InvalidOperationException("the host did not start");
        long arrived = 0;
        client.Net.RegisterClientHandler(message, (_, _) => arrived = Stopwatch.GetTimestamp());
        client.Net.StartClient("127.0.0.1", host.Net.ServerPort);
        var wait = Stopwatch.StartNew();
        while (!host.Net.Connections.Values.Any(c => c.IsReady))
        {
            if (wait.Elapsed > TimeSpan.FromSeconds(10)) throw new InvalidOperationException("the client did not connect");
            host.Step(Dt);
            client.Step(Dt);
            Thread.Sleep(1);
        }
        int id = host.Net.Connections.Keys.First(k => k != NetworkSystem.LocalClientId);
        var times = new List<double>();
        var rng = new Random(5);
        for (int i = 0; i < warm + samples; i++)
        {
            // A send lands anywhere in the host's frame; the rest of the frame follows it, as in a game.
            Thread.Sleep(rng.Next(0, 17));
            arrived = 0;
            long sent = Stopwatch.GetTimestamp();
            host.Net.SendToClient(id, message);
            host.Step(Dt);
            var limit = Stopwatch.StartNew();
            while (arrived == 0 && limit.ElapsedMilliseconds < 1000) client.Step(0);
            if (arrived == 0) throw new InvalidOperationException("a reliable message did not arrive within a second");
            if (i >= warm) times.Add(Stopwatch.GetElapsedTime(sent, arrived).TotalMilliseconds);
        }
        var figures = Samples.Of(times);
        Figures.Detail($"one reliable message from the host's send to the client's handler, {samples} messages after {warm} of warm-up: {figures} ms");
        Figures.Report("reliable message on loopback, median", figures.P50, "ms", Goal.AtMost(LatencyGoalMs));
        // A busy machine delays the library's threads now and then; the tail shows that, not a timer.
        if (File.Exists("/proc/loadavg"))
            Figures.Detail($"machine load while measured: {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {Environment.ProcessorCount} cores");
    }
}
