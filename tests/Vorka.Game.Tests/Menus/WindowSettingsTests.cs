/*
 * Runs a real window once through GameHost and checks its size at two moments. The test stores a
 * size in the world's settings before the host starts; the nested Watch system then counts frames,
 * records the screen size, changes it and finally quits. The two share the list of sizes, which
 * the test reads after the run has returned.
 */
using Vorka.Engine;
using Vorka.Engine.Hosting;
using Vorka.Engine.Storage;
using Vorka.Game.Tests.App;
using Vorka.Testing;

namespace Vorka.Game.Tests.Menus;

/// <summary>The window follows the stored size when it opens, and a size chosen on the page at once.</summary>
[Collection(WindowCollection.Name)]
public class WindowSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorka-window-settings-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void The_stored_window_size_is_taken_at_start_and_a_new_one_applies_at_once()
    {
        Skip.IfNot(VirtualScreen.UseInThisProcess(), "No X display and no Xvfb.");
        var lines = new List<string>();
        var world = TwoPlayerStart.Boot("window-settings", 71, _dir, lines);
        // Differs from the 1280 by 720 in the host options, so finding 1024 by 576 in seen[0]
        // shows that the stored size wins.
        world.Settings!.SetString(GameSettings.WindowSizeKey, "1024x576");
        var seen = new List<(int, int)>();
        world.AddSystem(new Watch(seen));
        int code = GameHost.Run(world, new HostOptions { Title = "Vorka window settings test", Width = 1280, Height = 720, Seconds = 30 });
        Skip.If(lines.Contains("The window could not be opened."), "The X display could not be used.");
        Assert.True(code == 0, string.Join("\n", lines));
        Assert.Equal((1024, 576), seen[0]);
        Assert.Equal((1280, 720), seen[^1]);
    }

    private sealed class Watch(List<(int, int)> seen) : WorldSystem
    {
        private int _frames;

        public override void EndFrame()
        {
            _frames++;
            if (_frames == 30)
            {
                seen.Add((World.Screen.Width, World.Screen.Height));
                GameSettings.SetWindowSize(World, (1280, 720));
            }
            // Thirty frames after the change, so the window has had time to follow.
            if (_frames == 60)
            {
                seen.Add((World.Screen.Width, World.Screen.Height));
                World.App.Quit();
            }
        }
    }
}
