using System.Diagnostics;
using System.Numerics;
using Vorka.Bench;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;
using Vorka.Game;
using Vorka.Game.Content;
using Vorka.Game.Content.Island;
using Vorka.Game.Content.Items;

/// <summary>
/// What shooting costs the dedicated server: 100 characters on the island, owned by a client over the
/// in-memory network with a 100 ms round trip, each firing a rifle ten times a second at a neighbour.
/// Every shot goes the real way: the client's shot command, the server's checks against its record
/// (held, in hand, loaded, rate, origin), the rewind of the hit zones by the shooter's lag, the rays,
/// the damage and the relay to the clients. The same frames are timed once with the shooters holding
/// fire; the difference is the combat's cost.
///   taskset -c 0 dotnet bench/Vorka.Bench/bin/Release/net10.0/Vorka.Bench.dll combat
/// </summary>
internal static class CombatBench
{
    private const int Shooters = 100;
    private const float Dt = 1f / 60f;
    private const int ShotsPerSecond = 10;
    private const double GoalMs = 1.0;

    public static void Run(string[] args)
    {
        int seconds = args.Length > 0 && int.TryParse(args[0], out int s) ? s : 20;
        Figures.Heading("combat", "the server's cost of shots: checks, lag-compensated rays, damage, relay",
            $"the island, {Shooters} characters 4 m apart owned by one client, {ShotsPerSecond} rifle shots a second each, " +
            $"100 ms round trip, frames of {Figures.Format(Dt * 1000)} ms, {seconds} s");
        // One match alternates seconds of firing with seconds of holding fire, so both are timed on the
        // same world and a machine that slows or speeds up meanwhile weighs on both alike.
        var (idle, firing, shots) = Match(seconds);
        var a = Samples.Of(idle);
        var b = Samples.Of(firing);
        double perFrame = b.Mean - a.Mean;
        double shotsPerFrame = shots / (double)firing.Count;
        Figures.Report("combat cost per frame (mean, firing - holding fire)", perFrame, "ms", Goal.AtMost(GoalMs));
        Figures.Detail($"  p99 frame: {Figures.Format(b.P99)} ms firing, {Figures.Format(a.P99)} ms holding fire (difference {Figures.Format(b.P99 - a.P99)} ms)");
        Figures.Detail($"  per shot: {Figures.Format(shotsPerFrame > 0 ? perFrame * 1000 / shotsPerFrame : 0)} µs mean, " +
                       $"{Figures.Format(shotsPerFrame > 0 ? (b.P99 - a.P99) * 1000 / shotsPerFrame : 0)} µs at p99; {Figures.Format(shotsPerFrame)} shots sent a frame while firing");
        Figures.Detail($"  frame ms firing: {b}");
        Figures.Detail($"  frame ms holding fire: {a}");
    }

