using System.Diagnostics;
using System.Numerics;
using Vorka.Bench;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Game;
using Vorka.Game.Content;
using Vorka.Game.Content.Island;
using Vorka.Game.Content.Items;

/// <summary>
/// The dedicated server's frame as a match runs it: the island level, the battle-royale rules, 100
/// contestants (the game's human template, driven by the server like bots: motors, capsule movers,
/// body states) walking, and replication to client worlds connected over the in-memory network. Only
/// the server world's step is timed; the clients are stepped between its frames.
///
/// Run it pinned to one core, the way a small server host runs a match:
///   taskset -c 0 dotnet bench/Vorka.Bench/bin/Release/net10.0/Vorka.Bench.dll server
/// The first 30 s after the contestants appear are reported on their own (nothing is warmed up before
/// them: that is when a match's players land); the next 60 s are the steady figures. Then a fresh
/// world is timed with 89 of the 100 within 8 m of each other.
/// </summary>
internal static class ServerBench
{
    private const int Contestants = 100;
    private const float Dt = 1f / 60f;
    private const double GoalP99Ms = 4.0;

    public static void Run(string[] args)
    {
        int clients = ArgInt(args, "--clients", 4);
        int firstSeconds = ArgInt(args, "--first", 30);
        int steadySeconds = ArgInt(args, "--steady", 60);
        int bunchedSeconds = ArgInt(args, "--bunched", 30);
        Figures.Heading("server", "the dedicated server's whole frame (movers, motors, rules, replication), timed alone",
            $"the island, {Contestants} contestants walking, {clients} client worlds over the in-memory network, frames of {Figures.Format(Dt * 1000)} ms, " +
            $"{Environment.ProcessorCount} core(s) seen by the runtime, {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} GC");
        if (Environment.ProcessorCount > 1)
            Figures.Detail("not pinned: run under 'taskset -c 0' for the one-core figures");

        var spread = Match(clients, bunched: false, firstSeconds + steadySeconds);
        int first = Math.Min(spread.Count, (int)(firstSeconds / Dt));
        Print($"first {firstSeconds} s (cold)", spread.Take(first).ToList());
        // Whether the cold figure is a few start-up frames or a slow stretch: where its slowest frames fall.
        var slowest = spread.Take(first).Select((f, i) => (f.Ms, At: i * Dt)).OrderByDescending(f => f.Ms).Take(5);
        Figures.Detail("  slowest of them: " + string.Join(", ", slowest.Select(f => $"{Figures.Format(f.Ms)} ms at {Figures.Format(f.At)} s")));
        Print($"steady {steadySeconds} s after", spread.Skip(first).ToList());

        var bunched = Match(clients, bunched: true, bunchedSeconds);
        // The new world's own first seconds include scene building effects; the rest are the figure.
        Print($"bunched, 89 within 8 m ({bunchedSeconds} s, after 5 s)", bunched.Skip((int)(5 / Dt)).ToList());
    }

    private readonly record struct Frame(double Ms, long Bytes, int Collections);

    private sealed class Walker
    {
        public required CharacterSystem Character;
        public Vector3 Target;
        public bool Bunched;
    }

