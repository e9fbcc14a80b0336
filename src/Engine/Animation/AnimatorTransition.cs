using System;
using System.Collections.Generic;

namespace Engine.Animation;

/// <summary>
/// A way from one state to another, taken on the first frame all its conditions hold (and, with an exit time,
/// once the state has played that far). The triggers it tests are used up when it is taken.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly AnimatorController _controller;

    internal AnimatorTransition(AnimatorController controller, int destination)
    {
        _controller = controller;
        Destination = destination;
    }

    internal int Destination { get; }

    internal List<AnimatorCondition> Conditions { get; } = new();

    internal bool HasExitTime { get; private set; }

    internal float ExitTime { get; private set; }

    internal float BlendSeconds { get; private set; }

    internal bool CanTransitionToSelf { get; private set; }

    public AnimatorTransition WhenTrue(string boolParameter) => Add(AnimatorConditionKind.IsTrue, boolParameter, AnimatorParameterType.Bool, AnimatorParameterType.Bool, 0f);

    public AnimatorTransition WhenFalse(string boolParameter) => Add(AnimatorConditionKind.IsFalse, boolParameter, AnimatorParameterType.Bool, AnimatorParameterType.Bool, 0f);

    /// <summary>When a float or integer parameter is strictly above <paramref name="threshold"/>.</summary>
    public AnimatorTransition WhenGreater(string parameter, float threshold) => Add(AnimatorConditionKind.Greater, parameter, AnimatorParameterType.Float, AnimatorParameterType.Int, threshold);

    /// <summary>When a float or integer parameter is strictly below <paramref name="threshold"/>.</summary>
    public AnimatorTransition WhenLess(string parameter, float threshold) => Add(AnimatorConditionKind.Less, parameter, AnimatorParameterType.Float, AnimatorParameterType.Int, threshold);

    public AnimatorTransition WhenEquals(string intParameter, int value) => Add(AnimatorConditionKind.EqualsInt, intParameter, AnimatorParameterType.Int, AnimatorParameterType.Int, value);

    public AnimatorTransition WhenNotEquals(string intParameter, int value) => Add(AnimatorConditionKind.NotEqualsInt, intParameter, AnimatorParameterType.Int, AnimatorParameterType.Int, value);

    public AnimatorTransition WhenTriggered(string trigger) => Add(AnimatorConditionKind.Triggered, trigger, AnimatorParameterType.Trigger, AnimatorParameterType.Trigger, 0f);

    /// <summary>
    /// Waits until the state has played to <paramref name="normalizedTime"/> (1 = one full pass). On a looping state
    /// a time below 1 is met again on every pass, at the moment the pass crosses it; on a state that plays once it
    /// stays met after that point.
    /// </summary>
    public AnimatorTransition AfterExitTime(float normalizedTime = 1f)
    {
        _controller.CheckEditable();
        if (!(normalizedTime >= 0f) || float.IsInfinity(normalizedTime))
        {
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "An exit time is a normalised time, zero or more.");
        }

        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    /// <summary>Cross-fades into the new state over <paramref name="seconds"/> instead of cutting.</summary>
    public AnimatorTransition Blend(float seconds)
    {
        _controller.CheckEditable();
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A blend lasts a finite number of seconds, zero or more.");
        }

        BlendSeconds = seconds;
        return this;
    }

    /// <summary>
    /// Lets a transition from any state restart the state it leads to while that state plays. Off by default, since a
    /// transition on a bool would otherwise restart its state on every frame the bool holds.
    /// </summary>
    public AnimatorTransition AllowSelf()
    {
        _controller.CheckEditable();
        CanTransitionToSelf = true;
        return this;
    }

    private AnimatorTransition Add(AnimatorConditionKind kind, string parameter, AnimatorParameterType type, AnimatorParameterType alsoAllowed, float threshold)
    {
        _controller.CheckEditable();
        int index = _controller.RequireParameter(parameter, type, alsoAllowed);
        Conditions.Add(new AnimatorCondition(kind, index, threshold));
        return this;
    }
}
