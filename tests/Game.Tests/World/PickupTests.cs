/*
 * Checks pick-ups and the small behaviours around them: coins, jump shoes and magnets, the random
 * presence of placed objects, spinning, and timed clean-up of effects. Pick-ups go through
 * BehaviourRig.Touch, which brings a configured object into contact with the runner; the tests
 * then read the score, the stored counts and the challenges sent. Where a gain is recorded depends
 * on the login type: a guest's count is kept in PlayerPrefs, while a signed-in player's goes out
 * as one challenge message. Spin and clean-up are measured by stepping game time.
 */
using System;
using System.Numerics;
using Engine.Objects;
using Engine.Serialization;
using Engine.Storage;
using Game.Accounts;
using Game.Core.Records;
using Game.Run;
using Game.Tests.Run;
using Game.Tests.Support;
using Game.World;
using Xunit;

namespace Game.Tests.World;

public sealed class PickupTests
{
    [Theory]
    [InlineData(LoginServiceType.GUEST)]
    [InlineData(LoginServiceType.FB)]
    public void A_coin_adds_a_coin_value_counts_once_leaves_its_effect_and_goes(LoginServiceType login)
    {
        using GameHost game = GameHost.Start();
        SFXManager sounds = BehaviourRig.Sounds(ItemCoin.COIN_SOUND);
        var rig = new BehaviourRig(game);
        rig.Begin();
        rig.Run.Score.trackPlayer = false;
        LoginService.CurLoginServiceType = login;
        // Starting from 3 separates the two outcomes: a guest ends at 4, while a signed-in
        // player's stored count must stay at 3.
        PlayerPrefs.SetInt(ItemCoin.COIN_COLLECTED_KEY, 3);
        GameObject fx = GameObject.CreateTemplate("Sparkle");
        float score = rig.Run.Score.score;

        GameObject coin = rig.Touch(BehaviourHandler.COIN_TAG, go => go.AddComponent<ItemCoin>().collectedFX = fx);

        // Exact equality also catches a coin counted twice while the runner overlaps it for
        // several frames.
        Assert.Equal(score + rig.Run.Score.coinScore, rig.Run.Score.score);
        Assert.True(BehaviourRig.IsPlaying(sounds, ItemCoin.COIN_SOUND));
        Assert.False(EngineObject.IsAlive(coin));
        // Matches by prefix, so a copy with something added to the template's name still counts.
        // Exactly one match is allowed, so the template itself must not turn up in the search.
        GameObject made = Assert.Single(EngineObject.FindObjectsOfType<Transform>(), t => t.GameObject.Name.StartsWith("Sparkle", StringComparison.Ordinal)).GameObject;
        Assert.Equal(rig.Player.Transform.Position, made.Transform.Position);
        // Without a parent the effect is not destroyed along with the coin.
        Assert.Null(made.Transform.Parent);
        if (login == LoginServiceType.GUEST)
        {
            Assert.Equal(4, PlayerPrefs.GetInt(ItemCoin.COIN_COLLECTED_KEY, 0));
            Assert.Empty(rig.Challenges);
        }
        else
        {
            Assert.Equal(3, PlayerPrefs.GetInt(ItemCoin.COIN_COLLECTED_KEY, 0));
            ChallengeData sent = JsonUtility.FromJson<ChallengeData>(Assert.Single(rig.Challenges));
            Assert.Equal((ChallengeType.COLLECT_COIN, 1), (sent.Type, sent.Data));
        }
    }

