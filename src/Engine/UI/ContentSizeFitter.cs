using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// Gives its object the preferred size of its content (its layout group's children, its text, its sprite) on the
/// chosen axes, keeping the anchors and pivot: a scroll view's content that grows with its list, a label's backing
/// that grows with its words. Runs with the layout groups, before a group on the same object arranges its children.
/// </summary>
public sealed class ContentSizeFitter : Behaviour
{
    [SerializeField]
    private bool _fitWidth;

    [SerializeField]
    private bool _fitHeight = true;

    private UiSystem? _registeredWith;

    public bool FitWidth
    {
        get => _fitWidth;
        set => _fitWidth = value;
    }

    public bool FitHeight
    {
        get => _fitHeight;
        set => _fitHeight = value;
    }

    public RectTransform RectTransform => RectTransform.Require(GameObject);

    protected internal override void Awake()
    {
        RectTransform.Require(GameObject);
    }

    protected internal override void OnEnable()
    {
        _registeredWith = UiSystem.Current;
        _registeredWith.AddLayoutController(this);
    }

    protected internal override void OnDisable()
    {
        _registeredWith?.RemoveLayoutController(this);
        _registeredWith = null;
    }

    protected internal override void LateUpdate()
    {
        _registeredWith?.ApplyLayoutsForFrame();
    }

    internal void Fit()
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
