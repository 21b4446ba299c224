/*
 * Passes an absolute http or https address to the platform's opener, and logs a warning when the
 * address is refused or the opener can't be started.
 */
using System.Diagnostics;
using Saltmere.Game;

namespace Saltmere.Desktop.Ui;

/// <summary>Opens web addresses in the desktop's browser; only http and https addresses are passed on.</summary>
public sealed class SystemBrowser(Engine.Log log) : IUrlOpener
{
    public void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log.Warning($"[URLOpener] - '{url}' is not a web address; it is not opened");
            return;
        }
        try
        {
            // Windows finds the default browser through the shell; elsewhere a helper program is
            // run with the address as its argument.
            var start = OperatingSystem.IsWindows() ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open", uri.AbsoluteUri) { UseShellExecute = false };
            Process.Start(start)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning($"[URLOpener] - The browser could not be started for '{url}': {e.Message}");
        }
    }
}
