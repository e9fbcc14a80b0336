namespace Platform;

/// <summary>The permission to show one review flow, handed out by a successful request and spent by its launch.</summary>
public sealed class ReviewInfo
{
    internal ReviewInfo()
    {
    }

    internal bool IsSpent { get; set; }
}
