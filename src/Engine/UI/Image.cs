using System;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// A rectangle of colour, or of a sprite tinted by the colour; whole, nine-slice or partly filled: panels,
/// backgrounds, buttons, icons, bars and countdown rings.
/// </summary>
public sealed class Image : Graphic
{
    private static readonly UiRect _wholeSprite = new(0f, 0f, 1f, 1f);

    [SerializeField]
    private string? _sprite;

    [SerializeField]
    private ImageType _type = ImageType.Simple;

    [SerializeField]
    private FillMethod _fillMethod = FillMethod.Horizontal;

    [SerializeField]
    private float _fillAmount = 1f;

    [SerializeField]
    private float _borderScale = 1f;

    [SerializeField]
    private bool _preserveAspect;

    private Sprite? _resolved;
    private string? _resolvedName;
    private SpriteRegistry? _resolvedFrom;
    private int _resolvedVersion = -1;
    private bool _reportedMissing;

    /// <summary>The name of the sprite to show, from the engine's <see cref="SpriteRegistry"/>; null for a plain colour.</summary>
    public string? Sprite
    {
        get => _sprite;
        set => UiSystem.Set(this, ref _sprite, value);
    }

    public ImageType Type
    {
        get => _type;
        set => _type = value;
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set => _fillMethod = value;
    }

    /// <summary>How much of a filled image shows, 0 to 1; clamped, since bars are fed from game values that may overshoot.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : MathUtil.Clamp01(value);
    }

    /// <summary>Canvas units per sprite pixel of a sliced image's border: below 1 for tighter corners, above for rounder ones.</summary>
    public float BorderScale
    {
        get => _borderScale;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A border scale must be a positive number.");
            }

            _borderScale = value;
        }
    }

    /// <summary>Whether a simple or filled sprite keeps its shape, centred in the rectangle, rather than stretching to it.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => _preserveAspect = value;
    }

    /// <summary>The sprite <see cref="Sprite"/> names in the current engine, if it is registered.</summary>
    public Sprite? ResolvedSprite
    {
        get
        {
            SpriteRegistry registry = UiSystem.Current.Sprites;
            if (_sprite is null)
            {
                return null;
            }

            if (!ReferenceEquals(_sprite, _resolvedName) || !ReferenceEquals(registry, _resolvedFrom) || registry.Version != _resolvedVersion)
            {
                _resolvedName = _sprite;
                _resolvedFrom = registry;
                _resolvedVersion = registry.Version;
                registry.TryGet(_sprite, out _resolved);
            }

            return _resolved;
        }
    }

    internal override void Emit(UiDrawList list, UiRect rect, in UiSpace space, float alpha, in UiClip clip)
    {
        Color color = Color.WithAlpha(Color.A * alpha);
        if (color.A <= 0f)
        {
            return;
        }

        Sprite? sprite = ResolvedSprite;
        if (sprite is null && _sprite is not null && !_reportedMissing)
        {
            _reportedMissing = true;
            Debug.LogWarning($"{this} shows the sprite '{_sprite}', which is not registered; it is drawn as its colour.");
        }

        if (_type == ImageType.Sliced && sprite is { HasBorder: true })
        {
            AddSliced(list, rect, space, color, sprite, clip);
            return;
        }

        if (sprite is not null && _preserveAspect)
        {
            rect = Fitted(rect, sprite.Aspect);
        }

        if (_type != ImageType.Filled || _fillAmount >= 1f)
        {
            Add(list, space.MapRect(rect), color, sprite, _wholeSprite, clip);
            return;
        }

        if (_fillAmount <= 0f)
        {
            return;
        }

        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
                Add(list, space.MapRect(rect with { Width = rect.Width * _fillAmount }), color, sprite, _wholeSprite with { Width = _fillAmount }, clip);
                break;
            case FillMethod.Radial360:
                UiRect pixels = space.MapRect(rect);
                if (!pixels.IsEmpty)
                {
                    list.Add(UiDrawCommand.Radial(pixels, color, _fillAmount, sprite, clip));
                }

                break;
            default:
                throw new InvalidOperationException($"{this} has an unknown fill method {_fillMethod}.");
        }
    }

    /// <summary>
    /// The border is sized in canvas units (sprite pixels × <see cref="BorderScale"/>), so corners grow with the canvas;
    /// a rectangle too small for two borders shares what it has between them in their proportion.
    /// </summary>
    private void AddSliced(UiDrawList list, UiRect rect, in UiSpace space, Color color, Sprite sprite, in UiClip clip)
    {
        UiRect pixels = space.MapRect(rect);
        if (pixels.IsEmpty)
        {
            return;
        }

        float scaleX = pixels.Width / rect.Width * _borderScale;
        float scaleY = pixels.Height / rect.Height * _borderScale;
        SpriteBorder source = sprite.Border;
        float left = source.Left * scaleX;
        float right = source.Right * scaleX;
        float top = source.Top * scaleY;
        float bottom = source.Bottom * scaleY;
        float shrinkX = left + right > pixels.Width ? pixels.Width / (left + right) : 1f;
        float shrinkY = top + bottom > pixels.Height ? pixels.Height / (top + bottom) : 1f;
        var border = new SpriteBorder(left * shrinkX, top * shrinkY, right * shrinkX, bottom * shrinkY);
        list.Add(UiDrawCommand.Sliced(pixels, color, sprite, border, clip));
    }

    private static UiRect Fitted(UiRect rect, float aspect)
    {
        if (rect.IsEmpty)
        {
            return rect;
        }

        if (rect.Width / rect.Height > aspect)
        {
            float width = rect.Height * aspect;
            return rect with { X = rect.X + ((rect.Width - width) * 0.5f), Width = width };
        }

        float height = rect.Width / aspect;
        return rect with { Y = rect.Y + ((rect.Height - height) * 0.5f), Height = height };
    }

    private static void Add(UiDrawList list, UiRect pixels, Color color, Sprite? sprite, UiRect uv, in UiClip clip)
    {
        if (pixels.IsEmpty)
        {
            return;
        }

        list.Add(sprite is null ? UiDrawCommand.FilledRect(pixels, color, clip) : UiDrawCommand.SpriteQuad(pixels, color, sprite, uv, clip));
    }
}
