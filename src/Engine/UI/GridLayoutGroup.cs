/*
 * Sizes and places a group's children as a grid of equal cells. The size queries tell what the
 * grid needs per axis, and Arrange writes positions into the children; both derive a column count,
 * then rows, then an extent that includes gaps and padding. Height depends on width, because a
 * flexible grid counts its columns from the current rect, so the width must be settled before axis
 * 1 is queried.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// Places its children in cells of one size, left to right from the top-left corner, then row by row. The grid as a
/// whole sits in the group by the alignment.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [SerializeField]
    private Vector2 _cellSize = new(100f, 100f);

    [SerializeField]
    private Vector2 _spacing;

    [SerializeField]
    private GridLayoutGroupConstraint _constraint = GridLayoutGroupConstraint.Flexible;

    [SerializeField]
    private int _constraintCount = 2;

    public Vector2 CellSize
    {
        get => _cellSize;
        set
        {
            // The comparisons are negated so that NaN, which fails every comparison, is rejected
            // too.
            if (!(value.X >= 0f) || !(value.Y >= 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A cell size must be finite and not negative.");
            }

            SetSetting(ref _cellSize, value);
        }
    }

    /// <summary>The gaps between columns (x) and between rows (y).</summary>
    public Vector2 Spacing
    {
        get => _spacing;
        set => SetSetting(ref _spacing, float.IsFinite(value.X) && float.IsFinite(value.Y) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Spacing must be finite."));
    }

    public GridLayoutGroupConstraint Constraint
    {
        get => _constraint;
        set => SetSetting(ref _constraint, value);
    }

    /// <summary>The number of columns or rows the constraint fixes.</summary>
    public int ConstraintCount
    {
        get => _constraintCount;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            SetSetting(ref _constraintCount, value);
        }
    }

    public override float GetMinSize(int axis)
    {
        CheckAxis(axis);
        if (axis == 0 && _constraint == GridLayoutGroupConstraint.Flexible)
        {
            // A flexible grid can wrap down to one column, so its minimum width is one cell plus
            // padding.
            return Extent(0, Math.Min(1, CollectChildren().Count));
        }

        return GetPreferredSize(axis);
    }

    /// <summary>A flexible grid would be square; otherwise the columns and rows the constraint gives.</summary>
    public override float GetPreferredSize(int axis)
    {
        CheckAxis(axis);
        int count = CollectChildren().Count;
        if (axis == 0)
        {
            // The square root avoids deriving the width from itself: 10 children give 4 columns.
            // The 0 passed to Columns goes unread under a fixed constraint.
            int columns = _constraint == GridLayoutGroupConstraint.Flexible ? (int)MathF.Ceiling(MathF.Sqrt(count)) : Columns(count, 0f);
            return Extent(0, Math.Min(columns, count));
        }

        float innerWidth = RectTransform.Rect.Width - PaddingTotal(0);
        return Extent(1, Rows(count, Columns(count, innerWidth)));
    }

    public override float GetFlexibleSize(int axis)
    {
        CheckAxis(axis);
        return 0f;
    }

    internal override void Arrange()
    {
        List<RectTransform> children = CollectChildren();
        int count = children.Count;
        if (count == 0)
        {
            return;
        }

        UiRect rect = RectTransform.Rect;
        float innerWidth = rect.Width - PaddingTotal(0);
        float innerHeight = rect.Height - PaddingTotal(1);
        int columns = Columns(count, innerWidth);
        int rows = Rows(count, columns);
        // Extent includes the padding, so it is taken off again before comparing with the inner
        // width. With 500 inside and 320 of cells, an alignment factor of 0.5 shifts the grid by
        // 90.
        float startX = PaddingStart(0) + ((innerWidth - (Extent(0, Math.Min(columns, count)) - PaddingTotal(0))) * AlignmentOn(0));
        float startY = PaddingStart(1) + ((innerHeight - (Extent(1, rows) - PaddingTotal(1))) * AlignmentOn(1));
        for (int i = 0; i < count; i++)
        {
            RectTransform child = children[i];
            AnchorTopLeft(child, rect);
            Place(child, 0, startX + ((i % columns) * (_cellSize.X + _spacing.X)), _cellSize.X);
            Place(child, 1, startY + ((i / columns) * (_cellSize.Y + _spacing.Y)), _cellSize.Y);
        }
    }

    /// <summary>
    /// Each column but the last carries a gap, so one gap is added before dividing: 320 wide with
    /// cells of 100 and gaps of 10 gives 330 / 110 = 3. The 0.001 terms absorb rounding and prevent
    /// division by zero. A fixed row count is an upper bound: 5 children in 4 rows give 2 columns,
    /// hence 3 rows.
    /// </summary>
    private int Columns(int count, float innerWidth)
    {
        return _constraint switch
        {
            GridLayoutGroupConstraint.FixedColumnCount => _constraintCount,
            GridLayoutGroupConstraint.FixedRowCount => Math.Max(1, (count + _constraintCount - 1) / _constraintCount),
            _ => Math.Max(1, (int)MathF.Floor((innerWidth + _spacing.X + 0.001f) / Math.Max(_cellSize.X + _spacing.X, 0.001f))),
        };
    }

    /// <summary>
    /// Rounds up, so 7 children in 3 columns take 3 rows; columns must be at least 1, which Columns
    /// ensures.
    /// </summary>
    private static int Rows(int count, int columns) => (count + columns - 1) / columns;

    /// <summary>The size <paramref name="cells"/> cells take on the axis with their gaps and the padding.</summary>
    private float Extent(int axis, int cells)
    {
        float cell = axis == 0 ? _cellSize.X : _cellSize.Y;
        float gap = axis == 0 ? _spacing.X : _spacing.Y;
        return (cells * cell) + (Math.Max(0, cells - 1) * gap) + PaddingTotal(axis);
    }
}
