/*
 * Checks what the runner's contacts do: power-ups, traps, deaths, rooster jumps, lifts and the
 * coin magnet, along with the floating text. Each test starts a GameHost, builds a BehaviourRig
 * and calls Begin; most then call Touch with a tag and read the outcome from the handler, the
 * score, the speed multiplier or the interface. A new power-up ends the one before it, so several
 * tests step past the old countdown to show that it changes nothing later. Timed effects are
 * checked shortly before and after their end, or by stepping until a flag falls.
 */
using System.Collections.Generic;
using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Engine.Serialization;
using Engine.Storage;
using Engine.Timing;
using Game.Accounts;
using Game.Core.Records;
using Game.Run;
using Game.Tests.Support;
using Game.World;
using Xunit;

namespace Game.Tests.Run;

public sealed class PlayerBehaviourTests
{
    [Theory]
    [InlineData(BehaviourHandler.DEATH_TAG)]
    [InlineData(BehaviourHandler.CHICKEN_DEATH_TAG)]
    [InlineData(BehaviourHandler.SPIKE_PIT_TAG)]
    [InlineData(BehaviourHandler.STICKY_TRAP_TAG)]
    public void The_ghost_passes_through_hazards_untouched(string tag)
    {
        using GameHost game = GameHost.Start();
        var rig = new BehaviourRig(game);
        rig.Begin();
        rig.Touch(BehaviourHandler.GHOST_TAG);
        Assert.True(rig.Handler.GhostPowerUp);
        // Both values keep growing during a run, so the later checks ask for no loss instead of
        // equality.
        float multiplier = rig.Multiplier;
        float score = rig.Run.Score.score;

        // The hazard carries both trap components whatever its tag, so the same null checks serve
        // every row.
        GameObject hazard = rig.Touch(tag, go =>
        {
            go.AddComponent<SpikePit>();
            go.AddComponent<StickyTrap>();
        });

        Assert.Equal(0, rig.Fails);
        Assert.False(rig.Handler.IsInSpikePit);
        Assert.False(rig.Handler.IsInStickyTrap);
        // A trap that caught the runner would hold its handler here.
        Assert.Null(hazard.GetComponent<SpikePit>()!.CharacterHandler);
        Assert.Null(hazard.GetComponent<StickyTrap>()!.CharacterHandler);
        Assert.True(rig.Multiplier >= multiplier);
        Assert.True(rig.Run.Score.score >= score);
        Assert.True(rig.Track.isMoving);
    }

    /// <summary>
    /// The number is the jump height after the pickup: the magnet leaves the usual 1.8 and the
    /// shoes raise it to 3.8.
    /// </summary>
    [Theory]
    [InlineData(BehaviourHandler.MAGNET_TAG, 1.8f)]
    [InlineData(BehaviourHandler.SHOES_TAG, 3.8f)]
    public void Another_power_up_ends_the_ghost_at_once(string tag, float jumpHeight)
    {
        using GameHost game = GameHost.Start();
        var rig = new BehaviourRig(game);
        rig.Begin();
        rig.Touch(BehaviourHandler.GHOST_TAG);
        Assert.True(rig.Material.IsKeywordEnabled(Material.EMISSION_KEYWORD));
        Assert.True(rig.Handler.activeGhostPowerUp!.ActiveSelf);

        rig.Touch(tag);

        Assert.False(rig.Handler.GhostPowerUp);
        Assert.False(rig.Material.IsKeywordEnabled(Material.EMISSION_KEYWORD));
        Assert.False(rig.Handler.activeGhostPowerUp.ActiveSelf);
        Assert.Equal(jumpHeight, rig.Run.Settings.jumpHeight);

        // The ghost's stopped countdown must not come back and switch anything later.
        game.StepSeconds(12);
        // Twelve seconds are past the ghost's ten but within the magnet's twenty, so the magnet
        // must still be on in its own row.
        Assert.Equal(tag == BehaviourHandler.MAGNET_TAG, rig.Handler.magnetPowerUp);
        rig.Touch(BehaviourHandler.DEATH_TAG);
        // A deadly contact counts again, which proves that the protection is gone along with its
        // visuals.
        Assert.Equal(1, rig.Fails);
    }

