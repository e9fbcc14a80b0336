using System;

namespace Platform;

/// <summary>A notification waiting for its moment. A repeating one moves on by its interval each time it is shown.</summary>
/// <param name="Id">The number the service gave it, unique among this game's notifications.</param>
/// <param name="FireTime">When it is shown, in UTC.</param>
/// <param name="RepeatInterval">How long after each showing it comes again; null for once.</param>
public sealed record ScheduledNotification(int Id, string ChannelId, string Title, string Text, DateTime FireTime, TimeSpan? RepeatInterval);
