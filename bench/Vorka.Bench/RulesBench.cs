/*
 * Finds the cost of the match rules as the difference between two mean frame times. Match builds a
 * fresh hosted world, spawns the contestants, feeds it kills and times each world step. Its first
 * call plays until the battle ends, and the number of frames it returns sets the length of the
 * baseline and of the measured run, so the calls must keep that order. RegistryRewrite then times
 * the players table by itself in a separate world, once for score changes and once for reading its
 * text.
 */
using System.Diagnostics;
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Game;
using Vorka.Game.Content;
using Registry = Vorka.Game.Vorka;

/// <summary>
/// The server's frame with the battle-royale rules, the players table and the score keeper: 100
/// contestants on a 1 km island, the island's area steps, a kill between two random contestants every
/// six seconds from the second minute, at 30 frames a second of match time until one is left. The same world without the rules
/// object gives the baseline the rules' cost is read against.
/// </summary>
internal static class RulesBench
{
    private const int Contestants = 100;
    private const float Dt = 1f / 30f;

    private sealed class BenchContestant : CharacterSystem
    {
        public override void OnKilled(int killer, int me, string killtype)
        {
            // A kill is scored only while a gameplay object with a score manager is registered;
            // otherwise the method ends here.
            if (Registry.NetworkGameplay is not { scoreManager: { } scores } rules) return;
            if (NetID != -1 && World.Net.Connections.TryGetValue(OwnerConnectionId, out var conn)) rules.PlayerKilled(conn);
            scores.UpdateScore(LastHitByID, NetID, 1);
        }
    }

    public static void Run()
    {
        // The first run warms the code up and fixes the length of the match; the other two are measured.
        var (warm, _) = Match(withRules: true, frames: 0);
        // The warm-up count is at least 1, since a frame is stored before the end of the battle is
        // checked. That matters because 0 would ask Match to play until the battle ends.
        var (baseline, _) = Match(withRules: false, frames: warm.Count);
        var (withRules, stats) = Match(withRules: true, frames: warm.Count);
        Console.WriteLine($"rules bench: {Contestants} contestants, island area steps, {Dt * 1000:F1} ms frames, {withRules.Count} frames ({withRules.Count * Dt:F0} s of match)");
        Console.WriteLine($"  {stats}");
        Print("frame without rules", baseline);
        Print("frame with rules   ", withRules);
        double extra = Mean(withRules) - Mean(baseline);
        Console.WriteLine($"  rules' share of the frame: {extra * 1000:F1} us mean");

        RegistryRewrite();
    }

    private static (List<double> frames, string stats) Match(bool withRules, int frames)
    {
        using var world = new World("bench-rules", seed: 7);
        // Declared after the world, so it is disposed first: the world is left before it is torn
        // down.
        using var _ = world.Enter();
        GameContent.Install(world);
        var contestant = world.Templates.Register("BenchContestant", o =>
        {
            o.Tag = "Player";
            o.Add<NetIdentity>();
            var c = o.Add<BenchContestant>();
            c.DestroyOnDead = false;
        });
        if (!world.Net.StartHost("127.0.0.1", 0)) throw new InvalidOperationException("host did not start");
        BattleRoyaleGamePlay? rules = null;
        // Spawned ahead of the contestants, because each of them is entered in its players table
        // as it appears.
        if (withRules)
            rules = world.Net.Spawn(world.Templates.Get(MatchContent.BattleRoyaleTemplate), Vector3.Zero, Quaternion.Identity)!.Get<BattleRoyaleGamePlay>();
        var rng = new Random(11);
        var all = new List<CharacterSystem>();
        for (int i = 0; i < Contestants; i++)
        {
            // The square root spreads the contestants evenly over the disc's area: a draw of 0.25
            // gives 240 m, so about a quarter of them start within half the 480 m radius.
            float a = rng.NextSingle() * MathF.Tau, r = MathF.Sqrt(rng.NextSingle()) * 480f;
            var c = world.Net.Spawn(contestant, new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), Quaternion.Identity, NetworkSystem.LocalClientId)!
                .Get<CharacterSystem>()!;
            // Ids run from 1 to 100 and tie together the table entry, the killer named in the
            // damage and the score.
            c.NetID = 1 + i;
            rules?.playersManager!.UpdatePlayerInfo(c.NetID, 0, 0, "Player" + i, "", "", true);
            all.Add(c);
        }

