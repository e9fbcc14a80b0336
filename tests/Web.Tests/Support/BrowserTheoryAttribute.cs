using Xunit;

namespace Web.Tests.Support;

/// <summary>A browser table of cases: skipped, with the reason, where Chromium is not installed outside CI.</summary>
public sealed class BrowserTheoryAttribute : TheoryAttribute
{
    public BrowserTheoryAttribute() => Skip = Browser.SkipReason;
}