    [Theory]
    [InlineData(LoginServiceType.GUEST)]
    [InlineData(LoginServiceType.APPLE)]
    public void Jump_shoes_count_on_their_challenge_and_a_magnet_on_none(LoginServiceType login)
    {
        using GameHost game = GameHost.Start();
        SFXManager sounds = BehaviourRig.Sounds(ItemJumpShoes.POWERUP_SOUND);
        var rig = new BehaviourRig(game);
        rig.Begin();
        LoginService.CurLoginServiceType = login;

        GameObject shoes = Present(rig, BehaviourHandler.SHOES_TAG, go => go.AddComponent<ItemJumpShoes>());
        GameObject magnet = Present(rig, BehaviourHandler.MAGNET_TAG, go => go.AddComponent<ItemMagnet>());

        bool guest = login == LoginServiceType.GUEST;
        // The fallback is 0, so a signed-in player passes only if no count was stored on the
        // device.
        Assert.Equal(guest ? 1 : 0, PlayerPrefs.GetInt(ItemJumpShoes.SHOES_KEY, 0));
        if (guest)
        {
            Assert.Empty(rig.Challenges);
        }
        else
        {
            // Both items have been collected by now, so a single message means that the magnet
            // sent none.
            ChallengeData sent = JsonUtility.FromJson<ChallengeData>(Assert.Single(rig.Challenges));
            Assert.Equal((ChallengeType.GET_SUPER_JUMP_SHOES, 1), (sent.Type, sent.Data));
        }

        Assert.True(BehaviourRig.IsPlaying(sounds, ItemJumpShoes.POWERUP_SOUND));
        // A collected item may be either destroyed or just switched off; both count as gone.
        Assert.False(EngineObject.IsAlive(shoes) && shoes.ActiveSelf);
        Assert.False(EngineObject.IsAlive(magnet) && magnet.ActiveSelf);
    }

    /// <summary>A pick-up on the runner; one drawn absent at creation is put back, to test the pick-up itself.</summary>
    private static GameObject Present(BehaviourRig rig, string tag, Action<GameObject> configure)
    {
        GameObject pickup = rig.Touch(tag, configure);
        // A destroyed item has already been collected and is returned as it is. One that is alive
        // but inactive is switched on, and the three frames give the contact time to register;
        // this relies on activation not drawing its presence again.
        if (EngineObject.IsAlive(pickup) && !pickup.ActiveSelf)
        {
            pickup.SetActive(true);
            rig.Game.Step(3);
        }

        return pickup;
    }

    [Theory]
    [InlineData("Rooster", 0.25)]
    [InlineData("Shoes", 0.5)]
    [InlineData("Magnet", 0.5)]
    public void Placed_roosters_and_power_ups_are_present_at_their_rate(string kind, double rate)
    {
        using GameHost game = GameHost.Start();
        GameObject template = GameObject.CreateTemplate(kind);
        switch (kind)
        {
            case "Rooster":
                template.AddComponent<ObstacleChicken>();
                break;
            case "Shoes":
                template.AddComponent<ItemJumpShoes>();
                break;
            default:
                template.AddComponent<ItemMagnet>();
                break;
        }

        const int PLACED = 800;
        int present = 0;
        for (int i = 0; i < PLACED; i++)
        {
            // Read straight after Instantiate with no frame between, so presence has to be decided
            // while the copy is being made.
            if (EngineObject.Instantiate(template).ActiveSelf)
            {
                present++;
            }
        }

        // With 800 copies the standard error is at most about 0.018, so a margin of 0.06 is more
        // than three of them.
        Assert.InRange(present / (double)PLACED, rate - 0.06, rate + 0.06);
    }

    [Theory]
    [InlineData("Magnet", 0f, 1f, 0f)]
    [InlineData("Ghost", 0f, 1f, 0f)]
    [InlineData("Coin", 0f, 0f, 1f)]
    [InlineData("Untagged", 0f, 0f, 1f)]
    public void Magnets_and_ghosts_spin_upright_and_the_rest_about_their_face(string tag, float x, float y, float z)
    {
        using GameHost game = GameHost.Start();
        var spinner = new GameObject("Spinner") { Tag = tag };
        Rotate rotate = spinner.AddComponent<Rotate>();
        rotate.rotateSpeed = 90f;
        // The speed is set after the component was added, so the rate must be worked out no
        // earlier than the first frame to pick up the 90.
        game.Step();
        Assert.Equal(new Vector3(x, y, z) * 90f, rotate.RotationRate);

        game.StepSeconds(0.5);
        Vector3 axis = new(x, y, z);
        // A rotation leaves its own axis where it was, so an unmoved axis proves the direction of
        // the spin. No spin at all would pass too, which is why the last check rules out the
        // identity.
        Vector3 turned = Vector3.Transform(axis, spinner.Transform.Rotation);
        Assert.Equal(axis.X, turned.X, 0.001f);
        Assert.Equal(axis.Y, turned.Y, 0.001f);
        Assert.Equal(axis.Z, turned.Z, 0.001f);
        Assert.NotEqual(Quaternion.Identity, spinner.Transform.Rotation);
    }

