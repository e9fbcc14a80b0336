using System;

namespace Engine.Tweening;

/// <summary>The current engine's tweens as a whole: delayed calls, and killing by target.</summary>
public static class Tweens
{
    /// <summary>The tweens that have not completed or been killed yet.</summary>
    public static int ActiveCount => TweenManager.Current.ActiveCount;

    /// <summary>
    /// Calls <paramref name="callback"/> after <paramref name="seconds"/> of game time (or real time). Unlike a
    /// behaviour's Invoke it is tied to no component; give it a <see cref="Tween.Target"/> to kill it with its owner.
    /// </summary>
    public static Tween DelayedCall(float seconds, Action callback, bool realTime = false)
    {
        return TweenManager.Current.DelayedCall(seconds, callback, realTime);
    }

    /// <summary>Kills every tween of <paramref name="target"/> and returns how many; with <paramref name="complete"/> each jumps to its end first.</summary>
    public static int KillTarget(object target, bool complete = false) => TweenManager.Current.KillTarget(target, complete);

    public static int KillAll(bool complete = false) => TweenManager.Current.KillAll(complete);

    public static bool IsTweening(object target) => TweenManager.Current.IsTweening(target);
}
