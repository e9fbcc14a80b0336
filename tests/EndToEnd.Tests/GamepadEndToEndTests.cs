using System;
using System.IO;
using System.Text.Json;
using EndToEnd.Tests.Support;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>The play scripts that use the game with only a gamepad or only the keyboard, played through the real program.</summary>
public sealed class GamepadEndToEndTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-e2e", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        ScratchFolder.Delete(_root);
    }

    /// <summary>A run costs a heart of the three a guest starts with; the settings scripts turn the music off.</summary>
    [Theory]
    [InlineData("pad-run.txt", "Player's Heart", 2)]
    [InlineData("keyboard-run.txt", "Player's Heart", 2)]
    [InlineData("pad-settings.txt", "isMusicOn", 0)]
    [InlineData("keyboard-settings.txt", "isMusicOn", 0)]
    public void A_script_without_a_pointer_plays_to_its_end_and_leaves_its_mark_in_the_preferences(string script, string key, int value)
    {
        (int exitCode, string output, string errors) = GameProcess.Run("--headless", "--drive", DocsScript.PathOf(script), "--seconds", "150", "--seed", "1", "--data-dir", _root);

        Assert.True(exitCode == 0, $"exit code {exitCode}: {errors}{output}");
        Assert.Equal(value, Preference(key));
    }

    private int Preference(string key)
    {
        using JsonDocument preferences = JsonDocument.Parse(File.ReadAllText(Path.Combine(_root, "preferences.json")));
        foreach (JsonElement entry in preferences.RootElement.GetProperty("entries").EnumerateArray())
        {
            if (entry.GetProperty("key").GetString() == key)
            {
                return entry.GetProperty("value").GetInt32();
            }
        }

        throw new InvalidOperationException($"no {key} among the preferences");
    }
}
