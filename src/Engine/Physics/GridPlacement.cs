namespace Engine.Physics;

/// <summary>Where the broad phase keeps a collider.</summary>
internal enum GridPlacement
{
    None,
    Cells,
    Oversized,
}