    private static List<Frame> Match(int clientCount, bool bunched, int seconds)
    {
        var network = new MemoryNetwork(1);
        var server = MakeWorld("server", 7, network);
        var clients = new List<World>();
        try
        {
            using (server.Enter())
            {
                server.Net.MaxConnections = Math.Max(server.Net.MaxConnections, clientCount + 1);
                if (!server.Net.StartServer("127.0.0.1", 0, IslandLevel.SceneName)) throw new InvalidOperationException("server did not start");
            }
            for (int i = 0; i < 5; i++) server.Step(Dt);
            for (int i = 0; i < clientCount; i++)
            {
                var w = MakeWorld("client" + (i + 1), 100 + i, network);
                using (w.Enter())
                    if (!w.Net.StartClient("127.0.0.1", server.Net.ServerPort)) throw new InvalidOperationException("client did not start");
                clients.Add(w);
            }
            StepAll(server, clients, 600, () => server.Net.Connections.Values.Count(c => c.IsReady) >= clientCount);

            var map = IslandLevel.MapFor(server);
            var rng = new Random(bunched ? 5 : 3);
            Vector3 centre = map.SpawnPoints.Count > 0 ? map.SpawnPoints[0] : Vector3.Zero;
            var walkers = new List<Walker>();
            using (server.Enter())
            {
                server.Net.Spawn(server.Templates.Get(MatchContent.BattleRoyaleTemplate), Vector3.Zero, Quaternion.Identity);
                // The island's loot, as the level's layer lays it on a real server (this one has no network manager).
                int loot = 0;
                foreach (var d in server.FindComponent<LootLayer>()!.Drops)
                    if (server.Net.Spawn(server.Templates.Get(ItemContent.WorldTemplate(d.Item)), d.Position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, d.Yaw)) != null) loot++;
                Figures.Detail($"loot: {loot} world items lying on the island");
                var human = server.Templates.Get(CharacterParts.HumanTemplate);
                for (int i = 0; i < Contestants; i++)
                {
                    var at = bunched && i < 89 ? Around(centre, 8f, rng) : OnLand(map, rng);
                    at.Y = map.HeightAt(at.X, at.Z) + 0.05f;
                    var c = server.Net.Spawn(human, at, Quaternion.Identity)!.Get<CharacterSystem>()!;
                    c.isServerControl = true;
                    c.UserName = "Bot" + i;
                    walkers.Add(new Walker { Character = c, Bunched = bunched && i < 89, Target = NextTarget(map, rng, bunched && i < 89, centre) });
                }
            }

            var frames = new List<Frame>((int)(seconds / Dt));
            var watch = new Stopwatch();
            int total = (int)(seconds / Dt);
            for (int f = 0; f < total; f++)
            {
                using (server.Enter())
                    foreach (var w in walkers)
                    {
                        var c = w.Character;
                        if (!c.IsAlive) continue;
                        var flat = w.Target - c.Transform.Position;
                        flat.Y = 0;
                        if (flat.LengthSquared() < 1f) w.Target = NextTarget(map, rng, w.Bunched, centre);
                        // Aimed level, as a bot looks where it walks: a target's height would tip the body over.
                        c.MoveToPosition(w.Target with { Y = c.Transform.Position.Y });
                    }
                int gen0 = GC.CollectionCount(0);
                long before = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                server.Step(Dt);
                watch.Stop();
                frames.Add(new Frame(watch.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - before, GC.CollectionCount(0) - gen0));
                foreach (var c in clients) c.Step(Dt);
            }
            int copies = clients.Count == 0 ? 0 : clients[0].Objects.Count(o => o.IsAlive && o.Tag == "Player");
            int alive = walkers.Count(w => w.Character.IsAlive);
            Figures.Detail($"{(bunched ? "bunched" : "spread")}: {alive} contestants alive, {copies} copies on client1, " +
                              $"{network.InFlight} packets in flight, server sent {server.Net.TotalBytesSent / 1024} KiB");
            return frames;
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
            server.Dispose();
        }
    }

    private static World MakeWorld(string name, int seed, MemoryNetwork network)
    {
        var w = new World(name, seed);
        w.Log.Received += (level, text) =>
        {
            if (level >= LogLevel.Warning) Figures.Detail($"[{name}] {level}: {text}");
        };
        var net = w.Net;
        net.TransportFactory = () => network.CreateTransport(net.ConnectionKey);
        using (w.Enter()) GameContent.Install(w);
        return w;
    }

    private static void StepAll(World server, List<World> clients, int maxFrames, Func<bool> until)
    {
        for (int i = 0; i < maxFrames && !until(); i++)
        {
            server.Step(Dt);
            foreach (var c in clients) c.Step(Dt);
        }
        if (!until()) throw new InvalidOperationException("the clients did not get ready");
    }

    private static Vector3 Around(Vector3 centre, float radius, Random rng)
    {
        float a = rng.NextSingle() * MathF.Tau, r = MathF.Sqrt(rng.NextSingle()) * radius;
        return centre + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
    }

    private static Vector3 OnLand(IslandMap map, Random rng)
    {
        for (int tries = 0; ; tries++)
        {
            var p = new Vector3((rng.NextSingle() - 0.5f) * map.Size * 0.8f, 0, (rng.NextSingle() - 0.5f) * map.Size * 0.8f);
            if (map.HeightAt(p.X, p.Z) > 1f || tries > 50) return p;
        }
    }

    private static Vector3 NextTarget(IslandMap map, Random rng, bool bunched, Vector3 centre) =>
        bunched ? Around(centre, 8f, rng) : OnLand(map, rng);

    private static int ArgInt(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }

    private static void Print(string label, List<Frame> frames)
    {
        if (frames.Count == 0) return;
        var times = Samples.Of(frames.Select(f => f.Ms).ToList());
        Figures.Report($"{label}, server frame p99", times.P99, "ms", Goal.AtMost(GoalP99Ms));
        Figures.Detail($"  frame ms: {times}; {Figures.Format(frames.Average(f => f.Bytes) / 1024)} KiB allocated per frame, " +
                       $"{frames.Sum(f => f.Collections)} gen-0 collections");
    }
}
