using System.Numerics;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>One live particle: where it is (in its system's simulation space), how it moves and how it looks now.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Seconds since it was emitted.</summary>
    public float Age;

    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;

    public float StartSize;

    /// <summary>Its size now, after the change over its life.</summary>
    public float Size;

    /// <summary>Its colour now, after the change over its life.</summary>
    public Color Color;

    /// <summary>How far through its life it is, from 0 when emitted to 1 when it dies.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}
