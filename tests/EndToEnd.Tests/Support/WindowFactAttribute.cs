using Xunit;

namespace EndToEnd.Tests.Support;

/// <summary>A test of the game in a real window: skipped where no X server can be started, as the smoke test of the CI is.</summary>
internal sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (XServer.Program is null)
        {
            Skip = "Xvfb is not installed, so no X server can be started for the window.";
        }
    }
}
