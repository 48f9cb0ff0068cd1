namespace Vorka.Game;

/// <summary>
/// Names end up inside texts that are split at fixed characters (the save text at "^", lists at ","
/// and "|") and are never escaped, so a name carrying one of them would shift every field after it.
/// Names are cleaned where they enter the game, with this one helper.
/// </summary>
public static class NameText
{
    /// <summary>The characters that separate fields and list entries in the game's texts.</summary>
    public const string Separators = "^,|";

    /// <summary>The name without any separator character; null reads as empty.</summary>
    public static string Clean(string? name) => Clean(name, "");

    /// <summary>The name without any separator character and without any of <paramref name="alsoRemove"/>.</summary>
    public static string Clean(string? name, string alsoRemove)
    {
        if (string.IsNullOrEmpty(name)) return "";
        if (!HasAny(name, alsoRemove)) return name;
        var kept = new System.Text.StringBuilder(name.Length);
        foreach (char c in name)
            if (Separators.IndexOf(c) < 0 && alsoRemove.IndexOf(c) < 0) kept.Append(c);
        return kept.ToString();
    }

    /// <summary>True when the text is free of separators (and of <paramref name="alsoForbidden"/>).</summary>
    public static bool IsClean(string? name, string alsoForbidden = "") => name == null || !HasAny(name, alsoForbidden);

    private static bool HasAny(string name, string extra) =>
        name.AsSpan().IndexOfAny(Separators) >= 0 || (extra.Length > 0 && name.AsSpan().IndexOfAny(extra) >= 0);
}
