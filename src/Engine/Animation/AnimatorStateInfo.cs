using System;

namespace Engine.Animation;

/// <summary>What an animator is playing, as of the moment it was asked. The default value names no state.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool isLooping)
    {
        Name = name;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        IsLooping = isLooping;
    }

    public string? Name { get; }

    /// <summary>Passes played: 0.5 is halfway through the first; it keeps growing past 1 while the state plays on.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds of one pass at speed 1.</summary>
    public float Length { get; }

    /// <summary>The state's speed, times its speed parameter when it has one.</summary>
    public float Speed { get; }

    public bool IsLooping { get; }

    public bool IsName(string name) => Name is not null && string.Equals(Name, name, StringComparison.Ordinal);
}
