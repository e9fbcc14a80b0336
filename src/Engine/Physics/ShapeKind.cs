namespace Engine.Physics;

/// <summary>
/// The two families the narrow phase knows: oriented boxes, and rounded shapes (a segment swept by a sphere,
/// which is a sphere when the segment has no length and a capsule otherwise).
/// </summary>
internal enum ShapeKind
{
    Box,
    Round,
}
