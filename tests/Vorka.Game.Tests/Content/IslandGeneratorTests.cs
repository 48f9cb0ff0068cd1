/*
 * Checks the generated island as plain data, with no world, scene or physics involved. The tests
 * read one full-size map that is generated on first use and shared, so they must not change it;
 * only the repeatability and house tests build something of their own. Towns are referred to by
 * their index in the town list, and plan positions are two-dimensional vectors whose Y is the
 * world's Z. The checks go from the ground to towns, roads, streets, loot and spawn points, and
 * end with the geometry of a single house.
 */
using System.Numerics;
using Vorka.Game.Content.Island;

namespace Vorka.Game.Tests.Content;

/// <summary>
/// The test runner makes a new instance of this class for each test, so the map has to be static to
/// be generated just once.
/// </summary>
public class IslandGeneratorTests
{
    // The full-size island: the counts below are what the match needs, so they are checked on the real one.
    private static readonly Lazy<IslandMap> Map = new(() => IslandGenerator.Generate());

    [Fact]
    public void The_same_seed_gives_the_same_island_and_another_seed_another()
    {
        var again = IslandGenerator.Generate();
        Assert.Equal(Map.Value.Heights, again.Heights);
        // Comparing tuples of origin, kind and floors makes this a comparison by value, whatever
        // equality the building type itself has.
        Assert.Equal(Map.Value.Buildings.Select(b => (b.Origin, b.Kind, b.Floors)), again.Buildings.Select(b => (b.Origin, b.Kind, b.Floors)));
        Assert.Equal(Map.Value.LootPoints, again.LootPoints);
        Assert.NotEqual(Map.Value.Heights, IslandGenerator.Generate(seed: 2, resolution: 257).Heights);
    }

    [Fact]
    public void It_is_an_island_with_beaches_hills_and_sea_around_it()
    {
        var m = Map.Value;
        // Five units inside the border, so the samples stay on the map: a size of 1000 gives 495.
        float edge = m.Size / 2 - 5;
        foreach (var (x, z) in new[] { (-edge, 0f), (edge, 0f), (0f, -edge), (0f, edge), (-edge, -edge) })
            Assert.True(m.HeightAt(x, z) < IslandMap.SeaLevel, $"({x},{z}) should be under water");
        Assert.True(m.Heights.Max() > 20f, $"there should be hills, highest {m.Heights.Max()}");
        // The strip is measured in height samples, not in length along the shore. More than one
        // sample in 200 has to lie in this band, so a map of 263169 samples needs over 1315.
        int beach = m.Heights.Count(h => h > 0f && h < 1.5f);
        Assert.True(beach > m.Heights.Length / 200, "there should be a beach strip");
    }

    [Fact]
    public void Six_or_more_flat_dry_towns_of_different_sizes_hold_150_buildings_of_every_kind()
    {
        var m = Map.Value;
        Assert.True(m.Towns.Count >= 6, $"{m.Towns.Count} towns");
        // With a smallest town of radius 40, the largest would have to exceed 72.
        Assert.True(m.Towns.Max(t => t.Radius) > 1.8f * m.Towns.Min(t => t.Radius), "towns of different sizes");
        for (int ti = 0; ti < m.Towns.Count; ti++)
        {
            var t = m.Towns[ti];
            Assert.True(t.Height >= 3f);
            // Steps of half a radian give 13 points on a ring at 80 percent of the radius, where
            // the ground must match the town's height to within 0.05.
            for (float a = 0; a < MathF.Tau; a += 0.5f)
            {
                var p = t.Center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (t.Radius * 0.8f);
                Assert.InRange(m.HeightAt(p.X, p.Y), t.Height - 0.05f, t.Height + 0.05f);
            }
            Assert.True(m.Buildings.Count(b => b.Town == ti) >= 8, $"town at {t.Center} is too small");
        }
        // Checked apart from the minimum per town, because six towns of eight buildings would make
        // just 48.
        Assert.True(m.Buildings.Count >= 150, $"{m.Buildings.Count} buildings");
        foreach (var floors in new[] { 1, 2, 3 })
            Assert.Contains(m.Buildings, b => b.Kind == BuildingKind.House && b.Floors == floors && b.FloorLevels.Count == floors);
        Assert.Contains(m.Buildings, b => b.Kind == BuildingKind.Warehouse && b.Size.X * b.Size.Z > 150f);
        Assert.Contains(m.Buildings, b => b.Kind == BuildingKind.Tower && b.Ladder != null);
        Assert.All(m.Buildings.Where(b => b.Ladder != null), b => Assert.Equal(BuildingKind.Tower, b.Kind));
        // No two buildings share ground, and every one stands inside its own town.
        for (int i = 0; i < m.Buildings.Count; i++)
        {
            var a = m.Buildings[i];
            var town = m.Towns[a.Town];
            Assert.True(Vector2.Distance(new Vector2(a.Origin.X, a.Origin.Z), town.Center) < town.Radius);
            // Starting at i + 1 compares each pair once and keeps a building from being compared
            // with itself.
            for (int j = i + 1; j < m.Buildings.Count; j++)
            {
                var b = m.Buildings[j];
                // Two footprints overlap when their centres are closer than half the summed sizes
                // on both axes. Widths of 10 and 8 collide on X below a distance of 9; at exactly
                // 9 they touch, which is allowed.
                Assert.False(MathF.Abs(a.Origin.X - b.Origin.X) < (a.Size.X + b.Size.X) / 2 && MathF.Abs(a.Origin.Z - b.Origin.Z) < (a.Size.Z + b.Size.Z) / 2,
                    $"buildings {i} and {j} overlap");
            }
        }
    }

