/*
 * Starts the whole game on a device clock set to a known moment, then works the reminders through
 * NotificationManager, the settings panel or a spin. The outcome is read from
 * LocalNotifications.Current, which holds the scheduled reminders and the registered channels.
 * Start-up has already scheduled and registered once by the time OpenMenu returns, so tests begin
 * from that state, and some clear or copy it first. The switch lives in PlayerPrefs under
 * KEY_NOTIFICATION_SETTING, where a newly built manager picks it up.
 */
using System;
using System.Collections.Generic;
using Engine.Devices;
using Engine.Objects;
using Engine.Storage;
using Game.Core;
using Game.Core.Records;
using Game.Engagement;
using Game.Tests.Support;
using Game.UI;
using Platform;
using Xunit;

namespace Game.Tests.Engagement;

/// <summary>
/// The reminders a guest's game schedules through the desktop's local notifications, from the real start-up on a
/// fixed device clock: what each refresh schedules, the reminders switch, the channel, and the banner of one that
/// falls due while the game runs.
/// </summary>
public sealed class ReminderTests
{
    private const int FRAMES_PER_SECOND = 60;
    /// <summary>
    /// Marked as UTC, because the tests convert the device time to local time and back.
    /// </summary>
    private static readonly DateTime _start = new(2026, 3, 2, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Seconds from now to the next free spin: an hour past gives no spin reminder, while exactly
    /// now still counts as to come.
    /// </summary>
    [Theory]
    [InlineData(-3600.0, false)]
    [InlineData(0.0, true)]
    [InlineData(7200.0, true)]
    public void A_refresh_schedules_the_spin_reminder_only_for_a_spin_still_to_come_and_always_the_weekly_one(double secondsToSpin, bool spinReminder)
    {
        using GameHost game = OpenMenu();
        GameData data = Global.Instance!.GameD;
        DateTime deviceNow = DeviceClock.UtcNow;
        // The spin time is set on the game's clock, data.UTCNow, while fire times are checked
        // against the device clock, so the manager has to carry the remaining time from one to the
        // other.
        data.NextFreeSpin = (data.UTCNow + TimeSpan.FromSeconds(secondsToSpin)).Ticks;

        NotificationManager.Instance!.RefreshNotification();

        IReadOnlyList<ScheduledNotification> scheduled = LocalNotifications.Current.Scheduled;
        Assert.Equal(spinReminder ? 2 : 1, scheduled.Count);
        // The weekly reminder comes last, so the spin reminder, if there is one, is at index 0.
        ScheduledNotification weekly = scheduled[^1];
        Assert.Equal((NotificationManager.NEAR_WEEK_TITLE, NotificationManager.NEAR_WEEK_TEXT), (weekly.Title, weekly.Text));
        Assert.Equal("We Miss You! (KestrelRun)", weekly.Title);
        // The date is taken in local time before the days are added, so the reminder falls at
        // 18:30 on the player's wall clock. With a local zone of UTC, a start on day 2 at 10:00
        // gives day 9 at 18:30.
        DateTime localWeek = deviceNow.ToLocalTime().Date.AddDays(7) + new TimeSpan(18, 30, 0);
        Assert.Equal(DateTime.SpecifyKind(localWeek, DateTimeKind.Local).ToUniversalTime(), weekly.FireTime);
        Assert.Equal(TimeSpan.FromDays(7), weekly.RepeatInterval);
        Assert.Equal(NotificationManager.ANDROID_NOTI_CHANNEL, weekly.ChannelId);
        if (spinReminder)
        {
            ScheduledNotification spin = scheduled[0];
            Assert.Equal("Claim Your Free Spin Today! (KestrelRun)", spin.Title);
            Assert.Equal(NotificationManager.DAILY_SPIN_TEXT, spin.Text);
            Assert.Null(spin.RepeatInterval);
            // Due half an hour after the spin is ready: a spin 7200 s away is reminded of after 2
            // h 30 min. A difference under one second is allowed between the two clocks.
            TimeSpan off = spin.FireTime - (deviceNow + TimeSpan.FromSeconds(secondsToSpin) + TimeSpan.FromMinutes(30));
            Assert.True(Math.Abs(off.TotalSeconds) < 1, "the spin reminder is " + off + " off");
        }
    }

    [Fact]
    public void With_reminders_off_a_refresh_and_a_new_manager_schedule_nothing_and_cancel_nothing()
    {
        using GameHost game = OpenMenu();
        LocalNotifications notifications = LocalNotifications.Current;
        // A copy, so the comparison at the end is with the list as it was now.
        var before = new List<ScheduledNotification>(notifications.Scheduled);
        // Without something scheduled, "cancel nothing" would hold trivially.
        Assert.NotEmpty(before);
        // Written before the new manager is built, which must come up inactive from this value
        // alone.
        PlayerPrefs.SetInt(NotificationManager.KEY_NOTIFICATION_SETTING, 0);
        // Five hours ahead would earn a spin reminder if the switch were on.
        Global.Instance!.GameD.NextFreeSpin = (Global.Instance.GameD.UTCNow + TimeSpan.FromHours(5)).Ticks;

        var manager = new NotificationManager(Global.Instance.SaveGameMgr);
        manager.RefreshNotification();

        Assert.False(manager.IsActive);
        Assert.Equal(before, notifications.Scheduled);
    }

    [Fact]
    public void The_channel_is_registered_once_however_many_managers_are_built()
    {
        using GameHost game = OpenMenu();
        LocalNotifications notifications = LocalNotifications.Current;
        // Start-up built the first manager, which made the one registration.
        Assert.Equal(1, notifications.ChannelRegistrations);

        _ = new NotificationManager(Global.Instance!.SaveGameMgr);
        _ = new NotificationManager(Global.Instance.SaveGameMgr);

        Assert.Equal(1, notifications.ChannelRegistrations);
        NotificationChannel channel = Assert.Single(notifications.Channels);
        Assert.Equal(new NotificationChannel(NotificationManager.ANDROID_NOTI_CHANNEL, "Moss Harbor Convoy Notification Channel",
            "This is Moss Harbor Convoy notification channel.", NotificationImportance.High), channel);
    }

    [Fact]
    public void Switching_reminders_off_cancels_them_and_on_again_schedules_them_and_the_switch_is_kept()
    {
        using GameHost game = OpenMenu();
        NotificationManager manager = NotificationManager.Instance!;

        manager.IsActive = false;
        Assert.Empty(LocalNotifications.Current.Scheduled);
        // The fallback is the opposite of the expected value, so a switch that was not stored
        // fails; the same holds for the check after switching on.
        Assert.Equal(0, PlayerPrefs.GetInt(NotificationManager.KEY_NOTIFICATION_SETTING, 1));

        manager.IsActive = true;
        Assert.NotEmpty(LocalNotifications.Current.Scheduled);
        Assert.Equal(1, PlayerPrefs.GetInt(NotificationManager.KEY_NOTIFICATION_SETTING, 0));
    }

    [Fact]
    public void The_settings_panels_reminders_switch_cancels_and_schedules_them_at_once()
    {
        using GameHost game = OpenMenu();
        Global.Instance!.GameE.ToggleSettings.Invoke();
        game.StepSeconds(0.5);
        SettingsPanel settings = EngineObject.FindObjectOfType<SettingsPanel>()!;
        Assert.NotEmpty(LocalNotifications.Current.Scheduled);

        // No frame is stepped before the checks: the switch must take effect within the call.
        settings.ToggleNotification();
        Assert.Empty(LocalNotifications.Current.Scheduled);
        Assert.False(NotificationManager.Instance!.IsActive);

        settings.ToggleNotification();
        Assert.Contains(LocalNotifications.Current.Scheduled, n => n.Title == NotificationManager.NEAR_WEEK_TITLE);
    }

    [Fact]
    public void A_spin_reschedules_the_reminders()
    {
        using GameHost game = OpenMenu();
        // Clears what start-up scheduled, so a weekly reminder found later can only come from the
        // spin.
        LocalNotifications.Current.CancelAllScheduledNotifications();
        Global.Instance!.GameE.OpenPanel.Invoke(PanelType.SPIN);
        game.StepSeconds(0.5);

        EngineObject.FindObjectOfType<PanelSpin>(includeInactive: true)!.OnSpinTap();

        Assert.Contains(LocalNotifications.Current.Scheduled, n => n.Title == NotificationManager.NEAR_WEEK_TITLE);
    }

    [Fact]
    public void A_reminder_that_falls_due_while_the_game_runs_shows_as_a_banner_for_a_few_seconds()
    {
        using GameHost game = OpenMenu();
        LocalNotifications notifications = LocalNotifications.Current;
        // Due in two seconds: the banner must be hidden after 1 s and up after 2.5 s.
        notifications.SendNotification(NotificationManager.ANDROID_NOTI_CHANNEL, "Title now", "Text now", DeviceClock.UtcNow.AddSeconds(2));
        ReminderBanner banner = EngineObject.FindObjectOfType<ReminderBanner>(includeInactive: true)!;

        game.StepSeconds(1);
        Assert.False(banner.GameObject.ActiveInHierarchy);
        game.StepSeconds(1.5);

        Assert.True(banner.IsShowing);
        Assert.True(banner.GameObject.ActiveInHierarchy);
        Assert.Equal(("Title now", "Text now"), (banner.titleTxt!.Content, banner.bodyTxt!.Content));
        // Once delivered, a reminder without a repeat leaves the schedule.
        Assert.DoesNotContain(notifications.Scheduled, n => n.Title == "Title now");
        // Half a second past the display time, to be clear of the frame in which the banner goes
        // down.
        game.StepSeconds(ReminderBanner.SHOW_SECONDS + 0.5);
        Assert.False(banner.GameObject.ActiveInHierarchy);
    }

    private static GameHost OpenMenu()
    {
        GameHost game = GameHost.Start(loadFirstScene: true, deviceClockStart: _start);
        // The menu alone is not enough: the tests use the hub and its game data, so the save must
        // be loaded too.
        game.Host.StepUntil(() => EngineObject.FindObjectOfType<MainMenuScreen>() is not null && Global.HasInstance && Global.Instance!.SaveGameMgr.IsLoaded, maxFrames: FRAMES_PER_SECOND * 30);
        game.Step(2);
        return game;
    }
}
