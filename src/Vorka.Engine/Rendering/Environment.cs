using System.Numerics;
using Raylib_cs;

namespace Vorka.Engine.Rendering;

/// <summary>
/// The world's light and air: one sun, an ambient term, distance fog and the sky behind everything.
/// Held per world (also headless) so game code can set it the same way on a server and a client.
/// </summary>
public sealed class Lighting
{
    private Vector3 _sunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));

    /// <summary>Direction the sunlight travels (pointing away from the sun).</summary>
    public Vector3 SunDirection
    {
        get => _sunDirection;
        set => _sunDirection = value.LengthSquared() > 1e-12f ? Vector3.Normalize(value) : -Vector3.UnitY;
    }

    public Color SunColor { get; set; } = new(255, 244, 214, 255);
    public float SunIntensity { get; set; } = 1f;
    public Color AmbientColor { get; set; } = new(90, 100, 120, 255);
    public bool FogEnabled { get; set; } = true;
    public Color FogColor { get; set; } = new(170, 190, 215, 255);
    /// <summary>Exponential-squared fog density per metre.</summary>
    public float FogDensity { get; set; } = 0.004f;
    public Color SkyColor { get; set; } = new(135, 170, 215, 255);
}

/// <summary>Size of the drawing surface in pixels (a fixed size when headless).</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public Vector2 Size => new(Width, Height);
}

public static class RenderWorldExtensions
{
    private static readonly WorldLocal<Lighting> LightingLocal = new(() => new Lighting());
    private static readonly WorldLocal<ScreenInfo> ScreenLocal = new(() => new ScreenInfo());
    private static readonly WorldLocal<FontLibrary> FontsLocal = new(() => new FontLibrary());
    private static readonly WorldLocal<ScreenDrawList> OverlayLocal = new(() => new ScreenDrawList());
    private static readonly WorldLocal<ScreenDrawList> GuiOverlayLocal = new(() => new ScreenDrawList());

    extension(World world)
    {
        public Lighting Lighting => LightingLocal.Get(world);
        public ScreenInfo Screen => ScreenLocal.Get(world);
        public FontLibrary Fonts => FontsLocal.Get(world);
        /// <summary>2D drawing recorded this frame, painted over the 3D view.</summary>
        public ScreenDrawList Overlay => OverlayLocal.Get(world);
        /// <summary>The immediate-mode GUI's drawing, painted over <see cref="Overlay"/>.</summary>
        public ScreenDrawList GuiOverlay => GuiOverlayLocal.Get(world);
        /// <summary>The renderer, or null in a world without a window.</summary>
        public RenderSystem? Renderer => world.GetSystem<RenderSystem>();
        /// <summary>The camera that draws the world: the enabled one marked main, else any enabled one.</summary>
        public Camera? MainCamera => Camera.FindMain(world);
    }
}
