using System.Globalization;
using Vorka.Engine;

namespace Vorka.Game;

/// <summary>
/// How far the view turns per pixel of mouse movement: a stored setting in degrees per pixel, applied
/// to the mouse axes that every look component reads (first-person control, mouse look, the
/// spectator's fly camera). Those turn <see cref="LookDegreesPerAxisUnit"/> degrees per unit of the axes.
/// </summary>
public static class MouseSensitivity
{
    public const string SettingKey = "mouse_sensitivity";
    /// <summary>A hand's width of mouse travel (about 600 pixels) turns the view a quarter round.</summary>
    public const float Default = 0.15f;
    public const float Min = 0.01f;
    public const float Max = 2f;
    /// <summary>The look components' own sensitivity: degrees per unit of "Mouse X" and "Mouse Y".</summary>
    public const float LookDegreesPerAxisUnit = 15f;

    /// <summary>The stored value; the default when none is stored or the stored text is no number in range.</summary>
    public static float Read(World world)
    {
        string text = world.Settings?.GetString(SettingKey) ?? "";
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v is >= Min and <= Max ? v : Default;
    }

    /// <summary>Stores a new value (kept within range) and applies it at once.</summary>
    public static float Store(World world, float degreesPerPixel)
    {
        float v = float.IsFinite(degreesPerPixel) ? Math.Clamp(degreesPerPixel, Min, Max) : Default;
        world.Settings?.SetString(SettingKey, v.ToString("0.###", CultureInfo.InvariantCulture));
        Apply(world, v);
        return v;
    }

    public static void Apply(World world, float degreesPerPixel)
    {
        float scale = degreesPerPixel / LookDegreesPerAxisUnit;
        if (world.Input.Axes.Find("Mouse X") is { } x) x.Scale = scale;
        // Inverted: pushing the mouse away looks down, as a flight stick does.
        if (world.Input.Axes.Find("Mouse Y") is { } y) y.Scale = GameSettings.InvertMouse(world) ? -scale : scale;
    }
}
