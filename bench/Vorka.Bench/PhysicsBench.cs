/*
 * Loads the island, sets 100 capsule movers walking on it, and times their moves and the physics
 * step separately. Walk holds the frame loop for both the warm-up and the recorded runs, and the
 * walkers carry on from wherever the previous call left them. RayBench then times ray casts
 * against the same colliders, taking its rays from a callback, which lets MotorBench use it with
 * its own world.
 */
using System.Diagnostics;
using System.Numerics;
using Vorka.Bench;
using Vorka.Engine;
using Vorka.Engine.Physics;
using Vorka.Game.Content;
using Vorka.Game.Content.Island;

/// <summary>
/// The physics layer alone on the game's island (its terrain, house blocks, trees and rocks as the
/// level builds them): 100 capsule movers walking straight and falling under gravity, the physics
/// step, and ray casts of the kinds the game makes. No motors, rules or network: those are in the
/// server frame; this shows what the movement and queries under them cost.
/// </summary>
internal static class PhysicsBench
{
    private const int Walkers = 100;
    private const int Frames = 600;
    private const float Dt = 1f / 50f;
    /// <summary>
    /// Also the number of timed passes in RayBench, so changing it alters the ray figures of
    /// MotorBench too.
    /// </summary>
    private const int Runs = 3;

    public static void Run()
    {
        using var world = new World("physics-bench", seed: 42);
        using var _ = world.Enter();
        GameContent.Install(world);
        // What loading the island costs at start-up: making the map, then building the level from it.
        var build = Stopwatch.StartNew();
        var generated = IslandLevel.MapFor(world);
        double generateMs = build.Elapsed.TotalMilliseconds;
        var level = IslandLevel.Create(world, generated);
        double levelMs = build.Elapsed.TotalMilliseconds - generateMs;
        var map = level.Map;
        int colliders = world.Physics.Colliders.Count;
        var rng = new Random(42);

        var walkers = new List<(CapsuleMover Mover, Vector3 Heading)>();
        for (int i = 0; i < Walkers; i++)
        {
            var o = world.CreateObject("walker");
            var at = OnLand(map, rng);
            o.Transform.Position = at with { Y = map.HeightAt(at.X, at.Z) + 0.1f };
            var m = o.Add<CapsuleMover>();
            m.Height = 1.8f;
            m.Radius = 0.3f;
            // Half the height, which puts the capsule's lower end at the object's position.
            m.Center = new Vector3(0, 0.9f, 0);
            m.StepOffset = 0.4f;
            float a = rng.NextSingle() * MathF.Tau;
            walkers.Add((m, new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 5f));
        }
        world.Step(Dt);

        Figures.Heading("physics", "capsule moves, the physics step and ray casts, without motors, rules or network",
            $"the island ({map.Resolution}x{map.Resolution} samples over {Figures.Format(map.Size)} m, {colliders:N0} colliders: terrain, building blocks, trees, rocks), " +
            $"{Walkers} movers at 5 m/s turning back at the shore, {Frames} frames of {Figures.Format(Dt * 1000)} ms per run, {Runs} runs after a 2 s warm-up");
        Console.WriteLine($"   island load (cold): map generated in {generateMs:F0} ms ({map.Towns.Count} towns, {map.Buildings.Count} buildings, " +
                          $"{map.Roads.Count(r => r.Kind == RoadKind.Road)} roads, {map.LootPoints.Count} loot points), level built in {levelMs:F0} ms");

        // Downward speed of each walker in m/s, under the same index as walkers; it lives outside
        // Walk so that a fall continues from one call to the next.
        var fall = new float[Walkers];
        // These add up over all the recorded runs: 3 runs of 600 frames with 100 walkers make
        // 180,000 moves.
        long grounded = 0, moves = 0;
        var moverFrames = new List<double>();
        var stepFrames = new List<double>();
        // With record false the walkers still move, but no times or counts are kept.
        void Walk(int count, bool record)
        {
            var watch = new Stopwatch();
            for (int f = 0; f < count; f++)
            {
                watch.Restart();
                for (int i = 0; i < walkers.Count; i++)
                {
                    var (m, heading) = walkers[i];
                    // Turned back at the shore: the figure is for walking on the island, not its sea floor.
                    var at = m.Transform.Position;
                    // The island is centred on the origin, so a positive dot product means walking
                    // outward. Without that test a walker still on low ground after turning would
                    // turn again in the next frame and never get away. The new heading is stored
                    // in the list and also used for this frame's step.
                    if (map.HeightAt(at.X, at.Z) < IslandMap.SeaLevel + 0.5f && Vector3.Dot(heading, at) > 0)
                        walkers[i] = (m, heading = -heading);
                    var step = heading * Dt;
                    // Each airborne frame adds 10 * 0.02 = 0.2 m/s, so the third one falls at 0.6
                    // m/s and drops 0.012 m.
                    fall[i] = m.IsGrounded ? 0 : fall[i] + 10f * Dt;
                    // On the ground the step is pressed down by the larger of the step offset and
                    // the stride, here 0.4 m against 0.1 m, so that walking downhill or off a low
                    // edge keeps contact. IsGrounded is still the state from before this move.
                    step.Y -= m.IsGrounded ? Math.Max(m.StepOffset, step.Length()) : fall[i] * Dt;
                    m.Move(step);
                    if (!record) continue;
                    moves++;
                    if (m.IsGrounded) grounded++;
                }
                // Read before the restart, so the physics step stays out of it; it does include
                // the shore test and the counting around the moves.
                double moving = watch.Elapsed.TotalMilliseconds;
                watch.Restart();
                world.Physics.PhysicsStep(Dt);
                if (!record) continue;
                moverFrames.Add(moving);
                stepFrames.Add(watch.Elapsed.TotalMilliseconds);
            }
        }

        Figures.WarmUp(() => Walk(50, record: false), TimeSpan.FromSeconds(2));
        var movesMean = new List<double>();
        var movesP99 = new List<double>();
        var stepMean = new List<double>();
        for (int r = 0; r < Runs; r++)
        {
            // Emptied for each run, so every run gives its own mean and p99 and the spread is
            // between runs.
            moverFrames.Clear();
            stepFrames.Clear();
            Walk(Frames, record: true);
            var s = Samples.Of(moverFrames);
            movesMean.Add(s.Mean);
            movesP99.Add(s.P99);
            stepMean.Add(Samples.Of(stepFrames).Mean);
        }
        const string share = "the movement under the server frame, whose goal is p99 <= 4 ms in all";
        Figures.Note($"{Walkers} moves per frame, mean", Spread.Of(movesMean), "ms", share);
        Figures.Note($"{Walkers} moves per frame, p99", Spread.Of(movesP99), "ms", share);
        Figures.Note("physics step per frame, mean", Spread.Of(stepMean), "ms", "bodies and triggers; small beside the moves");
        // The lower bound of 1 avoids dividing by zero when nothing was recorded.
        Figures.Detail($"grounded in {100.0 * grounded / Math.Max(1, moves):F1}% of moves");

        RayBench(world, rng, "straight down onto the island", () =>
            (new Vector3(rng.NextSingle() * map.Size - map.Size / 2, 300, rng.NextSingle() * map.Size - map.Size / 2), -Vector3.UnitY, 1000f));
        RayBench(world, rng, "shots (200 m, shallow, from head height)", () =>
        {
            var p = OnLand(map, rng);
            p.Y = map.HeightAt(p.X, p.Z) + 1.6f;
            float a = rng.NextSingle() * MathF.Tau;
            // Falling 0.05 m per metre from 1.6 m up, a shot over flat ground lands after about 32
            // m; slopes and buildings change that.
            return (p, Vector3.Normalize(new Vector3(MathF.Cos(a), -0.05f, MathF.Sin(a))), 200f);
        });
        // From the shore at a hill's height, falling gently: long rays that cross most of the island.
        float hills = map.Heights.Max() * 0.8f;
        RayBench(world, rng, "across the island (1.5 km, low)", () =>
        {
            var p = new Vector3(-map.Size / 2, hills, rng.NextSingle() * map.Size - map.Size / 2);
            // The ray drops by its starting height over one map width, so going straight across it
            // would reach height 0 at the far edge. The sideways part turns it up to about 27
            // degrees either way.
            return (p, Vector3.Normalize(new Vector3(1, -hills / map.Size, rng.NextSingle() - 0.5f)), 1500f);
        });
    }

