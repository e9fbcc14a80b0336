using Engine.Devices;
using Engine.Diagnostics;
using Engine.Objects;
using Engine.UI;

namespace Game.UI;

/// <summary>Scales an element with the width of the screen, or of its parent, against the width it was laid out for.</summary>
public sealed class UIScaleKeepWidth : Behaviour
{
    /// <summary>Kept for the scenes that set it; the object's actual parent is what is measured.</summary>
    public Transform? Parent;

    /// <summary>The reference width the element was laid out for: screen pixels, or canvas units of the parent.</summary>
    public float BaseWidth;

    public float Ratio = 0.6f;

    /// <summary>Measures the screen's width instead of the parent's rectangle.</summary>
    public bool UseRootCanvas;

    /// <summary>Measures again, for a caller that has just changed the parent's size.</summary>
    public void Refresh()
    {
        if (Transform.Parent is null || !ScreenScale.IsPositiveSetting(BaseWidth, nameof(BaseWidth), this))
        {
            return;
        }

        float width;
        if (UseRootCanvas)
        {
            width = Screen.Width;
        }
        else if (Transform.Parent is RectTransform parent)
        {
            width = parent.Rect.Width;
        }
        else
        {
            Debug.LogWarning($"{this} has a parent without a rectangle to measure and is left at its scale.");
            return;
        }

        if (width > 0f)
        {
            Transform.LocalScale = ScreenScale.Uniform(ScreenScale.Damp(width / BaseWidth, Ratio));
        }
    }

    // Start, not Awake: the parent's layout must be in place, which it is not yet when the component is added to an
    // object still being assembled.
    protected override void Start()
    {
        Refresh();
    }
}
