/*
 * Feeds a sequence of window states to ApplicationPauseTracker, stepping one frame after each, and
 * compares the pauses and resumes a behaviour hears with the expected string.
 */
using System.Collections.Generic;
using Engine.Hosting;
using Engine.Objects;
using Xunit;

namespace Engine.Tests.Core;

public sealed class ApplicationPauseTrackerTests
{
    // Each step is what the window reports before a frame: m minimised, u unfocused, '.' normal; "P"/"R" a pause/resume heard.
    [Theory]
    [InlineData(". . .", "")]
    [InlineData(". u u . .", "P R")]
    [InlineData(". m m . .", "P R")]
    [InlineData(". u mu mu u . .", "P R")]
    [InlineData(". m mu u . u .", "P R P R")]
    public void The_game_hears_one_pause_and_one_resume_per_change_of_the_window(string reports, string heard)
    {
        using HeadlessHost host = TestHosts.Create();
        var listener = new GameObject("listener").AddComponent<PauseListener>();
        var tracker = new ApplicationPauseTracker(host.Context);

        foreach (string report in reports.Split(' '))
        {
            // Either condition alone means paused, and only a change of the combined state is
            // heard. In \". m mu u . u .\" the run m, mu, u is a single pause, ended by the dot;
            // the later u starts a second one.
            tracker.Observe(minimised: report.Contains('m'), focused: !report.Contains('u'));
            host.Step();
        }

        Assert.Equal(heard, string.Join(' ', listener.Heard));
    }

    private sealed class PauseListener : Behaviour
    {
        public List<string> Heard { get; } = new();

        protected internal override void OnApplicationPause(bool pauseStatus) => Heard.Add(pauseStatus ? "P" : "R");
    }
}
