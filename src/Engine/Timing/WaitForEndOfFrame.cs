namespace Engine.Timing;

/// <summary>Waits until the frame has been drawn, before the next one begins.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}
