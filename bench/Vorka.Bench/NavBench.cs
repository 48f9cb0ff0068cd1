/*
 * Builds the island level in its own world, then times two things on it: making the walkable grid,
 * and finding paths over that grid. The grid is built three times and the last one serves all the
 * queries. Start and end points are drawn from a fixed seed and moved onto the grid before any
 * timing, so the timed passes hold only path searches.
 */
using System.Numerics;
using Vorka.Bench;
using Vorka.Engine;
using Vorka.Engine.Navigation;
using Vorka.Engine.Physics;
using Vorka.Game;
using Vorka.Game.Content;
using Vorka.Game.Content.Island;

/// <summary>
/// The walkable grid of the island: how long it takes to build at load, and how fast paths are found
/// over it, short ones (a street, 20-80 m) and long ones (town to town).
/// </summary>
internal static class NavBench
{
    public static void Run()
    {
        var world = new World("nav", 3);
        using var scope = world.Enter();
        GameContent.Install(world);
        IslandLevel.Build(world);
        world.Step(1f / 30f);
        var settings = LevelNavigation.SettingsFor(world, island: true);
        Figures.Heading("nav", "building the island's walkable grid and finding paths over it",
            $"the island ({settings.Max.X - settings.Min.X:F0} m square, {settings.CellSize} m cells, {world.Physics.Colliders.Count} colliders)");
        NavGrid grid = null!;
        var build = Figures.Repeat(3, () => Figures.Milliseconds(() => grid = NavGrid.Build(world.Physics, settings)));
        Figures.Report("grid build", build, "ms", Goal.AtMost(1000));
        Figures.Detail($"{grid.NodeCount} floors over {grid.Width}x{grid.Depth} columns, {grid.SampledColumns} sampled by rays; floors {grid.FloorMilliseconds:F0} ms, joins {grid.LinkMilliseconds:F0} ms");

        var query = new NavQuery(grid);
        var map = IslandLevel.MapFor(world);
        var rng = new Random(5);
        var towns = map.Buildings.Select(b => b.Origin).ToArray();
        var corners = new List<Vector3>();
        var shortPairs = new List<(Vector3, Vector3)>();
        var longPairs = new List<(Vector3, Vector3)>();
        while (shortPairs.Count < 200)
        {
            // Offsets are whole metres, -30 to 29 around a building and then -60 to 59 from there,
            // so the ends lie from 0 to about 85 m apart.
            var a = towns[rng.Next(towns.Length)] + new Vector3(rng.Next(-30, 30), 0, rng.Next(-30, 30));
            var b = a + new Vector3(rng.Next(-60, 60), 0, rng.Next(-60, 60));
            // A negative index means no floor was found, and the pair is drawn again.
            if (grid.Nearest(a) >= 0 && grid.Nearest(b) >= 0) shortPairs.Add((grid.PositionOf(grid.Nearest(a)), grid.PositionOf(grid.Nearest(b))));
        }
        while (longPairs.Count < 40)
        {
            var a = towns[rng.Next(towns.Length)] + new Vector3(0, 0, -12);
            var b = towns[rng.Next(towns.Length)] + new Vector3(0, 0, -12);
            // The distance test also drops a draw that picks the same building twice.
            if (Vector3.Distance(a, b) > 200 && grid.Nearest(a) >= 0 && grid.Nearest(b) >= 0) longPairs.Add((grid.PositionOf(grid.Nearest(a)), grid.PositionOf(grid.Nearest(b))));
        }
        foreach (var (name, pairs) in new[] { ("short path", shortPairs), ("town-to-town path", longPairs) })
        {
            int found = 0;
            Figures.WarmUp(() => { foreach (var (a, b) in pairs) query.FindPath(a, b, corners); }, TimeSpan.FromMilliseconds(300));
            var runs = Figures.Repeat(3, () =>
            {
                // Reset for each run, so the count is of one pass over the pairs, not three.
                found = 0;
                double ms = Figures.Milliseconds(() => { foreach (var (a, b) in pairs) if (query.FindPath(a, b, corners)) found++; });
                // Microseconds per path: 200 paths in 40 ms give 40 * 1000 / 200 = 200.
                return ms * 1000 / pairs.Count;
            });
            // The goal is chosen by the literal name, so renaming the short set here alone would
            // give it the looser 20,000 us.
            Figures.Report(name, runs, "us", Goal.AtMost(name == "short path" ? 500 : 20000));
            Figures.Detail($"{found} of {pairs.Count} reached; {1e6 / runs.Median:F0} paths a second");
        }
    }
}
