using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Rendering;
using Texture = Vorka.Engine.Rendering.Texture;

namespace Vorka.Game;

/// <summary>
/// The loading screen of every scene load: the level's picture and name, what is being made and a bar
/// of how far the build is. A build runs inside one frame, so while it reports its steps the screen
/// is shown from within it; in the frames before (a load waiting for its frame, a client waiting for
/// the server's scene) it is drawn over everything in the ordinary way.
/// </summary>
public class LoadingScreen : Component
{
    public static readonly Color Background = new(14, 17, 24, 255);
    public static readonly Color BarBack = new(40, 46, 58, 255);
    public static readonly Color BarFill = new(255, 214, 120, 255);
    public static readonly Color Muted = new(170, 180, 196, 255);

    /// <summary>Shortest wall time between two frames shown from inside a build: showing one costs a frame's wait.</summary>
    public double MinInterval = 1.0 / 30;

    /// <summary>Frames shown from inside builds since the start (diagnostics, tests).</summary>
    public int InterimFrames { get; private set; }

    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private double _lastShown = -1;
    private bool _listening;

    protected override void OnEnabled()
    {
        if (_listening) return;
        World.Scenes.Progressed += OnProgress;
        _listening = true;
    }

    protected override void OnDisabled()
    {
        if (!_listening) return;
        World.Scenes.Progressed -= OnProgress;
        _listening = false;
    }

    private void OnProgress(string scene, float fraction, string stage)
    {
        var renderer = World.Renderer;
        if (renderer == null || !World.App.HasWindow) return;
        double now = _wall.Elapsed.TotalSeconds;
        // The first and the last report always show; those between only as often as is worth a frame.
        if (fraction > 0 && fraction < 1 && now - _lastShown < MinInterval) return;
        _lastShown = now;
        InterimFrames++;
        renderer.PresentInterim(Background, list => Paint(list, scene, fraction, stage, opaque: false));
    }

    /// <summary>What is loading in the frames before its build runs, or empty.</summary>
    public string Waiting()
    {
        var scenes = World.Scenes;
        if (scenes.IsLoading) return "";
        return scenes.LoadingSceneName;
    }

    protected override void OnGuiPass()
    {
        string scene = Waiting();
        if (scene.Length == 0) return;
        Paint(World.GuiOverlay, scene, 0f, "", opaque: true);
    }

    /// <summary>The screen's title for a scene: the level's name, or the menu's.</summary>
    public static string Title(LevelPreset? level, string scene) =>
        level != null ? "Loading " + level.LevelName : scene == Content.GameContent.MainMenuScene ? "Back to the menu" : "Loading";

    public void Paint(ScreenDrawList list, string scene, float fraction, string stage, bool opaque)
    {
        float w = World.Screen.Width, h = World.Screen.Height;
        // Sizes follow the window as the canvases do, from a 1280 x 720 layout.
        float k = MathF.Sqrt(w / 1280f * (h / 720f));
        if (opaque) list.FillRect(new Rectangle(0, 0, w, h), Background);
        var level = LevelOf(scene);
        float y = h / 2 - 210 * k;
        if (level != null && GUILevelPresetSelector.PictureOf(World, level) is Texture picture)
        {
            float side = 260 * k;
            list.FillRect(new Rectangle(w / 2 - side / 2 - 4 * k, y - 4 * k, side + 8 * k, side + 8 * k), BarBack);
            list.Picture(picture, new Rectangle(w / 2 - side / 2, y, side, side), Color.White);
            y += side + 24 * k;
        }
        else y += 150 * k;
        Centred(list, Title(level, scene), w / 2, y, 40 * k, BarFill);
        y += 56 * k;
        if (level?.Detail.Length > 0) Centred(list, level.Detail, w / 2, y, 19 * k, Muted);
        y += 40 * k;
        float barW = 560 * k, barH = 14 * k;
        var back = new Rectangle(w / 2 - barW / 2, y, barW, barH);
        list.FillRect(back, BarBack);
        list.FillRect(new Rectangle(back.X, back.Y, barW * Math.Clamp(fraction, 0f, 1f), barH), BarFill);
        y += barH + 14 * k;
        string line = stage.Length > 0 ? stage + "   " + (int)MathF.Round(fraction * 100) + " %" : (int)MathF.Round(fraction * 100) + " %";
        Centred(list, line, w / 2, y, 18 * k, Color.White);
    }

    private void Centred(ScreenDrawList list, string text, float x, float y, float size, Color color)
    {
        var m = World.Fonts.Measure(text, size);
        list.Text(text, new Vector2(x - m.X / 2, y), size, color);
    }

    private static LevelPreset? LevelOf(string scene)
    {
        foreach (var preset in Vorka.levelManager?.LevelPresets ?? Array.Empty<LevelPreset>())
            if (preset.SceneName == scene) return preset;
        return null;
    }
}
