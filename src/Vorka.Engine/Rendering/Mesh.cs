using System.Numerics;
using Raylib_cs;

namespace Vorka.Engine.Rendering;

/// <summary>
/// Triangles built in code: positions, normals, texture coordinates, optional vertex colours and
/// 16-bit indices (so at most 65,535 vertices: bigger surfaces such as terrain are cut into chunks).
/// Triangles wind so that the cross product of their first two edges points out of the surface.
/// The copy on the graphics card is made the first time a window draws the mesh.
/// </summary>
public sealed class Mesh : IDisposable
{
    public const int MaxVertices = 65535;

    private Raylib_cs.Mesh _gpu;
    private bool _uploaded;

    public Mesh(Vector3[] positions, ushort[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null, byte[]? joints = null)
    {
        if (positions.Length == 0) throw new ArgumentException("A mesh needs vertices.", nameof(positions));
        if (positions.Length > MaxVertices)
            throw new ArgumentException($"A mesh holds at most {MaxVertices} vertices; split it into chunks.", nameof(positions));
        if (indices.Length == 0 || indices.Length % 3 != 0)
            throw new ArgumentException("Indices must describe whole triangles.", nameof(indices));
        foreach (var i in indices)
            if (i >= positions.Length) throw new ArgumentException($"Index {i} is past the last vertex.", nameof(indices));
        if (normals != null && normals.Length != positions.Length) throw new ArgumentException("One normal per vertex.", nameof(normals));
        if (uvs != null && uvs.Length != positions.Length) throw new ArgumentException("One texture coordinate per vertex.", nameof(uvs));
        if (colors != null && colors.Length != positions.Length) throw new ArgumentException("One colour per vertex.", nameof(colors));
        if (joints != null && joints.Length != positions.Length) throw new ArgumentException("One joint per vertex.", nameof(joints));
        if (joints != null)
            foreach (var j in joints)
                if (j >= JointedMeshRenderer.MaxJoints) throw new ArgumentException($"Joint {j} is past the last of {JointedMeshRenderer.MaxJoints}.", nameof(joints));
        Positions = positions;
        Indices = indices;
        Normals = normals ?? ComputeNormals(positions, indices);
        Uvs = uvs ?? new Vector2[positions.Length];
        Colors = colors;
        Joints = joints;
        var min = positions[0];
        var max = positions[0];
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public Color[]? Colors { get; }
    /// <summary>For a body drawn by <see cref="JointedMeshRenderer"/>: the joint each vertex moves with.</summary>
    public byte[]? Joints { get; }
    public ushort[] Indices { get; }
    public int TriangleCount => Indices.Length / 3;
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    /// <summary>Smooth normals: each vertex gets the area-weighted sum of its triangles' normals.</summary>
    public static Vector3[] ComputeNormals(Vector3[] positions, ushort[] indices)
    {
        var n = new Vector3[positions.Length];
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    // ------------------------------------------------------------ primitives

    /// <summary>An axis-aligned box centred on the origin, flat-shaded.</summary>
    public static Mesh Cube(float size = 1f) => Box(new Vector3(size));

    public static Mesh Box(Vector3 size)
    {
        var h = size / 2;
        var b = new Builder();
        // Each face: its normal and two in-plane axes whose cross product is the normal.
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        {
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        };
        foreach (var (n, u, v) in faces)
        {
            var c = n * h;
            var du = u * h;
            var dv = v * h;
            int i0 = b.Vertex(c - du - dv, n, new Vector2(0, 1));
            b.Vertex(c + du - dv, n, new Vector2(1, 1));
            b.Vertex(c + du + dv, n, new Vector2(1, 0));
            b.Vertex(c - du + dv, n, new Vector2(0, 0));
            b.Quad(i0, i0 + 1, i0 + 2, i0 + 3);
        }
        return b.Build();
    }

    /// <summary>A flat square on the XZ plane facing +Y, split into cells.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int cells = 1)
    {
        cells = Math.Max(1, cells);
        var b = new Builder();
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                float u = x / (float)cells, v = z / (float)cells;
                b.Vertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        int row = cells + 1;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int i = z * row + x;
                // Counter-clockwise seen from above (+Y): (x,z) → (x,z+1) → (x+1,z+1) → (x+1,z).
                b.Quad(i, i + row, i + row + 1, i + 1);
            }
        return b.Build();
    }

    public static Mesh Sphere(float radius = 0.5f, int rings = 16, int slices = 24) =>
        Capsule(radius, 2 * radius, rings, slices);

    /// <summary>
    /// A capsule along Y: two hemispheres joined by a cylinder; <paramref name="height"/> is the full
    /// height including the caps (a height of two radii is a sphere).
    /// </summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int rings = 16, int slices = 24)
    {
        rings = Math.Max(2, rings) & ~1;
        slices = Math.Max(3, slices);
        float half = Math.Max(0, height / 2 - radius);
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings; // 0 at the top
            float y = MathF.Cos(phi), ring = MathF.Sin(phi);
            float offset = r <= rings / 2 ? half : -half;
            for (int s = 0; s <= slices; s++)
            {
                float theta = 2 * MathF.PI * s / slices;
                var n = new Vector3(ring * MathF.Sin(theta), y, ring * MathF.Cos(theta));
                b.Vertex(n * radius + new Vector3(0, offset, 0), n, new Vector2(s / (float)slices, r / (float)rings));
            }
            // The cylinder part: repeat the equator ring shifted down.
            if (r == rings / 2 && half > 0)
            {
                for (int s = 0; s <= slices; s++)
                {
                    float theta = 2 * MathF.PI * s / slices;
                    var n = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
                    b.Vertex(n * radius - new Vector3(0, half, 0), n, new Vector2(s / (float)slices, 0.5f));
                }
            }
        }
        int rows = rings + (half > 0 ? 1 : 0);
        int stride = slices + 1;
        for (int r = 0; r < rows; r++)
            for (int s = 0; s < slices; s++)
            {
                int a = r * stride + s;
                // Top row to the next row down, going round towards +theta: outward when seen from outside.
                // At the poles one side of the quad has shrunk to a point; only its other half has area,
                // and a triangle without area still costs a software renderer its setup.
                if (r == 0) b.Triangle(a, a + stride, a + stride + 1);
                else if (r == rows - 1) b.Triangle(a, a + stride + 1, a + 1);
                else b.Quad(a, a + stride, a + stride + 1, a + 1);
            }
        return b.Build();
    }

    /// <summary>A closed cylinder along Y centred on the origin.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int slices = 24)
    {
        slices = Math.Max(3, slices);
        float h = height / 2;
        var b = new Builder();
        int side = 0;
        for (int s = 0; s <= slices; s++)
        {
            float theta = 2 * MathF.PI * s / slices;
            var n = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
            b.Vertex(n * radius + new Vector3(0, h, 0), n, new Vector2(s / (float)slices, 0));
            b.Vertex(n * radius - new Vector3(0, h, 0), n, new Vector2(s / (float)slices, 1));
        }
        for (int s = 0; s < slices; s++)
        {
            int a = side + s * 2;
            b.Quad(a, a + 1, a + 3, a + 2);
        }
        foreach (float sign in new[] { 1f, -1f })
        {
            var n = new Vector3(0, sign, 0);
            int centre = b.Vertex(n * h, n, new Vector2(0.5f, 0.5f));
            for (int s = 0; s <= slices; s++)
            {
                float theta = 2 * MathF.PI * s / slices;
                var d = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
                b.Vertex(d * radius + n * h, n, new Vector2(0.5f + d.X / 2, 0.5f + d.Z / 2));
            }
            for (int s = 0; s < slices; s++)
            {
                if (sign > 0) b.Triangle(centre, centre + 1 + s, centre + 2 + s);
                else b.Triangle(centre, centre + 2 + s, centre + 1 + s);
            }
        }
        return b.Build();
    }

    /// <summary>Collects vertices and triangles for the primitives.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _p = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<ushort> _i = new();

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _p.Add(p);
            _n.Add(n);
            _uv.Add(uv);
            return _p.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            _i.Add((ushort)a);
            _i.Add((ushort)b);
            _i.Add((ushort)c);
        }

