/*
 * Checks how token rewards are drawn and how the yellow and purple percentages behind them arrive.
 * Tests build a TokenSpawnManager by hand with its own GameEvents, then query it directly or raise
 * the config events and look at the percentages it holds afterwards. The last test instead loads
 * user information through a SaveGameRig and inspects the spawner this leaves in
 * TokenSpawnManager.Instance. That instance is static state, so every test first starts a host or
 * rig and disposes it at the end.
 */
using Engine.Objects;
using Game.Accounts;
using Game.Core;
using Game.Core.Records;
using Game.Tests.Persistence;
using Game.Tests.Support;
using Game.World;
using Xunit;

namespace Game.Tests.World;

public sealed class TokenSpawnTests
{
    /// <summary>
    /// The draw is compared with running totals, both ends inclusive. With 2.5 yellow and 0.5
    /// purple, 2 is within 2.5 and gives yellow, 3 is within 2.5 + 0.5 and gives purple, and 4 is
    /// past both and gives nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 1, TokenType.PURPLE)]
    [InlineData(0f, 5f, 5, TokenType.PURPLE)]
    [InlineData(0f, 5f, 6, TokenType.NONE)]
    [InlineData(0f, 5f, 100, TokenType.NONE)]
    [InlineData(10f, 5f, 1, TokenType.YELLOW)]
    [InlineData(10f, 5f, 10, TokenType.YELLOW)]
    [InlineData(10f, 5f, 11, TokenType.PURPLE)]
    [InlineData(10f, 5f, 15, TokenType.PURPLE)]
    [InlineData(10f, 5f, 16, TokenType.NONE)]
    [InlineData(2.5f, 0.5f, 2, TokenType.YELLOW)]
    [InlineData(2.5f, 0.5f, 3, TokenType.PURPLE)]
    [InlineData(2.5f, 0.5f, 4, TokenType.NONE)]
    public void A_draw_is_yellow_up_to_the_yellow_share_then_purple_up_to_both(float yellow, float purple, int draw, TokenType expected)
    {
        using GameHost game = GameHost.Start();
        // The constructor takes purple before yellow, the reverse of this test's parameters; both
        // are floats, so a swap would still compile.
        var spawner = new TokenSpawnManager(purple, yellow, new GameEvents());
        Assert.Equal(expected, spawner.TokenFor(draw));
    }

    /// <summary>
    /// Shares of 100 and 0 expose a draw outside the range: above 100 would miss the full yellow
    /// share, and 0 would fall within an empty one because the comparison is inclusive. Repeating
    /// 500 times makes a rare stray draw likely to appear.
    /// </summary>
    [Fact]
    public void Random_draws_land_between_one_and_a_hundred()
    {
        using GameHost game = GameHost.Start();
        var always = new TokenSpawnManager(0f, 100f, new GameEvents());
        var never = new TokenSpawnManager(0f, 0f, new GameEvents());
        for (int i = 0; i < 500; i++)
        {
            Assert.Equal(TokenType.YELLOW, always.RandomToken());
            Assert.Equal(TokenType.NONE, never.RandomToken());
        }
    }

    /// <summary>
    /// The limit is strict: exactly 1 percent purple is refused while 1.5 is accepted. Yellow is 0
    /// throughout, so purple alone decides here.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]
    [InlineData(1.5f, true)]
    [InlineData(0f, false)]
    public void Token_rewards_are_offered_only_above_one_percent_purple(float purple, bool offered)
    {
        using GameHost game = GameHost.Start();
        Assert.Equal(offered, new TokenSpawnManager(purple, 0f, new GameEvents()).CanSpawnToken());
    }

    [Fact]
    public void Only_the_constructor_keeps_a_negative_purple_share_out()
    {
        using GameHost game = GameHost.Start();
        var events = new GameEvents();
        var spawner = new TokenSpawnManager(-3f, -2f, events);
        Assert.Equal(0f, spawner.PercentSpawnPurpleToken);
        Assert.Equal(-2f, spawner.PercentSpawnYellowToken);

        // Shares from a server answer are stored as they come, unlike the constructor's purple, so
        // the total becomes -3 + 7 = 4.
        events.OnRequestTokenConfigSuccess.Invoke(new TokenSpawnConfig { percent_appear_purple_token = -3f, percent_appear_yellow_token = 7f });
        Assert.Equal(-3f, spawner.PercentSpawnPurpleToken);
        Assert.Equal(4f, spawner.GetTotalSpawnToken());
    }

