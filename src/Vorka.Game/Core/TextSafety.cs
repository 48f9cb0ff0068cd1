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

    /// <summary>Longest player or team name the server takes from a client.</summary>
    public const int MaxNameLength = 16;
    /// <summary>Longest user id or character key the server takes from a client (generated ids are far shorter).</summary>
    public const int MaxIdLength = 64;
    /// <summary>The dedicated server's own lobby name; no client may take it.</summary>
    public const string ReservedName = "Server";
    /// <summary>What an honest client calls itself when its profile has no usable name.</summary>
    public const string FallbackName = "Player";

    /// <summary>
    /// Why a player name from a client is refused, or null when it is fine: 1 to
    /// <see cref="MaxNameLength"/> characters, no separators, control or format characters, and not
    /// the reserved server name unless <paramref name="mayBeReserved"/>.
    /// </summary>
    public static string? NameProblem(string? name, bool mayBeReserved = false)
    {
        if (string.IsNullOrWhiteSpace(name)) return "an empty name";
        if (name.Length > MaxNameLength) return $"a name of {name.Length} characters (at most {MaxNameLength})";
        if (!IsPlain(name)) return "a name with separator, control or format characters";
        if (!mayBeReserved && IsReserved(name)) return $"the reserved name \"{ReservedName}\"";
        return null;
    }

    /// <summary>Why a team name from a client is refused, or null: empty (no teams) or a plain name.</summary>
    public static string? TeamProblem(string? team)
    {
        if (string.IsNullOrEmpty(team)) return null;
        if (team.Length > MaxNameLength) return $"a team name of {team.Length} characters (at most {MaxNameLength})";
        return IsPlain(team) ? null : "a team name with separator, control or format characters";
    }

    /// <summary>Why a user id or character key from a client is refused, or null; only a key may be empty.</summary>
    public static string? IdProblem(string? id, bool mayBeEmpty = false)
    {
        if (string.IsNullOrEmpty(id)) return mayBeEmpty ? null : "an empty user id";
        if (id.Length > MaxIdLength) return $"an id of {id.Length} characters (at most {MaxIdLength})";
        if (!IsPlain(id) || id.Any(char.IsWhiteSpace)) return "an id with separator, space, control or format characters";
        return null;
    }

    /// <summary>
    /// The name an honest client sends for its profile name: cleaned, cut to the longest name the server
    /// takes, and <see cref="FallbackName"/> when nothing usable is left or it is the reserved name.
    /// </summary>
    public static string ForPlayer(string? name)
    {
        var kept = new System.Text.StringBuilder();
        foreach (char c in Clean(name))
            if (!IsHidden(c)) kept.Append(c);
        var text = kept.ToString().Trim();
        if (text.Length > MaxNameLength) text = text[..MaxNameLength].TrimEnd();
        return text.Length == 0 || IsReserved(text) ? FallbackName : text;
    }

    private static bool IsReserved(string name) => string.Equals(name.Trim(), ReservedName, StringComparison.OrdinalIgnoreCase);

    private static bool IsPlain(string text)
    {
        if (!IsClean(text)) return false;
        foreach (char c in text)
            if (IsHidden(c)) return false;
        return true;
    }

    // Control characters break lines of the log and the feed; format characters (zero-width, direction
    // overrides) let one name pass for another.
    private static bool IsHidden(char c) =>
        char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format;

    private static bool HasAny(string name, string extra) =>
        name.AsSpan().IndexOfAny(Separators) >= 0 || (extra.Length > 0 && name.AsSpan().IndexOfAny(extra) >= 0);
}
