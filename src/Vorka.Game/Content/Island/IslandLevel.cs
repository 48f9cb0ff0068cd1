using System.Collections.Immutable;
using System.Numerics;
using Raylib_cs;
using Mesh = Vorka.Engine.Rendering.Mesh;
using Material = Vorka.Engine.Rendering.Material;
using Vorka.Engine;
using Vorka.Engine.Physics;
using Vorka.Engine.Rendering;

namespace Vorka.Game.Content.Island;

/// <summary>
/// The island level: the generated ground drawn in chunks and given a height-field collider, water and
/// sea floor, the towns' buildings (colliders per block, drawing merged per block of the map), the
/// roads, the towers' ladders, trees and rocks, the player spawn points, and the sun, sky and fog.
/// </summary>
public class IslandLevel : Component
{
    public const string SceneName = "island";
    public const int Seed = 1;
    public const int Resolution = 513;
    public const float Size = 1000f;
    public const float HouseDrawDistance = 750f;

    /// <summary>The data the level was built from.</summary>
    public IslandMap Map { get; private set; } = null!;
    public TerrainCollider Terrain { get; private set; } = null!;
    /// <summary>The climbing volumes of the towers' ladders.</summary>
    public List<SceneObject> LadderVolumes { get; } = new();
    /// <summary>One object per building (same order as the map's), holding its colliders.</summary>
    public List<SceneObject> Houses { get; } = new();

    // Generating the island is the slow part of loading it; each world keeps the result it made.
    private static readonly WorldLocal<Dictionary<int, IslandMap>> MapCache = new(() => new Dictionary<int, IslandMap>());

    public static IslandMap MapFor(World world, int seed = Seed)
    {
        var cache = MapCache.Get(world);
        if (!cache.TryGetValue(seed, out var map)) cache[seed] = map = IslandGenerator.Generate(seed, Resolution, Size);
        return map;
    }

    /// <summary>The scene builder registered as "island".</summary>
    public static void Build(World world) => Create(world, MapWithProgress(world));

    /// <summary>
    /// The map, made first when this world has not made it yet: then the longest step of loading the
    /// island, and the first half of the bar; a map made before takes no share of it.
    /// </summary>
    public static IslandMap MapWithProgress(World world)
    {
        if (MapCache.Get(world).TryGetValue(Seed, out var made)) return made;
        world.Scenes.ReportProgress(0.02f, "Raising the island");
        var map = MapFor(world);
        world.Scenes.ReportProgress(MapShare, "Raising the island");
        return map;
    }

    /// <summary>The share of the bar that making the map takes when it is made during the load.</summary>
    public const float MapShare = 0.5f;

    // Reports a share (0 to 1) of this level's own build to the loading screen.
    private Action<float, string> _progress = (_, _) => { };

    public static IslandLevel Create(World world, IslandMap map)
    {
        var root = world.CreateObject("Island");
        var level = root.Add<IslandLevel>();
        level.Map = map;
        // What is left of the bar after the map (none of it when the map was made before).
        var scenes = world.Scenes;
        float from = scenes.Progress;
        level._progress = (share, stage) => scenes.ReportProgress(from + (1 - from) * share, stage);
        level._progress(0.01f, "Placing loot and cars");
        ItemContent.AddCatalogue(world, root);
        var loot = Items.IslandLoot.AddTo(root, map, Seed);
        Items.LootBoxes.AddTo(root, map, loot.Drops, Seed);
        Vehicles.CarContent.AddTo(root, map, Seed);
        SetAir(world);
        level._progress(0.04f, "Laying the ground");
        level.BuildGround(root);
        level._progress(0.8f, "Building the towns");
        level.BuildTowns(root);
        level._progress(0.88f, "Growing the woods");
        Flora.Build(root, map);
        level._progress(0.93f, "Filling the sea");
        level.BuildSpawners(root);
        Animals.AnimalContent.AddTo(root, map, Seed);
        DropContent.AddSpawner(root);
        // The first safe area closes on the middle of the island, where the land is.
        var centre = world.CreateObject("CentreOfBattle", root);
        centre.Transform.Position = new Vector3(0, map.HeightAt(0f, 0f), 0);
        centre.Add<CentreOfBattle>();
        // Without it a dead player's screen would show nothing behind the result panel.
        MatchContent.BuildSpectator(root, centre.Transform.Position + new Vector3(0, 40f, 0));
        // Made last so it is drawn last: the water is see-through near the shore, and what lies under
        // it must already be on the screen.
        level.BuildWater(root);
        return level;
    }

