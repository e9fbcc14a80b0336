/*
 * Checks how AdsSettings.Load merges environment variables, the player's file and the build's
 * file, and what it reports about bad input. Variables are passed in as a lookup function and
 * files are written to a temporary folder, so the real environment has no influence. Warnings go
 * to a list, which lets a test require silence as well as a report.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Game.Ads;
using Platform;
using Xunit;

namespace Game.Tests.Ads;

public sealed class AdsSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets its own folder and
    /// an empty warning list; Dispose removes the folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("kestrel-ads-settings").FullName;
    private readonly List<string> _warnings = new();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Each row takes away one more source: with all three set the environment wins, then the
    /// player's own file, then the build's, and with none the value is an empty string and not
    /// null.
    /// </summary>
    [Theory]
    [InlineData("env0000000000000", "own0000000000000", "build00000000000", "env0000000000000")]
    [InlineData(null, "own0000000000000", "build00000000000", "own0000000000000")]
    [InlineData(null, null, "build00000000000", "build00000000000")]
    [InlineData("  ", "", "build00000000000", "build00000000000")] // blank counts as unset
    [InlineData(null, null, null, "")]
    public void Each_value_comes_from_the_environment_then_the_players_file_then_the_builds(string? environment, string? own, string? build, string expected)
    {
        // With two dollar signs, single braces are plain JSON and only {{own}} is filled in. The
        // serverUrl entry is no ad setting and must cause no warning.
        string ownPath = Write("own.json", own is null ? "{}" : $$"""{"serverUrl":"https://x.example/","adsRewardedId":"{{own}}"}""");
        string buildPath = Write("build.json", build is null ? "{}" : $$"""{"adsRewardedId":"{{build}}","adsSdkKey":"k"}""");
        var variables = new Dictionary<string, string?> { [AdsSettings.REWARDED_ID_VARIABLE] = environment };

        AdsSettings settings = AdsSettings.Load(v => variables.GetValueOrDefault(v), ownPath, buildPath, _warnings.Add);

        Assert.Equal(expected, settings.RewardedId);
        // The key is only in the build's file and must come through even when the rewarded id
        // comes from elsewhere: sources are chosen value by value, not file by file.
        Assert.Equal(build is null ? "" : "k", settings.SdkKey);
        Assert.Empty(_warnings);
    }

    /// <summary>
    /// Fill is read without regard to case, and a variable beats the file. In the fourth row both
    /// variables are refused, giving two warnings and the defaults Fill and 5 seconds.
    /// </summary>
    [Theory]
    [InlineData("fail", null, """{"adsFill":"fill"}""", AdFill.Fail, 5f, 0)]
    [InlineData(null, "2.5", """{"adsFill":"FAIL","adsSeconds":9}""", AdFill.Fail, 2.5f, 0)]
    [InlineData(null, null, """{"adsSeconds":9}""", AdFill.Fill, 9f, 0)]
    [InlineData("sometimes", "-1", "{}", AdFill.Fill, 5f, 2)] // both refused, with the defaults kept
    [InlineData(null, null, """{"adsFill":"no","adsSeconds":-3}""", AdFill.Fill, 5f, 2)]
    public void The_stand_ins_fill_and_ad_length_are_settings_and_a_bad_one_is_reported(string? fill, string? seconds, string file, AdFill expectedFill, float expectedSeconds, int warnings)
    {
        var variables = new Dictionary<string, string?>
        {
            [AdNetworkSettings.FILL_VARIABLE] = fill,
            [AdNetworkSettings.AD_SECONDS_VARIABLE] = seconds,
        };

        // The build path is null, which stands for no build file and adds no warning of its own.
        AdsSettings settings = AdsSettings.Load(v => variables.GetValueOrDefault(v), Write("settings.json", file), null, _warnings.Add);

        Assert.Equal((expectedFill, expectedSeconds), (settings.Network.Fill, settings.Network.AdSeconds));
        Assert.Equal(warnings, _warnings.Count);
    }

    [Fact]
    public void A_damaged_settings_file_is_reported_and_the_builds_values_are_used()
    {
        string build = Write("build.json", """{"adsRewardedId":"2074bb73eb8bf931"}""");

        // Damage in the player's file costs one warning and must not stop the build's file from
        // being read.
        AdsSettings settings = AdsSettings.Load(_ => null, Write("settings.json", "{not json"), build, _warnings.Add);

        Assert.Equal("2074bb73eb8bf931", settings.RewardedId);
        Assert.Contains("is not valid", Assert.Single(_warnings));
    }

    [Fact]
    public void The_shipped_build_settings_name_a_valid_key_and_units_and_no_app_open_ad()
    {
        // No variables and no player's file, so the values can only come from the file copied next
        // to the test program.
        AdsSettings settings = AdsSettings.Load(_ => null, null, Path.Combine(AppContext.BaseDirectory, AdsSettings.BUILD_FILE), _warnings.Add);

        Assert.Equal(AdNetwork.SDK_KEY_LENGTH, settings.SdkKey.Length);
        Assert.All(new[] { settings.BannerId, settings.InterstitialId, settings.RewardedId }, id => Assert.Matches("^[0-9a-f]{16}$", id));
        Assert.Equal("", settings.AppOpenId);
        Assert.Empty(_warnings);
    }

    /// <summary>
    /// Returns the full path, so a file can be written and passed to Load in one expression.
    /// </summary>
    private string Write(string name, string text)
    {
        string path = Path.Combine(_folder, name);
        File.WriteAllText(path, text);
        return path;
    }
}
