using System;
using System.Collections.Generic;
using System.IO;
using Engine.Devices;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Objects;
using Engine.Storage;

namespace Platform;

/// <summary>
/// The desktop stand-in of the phone's local-notification service, one per engine. Channels and scheduled
/// notifications are kept in <see cref="ReminderFile"/> in the data folder, so they outlive the program as a
/// phone keeps them; the program's <c>--list-reminders</c> shows them. One that falls due while the game runs is
/// handed to <see cref="Shown"/> on that frame (the game draws it as a banner); one whose moment passed while the
/// game was closed counts as shown then, as the phone would have shown it. Times are the device's clock.
/// </summary>
public sealed class LocalNotifications
{
    private static readonly ContextLocal<LocalNotifications> _current = new(() => new LocalNotifications(ReminderFile.PathIn(Application.PersistentDataPath)));

    private readonly string _path;
    private readonly List<NotificationChannel> _channels = new();
    private readonly List<ScheduledNotification> _scheduled = new();
    private int _nextId;
    private GameObject? _pump;

    private LocalNotifications(string path)
    {
        _path = path;
        if (!ReminderFile.TryRead(path, _channels, _scheduled, out _nextId, out string? problem))
        {
            SetAside(problem!);
        }

        DropMissed(DeviceClock.UtcNow);
    }

    /// <summary>The service of the calling thread's engine, read from the data folder on first use.</summary>
    public static LocalNotifications Current => _current.Value;

    public IReadOnlyList<NotificationChannel> Channels => _channels;

    /// <summary>The notifications still to come, in the order they were scheduled.</summary>
    public IReadOnlyList<ScheduledNotification> Scheduled => _scheduled;

    /// <summary>How many times a channel was registered in this run.</summary>
    public int ChannelRegistrations { get; private set; }

    /// <summary>A notification that fell due while the game runs, on the frame it did.</summary>
    public event Action<ScheduledNotification>? Shown;

    /// <summary>The channel of this id, or <see cref="NotificationChannel.Unknown"/> when none was registered.</summary>
    public NotificationChannel GetNotificationChannel(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        foreach (NotificationChannel channel in _channels)
        {
            if (channel.Id == id)
            {
                return channel;
            }
        }

        return NotificationChannel.Unknown;
    }

    /// <summary>Registers the channel, replacing one of the same id.</summary>
    public void RegisterNotificationChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        ArgumentException.ThrowIfNullOrEmpty(channel.Id, nameof(channel));
        _channels.RemoveAll(c => c.Id == channel.Id);
        _channels.Add(channel);
        ChannelRegistrations++;
        Save();
    }

    /// <summary>
    /// Schedules a notification on a registered channel and gives its id. <paramref name="fireTime"/> is the
    /// device's local time unless its kind says UTC; a repeating one comes again every <paramref name="repeatInterval"/>.
    /// </summary>
    public int SendNotification(string channelId, string title, string text, DateTime fireTime, TimeSpan? repeatInterval = null)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(text);
        if (GetNotificationChannel(channelId).Id.Length == 0)
        {
            throw new ArgumentException($"The channel '{channelId}' is not registered.", nameof(channelId));
        }

        if (repeatInterval is TimeSpan every && every < TimeSpan.FromMinutes(1))
        {
            throw new ArgumentOutOfRangeException(nameof(repeatInterval), every, "A notification repeats at most once a minute.");
        }

        DateTime utc = fireTime.Kind == DateTimeKind.Utc ? fireTime : DateTime.SpecifyKind(fireTime, DateTimeKind.Local).ToUniversalTime();
        int id = _nextId++;
        _scheduled.Add(new ScheduledNotification(id, channelId, title, text, utc, repeatInterval));
        EnsurePump();
        Save();
        return id;
    }

    /// <summary>Cancels every notification still to come; the channels stay.</summary>
    public void CancelAllScheduledNotifications()
    {
        if (_scheduled.Count == 0)
        {
            return;
        }

        _scheduled.Clear();
        Save();
    }

    /// <summary>Shows what has fallen due; a repeating one moves on to its next moment after now.</summary>
    internal void Step()
    {
        DateTime now = DeviceClock.UtcNow;
        bool changed = false;
        for (int i = 0; i < _scheduled.Count; i++)
        {
            ScheduledNotification item = _scheduled[i];
            if (item.FireTime > now)
            {
                continue;
            }

            changed = true;
            Debug.Log($"Notification shown: {item.Title} - {item.Text}");
            if (item.RepeatInterval is TimeSpan every)
            {
                _scheduled[i] = item with { FireTime = NextAfter(item.FireTime, every, now) };
            }
            else
            {
                _scheduled.RemoveAt(i--);
            }

            Shown?.Invoke(item);
        }

        if (changed)
        {
            Save();
        }
    }

    private static DateTime NextAfter(DateTime time, TimeSpan every, DateTime now)
    {
        long behind = (now - time).Ticks / every.Ticks;
        return time + TimeSpan.FromTicks(every.Ticks * (behind + 1));
    }

    private void DropMissed(DateTime now)
    {
        int before = _scheduled.Count;
        bool moved = false;
        for (int i = _scheduled.Count - 1; i >= 0; i--)
        {
            ScheduledNotification item = _scheduled[i];
            if (item.FireTime > now)
            {
                continue;
            }

            if (item.RepeatInterval is TimeSpan every)
            {
                _scheduled[i] = item with { FireTime = NextAfter(item.FireTime, every, now) };
                moved = true;
            }
            else
            {
                _scheduled.RemoveAt(i);
            }
        }

        if (_scheduled.Count > 0)
        {
            EnsurePump();
        }

        if (moved || _scheduled.Count != before)
        {
            Save();
        }
    }

    private void EnsurePump()
    {
        if (EngineObject.IsAlive(_pump))
        {
            return;
        }

        _pump = new GameObject("LocalNotifications");
        EngineObject.DontDestroyOnLoad(_pump);
        _pump.AddComponent<LocalNotificationsPump>().service = this;
    }

    /// <summary>The service goes on in memory when its file cannot be written; the next change tries again.</summary>
    private void Save()
    {
        if (_path.Length == 0)
        {
            return;
        }

        try
        {
            ReminderFile.Write(_path, _channels, _scheduled, _nextId);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The reminders could not be written to {_path}: {e.Message}");
        }
    }

    private void SetAside(string problem)
    {
        try
        {
            string aside = DamagedFile.MoveAside(_path);
            Debug.LogWarning($"{problem}; it was moved to {aside} and the reminders start empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"{problem}; it could not be moved aside ({e.Message}) and the reminders start empty.");
        }
    }
}
