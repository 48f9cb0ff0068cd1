/*
 * Computes small textures in memory, pixel by pixel, for the overlays drawn over the game.
 * Register hands Pictures a factory for each name, not a finished texture. The shape methods pass
 * Draw a size and a function from pixel position to colour; Draw collects the results in an array
 * and loads it into a new texture. Shapes measured from the centre use x - s / 2 + 0.5: at size
 * 64, columns 31 and 32 lie at -0.5 and 0.5, so the halves mirror each other. A pixel left at
 * default has zero alpha.
 */
using System.Numerics;
using Raylib_cs;
using Texture = Vorka.Engine.Rendering.Texture;
using Vorka.Engine.Rendering;

namespace Vorka.Game.Content;

/// <summary>The HUD's own pictures: crosshair, hit marker, scope, and the fade and loading screens.</summary>
public static class HudPictures
{
    public const string CrosshairName = "HudCrosshair";
    public const string HitMarkerName = "HudHitMarker";
    public const string ScopeName = "HudScope";
    public const string FadeName = "HudFade";
    public const string LoadingName = "HudLoading";
    public const string DamageName = "HudDamage";

    public static void Register(global::Vorka.Engine.World world)
    {
        Pictures.Register(world, CrosshairName, Crosshair);
        Pictures.Register(world, HitMarkerName, HitMarker);
        Pictures.Register(world, ScopeName, Scope);
        Pictures.Register(world, FadeName, () => Texture.Solid(4, 4, Color.Black));
        Pictures.Register(world, LoadingName, Loading);
        Pictures.Register(world, DamageName, Damage);
    }

    /// <summary>Four short bars around an open centre, with a dark edge so it reads on sky and sand.</summary>
    public static Texture Crosshair()
    {
        const int s = 64;
        return Draw(s, (x, y) =>
        {
            float dx = Math.Abs(x - s / 2f + 0.5f), dy = Math.Abs(y - s / 2f + 0.5f);
            // Here along runs outwards from the centre and across is the distance from the bar's
            // axis, so swapping dx and dy gives the vertical pair. White is tested first, so the
            // same bar grown by 1.5 shows only as a dark rim.
            bool arm(float along, float across, float grow) => along >= 9 - grow && along <= 26 + grow && across <= 2 + grow;
            if (arm(dx, dy, 0) || arm(dy, dx, 0)) return new Color(255, 255, 255, 235);
            if (arm(dx, dy, 1.5f) || arm(dy, dx, 1.5f)) return new Color(0, 0, 0, 150);
            // A dot of 12 pixels: offsets (0.5, 0.5) and (1.5, 0.5) pass, while (1.5, 1.5) gives
            // 4.5 and fails.
            if (dx * dx + dy * dy <= 2.5f) return new Color(255, 255, 255, 235);
            return default;
        });
    }

    /// <summary>Four diagonal strokes: the shot connected.</summary>
    public static Texture HitMarker()
    {
        const int s = 64;
        return Draw(s, (x, y) =>
        {
            float px = x - s / 2f + 0.5f, py = y - s / 2f + 0.5f;
            float r = MathF.Sqrt(px * px + py * py);
            // Distance to the nearer of the two diagonals; the division by √2 turns the coordinate
            // difference into pixels.
            float diag = Math.Min(Math.Abs(px - py), Math.Abs(px + py)) / MathF.Sqrt(2);
            return r >= 10 && r <= 24 && diag <= 2 ? new Color(255, 70, 60, 240) : default;
        });
    }

    /// <summary>A round view with thin cross lines; everything outside it is dark.</summary>
    public static Texture Scope()
    {
        const int s = 256;
        return Draw(s, (x, y) =>
        {
            float px = x - s / 2f + 0.5f, py = y - s / 2f + 0.5f;
            float r = MathF.Sqrt(px * px + py * py);
            // Tested from the rim inwards, so the cross lines end at radius 117. The 0.6 takes in
            // offsets -0.5 and 0.5, which makes each line two pixels thick.
            if (r > 120) return new Color(0, 0, 0, 255);
            if (r > 117) return new Color(10, 10, 10, 255);
            if (Math.Abs(px) <= 0.6f || Math.Abs(py) <= 0.6f) return new Color(0, 0, 0, 220);
            return default;
        });
    }

    /// <summary>Red that thickens towards the edges and leaves the middle clear, so a hit never hides the aim.</summary>
    public static Texture Damage()
    {
        const int s = 128;
        return Draw(s, (x, y) =>
        {
            float px = (x - s / 2f + 0.5f) / (s / 2f), py = (y - s / 2f + 0.5f) / (s / 2f);
            // Zero up to 0.45 of the half width, then rising. Squared below, it gives an alpha
            // near 120 at the middle of a side and the full 230 in the corners.
            float edge = Math.Clamp((MathF.Sqrt(px * px + py * py) - 0.45f) / 0.75f, 0f, 1f);
            return new Color((byte)200, (byte)16, (byte)16, (byte)(edge * edge * 230));
        });
    }

    public static Texture Loading()
    {
        const int s = 64;
        var top = new Color(20, 28, 44, 255);
        var bottom = new Color(44, 62, 84, 255);
        return Draw(s, (_, y) =>
        {
            // Divides by s - 1 so that the last row reaches t = 1 and gets the bottom colour
            // exactly.
            float t = y / (float)(s - 1);
            return new Color((byte)(top.R + (bottom.R - top.R) * t), (byte)(top.G + (bottom.G - top.G) * t), (byte)(top.B + (bottom.B - top.B) * t), (byte)255);
        });
    }

    private static Texture Draw(int size, Func<int, int, Color> pixel)
    {
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                pixels[y * size + x] = pixel(x, y);
        var t = new Texture(size, size);
        t.SetPixels(pixels);
        return t;
    }
}
