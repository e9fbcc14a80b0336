using System;
using System.Numerics;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>Tweens of interface elements, which become their targets.</summary>
public static class UiTweenExtensions
{
    /// <summary>Fades a group's alpha; count real time with <see cref="Tween.RealTime"/> for menus shown while paused.</summary>
    public static Tween FadeTo(this CanvasGroup group, float alpha, float duration, Ease ease = Ease.OutQuad)
    {
        ArgumentNullException.ThrowIfNull(group);
        return Tween.To(() => group.Alpha, a => group.Alpha = a, alpha, duration, ease).Target(group);
    }

    public static Tween AnchorMoveTo(this RectTransform rectTransform, Vector2 anchoredPosition, float duration, Ease ease = Ease.OutQuad)
    {
        ArgumentNullException.ThrowIfNull(rectTransform);
        return Tween.To(() => rectTransform.AnchoredPosition, p => rectTransform.AnchoredPosition = p, anchoredPosition, duration, ease).Target(rectTransform);
    }
}
