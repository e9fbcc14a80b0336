using System;
using Engine.Devices;
using Engine.Hosting;
using Engine.Storage;
using Game.Core;
using Platform;

namespace Game.Engagement;

/// <summary>
/// Schedules the two reminders through the device's local notifications: one half an hour after the next free
/// spin is ready, and a weekly one for players who stay away. They are rebuilt from scratch at every refresh (each
/// user record and each spin), so the weekly one keeps moving a week ahead while the player keeps coming back.
/// </summary>
public sealed class NotificationManager
{
    public const string ANDROID_NOTI_CHANNEL = "moss_harbor_convoy_notification_channel";
    public const string CHANNEL_NAME = "Moss Harbor Convoy Notification Channel";
    public const string CHANNEL_DESCRIPTION = "This is Moss Harbor Convoy notification channel.";
    public const string KEY_NOTIFICATION_SETTING = "KEY_NOTIFICATION_SETTING";

    /// <summary>The game's product name without its spaces, as the reminders' titles carry it.</summary>
    public const string PRODUCT_NAME = "KestrelRun";

    public const string DAILY_SPIN_TITLE = "Claim Your Free Spin Today! (" + PRODUCT_NAME + ")";
    public const string DAILY_SPIN_TEXT = "Don't Miss Your Free Hearts And Tokens";
    public const string NEAR_WEEK_TITLE = "We Miss You! (" + PRODUCT_NAME + ")";
    public const string NEAR_WEEK_TEXT = "Claim Your Free Spin Today - Don't Miss Your Free Hearts And Tokens";

    /// <summary>How long after the free spin is ready its reminder comes.</summary>
    public static readonly TimeSpan DailySpinDelay = TimeSpan.FromMinutes(30);

    /// <summary>The local time of day of the weekly reminder.</summary>
    public static readonly TimeSpan NearWeekTimeOfDay = new(18, 30, 0);

    public static readonly TimeSpan NearWeekInterval = TimeSpan.FromDays(7);

    private static readonly ContextLocal<NotificationManager?> _instance = new(() => null);

    private readonly ISaveGame _saveGameManager;
    private readonly GameData _gameData;
    private readonly NotificationChannel _channel;
    private bool _isActive;

    public NotificationManager(ISaveGame saveGameManager)
    {
        ArgumentNullException.ThrowIfNull(saveGameManager);
        _instance.Value = this;
        _saveGameManager = saveGameManager;
        _gameData = (Global.HasInstance ? Global.Instance!.GameD : null)
            ?? throw new InvalidOperationException("The reminders are scheduled from the service hub's game data.");
        _isActive = PlayerPrefs.GetInt(KEY_NOTIFICATION_SETTING, 1) == 1;

        LocalNotifications notifications = LocalNotifications.Current;
        _channel = notifications.GetNotificationChannel(ANDROID_NOTI_CHANNEL);
        if (_channel.Id != ANDROID_NOTI_CHANNEL)
        {
            _channel = new NotificationChannel(ANDROID_NOTI_CHANNEL, CHANNEL_NAME, CHANNEL_DESCRIPTION, NotificationImportance.High);
            notifications.RegisterNotificationChannel(_channel);
        }

        RefreshNotification();
    }

    /// <summary>The manager built last; none before the first user record.</summary>
    public static NotificationManager? Instance => _instance.Value;

    /// <summary>The save game this manager was built for.</summary>
    public ISaveGame SaveGame => _saveGameManager;

    /// <summary>Whether reminders are on; switching them off cancels every scheduled one, on again schedules them.</summary>
    public bool IsActive
    {
        get => _isActive;
        set
        {
            _isActive = value;
            PlayerPrefs.SetInt(KEY_NOTIFICATION_SETTING, value ? 1 : 0);
            if (value)
            {
                RefreshNotification();
            }
            else
            {
                LocalNotifications.Current.CancelAllScheduledNotifications();
            }
        }
    }

    public void RefreshNotification()
    {
        if (!_isActive)
        {
            return;
        }

        LocalNotifications notifications = LocalNotifications.Current;
        notifications.CancelAllScheduledNotifications();
        DateTime localNow = DeviceClock.UtcNow.ToLocalTime();
        long nextFreeSpin = _gameData.NextFreeSpin;
        if (nextFreeSpin != 0)
        {
            TimeSpan untilSpin = new DateTime(nextFreeSpin, DateTimeKind.Utc) - _gameData.UTCNow;
            if (untilSpin >= TimeSpan.Zero)
            {
                notifications.SendNotification(_channel.Id, DAILY_SPIN_TITLE, DAILY_SPIN_TEXT, localNow + untilSpin + DailySpinDelay);
            }
        }

        DateTime nearWeek = DateTime.SpecifyKind(localNow.Date.AddDays(7) + NearWeekTimeOfDay, DateTimeKind.Local);
        notifications.SendNotification(_channel.Id, NEAR_WEEK_TITLE, NEAR_WEEK_TEXT, nearWeek, NearWeekInterval);
    }
}
