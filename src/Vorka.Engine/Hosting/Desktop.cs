using System.Diagnostics;

namespace Vorka.Engine.Hosting;

/// <summary>Things the app asks of the desktop it runs on.</summary>
public static class Desktop
{
    /// <summary>True for an absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? url) =>
        !string.IsNullOrWhiteSpace(url)
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    /// <summary>
    /// Opens a web page in the user's browser. Only web addresses are opened; the address is handed to
    /// the opener as one argument, never through a shell, so it cannot run anything else.
    /// </summary>
    public static bool OpenUrl(string? url, Log? log = null)
    {
        log ??= World.Current?.Log;
        if (!IsWebAddress(url))
        {
            log?.Warning($"Not opening '{url}': only http and https addresses are opened.");
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(new Uri(url!).AbsoluteUri);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log?.Warning($"Could not open '{url}': {e.Message}");
            return false;
        }
    }
}
