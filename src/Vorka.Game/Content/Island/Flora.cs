using System.Numerics;
using Raylib_cs;
using Mesh = Vorka.Engine.Rendering.Mesh;
using Material = Vorka.Engine.Rendering.Material;
using Vorka.Engine;
using Vorka.Engine.Physics;
using Vorka.Engine.Rendering;

namespace Vorka.Game.Content.Island;

/// <summary>
/// Trees and rocks scattered over the dry, gentle ground outside the towns. They are merged into one
/// mesh per area of the map (few draws), while each trunk and rock keeps its own collider. Near the
/// camera each quarter of an area chooses its own detail, so only the plants close by have all their
/// facets; far away a plant is a handful of them.
/// </summary>
public static class Flora
{
    /// <summary>Areas of about 125 m: those behind the camera are culled, and far ones drawn coarsely.</summary>
    public const int AreasPerSide = 8;
    public const float DrawDistance = 600f;
    /// <summary>Within this of the camera plants have their full facets; further out fewer.</summary>
    public const float FineDistance = 80f;
    /// <summary>
    /// Past this a tree is a few dozen pixels tall: a trunk of three sides under one cone or three
    /// eight-sided crowns reads as well as the rounder shapes.
    /// </summary>
    public const float CoarseDistance = 200f;

    public static readonly Color Bark = new(96, 70, 48, 255);
    public static readonly Color Needles = new(46, 92, 54, 255);
    public static readonly Color Leaves = new(74, 122, 50, 255);
    public static readonly Color Stone = new(128, 124, 118, 255);

    public readonly record struct Plant(Vector3 Foot, float Scale, bool Pine, bool IsRock, float Turn);

    /// <summary>Where the plants of this island stand; the same map always gives the same plants.</summary>
    public static List<Plant> Place(IslandMap map, int count = 1600)
    {
        var rng = new SeededRandom(4242);
        var noise = new Noise(31);
        var plants = new List<Plant>();
        float half = map.Size / 2;
        for (int i = 0; i < count; i++)
        {
            float x = rng.Range(-half, half), z = rng.Range(-half, half);
            float h = map.HeightAt(x, z);
            bool rock = rng.Value < 0.12f;
            if (h < (rock ? 0.5f : 2.5f)) continue;
            if (NearTown(map, x, z, rock ? 4f : 8f)) continue;
            // Nothing grows on a road, and trees keep back from it far enough that a crown does not overhang it.
            if (map.RoadEdgeDistance(x, z) < (rock ? 2f : 4f)) continue;
            if (NearSpawn(map, x, z)) continue;
            float slope = Slope(map, x, z);
            if (!rock && slope > 0.45f) continue;
            // Woods in patches rather than an even sprinkle.
            if (!rock && noise.Fractal(x / 90f, z / 90f, 2) < -0.05f) continue;
            float scale = rng.Range(0.8f, 1.3f);
            bool pine = h > 14f ? rng.Value < 0.8f : rng.Value < 0.35f;
            float turn = rng.Range(0f, MathF.Tau);
            plants.Add(new Plant(new Vector3(x, h, z), scale, pine, rock, turn));
        }
        return plants;
    }

    private static bool NearTown(IslandMap map, float x, float z, float margin)
    {
        foreach (var t in map.Towns)
            if (Vector2.Distance(t.Center, new Vector2(x, z)) < t.Radius + margin) return true;
        return false;
    }

    private static bool NearSpawn(IslandMap map, float x, float z)
    {
        foreach (var s in map.SpawnPoints)
            if (Vector2.DistanceSquared(new Vector2(s.X, s.Z), new Vector2(x, z)) < 9f) return true;
        return false;
    }

    private static float Slope(IslandMap map, float x, float z) => IslandGenerator.Slope(map, x, z, 2f);

    private sealed class Area(SceneObject obj)
    {
        public readonly SceneObject Obj = obj;
        public readonly MeshBatch Far = new();
        public readonly Dictionary<(int, int), (MeshBatch Fine, MeshBatch Coarse)> Quarters = new();
    }

