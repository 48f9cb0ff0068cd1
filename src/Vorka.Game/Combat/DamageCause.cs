using Vorka.Engine;

namespace Vorka.Game;

/// <summary>
/// What is dealing damage right now on this peer (a weapon's catalogue name, "Grenade"): set around a
/// shot, blow or blast while its hits are delivered, so a death can say what caused it. The damage
/// record itself never travels, and hits arrive through messages that carry only a
/// <see cref="DamagePackage"/>; this keeps the name beside them without widening every receiver.
/// </summary>
public static class DamageCause
{
    /// <summary>The kill type when nothing named the cause.</summary>
    public const string Default = "Kill";

    public readonly record struct Cause(string? What, string? By);

    private static readonly WorldLocal<Cause> CurrentCause = new(() => default);

    /// <summary>The cause being delivered, or null outside any <see cref="Of"/> scope.</summary>
    public static string? Current => World.Current is { } w ? CurrentCause.Get(w).What : null;

    /// <summary>
    /// The name of who deals it, when known: the feed's only way to name a bot, which has no entry
    /// in the players table.
    /// </summary>
    public static string? By => World.Current is { } w ? CurrentCause.Get(w).By : null;

    /// <summary>The cause while the returned scope lasts; nested scopes restore the outer one.</summary>
    public static Scope Of(string? cause, string? by = null)
    {
        var w = World.Current;
        if (w == null || (string.IsNullOrEmpty(cause) && string.IsNullOrEmpty(by))) return default;
        var outer = CurrentCause.Get(w);
        CurrentCause.Set(w, new Cause(Clean(cause) ?? outer.What, Clean(by)));
        return new Scope(w, outer, true);
    }

    private static string? Clean(string? text) =>
        string.IsNullOrEmpty(text) ? null : NameText.Clean(text, PlayersManager.MarkupCharacters);

    public readonly struct Scope(World? world, Cause outer, bool set) : IDisposable
    {
        public void Dispose()
        {
            if (set && world != null) CurrentCause.Set(world, outer);
        }
    }
}
