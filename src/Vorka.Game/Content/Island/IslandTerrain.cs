using System.Numerics;
using Raylib_cs;
using Vorka.Engine.Rendering;
using Mesh = Vorka.Engine.Rendering.Mesh;

namespace Vorka.Game.Content.Island;

/// <summary>
/// The island's ground as drawable chunks with painted vertices: sand along the water, grass inland,
/// rock where the ground is steep, packed earth in the towns and a darkening sea floor. The triangles
/// split every cell along the same diagonal as the physics height field, so feet and ground agree.
/// </summary>
public static class IslandTerrain
{
    /// <summary>
    /// Cells per chunk side (about 125 m): small enough that only the ground round the camera is drawn
    /// finely and the rest of the view can be culled chunk by chunk.
    /// </summary>
    public const int ChunkCells = 64;

    public static readonly Color Sand = new(219, 203, 158, 255);
    public static readonly Color WetSand = new(176, 160, 120, 255);
    public static readonly Color SeaFloor = new(72, 96, 98, 255);
    public static readonly Color Grass = new(86, 138, 58, 255);
    public static readonly Color DryGrass = new(132, 148, 72, 255);
    public static readonly Color Rock = new(122, 116, 106, 255);
    public static readonly Color Earth = new(150, 128, 94, 255);
    public static readonly Color Verge = new(120, 110, 92, 255);

    /// <summary>
    /// One mesh per chunk, in world coordinates, with the chunk's first cell. A <paramref name="step"/>
    /// above 1 keeps every step-th sample for drawing far away; such meshes get a skirt hanging from
    /// their edges, which hides the cracks where a coarse chunk meets a finer one.
    /// </summary>
    public static List<(Mesh Mesh, int X0, int Z0)> BuildChunks(IslandMap map, int chunkCells = ChunkCells, int step = 1)
    {
        var noise = new Noise(977);
        var normals = Normals(map);
        int cells = map.Resolution - 1;
        var chunks = new List<(Mesh, int, int)>();
        for (int z0 = 0; z0 < cells; z0 += chunkCells)
        for (int x0 = 0; x0 < cells; x0 += chunkCells)
        {
            int nx = Math.Min(chunkCells, cells - x0) / step, nz = Math.Min(chunkCells, cells - z0) / step;
            var batch = new MeshBatch();
            int row = nx + 1;
            var sample = new int[row * (nz + 1)];
            for (int z = 0; z <= nz; z++)
            for (int x = 0; x <= nx; x++)
            {
                int ix = x0 + x * step, iz = z0 + z * step;
                var p = map.SampleToWorld(ix, iz);
                var n = normals[iz * map.Resolution + ix];
                sample[z * row + x] = batch.AddVertex(p, n, ColorAt(map, noise, p, n));
            }
            for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                int a = z * row + x;
                // (0,0) → (0,1) → (1,1) and (0,0) → (1,1) → (1,0): facing up, split like the height field.
                batch.AddTriangle(a, a + row, a + row + 1);
                batch.AddTriangle(a, a + row + 1, a + 1);
            }
            if (step > 1)
            {
                // Walk the rim counter-clockwise seen from above and hang a strip below each edge.
                var rim = new List<int>();
                for (int x = 0; x < nx; x++) rim.Add(x);
                for (int z = 0; z < nz; z++) rim.Add(z * row + nx);
                for (int x = nx; x > 0; x--) rim.Add(nz * row + x);
                for (int z = nz; z > 0; z--) rim.Add(z * row);
                for (int k = 0; k < rim.Count; k++)
                {
                    int a = rim[k], b = rim[(k + 1) % rim.Count];
                    AddSkirt(batch, map, noise, normals, x0 + (a % row) * step, z0 + (a / row) * step, x0 + (b % row) * step, z0 + (b / row) * step, step);
                }
            }
            chunks.Add((batch.Build().Single(), x0, z0));
        }
        return chunks;
    }

    private static void AddSkirt(MeshBatch batch, IslandMap map, Noise noise, Vector3[] normals, int ax, int az, int bx, int bz, int step)
    {
        var pa = map.SampleToWorld(ax, az);
        var pb = map.SampleToWorld(bx, bz);
        var na = normals[az * map.Resolution + ax];
        var nb = normals[bz * map.Resolution + bx];
        var ca = ColorAt(map, noise, pa, na);
        var cb = ColorAt(map, noise, pb, nb);
        float drop = 1.5f * step;
        int i0 = batch.AddVertex(pa, na, ca), i1 = batch.AddVertex(pb, nb, cb);
        int i2 = batch.AddVertex(pb - new Vector3(0, drop, 0), nb, cb), i3 = batch.AddVertex(pa - new Vector3(0, drop, 0), na, ca);
        // Facing out of the chunk only: a crack under this edge is seen from the neighbour's side; from
        // this side the chunk's own surface stands in front of where the skirt hangs.
        batch.AddTriangle(i0, i1, i2);
        batch.AddTriangle(i0, i2, i3);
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
        // The road itself is drawn over this; the darker verge under and beside it keeps roads visible in
        // the coarse far ground, where the road strips are no longer drawn.
        float road = map.RoadEdgeDistance(p.X, p.Z);
        if (road < 2f) c = Mix(c, Verge, Math.Clamp((2f - road) / 2f, 0f, 1f) * 0.85f);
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
