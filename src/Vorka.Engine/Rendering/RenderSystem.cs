using System.Numerics;
using Raylib_cs;

namespace Vorka.Engine.Rendering;

/// <summary>
/// Draws the world in the window: the main camera's view of every mesh renderer with the lit shader,
/// then the recorded 2D overlays. Exists only in a world with a window; it is the one place that
/// talks to the graphics card.
/// </summary>
public sealed class RenderSystem : WorldSystem
{
    // A software renderer shades every pixel on the processor, so the work per pixel is kept small:
    // sun and ambient light are worked out per vertex (our surfaces are faceted or gently curved, so
    // that looks the same), the fog takes the squared distance without a square root, and a texture
    // is sampled only by surfaces that have one. The fog stays per pixel: the sea is one huge square
    // whose corners lie far in the fog.
    private const string LightAtVertex = """
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform float unlit;
        uniform vec3 viewPosition;
        out vec3 fragOffset;
        out vec2 fragTexCoord;
        out vec4 fragLit;
        out vec4 fragColor;
        out vec3 fragNormal;
        void Light(vec3 world, vec3 normal)
        {
            vec3 n = normalize(normal);
            float diffuse = max(dot(n, -sunDirection), 0.0);
            vec3 light = mix(ambientColor + sunColor * diffuse, vec3(1.0), unlit);
            // The scene reads the lit colour; pictures with lights of their own the plain colour and normal.
            fragLit = vec4(vertexColor.rgb * light, vertexColor.a);
            fragColor = vertexColor;
            fragNormal = n;
            fragTexCoord = vertexTexCoord;
            fragOffset = world - viewPosition;
        }
        """;

    /// <summary>The lit vertex stage; off-screen pictures (<see cref="IconRenderer"/>) share it.</summary>
    internal const string VertexShader = "#version 330\n" + VertexInputs + LightAtVertex + """
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        void main()
        {
            Light(vec3(matModel * vec4(vertexPosition, 1.0)), vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string VertexInputs = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        """;

    private const string FragmentShader = """
        #version 330
        in vec3 fragOffset;
        in vec2 fragTexCoord;
        in vec4 fragLit;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;
        void main()
        {
            vec4 color = SURFACE * colDiffuse * fragLit;
            float fog = 1.0 - exp(-(fogDensity * fogDensity) * dot(fragOffset, fragOffset));
            finalColor = vec4(mix(color.rgb, fogColor, fog), color.a);
        }
        """;

    private static string Fragment(bool textured) =>
        FragmentShader.Replace("SURFACE", textured ? "texture(texture0, fragTexCoord)" : "vec4(1.0)");

    // A body's vertices name their joint in the second texture coordinate; the joints' poses come as
    // three rows of an affine matrix each (see JointedMeshRenderer.WriteJointRows).
    private static readonly string JointedVertexShader = "#version 330\n" + VertexInputs + LightAtVertex + $$"""
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform vec4 jointRows[{{JointedMeshRenderer.MaxJoints * 3}}];
        void main()
        {
            int j = int(vertexTexCoord2.x + 0.5) * 3;
            vec4 p = vec4(vertexPosition, 1.0);
            vec3 world = vec3(dot(jointRows[j], p), dot(jointRows[j + 1], p), dot(jointRows[j + 2], p));
            Light(world, vec3(dot(jointRows[j].xyz, vertexNormal), dot(jointRows[j + 1].xyz, vertexNormal), dot(jointRows[j + 2].xyz, vertexNormal)));
            gl_Position = mvp * vec4(world, 1.0);
        }
        """;

    /// <summary>One lit shader program and where its uniforms are.</summary>
    private sealed class LitShader
    {
        public Shader Shader;
        public Raylib_cs.Material Material;
        public int SunDir, SunColor, Ambient, FogColor, FogDensity, ViewPos, Unlit, JointRows;

        public unsafe LitShader(string vertex, string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            SunDir = Raylib.GetShaderLocation(Shader, "sunDirection");
            SunColor = Raylib.GetShaderLocation(Shader, "sunColor");
            Ambient = Raylib.GetShaderLocation(Shader, "ambientColor");
            FogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            FogDensity = Raylib.GetShaderLocation(Shader, "fogDensity");
            ViewPos = Raylib.GetShaderLocation(Shader, "viewPosition");
            Unlit = Raylib.GetShaderLocation(Shader, "unlit");
            JointRows = Raylib.GetShaderLocation(Shader, "jointRows");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
        }

