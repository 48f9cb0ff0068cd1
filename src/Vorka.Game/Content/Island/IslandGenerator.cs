using System.Numerics;
using Vorka.Engine;

namespace Vorka.Game.Content.Island;

/// <summary>
/// Makes the island from a seed: fractal hills inside a ragged coastline, beaches where the land meets
/// the water, a few flattened town areas, and walkable box buildings on them.
/// </summary>
public static class IslandGenerator
{
    public const float FloorHeight = 3f;
    public const float WallThickness = 0.3f;
    public const float DoorWidth = 1.4f;
    public const float DoorHeight = 2.3f;
    public const float StepRise = 0.25f;
    public const float StepRun = 0.3f;

    public static IslandMap Generate(int seed = 1, int resolution = 513, float size = 1000f)
    {
        var noise = new Noise(seed);
        var rng = new SeededRandom(seed * 7919 + 13);
        var heights = new float[resolution * resolution];
        float cell = size / (resolution - 1);

        for (int iz = 0; iz < resolution; iz++)
        for (int ix = 0; ix < resolution; ix++)
        {
            float x = -size / 2 + ix * cell, z = -size / 2 + iz * cell;
            heights[iz * resolution + ix] = NaturalHeight(noise, x, z, size);
        }

        var towns = PlaceTowns(noise, rng, size);
        foreach (var town in towns) Flatten(heights, resolution, size, town);

        var map0 = new IslandMap(resolution, size, heights, towns, Array.Empty<BuildingSpec>(), Array.Empty<Vector3>());
        var buildings = new List<BuildingSpec>();
        bool ladderPlaced = false;
        foreach (var town in towns)
        {
            foreach (var b in PlaceBuildings(rng, town, needLadder: !ladderPlaced))
            {
                buildings.Add(b);
                ladderPlaced |= b.Ladder != null;
            }
        }

        var spawns = new List<Vector3>();
        foreach (var town in towns)
        {
            for (int i = 0; i < 4; i++)
            {
                float a = i * MathF.PI / 2 + 0.4f;
                var p = town.Center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (town.Radius + 8f);
                spawns.Add(new Vector3(p.X, map0.HeightAt(p.X, p.Y) + 0.1f, p.Y));
            }
        }
        for (int tries = 0; spawns.Count < 24 && tries < 2000; tries++)
        {
            float x = rng.Range(-size * 0.35f, size * 0.35f), z = rng.Range(-size * 0.35f, size * 0.35f);
            float h = map0.HeightAt(x, z);
            if (h < 2f || InsideTown(towns, x, z, 5f)) continue;
            spawns.Add(new Vector3(x, h + 0.1f, z));
        }
        return new IslandMap(resolution, size, heights, towns, buildings, spawns);
    }

    private static float NaturalHeight(Noise noise, float x, float z, float size)
    {
        float d = new Vector2(x, z).Length() / (size * 0.5f);
        float coast = d + noise.Fractal(x / 180f, z / 180f, 3) * 0.18f;
        float land = SmoothStep(0.92f, 0.62f, coast);
        float hills = MathF.Max(0f, noise.Fractal(x / 260f + 3.1f, z / 260f - 7.7f, 5) * 1.8f + 0.08f) * 55f;
        float ripple = noise.Fractal(x / 40f, z / 40f, 3) * 1.5f;
        float inland = 3f + hills * SmoothStep(0.1f, 0.6f, land) + ripple;
        // Below sea level off shore, rising through a sand beach to the hills.
        return -8f + (inland + 8f) * land;
    }

    private static List<TownArea> PlaceTowns(Noise noise, SeededRandom rng, float size)
    {
        var towns = new List<TownArea>();
        var candidates = new[]
        {
            new Vector2(-0.18f, -0.12f), new Vector2(0.2f, 0.15f), new Vector2(-0.1f, 0.24f), new Vector2(0.17f, -0.22f),
        };
        foreach (var c in candidates)
        {
            var jitter = new Vector2(rng.Range(-0.04f, 0.04f), rng.Range(-0.04f, 0.04f));
            var centre = (c + jitter) * size;
            float h = NaturalHeight(noise, centre.X, centre.Y, size);
            float radius = rng.Range(40f, 60f);
            towns.Add(new TownArea(centre, radius, MathF.Max(3f, h)));
        }
        return towns;
    }

    private static void Flatten(float[] heights, int resolution, float size, TownArea town)
    {
        float cell = size / (resolution - 1);
        for (int iz = 0; iz < resolution; iz++)
        for (int ix = 0; ix < resolution; ix++)
        {
            float x = -size / 2 + ix * cell, z = -size / 2 + iz * cell;
            float dist = Vector2.Distance(new Vector2(x, z), town.Center);
            float w = SmoothStep(town.Radius + 30f, town.Radius, dist);
            if (w <= 0) continue;
            ref float h = ref heights[iz * resolution + ix];
            h += (town.Height - h) * w;
        }
    }

    private static bool InsideTown(IReadOnlyList<TownArea> towns, float x, float z, float margin)
    {
        foreach (var t in towns)
            if (Vector2.Distance(t.Center, new Vector2(x, z)) < t.Radius + margin) return true;
        return false;
    }

