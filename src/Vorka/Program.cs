/*
 * Top-level program that turns the command line into a configured world and runs it to its stop.
 * Options are parsed first, then settings opened, content installed, overrides stored and the
 * start scene loaded. Play, server, stats and screenshot behaviour is added as world systems
 * before GameHost.Run, which drives them. Bad arguments, an unknown scene or a missing level
 * return 2 before the loop starts; otherwise the host's code is returned.
 */
using System.Reflection;
using Vorka.App;
using Vorka.Engine;
using Vorka.Engine.Hosting;
using Vorka.Engine.Storage;
using Vorka.Game.Content;
using Registry = Vorka.Game.Vorka;

var options = CommandLine.Parse(args);
if (options.Help)
{
    CommandLine.WriteHelp(Console.Out);
    return 0;
}
if (options.Error != null)
{
    Console.Error.WriteLine("vorka: " + options.Error);
    Console.Error.WriteLine("Run 'vorka --help' for the options.");
    return 2;
}

// Without a seed the world starts its numbers from the clock.
using var world = new World("vorka", options.Seed ?? 0);
world.Log.Received += StdoutLog.Write;
// The build suffix is cut off, so "1.4.0+abc" becomes "1.4.0"; an assembly without the attribute
// gives "0.0.0".
world.App.Version = typeof(GameContent).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0.0";

string dataDir = options.DataDir ?? SettingsStore.DefaultDataFolder();
SettingsStore.Open(world, Path.Combine(dataDir, SettingsStore.DefaultFileName));

GameContent.Install(world);
if (options.QuickZones) MatchContent.QuickZones.Set(world, true);
if (options.Mobile) GameContent.MobileRun.Set(world, true);
if (options.TimeOfDay is { } timeOfDay) EnvironmentContent.StartTime.Set(world, timeOfDay);
if (options.MouseSensitivity is { } sensitivity) Vorka.Game.MouseSensitivity.Store(world, sensitivity);
if (options.Scene != null && !world.Scenes.Exists(options.Scene))
{
    Console.Error.WriteLine($"vorka: no scene named '{options.Scene}'; scenes: {string.Join(", ", world.Scenes.Names.Order())}");
    return 2;
}
world.Scenes.Loaded += name => world.Log.Info($"Scene \"{name}\" loaded");
using (world.Enter())
{
    // This load comes before the lookups below, which search the loaded world for the scene's
    // objects and registered managers.
    world.Scenes.Load(GameContent.StartScene);
    // The start scene hands over to the menu; a named scene takes the menu's place.
    if (options.Scene != null && world.FindComponent<Vorka.Game.NextScene>() is { } next) next.SceneName = options.Scene;
    if (options.Matchmaker != null && Registry.gameNetwork is { } net) net.MatchmakerAddress = options.Matchmaker;
    // A missing level manager also counts as a missing level, and the message then reports a table
    // of 0.
    if (options.Hosts && Registry.levelManager?.GetLevel(options.Level) == null)
    {
        int count = Registry.levelManager?.LevelPresets.Length ?? 0;
        Console.Error.WriteLine($"vorka: there is no level {options.Level} (the level table has {count})");
        return 2;
    }
}
if (options.Host || options.JoinAddress != null || options.Find || options.JoinMatch != null || options.Single)
    world.AddSystem(new PlaySession(options));
// A server on a machine without a screen runs without a window; with one it shows its log there.
bool headless = options.Headless;
if (options.Dedicated)
{
    if (!headless && OperatingSystem.IsLinux() && !GameHost.HasDisplay(Environment.GetEnvironmentVariable))
    {
        world.Log.Info("No display: the dedicated server runs headless, its log on standard output");
        headless = true;
    }
    world.AddSystem(new DedicatedSession(options));
}

// Stays null without --stats, and then the host gets no frame callback and no final line is
// logged.
RunStats? stats = null;
if (options.Stats is { } every) world.AddSystem(stats = new RunStats(every));

if (options.Screenshot != null) world.AddSystem(new ScreenshotBeforeStop(options.Screenshot, options.Seconds, options.Frames));

int code = GameHost.Run(world, new HostOptions
{
    Headless = headless,
    Fast = options.Fast,
    Seconds = options.Seconds,
    Frames = options.Frames,
    AntiAliasing = options.AntiAliasing,
    FrameTimed = stats == null ? null : stats.FrameTimed,
});
// Final reads the world's transport counters, so it is called before the world is disposed on
// return.
if (stats != null) world.Log.Info(stats.Final());
world.Log.Info("Stopped");
return code;

namespace Vorka.App
{
    /// <summary>Saves one picture shortly before the run stops (half a second early, or on the last frame).</summary>
    internal sealed class ScreenshotBeforeStop(string path, double? seconds, long? frames) : WorldSystem
    {
        /// <summary>
        /// Runs from construction, so time spent before the first frame counts towards the seconds
        /// limit.
        /// </summary>
        private readonly System.Diagnostics.Stopwatch _wall = System.Diagnostics.Stopwatch.StartNew();
        private bool _taken;

        public override void GuiPass()
        {
            if (_taken || World.Renderer == null) return;
            // A frame limit takes precedence over seconds: 100 frames makes it due at count 99, 10
            // seconds at 9.5, and neither at 1.5.
            bool due = frames is { } f ? World.Clock.FrameCount >= f - 1
                     : _wall.Elapsed.TotalSeconds >= (seconds ?? 2.0) - 0.5;
            if (!due) return;
            // Set before the call, so later passes return early and one picture is requested per
            // run.
            _taken = true;
            World.Renderer!.Screenshot(path);
        }
    }

    /// <summary>One line per message on standard output, so operators can read and grep it.</summary>
    internal static class StdoutLog
    {
        public static void Write(LogLevel level, string text)
        {
            // Line breaks are folded to keep one message on one line: "a\r\nb" is written as "a |
            // b".
            string line = text.Replace("\r", "").Replace("\n", " | ");
            Console.Out.WriteLine(level switch
            {
                LogLevel.Warning => "warning: " + line,
                LogLevel.Error => "error: " + line,
                _ => line,
            });
        }
    }
}
