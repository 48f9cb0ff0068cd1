using System.Collections.Immutable;
using System.Globalization;
using Vorka.Engine;
using Vorka.Engine.Hosting;
using Vorka.Engine.Rendering;

namespace Vorka.Game;

/// <summary>
/// The player's display, sound and control settings: their stored keys, the choices offered, and
/// applying them to the running game at once. A value that is not stored, or stored out of range,
/// reads as the default, and leaves the window as it was opened.
/// </summary>
public static class GameSettings
{
    public const string WindowSizeKey = "window_size";
    public const string FullScreenKey = "full_screen";
    public const string VSyncKey = "vsync";
    public const string RenderDistanceKey = "render_distance";
    public const string QualityKey = "quality";
    public const string MasterVolumeKey = "master_volume";
    public const string EffectsVolumeKey = "effects_volume";
    public const string InvertMouseKey = "invert_mouse";
    public const string FieldOfViewKey = "field_of_view";

    public static readonly ImmutableArray<(int Width, int Height)> WindowSizes =
        ImmutableArray.Create((1024, 576), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440));
    public static readonly (int Width, int Height) DefaultWindowSize = (1280, 720);

    /// <summary>Metres to the far edge of the view.</summary>
    public static readonly ImmutableArray<int> RenderDistances = ImmutableArray.Create(300, 500, 750, 1000, 1500);
    public const int DefaultRenderDistance = 1000;

    public static readonly ImmutableArray<string> QualityNames = ImmutableArray.Create("Low", "Medium", "High");
    /// <summary>How far each quality carries the finer levels of detail.</summary>
    public static readonly ImmutableArray<float> QualityDetailScales = ImmutableArray.Create(0.6f, 1f, 1.5f);
    public const int DefaultQuality = 1;

    public const int MinFieldOfView = 50, MaxFieldOfView = 100;

    // ------------------------------------------------------------------ reading

    public static (int Width, int Height) WindowSize(World world) =>
        ParseSize(world.Settings?.GetString(WindowSizeKey) ?? "") ?? DefaultWindowSize;

    public static (int Width, int Height)? ParseSize(string text)
    {
        var parts = text.Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && WindowSizes.Contains((w, h)))
            return (w, h);
        return null;
    }

    public static string SizeText((int Width, int Height) size) => size.Width + "x" + size.Height;

    public static bool FullScreen(World world) => Flag(world, FullScreenKey, false);
    public static bool VSync(World world) => Flag(world, VSyncKey, true);
    public static bool InvertMouse(World world) => Flag(world, InvertMouseKey, false);

    public static int RenderDistance(World world) => OneOf(world, RenderDistanceKey, RenderDistances, DefaultRenderDistance);

    public static int Quality(World world) => Ranged(world, QualityKey, 0, QualityNames.Length - 1, DefaultQuality);

    /// <summary>Percent, 0 to 100.</summary>
    public static int MasterVolume(World world) => Ranged(world, MasterVolumeKey, 0, 100, 100);
    public static int EffectsVolume(World world) => Ranged(world, EffectsVolumeKey, 0, 100, 100);

    /// <summary>Degrees from top to bottom of the view; null keeps each camera's own.</summary>
    public static int? FieldOfView(World world) =>
        world.Settings is { } s && s.HasKey(FieldOfViewKey) && s.GetInt(FieldOfViewKey) is >= MinFieldOfView and <= MaxFieldOfView and var v
            ? v : null;

    private static bool Flag(World world, string key, bool fallback) =>
        world.Settings is { } s && s.HasKey(key) ? s.GetInt(key) != 0 : fallback;

    private static int Ranged(World world, string key, int min, int max, int fallback) =>
        world.Settings is { } s && s.HasKey(key) && s.GetInt(key) is var v && v >= min && v <= max ? v : fallback;

    private static int OneOf(World world, string key, ImmutableArray<int> choices, int fallback) =>
        world.Settings is { } s && s.HasKey(key) && choices.Contains(s.GetInt(key)) ? s.GetInt(key) : fallback;

    // ------------------------------------------------------------------ changing

    public static void SetWindowSize(World world, (int Width, int Height) size)
    {
        if (!WindowSizes.Contains(size)) return;
        world.Settings?.SetString(WindowSizeKey, SizeText(size));
        ApplyWindow(world);
    }

    public static void SetFullScreen(World world, bool on) { world.Settings?.SetInt(FullScreenKey, on ? 1 : 0); ApplyWindow(world); }
    public static void SetVSync(World world, bool on) { world.Settings?.SetInt(VSyncKey, on ? 1 : 0); ApplyWindow(world); }

    public static void SetRenderDistance(World world, int metres)
    {
        if (!RenderDistances.Contains(metres)) return;
        world.Settings?.SetInt(RenderDistanceKey, metres);
        ApplyView(world);
    }

    public static void SetQuality(World world, int quality)
    {
        world.Settings?.SetInt(QualityKey, Math.Clamp(quality, 0, QualityNames.Length - 1));
        ApplyView(world);
    }

    public static void SetMasterVolume(World world, int percent) { world.Settings?.SetInt(MasterVolumeKey, Math.Clamp(percent, 0, 100)); ApplySound(world); }
    public static void SetEffectsVolume(World world, int percent) { world.Settings?.SetInt(EffectsVolumeKey, Math.Clamp(percent, 0, 100)); ApplySound(world); }

    public static void SetInvertMouse(World world, bool on)
    {
        world.Settings?.SetInt(InvertMouseKey, on ? 1 : 0);
        MouseSensitivity.Apply(world, MouseSensitivity.Read(world));
    }

    public static void SetFieldOfView(World world, int degrees)
    {
        world.Settings?.SetInt(FieldOfViewKey, Math.Clamp(degrees, MinFieldOfView, MaxFieldOfView));
        ApplyFieldOfView(world);
    }

    // ------------------------------------------------------------------ applying

    /// <summary>Everything at once: at start-up and whenever the store may have changed underneath.</summary>
    public static void ApplyAll(World world)
    {
        ApplyWindow(world);
        ApplySound(world);
        ApplyView(world);
        MouseSensitivity.Apply(world, MouseSensitivity.Read(world));
        ApplyFieldOfView(world);
        KeyBindings.Install(world);
    }

    /// <summary>The window follows only what the player chose: with nothing stored it stays as it was opened.</summary>
    public static void ApplyWindow(World world)
    {
        var store = world.Settings;
        if (store == null || !world.App.HasWindow) return;
        if (!store.HasKey(WindowSizeKey) && !store.HasKey(FullScreenKey) && !store.HasKey(VSyncKey)) return;
        var size = store.HasKey(WindowSizeKey) ? WindowSize(world) : (world.Screen.Width, world.Screen.Height);
        WindowMode.Apply(world, size.Item1, size.Item2, FullScreen(world), VSync(world));
    }

    public static void ApplySound(World world)
    {
        world.Audio.MasterVolume = MasterVolume(world) / 100f;
        world.Audio.EffectsVolume = EffectsVolume(world) / 100f;
    }

    private static readonly WorldLocal<int> AppliedDistance = new(() => DefaultRenderDistance);

    /// <summary>The far edge of the view as last applied (read every frame, so not from the store).</summary>
    public static int ViewDistance(World world) => AppliedDistance.Get(world);

    public static void ApplyView(World world)
    {
        LodGroup.SetDetailScale(world, QualityDetailScales[Quality(world)]);
        AppliedDistance.Set(world, RenderDistance(world));
        if (world.MainCamera is { } camera) camera.FarClip = RenderDistance(world);
    }

    /// <summary>The local player's view takes the chosen field of view (a scope still narrows it while aiming).</summary>
    public static void ApplyFieldOfView(World world)
    {
        if (FieldOfView(world) is not { } fov) return;
        foreach (var fps in world.FindComponents<FPSController>())
            if (fps.IsLocalPlayer) fps.SetBaseFieldOfView(fov);
    }
}

/// <summary>
/// Applies the stored window settings once the window is open (the settings are read before it is),
/// and keeps the view's far edge where the settings put it, whichever camera is the main one now.
/// </summary>
public sealed class SettingsKeeper : WorldSystem
{
    private bool _windowApplied;

    public override void BeginFrame()
    {
        if (!_windowApplied && World.App.HasWindow)
        {
            _windowApplied = true;
            GameSettings.ApplyWindow(World);
        }
        if (World.MainCamera is { } camera)
        {
            int distance = GameSettings.ViewDistance(World);
            if (camera.FarClip != distance) camera.FarClip = distance;
        }
    }
}
