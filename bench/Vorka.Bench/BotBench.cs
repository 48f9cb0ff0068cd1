using System.Diagnostics;
using System.Numerics;
using Vorka.Bench;
using Vorka.Engine;
using Vorka.Engine.Navigation;
using Vorka.Engine.Physics;
using Vorka.Engine.Storage;
using Vorka.Game;
using Vorka.Game.Content;
using Registry = Vorka.Game.Vorka;

/// <summary>
/// A single-player battle royale on the island as the game plays it from the menu: the host's frame
/// with its own player and 99 bots landing, walking the island's grid, arming themselves, hunting and
/// shooting each other, and the animals they wake. Only the host world's step is timed.
///
/// Run it pinned to one core:
///   taskset -c 0 dotnet bench/Vorka.Bench/bin/Release/net10.0/Vorka.Bench.dll bots
/// Then the paths the bots ask for: wander legs from where bots stand to points of the first circle.
/// </summary>
internal static class BotBench
{
    private const float Dt = 1f / 60f;
    private const double GoalP99Ms = 4.0;

    public static void Run(string[] args)
    {
        int bots = ArgInt(args, "--bots", 99);
        int drop = ArgInt(args, "--drop", 20);
        int held = ArgInt(args, "--held", 30);
        int fight = ArgInt(args, "--fight", 30);
        Figures.Heading("bots", "the host's whole frame in a single-player battle royale (bots' brains, paths, motors, shots, rules, animals)",
            $"the island, {bots} bots and the player, frames of {Figures.Format(Dt * 1000)} ms, {Environment.ProcessorCount} core(s) seen by the runtime");
        if (Environment.ProcessorCount > 1) Figures.Detail("not pinned: run under 'taskset -c 0' for the one-core figures");

        string dir = Directory.CreateTempSubdirectory("vorka-botbench-").FullName;
        var world = new World("bots", 11);
        try
        {
            world.Log.Received += (level, text) => { if (level >= LogLevel.Warning) Figures.Detail($"{level}: {text}"); };
            SettingsStore.Open(world, Path.Combine(dir, "settings.db"));
            GameContent.Install(world);
            using (world.Enter()) world.Scenes.Load(GameContent.StartScene);
            StepUntil(world, () => world.Scenes.ActiveSceneName == GameContent.MainMenuScene, 600, "the menu");
            using (world.Enter())
            {
                Registry.gameManager!.BotNumber = bots;
                Registry.gameNetwork!.StartSinglePlayer(0);
            }
            BattleRoyaleGamePlay? Match() { using (world.Enter()) return Registry.NetworkGameplay as BattleRoyaleGamePlay; }
            StepUntil(world, () => Match() is { AIs.Length: > 0 }, 60 * 60, "the bots");
            var br = Match()!;
            Figures.Detail($"{br.AIs.Count(b => b != null)} bots spawned");

            // Hits are refused (as before a battle starts) until the fight to the death, so every bot
            // lives through the drop and the timed stretches have the whole field in them.
            using (world.Enter()) Registry.gameManager!.IsBattleStart = false;
            // The first frame a bot walks builds the island's grid; it is reported on its own.
            var first = Time(world, 1);
            Figures.Detail($"first frame with bots (builds the walkable grid): {Figures.Format(first[0].Ms)} ms");
            var crowd = LevelNavigation.Existing(world);
            var dropFrames = Time(world, (int)(drop / Dt));
            Print($"the drop: bots in the plane, falling and landing ({drop} s)", dropFrames, AliveBots(br));
            // Timed again once all of them stand on the ground.
            int waited = 0;
            for (; waited < 180 * 60 && !AllLanded(br); waited++) world.Step(Dt);
            Figures.Detail($"all bots on the ground {Figures.Format(drop + waited * Dt)} s after they appeared");

            long searches0 = crowd?.Searches ?? 0;
            var heldFrames = Time(world, (int)(held / Dt));
            Print($"all {bots} on the ground, armed and shooting, hits refused ({held} s)", heldFrames, AliveBots(br));
            long searches1 = crowd?.Searches ?? 0;

            using (world.Enter()) Registry.gameManager!.IsBattleStart = true;
            var fightFrames = Time(world, (int)(fight / Dt));
            Print($"fighting to the death ({fight} s)", fightFrames, AliveBots(br));
            Figures.Detail($"paths the bots asked for: {Figures.Format((searches1 - searches0) / (double)held)} a second while shooting");

            if (crowd != null) PathRate(world, crowd, br);
        }
        finally
        {
            using (world.Enter()) Registry.gameNetwork?.LeaveMatch();
            world.Dispose();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static bool AllLanded(BattleRoyaleGamePlay br) =>
        br.AIs.All(b => b is not { IsAlive: true } || b.Get<CharacterSystem>() is not { IsAlive: true } c
                        || (c.MovementIndex < 3 && c.Owner.Parent == null));

    private static int AliveBots(BattleRoyaleGamePlay br) => br.AIs.Count(b => b is { IsAlive: true } && b.Get<CharacterSystem>() is { IsAlive: true });

    // Wander legs as the bots walk them: from where a bot stands to a point on the ground 20 to 100 m
    // off, on the crowd's own query (it gives up on the unreachable early).
    private static void PathRate(World world, NavCrowd crowd, BattleRoyaleGamePlay br)
    {
        var from = br.AIs.Where(b => b is { IsAlive: true }).Select(b => b!.Transform.Position).ToList();
        using var _ = world.Enter();
        if (from.Count == 0) return;
        var rng = new Random(5);
        var legs = new List<(Vector3, Vector3)>();
        for (int i = 0; i < 300; i++)
        {
            var a = from[i % from.Count];
            float angle = rng.NextSingle() * MathF.Tau, far = 20f + rng.NextSingle() * 80f;
            var b = a + new Vector3(MathF.Cos(angle) * far, 0, MathF.Sin(angle) * far);
            if (world.Physics.Raycast(b + new Vector3(0, 200f, 0), -Vector3.UnitY, out var hit, 600f)) b = hit.Point;
            legs.Add((a, b));
        }
        var corners = new List<Vector3>();
        int reached = 0;
        Figures.WarmUp(() => { foreach (var (a, b) in legs) crowd.Query.FindPath(a, b, corners); }, TimeSpan.FromMilliseconds(300));
        var runs = Figures.Repeat(3, () =>
        {
            reached = 0;
            double ms = Figures.Milliseconds(() => { foreach (var (a, b) in legs) if (crowd.Query.FindPath(a, b, corners)) reached++; });
            return ms * 1000 / legs.Count;
        });
        Figures.Report("wander leg path", runs, "us", Goal.AtMost(1000));
        Figures.Detail($"{reached} of {legs.Count} reached; {Figures.Format(1e6 / runs.Median)} paths a second");
    }

    private readonly record struct Frame(double Ms, long Bytes, int Collections);

    private static List<Frame> Time(World world, int frames)
    {
        var list = new List<Frame>(frames);
        var watch = new Stopwatch();
        for (int f = 0; f < frames; f++)
        {
            int gen0 = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            world.Step(Dt);
            watch.Stop();
            list.Add(new Frame(watch.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - before, GC.CollectionCount(0) - gen0));
        }
        return list;
    }

    private static void StepUntil(World world, Func<bool> until, int maxFrames, string what)
    {
        for (int i = 0; i < maxFrames && !until(); i++) world.Step(Dt);
        if (!until()) throw new InvalidOperationException($"no {what} after {maxFrames} frames");
    }

    private static int ArgInt(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }

    private static void Print(string label, List<Frame> frames, int alive)
    {
        if (frames.Count == 0) return;
        var times = Samples.Of(frames.Select(f => f.Ms).ToList());
        Figures.Report($"{label}, host frame p99", times.P99, "ms", Goal.AtMost(GoalP99Ms));
        Figures.Detail($"  slowest: " + string.Join(", ", frames.Select(f => f.Ms).OrderDescending().Take(5).Select(Figures.Format)) + " ms");
        Figures.Detail($"  frame ms: {times}; {Figures.Format(frames.Average(f => f.Bytes) / 1024)} KiB allocated per frame, " +
                       $"{frames.Sum(f => f.Collections)} gen-0 collections; {alive} bots alive at the end");
    }
}
