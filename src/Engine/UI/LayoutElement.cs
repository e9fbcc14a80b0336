using System;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// Tells a layout group how large this element wants to be, over what its text or sprite would say. A negative value
/// leaves that size to the element's content. Flexible sizes share out the space left once every element has its
/// preferred size, in proportion.
/// </summary>
public sealed class LayoutElement : Behaviour
{
    [SerializeField]
    private bool _ignoreLayout;

    [SerializeField]
    private float _minWidth = -1f;

    [SerializeField]
    private float _minHeight = -1f;

    [SerializeField]
    private float _preferredWidth = -1f;

    [SerializeField]
    private float _preferredHeight = -1f;

    [SerializeField]
    private float _flexibleWidth = -1f;

    [SerializeField]
    private float _flexibleHeight = -1f;

    /// <summary>Whether layout groups leave this element where it is, as if it were not among their children.</summary>
    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set => UiSystem.Set(this, ref _ignoreLayout, value);
    }

    public float MinWidth
    {
        get => _minWidth;
        set => UiSystem.Set(this, ref _minWidth, Checked(value));
    }

    public float MinHeight
    {
        get => _minHeight;
        set => UiSystem.Set(this, ref _minHeight, Checked(value));
    }

    public float PreferredWidth
    {
        get => _preferredWidth;
        set => UiSystem.Set(this, ref _preferredWidth, Checked(value));
    }

    public float PreferredHeight
    {
        get => _preferredHeight;
        set => UiSystem.Set(this, ref _preferredHeight, Checked(value));
    }

    public float FlexibleWidth
    {
        get => _flexibleWidth;
        set => UiSystem.Set(this, ref _flexibleWidth, Checked(value));
    }

    public float FlexibleHeight
    {
        get => _flexibleHeight;
        set => UiSystem.Set(this, ref _flexibleHeight, Checked(value));
    }

    private static float Checked(float value)
    {
        return float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A layout size must be a finite number.");
    }
}
