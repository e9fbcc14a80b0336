using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A registered collider's world box, kept by slot in one array beside the grid: most broad-phase candidates are
/// turned away by their box alone, and reading it there does not pull the whole collider into the cache.
/// </summary>
internal struct SlotBox
{
    public Vector3 Min;

    public Vector3 Max;

    /// <summary>Whether the collider sits in grid cells (not in the oversized list), so that its box counts towards the grid's bounds.</summary>
    public bool InCells;

    /// <summary>Whether the box meets [min, max]; touching counts.</summary>
    public readonly bool Meets(Vector3 min, Vector3 max)
    {
        return Min.X <= max.X && Max.X >= min.X
            && Min.Y <= max.Y && Max.Y >= min.Y
            && Min.Z <= max.Z && Max.Z >= min.Z;
    }
}
