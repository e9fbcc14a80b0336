/*
 * Checks the two roles of the down key in MovementHandler, a slide on the ground and a fast fall
 * in the air, and how the capsule's centre drops for barriers during a slide. Each test runs a
 * PlayerRig in a started GameHost; the barrier tests place trigger boxes through Barrier, and some
 * move them by hand as the track would. RecordingAnimation keeps its state until something changes
 * it, so a slide lasts until the test sets CurrentState back to "Run".
 */
using System.Numerics;
using Engine.Devices;
using Engine.Objects;
using Engine.Physics;
using Engine.Timing;
using Game.Run;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Run.Movement;

public sealed class SlideAndFastFallTests
{
    [Fact]
    public void Down_is_blocked_right_after_a_jump_then_fast_falls_until_the_landing()
    {
        using GameHost game = GameHost.Start();
        var rig = new PlayerRig(game);
        rig.Begin();
        rig.Press(KeyCode.W);

        // The block lasts downKeyDisableTime (0.3 s) of game time from the jump.
        game.StepSeconds(0.25);
        // Still inside the 0.3 seconds, so the press is dropped and not kept for later; gravity
        // stays at its normal value.
        rig.Press(KeyCode.S);
        Assert.False(rig.Movement.isImpactDown);
        Assert.Equal(-20f, rig.Movement.gravity);

        game.StepSeconds(0.1);
        // The take-off speed of 12 against a gravity of -20 gives about 1.2 seconds of flight, so
        // the character is still in the air once the block has ended.
        Assert.False(rig.Movement.isGrounded);
        rig.Press(KeyCode.S);
        Assert.True(rig.Movement.isImpactDown);
        Assert.True(rig.Movement.isHiGravityImpact);
        // The normal gravity of -20 times the hiGravityMultiplier of 3.
        Assert.Equal(-60f, rig.Movement.gravity);

        rig.StepUntilLanded();
        Assert.Equal(-20f, rig.Movement.gravity);
        Assert.False(rig.Movement.isHiGravityImpact);
        // The key was let go before the landing, so the fast fall ends without a slide or a trail.
        Assert.False(rig.Movement.isSliding);
        Assert.Equal(0, rig.Trail.Plays);
    }

    [Fact]
    public void A_fast_fall_with_the_down_key_held_through_the_landing_turns_into_one_slide()
    {
        using GameHost game = GameHost.Start();
        var rig = new PlayerRig(game);
        rig.Begin();
        rig.Press(KeyCode.W);
        game.StepSeconds(0.4);
        // Hold keeps the key down over many frames, where Press would release it before the
        // landing.
        rig.Hold(KeyCode.S, true);
        game.Step();
        Assert.True(rig.Movement.isImpactDown);
        Assert.False(rig.Movement.isSliding);

        rig.StepUntilLanded();
        game.Step(10);
        Assert.True(rig.Movement.isSliding);
        Assert.False(rig.Movement.isImpactDown);
        Assert.True(rig.Movement.isDownKeyPressed);
        Assert.Contains("Play " + MovementHandler.SLIDE_STATE, rig.Animation.Calls);
        Assert.Contains(MovementHandler.SLIDE_SOUND, rig.Sound.Played);
        // The key has been down for ten steps since the landing, and the slide has still started
        // just once.
        Assert.Equal(1, rig.Trail.Plays);

        rig.Hold(KeyCode.S, false);
        game.Step(2);
        Assert.False(rig.Movement.isDownKeyPressed);
    }

    [Fact]
    public void Down_on_the_ground_slides_and_the_trail_stops_a_real_second_after_the_latest_slide()
    {
        using GameHost game = GameHost.Start();
        var rig = new PlayerRig(game);
        rig.Begin();
        rig.Press(KeyCode.S);
        Assert.True(rig.Movement.isSliding);
        Assert.False(rig.Movement.isImpactDown);
        Assert.Equal(-20f, rig.Movement.gravity);
        Assert.Equal(new[] { "Play " + MovementHandler.SLIDE_STATE }, rig.Animation.Calls);
        Assert.Equal(new[] { MovementHandler.SLIDE_SOUND }, rig.Sound.Played);
        Assert.True(rig.Trail.Playing);

        // The second slide comes about 0.5 seconds after the first and restarts the trail's
        // second: the trail still plays at 1.2 seconds and has stopped at 1.6.
        game.StepSeconds(0.5);
        rig.Press(KeyCode.S);
        game.StepSeconds(0.7);
        Assert.True(rig.Trail.Playing);
        game.StepSeconds(0.4);
        Assert.False(rig.Trail.Playing);

        rig.Press(KeyCode.S);
        // With game time frozen the trail still stops, so its second is counted in real time.
        Time.TimeScale = 0f;
        game.StepSeconds(1.1);
        Assert.False(rig.Trail.Playing);
    }

