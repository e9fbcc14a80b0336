using System;
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Timing;

namespace Engine.UI;

/// <summary>
/// Scrolls a content rect larger than its viewport by dragging and with the mouse wheel, kept so the content always
/// covers the viewport (content smaller than the viewport sits at its top-left corner). After a drag the content
/// glides on and slows down when <see cref="Inertia"/> is on. Put a <see cref="RectMask"/> on the viewport to cut off
/// what lies outside it, and a graphic that takes the pointer on the viewport or the content, so that a drag on empty
/// space is caught too. Buttons in the content still click; a press that turns into a drag scrolls instead.
/// Times are real seconds, so lists scroll in a paused game. <see cref="OnValueChanged"/> listeners are not copied by
/// Instantiate.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    // Velocities below this many canvas units per second stop, rather than creeping on for ever.
    private const float REST_SPEED = 1f;

    [SerializeField]
    private RectTransform? _content;

    [SerializeField]
    private RectTransform? _viewport;

    [SerializeField]
    private bool _horizontal = true;

    [SerializeField]
    private bool _vertical = true;

    [SerializeField]
    private bool _inertia = true;

    [SerializeField]
    private float _decelerationRate = 0.135f;

    [SerializeField]
    private float _scrollSensitivity = 30f;

    private readonly SelectableValueEvent<Vector2> _onValueChanged = new();
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _lastPosition;
    private bool _hasLastPosition;

    /// <summary>Raised with <see cref="NormalizedPosition"/> at the end of a frame in which the content moved.</summary>
    public SelectableValueEvent<Vector2> OnValueChanged => _onValueChanged;

    public RectTransform? Content
    {
        get => _content;
        set
        {
            _content = value;
            _hasLastPosition = false;
            _velocity = Vector2.Zero;
        }
    }

    /// <summary>The visible area; the scroll rect's own rect when none is set.</summary>
    public RectTransform Viewport
    {
        get => _viewport ?? RectTransform.Require(GameObject);
        set => _viewport = value;
    }

    public bool Horizontal
    {
        get => _horizontal;
        set => _horizontal = value;
    }

    public bool Vertical
    {
        get => _vertical;
        set => _vertical = value;
    }

    public bool Inertia
    {
        get => _inertia;
        set => _inertia = value;
    }

    /// <summary>The part of its speed the content keeps after one second of gliding, 0 to 1.</summary>
    public float DecelerationRate
    {
        get => _decelerationRate;
        set => _decelerationRate = value >= 0f && value <= 1f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A deceleration rate is between 0 and 1.");
    }

    /// <summary>Canvas units scrolled per notch of the mouse wheel.</summary>
    public float ScrollSensitivity
    {
        get => _scrollSensitivity;
        set => _scrollSensitivity = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A scroll sensitivity must be finite.");
    }

    /// <summary>The gliding speed, canvas units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>
    /// How far the content is scrolled on each axis, 0 to 1: x 0 at its left edge, y 1 at its top and 0 at its bottom.
    /// On an axis where the content fits, x reads 0 and y reads 1, and setting does nothing.
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            if (_content is null)
            {
                return 0f;
            }

            UiRect view = Viewport.Rect;
            UiRect content = _content.Rect;
            return content.Width > view.Width ? MathUtil.Clamp01((view.X - content.X) / (content.Width - view.Width)) : 0f;
        }

        set
        {
            if (_content is null)
            {
                return;
            }

            UiRect view = Viewport.Rect;
            UiRect content = _content.Rect;
            if (content.Width > view.Width)
            {
                float x = view.X - (MathUtil.Clamp01(value) * (content.Width - view.Width));
                _content.AnchoredPosition += new Vector2(x - content.X, 0f);
                _velocity.X = 0f;
            }
        }
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            if (_content is null)
            {
                return 1f;
            }

            UiRect view = Viewport.Rect;
            UiRect content = _content.Rect;
            return content.Height > view.Height ? MathUtil.Clamp01((view.Y - content.Y) / (content.Height - view.Height)) : 1f;
        }

        set
        {
            if (_content is null)
            {
                return;
            }

            UiRect view = Viewport.Rect;
            UiRect content = _content.Rect;
            if (content.Height > view.Height)
            {
                float y = view.Y - (MathUtil.Clamp01(value) * (content.Height - view.Height));
                _content.AnchoredPosition += new Vector2(0f, y - content.Y);
                _velocity.Y = 0f;
            }
        }
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (_content is null)
        {
            return;
        }

        // Measured from where the press began, so the content catches up with the threshold and then stays under the finger.
        _dragging = true;
        _velocity = Vector2.Zero;
        _pointerStart = eventData.PressPosition;
        _contentStart = _content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || _content is null)
        {
            return;
        }

        Vector2 moved = PixelsToUnits(eventData.Position - _pointerStart);
        Vector2 position = _content.AnchoredPosition;
        if (_horizontal)
        {
            position.X = _contentStart.X + moved.X;
        }

        if (_vertical)
        {
            position.Y = _contentStart.Y + moved.Y;
        }

        _content.AnchoredPosition = position;
        KeepInBounds();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        _dragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (_content is null)
        {
            return;
        }

        // A wheel that turns the other way than the list scrolls still scrolls it: down and right both mean "further on".
        Vector2 delta = eventData.ScrollDelta;
        if (_vertical && !_horizontal && MathF.Abs(delta.X) > MathF.Abs(delta.Y))
        {
            delta = new Vector2(0f, -delta.X);
        }
        else if (_horizontal && !_vertical && MathF.Abs(delta.Y) > MathF.Abs(delta.X))
        {
            delta = new Vector2(-delta.Y, 0f);
        }

        Vector2 position = _content.AnchoredPosition;
        if (_horizontal)
        {
            position.X -= delta.X * _scrollSensitivity;
        }

        if (_vertical)
        {
            position.Y -= delta.Y * _scrollSensitivity;
        }

        _velocity = Vector2.Zero;
        _content.AnchoredPosition = position;
        KeepInBounds();
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (_content is null || _content.IsDestroyed)
        {
            return;
        }

        float dt = Time.UnscaledDeltaTime;
        if (!_dragging && _velocity != Vector2.Zero && dt > 0f)
        {
            if (_inertia)
            {
                _velocity *= MathF.Pow(_decelerationRate, dt);
                _velocity = new Vector2(MathF.Abs(_velocity.X) < REST_SPEED ? 0f : _velocity.X, MathF.Abs(_velocity.Y) < REST_SPEED ? 0f : _velocity.Y);
                Vector2 glide = _velocity * dt;
                _content.AnchoredPosition += new Vector2(_horizontal ? glide.X : 0f, _vertical ? glide.Y : 0f);
            }
            else
            {
                _velocity = Vector2.Zero;
            }
        }

        KeepInBounds();
        Vector2 position = _content.AnchoredPosition;
        if (_dragging && _hasLastPosition && dt > 0f)
        {
            Vector2 frameVelocity = (position - _lastPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, frameVelocity, MathUtil.Clamp01(dt * 10f));
        }

        if (_hasLastPosition && position != _lastPosition)
        {
            _onValueChanged.Invoke(NormalizedPosition);
        }

        _lastPosition = position;
        _hasLastPosition = true;
    }

    /// <summary>Moves the content back so it covers the viewport on each scrolling axis, and stops gliding on an axis that hit an edge.</summary>
    private void KeepInBounds()
    {
        if (_content is null)
        {
            return;
        }

        UiRect view = Viewport.Rect;
        UiRect content = _content.Rect;
        float dx = _horizontal ? Overshoot(content.X, content.XMax, view.X, view.XMax, fitToLow: true) : 0f;
        float dy = _vertical ? Overshoot(content.Y, content.YMax, view.Y, view.YMax, fitToLow: false) : 0f;
        if (dx != 0f)
        {
            _velocity.X = 0f;
        }

        if (dy != 0f)
        {
            _velocity.Y = 0f;
        }

        if (dx != 0f || dy != 0f)
        {
            _content.AnchoredPosition += new Vector2(dx, dy);
        }
    }

    // How far the content must move along one axis to cover the view; content that fits goes to the low edge (left) or the high one (top).
    private static float Overshoot(float contentMin, float contentMax, float viewMin, float viewMax, bool fitToLow)
    {
        if (contentMax - contentMin <= viewMax - viewMin)
        {
            return fitToLow ? viewMin - contentMin : viewMax - contentMax;
        }

        if (contentMin > viewMin)
        {
            return viewMin - contentMin;
        }

        return contentMax < viewMax ? viewMax - contentMax : 0f;
    }

    private Vector2 PixelsToUnits(Vector2 pixels)
    {
        RectTransform viewport = Viewport;
        UiRect screen = viewport.GetScreenRect();
        UiRect units = viewport.Rect;
        float sx = screen.Width > 0f ? units.Width / screen.Width : 1f;
        float sy = screen.Height > 0f ? units.Height / screen.Height : 1f;
        return new Vector2(pixels.X * sx, -pixels.Y * sy);
    }
}
