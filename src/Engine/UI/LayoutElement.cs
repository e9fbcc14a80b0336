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
        set
        {
            _ignoreLayout = value;
            UiSystem.NoteChange(this);
        }
    }

    public float MinWidth
    {
        get => _minWidth;
        set
        {
            _minWidth = Checked(value);
            UiSystem.NoteChange(this);
        }
    }

    public float MinHeight
    {
        get => _minHeight;
        set
        {
            _minHeight = Checked(value);
            UiSystem.NoteChange(this);
        }
    }

    public float PreferredWidth
    {
        get => _preferredWidth;
        set
        {
            _preferredWidth = Checked(value);
            UiSystem.NoteChange(this);
        }
    }

    public float PreferredHeight
    {
        get => _preferredHeight;
        set
        {
            _preferredHeight = Checked(value);
            UiSystem.NoteChange(this);
        }
    }

    public float FlexibleWidth
    {
        get => _flexibleWidth;
        set
        {
            _flexibleWidth = Checked(value);
            UiSystem.NoteChange(this);
        }
    }

    public float FlexibleHeight
    {
        get => _flexibleHeight;
        set
        {
            _flexibleHeight = Checked(value);
            UiSystem.NoteChange(this);
        }
    }

    private static float Checked(float value)
    {
        return float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A layout size must be a finite number.");
    }
}
