using Vorka.Engine;
using Vorka.Engine.Hosting;

namespace Vorka.Game;

/// <summary>
/// Opens web pages for the player at this screen (link items, the store and maker pages). Everything
/// goes through here so that a test can watch what would open instead of starting a browser.
/// </summary>
public static class WebPages
{
    private static readonly WorldLocal<Func<string, bool>?> Opener = new(() => null);

    /// <summary>Takes the place of the system browser in this world (tests); null restores it.</summary>
    public static void OpenWith(World world, Func<string, bool>? opener) => Opener.Set(world, opener);

    /// <summary>Opens a web address in this world's browser; false when it is not one or could not be opened.</summary>
    public static bool Open(World world, string? url)
    {
        if (!Desktop.IsWebAddress(url))
        {
            world.Log.Warning($"Not opening '{url}': only http and https addresses are opened.");
            return false;
        }
        return Opener.Get(world) is { } open ? open(url!) : Desktop.OpenUrl(url, world.Log);
    }
}
