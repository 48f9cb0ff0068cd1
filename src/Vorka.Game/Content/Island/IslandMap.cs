using System.Numerics;

namespace Vorka.Game.Content.Island;

/// <summary>An axis-aligned solid box of a building: walls, floors, roof slabs, stair steps.</summary>
public readonly record struct BuildingBlock(Vector3 Center, Vector3 Size, BlockKind Kind);

public enum BlockKind { Wall, Floor, Roof, Stair }

/// <summary>A climbable ladder: from its foot, straight up, facing away from the wall it leans on.</summary>
public readonly record struct LadderSpec(Vector3 Foot, float Height, Vector3 Facing);

public sealed record BuildingSpec(Vector3 Origin, Vector3 Size, int Floors, IReadOnlyList<BuildingBlock> Blocks, LadderSpec? Ladder);

/// <summary>A round flat area where a town stands.</summary>
public readonly record struct TownArea(Vector2 Center, float Radius, float Height);

/// <summary>
/// The generated island: a square height grid centred on the origin, with towns flattened into it and
/// buildings standing on them. Heights are metres above sea level (water is at 0).
/// </summary>
public sealed class IslandMap
{
    public IslandMap(int resolution, float size, float[] heights, IReadOnlyList<TownArea> towns,
                     IReadOnlyList<BuildingSpec> buildings, IReadOnlyList<Vector3> spawnPoints)
    {
        Resolution = resolution;
        Size = size;
        Heights = heights;
        Towns = towns;
        Buildings = buildings;
        SpawnPoints = spawnPoints;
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
    public const float SeaLevel = 0f;

    public float HeightAt(int ix, int iz) =>
        Heights[Math.Clamp(iz, 0, Resolution - 1) * Resolution + Math.Clamp(ix, 0, Resolution - 1)];

    /// <summary>Bilinear height at a world position (x, z).</summary>
    public float HeightAt(float x, float z)
    {
        float fx = (x + Size / 2) / CellSize, fz = (z + Size / 2) / CellSize;
        int ix = (int)MathF.Floor(fx), iz = (int)MathF.Floor(fz);
        float tx = fx - ix, tz = fz - iz;
        float h00 = HeightAt(ix, iz), h10 = HeightAt(ix + 1, iz), h01 = HeightAt(ix, iz + 1), h11 = HeightAt(ix + 1, iz + 1);
        return (h00 * (1 - tx) + h10 * tx) * (1 - tz) + (h01 * (1 - tx) + h11 * tx) * tz;
    }

    public Vector3 SampleToWorld(int ix, int iz) =>
        new(-Size / 2 + ix * CellSize, HeightAt(ix, iz), -Size / 2 + iz * CellSize);
}
