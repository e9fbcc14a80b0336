using System;
using System.Collections.Generic;
using System.IO;
using Desktop;
using Game.Backend;
using Xunit;

namespace Game.Tests.Backend;

/// <summary>
/// The platform's web address comes from the environment, else from settings.json, as the backend's does, and only
/// an https address or plain http to this computer is taken; a bad one is reported and the default kept.
/// </summary>
public sealed class PlatformWebSettingsTests : IDisposable
{
    private const string STAGING = "{\"platformUrl\":\"https://staging.quillmoor.test/web\"}";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kestrel-tests", Guid.NewGuid().ToString("N"));

    public PlatformWebSettingsTests()
    {
        Directory.CreateDirectory(_folder);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(null, null, null)]
    [InlineData(null, "{}", null)]
    [InlineData(null, "{\"serverUrl\":\"https://backend.example.com/\"}", null)] // the backend's address is not the platform's
    [InlineData(null, STAGING, "https://staging.quillmoor.test/web/")]
    [InlineData(null, "{\"platformUrl\":\"http://127.0.0.1:5080\"}", "http://127.0.0.1:5080/")]
    [InlineData("https://quillmoor.example.com", STAGING, "https://quillmoor.example.com/")] // the environment wins
    [InlineData("http://localhost:5080/", null, "http://localhost:5080/")]
    [InlineData("   ", STAGING, "https://staging.quillmoor.test/web/")] // a blank variable is no value
    public void The_environment_comes_before_the_settings_file(string? environment, string? file, string? expected)
    {
        var warnings = new List<string>();
        string? address = PlatformWebSettings.Load(environment, Settings(file), warnings.Add);

        Assert.Equal(expected, address);
        Assert.Empty(warnings);
    }

    [Theory]
    [InlineData("http://quillmoor.com/", null, "KESTREL_PLATFORM_URL 'http://quillmoor.com/' uses plain http")]
    [InlineData("quillmoor.com", null, "KESTREL_PLATFORM_URL 'quillmoor.com' is not an absolute http or https URL")]
    [InlineData("https://quillmoor.com/?ref=game", null, "cannot have a query")]
    [InlineData("https://user:secret@quillmoor.com/", null, "cannot carry a user name or password")]
    [InlineData(null, "{\"platformUrl\":\"http://quillmoor.com\"}", "platformUrl in ")]
    [InlineData(null, "{\"platformUrl\":\"file:///etc/passwd\"}", "is not an absolute http or https URL")]
    [InlineData(null, "{\"platformUrl\":", "is not valid")]
    [InlineData("ftp://quillmoor.com/", STAGING, "KESTREL_PLATFORM_URL")] // a bad variable is not passed over for the file
    public void A_bad_address_is_reported_naming_its_source_and_the_default_is_kept(string? environment, string? file, string reported)
    {
        var warnings = new List<string>();
        string? address = PlatformWebSettings.Load(environment, Settings(file), warnings.Add);

        Assert.Null(address);
        Assert.Contains(reported, Assert.Single(warnings), StringComparison.Ordinal);
    }

    [Fact]
    public void The_game_starts_and_plays_with_a_bad_address_in_its_settings_file_and_says_which_it_keeps()
    {
        string data = Directory.CreateDirectory(Path.Combine(_folder, "data")).FullName;
        File.WriteAllText(Path.Combine(data, BackendSettings.SETTINGS_FILE_NAME), "{\"platformUrl\":\"http://quillmoor.com/user\"}");
        var errors = new StringWriter();

        int code = Program.Run(new[] { "--headless", "--frames", "30", "--data-dir", data }, TimeProvider.System, TextWriter.Null, errors);

        Assert.Equal(0, code);
        Assert.Contains($"KestrelRun: platformUrl in {Path.Combine(data, BackendSettings.SETTINGS_FILE_NAME)} 'http://quillmoor.com/user' uses plain http", errors.ToString(), StringComparison.Ordinal);
        Assert.Contains("; keeping https://quillmoor.com/", errors.ToString(), StringComparison.Ordinal);
    }

    private string Settings(string? text)
    {
        if (text is null)
        {
            return Path.Combine(_folder, "none", BackendSettings.SETTINGS_FILE_NAME);
        }

        string path = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, text);
        return path;
    }
}
