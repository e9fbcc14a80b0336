using System;

namespace Engine.Diagnostics;

/// <summary>Argument checks shared by the engine's settings: a bad value is a programming error and fails at once.</summary>
internal static class Check
{
    public static float Positive(float value, string name)
    {
        return value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, $"{name} must be a positive number.");
    }

    public static float NotNegative(float value, string name)
    {
        return value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, $"{name} must be zero or a positive number.");
    }
}
