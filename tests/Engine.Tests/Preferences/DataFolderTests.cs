/*
 * Checks how DataFolder.Resolve picks the folder for saved data. The platform, the environment
 * variables and the special folders are passed in, so rules for Linux, macOS and Windows can be
 * tested on one machine.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Engine.Storage;
using Xunit;

namespace Engine.Tests.Preferences;

public sealed class DataFolderTests
{
    private const string APP = "KestrelRun";

    /// <summary>
    /// On Linux XDG_DATA_HOME counts only as an absolute path; null, empty or relative values fall
    /// back to HOME, and without HOME to the user profile. The macOS and Windows rows set it as
    /// well, to show that it is ignored there.
    /// </summary>
    [Theory]
    [InlineData("Linux", "/xdg", "/home/ann", "/xdg/KestrelRun")]
    [InlineData("Linux", null, "/home/ann", "/home/ann/.local/share/KestrelRun")]
    [InlineData("Linux", "", "/home/ann", "/home/ann/.local/share/KestrelRun")]
    [InlineData("Linux", "relative/data", "/home/ann", "/home/ann/.local/share/KestrelRun")]
    [InlineData("Linux", null, null, "/profile/.local/share/KestrelRun")]
    [InlineData("MacOS", "/xdg", "/Users/ann", "/Users/ann/Library/Application Support/KestrelRun")]
    [InlineData("Windows", "/xdg", "/home/ann", "/appdata/KestrelRun")]
    public void User_data_folder_follows_the_platform_conventions(string platform, string? xdg, string? home, string expected)
    {
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };

        string folder = DataFolder.Resolve(
            null,
            APP,
            name => environment.GetValueOrDefault(name),
            Enum.Parse<DataFolder.Platform>(platform),
            special => special switch
            {
                Environment.SpecialFolder.ApplicationData => "/appdata",
                Environment.SpecialFolder.UserProfile => "/profile",
                _ => "",
            });

        // Both sides are brought to the separator of the machine running the test, so only the
        // folder names matter.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), folder.Replace('/', Path.DirectorySeparatorChar));
    }

    [Fact]
    public void Explicit_folder_wins_and_is_made_absolute()
    {
        Assert.Equal(Path.GetFullPath("saves/here"), DataFolder.Resolve("saves/here", APP));
    }

    [Fact]
    public void Unknown_home_is_reported_rather_than_guessed()
    {
        // With no variables set and an empty profile folder there is nothing to build on, and the
        // call must throw.
        Assert.Throws<InvalidOperationException>(() => DataFolder.Resolve(null, APP, _ => null, DataFolder.Platform.Linux, _ => ""));
    }

    /// <summary>
    /// Blank names, names with a separator and the parent folder are refused, since they would not
    /// give one folder of the app's own.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("a/b")]
    [InlineData("..")]
    public void App_folder_must_be_a_single_name(string appFolderName)
    {
        Assert.ThrowsAny<ArgumentException>(() => DataFolder.Resolve(null, appFolderName));
    }
}