    public static void Build(SceneObject root, IslandMap map)
    {
        var world = root.World;
        // Fine, coarse and far shapes of the same sizes: far away a crown of five facets reads as well as one of eight.
        var fine = (Trunk: Mesh.Cylinder(0.5f, 1f, 8), Cone: Cone(0.5f, 1f, 9), Blob: Mesh.Sphere(0.5f, 6, 8));
        var coarse = (Trunk: Mesh.Cylinder(0.5f, 1f, 4), Cone: Cone(0.5f, 1f, 5), Blob: Mesh.Sphere(0.5f, 4, 5));
        var far = (Trunk: Mesh.Cylinder(0.5f, 1f, 3), Cone: Cone(0.5f, 1f, 4), Blob: Mesh.Sphere(0.5f, 2, 4));
        var areas = new Dictionary<(int, int), Area>();
        float areaSize = map.Size / AreasPerSide;
        foreach (var p in Place(map))
        {
            float gx = (p.Foot.X + map.Size / 2) / areaSize, gz = (p.Foot.Z + map.Size / 2) / areaSize;
            int ax = Math.Clamp((int)gx, 0, AreasPerSide - 1);
            int az = Math.Clamp((int)gz, 0, AreasPerSide - 1);
            if (!areas.TryGetValue((ax, az), out var area))
                areas[(ax, az)] = area = new Area(world.CreateObject($"Flora {ax},{az}", root));
            var q = (Math.Clamp((int)((gx - ax) * 2), 0, 1), Math.Clamp((int)((gz - az) * 2), 0, 1));
            if (!area.Quarters.TryGetValue(q, out var near)) area.Quarters[q] = near = (new MeshBatch(), new MeshBatch());
            var turn = Matrix4x4.CreateRotationY(p.Turn);
            Matrix4x4 At(Vector3 scale, Vector3 offset) =>
                Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(offset) * turn * Matrix4x4.CreateTranslation(p.Foot);
            void Near(Func<(Mesh Trunk, Mesh Cone, Mesh Blob), Mesh> shape, Matrix4x4 at, Color color)
            {
                near.Fine.Add(shape(fine), at, color);
                near.Coarse.Add(shape(coarse), at, color);
            }
            void Every(Func<(Mesh Trunk, Mesh Cone, Mesh Blob), Mesh> shape, Matrix4x4 at, Color color)
            {
                Near(shape, at, color);
                area.Far.Add(shape(far), at, color);
            }
            float s = p.Scale;
            if (p.IsRock)
            {
                var size = new Vector3(1.6f, 0.9f, 1.2f) * s;
                Every(m => m.Blob, At(size, new Vector3(0, size.Y * 0.3f, 0)), IslandTerrain.Shade(Stone, 0.9f + (p.Turn % 1f) * 0.2f));
                var col = area.Obj.Add<SphereCollider>();
                col.Radius = size.Y * 0.6f;
                col.Center = p.Foot + new Vector3(0, size.Y * 0.2f, 0);
                continue;
            }
            float trunkH = (p.Pine ? 2.2f : 2.6f) * s;
            float trunkR = (p.Pine ? 0.36f : 0.42f) * s;
            // Sunk a little so the trunk meets sloping ground without a gap.
            Every(m => m.Trunk, At(new Vector3(trunkR, trunkH + 0.4f, trunkR), new Vector3(0, trunkH / 2 - 0.2f, 0)), Bark);
            if (p.Pine)
            {
                for (int k = 0; k < 3; k++)
                {
                    float w = (3.4f - k * 0.8f) * s, h = (2.6f - k * 0.3f) * s;
                    Near(m => m.Cone, At(new Vector3(w, h, w), new Vector3(0, trunkH * 0.6f + k * 1.3f * s + h / 2, 0)), IslandTerrain.Shade(Needles, 1f + k * 0.06f));
                }
                // Far away the three tiers are one cone from the lowest tier's rim to the top one's tip.
                float bottom = trunkH * 0.6f, top = bottom + 2 * 1.3f * s + 2.0f * s;
                area.Far.Add(far.Cone, At(new Vector3(3.4f * s, top - bottom, 3.4f * s), new Vector3(0, (bottom + top) / 2, 0)), IslandTerrain.Shade(Needles, 1.03f));
            }
            else
            {
                Every(m => m.Blob, At(new Vector3(3.6f, 2.8f, 3.6f) * s, new Vector3(0, trunkH + 1.1f * s, 0)), Leaves);
                Every(m => m.Blob, At(new Vector3(2.4f, 2.0f, 2.4f) * s, new Vector3(0.9f * s, trunkH + 2.0f * s, 0.4f * s)), IslandTerrain.Shade(Leaves, 1.1f));
                Every(m => m.Blob, At(new Vector3(2.2f, 1.8f, 2.2f) * s, new Vector3(-0.8f * s, trunkH + 1.7f * s, -0.6f * s)), IslandTerrain.Shade(Leaves, 0.9f));
            }
            var stem = area.Obj.Add<CylinderCollider>();
            stem.Radius = trunkR / 2 + 0.05f;
            stem.Height = trunkH + 2f * s;
            stem.Center = p.Foot + new Vector3(0, stem.Height / 2, 0);
        }
        foreach (var area in areas.Values)
        {
            var lod = area.Obj.Add<LodGroup>();
            var quarters = new List<LodGroup>();
            foreach (var ((qx, qz), (fineBatch, coarseBatch)) in area.Quarters)
                quarters.Add(IslandLevel.AddLevels(world.CreateObject($"Plants {qx},{qz}", area.Obj), (fineBatch, FineDistance), (coarseBatch, float.PositiveInfinity)));
            lod.BoundsMin = quarters.Aggregate(new Vector3(float.MaxValue), (b, g) => Vector3.Min(b, g.BoundsMin));
            lod.BoundsMax = quarters.Aggregate(new Vector3(float.MinValue), (b, g) => Vector3.Max(b, g.BoundsMax));
            lod.AddLevel(CoarseDistance, Array.Empty<MeshRenderer>(), quarters);
            lod.AddLevel(DrawDistance, IslandLevel.Drawings(area.Obj, lod, area.Far));
        }
    }

    /// <summary>A closed cone along Y centred on its mid-height, flat-shaded sides.</summary>
    public static Mesh Cone(float radius, float height, int slices)
    {
        var p = new List<Vector3>();
        var idx = new List<ushort>();
        float h = height / 2;
        var apex = new Vector3(0, h, 0);
        for (int s = 0; s < slices; s++)
        {
            float a0 = MathF.Tau * s / slices, a1 = MathF.Tau * (s + 1) / slices;
            var b0 = new Vector3(MathF.Sin(a0) * radius, -h, MathF.Cos(a0) * radius);
            var b1 = new Vector3(MathF.Sin(a1) * radius, -h, MathF.Cos(a1) * radius);
            int i = p.Count;
            // Side facing out: apex, then round towards +angle seen from outside.
            p.Add(apex); p.Add(b0); p.Add(b1);
            idx.Add((ushort)i); idx.Add((ushort)(i + 1)); idx.Add((ushort)(i + 2));
            int j = p.Count;
            p.Add(new Vector3(0, -h, 0)); p.Add(b1); p.Add(b0);
            idx.Add((ushort)j); idx.Add((ushort)(j + 1)); idx.Add((ushort)(j + 2));
        }
        return new Mesh(p.ToArray(), idx.ToArray());
    }
}
