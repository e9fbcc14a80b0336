using System;
using Engine.Devices;
using Engine.Diagnostics;

namespace Platform;

/// <summary>
/// The desktop stand-in of the phone's share sheet. A desktop has no apps to hand a text to, so the text goes to
/// the clipboard for the player to paste where they like, and the share counts as made, its target the clipboard.
/// The subject, title and preferred targets only mean something to a phone's sheet; they are logged.
/// </summary>
public static class ShareSheet
{
    /// <summary>The target a desktop share reports.</summary>
    public const string CLIPBOARD_TARGET = "clipboard";

    /// <summary>Shares <paramref name="text"/>; <paramref name="callback"/> hears the outcome and the target chosen.</summary>
    public static void Share(string subject, string title, string text, string[] targets, Action<ShareResult, string>? callback)
    {
        ArgumentNullException.ThrowIfNull(subject);
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(targets);
        Debug.Log($"Share '{subject}' ({title}){(targets.Length > 0 ? " for " + string.Join(", ", targets) : "")}: copied to the clipboard.");
        Clipboard.Text = text;
        callback?.Invoke(ShareResult.Shared, CLIPBOARD_TARGET);
    }
}
