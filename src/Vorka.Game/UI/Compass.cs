using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.UI;

namespace Vorka.Game;

/// <summary>
/// Slides a heading strip (its width covers 360 degrees, north at its centre, east to the right)
/// so the local character's heading sits at the centre of the window it is seen through.
/// </summary>
public class Compass : Component
{
    public UiRect? CompassImage;

    protected override void OnFrame()
    {
        if (!CompassImage.Alive()) return;
        if (Vorka.playerManager?.PlayingCharacter is not { } character || !character.Alive()) return;
        float yaw = MathUtil.Wrap360(character.Transform.EulerAngles.Y);
        CompassImage!.Offset = new Vector2(StripOffset(yaw, CompassImage.Size.X), CompassImage.Offset.Y);
    }

    /// <summary>
    /// How far the strip moves for a heading. It moves left as the player turns right (clockwise), so
    /// that east, which lies to the right of north on the strip, comes to the centre when facing east.
    /// </summary>
    public static float StripOffset(float yaw, float stripWidth) => -MathUtil.Wrap360(yaw) * (stripWidth / 360f);
}

/// <summary>
/// Draws the heading strip: ticks every 15 degrees and the eight compass points, one full turn across
/// its width. It repeats itself on both sides, so any slide within a turn leaves no gap.
/// </summary>
public class CompassStrip : UiElement
{
    public Raylib_cs.Color Color = new(240, 240, 240, 230);
    public Raylib_cs.Color MajorColor = new(255, 214, 120, 255);
    public float FontSize = 16;

    private static string Point(int octant) => octant switch
    {
        0 => "N", 1 => "NE", 2 => "E", 3 => "SE", 4 => "S", 5 => "SW", 6 => "W", _ => "NW",
    };

    protected override void Paint(UiPaint p)
    {
        var r = Rect.ScreenRect;
        if (r.Width <= 0) return;
        float centre = r.X + r.Width / 2;
        float perDegree = r.Width / 360f;
        for (int copy = -1; copy <= 1; copy++)
        {
            for (int h = -180; h < 180; h += 15)
            {
                float x = centre + (h + copy * 360) * perDegree;
                int heading = ((h % 360) + 360) % 360;
                bool cardinal = heading % 45 == 0;
                float tick = (cardinal ? 0.35f : 0.2f) * r.Height;
                p.List.FillRect(new Raylib_cs.Rectangle(x - p.Scale, r.Y + r.Height - tick, Math.Max(1, 2 * p.Scale), tick), cardinal ? MajorColor : Color);
                if (!cardinal) continue;
                string label = Point(heading / 45);
                float size = (heading % 90 == 0 ? FontSize : FontSize * 0.8f) * p.Scale;
                p.Text(label, new Raylib_cs.Rectangle(x - 30 * p.Scale, r.Y, 60 * p.Scale, r.Height - tick), size, heading == 0 ? MajorColor : Color, UiAlign.Center);
            }
        }
    }
}