        public void SetAir(Vector3 sunDir, Vector3 sun, Vector3 ambient, Vector3 fog, float density, Vector3 eye)
        {
            Raylib.SetShaderValue(Shader, SunDir, sunDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, SunColor, sun, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, Ambient, ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, FogColor, fog, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, FogDensity, density, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(Shader, ViewPos, eye, ShaderUniformDataType.Vec3);
        }

        public unsafe void SetLook(Material m, Texture2D white)
        {
            Material.Maps[(int)MaterialMapIndex.Albedo].Color = m.Color;
            Material.Maps[(int)MaterialMapIndex.Albedo].Texture = m.Texture?.Gpu() ?? white;
            Raylib.SetShaderValue(Shader, Unlit, m.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        }
    }

    // Each program comes plain and textured: index 1 samples the material's texture.
    private readonly LitShader[] _lit = new LitShader[2], _jointed = new LitShader[2];
    private Texture2D _white;
    private readonly Vector4[] _jointRows = new Vector4[JointedMeshRenderer.MaxJoints * 3];
    private readonly List<string> _screenshots = new();
    // Filled afresh each frame; kept so drawing makes no garbage of its own.
    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<JointedMeshRenderer> _bodies = new();
    private readonly List<LineRenderer> _lines = new();
    private readonly List<WorldText> _texts = new();

    /// <summary>Meshes drawn in the last frame (for diagnostics).</summary>
    public int DrawnLastFrame { get; private set; }
    /// <summary>Triangles sent to the graphics card in the last frame.</summary>
    public long TrianglesLastFrame { get; private set; }
    /// <summary>The OpenGL renderer string of the window's context.</summary>
    public string GpuName { get; internal set; } = "";
    /// <summary>The window was opened with multisampling.</summary>
    public bool AntiAliasing { get; internal set; }

    /// <summary>Frame times and drawing figures of the last seconds.</summary>
    public FrameCounter Counter { get; } = new();
    /// <summary>The counter is drawn in the top left corner; the key toggles it.</summary>
    public bool ShowCounter { get; set; }
    public const KeyboardKey CounterKey = KeyboardKey.F2;

    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private double _frameStart = -1;

    /// <summary>Call only once the window exists.</summary>
    public RenderSystem() { }

    /// <summary>Raised inside the 3D pass, after the scene: debug views draw their lines here.</summary>
    public event Action? Overlay3D;

    private bool _ready;

    private const uint ColorBufferBit = 0x4000, DepthBufferBit = 0x100, StencilBufferBit = 0x400;
    private unsafe delegate* unmanaged<uint, void> _glClear;

    /// <summary>
    /// Clears colour, depth and stencil together. The window's depth buffer shares its words with the
    /// stencil: clearing depth alone makes a software driver keep the stencil bits of every word one by
    /// one, where clearing both is a plain fill. Falls back to raylib's clear of colour and depth.
    /// </summary>
    private unsafe void Clear(Color color)
    {
        if (_glClear == null)
        {
            Raylib.ClearBackground(color);
            return;
        }
        // raylib batches its drawing; what it holds must not land after the clear.
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        _glClear(ColorBufferBit | DepthBufferBit | StencilBufferBit);
    }

    private unsafe void EnsureReady()
    {
        if (_ready) return;
        _ready = true;
        _glClear = (delegate* unmanaged<uint, void>)GraphicsInfo.GlEntry("glClear");
        for (int t = 0; t < 2; t++)
        {
            _lit[t] = new LitShader(VertexShader, Fragment(t == 1));
            _jointed[t] = new LitShader(JointedVertexShader, Fragment(t == 1));
        }
        _white = _lit[0].Material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        World.Fonts.LoadForWindow(World.Log);
    }

    /// <summary>
    /// Shows one frame of 2D drawing at once, from inside a long step (a scene being built), so the
    /// window shows progress and keeps answering the desktop instead of freezing. Screenshots asked
    /// for are taken from it.
    /// </summary>
    public void PresentInterim(Color background, Action<ScreenDrawList> paint)
    {
        if (!World.App.HasWindow) return;
        EnsureReady();
        Raylib.BeginDrawing();
        Clear(background);
        var list = new ScreenDrawList();
        paint(list);
        list.Paint(World.Fonts);
        if (_screenshots.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            foreach (var path in _screenshots) Capture(path);
            _screenshots.Clear();
        }
        Raylib.EndDrawing();
    }

    /// <summary>Saves the next drawn frame as a PNG file at <paramref name="path"/>.</summary>
    public void Screenshot(string path) => _screenshots.Add(path);

    public override void BeginFrame()
    {
        if (World.Input.GetKeyDown(CounterKey)) ShowCounter = !ShowCounter;
        World.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        World.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
    }

    public override unsafe void Draw()
    {
        EnsureReady();
        // Off-screen pictures must be made before the frame's drawing begins.
        IconRenderer.BeforeDrawing(World);
        double drawStart = _clock.Elapsed.TotalMilliseconds;
        var lighting = World.Lighting;
        Raylib.BeginDrawing();
        Clear(lighting.SkyColor);
        var camera = World.MainCamera;
        DrawnLastFrame = 0;
        TrianglesLastFrame = 0;
        if (camera != null) Draw3D(camera, lighting);
        World.Overlay.Paint(World.Fonts);
        World.GuiOverlay.Paint(World.Fonts);
        if (ShowCounter) PaintCounter();
        if (_screenshots.Count > 0)
        {
            // 2D drawing is batched; flush it so the picture holds the whole frame.
            Rlgl.DrawRenderBatchActive();
            foreach (var path in _screenshots) Capture(path);
            _screenshots.Clear();
        }
        double submitted = _clock.Elapsed.TotalMilliseconds;
        Raylib.EndDrawing();
        double end = _clock.Elapsed.TotalMilliseconds;
        // A frame runs from one drawing's end to the next: the update, then handing over, then presenting.
        if (_frameStart >= 0)
            Counter.Record(end - _frameStart, drawStart - _frameStart, submitted - drawStart, end - submitted, DrawnLastFrame, TrianglesLastFrame);
        _frameStart = end;
    }

    private string[]? _counterLines;
    private double _counterAt;
    private float _counterWidth;

    private void PaintCounter()
    {
        const int size = 18, pad = 6;
        // Figures that change every frame cannot be read; a few times a second is enough, and the
        // frames in between make no new strings.
        double now = _clock.Elapsed.TotalMilliseconds;
        if (_counterLines == null || now - _counterAt >= 250)
        {
            _counterAt = now;
            _counterLines = Counter.Lines();
            _counterWidth = 0;
            foreach (var l in _counterLines) _counterWidth = Math.Max(_counterWidth, World.Fonts.Measure(l, size).X);
        }
        var lines = _counterLines;
        float width = _counterWidth + 2 * pad;
        Raylib.DrawRectangle(8, 8, (int)width, lines.Length * (size + 2) + 2 * pad, new Color(0, 0, 0, 160));
        for (int i = 0; i < lines.Length; i++)
            Raylib.DrawTextEx(World.Fonts.Font, lines[i], new Vector2(8 + pad, 8 + pad + i * (size + 2)), size, size * World.Fonts.Spacing, Color.White);
    }

    private unsafe void Draw3D(Camera camera, Lighting lighting)
    {
        var pos = camera.Transform.Position;
        // raylib sets up its own matrices here; ours replace them straight after.
        Raylib.BeginMode3D(new Camera3D(pos, pos + camera.Transform.Forward, camera.Transform.Up, camera.FieldOfView, CameraProjection.Perspective));
        float aspect = World.Screen.Width / (float)World.Screen.Height;
        var proj = camera.ProjectionMatrix(aspect);
        var view = camera.ViewMatrix;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        // The X flip in the view turns every triangle's winding round.
        Rlgl.SetCullFace(0);

        var sunDir = lighting.SunDirection;
        var sun = ToVector(lighting.SunColor) * lighting.SunIntensity;
        var ambient = ToVector(lighting.AmbientColor);
        var fog = ToVector(lighting.FogColor);
        float density = lighting.FogEnabled ? Math.Max(0, lighting.FogDensity) : 0f;
        foreach (var shader in _lit) shader.SetAir(sunDir, sun, ambient, fog, density, pos);
        foreach (var shader in _jointed) shader.SetAir(sunDir, sun, ambient, fog, density, pos);
        var frustum = new ViewFrustum(view * proj);
        // How many pixels one metre covers at one metre's distance: what a thing's size on the screen is worked out from.
        float focal = World.Screen.Height / (2 * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));

        World.FindComponents(_meshes);
        foreach (var r in _meshes)
        {
            if (!r.IsActiveAndEnabled || r.Mesh == null) continue;
            if (!camera.SeesLayer(r.Owner.Layer)) continue;
            var world = r.Transform.WorldMatrix;
            if (!InView(frustum, r.Mesh, world, pos, focal)) continue;
            var lit = _lit[r.Material.Texture != null ? 1 : 0];
            lit.SetLook(r.Material, _white);
            Raylib.DrawMesh(r.Mesh.Gpu(), lit.Material, Matrix4x4.Transpose(world));
            DrawnLastFrame++;
            TrianglesLastFrame += r.Mesh.TriangleCount;
        }
        World.FindComponents(_bodies);
        foreach (var body in _bodies)
        {
            if (!body.IsActiveAndEnabled || body.Levels.Count == 0 || !camera.SeesLayer(body.Owner.Layer)) continue;
            var centre = body.Centre;
            int level = body.LevelAt(Vector3.Distance(centre, pos));
            if (level < 0 || !frustum.Touches(centre, body.Radius)) continue;
            var mesh = body.Levels[level].Mesh;
            int joints = body.WriteJointRows(_jointRows);
            var jointed = _jointed[body.Material.Texture != null ? 1 : 0];
            jointed.SetLook(body.Material, _white);
            fixed (Vector4* rows = _jointRows)
                Raylib.SetShaderValueV(jointed.Shader, jointed.JointRows, rows, ShaderUniformDataType.Vec4, joints * 3);
            Raylib.DrawMesh(mesh.Gpu(), jointed.Material, Matrix4x4.Identity);
            DrawnLastFrame++;
            TrianglesLastFrame += mesh.TriangleCount;
        }
        World.FindComponents(_lines);
        foreach (var line in _lines)
        {
            if (!line.IsActiveAndEnabled || !camera.SeesLayer(line.Owner.Layer)) continue;
            foreach (var (a, b) in line.Segments()) Raylib.DrawLine3D(a, b, line.Color);
        }
        World.GetSystem<ParticleSystem>()?.Draw(camera);
        Overlay3D?.Invoke();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        DrawWorldTexts(camera);
    }

