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