    [Fact]
    public void Spinners_side_by_side_each_turn_by_their_own_axis_and_speed()
    {
        using GameHost game = GameHost.Start();
        (string Tag, float Speed)[] kinds = { ("Coin", 90f), ("Magnet", 90f), ("Coin", 180f), ("Coin", 90f), ("Ghost", 45f) };
        // Spinners 0 and 3 are identical, 1 differs from them only in axis, 2 turns at twice their
        // speed and 4 at half of it about the upright axis. A rate shared by mistake would show up
        // in one of these.
        var spinners = new GameObject[kinds.Length];
        for (int i = 0; i < kinds.Length; i++)
        {
            spinners[i] = new GameObject("Spinner" + i) { Tag = kinds[i].Tag };
            spinners[i].AddComponent<Rotate>().rotateSpeed = kinds[i].Speed;
        }

        game.StepSeconds(0.5);

        // The first coin and the last at its speed turn alike to the bit; the others by their own angle and axis.
        Assert.Equal(spinners[0].Transform.Rotation, spinners[3].Transform.Rotation);
        float first = TurnedDegrees(spinners[0].Transform.Rotation);
        // Half a second at 90 degrees a second is 45; the lower limit leaves room for a few frames
        // without turning.
        Assert.InRange(first, 40f, 46f);
        for (int i = 0; i < kinds.Length; i++)
        {
            Vector3 axis = kinds[i].Tag == "Coin" ? Vector3.UnitZ : Vector3.UnitY;
            Quaternion q = spinners[i].Transform.Rotation;
            // Compares ratios to the first coin's measured angle, so a late start common to the
            // whole group cancels out. The expected values are 1, 1, 2, 1 and 0.5.
            Assert.Equal(kinds[i].Speed / kinds[0].Speed, TurnedDegrees(q) / first, 0.01f);
            Assert.Equal(1f, Vector3.Dot(axis, Vector3.Transform(axis, q)), 0.001f);
        }
    }

    /// <summary>
    /// W is the cosine of half the angle: 0.7071 gives 2 x 45 = 90 degrees. The absolute value is
    /// taken because q and -q are the same turn, so results lie between 0 and 180. The clamp stops
    /// a W rounded just above 1 from giving NaN.
    /// </summary>
    private static float TurnedDegrees(Quaternion q) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * 180f / MathF.PI;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_effect_cleans_itself_up_after_its_time_each_time_it_is_shown(bool onlyDisactive)
    {
        using GameHost game = GameHost.Start();
        var fx = new GameObject("Fx");
        // Inactive while the fields are set, so the countdown cannot begin before the two seconds
        // are in place.
        fx.SetActive(false);
        AutoDestroy auto = fx.AddComponent<AutoDestroy>();
        auto.onlyDisactive = onlyDisactive;
        auto.destroyAfterTime = 2f;
        fx.SetActive(true);

        game.StepSeconds(1.9);
        Assert.True(fx.ActiveSelf);
        game.StepSeconds(0.15);
        // After 2.05 seconds the object survives only in the switch-off mode; otherwise it is
        // destroyed and there is nothing left to show again.
        Assert.Equal(onlyDisactive, EngineObject.IsAlive(fx));
        if (!onlyDisactive)
        {
            return;
        }

        Assert.False(fx.ActiveSelf);
        // The second showing must get a full two seconds of its own, so the countdown has to
        // restart on each activation.
        fx.SetActive(true);
        game.StepSeconds(1.9);
        Assert.True(fx.ActiveSelf);
        game.StepSeconds(0.15);
        Assert.False(fx.ActiveSelf);
    }
}
