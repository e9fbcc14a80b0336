/*
 * Checks the lane changes, jumps, gravity and landings of MovementHandler on the three-lane floor
 * of a PlayerRig. Each test starts a GameHost, builds the rig and, apart from the check of the
 * time before the run, calls Begin before pressing keys, since the character ignores them until
 * the run has started. Results are read from the handler's public state and from the recorded
 * cues, sounds and dust. Where single physics steps matter, they come from StepProbe, which logs
 * position, vertical speed and grounding after the movement has acted.
 */
using System.Linq;
using System.Numerics;
using Engine.Devices;
using Game.Core;
using Game.Run;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Run.Movement;

public sealed class MovementHandlerTests
{
    [Fact]
    public void Before_the_run_starts_the_character_stands_still_in_the_middle_lane()
    {
        using GameHost game = GameHost.Start();
        var rig = new PlayerRig(game, startHeight: 3f);
        // Overwritten so that the check after the first frame shows the handler setting the centre
        // itself, without a run.
        rig.Capsule.Center = Vector3.Zero;
        game.Step();
        Assert.Equal(MovementHandler.StandingCenter, rig.Capsule.Center);

        rig.Press(KeyCode.D);
        rig.Press(KeyCode.W);
        game.StepSeconds(1);
        Assert.Equal(1, rig.Movement.currentPath);
        // The height is still 3 after a second, so gravity waits for the run as well as the keys
        // do.
        Assert.Equal(new Vector3(0f, 3f, 0f), rig.Position);
        Assert.Empty(rig.Sound.Played);

        rig.Manager.StartGame();
        rig.StepUntilLanded();
        Assert.Equal(0f, rig.Position.Y, 4);
    }

    /// <summary>
    /// The last value counts lane changes, not key presses. "DD" goes from lane 1 to 2 and its
    /// second press finds no further lane, so it adds neither sound nor hop; "DA" goes 1, 2, 1 and
    /// counts two.
    /// </summary>
    [Theory]
    [InlineData("D", 2, 1)]
    [InlineData("DD", 2, 1)]
    [InlineData("A", 0, 1)]
    [InlineData("AAA", 0, 1)]
    [InlineData("DA", 1, 2)]
    public void Lane_keys_step_between_the_lanes_and_stop_at_the_outer_ones(string keys, int lane, int changes)
    {
        using GameHost game = GameHost.Start();
        var rig = new PlayerRig(game);
        rig.Begin();
        foreach (char key in keys)
        {
            // D raises the event called left, yet leads to the higher lane index, where x is 2.
            rig.Press(key == 'D' ? KeyCode.D : KeyCode.A);
        }

        // The move closes a share of the remaining gap and so only approaches the lane; two
        // seconds bring it within the three decimals compared below.
        game.StepSeconds(2);
        Assert.Equal(lane, rig.Movement.currentPath);
        Assert.Equal(PlayerRig.LaneX[lane], rig.Position.X, 3);
        Assert.Equal(changes, rig.Sound.Played.Count(s => s == MovementHandler.MOVE_SOUND));
        Assert.Equal(changes, rig.Animation.Calls.Count(c => c == "Jump"));
    }

    [Fact]
    public void A_lane_change_closes_a_fixed_share_of_the_gap_each_step_and_only_sideways()
    {
        using GameHost game = GameHost.Start();
        var rig = new PlayerRig(game);
        rig.Begin();
        rig.Press(KeyCode.D);
        // The expected x starts at 0 below, so the log has to begin with the first step of the
        // move.
        rig.Probe.Clear();
        game.Step(6);

        // dt 0.02 × horizontal speed 5 × general speed 1.
        const float SHARE = 0.1f;
        float x = 0f;
        // An empty log would let the loop pass without checking anything.
        Assert.NotEmpty(rig.Probe.Positions);
        foreach (Vector3 position in rig.Probe.Positions)
        {
            // From 0 towards 2 this gives 0.2, then 0.38, then 0.542: the steps shrink with the
            // gap.
            x += (PlayerRig.LaneX[2] - x) * SHARE;
            Assert.Equal(x, position.X, 4);
            Assert.Equal(0f, position.Y, 4);
            Assert.Equal(0f, position.Z);
        }
    }

