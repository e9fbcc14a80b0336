using System;

namespace Engine.UI;

/// <summary>A coloured rectangle, whole or partly filled: panels, backgrounds, bars and countdown rings.</summary>
public sealed class Image : Graphic
{
    [SerializeField]
    private string? _sprite;

    [SerializeField]
    private ImageType _type = ImageType.Simple;

    [SerializeField]
    private FillMethod _fillMethod = FillMethod.Horizontal;

    [SerializeField]
    private float _fillAmount = 1f;

    /// <summary>The name of the sprite to show; null for a plain colour. Drawn as its colour until the host has textures.</summary>
    public string? Sprite
    {
        get => _sprite;
        set => _sprite = value;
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

    internal override void Emit(UiDrawList list, UiRect rect, in UiSpace space, float alpha, in UiClip clip)
    {
        Color color = Color.WithAlpha(Color.A * alpha);
        if (color.A <= 0f)
        {
            return;
        }

        if (_type == ImageType.Simple || _fillAmount >= 1f)
        {
            AddRect(list, space.MapRect(rect), color, clip);
            return;
        }

        if (_fillAmount <= 0f)
        {
            return;
        }

        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
                AddRect(list, space.MapRect(rect with { Width = rect.Width * _fillAmount }), color, clip);
                break;
            case FillMethod.Radial360:
                UiRect pixels = space.MapRect(rect);
                if (!pixels.IsEmpty)
                {
                    list.Add(UiDrawCommand.Radial(pixels, color, _fillAmount, _sprite, clip));
                }

                break;
            default:
                throw new InvalidOperationException($"{this} has an unknown fill method {_fillMethod}.");
        }
    }

    private void AddRect(UiDrawList list, UiRect pixels, Color color, in UiClip clip)
    {
        if (!pixels.IsEmpty)
        {
            list.Add(UiDrawCommand.FilledRect(pixels, color, _sprite, clip));
        }
    }
}
