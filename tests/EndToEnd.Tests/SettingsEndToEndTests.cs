/*
 * Checks that a sound switch turned off in the settings panel stays off across restarts. Two runs
 * of the game's program share one data folder under a temporary root: the first taps the switch
 * and quits, the second reopens the panel and dumps the screen as JSON. That dump is searched for
 * each switch's track and knob, whose positions tell on from off. A third start, in-process on the
 * same folder, reads the stored preference and the bus volumes, so the order of the starts
 * matters.
 */
using System;
using System.IO;
using System.Text.Json;
using EndToEnd.Tests.Support;
using Engine.Audio;
using Engine.Hosting;
using Engine.SceneManagement;
using Engine.Storage;
using Game.Core;
using Platform;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>The settings as a player leaves them: turned in the real program, which quits, and found again at its next start.</summary>
public sealed class SettingsEndToEndTests : IDisposable
{
    private const string SWITCHES = "/Global/OverlayCanvas/SettingsPanel/Card/";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-e2e", Guid.NewGuid().ToString("N"));

    private string GameData => Path.Combine(_root, "game");

    public void Dispose()
    {
        ScratchFolder.Delete(_root);
    }

    [Fact]
    public void Sound_turned_off_in_the_settings_before_a_quit_is_off_at_the_next_start_with_music_still_on()
    {
        // Drive writes its scripts straight into this folder, and File.WriteAllText creates no
        // missing directory.
        Directory.CreateDirectory(_root);
        Drive("off.txt", """
            wait-for "PLAY" 20
            tap @SettingsButton
            wait-for "Reminders" 3
            wait 0.5
            tap @SoundSwitch
            wait 0.5
            quit
            """);

        string dump = Path.Combine(_root, "again.json");
        // The dump path stands between quotes in the script with each backslash doubled, so C:\a
        // is written C:\\a.
        Drive("again.txt", $"""
            wait-for "PLAY" 20
            tap @SettingsButton
            wait-for "Reminders" 3
            wait 0.5
            dump "{dump.Replace("\\", "\\\\", StringComparison.Ordinal)}"
            tap "CLOSE"
            wait 0.5
            expect-not "Reminders"
            quit
            """);

        using JsonDocument shown = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.False(KnobIsRight(shown.RootElement, "SoundRow/SoundSwitch"));
        Assert.True(KnobIsRight(shown.RootElement, "MusicRow/MusicSwitch"));
        Assert.True(KnobIsRight(shown.RootElement, "RemindersRow/RemindersSwitch"));

        // The program's preferences, read the way the game reads them at its next start.
        using HeadlessHost next = AdGame.Start(GameData, AdFill.Fill);
        next.Step();
        // The fallback of 1 makes a missing key fail here: the 0 must really have been stored.
        Assert.Equal(0, PlayerPrefs.GetInt(SoundSetting.SOUND_KEY, 1));
        Assert.Equal(0f, AudioListener.GetBusVolume(AudioBus.Effects));
        Assert.Equal(1f, AudioListener.GetBusVolume(AudioBus.Music));
        // Still the loading scene after one frame, so the volumes above were in force before the
        // menu appeared.
        Assert.Equal(Constants.LOADING_SCENE_NAME, SceneManager.ActiveScene.BuildIndex);
    }

    private void Drive(string name, string script)
    {
        string file = Path.Combine(_root, name);
        File.WriteAllText(file, script);
        (int exitCode, string output, string errors) = GameProcess.Run("--headless", "--drive", file, "--seconds", "60", "--seed", "1", "--data-dir", GameData);
        Assert.True(exitCode == 0, $"exit code {exitCode}: {errors}{output}");
    }

    /// <summary>Whether the switch's knob sits in the right half of its track, as an "on" switch shows.</summary>
    private static bool KnobIsRight(JsonElement dump, string switchPath)
    {
        // A path that no longer matches throws, rather than passing for a switch that is off.
        JsonElement track = Find(dump, SWITCHES + switchPath) ?? throw new InvalidOperationException(switchPath + " is not in the dump");
        JsonElement knob = Find(dump, SWITCHES + switchPath + "/Slider/HandleArea/Knob") ?? throw new InvalidOperationException(switchPath + " has no knob");
        Assert.True(knob.GetProperty("visible").GetBoolean(), switchPath + "'s knob is hidden");
        // A track at x 100, 60 wide, has its centre at 130; a knob at x 132, 24 wide, has its at
        // 144, so the switch is on. Equal centres count as off.
        return Centre(knob) > Centre(track);
    }

    private static double Centre(JsonElement element)
    {
        JsonElement rect = element.GetProperty("rect");
        return rect.GetProperty("x").GetDouble() + (rect.GetProperty("width").GetDouble() / 2);
    }

    /// <summary>
    /// Searches depth first and returns the first node whose path matches exactly, or null when the
    /// whole subtree has none.
    /// </summary>
    private static JsonElement? Find(JsonElement node, string path)
    {
        if (node.TryGetProperty("path", out JsonElement own) && own.GetString() == path)
        {
            return node;
        }

        string list = node.TryGetProperty("elements", out _) ? "elements" : "children";
        if (node.TryGetProperty(list, out JsonElement children))
        {
            foreach (JsonElement child in children.EnumerateArray())
            {
                if (Find(child, path) is JsonElement found)
                {
                    return found;
                }
            }
        }

        return null;
    }
}