    /// <summary>
    /// Ray casts made by <paramref name="next"/> against the world: warmed up, then 100,000 timed,
    /// three times; prints the rate with its spread.
    /// </summary>
    public static void RayBench(World world, Random rng, string name, Func<(Vector3, Vector3, float)> next)
    {
        const int n = 100_000;
        // All rays are drawn beforehand, so the cost of the callback and its random numbers stays
        // out of the timing.
        var rays = new (Vector3 o, Vector3 d, float len)[n];
        for (int i = 0; i < n; i++) rays[i] = next();
        int hits = 0;
        double Cast(int count)
        {
            // Reset on each call, so the warm-up's 5,000 casts don't count and the percentage
            // below rests on one full pass of n rays.
            hits = 0;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < count; i++)
                if (world.Physics.Raycast(rays[i].o, rays[i].d, out _, rays[i].len)) hits++;
            return count / sw.Elapsed.TotalSeconds;
        }
        Figures.WarmUp(() => Cast(5_000), TimeSpan.FromSeconds(0.5));
        var rate = Figures.Repeat(Runs, () => Cast(n));
        Figures.Note($"ray casts, {name}", rate, "per s", $"{100.0 * hits / n:F0}% hit; what shots and ground probes cost");
    }

    /// <summary>
    /// Draws points in the inner 90% of the map, within 450 m of the centre on each axis for a
    /// 1,000 m map, until one lies more than half a metre above the sea. After about a thousand
    /// misses it returns the next point whatever its height, so the loop ends even on a map without
    /// land. Y is left at 0 for the caller to set.
    /// </summary>
    private static Vector3 OnLand(IslandMap map, Random rng)
    {
        for (int tries = 0; ; tries++)
        {
            var p = new Vector3(rng.NextSingle() * map.Size * 0.9f - map.Size * 0.45f, 0, rng.NextSingle() * map.Size * 0.9f - map.Size * 0.45f);
            if (map.HeightAt(p.X, p.Z) > IslandMap.SeaLevel + 0.5f || tries > 1000) return p;
        }
    }
}
