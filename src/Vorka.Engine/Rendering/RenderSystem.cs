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
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPosition;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -sunDirection), 0.0);
            vec3 light = mix(ambientColor + sunColor * diffuse, vec3(1.0), unlit);
            vec3 color = texel.rgb * light;
            float d = length(viewPosition - fragPosition);
            float fog = 1.0 - clamp(exp(-(fogDensity * d) * (fogDensity * d)), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, fog), texel.a);
        }
        """;

    private Shader _shader;
    private Raylib_cs.Material _material;
    private Texture2D _white;
    private int _locSunDir, _locSunColor, _locAmbient, _locFogColor, _locFogDensity, _locViewPos, _locUnlit;
    private readonly List<string> _screenshots = new();

    /// <summary>Meshes drawn in the last frame (for diagnostics).</summary>
    public int DrawnLastFrame { get; private set; }
    /// <summary>Triangles sent to the graphics card in the last frame.</summary>
    public long TrianglesLastFrame { get; private set; }
    /// <summary>The OpenGL renderer string of the window's context.</summary>
    public string GpuName { get; internal set; } = "";
    /// <summary>The window was opened with multisampling.</summary>
    public bool AntiAliasing { get; internal set; }

    /// <summary>Call only once the window exists.</summary>
    public RenderSystem() { }

    /// <summary>Raised inside the 3D pass, after the scene: debug views draw their lines here.</summary>
    public event Action? Overlay3D;

    private bool _ready;

    private unsafe void EnsureReady()
    {
        if (_ready) return;
        _ready = true;
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _locSunDir = Raylib.GetShaderLocation(_shader, "sunDirection");
        _locSunColor = Raylib.GetShaderLocation(_shader, "sunColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambientColor");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogDensity = Raylib.GetShaderLocation(_shader, "fogDensity");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPosition");
        _locUnlit = Raylib.GetShaderLocation(_shader, "unlit");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        World.Fonts.LoadForWindow(World.Log);
    }

    /// <summary>Saves the next drawn frame as a PNG file at <paramref name="path"/>.</summary>
    public void Screenshot(string path) => _screenshots.Add(path);

    public override void BeginFrame()
    {
        World.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        World.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
    }

    public override unsafe void Draw()
    {
        EnsureReady();
        var lighting = World.Lighting;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(lighting.SkyColor);
        var camera = World.MainCamera;
        DrawnLastFrame = 0;
        TrianglesLastFrame = 0;
        if (camera != null) Draw3D(camera, lighting);
        World.Overlay.Paint(World.Fonts);
        World.GuiOverlay.Paint(World.Fonts);
        if (_screenshots.Count > 0)
        {
            // 2D drawing is batched; flush it so the picture holds the whole frame.
            Rlgl.DrawRenderBatchActive();
            foreach (var path in _screenshots) Capture(path);
            _screenshots.Clear();
        }
        Raylib.EndDrawing();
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
        Raylib.SetShaderValue(_shader, _locSunDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locSunColor, sun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFogColor, fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFogDensity, density, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locViewPos, pos, ShaderUniformDataType.Vec3);

        foreach (var r in World.FindComponents<MeshRenderer>())
        {
            if (!r.IsActiveAndEnabled || r.Mesh == null) continue;
            if (!camera.SeesLayer(r.Owner.Layer)) continue;
            var m = r.Material;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = m.Color;
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = m.Texture?.Gpu() ?? _white;
            Raylib.SetShaderValue(_shader, _locUnlit, m.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
            Raylib.DrawMesh(r.Mesh.Gpu(), _material, Matrix4x4.Transpose(r.Transform.WorldMatrix));
            DrawnLastFrame++;
            TrianglesLastFrame += r.Mesh.TriangleCount;
        }
        foreach (var line in World.FindComponents<LineRenderer>())
        {
            if (!line.IsActiveAndEnabled || !camera.SeesLayer(line.Owner.Layer)) continue;
            foreach (var (a, b) in line.Segments()) Raylib.DrawLine3D(a, b, line.Color);
        }
        Overlay3D?.Invoke();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        DrawWorldTexts(camera);
    }

    private void DrawWorldTexts(Camera camera)
    {
        var screen = World.Screen.Size;
        foreach (var t in World.FindComponents<WorldText>())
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
        World.Fonts.Dispose();
        Raylib.UnloadShader(_shader);
        _ready = false;
    }
}
