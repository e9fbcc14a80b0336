/*
 * Covers four hazards: the spike pit, the train, the sticky trap and the rooster. The pit and the
 * trap are triggered by calling BeSteppedOn with the rig's handler, so their immediate effects can
 * be checked before any frame runs. The train and the rooster react to a tagged body overlapping
 * their trigger box, which needs a few stepped frames. Components whose fields must be set before
 * they wake are added to an inactive object that is switched on afterwards. Delays are checked by
 * stepping to just before and just after the expected moment.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Objects;
using Engine.Physics;
using Engine.Rendering;
using Engine.Serialization;
using Engine.Storage;
using Engine.Timing;
using Game.Accounts;
using Game.Core;
using Game.Core.Records;
using Game.Run;
using Game.Tests.Run;
using Game.Tests.Support;
using Game.World;
using Xunit;

namespace Game.Tests.World;

public sealed class HazardTests
{
    /// <summary>
    /// The loss is the smaller of the score and 150. The number shown is rounded with halves going
    /// to the even neighbour, so 40.5 reads as 40 and 41.5 as 42, while 0.4 reads as 0.
    /// </summary>
    [Theory]
    [InlineData(1000f, 150, "- 150 pts")]
    [InlineData(150f, 150, "- 150 pts")]
    [InlineData(40.5f, 40, "- 40 pts")]
    [InlineData(41.5f, 42, "- 42 pts")]
    [InlineData(0.4f, 0, "- 0 pts")]
    [InlineData(0f, 0, "- 0 pts")]
    public void A_spike_pit_takes_fifteen_coins_of_score_at_most_what_there_is_and_says_so(float score, int shown, string text)
    {
        using GameHost game = GameHost.Start();
        var rig = new BehaviourRig(game);
        rig.Begin();
        // With tracking off, the score stays at the value set on the next line until the pit
        // changes it.
        rig.Run.Score.trackPlayer = false;
        rig.Run.Score.score = score;
        SpikePit pit = new GameObject("Pit").AddComponent<SpikePit>();

        pit.BeSteppedOn(rig.Handler);

        Assert.Equal(text, rig.InformText.Content);
        // The score loses the unrounded amount: from 40.5 it falls to 0, not to the 0.5 that
        // subtracting the displayed 40 would leave.
        Assert.Equal(System.Math.Max(0f, score - 150f), rig.Run.Score.score, 0.001f);
        Assert.Equal(shown, SpikePit.ShownLoss(System.Math.Min(score, 150f)));
    }

    /// <summary>
    /// The count is clamped at zero: 10 - 15 would be -5 but is stored as 0, while 20 leaves 5.
    /// </summary>
    [Theory]
    [InlineData(10, 0)]
    [InlineData(15, 0)]
    [InlineData(20, 5)]
    public void A_guests_coin_count_drops_by_fifteen_but_never_below_zero(int before, int after)
    {
        using GameHost game = GameHost.Start();
        var rig = new BehaviourRig(game);
        rig.Begin();
        PlayerPrefs.SetInt(SpikePit.COIN_COLLECTED_KEY, before);
        new GameObject("Pit").AddComponent<SpikePit>().BeSteppedOn(rig.Handler);
        // The fallback of -1 tells a stored zero from a key that is not there, which the two rows
        // ending in 0 depend on.
        Assert.Equal(after, PlayerPrefs.GetInt(SpikePit.COIN_COLLECTED_KEY, -1));
        Assert.Empty(rig.Challenges);
    }

    [Fact]
    public void A_signed_in_players_spike_pit_reports_minus_fifteen_coins_and_leaves_the_device_count_alone()
    {
        using GameHost game = GameHost.Start();
        var rig = new BehaviourRig(game);
        rig.Begin();
        LoginService.CurLoginServiceType = LoginServiceType.EMAIL;
        PlayerPrefs.SetInt(SpikePit.COIN_COLLECTED_KEY, 10);
        new GameObject("Pit").AddComponent<SpikePit>().BeSteppedOn(rig.Handler);
        ChallengeData sent = JsonUtility.FromJson<ChallengeData>(Assert.Single(rig.Challenges));
        // A signed-in player's loss travels as a negative amount of the same challenge type that
        // counts collected coins. The full -15 is sent although the device count is only 10, as
        // the clamp belongs to the guest's path.
        Assert.Equal((ChallengeType.COLLECT_COIN, -15), (sent.Type, sent.Data));
        Assert.Equal(10, PlayerPrefs.GetInt(SpikePit.COIN_COLLECTED_KEY, -1));
    }

    [Fact]
    public void The_spike_hit_effect_shows_at_the_runner_for_two_seconds_and_a_missing_runner_does_nothing()
    {
        using GameHost game = GameHost.Start();
        SFXManager sounds = BehaviourRig.Sounds(SpikePit.SPIKE_SOUND, SpikePit.COIN_LOST_SOUND);
        var rig = new BehaviourRig(game);
        rig.Begin();
        rig.Player.Transform.Position = new Vector3(2f, 0.5f, 0f);
        var fx = new GameObject("Hit");
        var pitObject = new GameObject("Pit");
        // Kept inactive until FxHit is set, so that the pit wakes with its effect in place. The
        // check after activation shows that waking hides the effect, without a frame being
        // stepped.
        pitObject.SetActive(false);
        SpikePit pit = pitObject.AddComponent<SpikePit>();
        pit.FxHit = fx;
        pitObject.SetActive(true);
        Assert.False(fx.ActiveSelf);

        // A null handler must stop the whole reaction: no effect, no message and no sound.
        pit.BeSteppedOn(null);
        Assert.False(fx.ActiveSelf);
        Assert.True(string.IsNullOrEmpty(rig.InformText.Content));

        Assert.False(BehaviourRig.IsPlaying(sounds, SpikePit.SPIKE_SOUND));

        pit.BeSteppedOn(rig.Handler);
        Assert.True(fx.ActiveSelf);
        Assert.True(BehaviourRig.IsPlaying(sounds, SpikePit.SPIKE_SOUND));
        Assert.True(BehaviourRig.IsPlaying(sounds, SpikePit.COIN_LOST_SOUND));
        // The pit stands at the origin, so this position can only have come from the runner.
        Assert.Equal(new Vector3(2f, 0.5f, 0f), fx.Transform.Position);
        // The effect is on at 1.9 seconds and off at 2.05, which pins its two seconds to within a
        // few frames.
        game.StepSeconds(1.9);
        Assert.True(fx.ActiveSelf);
        game.StepSeconds(0.15);
        Assert.False(fx.ActiveSelf);
    }

    /// <summary>
    /// Equal limits force the speed to exactly 6; the second row leaves room for a random draw
    /// between 3 and 9.
    /// </summary>
    [Theory]
    [InlineData(6f, 6f)]
    [InlineData(3f, 9f)]
    public void A_train_draws_its_speed_in_range_and_rolls_only_once_the_runner_reaches_it(float min, float max)
    {
        using GameHost game = GameHost.Start();
        var settings = new GameSettings { minTrainSpeed = min, maxTrainSpeed = max };
        var piece = new GameObject("Piece");
        GameObject holder = piece.CreateChild("Holder");
        holder.Transform.LocalPosition = new Vector3(0f, 0f, 5f);
        GameObject trainObject = holder.CreateChild("Train");
        trainObject.SetActive(false);
        trainObject.Transform.LocalPosition = new Vector3(0f, 0f, 30f);
        BoxCollider trigger = trainObject.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(2f);
        AudioSource source = trainObject.AddComponent<AudioSource>();
        source.Clip = AudioClip.Create("train", new float[4410], 44100);
        Train train = trainObject.AddComponent<Train>();
        train.gameSettings = settings;
        trainObject.SetActive(true);

        // Two seconds without a runner show that it is contact, not elapsed time, that sets the
        // train off.
        game.StepSeconds(2);
        Assert.InRange(train.trainSpeed, min, max);
        // The train has moved from its holder up to the piece but kept its world position: 5 for
        // the holder plus 30 for the train gives z = 35.
        Assert.Same(piece.Transform, trainObject.Transform.Parent);
        Assert.Equal(new Vector3(0f, 0f, 35f), trainObject.Transform.Position);
        Assert.False(train.canMove);
        Assert.False(source.IsPlaying);

        var runner = new GameObject("Player") { Tag = Train.PLAYER_TAG };
        // Placed at the centre of the train's 2-unit trigger box so that they overlap at once. The
        // kinematic body takes part in trigger checks without being pushed or falling.
        runner.Transform.Position = new Vector3(0f, 0f, 35f);
        runner.AddComponent<CapsuleCollider>();
        runner.AddComponent<Rigidbody>().IsKinematic = true;
        game.Step(3);
        Assert.True(train.canMove);
        Assert.True(source.IsPlaying);

        // Sampled once the train is already rolling, so the frames spent on detecting contact do
        // not count. The elapsed game time is used instead of a nominal second; at speed 6 the
        // train moves about 6 units towards negative z.
        float z = trainObject.Transform.Position.Z;
        float t = Time.GameTime;
        game.StepSeconds(1);
        Assert.Equal(z - (train.trainSpeed * (Time.GameTime - t)), trainObject.Transform.Position.Z, 0.01f);
    }

    [Fact]
    public void Sticky_lines_reach_the_runners_body_in_the_contact_frame_and_follow_it_for_one_second()
    {
        using GameHost game = GameHost.Start();
        var rig = new BehaviourRig(game);
        rig.Begin();
        var trapObject = new GameObject("Trap");
        trapObject.SetActive(false);
        trapObject.Transform.Position = new Vector3(0f, 0f, 4f);
        LineRenderer left = trapObject.CreateChild("Left").AddComponent<LineRenderer>();
        left.Transform.LocalPosition = new Vector3(-1f, 0f, 0f);
        LineRenderer right = trapObject.CreateChild("Right").AddComponent<LineRenderer>();
        right.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var start = new GameObject("SplashStart");
        var end = new GameObject("SplashEnd");
        StickyTrap trap = trapObject.AddComponent<StickyTrap>();
        trap.StickyLines = new[] { left, right };
        trap.WaterSplashStart = start;
        trap.WaterSplashEnd = end;
        trapObject.SetActive(true);
        // Waking the trap turns off both lines and both splashes, whatever state they were created
        // in.
        Assert.False(left.Enabled || right.Enabled || start.ActiveSelf || end.ActiveSelf);

        rig.Player.Transform.Position = new Vector3(0.5f, 0f, 0f);
        trap.BeSteppedOn(rig.Handler);

        Assert.True(left.Enabled && right.Enabled && start.ActiveSelf);
        Assert.Equal(new Vector3(-1f, 0f, 4f), left.GetPosition(0));
        // Point 0 of a line is the line object's own world position, and point 1 is the runner's
        // position raised by 1. Both are set inside BeSteppedOn, as no frame has run yet.
        Assert.Equal(new Vector3(0.5f, 1f, 0f), left.GetPosition(1));
        Assert.Equal(new Vector3(1f, 0f, 4f), right.GetPosition(0));

        // The trap rides with the track while the runner moves sideways.
        trapObject.Transform.Position = new Vector3(0f, 0f, 2f);
        rig.Player.Transform.Position = new Vector3(1.5f, 0f, 0f);
        game.Step();
        // Both ends are worked out again in each frame: the near end follows the trap from z = 4
        // to 2 and the far end follows the runner to x = 1.5.
        Assert.Equal(new Vector3(-1f, 0f, 2f), left.GetPosition(0));
        Assert.Equal(new Vector3(1.5f, 1f, 0f), right.GetPosition(1));

        // One frame has already been stepped since the hit, so its length is taken off to get the
        // moment of contact.
        float began = Time.GameTime - Time.DeltaTime;
        // The frame limit ends the wait if the lines never switch off; 120 frames are two seconds,
        // twice the time expected.
        game.Host.StepUntil(() => !left.Enabled, maxFrames: 120);
        Assert.InRange(Time.GameTime - began, 0.99f, 1.04f);
        Assert.False(right.Enabled);
        Assert.True(end.ActiveSelf);
        // The end splash gets a second of its own after the lines go: on at 0.95 seconds, off at
        // 1.05. The start splash has to be gone by then too.
        game.StepSeconds(0.95);
        Assert.True(end.ActiveSelf);
        game.StepSeconds(0.1);
        Assert.False(start.ActiveSelf || end.ActiveSelf);
    }

    [Fact]
    public void A_rooster_swings_when_the_runner_comes_close()
    {
        using GameHost game = GameHost.Start();
        SFXManager sounds = BehaviourRig.Sounds(ChickenPunch.WARNING_SOUND);
        var controller = new AnimatorController();
        controller.AddState("Idle", 1f);
        controller.AddState(ChickenPunch.ATTACK_STATE, 1f);
        var rooster = new GameObject("Rooster");
        Animator animator = rooster.AddComponent<Animator>();
        animator.Controller = controller;
        GameObject warning = rooster.CreateChild("Warning");
        BoxCollider box = warning.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2f);
        ChickenPunch punch = warning.AddComponent<ChickenPunch>();
        // The animator sits on the parent and is found as soon as the component is added, so the
        // rooster must have its Animator before the warning child gets ChickenPunch.
        Assert.Same(animator, punch.chickenAnimator);
        game.Step();
        Assert.False(animator.GetCurrentAnimatorStateInfo(0).IsName(ChickenPunch.ATTACK_STATE));

        // Overlaps the box just as the runner does later and differs only in its tag, so the lack
        // of a swing shows that the tag decides.
        var stranger = new GameObject("Coin") { Tag = "Coin" };
        stranger.AddComponent<CapsuleCollider>();
        stranger.AddComponent<Rigidbody>().IsKinematic = true;
        game.Step(3);
        Assert.False(animator.GetCurrentAnimatorStateInfo(0).IsName(ChickenPunch.ATTACK_STATE));

        var runner = new GameObject("Player") { Tag = ChickenPunch.PLAYER_TAG };
        runner.AddComponent<CapsuleCollider>();
        runner.AddComponent<Rigidbody>().IsKinematic = true;
        // Checked after the stranger's contact, so the warning sound must have ignored it as well.
        Assert.False(BehaviourRig.IsPlaying(sounds, ChickenPunch.WARNING_SOUND));
        game.Step(3);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(ChickenPunch.ATTACK_STATE));
        Assert.True(BehaviourRig.IsPlaying(sounds, ChickenPunch.WARNING_SOUND));
    }
}
