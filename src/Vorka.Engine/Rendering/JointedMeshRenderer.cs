using System.Numerics;

namespace Vorka.Engine.Rendering;

/// <summary>
/// Draws a jointed body (a person of primitives) as one mesh in one draw: every vertex names the joint
/// it moves with, and the graphics card places it by that joint's pose. Finer and coarser copies of
/// the mesh are picked by the distance from the camera, and a body outside the view costs nothing.
/// A software renderer pays for every draw and every triangle, so a crowd of a hundred must not cost
/// thirteen draws and ten thousand triangles a person.
/// </summary>
public sealed class JointedMeshRenderer : Component
{
    /// <summary>How many joints one body may have (the drawing shader's array).</summary>
    public const int MaxJoints = 24;

    /// <summary>The joints the meshes' joint numbers refer to, in that order.</summary>
    public Transform[] Joints { get; set; } = Array.Empty<Transform>();

    /// <summary>Finest first: a level is drawn while the camera is at most its distance from <see cref="Centre"/>.</summary>
    public List<(float MaxDistance, Mesh Mesh)> Levels { get; } = new();

    /// <summary>The joint whose position is the middle of the body for distance and view tests.</summary>
    public int CentreJoint { get; set; }

    /// <summary>Radius of a sphere round the centre joint that holds the body in every pose.</summary>
    public float Radius { get; set; } = 1.5f;

    public Material Material { get; set; } = new();

    public Vector3 Centre => CentreJoint < Joints.Length ? Joints[CentreJoint].Position : Transform.Position;

    /// <summary>The level for a camera <paramref name="distance"/> away, or -1 when none is drawn that far.</summary>
    public int LevelAt(float distance)
    {
        for (int i = 0; i < Levels.Count; i++)
            if (distance <= Levels[i].MaxDistance) return i;
        return -1;
    }

    /// <summary>
    /// Writes each joint's world pose as the three rows of an affine matrix (x, y, z of a placed point
    /// are the rows' dot products with (p, 1)): the layout the drawing shader reads.
    /// </summary>
    public int WriteJointRows(Span<Vector4> rows)
    {
        int n = Math.Min(Joints.Length, MaxJoints);
        for (int j = 0; j < n; j++)
        {
            var m = Joints[j].WorldMatrix;
            rows[j * 3] = new Vector4(m.M11, m.M21, m.M31, m.M41);
            rows[j * 3 + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
            rows[j * 3 + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
        }
        return n;
    }

    /// <summary>Where vertex <paramref name="vertex"/> of <paramref name="mesh"/> is drawn, worked out as the shader does.</summary>
    public static Vector3 PlacedVertex(Mesh mesh, int vertex, ReadOnlySpan<Vector4> rows)
    {
        int j = mesh.Joints?[vertex] ?? 0;
        var p = new Vector4(mesh.Positions[vertex], 1);
        return new Vector3(Vector4.Dot(rows[j * 3], p), Vector4.Dot(rows[j * 3 + 1], p), Vector4.Dot(rows[j * 3 + 2], p));
    }
}

/// <summary>The six planes of a camera's view volume, for throwing away what cannot be seen.</summary>
public readonly struct ViewFrustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    /// <summary>From a view-times-projection matrix in our row-vector convention (clip = p * m).</summary>
    public ViewFrustum(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Normalised(c4 + c1);
        _right = Normalised(c4 - c1);
        _bottom = Normalised(c4 + c2);
        _top = Normalised(c4 - c2);
        _near = Normalised(c4 + c3);
        _far = Normalised(c4 - c3);
    }

    public static ViewFrustum Of(Camera camera, float aspect) => new(camera.ViewMatrix * camera.ProjectionMatrix(aspect));

    private static Vector4 Normalised(Vector4 plane)
    {
        float len = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return len > 1e-12f ? plane / len : plane;
    }

    /// <summary>False only when the axis-aligned box lies wholly outside one of the planes.</summary>
    public bool Touches(Vector3 min, Vector3 max) =>
        Reaches(_left, min, max) && Reaches(_right, min, max) && Reaches(_bottom, min, max)
        && Reaches(_top, min, max) && Reaches(_near, min, max) && Reaches(_far, min, max);

    // The box corner furthest along the plane's normal decides whether any of the box is inside.
    private static bool Reaches(Vector4 plane, Vector3 min, Vector3 max)
    {
        var corner = new Vector3(plane.X >= 0 ? max.X : min.X, plane.Y >= 0 ? max.Y : min.Y, plane.Z >= 0 ? max.Z : min.Z);
        return Vector4.Dot(plane, new Vector4(corner, 1)) >= 0;
    }

    /// <summary>False only when the sphere lies wholly outside one of the planes.</summary>
    public bool Touches(Vector3 centre, float radius)
    {
        var p = new Vector4(centre, 1);
        return Vector4.Dot(_left, p) >= -radius && Vector4.Dot(_right, p) >= -radius
            && Vector4.Dot(_bottom, p) >= -radius && Vector4.Dot(_top, p) >= -radius
            && Vector4.Dot(_near, p) >= -radius && Vector4.Dot(_far, p) >= -radius;
    }
}
