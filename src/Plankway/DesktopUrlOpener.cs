using System.Diagnostics;
using Plankway.Engine.Core;

namespace Plankway;

/// <summary>
/// Opens addresses on a desktop: web addresses go to the system's opener, anything else (store pages, files) is only
/// logged, since a desktop has no store app and outside input must not choose what program runs.
/// </summary>
internal static class DesktopUrlOpener
{
    public static void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            EngineLog.Warn($"Not opened on the desktop (only web addresses are): {url}");
            return;
        }

        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(start);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineLog.Warn($"Could not open {uri.AbsoluteUri}: {ex.Message}");
        }
    }
}
