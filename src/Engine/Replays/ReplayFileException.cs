using System;

namespace Engine.Replays;

/// <summary>A replay file that cannot be played: damaged, cut short, from another program or another version.</summary>
public sealed class ReplayFileException : Exception
{
    public ReplayFileException(string message)
        : base(message)
    {
    }

    public ReplayFileException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
