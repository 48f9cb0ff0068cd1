/*
 * Checks the island as it stands in a running world: the scene is loaded once by a fixture, and
 * the tests then compare its colliders, meshes, ladders and spawners with the map they came from.
 * Physics queries stand in for a player, with rays to find floors, capsule sweeps for walking
 * through doors and sphere overlaps for room to stand. The world is shared, so a test that adds an
 * object has to remove it again. One test moves a capsule up a staircase and advances the shared
 * world as it goes.
 */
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

    /// <summary>
    /// The order matters: installing the content makes the scene known by name, loading builds it,
    /// and the level component is looked up after two steps.
    /// </summary>
    public IslandLevelFixture()
    {
        GameContent.Install(World);
        using (World.Enter()) World.Scenes.Load(IslandLevel.SceneName);
        Harness.Step(2);
        // The ! just quiets the compiler. If the scene built no such component, Level is null here
        // and Map throws for the tests that read it.
        Level = World.FindComponent<IslandLevel>()!;
    }

    /// <summary>
    /// The test runner calls this once, after the last test of the class that uses the fixture.
    /// </summary>
    public void Dispose() => Harness.Dispose();
}

public class IslandLevelTests(IslandLevelFixture f) : IClassFixture<IslandLevelFixture>
{
    private PhysicsSystem Physics => f.World.Physics;

    [Fact]
    public void The_island_is_a_listed_battle_royale_level_whose_scene_builds_without_errors()
    {
        // Exactly one preset may use the scene, so listing the island twice fails as well as
        // leaving it out.
        var preset = Assert.Single(Levels.Presets(f.World), p => p.SceneName == IslandLevel.SceneName);
        // A preset without a template gives null here and fails as a mismatch instead of throwing.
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
        // Strides of 37 and 41 keep the check quick: a resolution of 1025 would mean 28 rows of 25
        // samples, 700 in all.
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
        // Rounds the division up, so a partly filled chunk at the border still counts. For
        // instance, 1024 cells in chunks of 64 give 16 per side, and 1025 would give 17.
        int perSide = (m.Resolution - 1 + global::Vorka.Game.Content.Island.IslandTerrain.ChunkCells - 1) / global::Vorka.Game.Content.Island.IslandTerrain.ChunkCells;
        Assert.Equal(perSide * perSide, chunks.Count);
        // Near the camera a chunk's quarters choose between the finer levels; every level, whether
        // drawn by the chunk or by its quarters together, covers the whole chunk.
        static List<List<Mesh>> LevelsOf(LodGroup g) => g.Levels.SelectMany((level, i) => g.PartsOf(i).Count == 0
            ? new[] { level.Renderers.Select(r => r.Mesh!).ToList() }
            : Enumerable.Range(0, g.PartsOf(i)[0].Levels.Count).Select(j => g.PartsOf(i).SelectMany(p => p.Levels[j].Renderers.Select(r => r.Mesh!)).ToList()).ToArray()).ToList();
        // LevelsOf lists a chunk's levels from finest to coarsest. Where a level is split into
        // parts, it yields one entry for each level of those parts, with the meshes of all the
        // quarters merged, so entry 0 is the closest view.
        var finest = chunks.SelectMany(g => LevelsOf(g)[0]).ToList();
        foreach (var g in chunks)
        {
            var levels = LevelsOf(g);
            Assert.Equal(5, levels.Count);
            foreach (var meshes in levels)
            {
                // Two sides are compared, lowest X and highest Z. A quarter missing from a level
                // would shift one of them if it was the only one reaching that side.
                Assert.Equal(levels[0].Min(x => x.BoundsMin.X), meshes.Min(x => x.BoundsMin.X), 3);
                Assert.Equal(levels[0].Max(x => x.BoundsMax.Z), meshes.Max(x => x.BoundsMax.Z), 3);
            }
        }
        Assert.Equal(-m.Size / 2, finest.Min(x => x.BoundsMin.X));
        Assert.Equal(m.Size / 2, finest.Max(x => x.BoundsMax.Z));
        foreach (var mesh in finest)
        {
            Assert.InRange(mesh.Positions.Length, 1, Engine.Rendering.Mesh.MaxVertices);
            // The vertices go straight into HeightAt, so the chunk meshes have to hold world
            // coordinates. Every 97th one is enough of a sample.
            for (int i = 0; i < mesh.Positions.Length; i += 97)
            {
                var v = mesh.Positions[i];
                Assert.Equal(v.Y, f.Level.Terrain.HeightAt(v.X, v.Z)!.Value, 3);
            }
        }
    }

