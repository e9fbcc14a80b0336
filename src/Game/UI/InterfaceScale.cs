using System;
using Engine.Devices;
using Engine.Objects;
using Engine.UI;
using Game.Core;

namespace Game.UI;

/// <summary>
/// On a root canvas: draws its text and buttons at the player's interface scale. The layouts are made to fit a safe
/// area of at least <see cref="MIN_LAYOUT_UNITS"/> canvas units each way (a 21:9 window at 100 % is about that tall),
/// so a scale is taken only as far as it keeps the safe area that large; beyond that the window has no room for it
/// and the layouts would leave the safe area. At 100 % the canvas is left exactly as it was built.
/// </summary>
public sealed class InterfaceScale : Behaviour
{
    /// <summary>The smallest safe area, in canvas units on each axis, that every layout is made to fit.</summary>
    public const float MIN_LAYOUT_UNITS = 940f;

    private Canvas? _canvas;
    private CanvasScaleMode _builtMode;

    /// <summary>The factor applied now on top of the canvas's own scale: 1 at 100 %, at most the player's choice.</summary>
    public float Applied { get; private set; } = 1f;

    /// <summary>
    /// How much of <paramref name="percent"/> a canvas that matches the window at <paramref name="baseScale"/> pixels
    /// per unit can take while a safe area of <paramref name="safeWidth"/> by <paramref name="safeHeight"/> pixels
    /// keeps <see cref="MIN_LAYOUT_UNITS"/> units each way; never below 1.
    /// </summary>
    public static float Allowed(int percent, float baseScale, float safeWidth, float safeHeight)
    {
        float wanted = percent / 100f;
        float room = Math.Min(safeWidth, safeHeight) / (baseScale * MIN_LAYOUT_UNITS);
        return Math.Max(1f, Math.Min(wanted, room));
    }

    protected override void Awake()
    {
        _canvas = GetComponent<Canvas>();
        if (_canvas is not null)
        {
            _builtMode = _canvas.ScaleMode;
        }

        Apply();
    }

    // Measured every frame, as the safe area is, so a resized window or a changed choice shows on the next frame.
    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (_canvas is null || _builtMode != CanvasScaleMode.ScaleWithScreenSize)
        {
            return;
        }

        int percent = AccessOptions.InterfaceScalePercent();
        if (percent == AccessOptions.MIN_SCALE_PERCENT)
        {
            if (_canvas.ScaleMode != _builtMode)
            {
                _canvas.ScaleMode = _builtMode;
            }

            Applied = 1f;
            return;
        }

        float baseScale = Canvas.MatchScale(Screen.Width, Screen.Height, _canvas.ReferenceResolution, _canvas.MatchWidthOrHeight);
        UiRect safe = Screen.SafeArea;
        Applied = Allowed(percent, baseScale, safe.Width, safe.Height);
        float factor = baseScale * Applied;
        if (_canvas.ScaleMode != CanvasScaleMode.ConstantPixelSize)
        {
            _canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        }

        if (_canvas.ScaleFactor != factor)
        {
            _canvas.ScaleFactor = factor;
        }
    }
}
