/*
 * Builds the settings page in code and returns the screen component that runs it. Build fills two
 * columns with a running y that Section and Add advance by reference, so the order of the calls is
 * the order on the page. Each setting becomes a row of choice texts with a getter and a setter
 * that speak in indexes into those texts, and its arrow buttons call the screen's Step. Key
 * bindings get a button each instead, and the finished page is left hidden.
 */
using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.UI;

namespace Vorka.Game.Content;

/// <summary>
/// The settings page: display, sound and mouse on the left, the keys on the right. It lives on a canvas
/// of its own above the menus and the HUD for the whole run, so the main menu and the game menu open
/// the same page.
/// </summary>
public static class SettingsContent
{
    public const int SortOrder = 40;
    public const int DefaultFieldOfView = 65;
    public static readonly ImmutableArray<float> Sensitivities = ImmutableArray.Create(0.05f, 0.08f, 0.1f, 0.12f, 0.15f, 0.2f, 0.25f, 0.3f, 0.4f, 0.5f);

    /// <summary>
    /// Index 0 must stay off and 1 on, as the getters and setters of the switches count on it.
    /// </summary>
    private static readonly ImmutableArray<string> OffOn = ImmutableArray.Create("Off", "On");

    public static SettingsScreen Build(World world)
    {
        var root = UiKit.Canvas(world, "SettingsPage", SortOrder);
        root.KeepAcrossScenes();
        var screen = root.Add<SettingsScreen>();
        // The screen component sits on the root and only this child is switched off at the end, so
        // hiding the page leaves the root active.
        var canvas = world.CreateObject("Page", root);
        canvas.Add<UiRect>().Stretch();
        screen.Page = canvas;
        // Covers what lies beneath, so nothing behind the page can be clicked while it is open.
        UiKit.Box(canvas, "Dim", UiKit.Centre, Vector2.Zero, new Vector2(4000, 4000), new Color(0, 0, 0, 140));
        UiKit.Box(canvas, "Shade", UiKit.Centre, Vector2.Zero, new Vector2(1120, 690), UiKit.DialogColor);
        UiKit.Text(canvas, "Title", "Settings", UiKit.Centre, new Vector2(0, -308), new Vector2(600, 50), 36, color: UiKit.TitleColor);

        float y = -262;
        Section(canvas, "Display", -275, ref y);
        // IndexOf gives -1 when the current size is not among the choices, while the setter
        // indexes the list directly and needs 0 to count - 1.
        Add(screen, canvas, "Window size", GameSettings.WindowSizes.Select(s => s.Width + " x " + s.Height).ToArray(),
            () => GameSettings.WindowSizes.IndexOf(GameSettings.WindowSize(world)),
            i => GameSettings.SetWindowSize(world, GameSettings.WindowSizes[i]), ref y);
        Add(screen, canvas, "Full screen", OffOn, () => GameSettings.FullScreen(world) ? 1 : 0, i => GameSettings.SetFullScreen(world, i == 1), ref y);
        Add(screen, canvas, "Vertical sync", OffOn, () => GameSettings.VSync(world) ? 1 : 0, i => GameSettings.SetVSync(world, i == 1), ref y);
        Add(screen, canvas, "Render distance", GameSettings.RenderDistances.Select(d => d + " m").ToArray(),
            () => GameSettings.RenderDistances.IndexOf(GameSettings.RenderDistance(world)),
            i => GameSettings.SetRenderDistance(world, GameSettings.RenderDistances[i]), ref y);
        Add(screen, canvas, "Quality", GameSettings.QualityNames.ToArray(), () => GameSettings.Quality(world), i => GameSettings.SetQuality(world, i), ref y);
        // Steps of 5 with both ends included, hence the + 1: limits of 50 and 90, say, would give
        // 40 / 5 + 1 = 9 choices. A span that is not a multiple of 5 stops short of the maximum.
        int[] fovs = Enumerable.Range(0, (GameSettings.MaxFieldOfView - GameSettings.MinFieldOfView) / 5 + 1)
            .Select(i => GameSettings.MinFieldOfView + i * 5).ToArray();
        // An unset angle is null and falls back to the default; Nearest then finds a step even
        // when the angle matches none exactly.
        Add(screen, canvas, "Field of view", fovs.Select(f => f + "°").ToArray(),
            () => Nearest(fovs.Select(f => (float)f).ToArray(), GameSettings.FieldOfView(world) ?? DefaultFieldOfView),
            i => GameSettings.SetFieldOfView(world, fovs[i]), ref y);

        Section(canvas, "Sound", -275, ref y);
        string[] percents = Enumerable.Range(0, 11).Select(i => i * 10 + " %").ToArray();
        // Whole-number division turns a percentage into its index, so 75 shows as index 7, "70 %";
        // the setter writes only multiples of 10.
        Add(screen, canvas, "Master volume", percents, () => GameSettings.MasterVolume(world) / 10, i => GameSettings.SetMasterVolume(world, i * 10), ref y);
        Add(screen, canvas, "Effects volume", percents, () => GameSettings.EffectsVolume(world) / 10, i => GameSettings.SetEffectsVolume(world, i * 10), ref y);

        Section(canvas, "Mouse", -275, ref y);
        // The invariant culture keeps the decimal point whatever the system's language. A stored
        // 0.14 shows as index 4, which is 0.15.
        Add(screen, canvas, "Sensitivity", Sensitivities.Select(s => s.ToString("0.00", CultureInfo.InvariantCulture)).ToArray(),
            () => Nearest(Sensitivities.ToArray(), MouseSensitivity.Read(world)), i => MouseSensitivity.Store(world, Sensitivities[i]), ref y);
        Add(screen, canvas, "Invert mouse", OffOn, () => GameSettings.InvertMouse(world) ? 1 : 0, i => GameSettings.SetInvertMouse(world, i == 1), ref y);

        float ky = -262;
        Section(canvas, "Keys", 275, ref ky);
        foreach (var action in KeyBindings.Actions)
        {
            UiKit.Text(canvas, "KeyLabel " + action.Name, action.Label, UiKit.Centre, new Vector2(165, ky), new Vector2(280, 30), 19, UiAlign.Left);
            var button = UiKit.Button(canvas, "Key " + action.Name, "", UiKit.Centre, new Vector2(420, ky), new Vector2(190, 28), () => screen.StartBinding(action), 18);
            screen.KeyButtons.Add((action, button));
            // Sixteen keys fit: the first sits at -230 and the sixteenth at 235, while a
            // seventeenth at 266 would cover the message line at 262.
            ky += 31;
        }

        screen.Message = UiKit.Text(canvas, "Message", "", UiKit.Centre, new Vector2(0, 262), new Vector2(1000, 26), 18, color: UiKit.TitleColor);
        UiKit.Button(canvas, "ResetKeys", "Default keys", UiKit.Centre, new Vector2(-110, 305), new Vector2(200, 42), screen.ResetKeys, 20);
        UiKit.Button(canvas, "Back", "Back", UiKit.Centre, new Vector2(110, 305), new Vector2(200, 42), screen.Close, 20);
        canvas.SetActive(false);
        return screen;
    }

