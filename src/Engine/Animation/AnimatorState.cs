using System;
using System.Collections.Generic;

namespace Engine.Animation;

/// <summary>One state of a controller: how long a pass lasts, whether it loops, how fast it plays and what it poses.</summary>
public sealed class AnimatorState
{
    private readonly AnimatorController _controller;

    internal AnimatorState(AnimatorController controller, string name, float length, IAnimationClip? clip)
    {
        _controller = controller;
        Name = name;
        Length = length;
        Clip = clip;
    }

    public string Name { get; }

    /// <summary>Seconds of one pass at speed 1.</summary>
    public float Length { get; }

    public IAnimationClip? Clip { get; }

    public bool IsLooping { get; private set; }

    public float Speed { get; private set; } = 1f;

    /// <summary>The float parameter that multiplies the speed, or -1.</summary>
    internal int SpeedParameter { get; private set; } = -1;

    internal List<AnimatorTransition> Transitions { get; } = new();

    internal List<AnimatorStateEvent> Events { get; } = new();

    public AnimatorState Loop(bool loop = true)
    {
        _controller.CheckEditable();
        IsLooping = loop;
        return this;
    }

    public AnimatorState WithSpeed(float speed)
    {
        _controller.CheckEditable();
        if (!float.IsFinite(speed))
        {
            throw new ArgumentOutOfRangeException(nameof(speed), speed, "A state's speed must be a finite number.");
        }

        Speed = speed;
        return this;
    }

    /// <summary>
    /// Calls <paramref name="handler"/> when a pass of this state plays through <paramref name="normalizedTime"/>
    /// (0..1), before the state's transitions are tested on that frame: an event that freezes the animator holds
    /// the state there. A state that plays once fires each event once per entry; a looping one on every pass.
    /// </summary>
    public AnimatorState AddEvent(float normalizedTime, Action<Animator> handler)
    {
        _controller.CheckEditable();
        ArgumentNullException.ThrowIfNull(handler);
        if (!(normalizedTime >= 0f && normalizedTime <= 1f))
        {
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "An event sits at a normalised time from 0 to 1.");
        }

        Events.Add(new AnimatorStateEvent(normalizedTime, handler));
        return this;
    }

    /// <summary>Multiplies the speed by a float parameter, read every frame: a run cycle that follows the run speed.</summary>
    public AnimatorState SpeedFrom(string floatParameter)
    {
        _controller.CheckEditable();
        SpeedParameter = _controller.RequireParameter(floatParameter, AnimatorParameterType.Float, AnimatorParameterType.Float);
        return this;
    }
}
