using System;

namespace Platform;

/// <summary>A notification channel as the phone keeps it. An unknown channel reads back with an empty id.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, NotificationImportance Importance)
{
    /// <summary>What reading a channel that was never registered gives.</summary>
    public static NotificationChannel Unknown { get; } = new("", "", "", NotificationImportance.None);

    public string Id { get; } = Id ?? throw new ArgumentNullException(nameof(Id));

    public string Name { get; } = Name ?? throw new ArgumentNullException(nameof(Name));

    public string Description { get; } = Description ?? throw new ArgumentNullException(nameof(Description));
}
