using System.Numerics;
using Raylib_cs;

namespace Vorka.Engine.Rendering;

/// <summary>
/// Collects coloured copies of meshes into as few meshes as the 16-bit index limit allows. The renderer
/// issues one draw per mesh renderer, so a house made of forty boxes costs one draw instead of forty.
/// </summary>
public sealed class MeshBatch
{
    private readonly List<Mesh> _done = new();
    private readonly List<Vector3> _p = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color> _c = new();
    private readonly List<ushort> _i = new();
    private readonly List<byte> _j = new();
    private bool _jointed;

    public int VertexCount => _p.Count;
    public bool IsEmpty => _p.Count == 0 && _done.Count == 0;

    /// <summary>Adds <paramref name="mesh"/> moved by <paramref name="transform"/>, painted in one colour.</summary>
    public void Add(Mesh mesh, Matrix4x4 transform, Color color) => AddCopy(mesh, transform, color, 0);

    /// <summary>
    /// As <see cref="Add(Mesh, Matrix4x4, Color)"/>, the copy moving with joint <paramref name="joint"/>
    /// of a <see cref="JointedMeshRenderer"/>; <paramref name="transform"/> places it in that joint's space.
    /// </summary>
    public void Add(Mesh mesh, Matrix4x4 transform, Color color, byte joint)
    {
        _jointed = true;
        AddCopy(mesh, transform, color, joint);
    }

    private void AddCopy(Mesh mesh, Matrix4x4 transform, Color color, byte joint)
    {
        int n = mesh.Positions.Length;
        if (_p.Count + n > Mesh.MaxVertices) Flush();
        Matrix4x4.Invert(transform, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        // A mirroring transform turns the triangles inside out; swap their order to keep them facing out.
        bool mirrored = transform.GetDeterminant() < 0;
        int first = _p.Count;
        for (int v = 0; v < n; v++)
        {
            _p.Add(Vector3.Transform(mesh.Positions[v], transform));
            var nn = Vector3.TransformNormal(mesh.Normals[v], normalMatrix);
            _n.Add(nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY);
            _c.Add(color);
            _j.Add(joint);
        }
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            _i.Add((ushort)(first + idx[t]));
            _i.Add((ushort)(first + (mirrored ? idx[t + 2] : idx[t + 1])));
            _i.Add((ushort)(first + (mirrored ? idx[t + 1] : idx[t + 2])));
        }
    }

    /// <summary>An axis-aligned box (the unit cube scaled), optionally turned about its centre.</summary>
    public void AddBox(Mesh unitCube, Vector3 center, Vector3 size, Color color, Quaternion? rotation = null) =>
        Add(unitCube, Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(center), color);

    /// <summary>Raw vertices for surfaces built in place (terrain); the caller keeps within one mesh's limit.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Color color)
    {
        _p.Add(position);
        _n.Add(normal);
        _c.Add(color);
        _j.Add(0);
        return _p.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        _i.Add((ushort)a);
        _i.Add((ushort)b);
        _i.Add((ushort)c);
    }

    private void Flush()
    {
        if (_p.Count == 0) return;
        _done.Add(new Mesh(_p.ToArray(), _i.ToArray(), _n.ToArray(), null, _c.ToArray(), _jointed ? _j.ToArray() : null));
        _p.Clear();
        _j.Clear();
        _n.Clear();
        _c.Clear();
        _i.Clear();
    }

    /// <summary>The finished meshes; the batch is empty afterwards.</summary>
    public List<Mesh> Build()
    {
        Flush();
        var result = new List<Mesh>(_done);
        _done.Clear();
        _jointed = false;
        return result;
    }
}
