using System.Numerics;
using Raylib_cs;

namespace Vorka.Engine.Rendering;

/// <summary>
/// Makes small pictures of meshes (inventory icons) in the window: the mesh is drawn into an
/// off-screen target with its own steady lights and no fog, seen from above at an angle with an
/// orthographic lens framed to its outline, on a transparent background. Each picture is drawn at
/// twice its size and halved, so edges come out smooth also where the window has no multisampling.
/// The pixels are read back into a <see cref="Texture"/>, so they can be sampled like any other.
/// Without a window there are no pictures: <see cref="Render"/> gives null and waiting work never runs.
/// </summary>
public static class IconRenderer
{
    public const int DefaultSize = 64;

    // A key light from the upper left, a softer fill from the right and a fair ambient, so that dark
    // guns still show their shape against any panel colour behind them.
    private const string FragmentShader = """
        #version 330
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 keyDirection;
        uniform vec3 fillDirection;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float light = 0.42 + 0.7 * max(dot(n, keyDirection), 0.0) + 0.28 * max(dot(n, fillDirection), 0.0);
            vec4 c = fragColor * colDiffuse;
            finalColor = vec4(min(c.rgb * light, vec3(1.0)), 1.0);
        }
        """;

    private sealed class State
    {
        public readonly List<Action> Waiting = new();
        public bool Loaded;
        public Shader Shader;
        public Raylib_cs.Material Material;
        public int KeyDirection, FillDirection;
        public readonly Dictionary<int, RenderTexture2D> Targets = new();
    }

    private static readonly WorldLocal<State> Local = new(() => new State());

    /// <summary>Whether pictures can be made in this world now: a window is open.</summary>
    public static bool CanRender(World world) => world.Renderer != null;

    /// <summary>
    /// Runs <paramref name="make"/> once pictures can be made: at once when a window is open, else just
    /// before the window's first frame is drawn. A world that never opens a window never runs it.
    /// </summary>
    public static void WhenReady(World world, Action make)
    {
        if (CanRender(world)) make();
        else Local.Get(world).Waiting.Add(make);
    }

    /// <summary>
    /// A <paramref name="size"/>-pixel square picture of <paramref name="mesh"/> (vertex colours times
    /// <paramref name="tint"/>) turned by <paramref name="rotation"/> and seen from <paramref name="yaw"/>
    /// degrees round Y (0: from +Z) and <paramref name="pitch"/> degrees above; null without a window.
    /// Call it outside the frame's drawing (update, GUI pass, scene building), not from a draw callback.
    /// </summary>
    public static unsafe Texture? Render(World world, Mesh mesh, float yaw = 35f, float pitch = 28f, int size = DefaultSize,
        Quaternion? rotation = null, Color? tint = null)
    {
        if (!CanRender(world)) return null;
        size = Math.Clamp(size, 8, 512);
        var state = Local.Get(world);
        Load(state);
        int big = size * 2;
        if (!state.Targets.TryGetValue(big, out var target))
            state.Targets[big] = target = Raylib.LoadRenderTexture(big, big);

        float y = yaw * MathF.PI / 180f, p = pitch * MathF.PI / 180f;
        var toEye = new Vector3(MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
        var turn = rotation ?? Quaternion.Identity;
        // The lens is framed to the outline as seen from this side, not to the box round the mesh.
        var up0 = MathF.Abs(toEye.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up0, toEye));
        var up = Vector3.Cross(toEye, right);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var v in mesh.Positions)
        {
            var w = Vector3.Transform(v, turn);
            float a = Vector3.Dot(w, right), b = Vector3.Dot(w, up), c = Vector3.Dot(w, toEye);
            minX = MathF.Min(minX, a); maxX = MathF.Max(maxX, a);
            minY = MathF.Min(minY, b); maxY = MathF.Max(maxY, b);
            minZ = MathF.Min(minZ, c); maxZ = MathF.Max(maxZ, c);
        }
        float half = MathF.Max(MathF.Max(maxX - minX, maxY - minY) / 2 * 1.08f, 1e-4f);
        var centre = right * (minX + maxX) / 2 + up * (minY + maxY) / 2 + toEye * (minZ + maxZ) / 2;
        float depth = MathF.Max(maxZ - minZ, 1e-3f);
        var eye = centre + toEye * (depth + 1f);
        // Our world is left-handed; as in the main view, the X flip keeps the picture unmirrored.
        var view = Matrix4x4.CreateLookAt(eye, centre, up) * Matrix4x4.CreateScale(-1, 1, 1);
        var proj = Matrix4x4.CreateOrthographicOffCenter(-half, half, -half, half, 0.5f, depth * 2 + 1.5f);
        var model = Matrix4x4.CreateFromQuaternion(turn);

