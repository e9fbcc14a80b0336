/*
 * Checks that a running character, put into one state and given a second to settle, measures zero
 * allocation over 120 further frames.
 */
using Game.Run;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Run.Presentation;

public sealed class RunnerSteadyStateTests
{
    [Theory]
    [InlineData(RunnerStates.RUN)]
    [InlineData(RunnerStates.FALL)]
    [InlineData(RunnerStates.SLIDE)]
    public void Animating_the_character_allocates_nothing_from_frame_to_frame(string state)
    {
        using GameHost game = GameHost.Start();
        var runner = new RunnerFixture(game);
        runner.BeginRunning();
        runner.Animation.PlayState(state);
        // Work done once on entering the state stays outside the measured frames.
        game.StepSeconds(1);

        Assert.Equal(0, SteadyAllocation.OverFrames(game, 120));
    }
}
