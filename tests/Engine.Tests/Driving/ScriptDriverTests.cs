/*
 * Runs short drive scripts against a prepared UI scene in a headless host and checks what the
 * scene, the driver and the host are left with. Most tests hand the script to DriverScene.Play and
 * inspect the driver it returns. Those that care about frame timing build a ScriptDriver
 * themselves and alternate Advance with a host step, Advance first so that its input lands in the
 * coming frame. Failures are compared as whole messages, so changed wording or a changed element
 * path breaks these rows.
 */
using System;
using System.IO;
using System.Text.Json;
using Engine.Devices;
using Engine.Driving;
using Engine.Hosting;
using Engine.Objects;
using Xunit;

namespace Engine.Tests.Driving;

public sealed class ScriptDriverTests
{
    [Theory]
    [InlineData("tap \"Go\"", null)]
    [InlineData("tap @go", null)]
    [InlineData("tap /canvas/go/label", null)]
    [InlineData("tap \"Nope\"", "drive: line 1: no element shows the text \"Nope\"")]
    [InlineData("tap @nothing", "drive: line 1: no element @nothing")]
    [InlineData("tap \"Faded\"", "drive: line 1: \"Faded\": /canvas/faded group/faded/label is hidden: it is faded out (group opacity 0)")]
    [InlineData("tap \"Asleep\"", "drive: line 1: \"Asleep\": /canvas/asleep/label is hidden: it is not active")]
    [InlineData("tap \"Away\"", "drive: line 1: \"Away\": /canvas/away/label is hidden: it is off screen")]
    [InlineData("tap \"OK\"", "drive: line 1: \"OK\" matches 2 clickable elements: /canvas/ok1, /canvas/ok2")]
    [InlineData("tap \"Title\"", "drive: line 1: \"Title\" (/canvas/title) is not clickable: nothing on it or above it takes a tap")]
    [InlineData("tap \"Locked\"", "drive: line 1: \"Locked\" (/canvas/locked) is not interactable")]
    [InlineData("tap \"Under\"", "drive: line 1: \"Under\" (/canvas/under) is covered at its centre (650, 50) by /canvas/cover")]
    public void A_tap_clicks_the_one_visible_clickable_target_or_fails_the_line_saying_why(string line, string? failure)
    {
        DriverScene scene = DriverScene.Create();
        using HeadlessHost host = scene.Host;

        ScriptDriver driver = scene.Play(line);

        Assert.Equal(failure, driver.Failure);
        Assert.Equal(failure is null ? new[] { "go" } : Array.Empty<string>(), scene.Clicks);
        Assert.Equal(failure is null, driver.Finished);
    }

    [Fact]
    public void A_tap_on_a_text_shown_twice_clicks_the_one_a_player_can_reach_when_the_other_lies_under_a_panel()
    {
        DriverScene scene = DriverScene.Create();
        using HeadlessHost host = scene.Host;

        ScriptDriver driver = scene.Play("tap \"Close\"");

        // Two elements match the text, as with "OK" above, but the one lying under a panel does
        // not make the tap ambiguous.
        Assert.Null(driver.Failure);
        Assert.Equal(new[] { "close on top" }, scene.Clicks);
    }

    [Fact]
    public void A_tap_presses_and_lets_go_between_two_frames_and_the_next_line_runs_after_the_click()
    {
        DriverScene scene = DriverScene.Create();
        using HeadlessHost host = scene.Host;
        var driver = new ScriptDriver(host.Context, DriveScript.Parse("tap \"Go\"\nexpect \"Go\""));

        driver.Advance();
        Assert.Empty(scene.Clicks);
        Assert.Equal(1, driver.CurrentLine);
        host.Step();
        Assert.Empty(scene.Clicks);
        driver.Advance();
        Assert.Equal(1, driver.CurrentLine);
        host.Step();
        Assert.Equal(new[] { "go" }, scene.Clicks);

        driver.Advance();
        Assert.True(driver.Finished);
    }

    [Fact]
    public void Typing_into_a_field_found_by_its_placeholder_focuses_it_and_types_the_text()
    {
        DriverScene scene = DriverScene.Create();
        using HeadlessHost host = scene.Host;

        ScriptDriver driver = scene.Play("type \"Your name\" \"Ann Lee\"\nexpect \"Ann Lee\"\nexpect-not \"Your name\"");

        Assert.Null(driver.Failure);
        Assert.Equal("Ann Lee", scene.Field.Text);
    }