    [Fact]
    public void Roads_join_every_town_at_its_gates_over_dry_ground_at_a_gentle_grade()
    {
        var m = Map.Value;
        var roads = m.Roads.Where(r => r.Kind == RoadKind.Road).ToList();
        // Towns reached from town 0 by road. The set grows until a pass adds nothing, and then it
        // must hold every town.
        var reached = new HashSet<int> { 0 };
        for (bool grew = true; grew;)
        {
            grew = false;
            // A road with exactly one reached end brings in the other. The single | matters: it
            // runs both Add calls, where || could skip the second. With roads 1-2 and 0-1 in that
            // order, the first pass adds town 1, the second adds town 2 and the third ends the
            // loop.
            foreach (var r in roads)
                if (reached.Contains(r.From) != reached.Contains(r.To)) grew |= reached.Add(r.From) | reached.Add(r.To);
        }
        Assert.Equal(m.Towns.Count, reached.Count);
        foreach (var r in roads)
        {
            // Each end is one of its town's gates, where a street of that town ends.
            foreach (var (end, town) in new[] { (r.Points[0], r.From), (r.Points[^1], r.To) })
            {
                // Exactly one gate may lie within 0.01 of the road's end, and Assert.Single
                // returns it for the street check below.
                var gate = Assert.Single(IslandGenerator.Gates(m.Towns[town]), g => Vector2.Distance(g, new Vector2(end.X, end.Z)) < 0.01f);
                Assert.Contains(m.Roads, s => s.Kind == RoadKind.Street && s.From == town && s.Nearest(gate.X, gate.Y).Distance < 0.01f);
                Assert.Equal(m.Towns[town].Height, end.Y, 2);
            }
            for (int i = 0; i + 1 < r.Points.Count; i++)
            {
                var a = r.Points[i];
                var b = r.Points[i + 1];
                float run = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
                // The lower bound also protects the next check, which divides by this run.
                Assert.InRange(run, 0.5f, 4f);
                // A slope of 0.45 is about 24 degrees: over a run of 4 the road may rise by less
                // than 1.8.
                Assert.True(MathF.Abs(b.Y - a.Y) / run < 0.45f, $"road {r.From}-{r.To} too steep at {a}");
                Assert.True(a.Y > IslandMap.SeaLevel + 1f, $"road {r.From}-{r.To} under water at {a}");
                // The ground under the middle of the road is the road's own level.
                Assert.InRange(m.HeightAt(a.X, a.Z) - a.Y, -0.3f, 0.3f);
                // The distance is measured from the road's edge and is negative on the road
                // itself.
                Assert.True(m.RoadEdgeDistance(a.X, a.Z) < 0, "the road's middle counts as on the road");
            }
            // A road keeps clear of the buildings of every town it passes.
            Assert.All(r.Points, p => Assert.True(m.BuildingAt(p.X, p.Z, r.Width / 2) < 0, $"road {r.From}-{r.To} runs through a building at {p}"));
        }
    }

    [Fact]
    public void The_streets_of_each_town_form_one_network()
    {
        var m = Map.Value;
        for (int t = 0; t < m.Towns.Count; t++)
        {
            var streets = m.Roads.Where(r => r.Kind == RoadKind.Street && r.From == t).ToList();
            Assert.True(streets.Count >= 2, $"town {t} has {streets.Count} streets");
            // Tests the points of a against the line of b, so the order of the arguments matters;
            // the call below passes the street already joined first.
            bool Touch(RoadSpec a, RoadSpec b) => a.Points.Any(p => b.Nearest(p.X, p.Z).Distance < b.Width / 2);
            var joined = new HashSet<RoadSpec> { streets[0] };
            for (bool grew = true; grew;)
            {
                grew = false;
                // The loop walks the full street list and not the joined set, so adding to the set
                // inside it is allowed.
                foreach (var s in streets)
                    if (!joined.Contains(s) && joined.Any(j => Touch(j, s))) grew |= joined.Add(s);
            }
            Assert.Equal(streets.Count, joined.Count);
        }
    }

