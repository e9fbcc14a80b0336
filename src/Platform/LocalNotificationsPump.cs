using Engine.Objects;

namespace Platform;

/// <summary>Lets the notification service look at the clock once a frame.</summary>
internal sealed class LocalNotificationsPump : Behaviour
{
    public LocalNotifications? service;

    protected override void Update() => service?.Step();
}
