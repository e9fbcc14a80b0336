/*
 * Checks how WebAddresses.Apply settles the platform address and download page, and which links
 * the system browser agrees to open. Each address case writes its optional settings file, loads
 * the backend settings, makes them current and only then applies them. The outcome is read from
 * the static Constants.PlatformWebHost and DownloadPage.Current, so a GameHost is started for each
 * case before they are set.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Game.Backend;
using Game.Boot;
using Game.Core;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Boot;

/// <summary>
/// Where the game's links lead: a configured platform or download address wins, a game pointed at a backend
/// otherwise links to that backend's pages, and one with neither keeps the platform's address and no download page.
/// </summary>
public sealed class WebAddressesTests : IDisposable
{
    private const string LOCAL = "http://127.0.0.1:5080/";
    private const string REMOTE = "https://api.kestrel.test/";

    /// <summary>
    /// xUnit builds a new instance for each case, so the fresh Guid gives every case its own folder
    /// and no settings file leaks into the next.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kestrel-tests", Guid.NewGuid().ToString("N"));

    public WebAddressesTests()
    {
        Directory.CreateDirectory(_folder);
    }

    /// <summary>
    /// The delete must be recursive because the data folder and its settings file are still inside.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>The backend's address (null for none), the settings file (null for none), the platform address and download page taken, and whether a warning is due.</summary>
    public static readonly TheoryData<string?, string?, string, string?, bool> Sources = new()
    {
        { null, null, "https://quillmoor.com/", null, false },
        { LOCAL, null, LOCAL, LOCAL + "download", false },
        { REMOTE, null, REMOTE, REMOTE + "download", false },
        { LOCAL, "{\"platformUrl\":\"https://quillmoor.com/\",\"downloadPageUrl\":\"https://get.kestrel.test/\"}", "https://quillmoor.com/", "https://get.kestrel.test/", false },
        { null, "{\"downloadPageUrl\":\"http://localhost:8000/get\"}", "https://quillmoor.com/", "http://localhost:8000/get", false },
        { LOCAL, "{\"platformUrl\":\"http://quillmoor.com/\"}", LOCAL, LOCAL + "download", true },
        { LOCAL, "{\"downloadPageUrl\":\"http://get.kestrel.test/\"}", LOCAL, LOCAL + "download", true },
        { null, "{\"platformUrl\":\"http://quillmoor.com/\",\"downloadPageUrl\":\"http://get.kestrel.test/\"}", "https://quillmoor.com/", null, true },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void A_configured_address_wins_and_the_backends_pages_come_next(string? serverUrl, string? file, string platform, string? download, bool warns)
    {
        string data = Directory.CreateDirectory(Path.Combine(_folder, "data")).FullName;
        if (file is not null)
        {
            File.WriteAllText(Path.Combine(data, BackendSettings.SETTINGS_FILE_NAME), file);
        }

        using GameHost game = GameHost.Start();
        // Builds a key text of the required length by joining equal numbers with commas; a length
        // of 3 would give "130,130,130". It is passed only together with a backend address.
        string key = string.Join(',', Enumerable.Repeat("130", BackendSettings.ENVELOPE_KEY_LENGTH));
        // The load error doubles as the assertion message, so a refused configuration shows its
        // reason in the test output.
        Assert.True(BackendSettings.TryLoad(serverUrl, null, null, serverUrl is null ? null : key, null, out BackendSettings settings, out string? error), error);
        // Apply receives only the folder and the warning callback, so the backend address has to
        // reach it through Current.
        BackendSettings.Current = settings;
        var warnings = new List<string>();

        WebAddresses.Apply(data, warnings.Add);

        Assert.Equal(platform, Constants.PlatformWebHost);
        Assert.Equal(download, DownloadPage.Current);
        // Checks only whether a warning came, not how many, since the last case has two refused
        // addresses.
        Assert.Equal(warns, warnings.Count > 0);
    }

    [Theory]
    [InlineData("https://quillmoor.com/user/supporter", true)]
    [InlineData("http://127.0.0.1:5080/user/supporter", true)]
    [InlineData("http://localhost:5080/download", true)]
    [InlineData("http://[::1]:5080/leaderboard", true)]
    [InlineData("http://quillmoor.com/user/supporter", false)]
    [InlineData("http://192.168.1.20:5080/download", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    public void The_link_opener_takes_https_and_plain_http_only_to_this_computer(string link, bool opened)
        => Assert.Equal(opened, Platform.SystemBrowser.IsOpenable(link));
}
