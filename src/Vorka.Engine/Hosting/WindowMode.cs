using Raylib_cs;

namespace Vorka.Engine.Hosting;

/// <summary>Changes the open window: its size, full screen (a borderless window over the monitor) and vertical sync.</summary>
public static class WindowMode
{
    /// <summary>Nothing happens without a window (headless runs, tests).</summary>
    public static void Apply(World world, int width, int height, bool fullScreen, bool vsync)
    {
        if (!world.App.HasWindow) return;
        // Borderless rather than a mode switch: the desktop keeps its resolution, and leaving it is instant.
        bool borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (fullScreen != borderless) Raylib.ToggleBorderlessWindowed();
        if (!fullScreen && width > 0 && height > 0 && (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height))
            Raylib.SetWindowSize(width, height);
        if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        world.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        world.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
    }
}
