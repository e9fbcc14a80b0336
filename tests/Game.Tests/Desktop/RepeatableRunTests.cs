/*
 * Plays the same seeded, self-playing run twice under different system clocks and requires the
 * saved files to be identical byte for byte. Play does one run and returns its folder for the
 * comparison.
 */
using System;
using System.IO;
using Desktop;
using Microsoft.Extensions.Time.Testing;
using Xunit;

namespace Game.Tests.Desktop;

public sealed class RepeatableRunTests
{
    private static readonly string[] _files = { "playerSave.json", "preferences.json", "log.txt" };

    [Fact]
    public void Seeded_runs_with_the_same_start_time_leave_the_same_files_on_different_days()
    {
        string root = Path.Combine(Path.GetTempPath(), "kestrel-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The two clocks differ in date and hour, so any use of the real time in place of
            // --start-time would show up in the files.
            string monday = Play(Path.Combine(root, "monday"), new DateTimeOffset(2025, 3, 3, 9, 0, 0, TimeSpan.Zero));
            string friday = Play(Path.Combine(root, "friday"), new DateTimeOffset(2025, 11, 28, 23, 59, 0, TimeSpan.Zero));

            foreach (string file in _files)
            {
                Assert.Equal(File.ReadAllBytes(Path.Combine(monday, file)), File.ReadAllBytes(Path.Combine(friday, file)));
            }
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    private static string Play(string dataDir, DateTimeOffset today)
    {
        // The data folder also differs between the runs, so its path must not end up in a compared
        // file, the log included.
        string[] args = { "--headless", "--autoplay", "--seconds", "40", "--seed", "1", "--start-time", "2026-01-01T00:00:00Z", "--data-dir", dataDir };
        Assert.Equal(0, Program.Run(args, new FakeTimeProvider(today), TextWriter.Null, TextWriter.Null));
        return dataDir;
    }
}
