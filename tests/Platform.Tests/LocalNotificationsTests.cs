/*
 * Checks that reminders survive a restart, fire at the right moment and are written to a readable
 * file. A test starts a host on a private data folder with a chosen device time, and simulates
 * closing the game by disposing that host and starting another on the same folder at a later time.
 * Within one host, stepping moves the clock towards the due times. Several tests look at the kept
 * file directly through ReminderFile, either damaging it before the start or listing what was
 * written.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Engine.Hosting;
using Xunit;

namespace Platform.Tests;

/// <summary>The local notifications stand-in: kept in the data folder across restarts, shown when due, on a set device clock.</summary>
public sealed class LocalNotificationsTests : IDisposable
{
    private const string CHANNEL = "reminders";
    /// <summary>
    /// Fixed and in UTC, so due times are plain offsets from it and do not depend on the machine's
    /// clock or zone.
    /// </summary>
    private static readonly DateTime _start = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
    private static readonly NotificationChannel _channel = new(CHANNEL, "Reminders", "Game reminders", NotificationImportance.High);

    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own folder and no
    /// reminders leak from one to another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kestrel-platform", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test method has returned, so the hosts in its using statements are already
    /// disposed when the folder is deleted.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void Channels_and_reminders_outlive_a_restart_and_new_ids_carry_on()
    {
        int first;
        // This host must be disposed before the next one starts, since the two share a folder and
        // the second has to read what the first left there.
        using (HeadlessHost host = Start(_start))
        {
            LocalNotifications.Current.RegisterNotificationChannel(_channel);
            first = LocalNotifications.Current.SendNotification(CHANNEL, "Weekly", "Come back", _start.AddDays(7), TimeSpan.FromDays(7));
        }

        using HeadlessHost again = Start(_start.AddHours(1));
        LocalNotifications notifications = LocalNotifications.Current;
        Assert.Equal(_channel, notifications.GetNotificationChannel(CHANNEL));
        // The channel came back from the file, and a restored channel does not count as a
        // registration.
        Assert.Equal(0, notifications.ChannelRegistrations);
        Assert.Equal(new ScheduledNotification(first, CHANNEL, "Weekly", "Come back", _start.AddDays(7), TimeSpan.FromDays(7)), Assert.Single(notifications.Scheduled));
        // The id counter is kept as well; if it restarted, the new reminder could take the id of
        // the restored one.
        Assert.NotEqual(first, notifications.SendNotification(CHANNEL, "Later", "Again", _start.AddDays(1)));
    }

    /// <summary>A phone shows a reminder whose moment passes while the game is closed; the next start does not show it again.</summary>
    [Fact]
    public void Reminders_due_while_the_game_was_closed_count_as_shown_and_a_repeating_one_moves_on()
    {
        using (HeadlessHost host = Start(_start))
        {
            LocalNotifications.Current.RegisterNotificationChannel(_channel);
            LocalNotifications.Current.SendNotification(CHANNEL, "Once", "Gone", _start.AddHours(1));
            LocalNotifications.Current.SendNotification(CHANNEL, "Weekly", "Stays", _start.AddDays(1), TimeSpan.FromDays(7));
        }

        using HeadlessHost again = Start(_start.AddDays(9));
        var shown = new List<string>();
        LocalNotifications.Current.Shown += n => shown.Add(n.Title);
        // A few frames are stepped because a missed reminder would be raised by a running host,
        // not by the start alone.
        again.StepFrames(3);

        ScheduledNotification weekly = Assert.Single(LocalNotifications.Current.Scheduled);
        Assert.Equal(("Weekly", _start.AddDays(15)), (weekly.Title, weekly.FireTime));
        Assert.Empty(shown);
    }

    [Fact]
    public void A_reminder_is_shown_on_the_frame_it_falls_due_once_and_a_repeating_one_comes_again()
    {
        using HeadlessHost host = Start(_start);
        LocalNotifications notifications = LocalNotifications.Current;
        notifications.RegisterNotificationChannel(_channel);
        notifications.SendNotification(CHANNEL, "Once", "Soon", _start.AddSeconds(2));
        notifications.SendNotification(CHANNEL, "Often", "Every minute", _start.AddSeconds(3), TimeSpan.FromMinutes(1));
        var shown = new List<(string, double)>();
        notifications.Shown += n => shown.Add((n.Title, Math.Round(host.Context.Clock.Now, 1)));

        host.StepSeconds(1.5);
        Assert.Empty(shown);
        // The clock now stands at 63.5 seconds: "Once" fell due at 2, "Often" at 3 and again at
        // 63. The next repeat is therefore at 123 seconds, under the same id 2.
        host.StepSeconds(62);

        Assert.Equal(new[] { "Once", "Often", "Often" }, shown.ConvertAll(s => s.Item1));
        Assert.Equal(new ScheduledNotification(2, CHANNEL, "Often", "Every minute", _start.AddSeconds(123), TimeSpan.FromMinutes(1)), Assert.Single(notifications.Scheduled));
    }

    [Fact]
    public void Cancelling_keeps_the_channels_and_a_notification_needs_a_registered_channel()
    {
        using HeadlessHost host = Start(_start);
        LocalNotifications notifications = LocalNotifications.Current;
        // An unregistered channel is reported as Unknown rather than null, but sending to it
        // throws.
        Assert.Equal(NotificationChannel.Unknown, notifications.GetNotificationChannel(CHANNEL));
        Assert.Throws<ArgumentException>(() => notifications.SendNotification(CHANNEL, "T", "X", _start.AddDays(1)));
        notifications.RegisterNotificationChannel(_channel);
        notifications.SendNotification(CHANNEL, "T", "X", _start.AddDays(1));

        notifications.CancelAllScheduledNotifications();

        Assert.Empty(notifications.Scheduled);
        Assert.Single(notifications.Channels);
        // The host is still running here, so this also shows that cancelling is written to the
        // file at once and not only on shutdown.
        Assert.Contains("no reminder is scheduled", string.Join("\n", ReminderFile.Describe(ReminderFile.PathIn(_folder), TimeZoneInfo.Utc)), StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases are text that is not JSON, a notification with only an id, and a channel whose id
    /// is null. The last two parse as JSON, so required values must be checked too, and one bad
    /// entry discards the whole file.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"nextId\":1,\"channels\":[],\"notifications\":[{\"id\":1}]}")]
    [InlineData("{\"nextId\":1,\"channels\":[{\"id\":null,\"name\":\"n\",\"description\":\"d\",\"importance\":4}],\"notifications\":[]}")]
    public void A_file_that_cannot_be_read_is_set_aside_and_the_reminders_start_empty(string content)
    {
        Directory.CreateDirectory(_folder);
        string path = ReminderFile.PathIn(_folder);
        // The file has to be in place before the host starts for the start to find it damaged.
        File.WriteAllText(path, content);

        using HeadlessHost host = Start(_start);

        Assert.Empty(LocalNotifications.Current.Scheduled);
        Assert.Empty(LocalNotifications.Current.Channels);
        Assert.False(File.Exists(path));
        // The bad file is renamed rather than deleted, so its content can still be examined.
        Assert.Single(Directory.GetFiles(_folder, ReminderFile.FILE_NAME + ".damaged-*"));
    }

    /// <summary>
    /// Lines are ordered by due time, not by id, so #2 on 2 May precedes #1 on 8 May. The interval
    /// is printed only for the repeating reminder.
    /// </summary>
    [Fact]
    public void The_listing_shows_each_reminder_in_the_order_they_come_in_the_given_zone()
    {
        using (HeadlessHost host = Start(_start))
        {
            LocalNotifications.Current.RegisterNotificationChannel(_channel);
            LocalNotifications.Current.SendNotification(CHANNEL, "Weekly", "Come back", new DateTime(2026, 5, 8, 18, 30, 0, DateTimeKind.Utc), TimeSpan.FromDays(7));
            LocalNotifications.Current.SendNotification(CHANNEL, "Spin", "Free spin", new DateTime(2026, 5, 2, 12, 30, 0, DateTimeKind.Utc));
        }

        IReadOnlyList<string> lines = ReminderFile.Describe(ReminderFile.PathIn(_folder), TimeZoneInfo.Utc);

        Assert.Equal(new[]
        {
            "Reminders kept in " + ReminderFile.PathIn(_folder),
            "  channel reminders: Reminders (High)",
            "  #2 2026-05-02 12:30 (UTC): Spin - Free spin",
            "  #1 2026-05-08 18:30 (UTC), every 7 days: Weekly - Come back",
        }, lines);
    }

    /// <summary>
    /// Every call uses the same folder, so a second call in one test acts as a restart; only the
    /// device time differs. Component exceptions are rethrown so that they fail the test.
    /// </summary>
    private HeadlessHost Start(DateTime deviceStart) => new(new EngineOptions
    {
        RethrowComponentExceptions = true,
        DataPath = _folder,
        DeviceClockStart = deviceStart,
        Seed = 1,
    });
}
