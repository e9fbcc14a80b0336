using Xunit;

namespace EndToEnd.Tests.Support;

/// <summary>A test that drives a browser: skipped, with the reason, where Chromium is not installed outside CI.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute() => Skip = PageBrowser.SkipReason;
}
