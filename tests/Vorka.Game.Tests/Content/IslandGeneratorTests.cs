using System.Numerics;
using Vorka.Game.Content.Island;

namespace Vorka.Game.Tests.Content;

public class IslandGeneratorTests
{
    private static readonly Lazy<IslandMap> Map = new(() => IslandGenerator.Generate(seed: 1, resolution: 257));

    [Fact]
    public void The_same_seed_gives_the_same_island_and_another_seed_another()
    {
        var again = IslandGenerator.Generate(seed: 1, resolution: 257);
        Assert.Equal(Map.Value.Heights, again.Heights);
        Assert.NotEqual(Map.Value.Heights, IslandGenerator.Generate(seed: 2, resolution: 257).Heights);
    }

    [Fact]
    public void It_is_an_island_with_beaches_hills_and_sea_around_it()
    {
        var m = Map.Value;
        float edge = m.Size / 2 - 5;
        foreach (var (x, z) in new[] { (-edge, 0f), (edge, 0f), (0f, -edge), (0f, edge), (-edge, -edge) })
            Assert.True(m.HeightAt(x, z) < IslandMap.SeaLevel, $"({x},{z}) should be under water");
        Assert.True(m.Heights.Max() > 20f, $"there should be hills, highest {m.Heights.Max()}");
        int beach = m.Heights.Count(h => h > 0f && h < 1.5f);
        Assert.True(beach > m.Heights.Length / 200, "there should be a beach strip");
    }

    [Fact]
    public void Towns_are_flat_dry_and_carry_walkable_buildings_with_one_ladder()
    {
        var m = Map.Value;
        Assert.NotEmpty(m.Towns);
        foreach (var t in m.Towns)
        {
            Assert.True(t.Height >= 3f);
            for (float a = 0; a < MathF.Tau; a += 0.5f)
            {
                var p = t.Center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (t.Radius * 0.8f);
                Assert.InRange(m.HeightAt(p.X, p.Y), t.Height - 0.05f, t.Height + 0.05f);
            }
        }
        Assert.True(m.Buildings.Count >= 8);
        Assert.Single(m.Buildings, b => b.Ladder != null);
        Assert.Contains(m.Buildings, b => b.Floors == 2 && b.Blocks.Any(x => x.Kind == BlockKind.Stair));
        foreach (var step in m.Buildings.SelectMany(b => b.Blocks).Where(x => x.Kind == BlockKind.Stair))
            Assert.True(step.Size.Y <= 3f);
        Assert.True(m.SpawnPoints.Count >= 16);
        Assert.All(m.SpawnPoints, p => Assert.True(p.Y > IslandMap.SeaLevel));
    }

    [Fact]
    public void A_house_door_is_an_opening_a_person_fits_through()
    {
        var house = IslandGenerator.BuildHouse(Vector3.Zero, new Vector2(10, 8), floors: 1, withLadder: false);
        // Nothing solid at head height in the middle of the front wall.
        var probe = new Vector3(0, 1.7f, -4 + IslandGenerator.WallThickness / 2);
        Assert.DoesNotContain(house.Blocks, b => Contains(b, probe));
        Assert.Contains(house.Blocks, b => Contains(b, probe + new Vector3(2, 0, 0)));
    }

    private static bool Contains(BuildingBlock b, Vector3 p) =>
        MathF.Abs(p.X - b.Center.X) <= b.Size.X / 2 && MathF.Abs(p.Y - b.Center.Y) <= b.Size.Y / 2 &&
        MathF.Abs(p.Z - b.Center.Z) <= b.Size.Z / 2;
}