    public static void SetAir(World world)
    {
        var l = world.Lighting;
        l.SunDirection = new Vector3(-0.45f, -0.75f, 0.4f);
        l.SunColor = new Color(255, 238, 205, 255);
        l.SunIntensity = 0.95f;
        l.AmbientColor = new Color(112, 124, 146, 255);
        l.FogEnabled = true;
        l.FogColor = new Color(178, 198, 218, 255);
        l.FogDensity = 0.0016f;
        l.SkyColor = new Color(146, 184, 226, 255);
    }

    private void BuildGround(SceneObject root)
    {
        var ground = World.CreateObject("Terrain", root);
        ground.Transform.Position = new Vector3(-Map.Size / 2, 0, -Map.Size / 2);
        Terrain = ground.Add<TerrainCollider>();
        Terrain.Field = new HeightField(Map.Resolution, Map.Resolution, Map.CellSize, Map.Heights);
        // Full detail near the camera only: a software renderer pays for every triangle, and the fog
        // hides how coarse the far ground is. A chunk near the camera hands the choice between the two
        // finer levels to its quarters, so only the quarters the camera stands in or beside are drawn
        // in full, and quarters beside or behind the view are culled whole.
        var fineLevels = new[] { (1, 30f), (2, 70f), (4, float.PositiveInfinity) };
        var coarseLevels = new[] { (4, 200f), (8, float.PositiveInfinity) };
        const float fineDistance = 100f;
        const int quarter = IslandTerrain.ChunkCells / 2;
        // The ground's meshes are most of the build: each level of detail is a step of the bar, as long
        // as its share of the vertices (a level of stride s has 1/s² of the finest one's).
        float total = fineLevels.Concat(coarseLevels).Sum(l => 1f / (l.Item1 * l.Item1)), done = 0;
        Dictionary<(int X0, int Z0), Mesh> Chunks(int cells, int stride)
        {
            var chunks = IslandTerrain.BuildChunks(Map, cells, stride).ToDictionary(p => (p.X0, p.Z0), p => p.Mesh);
            done += 1f / (stride * stride);
            _progress(0.04f + 0.7f * done / total, "Laying the ground");
            return chunks;
        }
        var fine = fineLevels.Select(l => Chunks(quarter, l.Item1)).ToList();
        var coarse = coarseLevels.Select(l => Chunks(IslandTerrain.ChunkCells, l.Item1)).ToList();
        foreach (var (x0, z0) in coarse[^1].Keys)
        {
            var chunk = World.CreateObject($"TerrainChunk {x0 / IslandTerrain.ChunkCells},{z0 / IslandTerrain.ChunkCells}", root);
            var lod = chunk.Add<LodGroup>();
            var quarters = new List<LodGroup>();
            foreach (var key in fine[0].Keys.Where(k => k.X0 - k.X0 % IslandTerrain.ChunkCells == x0 && k.Z0 - k.Z0 % IslandTerrain.ChunkCells == z0))
            {
                var part = World.CreateObject($"TerrainQuarter {key.X0 / quarter},{key.Z0 / quarter}", chunk).Add<LodGroup>();
                (part.BoundsMin, part.BoundsMax) = GroundBox(fine[0][key]);
                for (int l = 0; l < fineLevels.Length; l++)
                    part.AddLevel(fineLevels[l].Item2, new[] { GroundDrawing(part.Owner, fine[l][key], fineLevels[l].Item1, l == 0) });
                quarters.Add(part);
                lod.BoundsMin = quarters.Count == 1 ? part.BoundsMin : Vector3.Min(lod.BoundsMin, part.BoundsMin);
                lod.BoundsMax = quarters.Count == 1 ? part.BoundsMax : Vector3.Max(lod.BoundsMax, part.BoundsMax);
            }
            lod.AddLevel(fineDistance, Array.Empty<MeshRenderer>(), quarters);
            for (int l = 0; l < coarseLevels.Length; l++)
                lod.AddLevel(coarseLevels[l].Item2, new[] { GroundDrawing(chunk, coarse[l][(x0, z0)], coarseLevels[l].Item1, false) });
        }
    }

