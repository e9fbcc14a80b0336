using Game.Core.Records;

namespace Game.Core;

/// <summary>The analytics tracking as the senders see it: one call per event, its values laid out by position.</summary>
public interface ITracking
{
    /// <summary>
    /// Records <paramref name="eventId"/> with <paramref name="datas"/>, whole numbers or enumeration values in the
    /// event's parameter order. A logged-in player's event goes to the backend; a guest's goes nowhere.
    /// </summary>
    void TrackEvent(TrackingEventID eventId, params object[] datas);
}