    /// <summary>
    /// The capsule drops when three things hold together: the slide state, the barrier tag and a
    /// barrier near enough in front. Each false row breaks one of them; z 11 is too far ahead and z
    /// -8 is behind.
    /// </summary>
    [Theory]
    [InlineData("Slide", MovementHandler.BARRIER_TAG, 8f, true)]
    [InlineData("Run", MovementHandler.BARRIER_TAG, 8f, false)]
    [InlineData("Slide", "Coin", 8f, false)]
    [InlineData("Slide", MovementHandler.BARRIER_TAG, 11f, false)]
    [InlineData("Slide", MovementHandler.BARRIER_TAG, -8f, false)]
    public void The_capsule_drops_for_a_barrier_within_five_units_ahead_only_while_sliding(string state, string tag, float z, bool drops)
    {
        using GameHost game = GameHost.Start();
        var rig = new PlayerRig(game);
        rig.Begin();
        // Only the animation state is set and no key is pressed, so the drop depends on that state
        // and not on isSliding.
        rig.Animation.CurrentState = state;
        Barrier(tag, z);
        game.Step(3);
        Assert.Equal(drops ? MovementHandler.BarrierCenter : MovementHandler.StandingCenter, rig.Capsule.Center);
        Assert.Equal(drops, rig.Movement.isInsideBarrierRegion);
    }

    [Fact]
    public void Leaving_a_barrier_stands_the_capsule_up_and_ends_the_slide()
    {
        using GameHost game = GameHost.Start();
        var rig = new PlayerRig(game);
        rig.Begin();
        rig.Press(KeyCode.S);
        GameObject barrier = Barrier(MovementHandler.BARRIER_TAG, 8f);
        game.Step(2);
        Assert.Equal(MovementHandler.BarrierCenter, rig.Capsule.Center);

        // The track carries the barrier over the sliding character and on behind it.
        barrier.Transform.Position = new Vector3(0f, 1.5f, 0f);
        game.Step(2);
        // The barrier is now around the character and no longer ahead, and the capsule has to stay
        // low until it has passed.
        Assert.Equal(MovementHandler.BarrierCenter, rig.Capsule.Center);
        // Nothing else ends the recorded slide state, so the test does it before moving the
        // barrier away.
        rig.Animation.CurrentState = "Run";
        barrier.Transform.Position = new Vector3(0f, 1.5f, -20f);
        game.Step(2);

        Assert.Equal(MovementHandler.StandingCenter, rig.Capsule.Center);
        Assert.False(rig.Movement.isSliding);
        Assert.False(rig.Movement.isInsideBarrierRegion);
        // The last cue puts the animation speed back to 1.
        Assert.Equal("Speed 1", rig.Animation.Calls[^1]);
    }

    [Fact]
    public void A_barrier_in_the_next_lane_drops_the_capsule_only_while_it_is_near()
    {
        using GameHost game = GameHost.Start();
        var rig = new PlayerRig(game);
        rig.Begin();
        rig.Press(KeyCode.S);
        GameObject barrier = Barrier(MovementHandler.BARRIER_TAG, 6f);
        // The box is 3 wide, so it covers x 1 to 4, while the capsule with radius 0.4 reaches only
        // x 0.4. The region therefore has to end without a contact ever having begun.
        barrier.Transform.Position = new Vector3(2.5f, 1.5f, 6f);
        game.Step(2);
        Assert.True(rig.Movement.isInsideBarrierRegion);

        // It passes beside the character, whose own volume it never touches.
        barrier.Transform.Position = new Vector3(2.5f, 1.5f, -20f);
        game.Step(2);

        Assert.False(rig.Movement.isInsideBarrierRegion);
        Assert.Equal(MovementHandler.StandingCenter, rig.Capsule.Center);
        Assert.False(rig.Movement.isSliding);
    }

    private static GameObject Barrier(string tag, float z)
    {
        var barrier = new GameObject("Barrier") { Tag = tag };
        barrier.Transform.Position = new Vector3(0f, 1.5f, z);
        BoxCollider box = barrier.AddComponent<BoxCollider>();
        // Three units high around y 1.5, so the box reaches from the floor at 0 up to 3.
        box.Size = new Vector3(3f, 3f, 1f);
        box.IsTrigger = true;
        return barrier;
    }
}
