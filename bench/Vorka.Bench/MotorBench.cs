using System.Diagnostics;
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Physics;
using Vorka.Game;
using Vorka.Game.Content.Island;

/// <summary>
/// Characters with motors walking the generated island: whole frames (motor steps, capsule moves and the
/// physics step) timed headless, then ray casts against the same island.
/// </summary>
internal static class MotorBench
{
    private const int Characters = 100;
    private const int Frames = 1500;
    private const float Dt = 1f / 50f;

    public static void Run()
    {
        var map = IslandGenerator.Generate();
        using var world = new World("motor-bench", seed: 7);
        var terrainObject = world.CreateObject("island");
        terrainObject.Transform.Position = new Vector3(-map.Size / 2, 0, -map.Size / 2);
        var terrain = terrainObject.Add<TerrainCollider>();
        terrain.Field = new HeightField(map.Resolution, map.Resolution, map.CellSize, map.Heights);
        int blocks = 0;
        foreach (var building in map.Buildings)
        foreach (var block in building.Blocks)
        {
            var o = world.CreateObject("block");
            o.Transform.Position = block.Center;
            o.Add<BoxCollider>().Size = block.Size;
            blocks++;
        }

        var rng = new Random(7);
        var motors = new List<CharacterMotor>();
        var spawns = map.SpawnPoints.Count > 0 ? map.SpawnPoints : new[] { Vector3.Zero };
        for (int i = 0; i < Characters; i++)
        {
            var at = spawns[i % spawns.Count] + new Vector3(rng.NextSingle() * 6 - 3, 0, rng.NextSingle() * 6 - 3);
            at.Y = (terrain.HeightAt(at.X, at.Z) ?? 0) + 0.5f;
            world.BeginBatch();
            var o = world.CreateObject("character");
            o.Transform.Position = at;
            var mover = o.Add<CapsuleMover>();
            mover.Height = 1.8f;
            mover.Radius = 0.3f;
            mover.Center = new Vector3(0, 0.9f, 0);
            mover.StepOffset = 0.4f;
            var motor = o.Add<CharacterMotor>();
            motor.maxForwardSpeed = motor.maxSidewaysSpeed = motor.maxBackwardsSpeed = 1;
            world.EndBatch();
            motors.Add(motor);
        }
        world.Step(Dt);

        var frameTimes = new double[Frames];
        var watch = new Stopwatch();
        long grounded = 0, jumps = 0;
        for (int f = 0; f < Frames; f++)
        {
            // Bots change their minds now and then: a new heading, sometimes a sprint or a jump.
            for (int i = 0; i < motors.Count; i++)
            {
                var m = motors[i];
                if ((f + i * 7) % 150 == 0)
                {
                    float a = rng.NextSingle() * MathF.Tau;
                    float speed = rng.NextSingle() < 0.3f ? 5f : 3f;
                    m.inputMoveDirection = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * speed;
                    m.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
                }
                m.inputJump = (f + i * 13) % 400 < 3;
                if (m.inputJump && m.grounded) jumps++;
            }
            watch.Restart();
            world.Step(Dt);
            watch.Stop();
            frameTimes[f] = watch.Elapsed.TotalMilliseconds;
            foreach (var m in motors) if (m.grounded) grounded++;
        }
        var warm = frameTimes.Skip(100).OrderBy(t => t).ToArray();
        double mean = warm.Average();
        double p95 = warm[(int)(warm.Length * 0.95)];
        Console.WriteLine($"island {map.Resolution}x{map.Resolution} over {map.Size} m with {blocks} building blocks, {Characters} characters with motors, {Frames} frames of {Dt * 1000:F0} ms");
        Console.WriteLine($"motors + physics: {mean:F3} ms/frame mean, {p95:F3} ms p95, {warm[^1]:F3} ms worst (target under 4 ms)");
        Console.WriteLine($"grounded {100.0 * grounded / ((long)Frames * Characters):F1}% of character frames, {jumps} jump presses");
        SmoothingCost(world, mean);

        PhysicsBench.RayBench(world, rng, "down onto the island", () =>
            (new Vector3(rng.NextSingle() * map.Size - map.Size / 2, 300, rng.NextSingle() * map.Size - map.Size / 2), -Vector3.UnitY, 1000f));
        PhysicsBench.RayBench(world, rng, "shots from characters (200 m)", () =>
        {
            var m = motors[rng.Next(motors.Count)];
            float a = rng.NextSingle() * MathF.Tau;
            var dir = Vector3.Normalize(new Vector3(MathF.Sin(a), rng.NextSingle() * 0.2f - 0.1f, MathF.Cos(a)));
            // From just outside the shooter's capsule, as a hit ray starts at the muzzle.
            return (m.Transform.Position + new Vector3(0, 1.5f, 0) + dir * 0.5f, dir, 200f);
        });
    }

    /// <summary>
    /// The same walk as a window draws it: what the physics step moved is noted during the step, and
    /// put at its drawn pose and back once a frame.
    /// </summary>
    private static void SmoothingCost(World world, double plainMean)
    {
        const int frames = 500;
        world.Interpolation.Enabled = true;
        var step = new double[frames];
        var draw = new double[frames];
        var watch = new Stopwatch();
        for (int f = 0; f < frames; f++)
        {
            // Display frames of 60 a second under 50 physics steps, so the drawn poses fall between steps.
            watch.Restart();
            world.Step(1f / 60f);
            watch.Stop();
            step[f] = watch.Elapsed.TotalMilliseconds;
            watch.Restart();
            using (world.Interpolation.PosesForDrawing()) { }
            watch.Stop();
            draw[f] = watch.Elapsed.TotalMilliseconds;
        }
        world.Interpolation.Enabled = false;
        double stepMean = step.Skip(50).Average(), drawMean = draw.Skip(50).Average();
        // Both as time per second of play: 60 frames a second with the noting, 50 physics frames without.
        Console.WriteLine($"drawn between physics steps: {stepMean * 60:F0} ms of each second of play (without: {plainMean * 50:F0} ms), " +
                          $"{drawMean * 1000:F1} us a frame to put {Characters} characters at their drawn poses and back");
    }
}
