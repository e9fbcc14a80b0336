namespace Engine.Driving;

/// <summary>A host that can save what it shows: the window host. Headless runs have none.</summary>
public interface IScreenCapture
{
    /// <summary>Saves the next frame shown to the request's file, and then completes or fails the request.</summary>
    void Capture(ScreenshotRequest request);
}
