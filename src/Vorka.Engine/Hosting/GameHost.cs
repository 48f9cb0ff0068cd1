using System.Diagnostics;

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
}

/// <summary>Runs a world's frames until it quits or a stop condition is met.</summary>
public static class GameHost
{
    public static int Run(World world, HostOptions options)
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
            world.Step(dt);
            frames++;
            if (options.Frames is { } f && frames >= f) break;
            double elapsed = options.Fast ? world.Clock.TimeExact : wall.Elapsed.TotalSeconds;
            if (options.Seconds is { } s && elapsed >= s) break;
        }
        return world.App.ExitCode;
    }
}
