using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// Something the interface draws inside its rect transform: an image, a text. Graphics draw in hierarchy order, a
/// parent before its children, so later siblings cover earlier ones. Disabling the component hides it.
/// </summary>
public abstract class Graphic : Behaviour
{
    [SerializeField]
    private Color _color = Color.White;

    [SerializeField]
    private bool _raycastTarget;

    private protected Graphic()
    {
        // Texts usually label something that takes the pointer itself, so only they let it through unless told otherwise.
        _raycastTarget = this is not Text;
    }

    /// <summary>Whether the pointer can hit this graphic; one that cannot is invisible to clicks, which reach whatever lies under it.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>The tint; its alpha multiplies with the canvas groups above.</summary>
    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>The object's rect transform, added in place of the plain one if the graphic has not woken yet (on a template).</summary>
    public RectTransform RectTransform => RectTransform.Require(GameObject);

    protected internal override void Awake()
    {
        RectTransform.Require(GameObject);
    }

    /// <summary>Adds this graphic's commands for its layout rectangle, mapped by <paramref name="space"/>, faded by <paramref name="alpha"/>.</summary>
    internal abstract void Emit(UiDrawList list, UiRect rect, in UiSpace space, float alpha, in UiClip clip);
}
