namespace Engine.Rendering;

/// <summary>How wide the indices of a mesh are once on the graphics card.</summary>
public enum MeshIndexFormat
{
    /// <summary>Up to 65 536 vertices.</summary>
    UInt16,

    UInt32,
}
