using System;

namespace Engine.Animation;

/// <summary>A clip written as a function, for poses that code computes: <c>new AnimationClip((a, t, w) => ...)</c>.</summary>
public sealed class AnimationClip : IAnimationClip
{
    private readonly Action<Animator, float, float> _sample;

    /// <param name="sample">Called with the animator, the normalised time and the weight; see <see cref="IAnimationClip.Sample"/>.</param>
    public AnimationClip(Action<Animator, float, float> sample)
    {
        ArgumentNullException.ThrowIfNull(sample);
        _sample = sample;
    }

    public void Sample(Animator animator, float normalizedTime, float weight) => _sample(animator, normalizedTime, weight);
}
