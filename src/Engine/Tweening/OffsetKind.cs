namespace Engine.Tweening;

/// <summary>What a punch or a shake displaces: local position, local scale, or local rotation by Euler degrees.</summary>
internal enum OffsetKind
{
    Position = 0,
    Scale,
    Rotation,
}
