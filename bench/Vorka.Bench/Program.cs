using System.Diagnostics;
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Physics;

// Prints figures for the engine's hot paths. Usage: Vorka.Bench [physics|rules|motors|network|settings|window|server]
var which = args.Length > 0 ? args[0] : "physics";
switch (which)
{
    case "physics":
        PhysicsBench.Run();
        break;
    case "rules":
        RulesBench.Run();
        break;
    case "motors":
        MotorBench.Run();
        break;
    case "network":
        NetworkBench.Run();
        break;
    case "settings":
        SettingsBench.Run();
        break;
    case "window":
        return WindowBench.Run(args);
    case "server":
        ServerBench.Run(args[1..]);
        break;
    default:
        Console.Error.WriteLine($"unknown benchmark '{which}' (known: physics, rules, motors, network, settings, window, server)");
        return 2;
}
return 0;

internal static class PhysicsBench
{
    private const int Samples = 513;
    private const float Size = 1000f;
    private const int Walkers = 100;
    private const int Frames = 600;
    private const float Dt = 1f / 50f;

    public static void Run()
    {
        using var world = new World("bench", seed: 42);
        var rng = new Random(42);
        var terrain = BuildIsland(world, rng);
        for (int i = 0; i < 200; i++)
        {
            var o = world.CreateObject("crate");
            float x = rng.NextSingle() * 900 + 50, z = rng.NextSingle() * 900 + 50;
            o.Transform.Position = new Vector3(x, terrain.HeightAt(x, z)!.Value + 1f, z);
            o.Add<BoxCollider>().Size = new Vector3(2, 2, 2);
        }

        var walkers = new List<(CapsuleMover Mover, Vector3 Heading)>();
        for (int i = 0; i < Walkers; i++)
        {
            var o = world.CreateObject("walker");
            float x = rng.NextSingle() * 800 + 100, z = rng.NextSingle() * 800 + 100;
            o.Transform.Position = new Vector3(x, terrain.HeightAt(x, z)!.Value + 0.1f, z);
            var m = o.Add<CapsuleMover>();
            m.Height = 1.8f;
            m.Radius = 0.3f;
            m.Center = new Vector3(0, 0.9f, 0);
            m.StepOffset = 0.4f;
            float a = rng.NextSingle() * MathF.Tau;
            walkers.Add((m, new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 5f));
        }
        world.Step(Dt);

        var fall = new float[Walkers];
        var watch = new Stopwatch();
        var physicsWatch = new Stopwatch();
        long grounded = 0;
        for (int f = 0; f < Frames; f++)
        {
            watch.Start();
            for (int i = 0; i < walkers.Count; i++)
            {
                var (m, heading) = walkers[i];
                var step = heading * Dt;
                fall[i] = m.IsGrounded ? 0 : fall[i] + 10f * Dt;
                step.Y -= m.IsGrounded ? Math.Max(m.StepOffset, step.Length()) : fall[i] * Dt;
                m.Move(step);
                if (m.IsGrounded) grounded++;
            }
            watch.Stop();
            physicsWatch.Start();
            world.Physics.PhysicsStep(Dt);
            physicsWatch.Stop();
        }
        double moverMs = watch.Elapsed.TotalMilliseconds / Frames;
        double physMs = physicsWatch.Elapsed.TotalMilliseconds / Frames;
        Console.WriteLine($"terrain {Samples}x{Samples} over {Size} m, {Walkers} movers, {Frames} frames");
        Console.WriteLine($"mover moves:   {moverMs:F3} ms/frame ({moverMs * 1000 / Walkers:F1} us per move), grounded {100.0 * grounded / (Frames * Walkers):F1}%");
        Console.WriteLine($"physics step:  {physMs:F3} ms/frame");
        Console.WriteLine($"total:         {moverMs + physMs:F3} ms/frame");

        RayBench(world, rng, "down onto terrain", () =>
        {
            var p = new Vector3(rng.NextSingle() * Size, 300, rng.NextSingle() * Size);
            return (p, -Vector3.UnitY, 1000f);
        });
        RayBench(world, rng, "shots (200 m, shallow)", () =>
        {
            var p = new Vector3(rng.NextSingle() * 800 + 100, 0, rng.NextSingle() * 800 + 100);
            p.Y = terrain.HeightAt(p.X, p.Z)!.Value + 1.6f;
            float a = rng.NextSingle() * MathF.Tau;
            return (p, Vector3.Normalize(new Vector3(MathF.Cos(a), -0.05f, MathF.Sin(a))), 200f);
        });
        RayBench(world, rng, "across the island (1 km)", () =>
        {
            var p = new Vector3(0, 60, rng.NextSingle() * Size);
            return (p, Vector3.Normalize(new Vector3(1, -0.02f, rng.NextSingle() - 0.5f)), 1500f);
        });
    }

    /// <summary>Times 100,000 ray casts made by <paramref name="next"/> against the world.</summary>
    public static void RayBench(World world, Random rng, string name, Func<(Vector3, Vector3, float)> next)
    {
        const int n = 100_000;
        var rays = new (Vector3 o, Vector3 d, float len)[n];
        for (int i = 0; i < n; i++) rays[i] = next();
        int hits = 0;
        var sw = Stopwatch.StartNew();
        foreach (var (o, d, len) in rays)
            if (world.Physics.Raycast(o, d, out _, len)) hits++;
        sw.Stop();
        Console.WriteLine($"ray casts, {name}: {n / sw.Elapsed.TotalSeconds:N0} per second ({100.0 * hits / n:F0}% hit)");
    }

    private static TerrainCollider BuildIsland(World world, Random rng)
    {
        float cell = Size / (Samples - 1);
        var heights = new float[Samples * Samples];
        var bumps = Enumerable.Range(0, 60).Select(_ => (x: rng.NextSingle() * Size, z: rng.NextSingle() * Size,
            r: 30 + rng.NextSingle() * 120, h: 5 + rng.NextSingle() * 35)).ToArray();
        for (int z = 0; z < Samples; z++)
        for (int x = 0; x < Samples; x++)
        {
            float wx = x * cell, wz = z * cell, h = 2f;
            foreach (var b in bumps)
            {
                float d2 = ((wx - b.x) * (wx - b.x) + (wz - b.z) * (wz - b.z)) / (b.r * b.r);
                h += b.h * MathF.Exp(-d2);
            }
            h += MathF.Sin(wx * 0.05f) * MathF.Cos(wz * 0.04f) * 1.5f;
            heights[z * Samples + x] = h;
        }
        var o = world.CreateObject("island");
        var t = o.Add<TerrainCollider>();
        t.Field = new HeightField(Samples, Samples, cell, heights);
        return t;
    }
}
