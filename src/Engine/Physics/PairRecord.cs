using System.Numerics;

namespace Engine.Physics;

/// <summary>Two colliders that touched on a step, the one with the lower id first, with what a collision callback reports.</summary>
internal struct PairRecord
{
    public Collider A;

    public Collider B;

    public Vector3 Point;

    /// <summary>Unit normal from A towards B.</summary>
    public Vector3 Normal;

    /// <summary>B's velocity minus A's at the contact.</summary>
    public Vector3 RelativeVelocity;

    public static long KeyOf(Collider a, Collider b)
    {
        int low = a.Id < b.Id ? a.Id : b.Id;
        int high = a.Id < b.Id ? b.Id : a.Id;
        return ((long)low << 32) | (uint)high;
    }
}
