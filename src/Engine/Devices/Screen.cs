using System;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Devices;

/// <summary>The drawable area of the running engine, as the host last reported it.</summary>
public static class Screen
{
    private static readonly ContextLocal<SafeInsets> _safeInsets = new(default(SafeInsets));

    /// <summary>Width in pixels.</summary>
    public static int Width => EngineContext.Current.ScreenWidth;

    /// <summary>Height in pixels.</summary>
    public static int Height => EngineContext.Current.ScreenHeight;

    /// <summary>Pixels per inch; 96 on an ordinary desktop monitor.</summary>
    public static float Dpi => EngineContext.Current.ScreenDpi;

    /// <summary>
    /// The part of the screen clear of notches, rounded corners and system bars, in pixels with the origin at the
    /// bottom-left corner and y up, like a canvas: its position and size over the screen size give the anchors of a
    /// panel that should stay inside it. The whole screen unless the host set insets; it follows the screen's size.
    /// </summary>
    public static UiRect SafeArea
    {
        get
        {
            EngineContext context = EngineContext.Current;
            SafeInsets insets = _safeInsets.Value;
            float width = context.ScreenWidth;
            float height = context.ScreenHeight;
            float left = Math.Min(insets.Left, width);
            float bottom = Math.Min(insets.Bottom, height);
            float right = Math.Min(insets.Right, width - left);
            float top = Math.Min(insets.Top, height - bottom);
            return new UiRect(left, bottom, width - left - right, height - bottom - top);
        }
    }

    /// <summary>
    /// Sets how far the unsafe bands reach in from each edge, in pixels; the host calls it, from what the platform or
    /// the command line says. Insets larger than the screen leave an empty safe area rather than a negative one.
    /// </summary>
    public static void SetSafeAreaInsets(float left, float top, float right, float bottom)
    {
        if (!IsInset(left) || !IsInset(top) || !IsInset(right) || !IsInset(bottom))
        {
            throw new ArgumentOutOfRangeException(nameof(left), $"Safe-area insets must be finite and not negative, not {left}, {top}, {right}, {bottom}.");
        }

        _safeInsets.Value = new SafeInsets(left, top, right, bottom);
    }

    private static bool IsInset(float value) => value >= 0f && float.IsFinite(value);

    private readonly record struct SafeInsets(float Left, float Top, float Right, float Bottom);
}
