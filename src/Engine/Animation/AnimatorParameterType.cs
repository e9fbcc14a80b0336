namespace Engine.Animation;

public enum AnimatorParameterType
{
    Float = 0,
    Int,
    Bool,

    /// <summary>A flag that stays set until a transition that tests it is taken, or it is reset.</summary>
    Trigger,
}
