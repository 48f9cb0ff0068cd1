using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Physics;
using Vorka.Engine.Rendering;
using Vorka.Game.Content;
using Vorka.Game.Content.Island;
using Vorka.Testing;

namespace Vorka.Game.Tests.Content;

/// <summary>The island scene, built once headless and shared by the tests of this class.</summary>
public sealed class IslandLevelFixture : IDisposable
{
    public WorldHarness Harness { get; } = new("island");
    public World World => Harness.World;
    public IslandLevel Level { get; }
    public IslandMap Map => Level.Map;

    public IslandLevelFixture()
    {
        GameContent.Install(World);
        using (World.Enter()) World.Scenes.Load(IslandLevel.SceneName);
        Harness.Step(2);
        Level = World.FindComponent<IslandLevel>()!;
    }

    public void Dispose() => Harness.Dispose();
}

public class IslandLevelTests(IslandLevelFixture f) : IClassFixture<IslandLevelFixture>
{
    private PhysicsSystem Physics => f.World.Physics;

    [Fact]
    public void The_island_is_a_listed_battle_royale_level_whose_scene_builds_without_errors()
    {
        var preset = Assert.Single(Levels.Presets(f.World), p => p.SceneName == IslandLevel.SceneName);
        Assert.Equal(MatchContent.BattleRoyaleTemplate, preset.GamePlayObject?.Name);
        Assert.Equal("Island", preset.LevelName);
        Assert.Equal(LevelType.BattleRoyale, preset.Type);
        Assert.Equal(1000f, preset.MinimapSize);
        Assert.NotEmpty(preset.Detail);
        Assert.NotNull(f.Level);
        Assert.Equal(IslandLevel.SceneName, f.World.Scenes.ActiveSceneName);
        f.Harness.AssertNoUnexpectedErrors();
    }

    [Fact]
    public void The_ground_collider_and_the_drawn_ground_both_follow_the_generated_heights()
    {
        var m = f.Map;
        for (int iz = 0; iz < m.Resolution; iz += 37)
        for (int ix = 0; ix < m.Resolution; ix += 41)
        {
            var p = m.SampleToWorld(ix, iz);
            Assert.Equal(p.Y, f.Level.Terrain.HeightAt(p.X, p.Z)!.Value, 3);
        }
        // Between samples the two surfaces may split a cell differently, but not by much.
        Assert.Equal(m.HeightAt(12.3f, -40.7f), f.Level.Terrain.HeightAt(12.3f, -40.7f)!.Value, 0);

        // The finest drawing of every chunk lies exactly on the collider, so feet meet the ground seen.
        var chunks = f.World.FindComponents<LodGroup>()
            .Where(g => g.Owner.Name.StartsWith("TerrainChunk", StringComparison.Ordinal)).ToList();
        var finest = chunks.SelectMany(g => g.Levels[0].Renderers.Select(r => r.Mesh!)).ToList();
        int perSide = (m.Resolution - 1 + global::Vorka.Game.Content.Island.IslandTerrain.ChunkCells - 1) / global::Vorka.Game.Content.Island.IslandTerrain.ChunkCells;
        Assert.Equal(perSide * perSide, chunks.Count);
        // Every level of a chunk covers the whole chunk, whether in one piece or in quarters.
        foreach (var g in chunks)
            foreach (var (_, renderers) in g.Levels)
            {
                Assert.Equal(g.Levels[0].Renderers.Min(r => r.Mesh!.BoundsMin.X), renderers.Min(r => r.Mesh!.BoundsMin.X), 3);
                Assert.Equal(g.Levels[0].Renderers.Max(r => r.Mesh!.BoundsMax.Z), renderers.Max(r => r.Mesh!.BoundsMax.Z), 3);
            }
        Assert.Equal(-m.Size / 2, finest.Min(x => x.BoundsMin.X));
        Assert.Equal(m.Size / 2, finest.Max(x => x.BoundsMax.Z));
        foreach (var mesh in finest)
        {
            Assert.InRange(mesh.Positions.Length, 1, Engine.Rendering.Mesh.MaxVertices);
            for (int i = 0; i < mesh.Positions.Length; i += 97)
            {
                var v = mesh.Positions[i];
                Assert.Equal(v.Y, f.Level.Terrain.HeightAt(v.X, v.Z)!.Value, 3);
            }
        }
    }

    [Fact]
    public void A_ray_down_onto_open_ground_in_each_town_hits_the_town_floor()
    {
        foreach (var town in f.Map.Towns)
        {
            var spot = OpenSpotIn(town);
            Assert.True(Physics.Raycast(new Vector3(spot.X, 200, spot.Y), -Vector3.UnitY, out var hit, 500f));
            Assert.IsType<TerrainCollider>(hit.Collider);
            Assert.Equal(town.Height, hit.Point.Y, 1);
        }
    }

    [Fact]
    public void Every_house_door_lets_a_person_walk_in_while_the_wall_beside_it_stops_them()
    {
        Assert.NotEmpty(f.Map.Buildings);
        foreach (var b in f.Map.Buildings)
        {
            float front = b.Origin.Z - b.Size.Z / 2;
            float floorTop = b.Origin.Y + 0.2f;
            var start = new Vector3(b.Origin.X, floorTop, front - 1.5f);
            Assert.False(SweepPerson(start, Vector3.UnitZ, 3f, out var hit), $"door of house at {b.Origin} blocked by {hit.Collider?.Owner.Name}");
            Assert.True(SweepPerson(start + new Vector3(2.2f, 0, 0), Vector3.UnitZ, 3f, out _), "the front wall should stop a sweep");
        }
    }

