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
/// sea floor, the town houses (colliders per block, one merged mesh per house), the ladder, trees and
/// rocks, the player spawn points, and the sun, sky and fog.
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
    /// <summary>The climbing volume at the house that has the ladder.</summary>
    public SceneObject? LadderVolume { get; private set; }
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
    public static void Build(World world) => Create(world, MapFor(world));

    public static IslandLevel Create(World world, IslandMap map)
    {
        var root = world.CreateObject("Island");
        var level = root.Add<IslandLevel>();
        level.Map = map;
        ItemContent.AddCatalogue(world, root);
        SetAir(world);
        level.BuildGround(root);
        for (int i = 0; i < map.Buildings.Count; i++) level.BuildHouse(root, map.Buildings[i], i);
        Flora.Build(root, map);
        level.BuildSpawners(root);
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
        // hides how coarse the far ground is.
        var levels = new[] { (1, 30f), (2, 100f), (4, 260f), (8, float.PositiveInfinity) };
        // The finer levels come in quarters of a chunk: a chunk is finely drawn when the camera is in or
        // near it, and then most of it lies beside or behind the view, where a quarter is culled whole.
        const int fineLevels = 2, quarter = IslandTerrain.ChunkCells / 2;
        var perLevel = levels.Select((l, i) => IslandTerrain.BuildChunks(Map, i < fineLevels ? quarter : IslandTerrain.ChunkCells, l.Item1)
            .ToLookup(p => (p.X0 - p.X0 % IslandTerrain.ChunkCells, p.Z0 - p.Z0 % IslandTerrain.ChunkCells), p => p.Mesh)).ToList();
        foreach (var whole in perLevel[^1])
        {
            var (x0, z0) = whole.Key;
            var chunk = World.CreateObject($"TerrainChunk {x0 / IslandTerrain.ChunkCells},{z0 / IslandTerrain.ChunkCells}", root);
            var lod = chunk.Add<LodGroup>();
            var fine = perLevel[0][(x0, z0)].ToList();
            lod.BoundsMin = fine.Aggregate(new Vector3(float.MaxValue), (b, m) => Vector3.Min(b, m.BoundsMin)) - new Vector3(0, 8, 0);
            lod.BoundsMax = fine.Aggregate(new Vector3(float.MinValue), (b, m) => Vector3.Max(b, m.BoundsMax));
            for (int l = 0; l < levels.Length; l++)
            {
                var shown = new List<MeshRenderer>();
                foreach (var mesh in perLevel[l][(x0, z0)])
                {
                    var part = World.CreateObject($"Detail {levels[l].Item1}", chunk);
                    var r = part.Add<MeshRenderer>();
                    r.Mesh = mesh;
                    r.Material = new Material(Color.White);
                    r.Enabled = l == 0;
                    shown.Add(r);
                }
                lod.AddLevel(levels[l].Item2, shown);
            }
        }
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

    public static readonly Color FloorColor = new(132, 98, 66, 255);
    public static readonly Color StairColor = new(112, 82, 56, 255);
    public static readonly Color RoofColor = new(92, 84, 80, 255);
    public static readonly Color GlassColor = new(52, 70, 88, 255);
    public static readonly Color FrameColor = new(238, 236, 228, 255);
    public static readonly Color LadderColor = new(96, 100, 104, 255);

    private void BuildHouse(SceneObject root, BuildingSpec house, int index)
    {
        var o = World.CreateObject($"House {index}", root);
        o.Transform.Position = house.Origin;
        var wall = WallColors[index % WallColors.Length];
        var cube = Shapes.UnitCube(World);
        var batch = new MeshBatch();
        foreach (var b in house.Blocks)
        {
            var local = b.Center - house.Origin;
            var col = o.Add<BoxCollider>();
            col.Size = b.Size;
            col.Center = local;
            var color = b.Kind switch
            {
                BlockKind.Wall => wall,
                BlockKind.Floor => FloorColor,
                BlockKind.Stair => StairColor,
                _ => RoofColor,
            };
            batch.AddBox(cube, local, b.Size, color);
        }
        AddWindows(batch, cube, house);
        if (house.Ladder is { } ladder) BuildLadder(root, batch, cube, house, ladder);
        var lod = o.Add<LodGroup>();
        var shown = new List<MeshRenderer>();
        lod.BoundsMin = house.Origin + new Vector3(float.MaxValue);
        lod.BoundsMax = house.Origin - new Vector3(float.MaxValue);
        foreach (var mesh in batch.Build())
        {
            var part = World.CreateObject("Shell", o);
            var r = part.Add<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = new Material(Color.White);
            shown.Add(r);
            lod.BoundsMin = Vector3.Min(lod.BoundsMin, house.Origin + mesh.BoundsMin);
            lod.BoundsMax = Vector3.Max(lod.BoundsMax, house.Origin + mesh.BoundsMax);
        }
        // Past this the fog has all but swallowed a house.
        lod.AddLevel(HouseDrawDistance, shown);
        Houses.Add(o);
    }

    /// <summary>Glass panes with a light frame on the outside of every wall, away from the door and ladder.</summary>
    private static void AddWindows(MeshBatch batch, Mesh cube, BuildingSpec house)
    {
        var half = house.Size / 2;
        float t = IslandGenerator.WallThickness;
        for (int f = 0; f < house.Floors; f++)
        {
            float y = f * IslandGenerator.FloorHeight + 1.55f;
            // (along-axis, across-axis sign) for the four walls: front -Z, back +Z, left -X, right +X.
            foreach (var (alongX, sign) in new[] { (true, -1f), (true, 1f), (false, -1f), (false, 1f) })
            {
                float length = alongX ? house.Size.X : house.Size.Z;
                int count = Math.Max(1, (int)((length - 1.5f) / 3.2f));
                for (int i = 0; i < count; i++)
                {
                    float along = (i + 0.5f) / count * length - length / 2;
                    if (alongX && sign < 0 && f == 0 && MathF.Abs(along) < IslandGenerator.DoorWidth / 2 + 1f) continue;
                    if (!alongX && sign > 0 && house.Ladder != null && MathF.Abs(along) < 1.2f) continue;
                    float across = (alongX ? half.Z : half.X) + 0.015f;
                    var frame = alongX ? new Vector3(1.2f, 1.3f, 0.03f) : new Vector3(0.03f, 1.3f, 1.2f);
                    var glass = alongX ? new Vector3(1.0f, 1.1f, 0.03f) : new Vector3(0.03f, 1.1f, 1.0f);
                    Vector3 At(float off) => alongX ? new Vector3(along, y, sign * (across + off)) : new Vector3(sign * (across + off), y, along);
                    batch.AddBox(cube, At(0f), frame, FrameColor);
                    batch.AddBox(cube, At(0.02f), glass, GlassColor);
                    // The same pane seen from inside the room.
                    float inner = (alongX ? half.Z : half.X) - t - 0.015f;
                    Vector3 In() => alongX ? new Vector3(along, y, sign * inner) : new Vector3(sign * inner, y, along);
                    batch.AddBox(cube, In(), glass, GlassColor);
                }
            }
        }
    }

    private void BuildLadder(SceneObject root, MeshBatch batch, Mesh cube, BuildingSpec house, LadderSpec ladder)
    {
        var foot = ladder.Foot - house.Origin;
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, ladder.Facing));
        float railGap = 0.22f;
        foreach (float s in new[] { -1f, 1f })
            batch.AddBox(cube, foot + side * (s * railGap) + new Vector3(0, ladder.Height / 2, 0), RailSize(ladder.Facing, ladder.Height), LadderColor);
        for (float y = 0.3f; y < ladder.Height - 0.05f; y += 0.3f)
            batch.AddBox(cube, foot + new Vector3(0, y, 0), RungSize(side, railGap * 2), LadderColor);

        // The climbing volume reaches past the roof's edge so a climber is still held while stepping off.
        var volume = World.CreateObject("Ladder", root);
        volume.Transform.Position = ladder.Foot + ladder.Facing * 0.15f + new Vector3(0, (ladder.Height + 1f) / 2, 0);
        var trigger = volume.Add<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = Abs(ladder.Facing * 0.9f + side * 0.9f) + new Vector3(0, ladder.Height + 1f, 0);
        volume.Add<Ladder>();
        LadderVolume = volume;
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
    }
}
