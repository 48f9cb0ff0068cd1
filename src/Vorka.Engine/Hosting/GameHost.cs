using System.Diagnostics;
using Raylib_cs;
using Vorka.Engine.Audio;
using Vorka.Engine.Input;
using Vorka.Engine.Rendering;
using Vorka.Engine.Storage;
using Vorka.Engine.UI;

namespace Vorka.Engine.Hosting;

public sealed record HostOptions
{
    public bool Headless { get; init; }
    /// <summary>Step as fast as the CPU allows, each frame one target-rate frame long.</summary>
    public bool Fast { get; init; }
    public double? Seconds { get; init; }
    public long? Frames { get; init; }
    public string Title { get; init; } = "Vorka";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Multisampling for this run; null reads the stored setting (auto when none is stored).</summary>
    public AntiAliasing? AntiAliasing { get; init; }
    /// <summary>Headless: told after every frame how many seconds its step took, pauses between frames left out.</summary>
    public Action<double>? FrameTimed { get; init; }
}

/// <summary>Runs a world's frames until it quits or a stop condition is met.</summary>
public static class GameHost
{
    public static int Run(World world, HostOptions options) =>
        options.Headless ? RunHeadless(world, options) : RunWindow(world, options);

    private static int RunHeadless(World world, HostOptions options)
    {
        var wall = Stopwatch.StartNew();
        double last = 0;
        long frames = 0;
        while (!world.App.QuitRequested)
        {
            int rate = Math.Max(1, world.App.TargetFrameRate);
            double frameLength = 1.0 / rate;
            float dt;
            if (options.Fast) dt = (float)frameLength;
            else
            {
                double now = wall.Elapsed.TotalSeconds;
                double wait = last + frameLength - now;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                now = wall.Elapsed.TotalSeconds;
                dt = (float)(now - last);
                last = now;
            }
            long started = Stopwatch.GetTimestamp();
            world.Step(dt);
            options.FrameTimed?.Invoke(Stopwatch.GetElapsedTime(started).TotalSeconds);
            frames++;
            if (options.Frames is { } f && frames >= f) break;
            double elapsed = options.Fast ? world.Clock.TimeExact : wall.Elapsed.TotalSeconds;
            if (options.Seconds is { } s && elapsed >= s) break;
        }
        return world.App.ExitCode;
    }

    private static AntiAliasing StoredAntiAliasing(World world)
    {
        string stored = world.Settings?.GetString(AntiAliasingSetting.Key, "auto") ?? "auto";
        if (AntiAliasingSetting.Parse(stored) is { } mode) return mode;
        world.Log.Warning($"The stored {AntiAliasingSetting.Key} setting \"{stored}\" is not auto, on or off; using auto.");
        return AntiAliasing.Auto;
    }

    /// <summary>
    /// Opens the window, adds the systems that need it (in the order a frame needs them: input first,
    /// drawing last) and steps the world once per displayed frame.
    /// </summary>
    private static int RunWindow(World world, HostOptions options)
    {
        if (world.GetSystem<RenderSystem>() != null)
            throw new InvalidOperationException("The world already has a renderer; a world runs in one window only.");
        // Without a display the windowing library fails its start-up and the next drawing call crashes
        // the process, so say what is missing instead.
        if (OperatingSystem.IsLinux() && !HasDisplay(Environment.GetEnvironmentVariable))
        {
            world.Log.Error("No display to open the window on (DISPLAY is not set). Run with --headless to play or serve without a window.");
            return 1;
        }
        var mode = options.AntiAliasing ?? StoredAntiAliasing(world);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Which driver draws is known only once a context exists; the first window stays hidden until
        // it is clear whether it needs reopening, with multisampling under auto on a graphics card, or
        // with a software driver's settings, which it reads when the context is made.
        bool multisample = mode == AntiAliasing.On;
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags | (multisample ? ConfigFlags.Msaa4xHint : 0) | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            world.Log.Error("The window could not be opened.");
            return 1;
        }
        string renderer = GraphicsInfo.RendererName();
        bool wantMultisample = AntiAliasingSetting.Wanted(mode, renderer);
        bool tuned = SoftwareDriver.Apply(renderer);
        if (wantMultisample != multisample || tuned)
        {
            Raylib.CloseWindow();
            multisample = wantMultisample;
            Raylib.SetConfigFlags(flags | (multisample ? ConfigFlags.Msaa4xHint : 0));
            Raylib.InitWindow(options.Width, options.Height, options.Title);
            if (!Raylib.IsWindowReady())
            {
                world.Log.Error("The window could not be opened.");
                return 1;
            }
        }
        else Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        bool threaded = Environment.GetEnvironmentVariable(SoftwareDriver.ThreadedCalls) is "true" or "1";
        world.Log.Info($"Drawing with {(renderer.Length > 0 ? renderer : "an unknown renderer")}, anti-aliasing {(multisample ? "on" : "off")}{(threaded ? ", the driver's calls on a thread of their own" : "")}");
        // Escape belongs to the game (menus, cursor release), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        world.App.HasWindow = true;
        world.Interpolation.Enabled = true;
        world.Screen.Width = Raylib.GetScreenWidth();
        world.Screen.Height = Raylib.GetScreenHeight();
        // Game code may have reached input, UI or audio before the window opened; reuse those.
        world.Input.AttachWindow();
        _ = world.Ui;
        world.Audio.OpenDevice();
        world.AddSystem(new RenderSystem { GpuName = renderer, AntiAliasing = multisample });

        int appliedRate = -1;
        long frames = 0;
        var wall = Stopwatch.StartNew();
        try
        {
            while (!world.App.QuitRequested)
            {
                int rate = world.App.TargetFrameRate;
                if (rate != appliedRate)
                {
                    Raylib.SetTargetFPS(Math.Max(0, rate));
                    appliedRate = rate;
                }
                if (Raylib.WindowShouldClose()) break;
                world.Step(Raylib.GetFrameTime());
                frames++;
                if (options.Frames is { } f && frames >= f) break;
                if (options.Seconds is { } s && wall.Elapsed.TotalSeconds >= s) break;
            }
        }
        finally
        {
            // Systems free their graphics and audio resources while the context still exists.
            world.Dispose();
            world.App.HasWindow = false;
            Raylib.CloseWindow();
        }
        return world.App.ExitCode;
    }

    /// <summary>True when an X or Wayland display is named in the environment.</summary>
    public static bool HasDisplay(Func<string, string?> environment) =>
        !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
}