    // The coarse levels' skirts hang below the finest surface, so the box reaches down past them.
    private static (Vector3 Min, Vector3 Max) GroundBox(Mesh finest) => (finest.BoundsMin - new Vector3(0, 8, 0), finest.BoundsMax);

    private MeshRenderer GroundDrawing(SceneObject parent, Mesh mesh, int step, bool enabled)
    {
        var r = World.CreateObject($"Detail {step}", parent).Add<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(Color.White);
        r.Enabled = enabled;
        return r;
    }

    private void BuildWater(SceneObject root)
    {
        // The generated ground ends 8 m under water at the map's edge; a wide floor beyond it keeps the
        // sea from looking bottomless towards the horizon.
        var floor = World.CreateObject("SeaFloor", root);
        floor.Transform.Position = new Vector3(0, -8.2f, 0);
        floor.Transform.LocalScale = new Vector3(8000, 1, 8000);
        Shapes.Paint(floor, Shapes.UnitPlane(World), IslandTerrain.SeaFloor);

        var water = World.CreateObject("Water", root);
        water.Transform.Position = new Vector3(0, IslandMap.SeaLevel, 0);
        water.Transform.LocalScale = new Vector3(8000, 1, 8000);
        Shapes.Paint(water, Shapes.UnitPlane(World), new Color(46, 112, 150, 190));
    }

    public static readonly ImmutableArray<Color> WallColors = ImmutableArray.Create(
        new Color(226, 214, 188, 255), new Color(208, 180, 140, 255), new Color(190, 110, 80, 255),
        new Color(214, 216, 210, 255), new Color(150, 170, 186, 255), new Color(224, 196, 120, 255));
    public static readonly ImmutableArray<Color> HallColors = ImmutableArray.Create(
        new Color(156, 160, 158, 255), new Color(120, 136, 150, 255), new Color(164, 120, 96, 255));

    public static readonly Color FloorColor = new(132, 98, 66, 255);
    public static readonly Color HallFloorColor = new(118, 116, 110, 255);
    public static readonly Color StairColor = new(112, 82, 56, 255);
    public static readonly Color RoofColor = new(92, 84, 80, 255);
    public static readonly Color GlassColor = new(52, 70, 88, 255);
    public static readonly Color FrameColor = new(238, 236, 228, 255);
    public static readonly Color LadderColor = new(96, 100, 104, 255);
    public static readonly Color CrateColor = new(150, 118, 70, 255);
    public static readonly Color DoorwayColor = new(40, 34, 30, 255);
    public static readonly Color RoadColor = new(74, 74, 76, 255);

    /// <summary>Within this of a block of buildings every wall, stair and window is drawn; beyond it each building is one box.</summary>
    public const float BuildingDetailDistance = 170f;
    /// <summary>Within this of a quarter of a block the buildings' rooms are drawn too (stairs, inner walls, crates, the inner sides of the panes).</summary>
    public const float InsideDistance = 50f;
    public const float RoadDrawDistance = 450f;
    /// <summary>Buildings and roads are drawn in blocks of this many per side of the map, each culled as a whole.</summary>
    public const int BlocksPerSide = 8;

    public static Color WallColor(BuildingSpec b, int index) => b.Kind == BuildingKind.House
        ? WallColors[index % WallColors.Length]
        : HallColors[index % HallColors.Length];

