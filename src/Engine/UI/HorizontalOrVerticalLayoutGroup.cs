using System;
using System.Collections.Generic;
using Engine.Mathematics;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// Lines its children up along one axis, <see cref="Spacing"/> apart. Along that axis each child gets its preferred
/// size, squeezed towards its minimum when the group is too small and grown by its flexible share when there is room
/// to spare; with no flexible child the row as a whole sits by the alignment. Across it, a controlled child fills the
/// group when it expands or is flexible and otherwise takes its preferred size, up to the group's. A child whose size
/// is not controlled keeps its own and is aligned in the slot it is given. Force-expanding makes every child at least
/// flexible 1, which shares the spare space evenly.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [SerializeField]
    private float _spacing;

    [SerializeField]
    private bool _childControlWidth = true;

    [SerializeField]
    private bool _childControlHeight = true;

    [SerializeField]
    private bool _childForceExpandWidth = true;

    [SerializeField]
    private bool _childForceExpandHeight = true;

    private readonly List<float> _mins = new();
    private readonly List<float> _preferreds = new();
    private readonly List<float> _flexibles = new();

    private protected HorizontalOrVerticalLayoutGroup()
    {
    }

    /// <summary>The gap between neighbouring children, in canvas units.</summary>
    public float Spacing
    {
        get => _spacing;
        set => SetSetting(ref _spacing, float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Spacing must be a finite number."));
    }

    /// <summary>Whether the group sets its children's widths; otherwise it only places them.</summary>
    public bool ChildControlWidth
    {
        get => _childControlWidth;
        set => SetSetting(ref _childControlWidth, value);
    }

    public bool ChildControlHeight
    {
        get => _childControlHeight;
        set => SetSetting(ref _childControlHeight, value);
    }

    public bool ChildForceExpandWidth
    {
        get => _childForceExpandWidth;
        set => SetSetting(ref _childForceExpandWidth, value);
    }

    public bool ChildForceExpandHeight
    {
        get => _childForceExpandHeight;
        set => SetSetting(ref _childForceExpandHeight, value);
    }

    /// <summary>0 for a row, 1 for a column.</summary>
    private protected abstract int MainAxis { get; }

    public override float GetMinSize(int axis) => Total(axis, 0);

    public override float GetPreferredSize(int axis) => Total(axis, 1);

    public override float GetFlexibleSize(int axis) => Total(axis, 2);

    internal override void Arrange()
    {
        List<RectTransform> children = CollectChildren();
        if (children.Count == 0)
        {
            return;
        }

        UiRect rect = RectTransform.Rect;
        foreach (RectTransform child in children)
        {
            AnchorTopLeft(child, rect);
        }

        // Widths first: a text's preferred height depends on the width it was given.
        for (int axis = 0; axis < 2; axis++)
        {
            float inner = SizeOn(rect, axis) - PaddingTotal(axis);
            MeasureChildren(children, axis);
            if (axis == MainAxis)
            {
                ArrangeAlong(children, axis, inner);
            }
            else
            {
                ArrangeAcross(children, axis, inner);
            }
        }
    }

    private bool Controls(int axis) => axis == 0 ? _childControlWidth : _childControlHeight;

    private bool Expands(int axis) => axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;

    private void MeasureChildren(List<RectTransform> children, int axis)
    {
        _mins.Clear();
        _preferreds.Clear();
        _flexibles.Clear();
        foreach (RectTransform child in children)
        {
            ChildSizes(child, axis, out float min, out float preferred, out float flexible);
            _mins.Add(min);
            _preferreds.Add(preferred);
            _flexibles.Add(flexible);
        }
    }

    private void ChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        if (Controls(axis))
        {
            GetSizes(child, axis, out min, out preferred, out flexible);
        }
        else
        {
            min = SizeOn(child.Rect, axis);
            preferred = min;
            flexible = 0f;
        }

        if (Expands(axis))
        {
            flexible = Math.Max(flexible, 1f);
        }
    }

    private void ArrangeAlong(List<RectTransform> children, int axis, float inner)
    {
        float minTotal = 0f;
        float preferredTotal = 0f;
        float flexibleTotal = 0f;
        for (int i = 0; i < children.Count; i++)
        {
            minTotal += _mins[i];
            preferredTotal += _preferreds[i];
            flexibleTotal += _flexibles[i];
        }

        float available = inner - (_spacing * (children.Count - 1));
        float squeeze = 1f;
        float spare = 0f;
        if (available < preferredTotal)
        {
            squeeze = preferredTotal > minTotal ? MathUtil.Clamp01((available - minTotal) / (preferredTotal - minTotal)) : 0f;
        }
        else
        {
            spare = available - preferredTotal;
        }

        float alignment = AlignmentOn(axis);
        float position = PaddingStart(axis) + (flexibleTotal > 0f ? 0f : spare * alignment);
        bool controls = Controls(axis);
        for (int i = 0; i < children.Count; i++)
        {
            RectTransform child = children[i];
            float slot = MathUtil.Lerp(_mins[i], _preferreds[i], squeeze) + (flexibleTotal > 0f ? spare * _flexibles[i] / flexibleTotal : 0f);
            if (controls)
            {
                Place(child, axis, position, slot);
            }
            else
            {
                float own = SizeOn(child.Rect, axis);
                Place(child, axis, position + ((slot - own) * alignment), own);
            }

            position += slot + _spacing;
        }
    }

    private void ArrangeAcross(List<RectTransform> children, int axis, float inner)
    {
        float alignment = AlignmentOn(axis);
        bool controls = Controls(axis);
        for (int i = 0; i < children.Count; i++)
        {
            RectTransform child = children[i];
            float size = controls
                ? Math.Max(_mins[i], Math.Min(inner, _flexibles[i] > 0f ? inner : _preferreds[i]))
                : SizeOn(child.Rect, axis);
            Place(child, axis, PaddingStart(axis) + ((inner - size) * alignment), size);
        }
    }

    /// <summary>The group's minimum (0), preferred (1) or flexible (2) size on the axis: summed along it, the largest across.</summary>
    private float Total(int axis, int which)
    {
        CheckAxis(axis);
        List<RectTransform> children = CollectChildren();
        float total = 0f;
        foreach (RectTransform child in children)
        {
            ChildSizes(child, axis, out float min, out float preferred, out float flexible);
            float size = which switch
            {
                0 => min,
                1 => preferred,
                _ => flexible,
            };
            total = axis == MainAxis ? total + size : Math.Max(total, size);
        }

        if (which == 2)
        {
            return total;
        }

        float spacing = axis == MainAxis && children.Count > 1 ? _spacing * (children.Count - 1) : 0f;
        return total + spacing + PaddingTotal(axis);
    }
}
