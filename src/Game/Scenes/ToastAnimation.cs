/*
 * Drives the toast strip's fade and drop through a two-state animator controller, built once and
 * shared by every animator that uses it. The "show" flag switches between the states, whose
 * samplers work out an alpha and an offset and pass them to Apply. The samplers keep no state, so
 * sharing is possible.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Mathematics;
using Engine.Tweening;
using Engine.UI;

namespace Game.Scenes;

/// <summary>The toast strip's two states: it drops in and fades up when "show" is set, and fades away when cleared.</summary>
internal static class ToastAnimation
{
    /// <summary>Where the strip rests, below the top edge.</summary>
    public const float TOAST_REST_Y = -260f;

    private const float DROP_DISTANCE = 40f;

    public static AnimatorController Controller { get; } = Build();

    private static AnimatorController Build()
    {
        var controller = new AnimatorController();
        controller.AddBool("show");
        controller.AddState("Hidden", 0.35f, new AnimationClip(SampleHidden));
        controller.AddState("Shown", 0.3f, new AnimationClip(SampleShown));
        controller.DefaultState = "Hidden";
        controller.AddTransition("Hidden", "Shown").WhenTrue("show");
        controller.AddTransition("Shown", "Hidden").WhenFalse("show");
        return controller;
    }

    private static void SampleShown(Animator animator, float t, float weight)
    {
        // OutBack passes 1 before settling, so the strip dips slightly past its rest: an eased
        // value of 1.1 gives a drop of -4, or y = -264. It starts at -220.
        float eased = Easing.Evaluate(Ease.OutBack, MathUtil.Clamp01(t));
        // Alpha is full by t = 2/3, before the movement ends.
        Apply(animator, MathUtil.Clamp01(t * 1.5f), (1f - eased) * DROP_DISTANCE, weight);
    }

    private static void SampleHidden(Animator animator, float t, float weight)
    {
        // No offset, so the strip fades where it rests.
        Apply(animator, 1f - MathUtil.Clamp01(t), 0f, weight);
    }

    private static void Apply(Animator animator, float alpha, float drop, float weight)
    {
        if (animator.GetComponent<CanvasGroup>() is { } group)
        {
            // Moves from the current value by weight: 1 sets the target outright, 0.5 goes
            // halfway.
            group.Alpha = MathUtil.Lerp(group.Alpha, alpha, weight);
        }

        if (animator.Transform is RectTransform rect)
        {
            Vector2 rest = new(0f, TOAST_REST_Y);
            rect.AnchoredPosition = Vector2.Lerp(rect.AnchoredPosition, rest + new Vector2(0f, drop), weight);
        }
    }
}
