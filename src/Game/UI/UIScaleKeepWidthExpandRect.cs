using System.Numerics;
using Engine.Devices;
using Engine.Diagnostics;
using Engine.Objects;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// Scales a bar with the screen's width and widens its rectangle so that it always spans the screen, while never
/// letting it take more than <see cref="MaxScreenHRatio"/> of the screen's height.
/// </summary>
public sealed class UIScaleKeepWidthExpandRect : Behaviour
{
    /// <summary>The rectangle's width at the reference screen width, in canvas units.</summary>
    public float BaseRectWidth;

    /// <summary>The rectangle's height in pixels at scale 1.</summary>
    public float BaseRectHeight;

    /// <summary>The reference screen width in pixels.</summary>
    public float BaseWidth;

    /// <summary>The largest share of the screen's height the scaled bar may cover.</summary>
    public float MaxScreenHRatio;

    /// <summary>The canvas measured; the element's own root canvas when unset.</summary>
    public Canvas? RootCanvas;

    public float Ratio = 0.6f;

    /// <summary>Measures again, after the screen has changed.</summary>
    public void Trigger()
    {
        if (!ScreenScale.IsPositiveSetting(BaseWidth, nameof(BaseWidth), this)
            || !ScreenScale.IsPositiveSetting(MaxScreenHRatio, nameof(MaxScreenHRatio), this)
            || !ScreenScale.TryCanvasPixelSize(RootCanvas, this, out Vector2 size))
        {
            return;
        }

        // Damped below 1 too: a bar shrunk fully on a narrow phone would leave its buttons too small to hit.
        float scale = ScreenScale.DampBothWays(size.X / BaseWidth, Ratio);
        float heightShare = scale * BaseRectHeight / size.Y;
        if (heightShare > MaxScreenHRatio)
        {
            scale *= MaxScreenHRatio / heightShare;
        }

        if (!(scale > 0f))
        {
            Debug.LogWarning($"{this}: a ratio of {Ratio} gives no positive scale on a screen {size.X} pixels wide; it is left at its scale.");
            return;
        }

        Transform.LocalScale = ScreenScale.Uniform(scale);
        if (Transform is RectTransform rect)
        {
            rect.SizeDelta = new Vector2(BaseRectWidth * Screen.Width / (scale * BaseWidth), rect.SizeDelta.Y);
        }
    }

    // Start, not Awake: the canvas must be in place, which it is not yet when the component is added to an object
    // still being assembled.
    protected override void Start()
    {
        Trigger();
    }
}
