/*
 * Opens the title screen's shop in a running game and checks the daily claim, the ad buttons and
 * the supporter entries, with the token amount, countdown text and link rules tested as plain
 * functions. In tests of the open shop OpenMenu comes first: it starts the game, waits for the
 * save to load and puts a StandInAd in _ad. OpenShop then taps the shop button, and Claim or the
 * ad's own methods play out a reward. Starts within one test share _dataPath, so a later start
 * finds what an earlier one saved.
 */
using System;
using System.IO;
using Engine.Objects;
using Engine.UI;
using Game.Core;
using Game.Lives;
using Game.Tests.Support;
using Game.UI;
using Game.World;
using Xunit;

namespace Game.Tests.Lives;

/// <summary>
/// The title screen's shop for a guest: the free-token offer's amount, the daily claim's cycle on a device clock the
/// test sets (across restarts too), and the buttons dimmed while no ad is ready or no claim is left.
/// </summary>
public sealed class PanelShopTests : IDisposable
{
    private const int FRAMES_PER_SECOND = 60;
    private static readonly DateTime _day = new(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc);
    private StandInAd _ad = null!;
    /// <summary>
    /// xUnit makes a new instance for each test case, so the folder is shared by the starts of one
    /// test and by no others.
    /// </summary>
    private readonly string _dataPath = Path.Combine(Path.GetTempPath(), "kestrel-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            // Tests that start no game on this folder never create it; the
            // DirectoryNotFoundException that follows is an IOException.
            Directory.Delete(_dataPath, recursive: true);
        }
        catch (IOException)
        {
            // A folder never made, or one still held, is no reason to fail.
        }
    }

    /// <summary>
    /// For a guest the amount is inverse to the price: 0.001 gives 7.5, so 0.0005 gives 15, and
    /// results go up to a multiple of 5. A price of zero, below zero, not a number or so small that
    /// the result passes the range of int falls back to 15. Logged in, only a positive server
    /// figure counts; without one the amount is 15, although the same price would give a guest 10.
    /// </summary>
    [Theory]
    [InlineData(true, 0.0005f, 0, 15)]
    [InlineData(true, 0.001f, 0, 10)] // 7.5 rounded up to a multiple of 5
    [InlineData(true, 0f, 0, 15)] // no price yet: not two billion tokens
    [InlineData(true, -0.001f, 0, 15)]
    [InlineData(true, float.NaN, 0, 15)]
    [InlineData(true, 1e-12f, 0, 15)]
    [InlineData(true, 0.001f, 40, 10)] // a guest never gets the server's figure
    [InlineData(false, 0.001f, 40, 40)]
    [InlineData(false, 0.001f, 0, 15)] // the server sent none
    [InlineData(false, 0.001f, -5, 15)]
    public void The_free_token_amount_follows_the_price_for_a_guest_and_the_server_when_logged_in(bool isGuest, float tokenPrice, int serverTokensPerAd, int expected)
    {
        Assert.Equal(expected, PanelShop.FreeTokenAmount(isGuest, tokenPrice, serverTokensPerAd));
    }

    [Theory]
    [InlineData(22 * 3600, "22:00:00")]
    [InlineData((22 * 3600) - 1, "21:59:59")]
    [InlineData(3725, "01:02:05")]
    [InlineData(0, "00:00:00")]
    [InlineData(-4, "00:00:00")]
    [InlineData(30 * 3600, "30:00:00")] // a clock set back shows the real wait, not the hours modulo a day
    public void The_countdown_shows_hours_minutes_and_seconds(int seconds, string expected)
    {
        Assert.Equal(expected, PanelShop.FormatCountdown(TimeSpan.FromSeconds(seconds)));
    }

    /// <summary>
    /// Plain http passes only for loopback hosts, whether written as a name, an IPv4 or an IPv6
    /// address. A relative link has no scheme to judge and is refused.
    /// </summary>
    [Theory]
    [InlineData("https://quillmoor.com/user/supporter", true)]
    [InlineData("http://127.0.0.1:5080/user/supporter", true)]
    [InlineData("http://localhost/user/supporter", true)]
    [InlineData("http://[::1]/user/supporter", true)]
    [InlineData("http://quillmoor.com/user/supporter", false)] // a payment page in the clear over a network
    [InlineData("file:///etc/passwd", false)]
    [InlineData("user/supporter", false)]
    public void The_supporter_page_opens_only_over_https_or_plain_http_to_this_computer(string link, bool expected)
    {
        Assert.Equal(expected, PanelShop.IsSafePage(link));
    }

    [Fact]
    public void The_first_opening_grants_a_claim_at_once_and_sets_the_next_one_a_day_later()
    {
        using GameHost game = OpenMenu(_day.AddHours(8));
        PanelShop shop = OpenShop();
        GameData data = Global.Instance!.GameD;
        Assert.Equal(1, data.FreeToken);
        Assert.Equal(PanelShop.TEXT_FREE, shop.tokenCooldownTxt!.Content);
        Assert.Equal("15 Free Tokens", shop.tokenRewardTxt!.Content);
        Assert.Equal(data.UTCNow.AddDays(1).Ticks, data.NextFreeToken, TimeSpan.FromSeconds(1).Ticks);
        Assert.True(shop.freeList[1]!.Interactable);
    }

    [Fact]
    public void A_claim_pays_once_and_the_countdown_runs_to_when_the_slot_became_available_a_day_before()
    {
        // The planted cycle ends at 08:00 the next day, while the claim is made at 10:00. The
        // countdown must keep to that end, 22 hours off, and not begin a new day at the claim.
        DateTime nextDay8 = _day.AddDays(1).AddHours(8);
        // Stopped, not disposed, so that the next start finds the files.
        {
            GameHost game = OpenMenu(_day.AddHours(10), data => Available(data, nextDay8));
            PanelShop shop = OpenShop();
            GameData data = Global.Instance!.GameD;
            int tokens = data.Token;
            Claim(shop);
            Assert.Equal(tokens + 15, data.Token);
            Assert.Equal(0, data.FreeToken);
            Assert.Equal(nextDay8, shop.TimeRefresh);
            Assert.False(shop.freeList[1]!.Interactable);
            Assert.Equal(0.5f, shop.freeList[1]!.Alpha);
            AssertCountdown(shop, data);
            Assert.StartsWith("21:5", shop.tokenCooldownTxt!.Content, StringComparison.Ordinal);

            game.StepSeconds(1.1);
            AssertCountdown(shop, data);
            Quit(game);
        }

        // Started again inside the cycle: still claimed, and counting to the same moment.
        {
            GameHost second = OpenMenu(_day.AddHours(15));
            PanelShop shop = OpenShop();
            GameData data = Global.Instance!.GameD;
            Assert.Equal(0, data.FreeToken);
            Assert.Equal(nextDay8, shop.TimeRefresh);
            // From 15:00 to 08:00 is 17 hours, less the seconds the start took.
            Assert.StartsWith("16:59:", shop.tokenCooldownTxt!.Content, StringComparison.Ordinal);
            Assert.False(shop.freeList[1]!.Interactable);
            Quit(second);
        }

        // Started again after the cycle ended: a new claim, and the next cycle a day from now.
        using (GameHost third = OpenMenu(nextDay8.AddMinutes(1)))
        {
            PanelShop shop = OpenShop();
            GameData data = Global.Instance!.GameD;
            Assert.Equal(1, data.FreeToken);
            Assert.Equal(PanelShop.TEXT_FREE, shop.tokenCooldownTxt!.Content);
            // The start is a minute past the old end, so the one-second tolerance tells a day from
            // now apart from a day after that end.
            Assert.Equal(data.UTCNow.AddDays(1).Ticks, shop.TimeRefresh.Ticks, TimeSpan.FromSeconds(1).Ticks);
        }
    }

    [Fact]
    public void A_cycle_that_ends_while_the_shop_is_open_offers_the_next_claim()
    {
        using GameHost game = OpenMenu(_day.AddHours(8));
        GameData data = Global.Instance!.GameD;
        data.FreeToken = 0;
        // Set before the shop opens, so that it finds a spent claim with three seconds to go; the
        // text drops the part second, so it may already read 02.
        data.NextFreeToken = data.UTCNow.AddSeconds(3).Ticks;
        PanelShop shop = OpenShop();
        Assert.Matches("^00:00:0[23]$", shop.tokenCooldownTxt!.Content);

        game.StepSeconds(3.5);
        Assert.Equal(1, data.FreeToken);
        Assert.Equal(PanelShop.TEXT_FREE, shop.tokenCooldownTxt.Content);
        Assert.Equal(data.UTCNow.AddDays(1).Ticks, data.NextFreeToken, TimeSpan.FromSeconds(1).Ticks);
    }

    [Fact]
    public void An_ad_that_ends_after_the_days_claim_was_spent_pays_nothing()
    {
        using GameHost game = OpenMenu(_day.AddHours(8));
        PanelShop shop = OpenShop();
        GameData data = Global.Instance!.GameD;
        int tokens = data.Token;
        // The claim is still there when the ad starts, so the check that matters comes when it
        // ends: it must find the claim gone, pay nothing and not take the count below zero.
        shop.Click_Free(PanelShop.TOKEN_REWARD);

        // The claim goes another way while the video plays (a second tap's ad, for one).
        data.FreeToken = 0;
        _ad.WatchToEnd();
        Assert.Equal(tokens, data.Token);
        Assert.Equal(0, data.FreeToken);
    }

    [Fact]
    public void The_free_life_adds_a_heart_for_each_ad_watched()
    {
        using GameHost game = OpenMenu(_day.AddHours(8));
        // A new guest has three hearts; two spent leave one, and two ads bring it back to three.
        Global.Instance!.LivesSys.RemoveLife();
        Global.Instance.LivesSys.RemoveLife();
        PanelShop shop = OpenShop();
        shop.Click_Free(PanelShop.LIFE_REWARD);
        _ad.WatchToEnd();
        Assert.Equal(2, Global.Instance.GameD.Heart);
        shop.Click_Free(PanelShop.LIFE_REWARD);
        _ad.WatchToEnd();
        Assert.Equal(3, Global.Instance.GameD.Heart);

        // A video that fails to load grants nothing.
        shop.Click_Free(PanelShop.LIFE_REWARD);
        _ad.Fail();
        Assert.Equal(3, Global.Instance.GameD.Heart);
    }

    [Fact]
    public void Without_a_ready_ad_both_buttons_are_dimmed_and_light_up_within_five_seconds_of_one()
    {
        using GameHost game = OpenMenu(_day.AddHours(8));
        _ad.Ready = false;
        PanelShop shop = OpenShop();
        foreach (CanvasGroup? group in shop.freeList)
        {
            Assert.False(group!.Interactable);
            Assert.Equal(0.5f, group.Alpha);
        }

        _ad.Ready = true;
        // Readiness is looked up at intervals and not in each frame: 4.5 seconds after the ad
        // became ready the button is still dim, and 5.1 seconds after it is lit.
        game.StepSeconds(4.5);
        Assert.False(shop.freeList[0]!.Interactable);
        game.StepSeconds(0.6);
        Assert.True(shop.freeList[0]!.Interactable);
        Assert.True(shop.freeList[1]!.Interactable);
    }

    [Fact]
    public void With_token_rewards_off_the_token_button_stays_dimmed_with_an_ad_ready_and_a_claim_left()
    {
        using GameHost game = OpenMenu(_day.AddHours(8));
        // The object itself is not needed; building it with zeros on the game's events turns token
        // rewards off, in time for the shop's opening.
        _ = new TokenSpawnManager(0f, 0f, Global.Instance!.GameE);
        PanelShop shop = OpenShop();
        // A claim is left, and the lit life button shows that an ad is ready, which rules out the
        // other two causes of a dim token button at index 1.
        Assert.Equal(1, Global.Instance.GameD.FreeToken);
        Assert.True(shop.freeList[0]!.Interactable);
        Assert.False(shop.freeList[1]!.Interactable);
        Assert.Equal(0.5f, shop.freeList[1]!.Alpha);
    }

    [Fact]
    public void A_guest_sees_the_supporter_offer_and_the_log_in_line()
    {
        using GameHost game = OpenMenu(_day.AddHours(8));
        PanelShop shop = OpenShop();
        Assert.False(shop.items[0]!.GameObject.ActiveSelf);
        Assert.True(shop.items[1]!.GameObject.ActiveInHierarchy);
        Assert.True(shop.titleWarning!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(IAPItem.STATUS_SUBSCRIBED, 1f, false, IAPItem.SUBSCRIBED_TEXT)]
    [InlineData(IAPItem.STATUS_UNAVAILABLE, 0.5f, false, "<size=22>USD</size> 4.99")]
    [InlineData(IAPItem.STATUS_AVAILABLE, 1f, true, "<size=22>USD</size> 4.99")]
    [InlineData(7, 0.8f, true, "<size=22>USD</size> 4.99")] // an unknown status changes nothing
    public void A_supporter_entry_shows_its_status(int status, float alpha, bool interactable, string priceText)
    {
        using GameHost game = GameHost.Start();
        var item = new GameObject("Entry").AddComponent<IAPItem>();
        item.canvasGroup = item.GameObject.AddComponent<CanvasGroup>();
        // Neither 1 nor 0.5, so an unknown status that touched the alpha would show.
        item.canvasGroup.Alpha = 0.8f;
        item.titleTxt = new GameObject("Title").AddComponent<Text>();
        item.priceTxt = new GameObject("Price").AddComponent<Text>();
        item.SetIAP(1, "supporter.casual", "SUPPORTER", "4.99", IAPPackageType.SUBSCRIPTION_CASUAL);
        item.UpdateStt(status, 30);
        Assert.Equal(alpha, item.canvasGroup.Alpha);
        Assert.Equal(interactable, item.canvasGroup.Interactable);
        Assert.Equal(priceText, item.priceTxt.Content);
        Assert.Equal("SUPPORTER", item.titleTxt.Content);
    }

    /// <summary>Closes the game a little after the claim, as a player does, which saves.</summary>
    private static void Quit(GameHost game)
    {
        game.StepSeconds(1.5);
        game.Stop();
    }

    /// <summary>
    /// Goes to OpenMenu as its callback, to run on the loaded data before the shop looks at it.
    /// </summary>
    private static void Available(GameData data, DateTime until)
    {
        data.FreeToken = 1;
        data.NextFreeToken = until.Ticks;
    }

    private static void AssertCountdown(PanelShop shop, GameData data)
    {
        TimeSpan left = shop.TimeRefresh - data.UTCNow;
        // Whole seconds, rounded down: 3.9 left reads as 00:00:03. The expected text comes from
        // the panel's own FormatCountdown, so this checks the moment counted to and not the
        // layout.
        Assert.Equal(PanelShop.FormatCountdown(TimeSpan.FromSeconds(Math.Floor(left.TotalSeconds))), shop.tokenCooldownTxt!.Content);
    }

    private void Claim(PanelShop shop)
    {
        shop.Click_Free(PanelShop.TOKEN_REWARD);
        _ad.WatchToEnd();
    }

    private GameHost OpenMenu(DateTime deviceClock, Action<GameData>? before = null)
    {
        GameHost game = GameHost.Start(_dataPath, loadFirstScene: true, deviceClockStart: deviceClock);
        game.Host.StepUntil(() => EngineObject.FindObjectOfType<MainMenuScreen>() is not null && Global.HasInstance && Global.Instance!.SaveGameMgr.IsLoaded, maxFrames: FRAMES_PER_SECOND * 30);
        game.Step(2);
        before?.Invoke(Global.Instance!.GameD);
        _ad = new StandInAd(Global.Instance!.GameE);
        return game;
    }

    private static PanelShop OpenShop()
    {
        MainMenuScreen screen = EngineObject.FindObjectOfType<MainMenuScreen>()!;
        screen.OnShopTap();
        return (PanelShop)screen.shopPanel!;
    }

    /// <summary>A rewarded ad that is ready when the test says and ends when the test says, in place of the ad network.</summary>
    private sealed class StandInAd
    {
        private Action? _onComplete;
        private Action? _onFailed;

        public StandInAd(GameEvents events)
        {
            // Reads Ready at each call, so a test can change it while the shop is open.
            events.IsHaveRewardVideo.Assign(() => Ready);
            events.ShowRewardVideo.Assign((onComplete, onFailed) =>
            {
                // One ad at a time: a second request before the first has ended fails the test.
                Assert.Null(_onComplete);
                _onComplete = onComplete;
                _onFailed = onFailed;
            });
        }

        public bool Ready { get; set; } = true;

        public void WatchToEnd() => Take().Complete();

        public void Fail() => Take().Failed();

        private (Action Complete, Action Failed) Take()
        {
            Assert.NotNull(_onComplete);
            (Action, Action) answer = (_onComplete!, _onFailed!);
            // Cleared before the caller runs the answer, so each ad ends once and the callback
            // itself may ask for another.
            _onComplete = null;
            _onFailed = null;
            return answer;
        }
    }
}