    private static IEnumerable<BuildingSpec> PlaceBuildings(SeededRandom rng, TownArea town, bool needLadder)
    {
        // A loose grid of lots; each lot gets a house with its door facing the street (-Z side).
        float spacing = 18f;
        int n = (int)(town.Radius * 2 / spacing);
        bool ladderDone = !needLadder;
        for (int gz = 0; gz < n; gz++)
        for (int gx = 0; gx < n; gx++)
        {
            var lot = town.Center + new Vector2((gx - (n - 1) / 2f) * spacing, (gz - (n - 1) / 2f) * spacing);
            if (Vector2.Distance(lot, town.Center) > town.Radius - 8f) continue;
            if (rng.Value < 0.25f) continue;
            var sizeXZ = new Vector2(rng.Range(8f, 12f), rng.Range(7f, 10f));
            int floors = rng.Value < 0.45f ? 2 : 1;
            bool ladder = !ladderDone;
            ladderDone = true;
            yield return BuildHouse(new Vector3(lot.X, town.Height, lot.Y), sizeXZ, floors, ladder);
        }
    }

    /// <summary>One house: walls with a door opening, floors, a flat roof, stairs between floors.</summary>
    public static BuildingSpec BuildHouse(Vector3 origin, Vector2 sizeXZ, int floors, bool withLadder)
    {
        var blocks = new List<BuildingBlock>();
        float w = sizeXZ.X, d = sizeXZ.Y, t = WallThickness;
        float height = floors * FloorHeight;
        float x0 = origin.X - w / 2, x1 = origin.X + w / 2, z0 = origin.Z - d / 2, z1 = origin.Z + d / 2;
        float y0 = origin.Y;

        // Ground slab lifts the floor a little above the terrain so small bumps don't poke through.
        blocks.Add(new BuildingBlock(new Vector3(origin.X, y0 - 0.2f, origin.Z), new Vector3(w, 0.4f, d), BlockKind.Floor));

        for (int f = 0; f < floors; f++)
        {
            float fy = y0 + f * FloorHeight;
            bool door = f == 0;
            // Front wall (-Z) with the door on the ground floor, the others solid.
            AddWallX(blocks, x0, x1, z0 + t / 2, fy, FloorHeight, t, door ? origin.X : (float?)null);
            AddWallX(blocks, x0, x1, z1 - t / 2, fy, FloorHeight, t, null);
            AddWallZ(blocks, z0 + t, z1 - t, x0 + t / 2, fy, FloorHeight, t);
            AddWallZ(blocks, z0 + t, z1 - t, x1 - t / 2, fy, FloorHeight, t);
        }

        // Stairs along the inside of the back wall, and the upper floor with an opening above them.
        float stairWidth = 1.2f;
        int steps = (int)MathF.Round(FloorHeight / StepRise);
        float runLength = steps * StepRun;
        float stairX0 = x1 - t - 0.2f - runLength;
        float stairZ = z1 - t - stairWidth / 2;
        for (int f = 1; f < floors; f++)
        {
            float baseY = y0 + (f - 1) * FloorHeight;
            for (int s = 0; s < steps; s++)
            {
                float top = baseY + (s + 1) * StepRise;
                float cx = stairX0 + (s + 0.5f) * StepRun;
                blocks.Add(new BuildingBlock(new Vector3(cx, (baseY + top) / 2, stairZ), new Vector3(StepRun, top - baseY, stairWidth), BlockKind.Stair));
            }
            float slabY = y0 + f * FloorHeight - 0.1f;
            // Slab with the stair well left open: one part in front of the stairs, one beside them.
            float wellZ0 = stairZ - stairWidth / 2 - 0.1f;
            blocks.Add(new BuildingBlock(new Vector3(origin.X, slabY, (z0 + t + wellZ0) / 2), new Vector3(w - 2 * t, 0.2f, wellZ0 - z0 - t), BlockKind.Floor));
            blocks.Add(new BuildingBlock(new Vector3((x0 + t + stairX0) / 2, slabY, (wellZ0 + z1 - t) / 2), new Vector3(stairX0 - x0 - t, 0.2f, z1 - t - wellZ0), BlockKind.Floor));
        }

        blocks.Add(new BuildingBlock(new Vector3(origin.X, y0 + height + 0.1f, origin.Z), new Vector3(w + 0.2f, 0.2f, d + 0.2f), BlockKind.Roof));

        LadderSpec? ladder = null;
        if (withLadder)
        {
            // On the outside of the right-hand wall, reaching the roof.
            ladder = new LadderSpec(new Vector3(x1 + 0.35f, y0, origin.Z), height + 0.4f, Vector3.UnitX);
        }
        return new BuildingSpec(origin, new Vector3(w, height, d), floors, blocks, ladder);
    }

    private static void AddWallX(List<BuildingBlock> blocks, float x0, float x1, float z, float y, float h, float t, float? doorX)
    {
        if (doorX is not { } dx)
        {
            blocks.Add(new BuildingBlock(new Vector3((x0 + x1) / 2, y + h / 2, z), new Vector3(x1 - x0, h, t), BlockKind.Wall));
            return;
        }
        float a = dx - DoorWidth / 2, b = dx + DoorWidth / 2;
        blocks.Add(new BuildingBlock(new Vector3((x0 + a) / 2, y + h / 2, z), new Vector3(a - x0, h, t), BlockKind.Wall));
        blocks.Add(new BuildingBlock(new Vector3((b + x1) / 2, y + h / 2, z), new Vector3(x1 - b, h, t), BlockKind.Wall));
        blocks.Add(new BuildingBlock(new Vector3(dx, y + DoorHeight + (h - DoorHeight) / 2, z), new Vector3(DoorWidth, h - DoorHeight, t), BlockKind.Wall));
    }

    private static void AddWallZ(List<BuildingBlock> blocks, float z0, float z1, float x, float y, float h, float t) =>
        blocks.Add(new BuildingBlock(new Vector3(x, y + h / 2, (z0 + z1) / 2), new Vector3(t, h, z1 - z0), BlockKind.Wall));

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }
}
