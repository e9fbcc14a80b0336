using System.Collections;
using System.Collections.Generic;
using Engine.Objects;

namespace Engine.Timing;

/// <summary>A running routine of a behaviour. Yielding another routine waits for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    /// <summary>The routine running now: the started one, or the innermost one it waits on.</summary>
    private IEnumerator? _top;

    /// <summary>The routines waiting on <see cref="_top"/>; made only when a routine yields another, as few do.</summary>
    private Stack<IEnumerator>? _outer;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        _top = routine;
    }

    internal Behaviour Owner { get; }

    /// <summary>The routine to step next; null once every routine has ended.</summary>
    internal IEnumerator? Top => _top;

    /// <summary>Steps into <paramref name="nested"/> until it ends.</summary>
    internal void Enter(IEnumerator nested)
    {
        if (_top is not null)
        {
            (_outer ??= new Stack<IEnumerator>()).Push(_top);
        }

        _top = nested;
    }

    /// <summary>The routine on top has ended; back to the one that waited on it, if any.</summary>
    internal void Leave() => _top = _outer is { Count: > 0 } outer ? outer.Pop() : null;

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
