using System.Numerics;

namespace Vorka.Game.Content.Island;

/// <summary>An axis-aligned solid box of a building: walls, floors, roof slabs, stair steps, crates.</summary>
public readonly record struct BuildingBlock(Vector3 Center, Vector3 Size, BlockKind Kind)
{
    public Vector3 Min => Center - Size / 2;
    public Vector3 Max => Center + Size / 2;
    public float Top => Center.Y + Size.Y / 2;
}

public enum BlockKind { Wall, Floor, Roof, Stair, Crate }

/// <summary>
/// A painted panel flush on a wall (window glass, its frame), seen from the side <see cref="Facing"/>
/// points to: drawn only, since the wall behind it is the solid part.
/// </summary>
public readonly record struct BuildingTrim(Vector3 Center, Vector3 Size, TrimKind Kind, Vector3 Facing);

public enum TrimKind { Frame, Glass }

/// <summary>A climbable ladder: from its foot, straight up, facing away from the wall it leans on.</summary>
public readonly record struct LadderSpec(Vector3 Foot, float Height, Vector3 Facing);

public enum BuildingKind { House, Warehouse, Tower }

/// <summary>
/// One enterable building. <see cref="Origin"/> is the middle of its footprint at ground level and
/// <see cref="Size"/> its outer extent in world axes (already turned to face its street).
/// <see cref="Door"/> is the middle of the doorway's threshold on the outside face of the wall, and
/// <see cref="DoorFacing"/> points out of the building into the street. <see cref="FloorLevels"/> are
/// the heights of the walkable floors, lowest first (for a tower: its ground room and its top).
/// </summary>
public sealed record BuildingSpec(Vector3 Origin, Vector3 Size, int Floors, IReadOnlyList<BuildingBlock> Blocks, LadderSpec? Ladder)
{
    public BuildingKind Kind { get; init; } = BuildingKind.House;
    public Vector3 Door { get; init; } = Origin - new Vector3(0, 0, Size.Z / 2);
    public Vector3 DoorFacing { get; init; } = -Vector3.UnitZ;
    public IReadOnlyList<BuildingTrim> Trim { get; init; } = Array.Empty<BuildingTrim>();
    public IReadOnlyList<float> FloorLevels { get; init; } = new[] { Origin.Y };
    /// <summary>The town it stands in (index into <see cref="IslandMap.Towns"/>).</summary>
    public int Town { get; init; }

    public bool Covers(float x, float z, float margin = 0f) =>
        MathF.Abs(x - Origin.X) <= Size.X / 2 + margin && MathF.Abs(z - Origin.Z) <= Size.Z / 2 + margin;
}

/// <summary>A round flat area where a town stands.</summary>
public readonly record struct TownArea(Vector2 Center, float Radius, float Height)
{
    public Vector3 Center3 => new(Center.X, Height, Center.Y);
}

public enum RoadKind { Road, Street }

/// <summary>
/// A road between towns or a street inside one, as a line along its middle at the height of its
/// surface (points a few metres apart). <see cref="From"/> and <see cref="To"/> are the towns it
/// joins; a street has both set to its own town.
/// </summary>
public sealed record RoadSpec(IReadOnlyList<Vector3> Points, float Width, RoadKind Kind, int From, int To)
{
    /// <summary>The nearest point of the road's middle line to (x, z), and how far off it that is.</summary>
    public (Vector3 Point, float Distance) Nearest(float x, float z)
    {
        var q = new Vector2(x, z);
        var best = (Points[0], float.MaxValue);
        for (int i = 0; i + 1 < Points.Count; i++)
        {
            var a = Points[i];
            var b = Points[i + 1];
            var a2 = new Vector2(a.X, a.Z);
            var ab = new Vector2(b.X, b.Z) - a2;
            float len2 = ab.LengthSquared();
            float t = len2 > 0 ? Math.Clamp(Vector2.Dot(q - a2, ab) / len2, 0f, 1f) : 0f;
            float d = Vector2.Distance(q, a2 + ab * t);
            if (d < best.Item2) best = (Vector3.Lerp(a, b, t), d);
        }
        return best;
    }
}

/// <summary>
/// A place where loot may lie: <see cref="Position"/> is on the surface of a walkable floor (an item
/// dropped there rests on it, so spawn items at it or a few centimetres above). <see cref="Building"/>
/// is the index into <see cref="IslandMap.Buildings"/> of the building whose room it is in, or
/// <see cref="Outdoors"/> for a point in the open by a road or a street.
/// </summary>
public readonly record struct LootPoint(Vector3 Position, int Building)
{
    public const int Outdoors = -1;
    public bool IsIndoors => Building != Outdoors;
}

