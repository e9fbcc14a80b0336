namespace Engine.Tweening;

/// <summary>Which property of a transform a tween drives, so the transform tweens need no getter and setter closures.</summary>
internal enum TransformChannel
{
    None = 0,
    Position,
    LocalPosition,
    LocalScale,
    LocalEulerAngles,
    Rotation,
    LocalRotation,
}
