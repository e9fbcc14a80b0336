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

    public async Task InitializeAsync()
    {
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
