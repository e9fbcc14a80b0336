using System;
using System.Runtime.CompilerServices;
using Engine.Hosting;

namespace Engine.Devices;

/// <summary>
/// Text copied for the player to paste elsewhere. The window host installs the desktop's clipboard; without one
/// (headless runs, tests) the engine keeps the text itself, so a copy can still be checked.
/// </summary>
public static class Clipboard
{
    private static readonly ConditionalWeakTable<EngineContext, IClipboard> _clipboards = new();

    /// <summary>The clipboard's text; setting it replaces what was copied before.</summary>
    public static string Text
    {
        get => Of(EngineContext.Current).GetText();
        set => Of(EngineContext.Current).SetText(value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>The host's clipboard for this engine from now on.</summary>
    public static void Use(EngineContext context, IClipboard clipboard)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(clipboard);
        _clipboards.AddOrUpdate(context, clipboard);
    }

    private static IClipboard Of(EngineContext context) => _clipboards.GetValue(context, static _ => new KeptClipboard());

    private sealed class KeptClipboard : IClipboard
    {
        private string _text = "";

        public string GetText() => _text;

        public void SetText(string text) => _text = text;
    }
}
