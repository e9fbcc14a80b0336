/*
 * Checks the GameEvents hub and the GameEvent and GameQuery types it is made of. Handlers are
 * added, assigned, removed or cleared, and Invoke then runs the current ones in the order they
 * were added; a query also returns an answer. Most tests log each call into a list and compare the
 * whole list, so a missing, extra or misplaced call fails. The remaining ones inspect the hub by
 * reflection, try null handlers and measure what raising allocates.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using Game.Core;
using Game.Core.Records;
using Xunit;

namespace Game.Tests.Core;

public sealed class GameEventsTests
{
    [Fact]
    public void GetScore_and_IsSoundActive_without_a_handler_yield_0_and_false()
    {
        var events = new GameEvents();

        // Raising an event that nobody listens to must simply return.
        events.SetHeart.Invoke(3);

        Assert.Equal(0, events.GetScore.Invoke());
        Assert.False(events.IsSoundActive.Invoke());
        Assert.Null(events.GetAuthToken.Invoke());
        // InvokeOr hands back the given fallback when no handler answers, so Username can be read
        // without a null check.
        Assert.Equal("", events.GetLoginData.InvokeOr(new LoginData()).Username);
    }

    [Fact]
    public void Notifications_reach_every_handler_in_order_and_the_last_added_handler_answers_a_query()
    {
        var events = new GameEvents();
        var calls = new List<string>();
        events.SetCoin.Add(coins => calls.Add("bar " + coins));
        events.SetCoin.Add(coins => calls.Add("shop " + coins));
        // Both query handlers run, which is why "first answer" is logged, but only the result of
        // the last one is returned.
        events.GetScore.Add(() =>
        {
            calls.Add("first answer");
            return 1;
        });
        events.GetScore.Add(() => 2);

        events.SetCoin.Invoke(40);
        int score = events.GetScore.Invoke();

        Assert.Equal(new[] { "bar 40", "shop 40", "first answer" }, calls);
        Assert.Equal(2, score);
    }

    [Fact]
    public void Every_member_of_the_hub_is_a_fixed_event_or_query_that_cannot_be_replaced()
    {
        PropertyInfo[] members = typeof(GameEvents).GetProperties(BindingFlags.Public | BindingFlags.Instance);

        Assert.Empty(typeof(GameEvents).GetFields(BindingFlags.Public | BindingFlags.Instance));
        // The 68 named events of the game, the settings panel's toggle and the warnings heard, for their captions.
        Assert.Equal(70, members.Length);
        // SetMethod also reports non-public setters, so a private one fails this check too.
        Assert.All(members, p => Assert.Null(p.SetMethod));
        Type[] wrappers = [typeof(GameEvent), typeof(GameEvent<>), typeof(GameEvent<,>), typeof(GameEvent<,,>), typeof(GameQuery<>)];
        // A closed type such as GameEvent<int> never equals the open GameEvent<>, so generic
        // members are compared by their definition.
        Assert.All(members, p => Assert.Contains(p.PropertyType.IsGenericType ? p.PropertyType.GetGenericTypeDefinition() : p.PropertyType, wrappers));
        var events = new GameEvents();
        // A getter that built a new event on each read would lose the handlers added to the
        // previous one.
        Assert.All(members, p => Assert.Same(p.GetValue(events), p.GetValue(events)));
        // Equal counts prove that no two members share one event object, which would mix up their
        // handlers.
        Assert.Equal(members.Length, members.Select(p => p.GetValue(events)).Distinct().Count());
    }

    [Fact]
    public void Assign_replaces_every_earlier_handler_and_Clear_drops_them_all()
    {
        var hub = new GameEvents();
        var calls = new List<string>();
        hub.ActiveAds.Add(on => calls.Add("early " + on));
        hub.ActiveAds.Add(on => calls.Add("second " + on));
        hub.IsHaveRewardVideo.Add(() => false);

        hub.ActiveAds.Assign(on => calls.Add("ads " + on));
        hub.IsHaveRewardVideo.Assign(() => true);
        hub.ActiveAds.Invoke(true);

        Assert.Equal(new[] { "ads True" }, calls);
        Assert.True(hub.IsHaveRewardVideo.Invoke());

        hub.OnRewardVideoCompleted.Add(() => calls.Add("reward"));
        // Clear comes before the raise, so "reward" must never reach the list. The later Add shows
        // that a cleared event can be used again.
        hub.OnRewardVideoCompleted.Clear();
        hub.OnRewardVideoCompleted.Invoke();
        hub.IsHaveRewardVideo.Clear();

        Assert.Equal(new[] { "ads True" }, calls);
        Assert.False(hub.OnRewardVideoCompleted.HasHandlers);
        Assert.False(hub.IsHaveRewardVideo.Invoke());

        hub.OnRewardVideoCompleted.Add(() => calls.Add("next reward"));
        hub.OnRewardVideoCompleted.Invoke();
        Assert.Equal("next reward", calls[^1]);
    }

    [Fact]
    public void Handlers_added_or_removed_while_an_event_is_raised_take_effect_from_the_next_raise()
    {
        var logout = new GameEvent();
        var calls = new List<string>();
        Action late = () => calls.Add("late");
        Action added = () => calls.Add("added");
        // The running raise keeps the handlers it started with, so the first raise still calls
        // "late" although it has just been removed. The second raise calls "first" and "added";
        // during it the removal finds nothing and "added" is added once more, which only a third
        // raise would show.
        logout.Add(() =>
        {
            calls.Add("first");
            logout.Remove(late);
            logout.Add(added);
        });
        logout.Add(late);

        logout.Invoke();
        Assert.Equal(new[] { "first", "late" }, calls);

        calls.Clear();
        logout.Invoke();
        Assert.Equal(new[] { "first", "added" }, calls);
    }

    [Fact]
    public void A_handler_added_twice_runs_twice_and_one_remove_takes_only_its_last_occurrence()
    {
        var time = new GameEvent<int, int>();
        var calls = new List<string>();
        Action<int, int> bar = (m, s) => calls.Add($"bar {m}:{s}");
        time.Add(bar);
        time.Add((m, s) => calls.Add("popup"));
        time.Add(bar);

        // The handlers stand as bar, popup, bar. Removing the last bar leaves bar, popup; removing
        // the first one would give popup, bar and fail the order check.
        time.Remove(bar);
        // This lambda is a new delegate equal to none in the list, so removing it must do nothing
        // and must not throw.
        time.Remove((m, s) => calls.Add("never added"));
        time.Invoke(4, 59);

        Assert.Equal(new[] { "bar 4:59", "popup" }, calls);
    }

    /// <summary>
    /// Each call is wrapped in an Action so that it runs inside Assert.Throws and not while the
    /// table is being built. One-, two- and three-argument events and queries appear separately
    /// because each is a type of its own.
    /// </summary>
    public static TheoryData<string, Action> NullHandlers => new()
    {
        { "add", () => new GameEvent().Add(null!) },
        { "remove", () => new GameEvent<int>().Remove(null!) },
        { "assign", () => new GameEvent<int, string>().Assign(null!) },
        { "add of three", () => new GameEvent<int, string, bool>().Add(null!) },
        { "query add", () => new GameQuery<int>().Add(null!) },
        { "query assign", () => new GameQuery<int>().Assign(null!) },
    };

    [Theory]
    [MemberData(nameof(NullHandlers))]
    public void A_missing_handler_is_refused_at_once(string what, Action subscribe)
    {
        // The label only tells the rows apart in the test report; the discard marks it as used.
        _ = what;
        Assert.Throws<ArgumentNullException>(subscribe);
    }

    [Fact]
    public void Raising_allocates_nothing_with_or_without_handlers()
    {
        var hub = new GameEvents();
        int total = 0;
        // Static lambdas capture nothing, so the handlers themselves add no closures to the
        // measurement.
        hub.OnUpdateTime.Add(static (m, s) => _ = m + s);
        hub.SendTrackingEvent.Add(static (id, json, resend) => _ = json.Length);
        hub.SetCoin.Add(static coins => _ = coins);
        hub.OnContinuePlay.Add(static () => { });
        hub.GetScore.Add(static () => 7);

        void RaiseAll()
        {
            for (int i = 0; i < 1000; i++)
            {
                hub.OnUpdateTime.Invoke(1, i);
                hub.SendTrackingEvent.Invoke(3, "{}", false);
                hub.SetCoin.Invoke(i);
                hub.OnContinuePlay.Invoke();
                // OnBattlePassTimeout and IsSoundActive have no handler, so the loop covers the
                // empty case as well.
                hub.OnBattlePassTimeout.Invoke();
                total += hub.GetScore.Invoke() + (hub.IsSoundActive.Invoke() ? 1 : 0);
            }
        }

        // An unmeasured first run gets one-time costs, such as compiling the methods, out of the
        // way.
        RaiseAll();
        long least = long.MaxValue;
        for (int stretch = 0; stretch < 3; stretch++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            RaiseAll();
            // The least of three stretches is kept, so a stray allocation in one of them does not
            // fail the test, while one made by every raise would show in all three.
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, least);
        // One warm-up and three measured runs of 1000 rounds add 7 each, 28000 in all; the
        // unanswered sound query adds 0. This proves that the raises really ran.
        Assert.Equal(4 * 1000 * 7, total);
    }
}
