using System.Numerics;

namespace Engine.Physics;

/// <summary>One point of contact between two shapes; a negative depth is a gap the solver may still close this step.</summary>
internal struct ContactPoint
{
    public Vector3 Point;

    /// <summary>Unit normal from the first shape towards the second.</summary>
    public Vector3 Normal;

    public float Depth;
}
