using System.Numerics;
using Raylib_cs;
using Vorka.Engine.Rendering;
using Vorka.Game.Content.Island;
using Texture = Vorka.Engine.Rendering.Texture;

namespace Vorka.Game.Content;

/// <summary>
/// Paints the map picture of a generated island from its heights: sea in blues by depth, beach sand,
/// grass and rock with hill shading, towns, roads and streets, and the buildings' roofs. The top of the picture is
/// world +Z and its centre the world origin, as the map expects.
/// </summary>
public static class IslandMinimap
{
    /// <summary>The name levels on the generated island give as their minimap picture.</summary>
    public const string PictureName = "IslandMinimap";

    public static readonly Color DeepWater = new(28, 70, 128, 255);
    public static readonly Color ShallowWater = new(64, 142, 190, 255);
    public static readonly Color Sand = new(226, 208, 150, 255);
    public static readonly Color Grass = new(96, 148, 72, 255);
    public static readonly Color HighGrass = new(120, 140, 80, 255);
    public static readonly Color Rock = new(132, 124, 116, 255);
    public static readonly Color Town = new(184, 174, 156, 255);
    public static readonly Color Roof = new(150, 84, 70, 255);
    public static readonly Color HallRoof = new(112, 118, 124, 255);
    public static readonly Color Road = new(70, 68, 66, 255);

    public const float BeachHeight = 2.5f;
    public const float RockHeight = 45f;

    /// <summary>The world position (x, z) shown at a pixel's centre.</summary>
    public static Vector2 PixelToWorld(IslandMap map, int px, int py, int size)
    {
        float u = (px + 0.5f) / size, v = (py + 0.5f) / size;
        return new Vector2((u - 0.5f) * map.Size, (0.5f - v) * map.Size);
    }

    public static Texture Paint(IslandMap map, int size = 512)
    {
        var pixels = new Color[size * size];
        var sun = Vector3.Normalize(new Vector3(-1, 2.2f, 1));
        float step = map.Size / size;
        for (int py = 0; py < size; py++)
        for (int px = 0; px < size; px++)
        {
            var w = PixelToWorld(map, px, py, size);
            float h = map.HeightAt(w.X, w.Y);
            Color c;
            if (h <= IslandMap.SeaLevel)
            {
                float depth = Math.Clamp(-h / 12f, 0f, 1f);
                c = Mix(ShallowWater, DeepWater, depth);
            }
            else
            {
                c = h < BeachHeight ? Sand
                    : h < RockHeight ? Mix(Grass, HighGrass, (h - BeachHeight) / (RockHeight - BeachHeight))
                    : Rock;
                float dx = map.HeightAt(w.X + step, w.Y) - map.HeightAt(w.X - step, w.Y);
                float dz = map.HeightAt(w.X, w.Y + step) - map.HeightAt(w.X, w.Y - step);
                var normal = Vector3.Normalize(new Vector3(-dx, 2 * step, -dz));
                float light = 0.72f + 0.4f * Vector3.Dot(normal, sun);
                c = Shade(c, Math.Clamp(light, 0.55f, 1.15f));
            }
            pixels[py * size + px] = c;
        }

        foreach (var town in map.Towns)
            FillWhere(pixels, map, size, w => Vector2.Distance(w, town.Center) <= town.Radius, Town, 0.85f,
                      town.Center - new Vector2(town.Radius), town.Center + new Vector2(town.Radius));
        // Roads a little wider than they are, so a road of a few metres still shows as a line at this scale.
        float widen = map.Size / size * 0.6f;
        for (int py = 0; py < size; py++)
        for (int px = 0; px < size; px++)
        {
            var w = PixelToWorld(map, px, py, size);
            float d = map.RoadEdgeDistance(w.X, w.Y);
            if (d < widen) pixels[py * size + px] = Mix(pixels[py * size + px], Road, Math.Clamp((widen - d) / (map.Size / size), 0f, 1f));
        }
        foreach (var b in map.Buildings)
        {
            var o = new Vector2(b.Origin.X, b.Origin.Z);
            var half = new Vector2(b.Size.X, b.Size.Z) / 2;
            FillWhere(pixels, map, size, w => Math.Abs(w.X - o.X) <= half.X && Math.Abs(w.Y - o.Y) <= half.Y,
                      b.Kind == BuildingKind.House ? Roof : HallRoof, 1f, o - half, o + half);
        }

        var texture = new Texture(size, size);
        texture.SetPixels(pixels);
        return texture;
    }

    private static void FillWhere(Color[] pixels, IslandMap map, int size, Func<Vector2, bool> inside, Color color, float opacity,
                                  Vector2? min = null, Vector2? max = null)
    {
        // Limit the scan to the shape's bounds when known.
        int x0 = 0, x1 = size - 1, y0 = 0, y1 = size - 1;
        if (min is { } lo && max is { } hi)
        {
            x0 = Math.Max(0, (int)((lo.X / map.Size + 0.5f) * size) - 1);
            x1 = Math.Min(size - 1, (int)((hi.X / map.Size + 0.5f) * size) + 1);
            y0 = Math.Max(0, (int)((0.5f - hi.Y / map.Size) * size) - 1);
            y1 = Math.Min(size - 1, (int)((0.5f - lo.Y / map.Size) * size) + 1);
        }
        for (int py = y0; py <= y1; py++)
        for (int px = x0; px <= x1; px++)
        {
            if (!inside(PixelToWorld(map, px, py, size))) continue;
            ref var p = ref pixels[py * size + px];
            p = Mix(p, color, opacity);
        }
    }

    private static Color Mix(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)255);
    }

    private static Color Shade(Color c, float k) =>
        new((byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255), (byte)255);

    /// <summary>Registers the picture of the default island under <see cref="PictureName"/>.</summary>
    public static void Register(global::Vorka.Engine.World world) =>
        Pictures.Register(world, PictureName, () => Paint(Island.IslandLevel.MapFor(world)));
}
