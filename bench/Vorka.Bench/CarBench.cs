/*
 * Prices driven cars against parked ones by timing the step of one headless world in two passes.
 * Run builds the island from terrain and box colliders, places up to 20 cars on clear spots and
 * lets them settle. It then calls Time for the parked cars and, once drivers are seated, again for
 * the driven ones. The order matters: both passes share the same cars, and driving moves them from
 * their spots. The reported cost is the difference of the two means.
 */
using System.Diagnostics;
using System.Numerics;
using Vorka.Bench;
using Vorka.Engine;
using Vorka.Engine.Physics;
using Vorka.Game;
using Vorka.Game.Content;
using Vorka.Game.Content.Island;
using Vorka.Game.Content.Vehicles;

/// <summary>
/// The server's physics cost of cars on the generated island: 20 cars parked by the roads as a match
/// parks them, each with a driver at the wheel weaving along at full throttle, timed headless frame by
/// frame against the same island with the cars left parked (asleep).
/// </summary>
internal static class CarBench
{
    private const int Cars = 20;
    /// <summary>
    /// Simulates 30 s at 50 frames a second; Time leaves the first 100 frames out, so each pass
    /// yields 1,400 samples.
    /// </summary>
    private const int Frames = 1500;
    private const float Dt = 1f / 50f;
    private const double GoalMs = 1.0;

    public static void Run()
    {
        var map = IslandGenerator.Generate();
        using var world = new World("car-bench", seed: 7);
        using var scope = world.Enter();
        var terrainObject = world.CreateObject("island");
        terrainObject.Transform.Position = new Vector3(-map.Size / 2, 0, -map.Size / 2);
        var terrain = terrainObject.Add<TerrainCollider>();
        terrain.Field = new HeightField(map.Resolution, map.Resolution, map.CellSize, map.Heights);
        foreach (var building in map.Buildings)
        foreach (var block in building.Blocks)
        {
            var o = world.CreateObject("block");
            o.Transform.Position = block.Center;
            o.Add<BoxCollider>().Size = block.Size;
        }
        EffectContent.Install(world);
        CarContent.Install(world);

        var cars = new List<Car>();
        // Spots on the roads between towns, so the cars drive rather than push against the first wall.
        var walls = map.Buildings.SelectMany(b => b.Blocks).Select(b => b.Center).ToArray();
        // Asks for up to 600 candidates because the wall check below can reject many; the loop
        // stops at 20 accepted. If fewer pass, the run goes on with those, so later code counts by
        // cars.Count.
        foreach (var (template, at, yaw) in CarContent.Parking(map, Cars * 30, seed: 7))
        {
            if (cars.Count == Cars) break;
            // Compares squared distances (400 for 20 m), measured to a block's centre and not its
            // face, height included.
            if (walls.Any(w => Vector3.DistanceSquared(w, at) < 20f * 20f)) continue;
            float ground = terrain.HeightAt(at.X, at.Z) ?? at.Y;
            var car = world.Create(world.Templates.Get(template), new Vector3(at.X, ground + 1.2f, at.Z), MathUtil.FromEulerDegrees(0, yaw, 0)).Get<Car>()!;
            cars.Add(car);
        }
        // Let them settle on their springs and fall asleep, as parked cars do.
        for (int i = 0; i < 250; i++) world.Step(Dt);

        // The baseline must be taken before anyone is seated; the 250 steps above gave the cars 5
        // s to settle.
        var parked = Time(world, cars, drive: false);
        var drivers = new List<CharacterDriver>();
        for (int i = 0; i < cars.Count; i++)
        {
            var o = world.CreateObject("driver " + i);
            o.Tag = CharacterRegistry.ContestantTag;
            var c = o.Add<CharacterSystem>();
            c.UserID = "driver" + i;
            var d = o.Add<CharacterDriver>();
            cars[i].GetInTheVehicle(d, 0);
            drivers.Add(d);
        }
        world.Step(Dt);
        var odometer = new double[cars.Count];
        var driven = Time(world, cars, drive: true, odometer);
        double covered = odometer.Average();
        double top = cars.Max(c => c.car?.Speed ?? 0);
        // A dot product above 0.5 means the car's up axis leans less than 60 degrees from
        // vertical.
        int upright = cars.Count(c => Vector3.Dot(c.Transform.Up, Vector3.UnitY) > 0.5f);

        Figures.Heading("cars", "physics of driven cars on the island (wheel rays, suspension, anti-roll, handling, crash contacts)",
            $"island {map.Resolution}x{map.Resolution} over {map.Size} m, {cars.Count} cars by the roads, {Frames} frames of {Figures.Format(Dt * 1000)} ms");
        Figures.Report($"cost of {cars.Count} driven cars per frame (mean, driven - parked)", driven.Mean - parked.Mean, "ms", Goal.AtMost(GoalMs));
        Figures.Detail($"  frame ms driven: {driven}");
        Figures.Detail($"  frame ms parked: {parked}");
        Figures.Detail($"  {Figures.Format(covered)} m driven per car on average (top speed {Figures.Format(top)} km/h), {upright} of {cars.Count} upright at the end, " +
                       $"{cars.Count(c => c.IsAlive)} not wrecked");
    }

    private static Samples Time(World world, List<Car> cars, bool drive, double[]? odometer = null)
    {
        var last = cars.Select(c => c.Transform.Position).ToArray();
        var times = new List<double>(Frames);
        var watch = new Stopwatch();
        for (int f = 0; f < Frames; f++)
        {
            // Input is given before the watch starts, so the Drive calls stay out of the figure.
            // Steering swings 0.1 either way over about 628 frames (12.6 s), and adding i shifts
            // the phase so the cars don't steer in unison.
            if (drive)
                for (int i = 0; i < cars.Count; i++)
                    cars[i].Drive(new Vector2(0.1f * MathF.Sin(f * 0.01f + i), 1f), false);
            watch.Restart();
            world.Step(Dt);
            watch.Stop();
            if (f >= 100) times.Add(watch.Elapsed.TotalMilliseconds);
            if (odometer == null) continue;
            for (int i = 0; i < cars.Count; i++)
            {
                var p = cars[i].Transform.Position;
                // Sums the path frame by frame, so weaving counts in full; the 100 frames left out
                // of the timing count here too.
                odometer[i] += Vector3.Distance(p, last[i]);
                last[i] = p;
            }
        }
        return Samples.Of(times);
    }
}
