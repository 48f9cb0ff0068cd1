using System.Numerics;
using Raylib_cs;
using Mesh = Vorka.Engine.Rendering.Mesh;

namespace Vorka.Game.Content.Island;

/// <summary>
/// The island's ground as drawable chunks with painted vertices: sand along the water, grass inland,
/// rock where the ground is steep, packed earth in the towns and a darkening sea floor. The triangles
/// split every cell along the same diagonal as the physics height field, so feet and ground agree.
/// </summary>
public static class IslandTerrain
{
    /// <summary>Cells per chunk side: 129 × 129 vertices stays well inside one mesh's 65,535.</summary>
    public const int ChunkCells = 128;

    public static readonly Color Sand = new(219, 203, 158, 255);
    public static readonly Color WetSand = new(176, 160, 120, 255);
    public static readonly Color SeaFloor = new(72, 96, 98, 255);
    public static readonly Color Grass = new(86, 138, 58, 255);
    public static readonly Color DryGrass = new(132, 148, 72, 255);
    public static readonly Color Rock = new(122, 116, 106, 255);
    public static readonly Color Earth = new(150, 128, 94, 255);

    /// <summary>One mesh per chunk, in world coordinates, with the chunk's cell range.</summary>
    public static List<(Mesh Mesh, int X0, int Z0)> BuildChunks(IslandMap map, int chunkCells = ChunkCells)
    {
        var noise = new Noise(977);
        var normals = Normals(map);
        int cells = map.Resolution - 1;
        var chunks = new List<(Mesh, int, int)>();
        for (int z0 = 0; z0 < cells; z0 += chunkCells)
        for (int x0 = 0; x0 < cells; x0 += chunkCells)
        {
            int nx = Math.Min(chunkCells, cells - x0), nz = Math.Min(chunkCells, cells - z0);
            var batch = new MeshBatch();
            for (int z = 0; z <= nz; z++)
            for (int x = 0; x <= nx; x++)
            {
                int ix = x0 + x, iz = z0 + z;
                var p = map.SampleToWorld(ix, iz);
                var n = normals[iz * map.Resolution + ix];
                batch.AddVertex(p, n, ColorAt(map, noise, p, n));
            }
            int row = nx + 1;
            for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                int a = z * row + x;
                // (0,0) → (0,1) → (1,1) and (0,0) → (1,1) → (1,0): facing up, split like the height field.
                batch.AddTriangle(a, a + row, a + row + 1);
                batch.AddTriangle(a, a + row + 1, a + 1);
            }
            chunks.Add((batch.Build().Single(), x0, z0));
        }
        return chunks;
    }

    private static Vector3[] Normals(IslandMap map)
    {
        int r = map.Resolution;
        var result = new Vector3[r * r];
        float c2 = 2 * map.CellSize;
        for (int iz = 0; iz < r; iz++)
        for (int ix = 0; ix < r; ix++)
        {
            float dx = map.HeightAt(ix + 1, iz) - map.HeightAt(ix - 1, iz);
            float dz = map.HeightAt(ix, iz + 1) - map.HeightAt(ix, iz - 1);
            result[iz * r + ix] = Vector3.Normalize(new Vector3(-dx, c2, -dz));
        }
        return result;
    }

    public static Color ColorAt(IslandMap map, Noise noise, Vector3 p, Vector3 normal)
    {
        float h = p.Y;
        float n1 = noise.Fractal(p.X / 23f, p.Z / 23f, 3);
        float n2 = noise.Fractal(p.X / 7f + 40f, p.Z / 7f - 11f, 2);
        if (h < -0.3f)
        {
            float deep = Math.Clamp((-0.3f - h) / 7f, 0f, 1f);
            return Shade(Mix(WetSand, SeaFloor, deep), 1f + n2 * 0.06f);
        }
        // The beach line wanders a little so the coast is not a contour drawn with a ruler.
        float beachTop = 1.6f + n1 * 0.8f;
        Color c;
        if (h < beachTop)
        {
            float wet = Math.Clamp(1f - (h + 0.3f) / 0.6f, 0f, 1f);
            c = Mix(Sand, WetSand, wet);
        }
        else
        {
            float dry = Math.Clamp((h - 18f) / 20f + n1 * 0.6f, 0f, 1f);
            c = Mix(Grass, DryGrass, dry);
            // A short blend into the sand instead of a hard edge.
            float shore = Math.Clamp((h - beachTop) / 0.8f, 0f, 1f);
            c = Mix(Sand, c, shore);
            foreach (var t in map.Towns)
            {
                float d = Vector2.Distance(new Vector2(p.X, p.Z), t.Center);
                float w = Math.Clamp((t.Radius + 4f - d) / 10f, 0f, 1f) * (0.75f + n2 * 0.25f);
                c = Mix(c, Earth, Math.Clamp(w, 0f, 1f));
            }
        }
        // Steep ground shows rock whatever grows above.
        float rock = Math.Clamp((0.82f - normal.Y) / 0.12f, 0f, 1f);
        c = Mix(c, Rock, rock);
        return Shade(c, 1f + n2 * 0.07f);
    }

    public static Color Mix(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)255);
    }

    public static Color Shade(Color c, float f) =>
        new((byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), c.A);
}
