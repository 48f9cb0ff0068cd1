using System.Numerics;
using Raylib_cs;

namespace Vorka.Engine.Rendering;

/// <summary>How a surface looks: a colour, optionally multiplied by a texture.</summary>
public sealed class Material
{
    public Material() { }
    public Material(Color color, Texture? texture = null)
    {
        Color = color;
        Texture = texture;
    }

    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }
    /// <summary>Unlit surfaces ignore sun and ambient (markers, effects) but still take fog.</summary>
    public bool Unlit { get; set; }
}

/// <summary>A viewpoint the world is drawn from.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    /// <summary>The camera the window shows, when several exist.</summary>
    public bool IsMain { get; set; } = true;
    /// <summary>Bit per object layer; objects on cleared layers are not drawn by this camera.</summary>
    public uint CullingMask { get; set; } = uint.MaxValue;

    public bool SeesLayer(int layer) => (CullingMask & (1u << (layer & 31))) != 0;

    // Everything that draws or aims asks for the main camera, many times a frame: the search walks the
    // world's own record of cameras and makes no list.
    internal static Camera? FindMain(World world)
    {
        Camera? any = null;
        if (world.ComponentsOfType(typeof(Camera)) is not { } cameras) return null;
        foreach (var item in cameras)
        {
            if (item is not Camera c || c.IsDestroyed || !c.Owner.ActiveInHierarchy) continue;
            if (!c.IsActiveAndEnabled) continue;
            if (c.IsMain) return c;
            any ??= c;
        }
        return any;
    }

    /// <summary>
    /// Our world is left-handed (+X right, +Y up, +Z forward) while the graphics card's clip space is
    /// right-handed; the view flips X so that +X appears on the right of the screen.
    /// </summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pos = Transform.Position;
            var rh = Matrix4x4.CreateLookAt(pos, pos + Transform.Forward, Transform.Up);
            return rh * Matrix4x4.CreateScale(-1, 1, 1);
        }
    }

    /// <summary>OpenGL-style projection (depth -1..1) for the given aspect ratio.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float n = Math.Max(1e-4f, NearClip), f = Math.Max(n * 1.001f, FarClip);
        float y = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        return new Matrix4x4(
            y / aspect, 0, 0, 0,
            0, y, 0, 0,
            0, 0, (f + n) / (n - f), -1,
            0, 0, 2 * f * n / (n - f), 0);
    }

    /// <summary>A world point on the screen (pixels from the top-left), or null when behind the camera.</summary>
    public Vector2? WorldToScreen(Vector3 point, Vector2 screen)
    {
        var clip = Vector4.Transform(new Vector4(point, 1), ViewMatrix * ProjectionMatrix(screen.X / screen.Y));
        if (clip.W <= 1e-6f) return null;
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return new Vector2((ndc.X + 1) / 2 * screen.X, (1 - ndc.Y) / 2 * screen.Y);
    }
}

/// <summary>Draws a mesh with a material at its object's pose.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material Material { get; set; } = new();
}

/// <summary>A polyline through points (rings on a map, tracer lines), drawn one pixel wide.</summary>
public sealed class LineRenderer : Component
{
    public List<Vector3> Points { get; } = new();
    public Color Color { get; set; } = Color.White;
    /// <summary>Points are world positions; otherwise they move with the object.</summary>
    public bool UseWorldSpace { get; set; } = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    public void SetPoints(IEnumerable<Vector3> points)
    {
        Points.Clear();
        Points.AddRange(points);
    }

    /// <summary>The segments to draw, in world space.</summary>
    public IEnumerable<(Vector3 from, Vector3 to)> Segments()
    {
        int n = Points.Count;
        if (n < 2) yield break;
        var m = Transform.WorldMatrix;
        Vector3 At(int i) => UseWorldSpace ? Points[i] : Vector3.Transform(Points[i], m);
        for (int i = 0; i + 1 < n; i++) yield return (At(i), At(i + 1));
        if (Loop && n > 2) yield return (At(n - 1), At(0));
    }
}

/// <summary>A text that hangs at its object's position in the world, always facing the screen.</summary>
public sealed class WorldText : Component
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 18;
    public Color Color { get; set; } = Color.White;
    /// <summary>Farther than this from the camera the text is not drawn.</summary>
    public float MaxDistance { get; set; } = 100;
}