    private static void Section(SceneObject canvas, string title, float x, ref float y)
    {
        UiKit.Text(canvas, "Section " + title, title, UiKit.Centre, new Vector2(x, y), new Vector2(500, 28), 20, UiAlign.Left, UiKit.MutedColor);
        y += 32;
    }

    /// <summary>A setting's row: its name, and its value between the arrows that step it.</summary>
    private static void Add(SettingsScreen screen, SceneObject canvas, string name, IReadOnlyList<string> choices, Func<int> get, Action<int> set, ref float y)
    {
        // The row is laid out around this x: the label's left edge falls at -390 - 135 = -525, in
        // line with the section heading's at -275 - 250.
        const float cx = -275;
        var row = new SettingsScreen.Row { Name = name, Choices = choices, Get = get, Set = set };
        UiKit.Text(canvas, "Label " + name, name, UiKit.Centre, new Vector2(cx - 115, y), new Vector2(270, 30), 19, UiAlign.Left);
        // The arrows tell the screen which row is meant by name alone, so each row needs a name of
        // its own.
        UiKit.Button(canvas, "Less " + name, "<", UiKit.Centre, new Vector2(cx + 60, y), new Vector2(36, 30), () => screen.Step(name, -1), 20);
        row.Value = UiKit.Text(canvas, "Value " + name, "", UiKit.Centre, new Vector2(cx + 153, y), new Vector2(150, 30), 19);
        UiKit.Button(canvas, "More " + name, ">", UiKit.Centre, new Vector2(cx + 246, y), new Vector2(36, 30), () => screen.Step(name, +1), 20);
        screen.Rows.Add(row);
        y += 33;
    }

    /// <summary>
    /// Gives the index of the choice closest to the value. The strict comparison keeps the earlier
    /// choice on a tie, so 67.5 between 65 and 70 gives 65; an empty list gives 0.
    /// </summary>
    private static int Nearest(float[] choices, float value)
    {
        int best = 0;
        for (int i = 1; i < choices.Length; i++)
            if (Math.Abs(choices[i] - value) < Math.Abs(choices[best] - value)) best = i;
        return best;
    }
}
