/*
 * Stands in for a real clip in playback tests: Sample moves nothing and overwrites the calling
 * animator's entry, which the other methods read back.
 */
using System.Collections.Generic;
using Engine.Animation;

namespace Engine.Tests.Animation;

/// <summary>Remembers the last sample each animator asked of it.</summary>
internal sealed class RecordingClip : IAnimationClip
{
    private readonly Dictionary<Animator, (float Time, float Weight)> _last = new();

    public int Samples { get; private set; }

    /// <summary>
    /// Throws KeyNotFoundException for an animator that has not sampled the clip; WasSampledBy can
    /// be asked first.
    /// </summary>
    public float LastTime(Animator animator) => _last[animator].Time;

    public float LastWeight(Animator animator) => _last[animator].Weight;

    public bool WasSampledBy(Animator animator) => _last.ContainsKey(animator);

    public void Sample(Animator animator, float normalizedTime, float weight)
    {
        Samples++;
        _last[animator] = (normalizedTime, weight);
    }
}