/// <summary>
/// The generated island: a square height grid centred on the origin, with towns flattened into it,
/// buildings standing on them, the roads and streets joining them, and the places loot may lie.
/// Heights are metres above sea level (water is at 0).
/// </summary>
public sealed class IslandMap
{
    public IslandMap(int resolution, float size, float[] heights, IReadOnlyList<TownArea> towns,
                     IReadOnlyList<BuildingSpec> buildings, IReadOnlyList<Vector3> spawnPoints,
                     IReadOnlyList<RoadSpec>? roads = null, IReadOnlyList<LootPoint>? lootPoints = null, float[]? roadDistance = null)
    {
        Resolution = resolution;
        Size = size;
        Heights = heights;
        Towns = towns;
        Buildings = buildings;
        SpawnPoints = spawnPoints;
        Roads = roads ?? Array.Empty<RoadSpec>();
        LootPoints = lootPoints ?? Array.Empty<LootPoint>();
        RoadDistance = roadDistance;
    }

    /// <summary>Samples per side.</summary>
    public int Resolution { get; }
    /// <summary>Side length in metres.</summary>
    public float Size { get; }
    public float CellSize => Size / (Resolution - 1);
    public float[] Heights { get; }
    public IReadOnlyList<TownArea> Towns { get; }
    public IReadOnlyList<BuildingSpec> Buildings { get; }
    public IReadOnlyList<Vector3> SpawnPoints { get; }
    /// <summary>Roads between towns first, then every town's streets.</summary>
    public IReadOnlyList<RoadSpec> Roads { get; }
    /// <summary>
    /// Every place loot may lie: each building's points (two to six, on every floor, inside its rooms)
    /// in building order, then the points in the open along roads and streets. The same seed always
    /// gives the same points in the same order, so an index names a point on every peer. The running
    /// level has them as <c>IslandLevel.MapFor(world).LootPoints</c>; a point's building is also
    /// <c>IslandLevel.Houses[point.Building]</c>, the scene object holding that building's colliders.
    /// </summary>
    public IReadOnlyList<LootPoint> LootPoints { get; }
    public const float SeaLevel = 0f;

    // Per sample: how far the sample lies outside the nearest road's or street's edge (negative on it),
    // capped; null when the map has no roads.
    private float[]? RoadDistance { get; }
    public const float FarFromRoads = 30f;

    public float HeightAt(int ix, int iz) =>
        Heights[Math.Clamp(iz, 0, Resolution - 1) * Resolution + Math.Clamp(ix, 0, Resolution - 1)];

    /// <summary>Bilinear height at a world position (x, z).</summary>
    public float HeightAt(float x, float z) => Bilinear(Heights, x, z);

    /// <summary>
    /// The height of the ground's surface at (x, z) exactly as the ground collider and the finest drawing
    /// have it: each cell split into two flat triangles along its diagonal from (0,0) to (1,1).
    /// </summary>
    public float SurfaceAt(float x, float z)
    {
        float fx = (x + Size / 2) / CellSize, fz = (z + Size / 2) / CellSize;
        int ix = (int)MathF.Floor(fx), iz = (int)MathF.Floor(fz);
        float tx = fx - ix, tz = fz - iz;
        float h00 = HeightAt(ix, iz), h10 = HeightAt(ix + 1, iz), h01 = HeightAt(ix, iz + 1), h11 = HeightAt(ix + 1, iz + 1);
        return tz > tx ? h00 + (h11 - h01) * tx + (h01 - h00) * tz : h00 + (h10 - h00) * tx + (h11 - h10) * tz;
    }

    /// <summary>Metres from (x, z) to the edge of the nearest road or street, negative on it; capped at <see cref="FarFromRoads"/>.</summary>
    public float RoadEdgeDistance(float x, float z) => RoadDistance == null ? FarFromRoads : Bilinear(RoadDistance, x, z);

    private float Bilinear(float[] grid, float x, float z)
    {
        float fx = (x + Size / 2) / CellSize, fz = (z + Size / 2) / CellSize;
        int ix = (int)MathF.Floor(fx), iz = (int)MathF.Floor(fz);
        float tx = fx - ix, tz = fz - iz;
        float At(int i, int j) => grid[Math.Clamp(j, 0, Resolution - 1) * Resolution + Math.Clamp(i, 0, Resolution - 1)];
        float h00 = At(ix, iz), h10 = At(ix + 1, iz), h01 = At(ix, iz + 1), h11 = At(ix + 1, iz + 1);
        return (h00 * (1 - tx) + h10 * tx) * (1 - tz) + (h01 * (1 - tx) + h11 * tx) * tz;
    }

    public Vector3 SampleToWorld(int ix, int iz) =>
        new(-Size / 2 + ix * CellSize, HeightAt(ix, iz), -Size / 2 + iz * CellSize);

    /// <summary>The building whose footprint holds (x, z), or -1.</summary>
    public int BuildingAt(float x, float z, float margin = 0f)
    {
        for (int i = 0; i < Buildings.Count; i++)
            if (Buildings[i].Covers(x, z, margin)) return i;
        return -1;
    }
}
