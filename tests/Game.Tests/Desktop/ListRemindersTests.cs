/*
 * Checks that --list-reminders prints what an earlier run scheduled and leaves the data folder as
 * it was. Both tests run the program on a temporary folder, and only the first plays the game
 * beforehand.
 */
using System;
using System.IO;
using Desktop;
using Xunit;

namespace Game.Tests.Desktop;

public sealed class ListRemindersTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own folder and Dispose removes
    /// it.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "kestrel-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dataDir))
        {
            Directory.Delete(_dataDir, recursive: true);
        }
    }

    [Fact]
    public void After_a_start_the_listing_shows_the_channel_and_the_weekly_reminder_and_starts_no_game()
    {
        // This short run is what puts a reminder and a log into the folder for the listing to
        // find.
        Assert.Equal(0, Program.Run(new[] { "--headless", "--seconds", "6", "--data-dir", _dataDir }, TimeProvider.System, TextWriter.Null, TextWriter.Null));
        var output = new StringWriter();
        var errors = new StringWriter();
        // Taken between the two runs: if the listing started a game, the log would be written
        // again and the time would move.
        DateTime logWritten = File.GetLastWriteTimeUtc(Path.Combine(_dataDir, "log.txt"));

        Assert.Equal(0, Program.Run(new[] { "--list-reminders", "--data-dir", _dataDir }, TimeProvider.System, output, errors));

        string listing = output.ToString();
        Assert.Contains("channel moss_harbor_convoy_notification_channel: Moss Harbor Convoy Notification Channel (High)", listing, StringComparison.Ordinal);
        Assert.Contains("18:30", listing, StringComparison.Ordinal);
        Assert.Contains(", every 7 days: We Miss You! (KestrelRun) - Claim Your Free Spin Today", listing, StringComparison.Ordinal);
        Assert.Equal("", errors.ToString());
        Assert.Equal(logWritten, File.GetLastWriteTimeUtc(Path.Combine(_dataDir, "log.txt")));
    }

    [Fact]
    public void A_data_folder_without_reminders_says_none_is_scheduled()
    {
        var output = new StringWriter();

        Assert.Equal(0, Program.Run(new[] { "--list-reminders", "--data-dir", _dataDir }, TimeProvider.System, output, TextWriter.Null));

        Assert.EndsWith("no reminder is scheduled" + Environment.NewLine, output.ToString(), StringComparison.Ordinal);
        // Listing must not create the folder it was pointed at.
        Assert.False(Directory.Exists(_dataDir));
    }
}