    /// <summary>
    /// The rows fit a speed of the square root of 4 × |gravity| × height: 4 × 20 × 1.8 = 144 gives
    /// 12, 4 × 20 × 0.45 = 36 gives 6, and 4 × 5 × 5 = 100 gives 10.
    /// </summary>
    [Theory]
    [InlineData(-20f, 1.8f, 12f)]
    [InlineData(-20f, 0.45f, 6f)]
    [InlineData(-5f, 5f, 10f)]
    public void The_take_off_speed_comes_from_the_gravity_and_the_height_at_the_jump(float gravity, float height, float speed)
    {
        using GameHost game = GameHost.Start();
        GameSettings settings = PlayerRig.DefaultSettings();
        settings.normalGravity = gravity;
        // Differs from the height in each row, so a take-off speed worked out before the run would
        // fail the check.
        settings.jumpHeight = 1f;
        var rig = new PlayerRig(game, settings);
        rig.Begin();

        // The jump shoes change the asset's height in the middle of a run.
        settings.jumpHeight = height;
        rig.Press(KeyCode.W);
        // Read straight after the frame of the press, before gravity has taken anything off.
        Assert.Equal(speed, rig.Movement.velocity.Y, 3);
        Assert.Equal(new[] { "Jump", "Fall" }, rig.Animation.Calls);
        Assert.Equal(new[] { MovementHandler.JUMP_SOUND }, rig.Sound.Played);
    }

    [Fact]
    public void In_the_air_a_jump_does_nothing_and_a_lane_change_does_not_hop()
    {
        using GameHost game = GameHost.Start();
        var rig = new PlayerRig(game);
        rig.Begin();
        rig.Press(KeyCode.W);
        game.Step(10);
        Assert.False(rig.Movement.isGrounded);
        rig.Animation.Calls.Clear();
        rig.Sound.Played.Clear();
        float speed = rig.Movement.velocity.Y;

        rig.Press(KeyCode.W);
        rig.Press(KeyCode.D);
        // A second take-off would have set the speed back to 12; a lower value shows that gravity
        // alone acted on it.
        Assert.True(rig.Movement.velocity.Y < speed);
        Assert.Equal(2, rig.Movement.currentPath);
        Assert.Empty(rig.Animation.Calls);
        Assert.Equal(new[] { MovementHandler.MOVE_SOUND }, rig.Sound.Played);
    }

    [Fact]
    public void Gravity_is_scaled_by_one_factor_while_rising_and_another_while_falling()
    {
        using GameHost game = GameHost.Start();
        GameSettings settings = PlayerRig.DefaultSettings();
        settings.risingDownForceMultiplier = 0.7f;
        settings.fallingDownForceMultiplier = 2f;
        var rig = new PlayerRig(game, settings);
        rig.Begin();
        rig.Press(KeyCode.W);
        rig.Probe.Clear();
        rig.StepUntilLanded();

        // One rising step takes off 0.28 and one falling step 0.8. From 12, 42 steps leave 0.24;
        // the next reaches -0.04 and takes the falling part too, ending at -0.84, a change of
        // -1.08.
        const float RISE = -20f * 0.02f * 0.7f;
        const float FALL = -20f * 0.02f * 2f;
        int rising = 0;
        int crossing = 0;
        int falling = 0;
        // The take-off speed for the default gravity of -20 and jump height of 1.8, needed as the
        // value before the first logged step.
        float previous = 12f;
        for (int i = 0; i < rig.Probe.Speeds.Count; i++)
        {
            float speed = rig.Probe.Speeds[i];
            // Grounded steps are left out because landing sets the speed to 0, which is no gravity
            // step.
            if (!rig.Probe.Grounded[i])
            {
                if (speed > 0f)
                {
                    Assert.Equal(RISE, speed - previous, 3);
                    rising++;
                }
                else if (previous > 0f)
                {
                    // The step that stops the rise already falls.
                    Assert.Equal(RISE + FALL, speed - previous, 3);
                    crossing++;
                }
                else
                {
                    Assert.Equal(FALL, speed - previous, 3);
                    falling++;
                }
            }

            previous = speed;
        }

        // The lower bounds make sure that both phases were really sampled.
        Assert.True(rising > 30, $"{rising} rising steps");
        Assert.Equal(1, crossing);
        Assert.True(falling > 5, $"{falling} falling steps");
    }