    /// <summary>
    /// One scene object per building holding its box colliders, and the drawing merged per block of
    /// the map: the buildings of a block in full up close, as plain boxes further off, culled together.
    /// </summary>
    private void BuildTowns(SceneObject root)
    {
        var cube = Shapes.UnitCube(World);
        var plane = Shapes.UnitPlane(World);
        var blocks = new Dictionary<(int, int), (Dictionary<(int, int), (MeshBatch Near, MeshBatch Outside)> Quarters, MeshBatch Far)>();
        for (int i = 0; i < Map.Buildings.Count; i++)
        {
            var b = Map.Buildings[i];
            var o = World.CreateObject($"Building {i}", root);
            o.Transform.Position = b.Origin;
            foreach (var block in b.Blocks)
            {
                var col = o.Add<BoxCollider>();
                col.Size = block.Size;
                col.Center = block.Center - b.Origin;
            }
            Houses.Add(o);
            var key = BlockOf(b.Origin);
            if (!blocks.TryGetValue(key, out var batches)) blocks[key] = batches = (new(), new MeshBatch());
            var quarter = QuarterOf(b.Origin);
            if (!batches.Quarters.TryGetValue(quarter, out var near)) batches.Quarters[quarter] = near = (new MeshBatch(), new MeshBatch());
            DrawBuilding(near.Near, cube, plane, b, i, inside: true);
            DrawBuilding(near.Outside, cube, plane, b, i, inside: false);
            DrawFar(batches.Far, cube, b, i);
            if (b.Ladder is { } ladder) BuildLadder(root, near.Near, new[] { near.Outside, batches.Far }, cube, ladder);
        }
        // Each quarter of a block near the camera chooses for itself whether its rooms are drawn: past
        // InsideDistance a doorway is a few pixels and only the outside of a building shows.
        foreach (var ((bx, bz), (quarters, far)) in blocks)
        {
            var o = World.CreateObject($"Town block {bx},{bz}", root);
            var lod = o.Add<LodGroup>();
            var parts = quarters.Select(q => AddLevels(World.CreateObject($"Town quarter {q.Key.Item1},{q.Key.Item2}", o),
                (q.Value.Near, InsideDistance), (q.Value.Outside, float.PositiveInfinity))).ToList();
            lod.BoundsMin = parts.Aggregate(new Vector3(float.MaxValue), (m, g) => Vector3.Min(m, g.BoundsMin));
            lod.BoundsMax = parts.Aggregate(new Vector3(float.MinValue), (m, g) => Vector3.Max(m, g.BoundsMax));
            lod.AddLevel(BuildingDetailDistance, Array.Empty<MeshRenderer>(), parts);
            lod.AddLevel(HouseDrawDistance, Drawings(o, lod, far));
        }

        var roads = new Dictionary<(int, int), MeshBatch>();
        foreach (var road in Map.Roads)
        {
            for (int i = 0; i + 1 < road.Points.Count; i++)
            {
                var a = road.Points[i];
                var b = road.Points[i + 1];
                var key = BlockOf((a + b) / 2);
                if (!roads.TryGetValue(key, out var batch)) roads[key] = batch = new MeshBatch();
                RoadQuad(batch, road, i);
            }
        }
        foreach (var ((bx, bz), batch) in roads)
            AddLevels(World.CreateObject($"Roads {bx},{bz}", root), (batch, RoadDrawDistance));
    }

    private (int, int) QuarterOf(Vector3 p)
    {
        float cell = Map.Size / BlocksPerSide / 2;
        return (Math.Clamp((int)((p.X + Map.Size / 2) / cell), 0, 2 * BlocksPerSide - 1), Math.Clamp((int)((p.Z + Map.Size / 2) / cell), 0, 2 * BlocksPerSide - 1));
    }

    private (int, int) BlockOf(Vector3 p)
    {
        float cell = Map.Size / BlocksPerSide;
        return (Math.Clamp((int)((p.X + Map.Size / 2) / cell), 0, BlocksPerSide - 1), Math.Clamp((int)((p.Z + Map.Size / 2) / cell), 0, BlocksPerSide - 1));
    }

    /// <summary>Gives <paramref name="o"/> a level of detail per batch, finest first, each shown out to its distance.</summary>
    public static LodGroup AddLevels(SceneObject o, params (MeshBatch Batch, float Distance)[] levels)
    {
        var lod = o.Add<LodGroup>();
        lod.BoundsMin = new Vector3(float.MaxValue);
        lod.BoundsMax = new Vector3(float.MinValue);
        foreach (var (batch, distance) in levels) lod.AddLevel(distance, Drawings(o, lod, batch));
        return lod;
    }

    /// <summary>The batch's meshes, each drawn by a child of <paramref name="o"/>; the group's box grows round them.</summary>
    public static List<MeshRenderer> Drawings(SceneObject o, LodGroup lod, MeshBatch batch)
    {
        var shown = new List<MeshRenderer>();
        foreach (var mesh in batch.Build())
        {
            var r = o.World.CreateObject("Drawing", o).Add<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = new Material(Color.White);
            shown.Add(r);
            lod.BoundsMin = Vector3.Min(lod.BoundsMin, mesh.BoundsMin);
            lod.BoundsMax = Vector3.Max(lod.BoundsMax, mesh.BoundsMax);
        }
        return shown;
    }

