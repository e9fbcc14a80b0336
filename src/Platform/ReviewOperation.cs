namespace Platform;

/// <summary>A review request or launch under way; a routine waits until <see cref="IsDone"/>.</summary>
public sealed class ReviewOperation
{
    internal ReviewOperation()
    {
    }

    public bool IsDone { get; private set; }

    public ReviewErrorCode Error { get; private set; }

    /// <summary>What a successful request gives; null for a launch or a failure.</summary>
    public ReviewInfo? Result { get; private set; }

    internal void Finish(ReviewErrorCode error, ReviewInfo? result)
    {
        Error = error;
        Result = error == ReviewErrorCode.NoError ? result : null;
        IsDone = true;
    }
}
