using System.Collections.Immutable;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Rendering;
using Texture = Vorka.Engine.Rendering.Texture;

namespace Vorka.Game.Content.Characters;

/// <summary>
/// The looks a player can give a character: one person template each, the same working parts in
/// different clothes, with a small portrait for the character screen. The first is the plain person.
/// </summary>
public static class CharacterLooks
{
    public sealed record Look(string Template, string Name, string Description, BodyColors Colors)
    {
        public string Icon => "CharacterIcon" + Name;
    }

    public static readonly ImmutableArray<Look> All = ImmutableArray.Create(
        new Look(CharacterParts.HumanTemplate, "Survivor", "Olive shirt, navy trousers: ready for the island.", BodyColors.Default),
        new Look("HumanScout", "Scout", "Red jacket and dark hair, quick to spot a friend by.", BodyColors.Outfits[1]),
        new Look("HumanRanger", "Ranger", "Blue shirt and khaki, fair hair under the sun.", BodyColors.Outfits[2]),
        new Look("HumanHunter", "Hunter", "Ochre and forest green for the woods and the fields.", BodyColors.Outfits[3]));

    /// <summary>Registers the looks other than the plain person (that one comes with the character parts) and the portraits.</summary>
    public static void Install(World world)
    {
        foreach (var look in All)
        {
            if (look.Template != CharacterParts.HumanTemplate)
                world.Templates.Register(look.Template, o => CharacterParts.BuildHuman(o, look.Colors));
            Pictures.Register(world, look.Icon, () => Portrait(look.Colors));
        }
    }

    public static CharacterPreset[] Presets(World world) => All.Select(l => new CharacterPreset
    {
        CharacterPrefab = world.Templates.Find(l.Template),
        Icon = Pictures.Get(world, l.Icon),
        Name = l.Name,
        Description = l.Description,
    }).ToArray();

    /// <summary>Head and shoulders on a dark ground: skin, hair, eyes and shirt of the look.</summary>
    public static Texture Portrait(BodyColors c)
    {
        const int s = 64;
        var pixels = new Color[s * s];
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
                pixels[y * s + x] = PortraitPixel(c, x + 0.5f, y + 0.5f, s);
        var t = new Texture(s, s);
        t.SetPixels(pixels);
        return t;
    }

    private static Color PortraitPixel(BodyColors c, float x, float y, int s)
    {
        float cx = s / 2f;
        var ground = new Color((byte)(28 + y / 4), (byte)(34 + y / 4), (byte)(46 + y / 3), (byte)255);
        // Shoulders: a rounded block across the bottom.
        float sx = (x - cx) / 26f, sy = (y - 66f) / 20f;
        if (y > 46 && sx * sx + sy * sy < 1f) return y < 49 ? Shade(c.Shirt, 0.8f) : c.Shirt;
        // Neck.
        if (y > 38 && y <= 50 && MathF.Abs(x - cx) < 5f) return Shade(c.Skin, 0.85f);
        // Head: an oval; hair over its top and sides.
        float hx = (x - cx) / 12.5f, hy = (y - 27f) / 15f;
        float head = hx * hx + hy * hy;
        if (head < 1f)
        {
            if (y < 20f || (y < 30f && MathF.Abs(x - cx) > 9.5f)) return c.Hair;
            if (y > 25f && y < 29f && (MathF.Abs(x - cx + 5f) < 1.6f || MathF.Abs(x - cx - 5f) < 1.6f)) return new Color(30, 30, 34, 255);
            return head > 0.8f ? Shade(c.Skin, 0.88f) : c.Skin;
        }
        if (head < 1.12f && y < 24f) return Shade(c.Hair, 0.8f);
        return ground;
    }

    private static Color Shade(Color c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);
}
