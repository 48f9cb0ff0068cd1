using Vorka.Engine;

namespace Vorka.Engine.Rendering;

/// <summary>
/// Pictures made in code, found by the names that scene data uses (a level's minimap, icons). Each is
/// painted on first use and kept for the world's lifetime. A maker may give none (a picture that needs a
/// window, asked for before one is open or in a world without one); it is asked again next time.
/// </summary>
public static class Pictures
{
    private sealed class Table
    {
        public readonly Dictionary<string, Func<Texture?>> Makers = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Texture> Made = new(StringComparer.Ordinal);
    }

    private static readonly WorldLocal<Table> Local = new(() => new Table());

    public static void Register(World world, string name, Func<Texture?> make)
    {
        var t = Local.Get(world);
        t.Makers[name] = make;
        t.Made.Remove(name);
    }

    public static bool IsRegistered(World world, string name) => Local.Get(world).Makers.ContainsKey(name);

    /// <summary>The named picture, or null for a name nobody registered.</summary>
    public static Texture? Get(World world, string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var t = Local.Get(world);
        if (t.Made.TryGetValue(name, out var made)) return made;
        if (!t.Makers.TryGetValue(name, out var make)) return null;
        var fresh = make();
        if (fresh != null) t.Made[name] = fresh;
        return fresh;
    }
}