    [Fact]
    public void Stairs_rise_in_small_steps_from_floor_to_floor_and_a_person_can_climb_them()
    {
        var houses = f.Map.Buildings.Where(b => b.Floors == 2).ToList();
        Assert.NotEmpty(houses);
        foreach (var b in houses)
        {
            var steps = b.Blocks.Where(x => x.Kind == BlockKind.Stair).Select(Top).Order().ToList();
            float ground = b.Origin.Y + 0.2f, upper = b.Origin.Y + IslandGenerator.FloorHeight;
            var levels = new[] { ground }.Concat(steps).Append(upper).ToList();
            for (int i = 1; i < levels.Count; i++)
                Assert.InRange(levels[i] - levels[i - 1], -0.01f, 0.3f);
        }

        // Walk up one flight with the capsule mover a character uses.
        var house = houses[0];
        var stairs = house.Blocks.Where(x => x.Kind == BlockKind.Stair).OrderBy(x => x.Center.X).ToList();
        var first = stairs[0];
        var walker = f.World.CreateObject("stair walker");
        walker.Transform.Position = new Vector3(first.Center.X - 0.8f, house.Origin.Y + 0.25f, first.Center.Z);
        var mover = walker.Add<CapsuleMover>();
        mover.Height = 1.8f;
        mover.Radius = 0.3f;
        mover.Center = new Vector3(0, 0.9f, 0);
        mover.StepOffset = 0.3f;
        try
        {
            Walk(mover, new Vector3(1.4f, 0, 0), seconds: 3.2f);
            Assert.True(walker.Transform.Position.Y > house.Origin.Y + IslandGenerator.FloorHeight - 0.4f,
                $"stuck at height {walker.Transform.Position.Y - house.Origin.Y:F2} above the ground floor");
        }
        finally
        {
            f.World.DestroyNow(walker);
        }
    }

    [Fact]
    public void The_ladder_stands_against_its_house_and_its_climbing_volume_reaches_above_the_roof()
    {
        var b = Assert.Single(f.Map.Buildings, x => x.Ladder != null);
        var ladder = b.Ladder!.Value;
        float roofTop = b.Blocks.Where(x => x.Kind == BlockKind.Roof).Max(Top);
        Assert.True(ladder.Foot.Y + ladder.Height >= roofTop, "the ladder should reach the roof");

        var volume = f.Level.LadderVolume!;
        var trigger = volume.Get<BoxCollider>()!;
        Assert.True(trigger.IsTrigger);
        Assert.NotNull(volume.Get<Ladder>());
        var box = trigger.Bounds;
        Assert.True(box.Min.Y <= ladder.Foot.Y + 0.1f && box.Max.Y >= roofTop + 0.5f, $"volume spans {box.Min.Y:F1}..{box.Max.Y:F1}, roof at {roofTop:F1}");
        Assert.True(box.Contains(ladder.Foot + ladder.Facing * 0.3f + new Vector3(0, 1, 0)), "a climber in front of the ladder is inside the volume");
        Assert.False(box.Contains(b.Origin + new Vector3(0, 1, 0)), "the volume stays outside the house");
    }

    [Fact]
    public void Spawn_points_put_players_on_dry_ground_outside_the_houses()
    {
        var spawners = f.World.FindComponents<PlayerSpawner>();
        Assert.Equal(f.Map.SpawnPoints.Count, spawners.Count);
        Assert.Equal(Enumerable.Range(0, spawners.Count), spawners.Select(s => s.Index).Order());
        using var _ = f.World.Enter();
        foreach (var s in spawners)
        {
            var p = s.SpawnPoint();
            float ground = f.Level.Terrain.HeightAt(p.X, p.Z)!.Value;
            Assert.True(ground > IslandMap.SeaLevel, $"spawner {s.Index} is in the sea");
            Assert.Equal(ground + s.Offset.Y, p.Y, 1);
        }
    }

    private static float Top(BuildingBlock b) => b.Center.Y + b.Size.Y / 2;

    private Vector2 OpenSpotIn(TownArea town)
    {
        for (float r = 0; r < town.Radius; r += 2f)
        for (float a = 0; a < MathF.Tau; a += 0.3f)
        {
            var p = town.Center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            if (f.Map.Buildings.All(b => MathF.Abs(p.X - b.Origin.X) > b.Size.X / 2 + 1 || MathF.Abs(p.Y - b.Origin.Z) > b.Size.Z / 2 + 1))
                return p;
        }
        throw new InvalidOperationException("town has no open ground");
    }

    /// <summary>A standing person's capsule, feet at <paramref name="feet"/> lifted over the threshold.</summary>
    private bool SweepPerson(Vector3 feet, Vector3 direction, float distance, out RayHit hit) =>
        Physics.CapsuleCast(feet + new Vector3(0, 0.35f + 0.3f, 0), feet + new Vector3(0, 1.8f - 0.3f, 0), 0.3f, direction, out hit, distance);

    private void Walk(CapsuleMover m, Vector3 velocity, float seconds)
    {
        const float dt = 1f / 50f;
        float fall = 0;
        for (int i = 0; i < (int)(seconds / dt); i++)
        {
            var step = velocity * dt;
            fall = m.IsGrounded ? 0f : fall + 10f * dt;
            step.Y -= m.IsGrounded ? Math.Max(m.StepOffset, velocity.Length() * dt) : fall * dt;
            m.Move(step);
            f.World.Step(dt);
        }
    }
}
