using System;

namespace Engine.Timing;

/// <summary>Waits until the condition holds, testing it once per frame from the next frame on.</summary>
public sealed class WaitUntil : YieldInstruction
{
    public WaitUntil(Func<bool> condition)
    {
        Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    }

    public Func<bool> Condition { get; }
}
