using System.Numerics;
using Engine.Diagnostics;
using Engine.Objects;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// Makes a nine-sliced image's border take a fixed share of the element: the rectangle is shrunk and the element
/// scaled up by the same factor, so it keeps its size on screen while the border grows with the scale. Runs once,
/// then removes itself.
/// </summary>
public sealed class UIScaleKeepSliceImg : Behaviour
{
    /// <summary>The left border of the sprite's slicing, in sprite pixels.</summary>
    public float LeftSlice;

    /// <summary>The share of the element's width the left border should cover.</summary>
    public float TargetLeftPercent;

    /// <summary>Scales the height on its own so the top border keeps its share too; otherwise both axes follow the width.</summary>
    public bool ExpandHeightToKeepPercent;

    /// <summary>The top border of the sprite's slicing, in sprite pixels.</summary>
    public float TopSlice;

    /// <summary>The share of the element's height the top border should cover.</summary>
    public float TargetTopPercent;

    // Start, not Awake: the rectangle must be laid out in its parent before it can be measured.
    protected override void Start()
    {
        if (Transform is RectTransform rect)
        {
            Apply(rect);
        }

        Destroy(this);
    }

    private void Apply(RectTransform rect)
    {
        UiRect size = rect.Rect;
        if (!ScreenScale.IsPositiveSetting(LeftSlice, nameof(LeftSlice), this)
            || (ExpandHeightToKeepPercent && !ScreenScale.IsPositiveSetting(TopSlice, nameof(TopSlice), this)))
        {
            return;
        }

        float scaleX = TargetLeftPercent * size.Width / LeftSlice;
        float scaleY = ExpandHeightToKeepPercent ? TargetTopPercent * size.Height / TopSlice : scaleX;
        if (!(scaleX > 0f) || !(scaleY > 0f))
        {
            Debug.LogWarning($"{this} found no positive scale for a {size.Width} x {size.Height} rectangle and leaves it as it is.");
            return;
        }

        Vector2 center = (rect.AnchorMin + rect.AnchorMax) * 0.5f;
        rect.AnchorMin = center;
        rect.AnchorMax = center;
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(size.Width / scaleX, size.Height / scaleY);
        rect.LocalScale = new Vector3(scaleX, scaleY, scaleX);
    }
}