    [Fact]
    public void A_coarse_chunks_skirt_hangs_from_every_edge_and_faces_out_of_the_chunk()
    {
        const int step = 4, cells = IslandTerrain.ChunkCells;
        // The chunk is built directly at one vertex per four cells, without going through the
        // scene's detail groups.
        var (mesh, _, _) = IslandTerrain.BuildChunks(f.Map, cells, step)[9];
        var centre = (mesh.BoundsMin + mesh.BoundsMax) / 2;
        int skirt = 0;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            Vector3 a = mesh.Positions[mesh.Indices[i]], b = mesh.Positions[mesh.Indices[i + 1]], c = mesh.Positions[mesh.Indices[i + 2]];
            // The normal comes from the winding order, so a triangle wound the wrong way points
            // inwards and fails below.
            var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // Skirt triangles hang straight down, so their normals have no height part; anything
            // else is ground and is skipped. A triangle without area gives NaN, which passes this
            // filter and then fails the direction check.
            if (MathF.Abs(face.Y) > 1e-3f) continue;
            skirt++;
            // Runs from the chunk's middle to the triangle's middle. Height is dropped below,
            // because the skirt hangs beneath the ground and that would tilt the comparison.
            var outward = (a + b + c) / 3 - centre;
            Assert.True(Vector3.Dot(face, outward with { Y = 0 }) > 0, $"skirt triangle {i / 3} faces into the chunk");
        }
        // Two triangles under each coarse edge segment round the rim.
        Assert.Equal(2 * 4 * (cells / step), skirt);
    }

    [Fact]
    public void Plants_far_away_keep_their_place_and_size_with_a_fraction_of_the_facets()
    {
        var areas = f.World.FindComponents<LodGroup>().Where(g => g.Owner.Name.StartsWith("Flora", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(areas);
        foreach (var area in areas)
        {
            var quarters = area.PartsOf(0);
            // An area may have fewer than four quarters, but not none.
            Assert.InRange(quarters.Count, 1, 4);
            // The comparison is with the quarters' second level, so every quarter needs at least
            // two levels.
            var coarse = quarters.SelectMany(q => q.Levels[1].Renderers).Select(r => r.Mesh!).ToList();
            var far = area.Levels[1].Renderers.Select(r => r.Mesh!).ToList();
            // The far shapes need less than half the triangles: against 1000, at most 499 pass.
            Assert.True(2 * far.Sum(m => m.TriangleCount) < coarse.Sum(m => m.TriangleCount), $"{area.Owner.Name}: the far plants are not much coarser");
            // The far shapes fill the same space: no plant goes missing, none grows (beyond a facet's corner).
            Assert.True(Vector3.Distance(coarse.Aggregate(new Vector3(float.MaxValue), (b, m) => Vector3.Min(b, m.BoundsMin)), far.Aggregate(new Vector3(float.MaxValue), (b, m) => Vector3.Min(b, m.BoundsMin))) < 1f, area.Owner.Name);
            // Folds the meshes' upper corners into one, starting from the lowest float so that the
            // first mesh replaces it. The two corners may lie less than 1 apart; the check above
            // does the same for the lower corners.
            Assert.True(Vector3.Distance(coarse.Aggregate(new Vector3(float.MinValue), (b, m) => Vector3.Max(b, m.BoundsMax)), far.Aggregate(new Vector3(float.MinValue), (b, m) => Vector3.Max(b, m.BoundsMax))) < 1f, area.Owner.Name);
        }
    }

    [Fact]
    public void From_outside_a_building_keeps_its_walls_on_every_side_and_only_its_rooms_go()
    {
        // Summed over the whole island, because a single building need not have an inner wall.
        int innerWalls = 0;
        foreach (var b in f.Map.Buildings)
        {
            var outside = b.Blocks.Where(k => !IslandLevel.IsInside(b, k)).ToList();
            Assert.DoesNotContain(outside, k => k.Kind is BlockKind.Stair or BlockKind.Crate);
            // Towers are excused from having a roof: for them any outside block satisfies the
            // condition.
            Assert.Contains(outside, k => k.Kind == BlockKind.Roof || b.Kind == BuildingKind.Tower);
            innerWalls += b.Blocks.Count(k => k.Kind == BlockKind.Wall && IslandLevel.IsInside(b, k));
            // Each side of the footprint still has its wall.
            var min = b.Origin - b.Size / 2;
            var max = b.Origin + b.Size / 2;
            // Turns centre and size into low and high corners, so each wall can be matched with a
            // side of the footprint.
            var walls = outside.Where(k => k.Kind == BlockKind.Wall).Select(k => (Lo: k.Center - k.Size / 2, Hi: k.Center + k.Size / 2)).ToList();
            // One wall whose low face lies within 0.05 of this side is enough; gaps for doors or
            // windows do not matter here.
            Assert.Contains(walls, w => MathF.Abs(w.Lo.X - min.X) < 0.05f);
            Assert.Contains(walls, w => MathF.Abs(w.Hi.X - max.X) < 0.05f);
            Assert.Contains(walls, w => MathF.Abs(w.Lo.Z - min.Z) < 0.05f);
            Assert.Contains(walls, w => MathF.Abs(w.Hi.Z - max.Z) < 0.05f);
        }
        Assert.True(innerWalls > 0, "no building has a wall inside it: the rooms' level would hide nothing");
    }

    [Fact]
    public void A_ray_down_onto_open_ground_in_each_town_hits_the_town_floor()
    {
        foreach (var town in f.Map.Towns)
        {
            // The spot is a plan position, so its Y is used as the world's Z in the ray below.
            var spot = OpenSpotIn(town);
            Assert.True(Physics.Raycast(new Vector3(spot.X, 200, spot.Y), -Vector3.UnitY, out var hit, 500f));
            // The exact type is required, so a ray that meets a roof or a crate first fails here.
            Assert.IsType<TerrainCollider>(hit.Collider);
            Assert.Equal(town.Height, hit.Point.Y, 1);
        }
    }

    [Fact]
    public void Every_building_door_opens_from_a_street_and_the_wall_beside_it_stops_a_person()
    {
        Assert.True(f.Map.Buildings.Count >= 150);
        for (int i = 0; i < f.Map.Buildings.Count; i++)
        {
            var b = f.Map.Buildings[i];
            // The spot in front of the door is on the street, and nothing stands between it and the room.
            var street = b.Door + b.DoorFacing * (IslandGenerator.FrontYard + 1f);
            Assert.True(f.Map.RoadEdgeDistance(street.X, street.Z) < 0, $"building {i}'s door does not face a street");
            // The sweep starts FrontYard + 1 in front of the door and travels FrontYard + 2.5, so
            // it ends 1.5 beyond the door, inside the room.
            Assert.False(SweepPerson(street, -b.DoorFacing, IslandGenerator.FrontYard + 2.5f, out var hit),
                $"door of building {i} ({b.Kind}) blocked by {hit.Collider?.Owner.Name} at {hit.Point}");
            // Beside the doorway, towards the middle of the wall, the wall stops the same walk.
            var along = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, b.DoorFacing));
            float doorHalf = (b.Kind == BuildingKind.Warehouse ? Buildings.WarehouseDoorWidth : Buildings.DoorWidth) / 2;
            // The door may be off centre. Flipping the direction towards the building's middle
            // keeps the second sweep from passing the end of the wall.
            if (Vector3.Dot(b.Origin - b.Door, along) < 0) along = -along;
            // The capsule's radius is 0.3, so 0.6 past the door's edge leaves 0.3 between the
            // capsule and the opening.
            var beside = street + along * (doorHalf + 0.6f);
            Assert.True(SweepPerson(beside, -b.DoorFacing, IslandGenerator.FrontYard + 2.5f, out _), $"the front wall of building {i} should stop a sweep");
        }
    }

    [Fact]
    public void Stairs_rise_in_small_steps_and_a_character_walks_up_to_the_top_floor()
    {
        var houses = f.Map.Buildings.Where(b => b.Kind == BuildingKind.House && b.Floors > 1).ToList();
        Assert.NotEmpty(houses);
        foreach (var b in houses)
        {
            // Floors and stair tops are sorted together, so the gap from the last stair to the
            // next floor is checked like any other step. The limit of 0.3 stays below the 0.4 the
            // mover below may step up.
            var levels = b.FloorLevels.Concat(b.Blocks.Where(x => x.Kind == BlockKind.Stair).Select(Top)).Order().ToList();
            for (int i = 1; i < levels.Count; i++)
                Assert.InRange(levels[i] - levels[i - 1], -0.01f, 0.3f);
        }

        // Walk a three-floor house from the ground floor to the top with the capsule mover a character
        // uses, stepping from stair to stair as a player would.
        var house = houses.First(b => b.Floors == 3);
        // Sorted by top height, which is the order in which they are climbed.
        var steps = house.Blocks.Where(x => x.Kind == BlockKind.Stair).OrderBy(Top).ToList();
        var walker = f.World.CreateObject("stair walker");
        var first = steps[0].Center;
        var second = steps[1].Center;
        // Starts behind the first step, on the side away from the second. The direction is
        // normalised before its height is dropped, so the distance is less than 0.9: a stair
        // direction of 0.8 across and 0.6 up gives 0.72.
        walker.Transform.Position = new Vector3(first.X, house.FloorLevels[0] + 0.05f, first.Z) - Vector3.Normalize(second - first) with { Y = 0 } * 0.9f;
        var mover = walker.Add<CapsuleMover>();
        mover.Height = 1.8f;
        mover.Radius = 0.3f;
        // Half the height, which puts the object's position at the capsule's feet.
        mover.Center = new Vector3(0, 0.9f, 0);
        mover.StepOffset = 0.4f;
        try
        {
            // A step that is not reached in time is not reported here; the walk goes on, and the
            // height check at the end shows the failure.
            foreach (var step in steps) WalkTo(mover, step.Center, speed: 1.6f, seconds: 1.5f);
            // Off the last step onto the top floor, away from the well.
            var top = steps[^1].Center;
            var off = top + Vector3.Normalize(top - steps[^2].Center) with { Y = 0 } * 0.6f;
            WalkTo(mover, off, speed: 1.6f, seconds: 1f);
            // Index 2 is the third floor, and 0.1 is allowed for settling.
            Assert.True(walker.Transform.Position.Y > house.FloorLevels[2] - 0.1f,
                $"stuck at height {walker.Transform.Position.Y - house.Origin.Y:F2} above the ground, top floor at {house.FloorLevels[2] - house.Origin.Y:F2}");
        }
        finally
        {
            // Runs even when a check fails, because a capsule left on the stairs would be found by
            // other tests' physics queries in the shared world.
            f.World.DestroyNow(walker);
        }
    }

    [Fact]
    public void Each_tower_has_a_ladder_whose_climbing_volume_reaches_above_its_platform()
    {
        var towers = f.Map.Buildings.Where(x => x.Kind == BuildingKind.Tower).ToList();
        Assert.NotEmpty(towers);
        Assert.Equal(towers.Count, f.Level.LadderVolumes.Count);
        foreach (var b in towers)
        {
            var ladder = b.Ladder!.Value;
            // The highest floor level of a tower is its platform.
            float platform = b.FloorLevels[^1];
            Assert.True(ladder.Foot.Y + ladder.Height >= platform, "the ladder should reach the platform");
            // Probes a point 0.3 in front of the ladder and 1 above its foot. Exactly one volume
            // may contain it, which ties each ladder to its own volume.
            var volume = Assert.Single(f.Level.LadderVolumes, v => v.Get<BoxCollider>()!.Bounds.Contains(ladder.Foot + ladder.Facing * 0.3f + new Vector3(0, 1, 0)));
            var trigger = volume.Get<BoxCollider>()!;
            // A trigger does not block movement, so a climber can enter the volume.
            Assert.True(trigger.IsTrigger);
            Assert.NotNull(volume.Get<Ladder>());
            var box = trigger.Bounds;
            // The volume must begin no more than 0.1 above the ladder's foot and end at least 0.5
            // above the platform, so it still holds a climber who has reached the top.
            Assert.True(box.Min.Y <= ladder.Foot.Y + 0.1f && box.Max.Y >= platform + 0.5f, $"volume spans {box.Min.Y:F1}..{box.Max.Y:F1}, platform at {platform:F1}");
            Assert.False(box.Contains(b.Origin + new Vector3(0, 1, 0)), "the volume stays outside the tower");
            // Where the ladder arrives the parapet leaves a gap to step through.
            var arrive = ladder.Foot + new Vector3(0, platform - ladder.Foot.Y, 0) - ladder.Facing * 0.35f;
            // The sweep begins 0.25 outside the ladder and travels 1.5 inwards, ending 1.25 beyond
            // it on the platform.
            Assert.False(SweepPerson(arrive + ladder.Facing * 0.6f, -ladder.Facing, 1.5f, out var hit), $"the parapet blocks the ladder's top at {hit.Point}");
        }
    }

    [Fact]
    public void Loot_points_lie_on_walkable_floors_with_room_to_stand()
    {
        var terrain = f.Level.Terrain;
        foreach (var p in f.Map.LootPoints)
        {
            // The ray starts 0.5 above the point, so a floor slightly higher than the point is
            // still found and reported by the next check.
            Assert.True(Physics.Raycast(p.Position + new Vector3(0, 0.5f, 0), -Vector3.UnitY, out var hit, 2f), $"nothing under loot point {p.Position}");
            Assert.InRange(hit.Point.Y - p.Position.Y, -0.02f, 0.02f);
            // Houses must keep the order of the map's buildings, because the loot point's building
            // index is used for both.
            if (p.IsIndoors) Assert.Same(f.Level.Houses[p.Building], hit.Collider.Owner);
            else Assert.Same(terrain, hit.Collider);
            // Spheres of radius 0.3 at these heights cover 0.1 to 1.8 above the floor, about a
            // standing person, without touching the floor itself.
            foreach (float up in new[] { 0.4f, 1.0f, 1.5f })
                Assert.DoesNotContain(Physics.OverlapSphere(p.Position + new Vector3(0, up, 0), 0.3f), c => !c.IsTrigger);
        }
    }

    [Fact]
    public void Spawn_points_put_players_on_dry_ground_outside_the_buildings()
    {
        var spawners = f.World.FindComponents<PlayerSpawner>();
        Assert.Equal(f.Map.SpawnPoints.Count, spawners.Count);
        // The indices must run from 0 without gaps or repeats, in whatever order the spawners are
        // found.
        Assert.Equal(Enumerable.Range(0, spawners.Count), spawners.Select(s => s.Index).Order());
        // Keeps the world entered until the method ends, for the spawner calls in the loop.
        using var _ = f.World.Enter();
        foreach (var s in spawners)
        {
            var p = s.SpawnPoint();
            float ground = f.Level.Terrain.HeightAt(p.X, p.Z)!.Value;
            Assert.True(ground > IslandMap.SeaLevel, $"spawner {s.Index} is in the sea");
            // The spawner's own height offset is added to the ground, so changing that offset does
            // not break the test.
            Assert.Equal(ground + s.Offset.Y, p.Y, 1);
            // A standing character there touches nothing but the ground.
            Assert.DoesNotContain(Physics.OverlapSphere(p + new Vector3(0, 0.5f, 0), 0.35f), c => !c.IsTrigger && c is not TerrainCollider);
        }
    }

    private static float Top(BuildingBlock b) => b.Center.Y + b.Size.Y / 2;

    /// <summary>
    /// Searches rings 2 apart from the town's centre outwards and returns the first point more than
    /// 1 clear of every footprint on X or Z. The result's Y is the world's Z. A town with no such
    /// point throws, which fails the test.
    /// </summary>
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

    /// <summary>Walks horizontally towards a point for at most the given time, falling under gravity, as a character motor moves.</summary>
    private void WalkTo(CapsuleMover m, Vector3 target, float speed, float seconds)
    {
        // Fifty steps a second, used for both the mover and the world, so a limit of 1.5 seconds
        // allows 75 moves.
        const float dt = 1f / 50f;
        // Downward speed, built up while the mover is off the ground and cleared when it lands.
        float fall = 0;
        for (int i = 0; i < (int)(seconds / dt); i++)
        {
            var to = (target - m.Transform.Position) with { Y = 0 };
            // Closer than 0.08 counts as arrived. Returning here also keeps Normalize from being
            // given a zero vector.
            if (to.Length() < 0.08f) return;
            // The cap stops a move from passing the target. At a speed of 1.6 a move is 0.032, so
            // it comes into play just for speeds above 4.
            var velocity = Vector3.Normalize(to) * Math.Min(speed, to.Length() / dt);
            var step = velocity * dt;
            fall = m.IsGrounded ? 0f : fall + 10f * dt;
            // On the ground the mover is pressed down by at least its step height, 0.4 against a
            // move of 0.032, so it stays in contact on uneven ground. In the air it drops by its
            // falling speed: 0.2 after the first step, which is 0.004.
            step.Y -= m.IsGrounded ? Math.Max(m.StepOffset, velocity.Length() * dt) : fall * dt;
            m.Move(step);
            // Advances the whole shared world, not just the walker, by the same time as the move.
            f.World.Step(dt);
        }
    }
}
