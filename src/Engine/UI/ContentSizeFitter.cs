using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// Gives its object the preferred size of its content (its layout group's children, its text, its sprite) on the
/// chosen axes, keeping the anchors and pivot: a scroll view's content that grows with its list, a label's backing
/// that grows with its words. Runs with the layout groups, before a group on the same object arranges its children.
/// </summary>
public sealed class ContentSizeFitter : LayoutController
{
    [SerializeField]
    private bool _fitWidth;

    [SerializeField]
    private bool _fitHeight = true;

    public bool FitWidth
    {
        get => _fitWidth;
        set => SetSetting(ref _fitWidth, value);
    }

    public bool FitHeight
    {
        get => _fitHeight;
        set => SetSetting(ref _fitHeight, value);
    }

    internal override bool ArrangesChildren => false;

    internal override void ApplyLayout()
    {
        RectTransform rect = RectTransform;
        if (_fitWidth)
        {
            FitAxis(rect, 0, RectAxis.Horizontal);
        }

        if (_fitHeight)
        {
            FitAxis(rect, 1, RectAxis.Vertical);
        }
    }

    private static void FitAxis(RectTransform rect, int axis, RectAxis rectAxis)
    {
        LayoutGroup.GetSizes(rect, axis, out _, out float preferred, out _);
        UiRect current = rect.Rect;
        float size = axis == 0 ? current.Width : current.Height;
        if (System.MathF.Abs(size - preferred) > 1e-4f)
        {
            rect.SetSizeWithCurrentAnchors(rectAxis, preferred);
        }
    }
}
