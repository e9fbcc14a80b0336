using System;

namespace Engine.Timing;

/// <summary>Waits while the condition holds, testing it once per frame from the next frame on.</summary>
public sealed class WaitWhile : YieldInstruction
{
    public WaitWhile(Func<bool> condition)
    {
        Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    }

    public Func<bool> Condition { get; }
}
