namespace Engine.Animation;

/// <summary>One test of a transition against a parameter, by index into the controller's parameters.</summary>
internal readonly record struct AnimatorCondition(AnimatorConditionKind Kind, int Parameter, float Threshold);
