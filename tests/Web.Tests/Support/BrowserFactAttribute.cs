using Xunit;

namespace Web.Tests.Support;

/// <summary>A browser test: skipped, with the reason, where Chromium is not installed outside CI.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute() => Skip = Browser.SkipReason;
}
