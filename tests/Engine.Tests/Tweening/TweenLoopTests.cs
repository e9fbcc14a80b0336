/*
 * Checks how repeated passes of a tween move the value, when completion fires and which loop
 * counts are refused. Tests run linear tweens from 0 to 10 in passes of PASS_SECONDS, stepping the
 * host partway and then past the end.
 */
using System;
using Engine.Hosting;
using Engine.Tweening;
using Xunit;

namespace Engine.Tests.Tweening;

public sealed class TweenLoopTests : IDisposable
{
    private const float PASS_SECONDS = 0.5f;

    private readonly HeadlessHost _host = TweenTestHost.Create();
    private float _value;

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(LoopType.Restart, 3, 10f / 3f, 10f)]
    [InlineData(LoopType.Yoyo, 2, 20f / 3f, 0f)]
    [InlineData(LoopType.Yoyo, 3, 20f / 3f, 10f)]
    [InlineData(LoopType.Incremental, 3, 40f / 3f, 30f)]
    public void Loops_replay_reverse_or_continue_and_complete_once_at_the_end(LoopType type, int loops, float atFortyFrames, float end)
    {
        int completions = 0;
        Tween tween = Tween.To(() => _value, v => _value = v, 10f, PASS_SECONDS, Ease.Linear).Loop(loops, type).OnComplete(() => completions++);

        _host.StepFrames(40);
        // A pass is 30 frames, so frame 40 is a third into the second: Restart gives 10/3, Yoyo 10
        // - 10/3 = 20/3, Incremental 10 + 10/3 = 40/3.
        Assert.Equal(atFortyFrames, _value, 3);

        // Steps the time that is left plus 0.05 s of margin; for three loops that is 1.5 - 0.667 +
        // 0.05 = 0.883 s.
        _host.StepSeconds((loops * PASS_SECONDS) - (40 * TweenTestHost.FRAME) + 0.05);

        Assert.False(tween.IsActive);
        Assert.Equal(1, completions);
        Assert.Equal(end, _value);
    }

    [Fact]
    public void An_endless_loop_keeps_going_until_killed_and_completing_it_lands_on_its_current_pass_end()
    {
        int completions = 0;
        Tween tween = Tween.To(() => _value, v => _value = v, 10f, PASS_SECONDS, Ease.Linear).Loop(-1, LoopType.Yoyo).OnComplete(() => completions++);

        _host.StepSeconds(10.2);
        Assert.True(tween.IsActive);
        Assert.Equal(0, completions);

        // 10.2 s is on the 21st pass, which runs forward.
        tween.Kill(complete: true);
        Assert.Equal(10f, _value);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Loop_counts_that_make_no_sense_are_refused()
    {
        Tween tween = Tween.To(() => _value, v => _value = v, 10f, PASS_SECONDS);
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.Loop(0));
        // -1 is the endless count, so the first negative number to refuse is -2.
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.Loop(-2));
        Tween instant = Tween.To(() => _value, v => _value = v, 10f, 0f);
        // An endless loop of zero-length passes has no pass to spend time in. Assert.Throws
        // matches the exact type, so this is not the range exception above.
        Assert.Throws<ArgumentException>(() => instant.Loop(-1));
    }
}
