namespace Engine.Driving;

/// <summary>A script's request for the next shown frame as a PNG, answered by the window host once the frame is drawn.</summary>
public sealed class ScreenshotRequest
{
    public ScreenshotRequest(string path)
    {
        Path = path;
    }

    public string Path { get; }

    public bool IsDone { get; private set; }

    /// <summary>Why the picture could not be saved; null when it was, or is not done yet.</summary>
    public string? Error { get; private set; }

    public void Complete() => IsDone = true;

    public void Fail(string error)
    {
        Error = error;
        IsDone = true;
    }
}
