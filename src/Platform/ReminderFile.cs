/*
 * Saves the scheduled notifications, their channels and the next free id as one indented JSON
 * object, and loads them again. Nothing is cached here: the caller owns the lists and the id
 * counter, passes them all to Write, and gets them back from TryRead. Describe goes through
 * TryRead too, so it sees the same rules and the same failures. The property names and value forms
 * are spelled out separately in Write and TryRead, so a change to one needs the same change in the
 * other.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using System.Text.Json;
using Engine.Storage;

namespace Platform;

/// <summary>
/// The local notification service's file in the data folder: its channels and the notifications still to come,
/// so that what the game scheduled is still there after a restart, as a phone keeps it. Times are UTC in the
/// round-trip form, so the file reads the same in any time zone.
/// </summary>
public static class ReminderFile
{
    public const string FILE_NAME = "reminders.json";

    /// <summary>
    /// No byte order mark may be written, because TryRead hands the raw bytes to
    /// JsonDocument.Parse, which rejects one.
    /// </summary>
    private static readonly UTF8Encoding _utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The file's place in <paramref name="dataPath"/>; empty when nothing is kept on disk.</summary>
    public static string PathIn(string dataPath)
    {
        ArgumentNullException.ThrowIfNull(dataPath);
        // TryRead takes the empty path as a missing file, but Write throws on it, so a caller
        // without a data folder has to skip the write.
        return dataPath.Length == 0 ? "" : Path.Combine(dataPath, FILE_NAME);
    }

    /// <summary>
    /// Reads the file into the lists. A missing file is an empty one; one that cannot be read gives false with
    /// the reason, and whatever was read before the fault is dropped.
    /// </summary>
    public static bool TryRead(string path, List<NotificationChannel> channels, List<ScheduledNotification> notifications, out int nextId, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(channels);
        ArgumentNullException.ThrowIfNull(notifications);
        // Set before the early return, so a first run without a file starts numbering at 1.
        nextId = 1;
        problem = null;
        if (path.Length == 0 || !File.Exists(path))
        {
            return true;
        }

        try
        {
            using JsonDocument document = JsonDocument.Parse(File.ReadAllBytes(path));
            JsonElement root = document.RootElement;
            // Entries are appended to whatever the lists already hold, while a failure clears them
            // entirely, so callers should pass empty lists.
            foreach (JsonElement channel in root.GetProperty("channels").EnumerateArray())
            {
                channels.Add(new NotificationChannel(
                    Text(channel, "id"),
                    Text(channel, "name"),
                    Text(channel, "description"),
                    (NotificationImportance)channel.GetProperty("importance").GetInt32()));
            }

            foreach (JsonElement item in root.GetProperty("notifications").EnumerateArray())
            {
                // Zero stands for a notification shown once and becomes a null interval below. A
                // negative value makes the whole file unreadable.
                long repeat = item.GetProperty("repeatSeconds").GetInt64();
                if (repeat < 0)
                {
                    throw new FormatException("a negative repeat interval");
                }

                // A time with an offset is converted and one without is taken as UTC, so
                // 10:00+02:00 is read as 08:00 UTC and a plain 10:00 stays 10:00.
                notifications.Add(new ScheduledNotification(
                    item.GetProperty("id").GetInt32(),
                    Text(item, "channel"),
                    Text(item, "title"),
                    Text(item, "text"),
                    DateTime.Parse(Text(item, "fireTime"), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal),
                    repeat == 0 ? null : TimeSpan.FromSeconds(repeat)));
            }

            // A stored 0 or negative number is raised to 1. This is read last, so a missing nextId
            // also discards the lists filled above.
            nextId = Math.Max(1, root.GetProperty("nextId").GetInt32());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException
            or InvalidOperationException or FormatException or ArgumentException)
        {
            channels.Clear();
            notifications.Clear();
            nextId = 1;
            problem = $"{path} cannot be read: {e.Message}";
            return false;
        }
    }

    /// <summary>
    /// A missing property, a value that is not text and a null each throw a type that TryRead
    /// catches, so one bad field fails the read.
    /// </summary>
    private static string Text(JsonElement element, string name)
        => element.GetProperty(name).GetString() ?? throw new FormatException($"'{name}' is null");

    /// <summary>Replaces the file whole; IO errors reach the caller.</summary>
    public static void Write(string path, IReadOnlyList<NotificationChannel> channels, IReadOnlyList<ScheduledNotification> notifications, int nextId)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        using var buffer = new MemoryStream();
        // The inner block must end before the buffer is used, since disposing the writer flushes
        // its last bytes.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("nextId", nextId);
            json.WriteStartArray("channels");
            foreach (NotificationChannel channel in channels)
            {
                json.WriteStartObject();
                json.WriteString("id", channel.Id);
                json.WriteString("name", channel.Name);
                json.WriteString("description", channel.Description);
                json.WriteNumber("importance", (int)channel.Importance);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteStartArray("notifications");
            foreach (ScheduledNotification item in notifications)
            {
                json.WriteStartObject();
                json.WriteNumber("id", item.Id);
                json.WriteString("channel", item.ChannelId);
                json.WriteString("title", item.Title);
                json.WriteString("text", item.Text);
                json.WriteString("fireTime", item.FireTime.ToString("o", CultureInfo.InvariantCulture));
                // Fractions of a second are cut off: 90.5 seconds is stored as 90.
                json.WriteNumber("repeatSeconds", item.RepeatInterval is TimeSpan repeat ? (long)repeat.TotalSeconds : 0);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        // The JSON is complete in memory before the file is touched, so an error while building it
        // leaves the previous file as it was.
        AtomicFile.WriteAllText(path, _utf8.GetString(buffer.ToArray()) + "\n", _utf8);
    }

    /// <summary>What the file holds, in lines for a person: the channels, then the reminders in the order they come.</summary>
    public static IReadOnlyList<string> Describe(string path, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(zone);
        var channels = new List<NotificationChannel>();
        var notifications = new List<ScheduledNotification>();
        var lines = new List<string>();
        if (!TryRead(path, channels, notifications, out _, out string? problem))
        {
            // TryRead sets a reason whenever it returns false, hence the null-forgiving mark.
            lines.Add(problem!);
            return lines;
        }

        lines.Add("Reminders kept in " + path);
        foreach (NotificationChannel channel in channels)
        {
            lines.Add($"  channel {channel.Id}: {channel.Name} ({channel.Importance})");
        }

        if (notifications.Count == 0)
        {
            lines.Add("  no reminder is scheduled");
            return lines;
        }

        // The list is local, so sorting disturbs no caller. Reminders with equal times may come
        // out in either order.
        notifications.Sort((a, b) => a.FireTime.CompareTo(b.FireTime));
        foreach (ScheduledNotification item in notifications)
        {
            // SpecifyKind only labels the value and shifts nothing; ConvertTimeFromUtc throws on a
            // time marked as local.
            DateTime local = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(item.FireTime, DateTimeKind.Utc), zone);
            // Intervals are shown in days with up to two decimals: 36 hours reads "every 1.5
            // days".
            string repeat = item.RepeatInterval is TimeSpan every ? $", every {every.TotalDays.ToString("0.##", CultureInfo.InvariantCulture)} days" : "";
            lines.Add($"  #{item.Id} {local.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)} ({zone.Id}){repeat}: {item.Title} - {item.Text}");
        }

        return lines;
    }
}