        var key = Vector3.Normalize(up * 0.8f - right * 0.5f + toEye * 0.6f);
        var fill = Vector3.Normalize(right * 0.7f + up * 0.1f + toEye * 0.5f);
        Raylib.SetShaderValue(state.Shader, state.KeyDirection, key, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(state.Shader, state.FillDirection, fill, ShaderUniformDataType.Vec3);
        state.Material.Maps[(int)MaterialMapIndex.Albedo].Color = tint ?? Color.White;

        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Raylib.BeginMode3D(new Camera3D(eye, centre, up, 45f, CameraProjection.Orthographic));
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(mesh.Gpu(), state.Material, Matrix4x4.Transpose(model));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();

        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var texture = new Texture(size, size);
            texture.SetPixels(Halve((byte*)image.Data, big, size));
            return texture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Averages each 2×2 block of the read-back target (rows from the bottom up, as the graphics card
    /// keeps them) into one pixel, weighting colours by coverage so edges do not darken.
    /// </summary>
    private static unsafe Color[] Halve(byte* rgba, int big, int size)
    {
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int dy = 0; dy < 2; dy++)
                    for (int dx = 0; dx < 2; dx++)
                    {
                        int row = big - 1 - (y * 2 + dy);
                        byte* q = rgba + (row * big + x * 2 + dx) * 4;
                        float w = q[3] / 255f;
                        r += q[0] * w; g += q[1] * w; b += q[2] * w; a += w;
                    }
                pixels[y * size + x] = a <= 0 ? new Color(0, 0, 0, 0)
                    : new Color((byte)(r / a), (byte)(g / a), (byte)(b / a), (byte)MathF.Round(a / 4 * 255));
            }
        return pixels;
    }

    private static void Load(State state)
    {
        if (state.Loaded) return;
        state.Loaded = true;
        state.Shader = Raylib.LoadShaderFromMemory(RenderSystem.VertexShader, FragmentShader);
        state.KeyDirection = Raylib.GetShaderLocation(state.Shader, "keyDirection");
        state.FillDirection = Raylib.GetShaderLocation(state.Shader, "fillDirection");
        state.Material = Raylib.LoadMaterialDefault();
        state.Material.Shader = state.Shader;
    }

    /// <summary>The renderer calls this before drawing each frame: work that waited for a window runs now.</summary>
    internal static void BeforeDrawing(World world)
    {
        var state = Local.Get(world);
        if (state.Waiting.Count == 0) return;
        var waiting = state.Waiting.ToArray();
        state.Waiting.Clear();
        foreach (var make in waiting) make();
    }

    /// <summary>Frees the off-screen targets and the shader while the window's context still exists.</summary>
    internal static void Release(World world)
    {
        var state = Local.Get(world);
        foreach (var t in state.Targets.Values) Raylib.UnloadRenderTexture(t);
        state.Targets.Clear();
        // The material owns the shader; its map still holds the default texture, which stays.
        if (state.Loaded) Raylib.UnloadMaterial(state.Material);
        state.Loaded = false;
    }
}