    /// <summary>Below this many pixels across a mesh is not drawn: it would cost its every triangle for a speck.</summary>
    public const float SmallestDrawnPixels = 1.5f;

    /// <summary>
    /// Whether the sphere round the mesh's box, where <paramref name="world"/> puts it, reaches into the
    /// view and is at least <see cref="SmallestDrawnPixels"/> across on the screen (a loose cartridge
    /// box far off is not; a house or a merged block of the ground always is).
    /// </summary>
    internal static bool InView(in ViewFrustum frustum, Mesh mesh, Matrix4x4 world, Vector3 eye, float focal)
    {
        var centre = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) / 2, world);
        float scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        float radius = (mesh.BoundsMax - mesh.BoundsMin).Length() / 2 * scale;
        float distance = Vector3.Distance(centre, eye);
        if (distance > radius && 2 * radius * focal < SmallestDrawnPixels * distance) return false;
        return frustum.Touches(centre, radius);
    }

    private void DrawWorldTexts(Camera camera)
    {
        var screen = World.Screen.Size;
        World.FindComponents(_texts);
        foreach (var t in _texts)
        {
            if (!t.IsActiveAndEnabled || t.Text.Length == 0 || !camera.SeesLayer(t.Owner.Layer)) continue;
            var p = t.Transform.Position;
            if (Vector3.Distance(p, camera.Transform.Position) > t.MaxDistance) continue;
            if (camera.WorldToScreen(p, screen) is not { } at) continue;
            var size = World.Fonts.Measure(t.Text, t.FontSize);
            Raylib.DrawTextEx(World.Fonts.Font, t.Text, at - size / 2, t.FontSize, t.FontSize * World.Fonts.Spacing, t.Color);
        }
    }

    private void Capture(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (ok) World.Log.Info($"Screenshot saved: {path}");
            else World.Log.Error($"Screenshot could not be saved: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            World.Log.Error($"Screenshot could not be saved: {path}: {e.Message}");
        }
    }

    private static Vector3 ToVector(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    public override void Dispose()
    {
        if (!_ready) return;
        IconRenderer.Release(World);
        World.Fonts.Dispose();
        foreach (var shader in _lit.Concat(_jointed)) Raylib.UnloadShader(shader.Shader);
        _ready = false;
    }
}
