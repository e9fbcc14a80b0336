/*
 * Normalises the direction once, on construction, so that GetPoint can take its distance in the
 * same units as the origin.
 */
using System;
using System.Numerics;

namespace Engine.Rendering;

/// <summary>A half-line from <see cref="Origin"/> along the unit <see cref="Direction"/>.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        // Negated so that a NaN length throws too; the limit is squared, so lengths up to about
        // 1e-6 are refused.
        if (!(direction.LengthSquared() > 1e-12f))
        {
            throw new ArgumentException("A ray needs a direction.", nameof(direction));
        }

        Origin = origin;
        Direction = Vector3.Normalize(direction);
    }

    public Vector3 Origin { get; }

    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);

    public override string ToString() => $"Ray(from {Origin} along {Direction})";
}
