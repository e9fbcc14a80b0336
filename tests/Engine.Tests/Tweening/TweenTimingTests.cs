/*
 * Checks how a tween's clock maps to its value: time scale, real time, easing, delay, pause and
 * the landing frame. Each test tweens _value on a host stepped in nominal 1/60 s frames, so 30
 * frames are half of a one-second tween. Out-of-range times must be refused.
 */
using System;
using Engine.Hosting;
using Engine.Timing;
using Engine.Tweening;
using Xunit;

namespace Engine.Tests.Tweening;

public sealed class TweenTimingTests : IDisposable
{
    private readonly HeadlessHost _host = TweenTestHost.Create();
    private float _value;

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 5f)]
    public void At_time_scale_zero_a_game_time_tween_stands_still_and_a_real_time_one_runs(bool realTime, float expected)
    {
        Time.TimeScale = 0f;
        Tween tween = Tween.To(() => _value, v => _value = v, 10f, 1f, Ease.Linear).RealTime(realTime);

        _host.StepFrames(30);

        Assert.Equal(expected, _value, 3);
        Assert.True(tween.IsActive);
        Time.TimeScale = 1f;
        // 1.1 s lets even the tween that stood still run its full second.
        _host.StepSeconds(1.1);
        Assert.False(tween.IsActive);
        Assert.Equal(10f, _value);
    }

    [Fact]
    public void Game_time_follows_the_time_scale()
    {
        Time.TimeScale = 0.5f;
        Tween.To(() => _value, v => _value = v, 10f, 1f, Ease.Linear);

        _host.StepFrames(60);

        // 60 frames at half speed are 0.5 s of game time, hence 5 of 10.
        Assert.Equal(5f, _value, 3);
    }

    [Theory]
    [InlineData(Ease.Linear, 5f)]
    [InlineData(Ease.InQuad, 2.5f)]
    [InlineData(Ease.OutQuad, 7.5f)]
    [InlineData(Ease.OutBack, 10.876975f)]
    public void Halfway_through_the_value_follows_the_ease(Ease ease, float expected)
    {
        Tween.To(() => _value, v => _value = v, 10f, 1f, ease);

        _host.StepFrames(30);

        // The expected value is 10 times the ease at 0.5, so OutBack, at 1.0876975, is already
        // past the target.
        Assert.Equal(expected, _value, 3);
    }

    [Fact]
    public void A_delayed_tween_reads_its_start_when_the_delay_ends_and_then_eases_from_there()
    {
        int starts = 0;
        Tween tween = Tween.To(() => _value, v => _value = v, 10f, 1f, Ease.Linear).Delay(0.5f).OnStart(() => starts++);

        _host.StepFrames(15);
        Assert.Equal(0, starts);
        Assert.Equal(0f, tween.Elapsed);
        // Changed during the delay, to show when the start is read. Half of the way from 4 to 10
        // is 7; a start read at creation would give 5.
        _value = 4f;

        _host.StepFrames(45);

        Assert.Equal(1, starts);
        // Elapsed leaves the delay out: 60 frames less the 30 of delay are 0.5 s.
        Assert.Equal(0.5f, tween.Elapsed, 3);
        Assert.Equal(7f, _value, 3);
    }

    [Fact]
    public void A_tween_lands_exactly_on_its_end_on_the_first_frame_past_its_duration()
    {
        const float END = 0.3f;
        _value = 0.1f;
        Tween tween = Tween.To(() => _value, v => _value = v, END, 0.5f, Ease.OutBack);

        // The end falls on frame 30, where summed frame times may round to either side, so the
        // checks sit at frames 29 and 31.
        _host.StepFrames(29);
        Assert.True(tween.IsActive);
        _host.StepFrames(2);

        Assert.False(tween.IsActive);
        // Compared exactly, since start + (end - start) in floats need not give back END.
        Assert.Equal(END, _value);
    }

    [Fact]
    public void A_paused_tween_holds_its_value_and_resumes_where_it_was()
    {
        Tween tween = Tween.To(() => _value, v => _value = v, 10f, 1f, Ease.Linear);
        _host.StepFrames(15);
        float held = _value;

        tween.Pause();
        _host.StepFrames(30);
        Assert.Equal(held, _value);
        // A paused tween is still active but not playing.
        Assert.False(tween.IsPlaying);
        Assert.True(tween.IsActive);

        tween.Play();
        _host.StepFrames(15);
        // 15 frames before and 15 after the pause give 5; counting the paused frames would have
        // reached 10.
        Assert.Equal(5f, _value, 3);
    }

    [Fact]
    public void Bad_durations_and_delays_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Tween.To(() => _value, v => _value = v, 1f, -1f));
        // NaN fails every ordered comparison, so a plain check for negative values would let it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => Tween.To(() => _value, v => _value = v, 1f, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tween.To(() => _value, v => _value = v, 1f, 1f).Delay(float.PositiveInfinity));
    }
}
