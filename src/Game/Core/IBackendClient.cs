namespace Game.Core;

/// <summary>What the rest of the game asks of the backend client directly; everything else goes through the event hub.</summary>
public interface IBackendClient
{
    /// <summary>Failed requests waiting in the queue plus requests sent and not yet answered.</summary>
    int GetNumberRequestInQueue();
}
