using System.Numerics;
using Engine.Diagnostics;
using Engine.Objects;
using Engine.UI;

namespace Game.UI;

/// <summary>Scales an element with the height of its parent, or of the root canvas, against the height it was laid out for.</summary>
public sealed class UIScaleKeepHeight : Behaviour
{
    /// <summary>Kept for the scenes that set it; the object's actual parent is what is measured.</summary>
    public Transform? Parent;

    /// <summary>The reference height the element was laid out for: canvas units of the parent, or pixels of the root canvas.</summary>
    public float BaseHeight;

    public float Ratio = 0.6f;

    /// <summary>Measures the root canvas in pixels instead of the parent's rectangle.</summary>
    public bool UseRootCanvasSize;

    /// <summary>The canvas measured with <see cref="UseRootCanvasSize"/>; the element's own root canvas when unset.</summary>
    public Canvas? rootCanvas;

    // Start, not Awake: the parent's layout and the canvas must be in place, which they are not yet when the
    // component is added to an object still being assembled.
    protected override void Start()
    {
        if (Transform.Parent is null || !ScreenScale.IsPositiveSetting(BaseHeight, nameof(BaseHeight), this))
        {
            return;
        }

        float height;
        if (UseRootCanvasSize)
        {
            if (!ScreenScale.TryCanvasPixelSize(rootCanvas, this, out Vector2 size))
            {
                return;
            }

            height = size.Y;
        }
        else if (Transform.Parent is RectTransform parent)
        {
            height = parent.Rect.Height;
        }
        else
        {
            Debug.LogWarning($"{this} has a parent without a rectangle to measure and is left at its scale.");
            return;
        }

        Transform.LocalScale = ScreenScale.Uniform(ScreenScale.Damp(height / BaseHeight, Ratio));
    }
}