        /// <summary>Two triangles of a quad given counter-clockwise as seen from its front.</summary>
        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public Mesh Build() => new(_p.ToArray(), _i.ToArray(), _n.ToArray(), _uv.ToArray());
    }

    // ------------------------------------------------------------ graphics card

    internal unsafe Raylib_cs.Mesh Gpu()
    {
        if (_uploaded) return _gpu;
        int n = Positions.Length;
        var m = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = TriangleCount };
        // raylib frees these with its own allocator when the mesh is unloaded.
        m.Vertices = Raylib.New<float>((uint)(n * 3));
        m.Normals = Raylib.New<float>((uint)(n * 3));
        m.TexCoords = Raylib.New<float>((uint)(n * 2));
        m.Indices = Raylib.New<ushort>((uint)Indices.Length);
        for (int i = 0; i < n; i++)
        {
            m.Vertices[i * 3] = Positions[i].X;
            m.Vertices[i * 3 + 1] = Positions[i].Y;
            m.Vertices[i * 3 + 2] = Positions[i].Z;
            m.Normals[i * 3] = Normals[i].X;
            m.Normals[i * 3 + 1] = Normals[i].Y;
            m.Normals[i * 3 + 2] = Normals[i].Z;
            m.TexCoords[i * 2] = Uvs[i].X;
            m.TexCoords[i * 2 + 1] = Uvs[i].Y;
        }
        if (Colors != null)
        {
            m.Colors = Raylib.New<byte>((uint)(n * 4));
            for (int i = 0; i < n; i++)
            {
                m.Colors[i * 4] = Colors[i].R;
                m.Colors[i * 4 + 1] = Colors[i].G;
                m.Colors[i * 4 + 2] = Colors[i].B;
                m.Colors[i * 4 + 3] = Colors[i].A;
            }
        }
        if (Joints != null)
        {
            // The joint travels in the second texture coordinate, which nothing else of ours uses.
            m.TexCoords2 = Raylib.New<float>((uint)(n * 2));
            for (int i = 0; i < n; i++)
            {
                m.TexCoords2[i * 2] = Joints[i];
                m.TexCoords2[i * 2 + 1] = 0;
            }
        }
        for (int i = 0; i < Indices.Length; i++) m.Indices[i] = Indices[i];
        Raylib.UploadMesh(ref m, false);
        _gpu = m;
        _uploaded = true;
        return _gpu;
    }

    public void Dispose()
    {
        if (!_uploaded) return;
        Raylib.UnloadMesh(_gpu);
        _uploaded = false;
    }
}
