namespace Engine.Animation;

/// <summary>
/// Poses an animator's object for a point of a state. Clips belong to a shared controller, so they keep no
/// per-object state: everything comes through the animator they are given.
/// </summary>
public interface IAnimationClip
{
    /// <summary>
    /// Writes the pose at <paramref name="normalizedTime"/> (0..1 within one pass) blended by <paramref name="weight"/>:
    /// each value becomes <c>Lerp(current, sampled, weight)</c>. Outside cross-fades the weight is 1. During one the
    /// animator samples the state it leaves at weight 1 and then the state it enters at the blend weight, so two
    /// clips that drive the same value cross-fade exactly, and a value only the new clip drives fades in.
    /// </summary>
    void Sample(Animator animator, float normalizedTime, float weight);
}
