namespace Engine.Timing;

/// <summary>Something a routine can wait for by yielding it.</summary>
public abstract class YieldInstruction
{
}
