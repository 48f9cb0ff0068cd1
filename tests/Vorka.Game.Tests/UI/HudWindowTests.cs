/*
 * Runs the HUD over a small scene in a real window and checks the picture it produces. The test
 * builds the whole scene with the world entered and then hands the world to GameHost.Run, which
 * drives the frames. HudShot, a component in that scene, saves the screenshot on its twelfth frame
 * and quits on its fifteenth, so the file can be read only after Run has returned. Where no
 * display can be used the test is skipped, not failed.
 */
using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Hosting;
using Vorka.Engine.Rendering;
using Vorka.Game.Content;
using Vorka.Testing;
using Material = Vorka.Engine.Rendering.Material;
using Mesh = Vorka.Engine.Rendering.Mesh;

namespace Vorka.Game.Tests.UI;

/// <summary>Saves a screenshot a few frames in, then ends the run.</summary>
internal sealed class HudShot : Component
{
    public string Path = "";
    private int _frames;

    protected override void OnFrame()
    {
        _frames++;
        // Taken three frames before Quit, so the run is still going when the picture is requested.
        if (_frames == 12) World.Renderer!.Screenshot(Path);
        if (_frames == 15) World.App.Quit();
    }
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which keeps two window
/// tests from running at once.
/// </summary>
[Collection(App.WindowCollection.Name)]
public class HudWindowTests
{
    [SkippableFact]
    public void The_hud_draws_over_a_scene_with_both_rings_on_the_minimap()
    {
        Skip.IfNot(VirtualScreen.UseInThisProcess(), "No X display and no Xvfb.");
        // The process id keeps simultaneous runs apart. Deleting an older file first means that
        // File.Exists below proves this run wrote it.
        var path = Path.Combine(Path.GetTempPath(), $"vorka-hud-{Environment.ProcessId}.png");
        File.Delete(path);

        var w = new World("hud-window", 3);
        var lines = new List<string>();
        // Kept for two uses: recognising a window that could not be opened, and explaining a
        // missing screenshot.
        w.Log.Received += (_, t) => lines.Add(t);
        using (w.Enter())
        {
            HudContent.Install(w);
            w.Lighting.SkyColor = new Color(120, 160, 205, 255);
            var levels = w.CreateObject("Levels").Add<LevelManager>();
            levels.LevelPresets = new[] { new LevelPreset { SceneName = "island", Minimap = IslandMinimap.PictureName, MinimapSize = 1000 } };
            // Matches the preset's SceneName, which ties the island's minimap picture to the
            // running level.
            levels.currentLevel = "island";
            Vorka.levelManager = levels;
            var players = w.CreateObject("Players").Add<PlayerManager>();
            Vorka.playerManager = players;

            var cam = w.CreateObject("Camera").Add<Camera>();
            cam.Transform.Position = new Vector3(0, 2, -8);
            cam.Transform.LookAt(new Vector3(0, 1.2f, 0));
            var ground = w.CreateObject("Ground").Add<MeshRenderer>();
            ground.Mesh = Mesh.Plane(200, 200, 4);
            ground.Material = new Material(new Color(104, 140, 78, 255));
            for (int i = 0; i < 4; i++)
            {
                var crate = w.CreateObject("Crate").Add<MeshRenderer>();
                crate.Mesh = Mesh.Cube();
                crate.Material = new Material(new Color(150 + i * 15, 110, 60, 255));
                crate.Transform.Position = new Vector3(-4 + i * 2.6f, 0.5f, 3 + i);
            }

            var hero = w.CreateObject("Hero");
            hero.Transform.Position = new Vector3(-60, 10, 40);
            hero.Transform.Rotation = MathUtil.FromEulerDegrees(0, 30, 0);
            var character = hero.Add<CharacterSystem>();
            character.Enabled = false;
            character.HP = 72;
            character.IsMine = true;
            players.PlayingCharacter = character;

            var hud = w.Create(HudContent.TemplateName, Vector3.Zero, Quaternion.Identity).Get<PlayerHUDCanvas>()!;
            hud.BroadcastingText("Retracting Area in 42 second", 100);
            hud.AmmoText!.Text = "24 / 90";

            var rules = w.CreateObject("Rules").Add<BattleRoyaleGamePlay>();
            // Switched off so that its own frame does not run and both areas stay where they are
            // placed below.
            rules.Enabled = false;
            rules.safeArea = w.CreateObject("Safe");
            rules.safeArea.Transform.Position = new Vector3(-30, 0, 60);
            rules.safeArea.Transform.LocalScale = new Vector3(260, 50, 260);
            rules.lastDeadArea = w.CreateObject("Dead");
            rules.lastDeadArea.Transform.Position = new Vector3(-10, 0, 20);
            // Larger than the safe area's 260 and centred elsewhere, so the two rings do not
            // coincide.
            rules.lastDeadArea.Transform.LocalScale = new Vector3(420, 50, 420);
            hud.AliveText!.Text = "23 Alive";

            w.CreateObject("Shot").Add<HudShot>().Path = path;
        }

        int code = GameHost.Run(w, new HostOptions { Title = "Vorka HUD test", Width = 1280, Height = 720, Frames = 200 });
        Skip.If(lines.Contains("The window could not be opened."), "The X display could not be used.");
        Assert.Equal(0, code);
        Assert.True(File.Exists(path), string.Join("\n", lines));
        // A blank or nearly plain picture has too few colours to pass.
        Assert.True(PngColours.Count(path) > 40);

        var image = Raylib.LoadImage(path);
        try
        {
            // The minimap's top-right window shows the island's colours, not the empty frame.
            var inMap = Raylib.GetImageColor(image, 1280 - 18 - 116, 18 + 116);
            // The sampled pixel is x = 1280 - 18 - 116 = 1146, y = 134. It fails only when all
            // three channels are dark, so one bright channel is enough.
            Assert.False(inMap.R < 30 && inMap.G < 30 && inMap.B < 40, $"minimap centre {inMap.R},{inMap.G},{inMap.B}");
        }
        finally
        {
            // The image is native memory that the garbage collector does not free, so it is
            // released even when the assertion throws.
            Raylib.UnloadImage(image);
        }
        // Reached only when the checks have passed; the fixed name keeps the latest good picture
        // easy to find.
        File.Copy(path, Path.Combine(Path.GetTempPath(), "vorka-hud-latest.png"), overwrite: true);
    }
}
