namespace Desktop;

/// <summary>What the command line asked for. Null limits mean "no limit".</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }

    public int? Frames { get; init; }

    public double? Seconds { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>The data folder given on the command line; null for the user's default one.</summary>
    public string? DataDir { get; init; }

    public int? Seed { get; init; }
}
