using System;
using System.IO;
using System.Threading.Tasks;
using Desktop;
using Game.Backend;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Backend;

public sealed class BackendSettingsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kestrel-tests", Guid.NewGuid().ToString("N"));

    public BackendSettingsTests()
    {
        Directory.CreateDirectory(_folder);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(true, true, "data")]
    [InlineData(true, false, "data")]
    [InlineData(false, true, "program")]
    [InlineData(false, false, "data")]
    public void The_players_own_settings_in_the_data_folder_come_before_a_builds_beside_the_program(bool inData, bool besideProgram, string expected)
    {
        string data = Directory.CreateDirectory(Path.Combine(_folder, "data")).FullName;
        string program = Directory.CreateDirectory(Path.Combine(_folder, "program")).FullName;
        if (inData)
        {
            File.WriteAllText(Path.Combine(data, BackendSettings.SETTINGS_FILE_NAME), "{}");
        }

        if (besideProgram)
        {
            File.WriteAllText(Path.Combine(program, BackendSettings.SETTINGS_FILE_NAME), "{}");
        }

        string chosen = BackendSettings.SettingsPath(data, program);

        Assert.Equal(Path.Combine(expected == "data" ? data : program, BackendSettings.SETTINGS_FILE_NAME), chosen);
    }

    [Theory]
    [InlineData("https://backend.example.com", "https://backend.example.com/")]
    [InlineData("https://backend.example.com/v2", "https://backend.example.com/v2/")]
    [InlineData("https://Backend.Example.com:8443/v2/", "https://backend.example.com:8443/v2/")]
    [InlineData("  https://backend.example.com/  ", "https://backend.example.com/")]
    [InlineData("http://localhost:3000", "http://localhost:3000/")]
    [InlineData("http://127.0.0.1:8080/api", "http://127.0.0.1:8080/api/")]
    [InlineData("http://127.4.5.6/", "http://127.4.5.6/")]
    [InlineData("http://[::1]:9000", "http://[::1]:9000/")]
    public void Good_urls_are_kept_and_end_with_a_slash(string text, string expected)
    {
        Assert.True(BackendSettings.TryNormalise(text, "--server", out string? url, out string? error), error);
        Assert.Equal(expected, url);
    }

    [Theory]
    [InlineData("http://backend.example.com/", "plain http")]
    [InlineData("http://10.0.0.5/", "plain http")]
    [InlineData("http://localhost.example.com/", "plain http")]
    [InlineData("api/game", "not an absolute http or https URL")]
    [InlineData("/srv/backend", "not an absolute http or https URL")]
    [InlineData("ftp://backend.example.com/", "not an absolute http or https URL")]
    [InlineData("", "not an absolute http or https URL")]
    [InlineData("https://backend.example.com/?env=test", "query or a fragment")]
    [InlineData("https://backend.example.com/#top", "query or a fragment")]
    [InlineData("https://user:secret@backend.example.com/", "user name or password")]
    public void Bad_urls_are_refused_saying_where_they_came_from_and_why(string text, string reason)
    {
        Assert.False(BackendSettings.TryNormalise(text, "--server", out string? url, out string? error));
        Assert.Null(url);
        Assert.StartsWith($"--server '{text}'", error);
        Assert.Contains(reason, error);
    }

    [Theory]
    [InlineData("https://option.example.com/", "https://env.example.com/", "https://file.example.com/", "https://option.example.com/")]
    [InlineData(null, "https://env.example.com/", "https://file.example.com/", "https://env.example.com/")]
    [InlineData(null, "", "https://file.example.com/", "https://file.example.com/")]
    [InlineData(null, null, "", null)]
    public void The_option_wins_over_the_environment_which_wins_over_the_file(string? option, string? environment, string file, string? expected)
    {
        string path = WriteSettings($"{{\"serverUrl\":\"{file}\",\"localHostUrl\":\"http://localhost:5173\"}}");

        Assert.True(BackendSettings.TryLoad(option, environment, path, out BackendSettings settings, out string? error), error);

        Assert.Equal(expected, settings.ServerUrl);
        Assert.Equal("http://localhost:5173/", settings.LocalHostUrl);
    }

    [Fact]
    public void A_missing_settings_file_means_no_server()
    {
        Assert.True(BackendSettings.TryLoad(null, null, Path.Combine(_folder, "absent.json"), out BackendSettings settings, out _));
        Assert.Same(BackendSettings.None, settings);
    }

    [Theory]
    [InlineData("{\"serverUrl\":", "is not valid")]
    [InlineData("{\"serverUrl\":\"http://backend.example.com/\"}", "serverUrl in")]
    [InlineData("{\"localHostUrl\":\"not a url\"}", "localHostUrl in")]
    public void A_broken_settings_file_is_an_error_that_names_the_file(string json, string reason)
    {
        string path = WriteSettings(json);

        Assert.False(BackendSettings.TryLoad(null, null, path, out BackendSettings settings, out string? error));

        Assert.Same(BackendSettings.None, settings);
        Assert.Contains(reason, error);
        Assert.Contains(path, error);
    }

    [Fact]
    public void A_bad_option_is_refused_even_when_the_environment_holds_a_good_url()
    {
        Assert.False(BackendSettings.TryLoad("http://backend.example.com", "https://env.example.com/", null, out _, out string? error));
        Assert.StartsWith("--server", error);
    }

    [Fact]
    public async Task The_constants_read_the_settings_of_the_current_engine()
    {
        Assert.True(BackendSettings.TryLoad("https://backend.example.com", null, WriteSettings("{\"localHostUrl\":\"http://127.0.0.1:4000\"}"), out BackendSettings settings, out _));
        string otherEngine = await Task.Run(() =>
        {
            using GameHost other = GameHost.Start();
            BackendSettings.Current = settings;
            return APIConstant.SERVER_HOST_URL;
        });
        using GameHost game = GameHost.Start();
        Assert.False(BackendSettings.HasServer);

        BackendSettings.Current = settings;

        Assert.True(BackendSettings.HasServer);
        Assert.Equal("https://backend.example.com/api/game/kestrel-run/status", APIConstant.SERVER_HOST_URL + APIConstant.API_NET_TIME);
        Assert.Equal("http://127.0.0.1:4000/", APIConstant.LOCAL_HOST_URL);
        Assert.Equal("https://backend.example.com/", otherEngine);
    }

    [Fact]
    public void The_server_option_is_passed_on_unchecked_for_the_settings_to_judge()
    {
        ParseResult parsed = new CommandLineParser().Parse(new[] { "--server", "http://backend.example.com" });

        Assert.Equal("http://backend.example.com", parsed.Options!.ServerUrl);
        Assert.False(BackendSettings.TryLoad(parsed.Options.ServerUrl, null, null, out _, out string? error));
        Assert.Contains("plain http", error);
    }

    private const string DEVELOPMENT_KEY = "KestrelRunDevEnvelopeKey-2026-01";
    private const string OTHER_KEY = "AnotherKeyOfThirtyTwoCharacters!";

    private static string DevelopmentKeyFile => Path.Combine(AppContext.BaseDirectory, BackendSettings.DEVELOPMENT_KEY_FILE);

    [Theory]
    [InlineData("http://127.0.0.1:5080/", true, false, DEVELOPMENT_KEY)]
    [InlineData("http://localhost:5080/", false, true, OTHER_KEY)]
    [InlineData("http://127.0.0.1:5080/", true, true, OTHER_KEY)]
    [InlineData("https://backend.example.com/", true, false, OTHER_KEY)]
    public void The_envelope_key_comes_from_the_environment_or_the_file_and_the_development_key_only_for_this_computer(string url, bool environment, bool file, string expected)
    {
        string settingsFile = WriteSettings(file ? $"{{\"envelopeKeyShifted\":[{Shifted(OTHER_KEY)}]}}" : "{}");
        string? environmentKey = environment && expected == OTHER_KEY ? Shifted(OTHER_KEY) : null;

        Assert.True(BackendSettings.TryLoad(url, null, settingsFile, environmentKey, DevelopmentKeyFile, out BackendSettings settings, out string? error), error);

        Assert.Equal(expected, Game.Core.Records.BitShifting.UnShiftString(settings.EnvelopeKeyShifted));
    }

    [Theory]
    [InlineData("https://backend.example.com/", null, "needs the envelope key")]
    [InlineData("http://127.0.0.1:5080/", "1,2,3", "holds 3 numbers")]
    [InlineData("http://127.0.0.1:5080/", "x", "'x' is not a number")]
    [InlineData("http://127.0.0.1:5080/", "odd", "which no shifted key character gives")]
    public void A_server_without_a_usable_key_is_refused_saying_why(string url, string? environmentKey, string reason)
    {
        string? key = environmentKey == "odd" ? "151" + Shifted(OTHER_KEY)[3..] : environmentKey;

        Assert.False(BackendSettings.TryLoad(url, null, null, key, DevelopmentKeyFile, out BackendSettings settings, out string? error));

        Assert.Same(BackendSettings.None, settings);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Without_a_server_no_key_is_needed_and_none_is_held()
    {
        Assert.True(BackendSettings.TryLoad(null, null, null, null, DevelopmentKeyFile, out BackendSettings settings, out _));
        Assert.Null(settings.EnvelopeKeyShifted);
    }

    private static string Shifted(string key) => string.Join(",", Game.Core.Records.BitShifting.ShiftString(key));

    private string WriteSettings(string json)
    {
        string path = Path.Combine(_folder, BackendSettings.SETTINGS_FILE_NAME);
        File.WriteAllText(path, json);
        return path;
    }
}
