using System.Collections.Generic;
using Game.Core;
using Xunit;

namespace Game.Tests.Core;

public sealed class GameEventsTests
{
    [Fact]
    public void GetScore_and_IsSoundActive_without_a_handler_yield_0_and_false()
    {
        var events = new GameEvents();

        events.SetHeart?.Invoke(3);

        Assert.Equal(0, events.GetScore?.Invoke() ?? 0);
        Assert.False(events.IsSoundActive?.Invoke() ?? false);
    }

    [Fact]
    public void Notifications_reach_every_handler_in_order_and_the_last_added_handler_answers_a_query()
    {
        var events = new GameEvents();
        var calls = new List<string>();
        events.SetCoin += coins => calls.Add("bar " + coins);
        events.SetCoin += coins => calls.Add("shop " + coins);
        events.GetScore += () => 1;
        events.GetScore += () => 2;

        events.SetCoin?.Invoke(40);

        Assert.Equal(new[] { "bar 40", "shop 40" }, calls);
        Assert.Equal(2, events.GetScore?.Invoke() ?? 0);
    }
}
