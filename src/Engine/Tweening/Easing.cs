/*
 * Turns linear progress into eased progress without keeping any state. Evaluate answers both ends
 * itself, so the formulas and private helpers only see progress strictly between 0 and 1. Several
 * out or in curves are mirrors of their partner, 1 - f(1 - t), and the in-out curves switch
 * formula at 0.5, where both halves meet.
 */
using System;

namespace Engine.Tweening;

/// <summary>The easing curves: progress 0..1 in, eased progress out (the back curves leave 0..1 on the way).</summary>
public static class Easing
{
    /// <summary>
    /// With this value InBack dips to about -0.1 near t = 0.42 before it climbs to 1.
    /// </summary>
    public const float BACK_OVERSHOOT = 1.70158f;

    // The in-out back curve overshoots as far on each half as the plain back curve does over its whole length.
    private const float IN_OUT_BACK_OVERSHOOT = BACK_OVERSHOOT * 1.525f;
    /// <summary>
    /// The square of BOUNCE_SPAN, so the first arc of the bounce reaches exactly 1 at t = 1 / 2.75.
    /// </summary>
    private const float BOUNCE_SCALE = 7.5625f;
    private const float BOUNCE_SPAN = 2.75f;

    /// <summary>The eased progress at <paramref name="t"/>; 0 and 1 come back exactly, so tweens land on their end values.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        // An undefined ease throws only here, so progress at or beyond either end returns 0 or 1
        // whatever the ease.
        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - ((1f - t) * (1f - t)),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - (Pow(-2f * t + 2f, 2) / 2f),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1f - Pow(1f - t, 3),
            Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - (Pow(-2f * t + 2f, 3) / 2f),
            Ease.InQuint => Pow(t, 5),
            Ease.OutQuint => 1f - Pow(1f - t, 5),
            Ease.InOutQuint => t < 0.5f ? 16f * Pow(t, 5) : 1f - (Pow(-2f * t + 2f, 5) / 2f),
            Ease.InBack => InBack(t),
            Ease.OutBack => 1f - InBack(1f - t),
            Ease.InOutBack => InOutBack(t),
            Ease.InBounce => 1f - OutBounce(1f - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5f ? (1f - OutBounce(1f - (2f * t))) / 2f : (1f + OutBounce((2f * t) - 1f)) / 2f,
            _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease."),
        };
    }

    /// <summary>
    /// Needs a power of at least 1: r already holds the first factor, so the loop multiplies power
    /// - 1 times.
    /// </summary>
    private static float Pow(float x, int power)
    {
        float r = x;
        for (int i = 1; i < power; i++)
        {
            r *= x;
        }

        return r;
    }

    private static float InBack(float t) => ((BACK_OVERSHOOT + 1f) * t * t * t) - (BACK_OVERSHOOT * t * t);

    private static float InOutBack(float t)
    {
        const float S = IN_OUT_BACK_OVERSHOOT;
        if (t < 0.5f)
        {
            float u = 2f * t;
            return u * u * (((S + 1f) * u) - S) / 2f;
        }

        // v runs from -1 to 0; at t = 0.5 the result is (-1 + 2) / 2 = 0.5, which meets the first
        // half.
        float v = (2f * t) - 2f;
        return ((v * v * (((S + 1f) * v) + S)) + 2f) / 2f;
    }

    /// <summary>
    /// Four parabolas, each shifted to its own lowest point and raised so that neighbours meet at
    /// 1. At t = 2 / 2.75 the second arc gives 0.25 + 0.75 = 1, and the third starts from 0.0625 +
    /// 0.9375 = 1.
    /// </summary>
    private static float OutBounce(float t)
    {
        if (t < 1f / BOUNCE_SPAN)
        {
            return BOUNCE_SCALE * t * t;
        }

        if (t < 2f / BOUNCE_SPAN)
        {
            t -= 1.5f / BOUNCE_SPAN;
            return (BOUNCE_SCALE * t * t) + 0.75f;
        }

        if (t < 2.5f / BOUNCE_SPAN)
        {
            t -= 2.25f / BOUNCE_SPAN;
            return (BOUNCE_SCALE * t * t) + 0.9375f;
        }

        t -= 2.625f / BOUNCE_SPAN;
        return (BOUNCE_SCALE * t * t) + 0.984375f;
    }
}
