using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// Sizes and places the active children of its object, whose own rectangle it takes as given. Children are anchored
/// to the group's top-left corner and keep their pivots; a child with a <see cref="LayoutElement"/> that ignores
/// layout is left alone. Layout runs in LateUpdate and again before the interface is drawn when something changed
/// since (see <see cref="UiSystem.ApplyLayouts"/>). Sizes on axis 0 are widths, measured from the left edge; on axis 1 heights,
/// measured down from the top edge.
/// </summary>
public abstract class LayoutGroup : LayoutController
{
    private static readonly Vector2 _topLeft = new(0f, 1f);

    [SerializeField]
    private LayoutGroupPadding _padding;

    [SerializeField]
    private TextAlignment _childAlignment = TextAlignment.TopLeft;

    private readonly List<RectTransform> _children = new();

    private protected LayoutGroup()
    {
    }

    public LayoutGroupPadding Padding
    {
        get => _padding;
        set => SetSetting(ref _padding, value);
    }

    /// <summary>Where children that do not fill the group sit in it; the whole row, column or grid moves as one.</summary>
    public TextAlignment ChildAlignment
    {
        get => _childAlignment;
        set => SetSetting(ref _childAlignment, value);
    }

    /// <summary>The smallest, preferred and flexible size of an element on the axis (0 width, 1 height), as a layout group sees it.</summary>
    public static void GetSizes(RectTransform element, int axis, out float min, out float preferred, out float flexible)
    {
        ArgumentNullException.ThrowIfNull(element);
        CheckAxis(axis);
        min = 0f;
        preferred = 0f;
        flexible = 0f;
        LayoutElement? overrides = null;
        foreach (Component c in element.GameObject.ComponentList)
        {
            if (c is not Behaviour { IsActiveAndEnabled: true })
            {
                continue;
            }

            switch (c)
            {
                case LayoutElement layoutElement:
                    overrides = layoutElement;
                    break;
                case LayoutGroup group:
                    min = Math.Max(min, group.GetMinSize(axis));
                    preferred = Math.Max(preferred, group.GetPreferredSize(axis));
                    flexible = Math.Max(flexible, group.GetFlexibleSize(axis));
                    break;
                case Text text:
                    preferred = Math.Max(preferred, axis == 0 ? text.PreferredWidth : text.PreferredHeight);
                    break;
                case Image { ResolvedSprite: { } sprite }:
                    preferred = Math.Max(preferred, axis == 0 ? sprite.Width : sprite.Height);
                    break;
            }
        }

        if (overrides is not null)
        {
            min = Override(min, axis == 0 ? overrides.MinWidth : overrides.MinHeight);
            preferred = Override(preferred, axis == 0 ? overrides.PreferredWidth : overrides.PreferredHeight);
            flexible = Override(flexible, axis == 0 ? overrides.FlexibleWidth : overrides.FlexibleHeight);
        }

        preferred = Math.Max(preferred, min);
    }

    /// <summary>The smallest size the group can arrange its children in, padding included.</summary>
    public abstract float GetMinSize(int axis);

    /// <summary>The size that gives every child its preferred size, padding included.</summary>
    public abstract float GetPreferredSize(int axis);

    public abstract float GetFlexibleSize(int axis);

    internal sealed override bool ArrangesChildren => true;

    internal sealed override void ApplyLayout() => Arrange();

    /// <summary>Sizes and places the children in the group's current rectangle.</summary>
    internal abstract void Arrange();

    /// <summary>The children that take part, in hierarchy order; the list is reused.</summary>
    private protected List<RectTransform> CollectChildren()
    {
        _children.Clear();
        Transform transform = Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            Transform child = transform.GetChild(i);
            if (child is RectTransform rect && child.GameObject.ActiveInHierarchy && !IgnoresLayout(child.GameObject))
            {
                _children.Add(rect);
            }
        }

        return _children;
    }

    private protected float PaddingStart(int axis) => axis == 0 ? _padding.Left : _padding.Top;

    private protected float PaddingTotal(int axis) => axis == 0 ? _padding.Left + _padding.Right : _padding.Top + _padding.Bottom;

    /// <summary>How far into the free space children move on the axis: 0 at the left or top, 1 at the right or bottom.</summary>
    private protected float AlignmentOn(int axis)
    {
        int index = axis == 0 ? (int)_childAlignment % 3 : (int)_childAlignment / 3;
        return index * 0.5f;
    }

    /// <summary>Anchors a child to the group's top-left corner, keeping the rectangle it has, so that each axis can then be placed alone.</summary>
    private protected static void AnchorTopLeft(RectTransform child, UiRect groupRect)
    {
        if (child.AnchorMin == _topLeft && child.AnchorMax == _topLeft)
        {
            return;
        }

        UiRect current = child.LayoutIn(groupRect);
        Vector2 pivot = child.Pivot;
        child.SetAnchors(_topLeft, _topLeft, pivot);
        child.SizeDelta = current.Size;
        child.AnchoredPosition = new Vector2(
            current.X - groupRect.X + (current.Width * pivot.X),
            -(groupRect.YMax - current.YMax) - (current.Height * (1f - pivot.Y)));
    }

    /// <summary>Puts a top-left anchored child at <paramref name="position"/> from the group's left or top edge with <paramref name="size"/> on the axis.</summary>
    private protected static void Place(RectTransform child, int axis, float position, float size)
    {
        Vector2 pivot = child.Pivot;
        Vector2 anchored = child.AnchoredPosition;
        Vector2 sizeDelta = child.SizeDelta;
        if (axis == 0)
        {
            anchored.X = position + (size * pivot.X);
            sizeDelta.X = size;
        }
        else
        {
            anchored.Y = -(position + (size * (1f - pivot.Y)));
            sizeDelta.Y = size;
        }

        if (anchored != child.AnchoredPosition)
        {
            child.AnchoredPosition = anchored;
        }

        if (sizeDelta != child.SizeDelta)
        {
            child.SizeDelta = sizeDelta;
        }
    }

    private protected static float SizeOn(UiRect rect, int axis) => axis == 0 ? rect.Width : rect.Height;

    private protected static void CheckAxis(int axis)
    {
        if (axis is not (0 or 1))
        {
            throw new ArgumentOutOfRangeException(nameof(axis), axis, "The axis is 0 for widths or 1 for heights.");
        }
    }

    private static bool IgnoresLayout(GameObject gameObject)
    {
        return gameObject.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true, IgnoreLayout: true };
    }

    private static float Override(float content, float setting) => setting >= 0f ? setting : content;
}
