using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.UI;

namespace Vorka.Game;

/// <summary>A circle outline filling its rectangle: an area ring on the map.</summary>
public class MapRing : UiElement
{
    public Color Color = Color.White;
    /// <summary>Line width in canvas units.</summary>
    public float Thickness = 2f;
    public int Segments = 96;

    /// <summary>The outline's points in screen pixels, first and last equal.</summary>
    public static Vector2[] RingPoints(Rectangle r, int segments)
    {
        int n = Math.Max(3, segments);
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var radius = new Vector2(r.Width / 2, r.Height / 2);
        var points = new Vector2[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float a = i * MathF.Tau / n;
            points[i] = centre + new Vector2(MathF.Cos(a) * radius.X, MathF.Sin(a) * radius.Y);
        }
        return points;
    }

    protected override void Paint(UiPaint p)
    {
        var r = Rect.ScreenRect;
        if (r.Width < 1 && r.Height < 1) return;
        var points = RingPoints(r, Segments);
        float width = Math.Max(1, Thickness * p.Scale);
        for (int i = 0; i + 1 < points.Length; i++) p.List.Line(points[i], points[i + 1], Color, width);
    }
}

/// <summary>
/// An arrow head at its rectangle's centre, turned by its object's z angle (degrees, counter-clockwise
/// on the screen; 0 points up).
/// </summary>
public class MapArrow : UiElement
{
    public Color Color = new(255, 220, 60, 255);
    public Color OutlineColor = new(20, 20, 20, 220);

    /// <summary>The screen direction of the arrow for a z angle (y grows downwards).</summary>
    public static Vector2 Direction(float zDegrees)
    {
        float a = zDegrees * MathUtil.Deg2Rad;
        return new Vector2(-MathF.Sin(a), -MathF.Cos(a));
    }

    protected override void Paint(UiPaint p)
    {
        var r = Rect.ScreenRect;
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float length = Math.Min(r.Width, r.Height);
        var d = Direction(Transform.LocalEulerAngles.Z);
        var side = new Vector2(-d.Y, d.X);
        void Arrow(float grow, Color color)
        {
            float l = length + grow;
            var tip = c + d * l * 0.5f;
            var back = c - d * l * 0.5f;
            var notch = c - d * l * 0.2f;
            var left = back - side * l * 0.4f;
            var right = back + side * l * 0.4f;
            p.List.Triangle(tip, left, notch, color);
            p.List.Triangle(tip, notch, right, color);
        }
        Arrow(4 * p.Scale, OutlineColor);
        Arrow(0, Color);
    }
}

/// <summary>
/// A straight line across its rectangle between two points given as fractions of it (0,0 the top
/// left): the drop plane's route on the map.
/// </summary>
public class MapLine : UiElement
{
    public Color Color = new(255, 255, 255, 230);
    public float Thickness = 2f;
    public Vector2 From;
    public Vector2 To;

    protected override void Paint(UiPaint p)
    {
        var r = Rect.ScreenRect;
        if (r.Width < 1 || r.Height < 1) return;
        var a = new Vector2(r.X + From.X * r.Width, r.Y + From.Y * r.Height);
        var b = new Vector2(r.X + To.X * r.Width, r.Y + To.Y * r.Height);
        p.List.Line(a, b, Color, Math.Max(1, Thickness * p.Scale));
    }
}
