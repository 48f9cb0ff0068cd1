/*
 * Builds the team choice screen in one go, leaves it hidden and returns its GUISpawnMenu, through
 * which the caller can reach it. Build lays out the canvas and gives the menu component the texts
 * and buttons it works with. TeamButton binds each press directly to the TDMGamePlay passed in, so
 * a screen serves that one match object.
 */
using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.UI;

namespace Vorka.Game.Content;

/// <summary>The spawn screen of team matches: a dark veil, the dead line, the two team buttons and the score.</summary>
public static class SpawnMenuContent
{
    public static readonly Color TeamAColor = new(70, 110, 200, 235);
    public static readonly Color TeamBColor = new(200, 80, 70, 235);

    public static GUISpawnMenu Build(World world, TDMGamePlay rules)
    {
        var root = UiKit.Canvas(world, "GUISpawnMenu", sortOrder: 20);
        root.Add<UiRect>().Stretch();
        // The veil only darkens: it lets the pointer through, so it takes no clicks itself.
        UiKit.Box(root, "Veil", UiKit.Centre, Vector2.Zero, new Vector2(4000, 4000), new Color(0, 0, 0, 120)).CatchesPointer = false;
        var menu = root.Add<GUISpawnMenu>();
        menu.Rules = rules;
        var dead = UiKit.Text(root, "GUIDead", "", UiKit.Centre, new Vector2(0, -250), new Vector2(800, 50), 36, UiAlign.Center, UiKit.TitleColor);
        menu.Dead = dead.Owner.Add<GUIDead>();
        menu.Dead.Text = dead;
        menu.ScoreText = UiKit.Text(root, "Score", "", UiKit.Centre, new Vector2(0, 230), new Vector2(800, 40), 28, UiAlign.Center);
        menu.ButtonA = TeamButton(root, "SpawnButtonA", DeathMatchMod.TeamALabel, new Vector2(-200, 0), TeamAColor, rules.SpawnButtonA);
        menu.ButtonB = TeamButton(root, "SpawnButtonB", DeathMatchMod.TeamBLabel, new Vector2(200, 0), TeamBColor, rules.SpawnButtonB);
        root.SetActive(false);
        return menu;
    }

    private static UiButton TeamButton(SceneObject parent, string name, string label, Vector2 offset, Color color, Action press)
    {
        var b = UiKit.Button(parent, name, label, UiKit.Centre, offset, new Vector2(300, 380), press, 32);
        b.NormalColor = color;
        // The sums are ints, capped before the cast because a byte would wrap: a channel of 230
        // gives 255 instead of 14. Team B's red of 200 becomes 240 here and 140 when pressed.
        b.HoverColor = new Color((byte)Math.Min(255, color.R + 40), (byte)Math.Min(255, color.G + 40), (byte)Math.Min(255, color.B + 40), color.A);
        b.PressedColor = new Color((byte)(color.R * 0.7f), (byte)(color.G * 0.7f), (byte)(color.B * 0.7f), color.A);
        return b;
    }
}