    private static (List<double> Idle, List<double> Firing, int Shots) Match(int seconds)
    {
        var network = new MemoryNetwork(1) { LatencyFrames = 3 };
        var server = MakeWorld("server", 7, network);
        var client = MakeWorld("client", 100, network);
        try
        {
            using (server.Enter())
                if (!server.Net.StartServer("127.0.0.1", 0, IslandLevel.SceneName)) throw new InvalidOperationException("server did not start");
            for (int i = 0; i < 5; i++) server.Step(Dt);
            using (client.Enter())
                if (!client.Net.StartClient("127.0.0.1", server.Net.ServerPort)) throw new InvalidOperationException("client did not start");
            Both(server, client, 600, () => server.Net.Connections.Values.Any(c => c.IsReady && !c.IsLocal));
            int connection = server.Net.Connections.First(p => !p.Value.IsLocal).Key;

            var map = IslandLevel.MapFor(server);
            var centre = map.SpawnPoints.Count > 0 ? map.SpawnPoints[0] : Vector3.Zero;
            var mine = new List<(CharacterSystem Server, uint NetId)>();
            int rifle;
            using (server.Enter())
            {
                rifle = Vorka.Game.Vorka.itemManager!.GetItemDataByName(ItemCatalogue.Rifle)!.ItemIndex;
                var human = server.Templates.Get(CharacterParts.HumanTemplate);
                for (int i = 0; i < Shooters; i++)
                {
                    var at = centre + new Vector3(i % 10 * 4f, 0, i / 10 * 4f);
                    at.Y = map.HeightAt(at.X, at.Z) + 0.05f;
                    var c = server.Net.Spawn(human, at, Quaternion.Identity, connection)!.Get<CharacterSystem>()!;
                    c.UserName = "Shooter" + i;
                    mine.Add((c, c.Get<NetIdentity>()?.NetId ?? c.Owner.GetInParent<NetIdentity>()!.NetId));
                }
            }
            // Settle: the copies reach the client and the round trip is measured.
            Both(server, client, 600, () => mine.All(m => client.Net.FindIdentity(m.NetId) != null));
            for (int i = 0; i < 120; i++) { server.Step(Dt); client.Step(Dt); }
            using (server.Enter())
                foreach (var (c, _) in mine) c.Get<CharacterInventory>()!.ServerGive(Vorka.Game.Vorka.itemManager!.GetItem(rifle)!, 1, -1);
            for (int i = 0; i < 60; i++) { server.Step(Dt); client.Step(Dt); }
            var copies = mine.Select(m => client.Net.FindIdentity(m.NetId)!.Owner.Get<CharacterSystem>()!).ToArray();
            // Each owner takes its rifle in hand, as the player does; the server's record follows.
            using (client.Enter())
                foreach (var c in copies)
                {
                    var inv = c.Get<CharacterInventory>()!;
                    if (inv.GetItemCollectorByItemIndex(rifle) is { } entry) inv.ToggleUseEquipped(entry);
                }
            using (server.Enter())
                foreach (var (c, _) in mine)
                {
                    var inv = c.Get<CharacterInventory>()!;
                    if (c.HandItemIndex() != rifle && inv.GetItemCollectorByItemIndex(rifle) is { } entry) inv.ToggleUseEquipped(entry);
                }
            for (int i = 0; i < 120 && !mine.All(m => m.Server.HandItemIndex() == rifle); i++) { server.Step(Dt); client.Step(Dt); }
            using (server.Enter())
                if (!mine.All(m => m.Server.HandItemIndex() == rifle))
                    Figures.Detail($"  only {mine.Count(m => m.Server.HandItemIndex() == rifle)} of {mine.Count} rifles in hand on the server, " +
                               $"{mine.Count(m => m.Server.Get<CharacterInventory>()!.GetItemCollectorByItemIndex(rifle) != null)} held");

            var idle = new List<double>(seconds * 60);
            var firing = new List<double>(seconds * 60);
            int shots = 0, hurt = 0;
            var watch = new Stopwatch();
            int shotEvery = 60 / ShotsPerSecond;
            // A warm-up second of each first: the shot path's code is compiled to its final tier.
            int frameCount = (seconds + 2) * 60;
            for (int f = 0; f < frameCount; f++)
            {
                using (server.Enter())
                    foreach (var (c, _) in mine)
                    {
                        // Magazines and hit points kept up between frames, untimed: the figure is of shots, not of deaths.
                        var entry = c.Get<CharacterInventory>()!.Items.FirstOrDefault(e => e.ItemIndex == rifle);
                        if (entry != null) entry.NumTag = 30;
                        if (c.Get<DamageManager>() is { } dm)
                        {
                            if (dm.HP < dm.HPmax && f >= 120) hurt++;
                            dm.HP = dm.HPmax;
                        }
                    }
                int block = f / 60;
                bool fire = block % 2 == 0;
                if (fire)
                    using (client.Enter())
                        for (int i = f % shotEvery; i < copies.Length; i += shotEvery)
                        {
                            var shooter = copies[i];
                            var target = copies[(i + 1) % copies.Length];
                            var origin = shooter.Transform.Position + shooter.DamageOffset;
                            var aim = target.Transform.Position + target.DamageOffset - origin;
                            shooter.DoDamageByItemIndex(origin, Vector3.Normalize(aim), rifle, (byte)(f + i));
                            if (block >= 2) shots++;
                        }
                watch.Restart();
                server.Step(Dt);
                watch.Stop();
                if (block >= 2) (fire ? firing : idle).Add(watch.Elapsed.TotalMilliseconds);
                client.Step(Dt);
            }
            using (server.Enter())
            {
                // Where a shot's time goes: the world's colliders along the ray, and the hit zones rewound.
                var hits = new List<RayHit>();
                var zoneHits = new List<HitZones.ZoneHit>();
                var a = mine[0].Server;
                var b = mine[1].Server;
                var o = a.Transform.Position + a.DamageOffset;
                var d = Vector3.Normalize(b.Transform.Position + b.DamageOffset - o);
                var t = Stopwatch.StartNew();
                for (int i = 0; i < 1000; i++) server.Physics.RaycastAll(o, d, hits, 150f);
                double world = t.Elapsed.TotalMilliseconds;
                t.Restart();
                for (int i = 0; i < 1000; i++) HitZones.Of(server).Raycast(o, d, 150f, zoneHits, 0.117f);
                Figures.Detail($"  one ray of 150 m: {Figures.Format(world)} µs through the world's colliders ({hits.Count} hits), " +
                               $"{Figures.Format(t.Elapsed.TotalMilliseconds)} µs through the rewound hit zones ({zoneHits.Count} hits)");
            }
            Figures.Detail($"  {shots} shots sent after the warm-up, {hurt} times a character was found hurt (hits that took hit points)");
            Figures.Detail($"  round trip {Figures.Format(server.Net.Connections[connection].RoundTrip * 1000)} ms, " +
                                     $"rewind {Figures.Format(mine[0].Server.LagCompensation(connection) * 1000)} ms");
            return (idle, firing, shots);
        }
        finally
        {
            client.Dispose();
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

    private static void Both(World server, World client, int maxFrames, Func<bool> until)
    {
        for (int i = 0; i < maxFrames && !until(); i++)
        {
            server.Step(Dt);
            client.Step(Dt);
        }
        if (!until()) throw new InvalidOperationException("the client did not get ready");
    }
}