    [Fact]
    public void Shoes_after_a_magnet_stop_the_magnet_now_and_keep_the_high_jump_for_their_own_twenty_seconds()
    {
        using GameHost game = GameHost.Start();
        var rig = new BehaviourRig(game);
        rig.Begin();
        rig.Touch(BehaviourHandler.MAGNET_TAG);
        Assert.True(rig.Handler.magnetPowerUp);
        Assert.True(rig.Handler.activeMagnetPowerUp!.ActiveSelf);
        game.StepSeconds(5);

        rig.Touch(BehaviourHandler.SHOES_TAG);
        Assert.False(rig.Handler.magnetPowerUp);
        Assert.False(rig.Handler.activeMagnetPowerUp.ActiveSelf);
        Assert.True(rig.Handler.activeShoesPowerUp!.ActiveSelf);

        // Past the magnet's own end (20 s after it) and up to just before the shoes' end.
        game.StepSeconds(19.8);
        // This is 24.8 seconds after the magnet and 19.8 after the shoes, so a leftover magnet
        // countdown would already have lowered the jump.
        Assert.Equal(3.8f, rig.Run.Settings.jumpHeight);
        Assert.True(rig.Handler.activeShoesPowerUp.ActiveSelf);
        game.StepSeconds(0.3);
        Assert.Equal(1.8f, rig.Run.Settings.jumpHeight);
        Assert.False(rig.Handler.activeShoesPowerUp.ActiveSelf);
    }

    [Fact]
    public void A_second_magnet_restarts_the_countdown_instead_of_ending_with_the_first()
    {
        using GameHost game = GameHost.Start();
        var rig = new BehaviourRig(game);
        rig.Begin();
        rig.Touch(BehaviourHandler.MAGNET_TAG);
        game.StepSeconds(15);
        rig.Touch(BehaviourHandler.MAGNET_TAG);
        game.StepSeconds(10);
        // Twenty-five seconds after the first magnet, which alone would have ended at 20; the
        // second one now runs until 35.
        Assert.True(rig.Handler.magnetPowerUp);
        game.StepSeconds(10.2);
        Assert.False(rig.Handler.magnetPowerUp);
        Assert.False(rig.Handler.activeMagnetPowerUp!.ActiveSelf);
    }

    [Fact]
    public void The_ghost_drains_its_gauge_over_ten_seconds_and_then_ends()
    {
        using GameHost game = GameHost.Start();
        var rig = new BehaviourRig(game);
        rig.Begin();
        rig.Touch(BehaviourHandler.GHOST_TAG);
        float started = Time.GameTime;
        float fill = rig.GhostFill.FillAmount;
        Assert.InRange(fill, 0.99f, 1f);

        game.StepSeconds(5 - (Time.GameTime - started));
        // Half of the ten seconds has gone, so the gauge is about half full.
        Assert.InRange(rig.GhostFill.FillAmount, 0.48f, 0.52f);
        Assert.True(rig.Handler.GhostPowerUp);

        // Stops in the frame in which the ghost ends, so that the elapsed time below measures its
        // length to within 0.05 seconds.
        game.Host.StepUntil(() => !rig.Handler.GhostPowerUp, maxFrames: 600);
        Assert.InRange(Time.GameTime - started, 9.95f, 10.05f);
        Assert.Equal(0f, rig.GhostFill.FillAmount);
        Assert.False(rig.Material.IsKeywordEnabled(Material.EMISSION_KEYWORD));
        Assert.False(rig.Handler.activeGhostPowerUp!.ActiveSelf);
    }

    [Fact]
    public void A_spike_pit_slows_the_world_for_a_second_then_gives_back_the_speed_it_found()
    {
        using GameHost game = GameHost.Start();
        var rig = new BehaviourRig(game);
        rig.Begin();
        // Lets the ramp climb away from 1, so that giving back the old speed can be told apart
        // from a reset to 1.
        game.StepSeconds(3);
        float before = rig.Multiplier;
        Assert.InRange(before, 1.05f, 1.9f);

        rig.Touch<SpikePit>(BehaviourHandler.SPIKE_PIT_TAG);
        Assert.True(rig.Handler.IsInSpikePit);
        float slowed = rig.Multiplier;
        Assert.InRange(slowed, 0.2f, 0.35f);
        game.StepSeconds(0.5);

        // The ramp keeps working on the lowered value.
        Assert.True(rig.Multiplier > slowed);
        game.Host.StepUntil(() => !rig.Handler.IsInSpikePit, maxFrames: 120);
        // Exactly equal, because the speed from before the pit is put back; what the ramp gained
        // during the slow second is dropped.
        Assert.Equal(before, rig.Multiplier);
    }

