using System.Collections;
using System.Collections.Generic;
using Engine.Objects;

namespace Engine.Timing;

/// <summary>A running routine of a behaviour. Yielding another routine waits for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    internal Behaviour Owner { get; }

    internal Stack<IEnumerator> Stack { get; } = new();

    public bool IsFinished { get; internal set; }

    internal WaitKind Wait { get; set; }

    internal double ResumeAt { get; set; }

    internal int ResumeFrame { get; set; }

    internal object? WaitTarget { get; set; }

    internal enum WaitKind
    {
        NextFrame,
        GameTime,
        RealTime,
        Until,
        While,
        Routine,
        EndOfFrame,
    }
}