    private static void DrawBuilding(MeshBatch batch, Mesh cube, Mesh plane, BuildingSpec b, int index, bool inside)
    {
        var wall = WallColor(b, index);
        foreach (var block in b.Blocks)
        {
            if (!inside && IsInside(b, block)) continue;
            var color = block.Kind switch
            {
                BlockKind.Wall => wall,
                BlockKind.Floor => b.Kind == BuildingKind.Warehouse ? HallFloorColor : FloorColor,
                BlockKind.Stair => StairColor,
                BlockKind.Crate => CrateColor,
                _ => RoofColor,
            };
            batch.AddBox(cube, block.Center, block.Size, color);
        }
        // Panes are single faces towards the side they are seen from: a box each would cost six times the triangles.
        foreach (var t in b.Trim)
            if (inside || Vector3.Dot(t.Facing, t.Center - b.Origin) > 0)
                Panel(batch, plane, t.Center, t.Size, t.Facing, t.Kind == TrimKind.Glass ? GlassColor : FrameColor);
    }

    /// <summary>
    /// Seen only from within the building's rooms or through its doorway: stairs, crates and walls that
    /// do not reach the outside of its footprint. Floors stay, since a doorway shows the one behind it.
    /// </summary>
    public static bool IsInside(BuildingSpec b, BuildingBlock block)
    {
        if (block.Kind is BlockKind.Stair or BlockKind.Crate) return true;
        if (block.Kind != BlockKind.Wall) return false;
        var lo = block.Center - block.Size / 2 - (b.Origin - b.Size / 2);
        var hi = b.Origin + b.Size / 2 - (block.Center + block.Size / 2);
        const float touch = 0.05f;
        return lo.X > touch && lo.Z > touch && hi.X > touch && hi.Z > touch;
    }

    /// <summary>A flat rectangle (the unit plane, facing up) turned to face <paramref name="facing"/>.</summary>
    private static void Panel(MeshBatch batch, Mesh plane, Vector3 center, Vector3 size, Vector3 facing, Color color)
    {
        var u = Vector3.Normalize(Vector3.Cross(MathF.Abs(facing.Y) < 0.5f ? Vector3.UnitY : Vector3.UnitX, facing));
        var w = Vector3.Cross(u, facing);
        u *= Vector3.Dot(size, Vector3.Abs(u));
        w *= Vector3.Dot(size, Vector3.Abs(w));
        batch.Add(plane, new Matrix4x4(u.X, u.Y, u.Z, 0, facing.X, facing.Y, facing.Z, 0, w.X, w.Y, w.Z, 0, center.X, center.Y, center.Z, 1), color);
    }

    /// <summary>The far drawing: the building's bulk in its wall colour, its roof, and the dark of its doorway.</summary>
    private static void DrawFar(MeshBatch batch, Mesh cube, BuildingSpec b, int index)
    {
        float roofTop = b.Blocks.Where(x => x.Kind == BlockKind.Roof).Select(x => x.Top).DefaultIfEmpty(b.Origin.Y + b.Size.Y).Max();
        float wallTop = b.Kind == BuildingKind.Tower ? b.Origin.Y + b.Size.Y : b.Origin.Y + b.Size.Y;
        batch.AddBox(cube, b.Origin + new Vector3(0, (wallTop - b.Origin.Y) / 2, 0), b.Size with { Y = wallTop - b.Origin.Y }, WallColor(b, index));
        if (b.Kind != BuildingKind.Tower)
            batch.AddBox(cube, b.Origin + new Vector3(0, roofTop - b.Origin.Y - 0.15f, 0), b.Size with { Y = 0.3f } + new Vector3(0.2f, 0, 0.2f), RoofColor);
        float doorHeight = b.Kind == BuildingKind.Warehouse ? Buildings.WarehouseDoorHeight : Buildings.DoorHeight;
        float doorWidth = b.Kind == BuildingKind.Warehouse ? Buildings.WarehouseDoorWidth : Buildings.DoorWidth;
        var across = Vector3.Abs(new Vector3(b.DoorFacing.Z, 0, b.DoorFacing.X)) * doorWidth + Vector3.Abs(b.DoorFacing) * 0.05f;
        batch.AddBox(cube, b.Door + b.DoorFacing * 0.03f + new Vector3(0, doorHeight / 2 - 0.1f, 0), across + new Vector3(0, doorHeight, 0), DoorwayColor);
    }

