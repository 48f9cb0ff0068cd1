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

    private static readonly WorldLocal<string?> CurrentCause = new(() => null);

    /// <summary>The cause being delivered, or null outside any <see cref="Of"/> scope.</summary>
    public static string? Current => World.Current is { } w ? CurrentCause.Get(w) : null;

    /// <summary>The cause while the returned scope lasts; nested scopes restore the outer one.</summary>
    public static Scope Of(string? cause)
    {
        var w = World.Current;
        if (w == null || string.IsNullOrEmpty(cause)) return default;
        var outer = CurrentCause.Get(w);
        CurrentCause.Set(w, NameText.Clean(cause, PlayersManager.MarkupCharacters));
        return new Scope(w, outer, true);
    }

    public readonly struct Scope(World? world, string? outer, bool set) : IDisposable
    {
        public void Dispose()
        {
            if (set && world != null) CurrentCause.Set(world, outer);
        }
    }
}
