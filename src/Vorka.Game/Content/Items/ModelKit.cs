using System.Numerics;
using Raylib_cs;
using Vorka.Engine.Rendering;
using Mesh = Vorka.Engine.Rendering.Mesh;

namespace Vorka.Game.Content.Items;

/// <summary>
/// Puts an item together from a few coloured primitives (boxes, cylinders, balls, domes) into one
/// mesh with vertex colours, so a held rifle or a helmet on the floor costs one draw. Sizes are in
/// metres; turns are in degrees about X (positive tips the +Z end down), Y, then Z.
/// </summary>
internal sealed class ModelKit
{
    private readonly MeshBatch _batch = new();
    private readonly Mesh _cube = Mesh.Cube();
    private readonly Mesh _ball = Mesh.Sphere(0.5f, 6, 10);
    private readonly Mesh _dome = Dome(4, 12);
    private readonly Dictionary<int, Mesh> _cylinders = new();

    private static Matrix4x4 Place(Vector3 scale, Vector3 turn, Vector3 at) =>
        Matrix4x4.CreateScale(scale)
        * Matrix4x4.CreateFromYawPitchRoll(turn.Y * MathF.PI / 180f, turn.X * MathF.PI / 180f, turn.Z * MathF.PI / 180f)
        * Matrix4x4.CreateTranslation(at);

    public ModelKit Box(Vector3 at, Vector3 size, Color color, Vector3 turn = default)
    {
        _batch.Add(_cube, Place(size, turn, at), color);
        return this;
    }

    /// <summary>A round bar along Z (barrels, tubes, scopes); <paramref name="slices"/> facets round.</summary>
    public ModelKit TubeZ(Vector3 at, float radius, float length, Color color, int slices = 8, Vector3 turn = default) =>
        Cylinder(at, radius, length, color, slices, turn + new Vector3(90, 0, 0));

    /// <summary>A round bar along X.</summary>
    public ModelKit TubeX(Vector3 at, float radius, float length, Color color, int slices = 8) =>
        Cylinder(at, radius, length, color, slices, new Vector3(0, 0, 90));

    /// <summary>A standing cylinder (cans, bottles, handles) along Y before <paramref name="turn"/>.</summary>
    public ModelKit Cylinder(Vector3 at, float radius, float length, Color color, int slices = 8, Vector3 turn = default)
    {
        if (!_cylinders.TryGetValue(slices, out var mesh)) _cylinders[slices] = mesh = Mesh.Cylinder(0.5f, 1f, slices);
        _batch.Add(mesh, Place(new Vector3(radius * 2, length, radius * 2), turn, at), color);
        return this;
    }

    public ModelKit Ball(Vector3 at, Vector3 radii, Color color, Vector3 turn = default)
    {
        _batch.Add(_ball, Place(radii * 2, turn, at), color);
        return this;
    }

    /// <summary>The upper half of a ball with a flat floor at <paramref name="at"/> (helmets, caps).</summary>
    public ModelKit Cap(Vector3 at, Vector3 radii, Color color, Vector3 turn = default)
    {
        _batch.Add(_dome, Place(radii, turn, at), color);
        return this;
    }

    public Mesh Build() => _batch.Build().Single();

    /// <summary>A unit half ball (radius 1, floor on y = 0) closed by a flat disc underneath.</summary>
    private static Mesh Dome(int rings, int slices)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<ushort>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI / 2 * r / rings; // 0 at the top, π/2 at the rim
            for (int s = 0; s <= slices; s++)
            {
                float theta = 2 * MathF.PI * s / slices;
                var d = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                p.Add(d);
                n.Add(d);
            }
        }
        int stride = slices + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < slices; s++)
            {
                int a = r * stride + s;
                idx.AddRange(new[] { (ushort)a, (ushort)(a + stride), (ushort)(a + stride + 1), (ushort)a, (ushort)(a + stride + 1), (ushort)(a + 1) });
            }
        int centre = p.Count;
        p.Add(Vector3.Zero);
        n.Add(-Vector3.UnitY);
        for (int s = 0; s <= slices; s++)
        {
            float theta = 2 * MathF.PI * s / slices;
            p.Add(new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta)));
            n.Add(-Vector3.UnitY);
        }
        for (int s = 0; s < slices; s++)
            idx.AddRange(new[] { (ushort)centre, (ushort)(centre + 2 + s), (ushort)(centre + 1 + s) });
        return new Mesh(p.ToArray(), idx.ToArray(), n.ToArray());
    }
}