    [Fact]
    public void A_sticky_trap_slows_the_world_for_a_second_then_restarts_the_ramp_from_one()
    {
        using GameHost game = GameHost.Start();
        var rig = new BehaviourRig(game);
        rig.Begin();
        game.StepSeconds(3);
        Assert.True(rig.Multiplier > 1.05f);

        rig.Touch<StickyTrap>(BehaviourHandler.STICKY_TRAP_TAG);
        Assert.True(rig.Handler.IsInStickyTrap);
        float slowed = rig.Multiplier;
        Assert.InRange(slowed, 0.3f, 0.45f);
        game.StepSeconds(0.5);
        Assert.True(rig.Multiplier > slowed);

        game.Host.StepUntil(() => !rig.Handler.IsInStickyTrap, maxFrames: 120);
        // Unlike the spike pit, the trap does not restore the earlier speed: the multiplier goes
        // to 1 and climbs towards 2 again.
        Assert.Equal(1f, rig.Multiplier);
        Assert.Equal(2f, rig.Run.Difficulty.targetMultiplier);
        game.StepSeconds(1);
        Assert.True(rig.Multiplier > 1f);
    }

    [Fact]
    public void A_second_spike_pit_within_the_second_is_ignored_and_one_after_it_counts()
    {
        using GameHost game = GameHost.Start();
        var rig = new BehaviourRig(game);
        rig.Begin();
        // A round starting score makes the cost of each pit readable in the ranges below.
        rig.Run.Score.score = 1000f;

        SpikePit first = rig.Touch<SpikePit>(BehaviourHandler.SPIKE_PIT_TAG);
        game.StepSeconds(0.5);
        SpikePit second = rig.Touch<SpikePit>(BehaviourHandler.SPIKE_PIT_TAG);
        Assert.Same(rig.Handler, first.CharacterHandler);
        // The ignored pit is not given the handler, and the score range below shows a single loss.
        Assert.Null(second.CharacterHandler);
        Assert.InRange(rig.Run.Score.score, 850f, 860f);

        // Now 1.1 seconds after the first pit but only 0.6 after the second, so an ignored contact
        // must not extend the wait.
        game.StepSeconds(0.6);
        SpikePit third = rig.Touch<SpikePit>(BehaviourHandler.SPIKE_PIT_TAG);
        Assert.Same(rig.Handler, third.CharacterHandler);
        // Each counted pit takes a fixed 150: 1000 falls to 850 and then to 700, plus the little
        // that running earns. A loss of 15 percent would leave at least 722 and miss this range.
        Assert.InRange(rig.Run.Score.score, 700f, 715f);
    }

    [Fact]
    public void Death_tracks_first_stops_the_world_and_fails_the_run_once()
    {
        using GameHost game = GameHost.Start();
        var rig = new BehaviourRig(game);
        rig.Begin();
        // A guest's death is not tracked, so another login type is needed to see the event.
        LoginService.CurLoginServiceType = LoginServiceType.EMAIL;
        rig.Run.Score.trackPlayer = false;
        rig.Run.Hub.GameD.SessionScore = 42;
        rig.Touch(BehaviourHandler.MAGNET_TAG);
        // Each entry also stores the state of the world at the moment of sending. The expected
        // true and false mean that the event went out while the track still moved and before the
        // run had failed.
        var tracked = new List<(int Id, string Json, bool WorldMoving, bool Failed)>();
        rig.Run.Hub.GameE.SendTrackingEvent.Add((id, json, resend) => tracked.Add((id, json, rig.Track.isMoving, rig.Run.Manager.failed)));
        bool worldStoppedBeforeFail = false;
        // Read inside the failure event, since a check after the contact could not tell which came
        // first. The track, the scenery and the magnet's visual must already be off by then.
        rig.Run.Manager.OnGameFail += () => worldStoppedBeforeFail = !rig.Track.isMoving && !rig.Scenery.isMoving && !rig.Handler.activeMagnetPowerUp!.ActiveSelf;

        rig.Touch(BehaviourHandler.DEATH_TAG);
        // A second deadly contact, to show that neither the failure nor the tracking is repeated.
        rig.Touch(BehaviourHandler.CHICKEN_DEATH_TAG);

        Assert.Equal(1, rig.Fails);
        Assert.True(worldStoppedBeforeFail);

        // The second deadly contact of the same run tracks nothing more: a round ends once.
        Assert.Equal(((int)TrackingEventID.END_ROUND, "{\"Level\":42,\"Token\":42}", true, false), Assert.Single(tracked));
        Assert.False(rig.Handler.GhostPowerUp);
        Assert.False(rig.Handler.activeShoesPowerUp!.ActiveSelf);
    }

