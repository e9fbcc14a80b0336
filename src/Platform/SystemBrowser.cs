using System;
using System.ComponentModel;
using Engine.Diagnostics;

namespace Platform;

/// <summary>
/// Opens web pages in the player's browser. Only https addresses are handed on, and plain http ones to this
/// computer (a local stand-in of the platform), as for the backend; never a file or a command.
/// </summary>
public static class SystemBrowser
{
    /// <summary>Whether the page could be handed to the system; the reason is logged when not.</summary>
    public static bool Open(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!IsOpenable(url))
        {
            Debug.LogWarning("Not opening " + url + ": only https addresses, or plain http ones to this computer, are opened.");
            return false;
        }

        var uri = new Uri(url, UriKind.Absolute);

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

    /// <summary>Whether <see cref="Open"/> would hand the address on: https, or plain http to this computer.</summary>
    public static bool IsOpenable(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)
            && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));
    }
}
