/*
 * Checks that game time stands still while any party holds it and runs again once the last hold is
 * gone. GameTime.Hold and Release drive Time.TimeScale, which the tests read directly or observe
 * by stepping a headless host and comparing Time.GameTime. A host must be alive before either is
 * used, and each engine keeps its own set of holds.
 */
using Engine.Hosting;
using Engine.Timing;
using Game.Core;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Core;

public sealed class GameTimeTests
{
    /// <summary>
    /// Steps of "+Hold" (set) and "-Hold" (release), space-separated, and the time scale after each step:
    /// time runs only once no hold is left, and a party's release never lifts another party's hold.
    /// </summary>
    [Theory]
    [InlineData("+Player", "0")]
    [InlineData("+Player -Player", "0 1")]
    [InlineData("+Player +Player -Player", "0 0 1")]
    [InlineData("+Player +Connection -Player -Connection", "0 0 0 1")]
    [InlineData("+Player +Connection -Connection -Player", "0 0 0 1")]
    [InlineData("+Connection -Player -Ad -TimeOut -Bridge", "0 0 0 0 0")]
    [InlineData("+Ad +TimeOut +Bridge -Bridge -Ad -TimeOut", "0 0 0 0 0 1")]
    [InlineData("-Player", "1")]
    [InlineData("-Connection +Connection -Connection +Connection", "1 0 1 0")]
    public void Time_runs_only_while_no_party_holds_it(string steps, string scales)
    {
        using HeadlessHost host = new(new EngineOptions());
        // Holds are not counted: "+Player +Player -Player" ends at scale 1, so one release undoes
        // two holds by the same party. Releasing a hold that was never set changes nothing.
        string[] actions = steps.Split(' ');
        string[] expected = scales.Split(' ');
        Assert.Equal(expected.Length, actions.Length);

        for (int i = 0; i < actions.Length; i++)
        {
            // The first character is the sign and the rest the enum name; a misspelt name throws
            // instead of passing unnoticed.
            TimeHold hold = System.Enum.Parse<TimeHold>(actions[i][1..]);
            if (actions[i][0] == '+')
            {
                GameTime.Hold(hold);
            }
            else
            {
                GameTime.Release(hold);
            }

            float scale = float.Parse(expected[i], System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(scale == Time.TimeScale, $"after step {i + 1} ({actions[i]}) of \"{steps}\"");
            Assert.Equal(scale == 0f, GameTime.IsFrozen);
            // Whatever the other parties hold, this party's own state must match the sign of the
            // step just taken.
            Assert.Equal(actions[i][0] == '+', GameTime.IsHeld(hold));
        }
    }

    [Fact]
    public void Game_time_stops_while_held_and_runs_on_after_the_last_release()
    {
        using HeadlessHost host = new(new EngineOptions());
        host.StepSeconds(1);
        float start = Time.GameTime;

        GameTime.Hold(TimeHold.Ad);
        GameTime.Hold(TimeHold.Bridge);
        host.StepSeconds(2);
        // Exact equality is intended: while held, no frame may add even a fraction to the game
        // time.
        Assert.Equal(start, Time.GameTime);

        GameTime.Release(TimeHold.Ad);
        host.StepSeconds(2);
        Assert.Equal(start, Time.GameTime);

        GameTime.Release(TimeHold.Bridge);
        host.StepSeconds(2);
        // The time is a sum of frame steps held in floats, so 2 seconds are accepted within a
        // tenth.
        Assert.InRange(Time.GameTime - start, 1.9f, 2.1f);
    }

    [Fact]
    public void Each_engine_has_its_own_holds()
    {
        using HeadlessHost host = new(new EngineOptions());
        GameTime.Hold(TimeHold.Connection);

        (bool frozen, float scale) = OtherEngine.Run(() =>
        {
            using HeadlessHost other = new(new EngineOptions());
            // This is read before the second engine sets any hold, so true could only come from
            // the first engine's Connection hold.
            bool wasFrozen = GameTime.IsFrozen;
            GameTime.Hold(TimeHold.Player);
            GameTime.Release(TimeHold.Player);
            return (wasFrozen, Time.TimeScale);
        });

        Assert.False(frozen);
        Assert.Equal(1f, scale);
        // The hold and release in the other engine must not have restarted time in this one.
        Assert.True(GameTime.IsHeld(TimeHold.Connection));
        Assert.Equal(0f, Time.TimeScale);
    }

}
