using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Vorka.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. It follows the object's transform; with a <see cref="RigidBody"/>
/// on the object or an ancestor it becomes part of that body, otherwise it is static scenery (moved to
/// its transform whenever that changes). The object's Layer decides what it collides with and which
/// queries see it.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 _center;
    private bool _isTrigger;
    private float _friction = 0.5f;
    private float _restitution;

    /// <summary>Offset of the shape from the object's origin, in the object's own (scaled) axes.</summary>
    public Vector3 Center { get => _center; set { if (_center == value) return; _center = value; ShapeChanged(); } }

    /// <summary>A trigger reports overlaps (enter/stay/exit) and never pushes anything.</summary>
    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); } }

    public float Friction { get => _friction; set { _friction = Math.Max(0f, value); ApplyMaterial(); } }
    public float Restitution { get => _restitution; set { _restitution = Math.Clamp(value, 0f, 1f); ApplyMaterial(); } }

    public int Layer => Owner.Layer;

    /// <summary>The rigid body this collider belongs to, if any.</summary>
    public RigidBody? AttachedRigidBody => Attached;

    /// <summary>The world box around the shape (empty before the collider is registered).</summary>
    public Bounds Bounds
    {
        get
        {
            if (Shapes.Count == 0) return new Bounds(Transform.Position, Transform.Position);
            var box = Shapes[0].WorldBoundingBox;
            for (int i = 1; i < Shapes.Count; i++)
            {
                var next = Shapes[i].WorldBoundingBox;
                box = JBoundingBox.CreateMerged(in box, in next);
            }
            return box.N();
        }
    }

    // ---------------------------------------------------------------- bookkeeping kept by PhysicsSystem

    internal PhysicsSystem? System;
    internal readonly List<RigidBodyShape> Shapes = new();
    internal JBody? Body;
    internal bool OwnsBody;
    internal RigidBody? Attached;
    internal long PoseStamp;

    /// <summary>True when the collider can move by simulation or by a mover (static scenery cannot).</summary>
    internal bool IsMoving => Attached != null || this is CapsuleMover;

    /// <summary>Builds the shapes in the collider's own frame, centre offset and scale included.</summary>
    internal abstract void BuildShapes(Vector3 scale, List<RigidBodyShape> into);

    /// <summary>Wraps a shape made around the origin so it sits at the scaled centre offset.</summary>
    protected RigidBodyShape AtCenter(RigidBodyShape shape, Vector3 scale)
    {
        var c = _center * scale;
        return c.LengthSquared() < 1e-12f ? shape : new TransformedShape(shape, c.J());
    }

    protected static float MaxAbs(Vector3 v) => Math.Max(Math.Abs(v.X), Math.Max(Math.Abs(v.Y), Math.Abs(v.Z)));

    /// <summary>Call after changing a size: the shape is rebuilt if the collider is live.</summary>
    protected void ShapeChanged()
    {
        if (System != null) System.Rebuild(this);
    }

    private void ApplyMaterial()
    {
        if (Body != null && OwnsBody)
        {
            Body.Friction = _friction;
            Body.Restitution = _restitution;
        }
        Attached?.ApplyMaterial();
    }

    protected internal override void OnEnabled() => World.Physics.Register(this);

    protected internal override void OnDisabled() => System?.Unregister(this);
}

/// <summary>A box of <see cref="Size"/> (full edge lengths).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    public Vector3 Size { get => _size; set { if (_size == value) return; _size = value; ShapeChanged(); } }

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var s = Vector3.Abs(_size * scale);
        into.Add(AtCenter(new BoxShape(Math.Max(s.X, 1e-4f), Math.Max(s.Y, 1e-4f), Math.Max(s.Z, 1e-4f)), scale));
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    public float Radius { get => _radius; set { if (_radius == value) return; _radius = value; ShapeChanged(); } }

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into) =>
        into.Add(AtCenter(new SphereShape(Math.Max(_radius * MaxAbs(scale), 1e-4f)), scale));
}

/// <summary>A capsule standing along the object's Y axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    public float Radius { get => _radius; set { if (_radius == value) return; _radius = value; ShapeChanged(); } }
    public float Height { get => _height; set { if (_height == value) return; _height = value; ShapeChanged(); } }

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        float r = Math.Max(_radius * Math.Max(Math.Abs(scale.X), Math.Abs(scale.Z)), 1e-4f);
        float h = _height * Math.Abs(scale.Y);
        into.Add(AtCenter(new CapsuleShape(r, Math.Max(0f, h - 2f * r)), scale));
    }
}

/// <summary>A cylinder standing along the object's Y axis.</summary>
public sealed class CylinderCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    public float Radius { get => _radius; set { if (_radius == value) return; _radius = value; ShapeChanged(); } }
    public float Height { get => _height; set { if (_height == value) return; _height = value; ShapeChanged(); } }

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        float r = Math.Max(_radius * Math.Max(Math.Abs(scale.X), Math.Abs(scale.Z)), 1e-4f);
        into.Add(AtCenter(new CylinderShape(Math.Max(_height * Math.Abs(scale.Y), 1e-4f), r), scale));
    }
}

/// <summary>The convex hull of a set of points (object space).</summary>
public sealed class ConvexMeshCollider : Collider
{
    private Vector3[] _points = Array.Empty<Vector3>();
    public IReadOnlyList<Vector3> Points => _points;

    public void SetPoints(IEnumerable<Vector3> points)
    {
        _points = points.ToArray();
        ShapeChanged();
    }

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        if (_points.Length < 4)
            throw new InvalidOperationException($"Convex mesh on '{Owner.Name}' needs at least four points.");
        var pts = new JVector[_points.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = (_points[i] * scale + Center * scale).J();
        // Keep the hull where the points are: the point cloud would otherwise shift itself to its centroid.
        var cloud = new PointCloudShape(pts);
        cloud.Shift = JVector.Zero;
        into.Add(cloud);
    }
}

/// <summary>
/// Static scenery made of triangles (object space; three indices per triangle). Moving bodies cannot use
/// it: a rigid body takes convex shapes only.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _indices = Array.Empty<int>();

    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<int> Indices => _indices;

    public void SetMesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices)
    {
        if (indices.Count % 3 != 0) throw new ArgumentException("Indices must come in threes.", nameof(indices));
        foreach (var i in indices)
            if (i < 0 || i >= vertices.Count) throw new ArgumentOutOfRangeException(nameof(indices), $"Index {i} is outside the {vertices.Count} vertices.");
        _vertices = vertices.ToArray();
        _indices = indices.ToArray();
        ShapeChanged();
    }

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        if (_indices.Length == 0) return;
        var v = new JVector[_vertices.Length];
        for (int i = 0; i < v.Length; i++) v[i] = (_vertices[i] * scale + Center * scale).J();
        var mesh = new TriangleMesh(v, _indices, ignoreDegenerated: true);
        into.AddRange(TriangleShape.CreateAllShapes(mesh));
    }
}