    [Theory]
    [InlineData("tap \"Your name\"\ntype \"Ann\"\ntype \" Lee\"", null, "Ann Lee")]
    [InlineData("type \"Ann\"", "drive: line 1: no text field has the focus to type into; tap one first", "")]
    [InlineData("tap \"Your name\"\nkey Enter\ntype \"Ann\"", "drive: line 3: no text field has the focus to type into; tap one first", "")]
    public void Typing_alone_goes_to_the_field_a_tap_focused_and_fails_when_none_has_the_focus(string script, string? failure, string typed)
    {
        DriverScene scene = DriverScene.Create();
        using HeadlessHost host = scene.Host;

        ScriptDriver driver = scene.Play(script);

        Assert.Equal(failure, driver.Failure);
        Assert.Equal(typed, scene.Field.Text);
    }

    [Theory]
    [InlineData("wait-for \"Later\" 0.5", "drive: line 1: \"Later\" did not show within 0.5 s", 30)]
    [InlineData("wait 0.5\nexpect \"Later\"", "drive: line 2: expected \"Later\" on screen, and no visible element shows it", 30)]
    [InlineData("expect-not \"Go\"", "drive: line 1: expected no \"Go\" on screen, but /canvas/go/label shows it", 0)]
    [InlineData("screenshot shot.png", "drive: line 1: screenshot needs the window; a headless run shows nothing", 0)]
    public void A_failed_line_is_named_and_ends_the_run(string script, string failure, int frames)
    {
        DriverScene scene = DriverScene.Create();
        using HeadlessHost host = scene.Host;

        ScriptDriver driver = scene.Play(script);

        Assert.Equal(failure, driver.Failure);
        Assert.True(Application.IsQuitRequested);
        // Waiting 0.5 s costs 30 frames at 60 frames a second, by wait-for and wait alike; lines
        // that fail at once leave the count at 0.
        Assert.Equal(frames, host.FramesRun);
    }

    [Fact]
    public void A_held_key_stays_down_for_its_seconds_while_the_device_reports_it_up_every_frame()
    {
        DriverScene scene = DriverScene.Create();
        using HeadlessHost host = scene.Host;
        var watcher = new GameObject("watcher").AddComponent<KeyWatcher>();
        var driver = new ScriptDriver(host.Context, DriveScript.Parse("key D hold 0.5"));

        for (int i = 0; i < 60; i++)
        {
            // The device's report of the key as up comes before Advance in each round, so the hold
            // has to outlast a contrary report in every frame.
            InputFeed.Current.SetKey(KeyCode.D, false);
            driver.Advance();
            host.Step();
        }

        Assert.True(driver.Finished);
        Assert.Equal(1, watcher.Presses);
        // 0.5 s is 30 frames. The loop runs 60, so the release falls well inside it, and the
        // single press shows that the hold was not broken on the way.
        Assert.Equal(30, watcher.HeldFrames);
    }

    [Fact]
    public void A_dump_writes_every_element_with_its_path_kind_state_text_and_rectangle()
    {
        DriverScene scene = DriverScene.Create();
        using HeadlessHost host = scene.Host;
        // A fresh GUID folder keeps runs apart. The test does not create it, so the dump has to
        // make the missing folders itself.
        string file = Path.Combine(Path.GetTempPath(), "kestrel-tests", Guid.NewGuid().ToString("N"), "ui.json");
        try
        {
            Assert.Null(scene.Play($"dump \"{file}\"").Failure);

            using JsonDocument dump = JsonDocument.Parse(File.ReadAllText(file));
            JsonElement canvas = dump.RootElement.GetProperty("elements")[0];
            Assert.Equal("/canvas", canvas.GetProperty("path").GetString());
            // The indexes follow the order of the scene's children: the go button first, the faded
            // group second. Reordering them in DriverScene moves these lookups.
            JsonElement go = canvas.GetProperty("children")[0];
            Assert.Equal("/canvas/go", go.GetProperty("path").GetString());
            Assert.Equal("Button", go.GetProperty("type").GetString());
            Assert.True(go.GetProperty("interactable").GetBoolean());
            Assert.Equal(100, go.GetProperty("rect").GetProperty("width").GetSingle());
            JsonElement label = go.GetProperty("children")[0];
            Assert.Equal("Go", label.GetProperty("text").GetString());
            Assert.True(label.GetProperty("visible").GetBoolean());
            JsonElement faded = canvas.GetProperty("children")[1].GetProperty("children")[0];
            Assert.False(faded.GetProperty("visible").GetBoolean());
            Assert.Equal("it is faded out (group opacity 0)", faded.GetProperty("hidden").GetString());
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
        }
    }

    private sealed class KeyWatcher : Behaviour
    {
        public int Presses { get; private set; }

        public int HeldFrames { get; private set; }

        protected internal override void Update()
        {
            Presses += Engine.Devices.Input.GetKeyDown(KeyCode.D) ? 1 : 0;
            HeldFrames += Engine.Devices.Input.GetKey(KeyCode.D) ? 1 : 0;
        }
    }
}
