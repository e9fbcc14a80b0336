namespace Engine.Animation;

/// <summary>A parameter a controller declares; each animator holds its own value, starting from the default.</summary>
internal readonly record struct AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultFloat, int DefaultInt);
