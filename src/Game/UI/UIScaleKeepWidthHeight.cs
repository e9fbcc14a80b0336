using System;
using System.Numerics;
using Engine.Objects;
using Engine.UI;

namespace Game.UI;

/// <summary>Scales an element by the root canvas's width and height against a reference size, taking the smaller or larger factor.</summary>
public sealed class UIScaleKeepWidthHeight : Behaviour
{
    /// <summary>The reference width in pixels.</summary>
    public float BaseWidth;

    /// <summary>The reference height in pixels.</summary>
    public float BaseHeight;

    /// <summary>The canvas measured; the element's own root canvas when unset.</summary>
    public Canvas? RootCanvas;

    public float Ratio = 0.8f;

    /// <summary>Takes the larger factor, so the element fills the screen, instead of the smaller one, so it fits.</summary>
    public bool UseMax;

    // Start, not Awake: the canvas must be in place, which it is not yet when the component is added to an object
    // still being assembled.
    protected override void Start()
    {
        if (!ScreenScale.IsPositiveSetting(BaseWidth, nameof(BaseWidth), this)
            || !ScreenScale.IsPositiveSetting(BaseHeight, nameof(BaseHeight), this)
            || !ScreenScale.TryCanvasPixelSize(RootCanvas, this, out Vector2 size))
        {
            return;
        }

        float byWidth = ScreenScale.Damp(size.X / BaseWidth, Ratio);
        float byHeight = ScreenScale.Damp(size.Y / BaseHeight, Ratio);
        Transform.LocalScale = ScreenScale.Uniform(UseMax ? MathF.Max(byWidth, byHeight) : MathF.Min(byWidth, byHeight));
    }
}
