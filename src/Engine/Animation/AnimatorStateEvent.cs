using System;

namespace Engine.Animation;

/// <summary>A call a state makes when its pass reaches a normalised time.</summary>
internal readonly record struct AnimatorStateEvent(float NormalizedTime, Action<Animator> Handler);
