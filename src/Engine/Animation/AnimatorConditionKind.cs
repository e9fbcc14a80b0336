/*
 * Selects a condition's test; only Greater and Less accept float parameters.
 */
namespace Engine.Animation;

internal enum AnimatorConditionKind
{
    IsTrue = 0,
    IsFalse,
    Greater,
    Less,
    EqualsInt,
    NotEqualsInt,
    Triggered,
}