    private static void RoadQuad(MeshBatch batch, RoadSpec road, int i)
    {
        // A little above the ground laid flat for it, so the terrain's own triangles never show through.
        const float lift = 0.08f;
        Vector3 Side(int k)
        {
            var prev = road.Points[Math.Max(0, k - 1)];
            var next = road.Points[Math.Min(road.Points.Count - 1, k + 1)];
            var dir = new Vector2(next.X - prev.X, next.Z - prev.Z);
            dir = dir.LengthSquared() > 1e-6f ? Vector2.Normalize(dir) : Vector2.UnitX;
            return new Vector3(-dir.Y, 0, dir.X) * (road.Width / 2);
        }
        var up = new Vector3(0, lift, 0);
        var a = road.Points[i] + up;
        var b = road.Points[i + 1] + up;
        var sa = Side(i);
        var sb = Side(i + 1);
        int v0 = batch.AddVertex(a - sa, Vector3.UnitY, RoadColor), v1 = batch.AddVertex(a + sa, Vector3.UnitY, RoadColor);
        int v2 = batch.AddVertex(b + sb, Vector3.UnitY, RoadColor), v3 = batch.AddVertex(b - sb, Vector3.UnitY, RoadColor);
        // Facing up whichever way the road runs.
        if (Vector3.Cross((a + sa) - (a - sa), (b + sb) - (a - sa)).Y > 0) { batch.AddTriangle(v0, v1, v2); batch.AddTriangle(v0, v2, v3); }
        else { batch.AddTriangle(v0, v2, v1); batch.AddTriangle(v0, v3, v2); }
    }

    private void BuildLadder(SceneObject root, MeshBatch near, MeshBatch[] coarse, Mesh cube, LadderSpec ladder)
    {
        var foot = ladder.Foot;
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, ladder.Facing));
        float railGap = 0.22f;
        foreach (float s in new[] { -1f, 1f })
        {
            near.AddBox(cube, foot + side * (s * railGap) + new Vector3(0, ladder.Height / 2, 0), RailSize(ladder.Facing, ladder.Height), LadderColor);
            foreach (var far in coarse)
                far.AddBox(cube, foot + side * (s * railGap) + new Vector3(0, ladder.Height / 2, 0), RailSize(ladder.Facing, ladder.Height), LadderColor);
        }
        for (float y = 0.3f; y < ladder.Height - 0.05f; y += 0.3f)
            near.AddBox(cube, foot + new Vector3(0, y, 0), RungSize(side, railGap * 2), LadderColor);

        // The climbing volume reaches past the top's edge so a climber is still held while stepping off.
        var volume = World.CreateObject("Ladder", root);
        volume.Transform.Position = ladder.Foot + ladder.Facing * 0.15f + new Vector3(0, (ladder.Height + 1f) / 2, 0);
        var trigger = volume.Add<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = Abs(ladder.Facing * 0.9f + side * 0.9f) + new Vector3(0, ladder.Height + 1f, 0);
        volume.Add<Ladder>();
        LadderVolumes.Add(volume);
    }

    private static Vector3 RailSize(Vector3 facing, float height) => new(0.06f, height, 0.06f);

    private static Vector3 RungSize(Vector3 side, float width) => Abs(side * width) + new Vector3(0.04f, 0.04f, 0.04f);

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    private void BuildSpawners(SceneObject root)
    {
        for (int i = 0; i < Map.SpawnPoints.Count; i++)
        {
            var o = World.CreateObject($"PlayerSpawner {i}", root);
            // A little above the ground: the spawner drops its points onto whatever lies below.
            o.Transform.Position = Map.SpawnPoints[i] + new Vector3(0, 2f, 0);
            o.Add<PlayerSpawner>().Index = i;
        }
        // The match's bots start around the same points as the players, each in an 8 m square.
        var bots = World.CreateObject("EnemySpawner", root);
        var spawner = bots.Add<EnemySpawner>();
        spawner.PlayerEnter = false;
        spawner.ObjectSpawn = World.Templates.Find(BotContent.BotTemplate) is { } bot ? new[] { bot } : Array.Empty<Template>();
        spawner.SubSpawner = Map.SpawnPoints.Select((p, i) =>
        {
            var area = World.CreateObject($"BotArea {i}", bots);
            area.Transform.Position = p + new Vector3(0, 3f, 0);
            area.Transform.LocalScale = new Vector3(8, 1, 8);
            area.Add<SubSpawner>();
            return area;
        }).ToArray();
    }
}
