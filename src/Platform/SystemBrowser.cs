using System;
using System.ComponentModel;
using Engine.Diagnostics;

namespace Platform;

/// <summary>Opens web pages in the player's browser. Only http and https addresses are handed on, never a file or a command.</summary>
public static class SystemBrowser
{
    /// <summary>Whether the page could be handed to the system; the reason is logged when not.</summary>
    public static bool Open(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Debug.LogWarning("Not opening " + url + ": only web addresses are opened.");
            return false;
        }

        try
        {
            using System.Diagnostics.Process? process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true });
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Debug.LogWarning("The browser could not be opened for " + uri.AbsoluteUri + ": " + e.Message);
            return false;
        }
    }
}
