using System;

namespace Platform;

/// <summary>The player's answer to the review dialog: a rating of one to five stars, or none (closed without rating).</summary>
public readonly struct ReviewPromptResult
{
    public const int MAX_STARS = 5;

    private ReviewPromptResult(int stars)
    {
        Stars = stars;
    }

    public static ReviewPromptResult NotRated => default;

    /// <summary>One to five; 0 when the dialog was closed without a rating.</summary>
    public int Stars { get; }

    public bool IsRated => Stars > 0;

    public static ReviewPromptResult Rate(int stars)
    {
        if (stars is < 1 or > MAX_STARS)
        {
            throw new ArgumentOutOfRangeException(nameof(stars), stars, "A rating is one to five stars.");
        }

        return new ReviewPromptResult(stars);
    }

    public override string ToString() => IsRated ? $"rated {Stars} of {MAX_STARS}" : "closed without a rating";
}
