using System;
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> that the player sets by pressing or dragging along
/// the slider. The fill rect's anchors stretch from the start to the value and the handle rect's anchors sit at the
/// value, so give them zero size along the slider's axis (the fill) or a fixed size (the handle). The pointer is read
/// against the handle's parent (else the fill's parent, else the slider itself), so that area's ends are the ends of
/// the range; pressing on the handle keeps it under the pointer instead of jumping its centre there.
/// <see cref="OnValueChanged"/> listeners are not copied by Instantiate.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [SerializeField]
    private RectTransform? _fillRect;

    [SerializeField]
    private RectTransform? _handleRect;

    [SerializeField]
    private SliderDirection _direction = SliderDirection.LeftToRight;

    [SerializeField]
    private float _minValue;

    [SerializeField]
    private float _maxValue = 1f;

    [SerializeField]
    private bool _wholeNumbers;

    [SerializeField]
    private float _value;

    private readonly SelectableValueEvent<float> _onValueChanged = new();
    private Vector2 _grabOffset;

    public SelectableValueEvent<float> OnValueChanged => _onValueChanged;

    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>The value at the start of the slider; changing the range clamps the value into it, telling the listeners if it moved.</summary>
    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = Finite(value);
            Set(_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = Finite(value);
            Set(_value, notify: true);
        }
    }

    /// <summary>Whether the value snaps to whole numbers, as for a count or a level.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>The value, clamped into the range (and rounded with <see cref="WholeNumbers"/>); setting it tells the listeners when it changes.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Where the value sits in the range, 0 at the start and 1 at the end; 0 when the range is empty.</summary>
    public float NormalizedValue
    {
        get => MathUtil.InverseLerp(_minValue, _maxValue, _value);
        set => Set(MathUtil.LerpUnclamped(_minValue, _maxValue, MathUtil.Clamp01(value)), notify: true);
    }

    /// <summary>Sets the value, as shown, without telling the listeners: for showing a stored setting.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable())
        {
            return;
        }

        _grabOffset = Vector2.Zero;
        if (_handleRect is not null && _handleRect.GetScreenRect() is var handle && handle.Contains(eventData.Position))
        {
            _grabOffset = eventData.Position - handle.Center;
        }

        FollowPointer(eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // The value follows the pointer from the first pixel; waiting for the threshold would make the handle lag.
        eventData.UseDragThreshold = false;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            FollowPointer(eventData.Position);
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Set(_value, notify: false);
        UpdateVisuals();
    }

    private bool IsVertical => _direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    private bool IsReversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void FollowPointer(Vector2 screenPoint)
    {
        RectTransform area = _handleRect?.Parent as RectTransform ?? _fillRect?.Parent as RectTransform ?? RectTransform.Require(GameObject);
        Vector2 point = NormalizedPointIn(area, screenPoint - _grabOffset);
        float along = IsVertical ? point.Y : point.X;
        NormalizedValue = IsReversed ? 1f - along : along;
    }

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, $"{this} cannot take NaN as its value.");
        }

        float low = MathF.Min(_minValue, _maxValue);
        float high = MathF.Max(_minValue, _maxValue);
        float clamped = Math.Clamp(value, low, high);
        if (_wholeNumbers)
        {
            clamped = MathF.Round(clamped);
        }

        if (clamped == _value)
        {
            return;
        }

        _value = clamped;
        UpdateVisuals();
        if (notify)
        {
            _onValueChanged.Invoke(clamped);
        }
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        float at = IsReversed ? 1f - n : n;
        if (_fillRect is not null)
        {
            _fillRect.AnchorMin = WithAxis(Vector2.Zero, IsReversed ? at : 0f);
            _fillRect.AnchorMax = WithAxis(Vector2.One, IsReversed ? 1f : at);
        }

        if (_handleRect is not null)
        {
            _handleRect.AnchorMin = WithAxis(Vector2.Zero, at);
            _handleRect.AnchorMax = WithAxis(Vector2.One, at);
        }
    }

    private Vector2 WithAxis(Vector2 vector, float value) => IsVertical ? vector with { Y = value } : vector with { X = value };

    private static float Finite(float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "A slider's range must be finite.");
        }

        return value;
    }
}
