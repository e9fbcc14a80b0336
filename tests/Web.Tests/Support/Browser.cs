using System;
using System.IO;
using System.Threading.Tasks;
using Microsoft.Playwright;
using Xunit;

namespace Web.Tests.Support;

/// <summary>
/// One headless Chromium for the test class: the system's own (Debian's package), never a browser downloaded at
/// run time. <c>KESTREL_CHROMIUM</c> names another binary.
/// </summary>
public sealed class Browser : IAsyncLifetime
{
    public const string DEFAULT_EXECUTABLE = "/usr/bin/chromium";

    private IPlaywright? _playwright;

    public IBrowser Chromium { get; private set; } = null!;

    public static string Executable => Environment.GetEnvironmentVariable("KESTREL_CHROMIUM") is { Length: > 0 } path ? path : DEFAULT_EXECUTABLE;

    /// <summary>Why the browser tests cannot run here: no Chromium, outside CI (where its absence fails them instead).</summary>
    public static string? SkipReason { get; } = !File.Exists(Executable) && !string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)
        ? $"Chromium is not installed at {Executable}; outside CI the browser tests are skipped (apt-get install chromium, or KESTREL_CHROMIUM, runs them)"
        : null;

    public async Task InitializeAsync()
    {
        if (SkipReason is not null)
        {
            return;
        }

        if (!File.Exists(Executable))
        {
            throw new InvalidOperationException($"The browser tests drive the system's Chromium at {Executable}; install it (apt-get install chromium) or set KESTREL_CHROMIUM.");
        }

        _playwright = await Playwright.CreateAsync();
        Chromium = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions { ExecutablePath = Executable, Headless = true, Args = ["--no-sandbox"] });
    }

    public async Task DisposeAsync()
    {
        if (Chromium is not null)
        {
            await Chromium.DisposeAsync();
        }

        _playwright?.Dispose();
    }
}