    /// <summary>
    /// A plain deadly contact plays the collision sound alone, while the rooster plays its punch
    /// and the battle theme and leaves the collision sound out.
    /// </summary>
    [Theory]
    [InlineData(BehaviourHandler.DEATH_TAG, true, false)]
    [InlineData(BehaviourHandler.CHICKEN_DEATH_TAG, false, true)]
    public void Death_sounds_say_what_hit_the_runner(string tag, bool collision, bool rooster)
    {
        using GameHost game = GameHost.Start();
        SFXManager sounds = BehaviourRig.Sounds(BehaviourHandler.COLLISION_SOUND, BehaviourHandler.CHICKEN_PUNCH_SOUND, BehaviourHandler.BATTLE_THEME_SOUND);
        var rig = new BehaviourRig(game);
        rig.Begin();
        rig.Touch(tag);
        Assert.Equal(collision, BehaviourRig.IsPlaying(sounds, BehaviourHandler.COLLISION_SOUND));
        Assert.Equal(rooster, BehaviourRig.IsPlaying(sounds, BehaviourHandler.CHICKEN_PUNCH_SOUND));
        Assert.Equal(rooster, BehaviourRig.IsPlaying(sounds, BehaviourHandler.BATTLE_THEME_SOUND));
    }

    [Fact]
    public void A_guest_death_sends_no_tracking()
    {
        using GameHost game = GameHost.Start();
        var rig = new BehaviourRig(game);
        rig.Begin();
        // No login type is set here, so the test relies on guest being the one in force after the
        // start.
        int sent = 0;
        rig.Run.Hub.GameE.SendTrackingEvent.Add((id, json, resend) => sent++);
        rig.Touch(BehaviourHandler.DEATH_TAG);
        Assert.Equal(1, rig.Fails);
        Assert.Equal(0, sent);
    }

    [Theory]
    [InlineData(LoginServiceType.GUEST)]
    [InlineData(LoginServiceType.GG)]
    public void A_rooster_jump_counts_on_the_device_for_a_guest_and_on_the_server_otherwise(LoginServiceType login)
    {
        using GameHost game = GameHost.Start();
        var rig = new BehaviourRig(game);
        rig.Begin();
        LoginService.CurLoginServiceType = login;
        // Starting from 4 separates the two outcomes: 5 means the device added to the stored
        // count, 4 means it was left alone.
        PlayerPrefs.SetInt(BehaviourHandler.CHICKEN_JUMP_KEY, 4);

        rig.Touch(BehaviourHandler.CHICKEN_JUMP_TAG);

        bool guest = login == LoginServiceType.GUEST;
        Assert.Equal(guest ? 5 : 4, PlayerPrefs.GetInt(BehaviourHandler.CHICKEN_JUMP_KEY, 0));
        if (guest)
        {
            Assert.Empty(rig.Challenges);
        }
        else
        {
            // Single also proves that exactly one message was sent; its Data of 1 is this one jump
            // and not a running total.
            ChallengeData sent = JsonUtility.FromJson<ChallengeData>(Assert.Single(rig.Challenges));
            Assert.Equal((ChallengeType.JUMP_OVER_CHICKEN, 1), (sent.Type, sent.Data));
        }

        Assert.Equal(0, rig.Fails);
    }

    [Fact]
    public void A_lift_volume_carries_the_runner_up_without_gravity_until_it_leaves()
    {
        using GameHost game = GameHost.Start();
        var rig = new BehaviourRig(game);
        rig.Begin();
        // Large enough that the runner, who rises about 2.6 units, is still inside after two
        // seconds.
        GameObject lift = BehaviourRig.Volume(BehaviourHandler.VERTICAL_HELPER_TAG, Vector3.Zero, size: 40f);
        lift.SetActive(true);
        game.Step(3);
        Assert.False(rig.Movement.isGravityApply);
        float start = rig.Player.Transform.Position.Y;
        // Measured in physics time, so that the rise is compared with the steps that really ran.
        float startTime = Time.FixedTime;

        game.StepSeconds(2);
        float lifted = rig.Player.Transform.Position.Y - start;
        // The lift moves 1.3 units a second, so a step of 0.02 seconds adds 0.026; the tolerance
        // of 0.03 allows for about one step of difference.
        Assert.Equal(1.3f * (Time.FixedTime - startTime), lifted, 0.03f);

        // Switching the volume off has to count as leaving it, or gravity would stay off.
        lift.SetActive(false);
        game.Step(3);
        Assert.True(rig.Movement.isGravityApply);
    }

