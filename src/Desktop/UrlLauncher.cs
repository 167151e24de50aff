/*
 * Checks an address, then passes it to the platform's own opener program, reporting refusals and
 * start failures through the log and a false result.
 */
using System.Diagnostics;
using Engine;

namespace Desktop;

/// <summary>Opens a web address in the desktop's browser. Only absolute http and https addresses are opened.</summary>
public static class UrlLauncher
{
    public static bool Open(string url, Log log)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log.Warning("Not opening an address that is not http or https: " + url);
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            // Disposing releases only the handle; the opener keeps running, so true means started,
            // not page shown.
            using var _ = Process.Start(psi);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning("Could not open " + uri.AbsoluteUri + ": " + e.Message);
            return false;
        }
    }
}