    [Fact]
    public void Without_gravity_the_vertical_speed_holds()
    {
        using GameHost game = GameHost.Start();
        // High enough that the character stays in the air for the whole test.
        var rig = new PlayerRig(game, startHeight: 10f);
        rig.Begin();
        rig.Movement.ApplyGravity(false);
        float speed = rig.Movement.velocity.Y;
        Assert.True(speed < 0f);
        game.Step(10);
        // Compared without a tolerance, because nothing may touch the speed while gravity is off.
        Assert.Equal(speed, rig.Movement.velocity.Y);

        rig.Movement.ApplyGravity(true);
        game.Step(3);
        Assert.True(rig.Movement.velocity.Y < speed);
    }

    /// <summary>
    /// The floor is the same solid box in both rows and only its layer differs, so the ground mask
    /// decides whether it holds the character.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_a_floor_on_the_ground_layer_holds_the_character(bool floorIsGround)
    {
        using GameHost game = GameHost.Start();
        var rig = new PlayerRig(game, floorIsGround: floorIsGround);
        rig.Begin();
        game.StepSeconds(1);
        Assert.Equal(floorIsGround, rig.Movement.isGrounded);
        if (floorIsGround)
        {
            Assert.Equal(0f, rig.Position.Y, 4);
            Assert.Equal(0f, rig.Movement.velocity.Y);
        }
        else
        {
            Assert.True(rig.Position.Y < -1f, $"height {rig.Position.Y}");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_landing_puts_the_feet_on_the_floor_and_runs_on(bool withDust)
    {
        using GameHost game = GameHost.Start();
        // The floor top is at 1, so a landing that assumed height 0 would show up.
        var rig = new PlayerRig(game, startHeight: 3f, floorTop: 1f);
        if (!withDust)
        {
            // The dust effect is optional, but the landing sound goes with it: without the effect
            // neither is played, while the landing itself works the same.
            rig.Movement.landFX = null;
        }

        rig.Begin();
        rig.StepUntilLanded();
        // The extra steps show that one landing gives one "Run" cue and one puff of dust, not one
        // per grounded step.
        game.Step(5);
        Assert.Equal(1f, rig.Position.Y, 4);
        Assert.Equal(0f, rig.Movement.velocity.Y);
        Assert.Equal(new[] { "Run" }, rig.Animation.Calls);
        Assert.Equal(withDust ? 1 : 0, rig.Dust.Plays);
        Assert.Equal(withDust, rig.Sound.Played.Contains(MovementHandler.LANDED_SOUND));
    }

    [Fact]
    public void After_DisableThis_the_inputs_move_nothing()
    {
        using GameHost game = GameHost.Start();
        var rig = new PlayerRig(game);
        rig.Begin();
        rig.Movement.DisableThis();
        rig.Press(KeyCode.D);
        rig.Press(KeyCode.W);
        rig.Press(KeyCode.S);
        game.Step(3);
        Assert.Equal(1, rig.Movement.currentPath);
        Assert.Equal(0f, rig.Movement.velocity.Y);
        Assert.False(rig.Movement.isSliding);
        Assert.Empty(rig.Sound.Played);

        // Enabled again, the inputs are wired once: from the right lane, one press of A reaches the middle only.
        rig.Movement.Enabled = true;
        game.Step();
        // Starting from the outer lane exposes double wiring: D would still stop at lane 2, but A
        // would then go on to lane 0.
        rig.Press(KeyCode.D);
        rig.Press(KeyCode.A);
        Assert.Equal(1, rig.Movement.currentPath);
    }
}
