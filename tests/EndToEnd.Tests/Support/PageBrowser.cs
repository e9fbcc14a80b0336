using System;
using System.IO;
using System.Threading.Tasks;
using Microsoft.Playwright;

namespace EndToEnd.Tests.Support;

/// <summary>
/// The system's headless Chromium (Debian's package; <c>KESTREL_CHROMIUM</c> names another binary), never a browser
/// downloaded at run time, on one page of a fresh profile: the platform user beside the game.
/// </summary>
internal sealed class PageBrowser : IAsyncDisposable
{
    private readonly IPlaywright _playwright;
    private readonly IBrowser _browser;

    private PageBrowser(IPlaywright playwright, IBrowser browser, IPage page)
    {
        _playwright = playwright;
        _browser = browser;
        Page = page;
    }

    public IPage Page { get; }

    /// <summary>The system's Chromium (Debian's package), or the one <c>KESTREL_CHROMIUM</c> names.</summary>
    public static string Executable => Environment.GetEnvironmentVariable("KESTREL_CHROMIUM") is { Length: > 0 } path ? path : "/usr/bin/chromium";

    /// <summary>Why the browser tests cannot run here: no Chromium, outside CI (where its absence fails them instead).</summary>
    public static string? SkipReason { get; } = !File.Exists(Executable) && !string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)
        ? $"Chromium is not installed at {Executable}; outside CI the browser tests are skipped (apt-get install chromium, or KESTREL_CHROMIUM, runs them)"
        : null;

    public static async Task<PageBrowser> OpenAsync()
    {
        string executable = Executable;
        if (!File.Exists(executable))
        {
            throw new InvalidOperationException($"The browser tests drive the system's Chromium at {executable}; install it (apt-get install chromium) or set KESTREL_CHROMIUM.");
        }

        IPlaywright playwright = await Playwright.CreateAsync();
        IBrowser browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions { ExecutablePath = executable, Headless = true, Args = ["--no-sandbox"] });
        return new PageBrowser(playwright, browser, await browser.NewPageAsync());
    }

    /// <summary>Logs in on the pages' own login form.</summary>
    public async Task LogInAsync(string baseUrl, string email, string password)
    {
        await Page.GotoAsync(baseUrl + "login");
        await Page.FillAsync("#email", email);
        await Page.FillAsync("#password", password);
        await Page.ClickAsync("button:has-text('Log in')");
    }

    public async ValueTask DisposeAsync()
    {
        await _browser.DisposeAsync();
        _playwright.Dispose();
    }
}