    [Fact]
    public void A_failed_refresh_turns_token_rewards_off_until_a_success()
    {
        using GameHost game = GameHost.Start();
        var events = new GameEvents();
        var spawner = new TokenSpawnManager(5f, 0f, events);
        events.OnRequestTokenConfigFailed.Invoke("timeout");
        Assert.False(spawner.CanSpawnToken());
        // 3 percent is above the one percent limit, so this success is enough to lift the block
        // left by the failure.
        events.OnRequestTokenConfigSuccess.Invoke(new TokenSpawnConfig { percent_appear_purple_token = 3f });
        Assert.True(spawner.CanSpawnToken());
    }

    [Fact]
    public void A_new_spawner_takes_over_the_answers_and_the_instance_from_the_last_one()
    {
        using GameHost game = GameHost.Start();
        var events = new GameEvents();
        var first = new TokenSpawnManager(5f, 0f, events);
        var second = new TokenSpawnManager(6f, 0f, events);
        Assert.Same(second, TokenSpawnManager.Instance);

        events.OnRequestTokenConfigSuccess.Invoke(new TokenSpawnConfig { percent_appear_purple_token = 9f });
        Assert.Equal(5f, first.PercentSpawnPurpleToken);
        Assert.Equal(9f, second.PercentSpawnPurpleToken);

        // Disposing the replaced spawner must leave its successor's handlers and the static
        // instance alone; only disposing the current one clears them.
        first.Dispose();
        Assert.True(events.OnRequestTokenConfigSuccess.HasHandlers);
        Assert.Same(second, TokenSpawnManager.Instance);
        second.Dispose();
        Assert.False(events.OnRequestTokenConfigSuccess.HasHandlers);
        Assert.False(events.OnRequestTokenConfigFailed.HasHandlers);
        Assert.Null(TokenSpawnManager.Instance);
    }

    /// <summary>
    /// The steps add up to 14.9, 15.1 and 45.1 seconds, so a signed-in player has asked 0, 1 and
    /// then 3 times (at 15, 30 and 45). A guest never asks.
    /// </summary>
    [Theory]
    [InlineData(LoginServiceType.GUEST, 0)]
    [InlineData(LoginServiceType.EMAIL, 3)]
    public void Signed_in_players_ask_for_fresh_shares_every_fifteen_seconds(LoginServiceType login, int expected)
    {
        using GameHost game = GameHost.Start();
        LoginService.CurLoginServiceType = login;
        var events = new GameEvents();
        int requests = 0;
        events.RequestTokenConfig.Add(() => requests++);
        var spawner = new TokenSpawnManager(5f, 0f, events);
        new GameObject("Owner").AddComponent<SpawnerDriver>().Spawner = spawner;

        game.StepSeconds(14.9);
        Assert.Equal(0, requests);
        game.StepSeconds(0.2);
        Assert.Equal(expected == 0 ? 0 : 1, requests);
        game.StepSeconds(30);
        Assert.Equal(expected, requests);
    }

    /// <summary>
    /// The defaults of 5 purple and 0 yellow apply to a guest, who has no answer, and to an answer
    /// where both shares are zero. One share above zero is enough to use the server's pair, so 0
    /// and 12 stay as they are, and -4 purple is raised to 0 by the constructor.
    /// </summary>
    [Theory]
    [InlineData(LoginServiceType.GUEST, 0f, 0f, 5f, 0f)]
    [InlineData(LoginServiceType.EMAIL, 0f, 0f, 5f, 0f)]
    [InlineData(LoginServiceType.EMAIL, 2.5f, 0f, 2.5f, 0f)]
    [InlineData(LoginServiceType.EMAIL, 0f, 12f, 0f, 12f)]
    [InlineData(LoginServiceType.EMAIL, -4f, 12f, 0f, 12f)]
    public void The_user_information_builds_the_spawner_with_the_servers_shares_or_the_defaults(
        LoginServiceType login, float serverPurple, float serverYellow, float purple, float yellow)
    {
        using SaveGameRig rig = SaveGameRig.Start(login);
        RequestUserInfor answer = SaveGameRig.Answer();
        answer.TokenConfig.percent_appear_purple_token = serverPurple;
        answer.TokenConfig.percent_appear_yellow_token = serverYellow;
        rig.Load(login == LoginServiceType.GUEST ? null : answer);

        TokenSpawnManager spawner = Assert.IsType<TokenSpawnManager>(TokenSpawnManager.Instance);
        Assert.Equal((purple, yellow), (spawner.PercentSpawnPurpleToken, spawner.PercentSpawnYellowToken));
        Assert.True(rig.Events.OnRequestTokenConfigSuccess.HasHandlers);
    }

    /// <summary>
    /// The spawner is not a component, so this one passes the engine's frame updates on to it.
    /// Spawner is still null between AddComponent and the assignment, hence the null check.
    /// </summary>
    private sealed class SpawnerDriver : Behaviour
    {
        public TokenSpawnManager? Spawner;

        protected override void Update() => Spawner?.OnUpdate();
    }
}
