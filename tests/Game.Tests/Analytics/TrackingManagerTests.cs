/*
 * Checks that TrackingManager turns an event and its loose values into compact JSON and sends it
 * through the SendTrackingEvent hub entry. Rig sets the static login type, puts a recording
 * handler on a new hub and builds the manager over it. Three outcomes are covered: a fitting event
 * is sent once, one with unfit values is dropped whole, and a guest's event is never sent.
 */
using System.Collections.Generic;
using Game.Accounts;
using Game.Analytics;
using Game.Core;
using Game.Core.Records;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Analytics;

public sealed class TrackingManagerTests
{
    /// <summary>
    /// Values are matched to keys by position and enums are written as numbers: for INVITE_FRIEND,
    /// 57, IN_GAME and SOCIAL become Level 57, Location 1 and ShareType 2. The text is compared
    /// exactly, so a changed key order fails.
    /// </summary>
    public static TheoryData<TrackingEventID, object[], string> Events => new()
    {
        { TrackingEventID.START_ROUND, [], "{}" },
        { TrackingEventID.END_ROUND, [412, 412], "{\"Level\":412,\"Token\":412}" },
        { TrackingEventID.USE_HEART, [0, 1], "{\"Level\":0,\"Hearts\":1}" },
        { TrackingEventID.WATCH_ADS, [0, 1, ActionLocation.AT_HOME, 0], "{\"Level\":0,\"Hearts\":1,\"Location\":2,\"Token\":0}" },
        { TrackingEventID.INVITE_FRIEND, [57, ActionLocation.IN_GAME, ShareType.SOCIAL], "{\"Level\":57,\"Location\":1,\"ShareType\":2}" },
        { TrackingEventID.CLICK_GIFT, [], "{}" },
        { TrackingEventID.BUY_ITEM, [BuyType.BUY_HEART, 35], "{\"BuyType\":1,\"Token\":35}" },
        { TrackingEventID.INVITATION_GIFT, [3], "{\"Heart\":3}" },
        { TrackingEventID.SPIN, [2, -5], "{\"Hearts\":2,\"Token\":-5}" },
        { TrackingEventID.PLAYER_SCORE, [9, 10], "{\"Level\":9,\"Token\":10}" },

        // Values past the event's parameters are not part of it.
        { TrackingEventID.START_ROUND, [7], "{}" },
        { TrackingEventID.INVITATION_GIFT, [1, 2], "{\"Heart\":1}" },
    };

    /// <summary>
    /// Too few values, or one of the wrong type. Nothing is converted: the string "2", the long 2L,
    /// the float 2.5f and null are each refused where an int or an enum is due.
    /// </summary>
    public static TheoryData<TrackingEventID, object[]> Malformed => new()
    {
        { TrackingEventID.WATCH_ADS, [0, 1] },
        { TrackingEventID.END_ROUND, [] },
        { TrackingEventID.END_ROUND, [1, "2"] },
        { TrackingEventID.END_ROUND, [1, 2L] },
        { TrackingEventID.BUY_ITEM, [null!, 5] },
        { TrackingEventID.SPIN, [1, 2.5f] },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void A_logged_in_players_event_is_sent_once_as_compact_json_with_its_keys_in_order(TrackingEventID eventId, object[] datas, string json)
    {
        using GameHost game = GameHost.Start();
        (TrackingManager tracking, List<(int, string, bool)> sent) = Rig(LoginServiceType.EMAIL);

        tracking.TrackEvent(eventId, datas);

        // The handler receives the event's number, the JSON and a resend flag, which is false for
        // a first sending.
        Assert.Equal(((int)eventId, json, false), Assert.Single(sent));
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void An_event_whose_values_do_not_fit_its_parameters_is_dropped_whole(TrackingEventID eventId, object[] datas)
    {
        using GameHost game = GameHost.Start();
        (TrackingManager tracking, List<(int, string, bool)> sent) = Rig(LoginServiceType.EMAIL);

        tracking.TrackEvent(eventId, datas);
        // A good event after the bad one shows that the manager still works. As it is the only one
        // recorded, the bad event sent nothing, not even a partial record.
        tracking.TrackEvent(TrackingEventID.START_ROUND);

        Assert.Equal(((int)TrackingEventID.START_ROUND, "{}", false), Assert.Single(sent));
    }

    [Fact]
    public void A_guests_events_never_reach_the_backend_client()
    {
        using GameHost game = GameHost.Start();
        (TrackingManager tracking, List<(int, string, bool)> sent) = Rig(LoginServiceType.GUEST);

        // One event with values and one without, so the guest rule does not depend on the payload.
        tracking.TrackEvent(TrackingEventID.END_ROUND, 10, 10);
        tracking.TrackEvent(TrackingEventID.START_ROUND);

        Assert.Empty(sent);
    }

    private static (TrackingManager Tracking, List<(int, string, bool)> Sent) Rig(LoginServiceType login)
    {
        // The login type is static and outlives a test, so each one sets it here before tracking
        // anything.
        LoginService.CurLoginServiceType = login;
        var events = new GameEvents();
        var sent = new List<(int, string, bool)>();
        // Stands where the backend client would listen. The returned list is the one this handler
        // fills, so it can be read after the events are tracked.
        events.SendTrackingEvent.Add((id, json, resend) => sent.Add((id, json, resend)));
        return (new TrackingManager(events), sent);
    }
}