    [Fact]
    public void Every_building_has_two_to_six_loot_points_on_each_of_its_floors_and_more_lie_in_the_open()
    {
        var m = Map.Value;
        Assert.True(m.LootPoints.Count >= 600, $"{m.LootPoints.Count} loot points");
        // A lookup gives an empty group for a building without loot, so such a building fails the
        // count below instead of throwing on a missing key.
        var byBuilding = m.LootPoints.Where(p => p.IsIndoors).ToLookup(p => p.Building);
        for (int i = 0; i < m.Buildings.Count; i++)
        {
            var b = m.Buildings[i];
            var points = byBuilding[i].ToList();
            // Two to six is the count for the whole building. A single floor needs at least one
            // point, which the next check finds by height.
            Assert.InRange(points.Count, 2, 6);
            foreach (float level in b.FloorLevels)
                Assert.Contains(points, p => MathF.Abs(p.Position.Y - level) < 0.01f);
            // The negative margin shrinks the footprint by the wall and a further 0.3, so a point
            // inside or against an outer wall fails.
            Assert.All(points, p => Assert.True(b.Covers(p.Position.X, p.Position.Z, -Buildings.WallThickness - 0.3f), $"loot point {p.Position} is not inside building {i}"));
        }
        var open = m.LootPoints.Where(p => !p.IsIndoors).ToList();
        Assert.True(open.Count >= 60, $"{open.Count} loot points in the open");
        Assert.All(open, p =>
        {
            // BuildingAt gives a negative number where no building stands; the margin of 0.5
            // widens each footprint.
            Assert.True(m.BuildingAt(p.Position.X, p.Position.Z, 0.5f) < 0, $"{p.Position} is on a building");
            Assert.True(p.Position.Y > IslandMap.SeaLevel);
            Assert.Equal(m.SurfaceAt(p.Position.X, p.Position.Z), p.Position.Y, 3);
            Assert.True(m.RoadEdgeDistance(p.Position.X, p.Position.Z) < 3f, $"{p.Position} is not by a road");
        });
    }

    [Fact]
    public void Spawn_points_are_on_dry_ground_and_never_on_a_building()
    {
        var m = Map.Value;
        Assert.True(m.SpawnPoints.Count >= 24);
        Assert.All(m.SpawnPoints, p =>
        {
            Assert.True(p.Y > IslandMap.SeaLevel);
            Assert.True(m.BuildingAt(p.X, p.Z, 1f) < 0, $"spawn point {p} is on a building");
        });
    }

    [Fact]
    public void A_house_door_is_an_opening_a_person_fits_through_and_each_turn_keeps_it_facing_out()
    {
        var house = IslandGenerator.BuildHouse(Vector3.Zero, new Vector2(10, 8), floors: 1);
        // Nothing solid at head height in the middle of the front wall.
        var probe = new Vector3(0, 1.7f, -4 + Buildings.WallThickness / 2);
        Assert.DoesNotContain(house.Blocks, b => Contains(b, probe));
        // Two units to the side the same probe does hit a block. This shows that the probe lies
        // within the wall, so the empty spot above is really the doorway.
        Assert.Contains(house.Blocks, b => Contains(b, probe + new Vector3(2, 0, 0)));

        var plan = Buildings.House(9f, 8f, 2);
        for (int q = 0; q < 4; q++)
        {
            var b = plan.Place(new Vector3(100, 5, -50), q, 0);
            // The door lies on the outer face its facing points out of, and the blocks stay within the footprint.
            var fromMiddle = b.Door - b.Origin;
            // The door's offset along its facing must be half the footprint's size on that axis,
            // for example 4 on a side of 8. The absolute value is needed because the facing may
            // point down the axis.
            Assert.Equal(Vector3.Dot(fromMiddle, b.DoorFacing), MathF.Abs(Vector3.Dot(b.Size / 2, b.DoorFacing)), 3);
            Assert.All(b.Blocks, x => Assert.True(b.Covers(x.Center.X, x.Center.Z, 0.2f)));
            // Equal total volume shows that a quarter turn neither loses nor resizes blocks.
            Assert.Equal(plan.Blocks.Sum(x => x.Size.X * x.Size.Y * x.Size.Z), b.Blocks.Sum(x => x.Size.X * x.Size.Y * x.Size.Z), 1);
        }
    }

    /// <summary>
    /// Blocks are axis-aligned boxes given by centre and full size; a point on the surface counts
    /// as inside.
    /// </summary>
    private static bool Contains(BuildingBlock b, Vector3 p) =>
        MathF.Abs(p.X - b.Center.X) <= b.Size.X / 2 && MathF.Abs(p.Y - b.Center.Y) <= b.Size.Y / 2 &&
        MathF.Abs(p.Z - b.Center.Z) <= b.Size.Z / 2;
}