    [Fact]
    public void The_magnet_pulls_coins_ahead_at_up_to_a_hundred_units_a_second_and_nothing_else()
    {
        using GameHost game = GameHost.Start();
        var rig = new BehaviourRig(game);
        rig.Begin();
        // The four objects mark out the rule: coins at about 3 and at 20 units are in reach, the
        // coin at 27 is not, and the barrier at 12 is in reach but is no coin.
        GameObject near = BehaviourRig.Volume(BehaviourHandler.COIN_TAG, new Vector3(1f, 0f, 3f), 0.5f);
        GameObject far = BehaviourRig.Volume(BehaviourHandler.COIN_TAG, new Vector3(0f, 0f, 20f), 0.5f);
        GameObject outside = BehaviourRig.Volume(BehaviourHandler.COIN_TAG, new Vector3(0f, 0f, 27f), 0.5f);
        GameObject barrier = BehaviourRig.Volume("Barrier", new Vector3(0f, 0f, 12f), 0.5f);
        foreach (GameObject go in new[] { near, far, outside, barrier })
        {
            go.SetActive(true);
        }

        rig.Touch(BehaviourHandler.MAGNET_TAG);
        float afterPickup = Time.FixedTime;
        game.StepSeconds(0.1);
        float pulled = Time.FixedTime - afterPickup;

        Vector3 player = rig.Player.Transform.Position;
        // The near coin ends exactly on the runner, so the pull stops there and does not
        // overshoot.
        Assert.Equal(player, near.Transform.Position);
        Assert.True(far.Transform.Position.Z < 20f);
        // An upper limit on the speed: 0.1 seconds of pull allows at most 100 × 0.16 + 0.01 =
        // 16.01 units. The extra 0.06 seconds covers pulling that began during the pickup, before
        // the clock was read.
        Assert.InRange(20f - far.Transform.Position.Z, 0f, (100f * (pulled + 0.06f)) + 0.01f);
        Assert.Equal(new Vector3(0f, 0f, 27f), outside.Transform.Position);
        Assert.Equal(new Vector3(0f, 0f, 12f), barrier.Transform.Position);
    }

    [Fact]
    public void The_floating_text_rises_and_fades_on_real_time_even_while_paused()
    {
        using GameHost game = GameHost.Start();
        var rig = new BehaviourRig(game);
        rig.Begin();
        // Game time stands still from here on, so the movement and fading below can come from real
        // time alone.
        Time.TimeScale = 0f;

        rig.Handler.ShowInform("- 15 pts");
        Assert.Equal("- 15 pts", rig.InformText.Content);
        Assert.True(rig.InformText.GameObject.ActiveSelf);
        // The text starts invisible and fades in while it rises.
        Assert.Equal(0f, rig.InformGroup.Alpha);

        game.StepSeconds(0.55);
        // After 0.55 seconds the text is fully visible and halfway up, at 70; by about two seconds
        // it has faded out at 140 and been switched off.
        Assert.Equal(1f, rig.InformGroup.Alpha);
        Assert.Equal(new Vector2(0f, 70f), rig.InformRect.AnchoredPosition);
        game.StepSeconds(1.5);
        Assert.Equal(0f, rig.InformGroup.Alpha);
        Assert.Equal(new Vector2(0f, 140f), rig.InformRect.AnchoredPosition);
        Assert.False(rig.InformText.GameObject.ActiveSelf);

        // A second text restarts from the bottom, whatever the first one was doing.
        rig.Handler.ShowInform("- 0 pts");
        game.StepSeconds(0.2);
        // The first text ended at 140, so a height below 70 shows that the second began again from
        // the bottom.
        Assert.True(rig.InformRect.AnchoredPosition.Y < 70f);
        Assert.True(rig.InformText.GameObject.ActiveSelf);
    }
}
