using System.Collections.Generic;
using Engine.Devices;
using Xunit;

namespace Engine.Tests.Input;

public sealed class RawPressMatcherTests
{
    /// <summary>
    /// Polls of the left button, comma-separated: each 'r' is a raw press counted at that poll, 'd' the device reporting
    /// a press, 'x' a poll at which raw presses do not count for the window (no focus, or the pointer elsewhere), '-'
    /// nothing. The expectation is the presses given back at each poll.
    /// </summary>
    [Theory]
    [InlineData("rd", "0")]
    [InlineData("r,d,-", "0,0,0")]
    [InlineData("d,r,-", "0,0,0")]
    [InlineData("r,-,-", "0,1,0")]
    [InlineData("r,r,-", "0,1,1")]
    [InlineData("rr,d,-", "0,1,0")]
    [InlineData("rr,-,-", "0,2,0")]
    [InlineData("rd,r,-,-", "0,0,1,0")]
    [InlineData("d,-,r,-", "0,0,0,1")]
    [InlineData("d,d,rr,-", "0,0,0,1")]
    [InlineData("rx,-,-", "0,0,0")]
    [InlineData("r,x,-", "0,0,0")]
    [InlineData("d,-,-", "0,0,0")]
    public void Gives_back_each_raw_press_the_device_did_not_report_within_a_poll_either_way_once(string polls, string expected)
    {
        var matcher = new RawPressMatcher(InputFeed.MOUSE_BUTTON_COUNT);
        var given = new List<string>();
        foreach (string poll in polls.Split(','))
        {
            int raw = poll.Split('r').Length - 1;
            given.Add(matcher.Match(0, raw, poll.Contains('d'), !poll.Contains('x')).ToString());
        }

        Assert.Equal(expected, string.Join(",", given));
    }

    [Fact]
    public void Buttons_are_matched_apart()
    {
        var matcher = new RawPressMatcher(InputFeed.MOUSE_BUTTON_COUNT);

        Assert.Equal(0, matcher.Match(0, 1, false, true));
        Assert.Equal(0, matcher.Match(1, 0, true, true));
        Assert.Equal(1, matcher.Match(0, 0, false, true));
        Assert.Equal(0, matcher.Match(1, 0, false, true));
    }
}
