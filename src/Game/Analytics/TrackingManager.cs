using System;
using System.Globalization;
using System.Text;
using Engine.Diagnostics;
using Game.Accounts;
using Game.Core;
using Game.Core.Records;

namespace Game.Analytics;

/// <summary>
/// Turns gameplay and economy events into the backend's analytics records: a compact JSON object of whole
/// numbers, its keys in the event's fixed order, handed to the backend client as the analytics post. Guests send
/// nothing. Whether a failed post is sent again is the backend client's decision; here it is only logged.
/// </summary>
public sealed class TrackingManager : ITracking, IDisposable
{
    private static readonly string[] _none = [];
    private static readonly string[] _levelToken = ["Level", "Token"];
    private static readonly string[] _levelHearts = ["Level", "Hearts"];
    private static readonly string[] _watchAds = ["Level", "Hearts", "Location", "Token"];
    private static readonly string[] _inviteFriend = ["Level", "Location", "ShareType"];
    private static readonly string[] _buyItem = ["BuyType", "Token"];
    private static readonly string[] _invitationGift = ["Heart"];
    private static readonly string[] _spin = ["Hearts", "Token"];

    private readonly GameEvents _gameEvents;
    private readonly StringBuilder _json = new();
    private bool _disposed;

    public TrackingManager(GameEvents gameEvents)
    {
        _gameEvents = gameEvents ?? throw new ArgumentNullException(nameof(gameEvents));
        _gameEvents.OnSendTrackingFailed.Add(OnSendTrackingFailed);
    }

    public void TrackEvent(TrackingEventID eventId, params object[] datas)
    {
        string? json = ToJson(eventId, datas);
        if (json is null)
        {
            // A sender's mistake; the event is lost rather than recorded with made-up values.
            Debug.LogError($"The {eventId} event was given values that do not fit its parameters ({string.Join(", ", ParametersOf(eventId))}), so it is not tracked.");
            return;
        }

        if (!LoginService.IsGuestUser())
        {
            _gameEvents.SendTrackingEvent.Invoke((int)eventId, json, false);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _gameEvents.OnSendTrackingFailed.Remove(OnSendTrackingFailed);
    }

    /// <summary>The parameter names of <paramref name="eventId"/>, in the order the values come and the keys are written.</summary>
    private static string[] ParametersOf(TrackingEventID eventId) => eventId switch
    {
        TrackingEventID.START_ROUND or TrackingEventID.CLICK_GIFT => _none,
        TrackingEventID.END_ROUND or TrackingEventID.PLAYER_SCORE => _levelToken,
        TrackingEventID.USE_HEART => _levelHearts,
        TrackingEventID.WATCH_ADS => _watchAds,
        TrackingEventID.INVITE_FRIEND => _inviteFriend,
        TrackingEventID.BUY_ITEM => _buyItem,
        TrackingEventID.INVITATION_GIFT => _invitationGift,
        TrackingEventID.SPIN => _spin,
        _ => throw new ArgumentOutOfRangeException(nameof(eventId), eventId, "Not a tracked event."),
    };

    /// <summary>
    /// The compact JSON of the event, or null when <paramref name="datas"/> cannot give every parameter a whole
    /// number: such an event is dropped whole, never sent in part.
    /// </summary>
    private string? ToJson(TrackingEventID eventId, object[] datas)
    {
        ArgumentNullException.ThrowIfNull(datas);
        string[] names = ParametersOf(eventId);
        if (datas.Length < names.Length)
        {
            return null;
        }

        _json.Clear().Append('{');
        for (int i = 0; i < names.Length; i++)
        {
            if (!TryWholeNumber(datas[i], out int value))
            {
                return null;
            }

            if (i > 0)
            {
                _json.Append(',');
            }

            _json.Append('"').Append(names[i]).Append("\":").Append(value.ToString(CultureInfo.InvariantCulture));
        }

        return _json.Append('}').ToString();
    }

    private static bool TryWholeNumber(object? data, out int value)
    {
        switch (data)
        {
            case int number:
                value = number;
                return true;
            case Enum member when Enum.GetUnderlyingType(member.GetType()) == typeof(int):
                value = Convert.ToInt32(member, CultureInfo.InvariantCulture);
                return true;
            default:
                value = 0;
                return false;
        }
    }

    private static void OnSendTrackingFailed(string message) => Debug.LogError("Tracking failed: " + message);
}
