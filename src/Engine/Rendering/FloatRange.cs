using System;

namespace Engine.Rendering;

/// <summary>A number picked anew between two bounds, both included, each time it is used; equal bounds give a constant.</summary>
public readonly struct FloatRange : IEquatable<FloatRange>
{
    public FloatRange(float min, float max)
    {
        if (!float.IsFinite(min) || !float.IsFinite(max) || max < min)
        {
            throw new ArgumentOutOfRangeException(nameof(max), $"A range runs from a finite minimum up to a finite maximum, not {min} to {max}.");
        }

        Min = min;
        Max = max;
    }

    public float Min { get; }

    public float Max { get; }

    public static FloatRange Constant(float value) => new(value, value);

    /// <summary>The value a fraction <paramref name="t"/> (0–1) of the way from the minimum to the maximum.</summary>
    public float Lerp(float t) => Min + ((Max - Min) * t);

    public bool Equals(FloatRange other) => Min == other.Min && Max == other.Max;

    public override bool Equals(object? obj) => obj is FloatRange other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Min, Max);

    public static bool operator ==(FloatRange left, FloatRange right) => left.Equals(right);

    public static bool operator !=(FloatRange left, FloatRange right) => !left.Equals(right);

    public override string ToString() => Min == Max ? $"{Min}" : $"{Min}..{Max}";
}
