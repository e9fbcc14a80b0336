using System;
using System.Numerics;
using System.Text;
using Engine.Devices;
using Engine.Objects;
using Engine.Timing;

namespace Engine.UI;

/// <summary>
/// A one-line text box. Pressing it focuses it (it becomes the event system's selected object) with the caret where it
/// was pressed; typed characters go in at the caret, Backspace and Delete remove, the arrows, Home and End move the
/// caret, holding an editing key repeats it. Return submits and ends the edit, Escape puts back the text it had when
/// focused and ends the edit, and so does selecting anything else (pressing elsewhere). The text is shown by
/// <see cref="TextComponent"/> (one '*' per character for passwords) and <see cref="Placeholder"/> shows while it is
/// empty. The caret is a thin image the field adds under the text component when first focused. Listeners of the
/// events are not copied by Instantiate.
/// </summary>
public sealed class InputField : Selectable
{
    private const float KEY_REPEAT_DELAY = 0.5f;
    private const float KEY_REPEAT_INTERVAL = 0.05f;
    private const string CARET_NAME = "Caret";
    private const string EMAIL_SYMBOLS = "@._-+!#$%&'*/=?^`{|}~";

    [SerializeField]
    private Text? _textComponent;

    [SerializeField]
    private Graphic? _placeholder;

    [SerializeField]
    private InputFieldContentType _contentType = InputFieldContentType.Standard;

    [SerializeField]
    private int _characterLimit;

    [SerializeField]
    private string _text = "";

    [SerializeField]
    private float _caretBlinkRate = 0.85f;

    [SerializeField]
    private float _caretWidth = 2f;

    [SerializeField]
    private Color _caretColor = new(0.15f, 0.15f, 0.15f);

    [SerializeField]
    private Image? _caret;

    private readonly SelectableValueEvent<string> _onValueChanged = new();
    private readonly SelectableValueEvent<string> _onEndEdit = new();
    private readonly SelectableValueEvent<string> _onSubmit = new();
    private readonly StringBuilder _edit = new();
    private string _shown = "";
    private string _textAtFocus = "";
    private bool _focused;
    private int _caretPosition;
    private float _blinkStart;
    private KeyCode _repeatKey;
    private float _repeatAt;
    private bool _editing;

    /// <summary>Raised with the new text whenever it changes, by typing or from code.</summary>
    public SelectableValueEvent<string> OnValueChanged => _onValueChanged;

    /// <summary>Raised with the text when an edit ends: Return, Escape, focus lost or the field disabled.</summary>
    public SelectableValueEvent<string> OnEndEdit => _onEndEdit;

    /// <summary>Raised with the text when Return is pressed, before <see cref="OnEndEdit"/>.</summary>
    public SelectableValueEvent<string> OnSubmit => _onSubmit;