        var times = new List<double>();
        var watch = new Stopwatch();
        double nextKill = 60;
        // With no fixed length the match stops when the battle ends, or after 108,000 frames, an
        // hour of match time.
        int limit = frames > 0 ? frames : 60 * 60 * 30;
        for (int f = 0; f < limit; f++)
        {
            if (world.Clock.TimeExact >= nextKill)
            {
                // Kills fall due at 60, 66, 72 s and so on. If nothing else killed anyone, the
                // 99th would come at 60 + 98 × 6 = 648 s.
                nextKill += 6;
                var alive = all.Where(c => c.IsAlive).ToList();
                if (alive.Count >= 2)
                {
                    var killer = alive[rng.Next(alive.Count)];
                    // Only the killer is drawn at random; the victim is the first living
                    // contestant in spawn order who is not the killer.
                    var victim = alive.First(c => c != killer);
                    victim.ApplyDamage(255, Vector3.UnitY, killer.NetID, 0);
                }
            }
            // The watch starts after the kill, so the search for a victim and the direct work of
            // ApplyDamage stay out of the frame time.
            watch.Restart();
            world.Step(Dt);
            watch.Stop();
            times.Add(watch.Elapsed.TotalMilliseconds);
            if (frames == 0 && rules is { IsBattleEnded: true }) break;
        }
        string stats = rules == null ? "" :
            $"ended {rules.IsBattleEnded}, area step {rules.currentArea}/{rules.DeadAreas.Length - 1}, alive {rules.PlayersAlive}, registry text {rules.PlayersData().Length} chars";
        return (times, stats);
    }

    private static string PlayersData(this BattleRoyaleGamePlay rules) => rules.playersManager?.PlayersData ?? "";

    private static void RegistryRewrite()
    {
        using var world = new World("bench-registry", seed: 1);
        using var _ = world.Enter();
        var registry = world.CreateObject("registry").Add<PlayersManager>();
        for (int i = 0; i < Contestants; i++) registry.UpdatePlayerInfo(i + 1, 0, 0, "Player" + i, "", "", true);
        const int changes = 20000;
        var watch = Stopwatch.StartNew();
        // Ids cycle through 1 to 100, so each player gets 200 of the 20,000 changes.
        for (int i = 0; i < changes; i++) registry.AddScore(1 + i % Contestants, 1, 0);
        watch.Stop();
        var read = Stopwatch.StartNew();
        var copy = world.CreateObject("copy").Add<PlayersManager>();
        for (int i = 0; i < 2000; i++) copy.ReadData(registry.PlayersData);
        read.Stop();
        Console.WriteLine($"  registry of {Contestants}: {watch.Elapsed.TotalMilliseconds * 1000 / changes:F1} us per score change (text rewritten), {read.Elapsed.TotalMilliseconds * 1000 / 2000:F1} us per text read");
    }

    private static double Mean(List<double> v) => v.Count == 0 ? 0 : v.Average();

    private static void Print(string label, List<double> v)
    {
        var sorted = v.OrderBy(x => x).ToArray();
        // Cuts q × n down to an index and holds it inside the array: with 1,000 frames, p50 is
        // index 500 and p99 index 990.
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        Console.WriteLine($"  {label}: mean {Mean(v) * 1000:F1} us, p50 {P(0.5) * 1000:F1} us, p99 {P(0.99) * 1000:F1} us, max {sorted[^1] * 1000:F1} us");
    }
}
