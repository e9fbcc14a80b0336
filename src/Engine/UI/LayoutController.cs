using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// A component that sizes or places rectangles in the layout pass: layout groups arrange their children, content size
/// fitters size their own object. While enabled it is registered with the engine's interface, which runs every
/// controller in one pass, outermost first and a fitter before a group on the same object (see
/// <see cref="UiSystem.ApplyLayouts"/>), once in LateUpdate and again before drawing when something changed since.
/// </summary>
public abstract class LayoutController : Behaviour
{
    private UiSystem? _registeredWith;

    private protected LayoutController()
    {
    }

    public RectTransform RectTransform => RectTransform.Require(GameObject);

    /// <summary>Whether this controller places its children (runs after a fitter at the same depth) rather than sizing its own object.</summary>
    internal abstract bool ArrangesChildren { get; }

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

    /// <summary>Sizes or places what this controller governs, from the rectangles as they are now.</summary>
    internal abstract void ApplyLayout();

    /// <summary>Sets a setting that shapes the layout, noting a change when the value is new.</summary>
    private protected void SetSetting<T>(ref T field, T value) => UiSystem.Set(this, ref field, value);
}