    /// <summary>The text; set from code it is cut to <see cref="CharacterLimit"/> but not checked against the content type.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            RefreshDisplay();
        }
    }

    public Graphic? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            RefreshDisplay();
        }
    }

    public InputFieldContentType ContentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            RefreshDisplay();
        }
    }

    /// <summary>The most characters the text may have; 0 for no limit. Lowering it cuts the text.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            if (value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A character limit is zero (none) or positive.");
            }

            _characterLimit = value;
            SetText(_text, notify: true);
        }
    }

    /// <summary>Blinks per second of the caret; 0 keeps it lit.</summary>
    public float CaretBlinkRate
    {
        get => _caretBlinkRate;
        set => _caretBlinkRate = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A blink rate is zero or positive.");
    }

    public Color CaretColor
    {
        get => _caretColor;
        set => _caretColor = value;
    }

    public bool IsFocused => _focused;

    /// <summary>Where typing goes in, 0 before the first character up to the text's length after the last.</summary>
    public int CaretPosition
    {
        get => _caretPosition;
        set
        {
            _caretPosition = Math.Clamp(value, 0, _text.Length);
            _blinkStart = Time.UnscaledTime;
        }
    }

    /// <summary>The caret image, once the field has been focused.</summary>
    public Image? Caret => _caret;

    /// <summary>Sets the text without telling the listeners: for showing a stored value.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Focuses the field from code, as pressing it would.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        if (EventSystem.Current is not null)
        {
            Select();
        }

        Focus();
    }

    /// <summary>Ends the edit from code, as pressing elsewhere would.</summary>
    public void DeactivateInputField() => EndEdit(deselect: true);

    public override void OnSelect()
    {
        base.OnSelect();
        if (IsInteractable())
        {
            Focus();
        }
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        EndEdit(deselect: false);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (_focused)
        {
            CaretPosition = CaretIndexAt(eventData.Position);
        }
    }

    protected internal override void Awake()
    {
        base.Awake();
        RefreshDisplay();
    }

    protected internal override void OnDisable()
    {
        EndEdit(deselect: true);
        base.OnDisable();
    }

    protected internal override void Update()
    {
        base.Update();
        if (!_focused)
        {
            return;
        }

        if (!IsInteractable())
        {
            EndEdit(deselect: true);
            return;
        }

        if (Input.GetKeyDown(KeyCode.Escape))
        {
            SetText(_textAtFocus, notify: true);
            EndEdit(deselect: true);
            return;
        }

        ApplyTyping();
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            _onSubmit.Invoke(_text);
            EndEdit(deselect: true);
            return;
        }

        UpdateCaret();
    }

    private void ApplyTyping()
    {
        if (_repeatKey != KeyCode.None && !Input.GetKey(_repeatKey))
        {
            _repeatKey = KeyCode.None;
        }

        int caret = _caretPosition;
        _editing = false;
        if (Fires(KeyCode.Backspace) && caret > 0)
        {
            Edit().Remove(--caret, 1);
        }

        if (Fires(KeyCode.Delete) && caret < CurrentLength)
        {
            Edit().Remove(caret, 1);
        }

        if (Fires(KeyCode.LeftArrow))
        {
            caret = Math.Max(0, caret - 1);
        }

        if (Fires(KeyCode.RightArrow))
        {
            caret = Math.Min(CurrentLength, caret + 1);
        }

        if (Input.GetKeyDown(KeyCode.Home))
        {
            caret = 0;
        }

        if (Input.GetKeyDown(KeyCode.End))
        {
            caret = CurrentLength;
        }

        foreach (char c in Input.TypedCharacters)
        {
            if (Accepts(c) && (_characterLimit == 0 || CurrentLength < _characterLimit))
            {
                Edit().Insert(caret++, c);
            }
        }

        if (_editing)
        {
            _editing = false;
            SetText(_edit.ToString(), notify: true);
            CaretPosition = caret;
        }
        else if (caret != _caretPosition)
        {
            CaretPosition = caret;
        }
    }

    private int CurrentLength => _editing ? _edit.Length : _text.Length;

    // The text is copied for editing only in a frame that changes it.
    private StringBuilder Edit()
    {
        if (!_editing)
        {
            _edit.Clear().Append(_text);
            _editing = true;
        }

        return _edit;
    }

    // Editing keys act when pressed, then again and again while held, as a keyboard repeats.
    private bool Fires(KeyCode key)
    {
        float now = Time.UnscaledTime;
        if (Input.GetKeyDown(key))
        {
            _repeatKey = key;
            _repeatAt = now + KEY_REPEAT_DELAY;
            return true;
        }

        if (_repeatKey == key && now >= _repeatAt)
        {
            _repeatAt += KEY_REPEAT_INTERVAL;
            return true;
        }

        return false;
    }

    private bool Accepts(char c)
    {
        if (char.IsControl(c))
        {
            return false;
        }

        return _contentType != InputFieldContentType.Email || char.IsAsciiLetterOrDigit(c) || EMAIL_SYMBOLS.Contains(c);
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (_characterLimit > 0 && value.Length > _characterLimit)
        {
            value = value[.._characterLimit];
        }

        if (value == _text)
        {
            return;
        }

        _text = value;
        _caretPosition = Math.Min(_caretPosition, _text.Length);
        RefreshDisplay();
        if (notify)
        {
            _onValueChanged.Invoke(_text);
        }
    }

    private void RefreshDisplay()
    {
        _shown = _contentType == InputFieldContentType.Password && _text.Length > 0 ? new string('*', _text.Length) : _text;
        if (_textComponent is not null && !_textComponent.IsDestroyed)
        {
            _textComponent.Content = _shown;
        }

        if (_placeholder is not null && !_placeholder.IsDestroyed)
        {
            _placeholder.Enabled = _text.Length == 0;
        }
    }

    private void Focus()
    {
        if (_focused)
        {
            return;
        }

        _focused = true;
        _textAtFocus = _text;
        _repeatKey = KeyCode.None;
        CaretPosition = _text.Length;
        EnsureCaret();
        UpdateCaret();
    }

    private void EndEdit(bool deselect)
    {
        if (!_focused)
        {
            return;
        }

        _focused = false;
        _repeatKey = KeyCode.None;
        UpdateCaret();
        _onEndEdit.Invoke(_text);
        if (deselect && EventSystem.Current is { } eventSystem && eventSystem.SelectedGameObject == GameObject)
        {
            eventSystem.SetSelectedGameObject(null);
        }
    }

    private void EnsureCaret()
    {
        if (_caret is { IsDestroyed: false } || _textComponent is null || _textComponent.IsDestroyed)
        {
            return;
        }

        GameObject caretObject = _textComponent.GameObject.CreateChild(CARET_NAME);
        RectTransform rect = RectTransform.Require(caretObject);
        rect.SetAnchors(Vector2.Zero, Vector2.Zero, Vector2.Zero);
        _caret = caretObject.AddComponent<Image>();
        _caret.RaycastTarget = false;
        _caret.Enabled = false;
    }

    private void UpdateCaret()
    {
        if (_caret is null || _caret.IsDestroyed || _textComponent is null || _textComponent.IsDestroyed)
        {
            return;
        }

        bool lit = _caretBlinkRate <= 0f || ((Time.UnscaledTime - _blinkStart) * _caretBlinkRate) % 1f < 0.5f;
        bool visible = _focused && lit;
        if (_caret.Enabled != visible)
        {
            _caret.Enabled = visible;
        }

        if (!visible)
        {
            return;
        }

        Text text = _textComponent;
        UiRect area = text.RectTransform.Rect;
        ITextMeasurer measurer = UiSystem.Current.TextMeasurer;
        float lineHeight = measurer.Measure("|", text.FontSize, text.FontStyle).Y;
        float x = LineStart(area.Width) + WidthOf(_caretPosition);
        float y = ((int)text.Alignment / 3) switch
        {
            0 => area.Height - lineHeight,
            1 => (area.Height - lineHeight) * 0.5f,
            _ => 0f,
        };
        var rect = (RectTransform)_caret.Transform;
        rect.AnchoredPosition = new Vector2(x - (_caretWidth * 0.5f), y);
        rect.SizeDelta = new Vector2(_caretWidth, lineHeight);
        _caret.Color = _caretColor;
    }

    /// <summary>The caret index nearest to a screen point: before the first character whose middle lies right of it.</summary>
    private int CaretIndexAt(Vector2 screenPoint)
    {
        if (_textComponent is null || _textComponent.IsDestroyed)
        {
            return _text.Length;
        }

        RectTransform rect = _textComponent.RectTransform;
        UiRect pixels = rect.GetScreenRect();
        UiRect units = rect.Rect;
        if (pixels.Width <= 0f)
        {
            return _text.Length;
        }

        float x = ((screenPoint.X - pixels.X) * units.Width / pixels.Width) - LineStart(units.Width);
        float before = 0f;
        for (int i = 1; i <= _shown.Length; i++)
        {
            float after = WidthOf(i);
            if (x < (before + after) * 0.5f)
            {
                return i - 1;
            }

            before = after;
        }

        return _shown.Length;
    }

    // Where the line starts in the text's rect, for its horizontal alignment.
    private float LineStart(float areaWidth)
    {
        int horizontal = (int)_textComponent!.Alignment % 3;
        if (horizontal == 0)
        {
            return 0f;
        }

        float slack = areaWidth - WidthOf(_shown.Length);
        return horizontal == 1 ? slack * 0.5f : slack;
    }

    private float WidthOf(int characters)
    {
        Text text = _textComponent!;
        return UiSystem.Current.TextMeasurer.Measure(_shown.AsSpan(0, characters), text.FontSize, text.FontStyle).X;
    }
}
