using System.Numerics;
using Engine.Objects;
using Engine.Timing;

namespace Engine.UI;

/// <summary>
/// The base of the widgets the player presses: it follows the pointer over and on it, can be selected, and tints its
/// target graphic (its own graphic unless another is set) with the colour of its state, fading over
/// <see cref="ColorBlock.FadeDuration"/> real seconds so that it animates while the game is paused. The tint multiplies
/// the graphic's colour as it was when the selectable woke; set <see cref="BaseColor"/> to recolour the graphic since
/// the tint overwrites the graphic's own colour. A selectable that is not interactable, or lies under a canvas group
/// that is not, still catches the pointer but does nothing with it.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    [SerializeField]
    private bool _interactable = true;

    [SerializeField]
    private Graphic? _targetGraphic;

    [SerializeField]
    private ColorBlock _colors = ColorBlock.Default;

    // Kept as settings so a copy of a live widget starts from its untinted colour, not the tint it showed.
    [SerializeField]
    private Color _baseColor = Color.White;

    [SerializeField]
    private bool _hasBaseColor;

    private bool _pointerInside;
    private bool _pointerDown;
    private bool _selected;
    private SelectableState _state;
    private Color _tint = Color.White;
    private Color _fadeFrom = Color.White;
    private float _fadeElapsed;
    private bool _fading;

    private protected Selectable()
    {
    }

    /// <summary>Whether the widget reacts to the player; it still blocks the pointer when it does not.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            RefreshState(instant: false);
        }
    }

    /// <summary>The graphic tinted by the state; by default the first graphic on the widget's object.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (_targetGraphic == value)
            {
                return;
            }

            if (_targetGraphic is not null && _hasBaseColor)
            {
                _targetGraphic.Color = _baseColor;
            }

            _targetGraphic = value;
            _hasBaseColor = false;
            CaptureBaseColor();
            ApplyTint();
        }
    }

    public ColorBlock Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            RefreshState(instant: true);
        }
    }

    /// <summary>The target graphic's own colour, which the state tint multiplies.</summary>
    public Color BaseColor
    {
        get => _baseColor;
        set
        {
            _baseColor = value;
            _hasBaseColor = true;
            ApplyTint();
        }
    }

    public SelectableState State => _state;

    public bool IsPointerInside => _pointerInside;

    /// <summary>A press on the widget is held with the pointer over it.</summary>
    public bool IsPressed => _pointerDown && _pointerInside;

    public bool IsSelected => _selected;

    /// <summary>Interactable itself and under no canvas group that says otherwise.</summary>
    public bool IsInteractable()
    {
        if (!_interactable)
        {
            return false;
        }

        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            foreach (Component c in t.GameObject.ComponentList)
            {
                if (c is CanvasGroup group && !group.IsDestroyed)
                {
                    if (!group.Interactable)
                    {
                        return false;
                    }

                    if (group.IgnoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }

        return true;
    }

    /// <summary>Makes this the selected object of the current event system.</summary>
    public void Select()
    {
        if (EventSystem.Current is { } eventSystem)
        {
            eventSystem.SetSelectedGameObject(GameObject);
        }
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        RefreshState(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        RefreshState(instant: false);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }

        _pointerDown = true;
        Select();
        RefreshState(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pointerDown = false;
        RefreshState(instant: false);
    }

    public virtual void OnSelect()
    {
        _selected = true;
    }

    public virtual void OnDeselect()
    {
        _selected = false;
    }

    protected internal override void Awake()
    {
        _targetGraphic ??= GetComponent<Graphic>();
        CaptureBaseColor();
    }

    protected internal override void OnEnable()
    {
        RefreshState(instant: true);
    }

    protected internal override void OnDisable()
    {
        _pointerInside = false;
        _pointerDown = false;
        if (EventSystem.Current is { } eventSystem && eventSystem.SelectedGameObject == GameObject)
        {
            eventSystem.SetSelectedGameObject(null);
        }

        _selected = false;
        _state = SelectableState.Normal;
        _tint = _colors.Normal;
        _fading = false;
        ApplyTint();
    }

    // The state is looked at every frame as well, so that a canvas group turning interactable off shows at once.
    protected internal override void Update()
    {
        RefreshState(instant: false);
        if (!_fading)
        {
            return;
        }

        _fadeElapsed += Time.UnscaledDeltaTime;
        float duration = _colors.FadeDuration;
        float t = duration > 0f ? _fadeElapsed / duration : 1f;
        _tint = ColorBlock.Lerp(_fadeFrom, _colors.For(_state), t);
        _fading = t < 1f;
        ApplyTint();
    }

    private void RefreshState(bool instant)
    {
        SelectableState state = !IsInteractable() ? SelectableState.Disabled
            : IsPressed ? SelectableState.Pressed
            : _pointerInside ? SelectableState.Highlighted
            : SelectableState.Normal;
        if (state == _state && !instant)
        {
            return;
        }

        _state = state;
        if (instant || _colors.FadeDuration <= 0f || !IsActiveAndEnabled)
        {
            _tint = _colors.For(state);
            _fading = false;
        }
        else
        {
            _fadeFrom = _tint;
            _fadeElapsed = 0f;
            _fading = true;
        }

        ApplyTint();
    }

    private void CaptureBaseColor()
    {
        if (!_hasBaseColor && _targetGraphic is not null)
        {
            _baseColor = _targetGraphic.Color;
            _hasBaseColor = true;
        }
    }

    private void ApplyTint()
    {
        if (_targetGraphic is not null && !_targetGraphic.IsDestroyed && _hasBaseColor)
        {
            _targetGraphic.Color = ColorBlock.Multiply(_baseColor, _tint);
        }
    }

    /// <summary>The pointer position inside <paramref name="rect"/>'s screen rect, 0 to 1 on each axis from its bottom-left corner.</summary>
    private protected static Vector2 NormalizedPointIn(RectTransform rect, Vector2 screenPoint)
    {
        UiRect pixels = rect.GetScreenRect();
        float x = pixels.Width > 0f ? (screenPoint.X - pixels.X) / pixels.Width : 0f;
        float y = pixels.Height > 0f ? (pixels.YMax - screenPoint.Y) / pixels.Height : 0f;
        return new Vector2(x, y);
    }
}
