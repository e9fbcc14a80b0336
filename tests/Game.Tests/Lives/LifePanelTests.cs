/*
 * Plays through losing, buying, earning and using hearts on a started game. OpenMenu loads the
 * first scene and waits for the title screen and the saved game; Click then finds a button by its
 * label and taps it through the input feed, so the real layout and bindings take part. Tests
 * change the hub's data before the tap and read balances, toast and memo after it. The hub is
 * reached through Global.Instance, and the login type is static, so tests that log in must set it
 * back.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Devices;
using Engine.Objects;
using Engine.UI;
using Game.Accounts;
using Game.Backend;
using Game.Core;
using Game.Core.Records;
using Game.Engagement;
using Game.Lives;
using Game.Tests.Support;
using Game.UI;
using Xunit;

namespace Game.Tests.Lives;

/// <summary>
/// The heart bar, the add-more-life panel, the life shop and the inventory's heart slot, on the real title screen
/// of a guest, tapped where a player taps them.
/// </summary>
public sealed class LifePanelTests
{
    /// <summary>
    /// Turns seconds into the frame limits StepUntil takes; 30 seconds are 1800 frames.
    /// </summary>
    private const int FRAMES_PER_SECOND = 60;

    [Theory]
    [InlineData(3725, "02:05")] // 1 h 2 min 5 s: the hours are not shown
    [InlineData(600, "10:00")]
    [InlineData(59, "00:59")]
    [InlineData(0, "00:00")]
    [InlineData(-3, "00:00")]
    public void The_countdown_shows_minutes_and_seconds_of_the_time_left(int seconds, string expected)
    {
        // 3725 seconds are 3600 + 125, and the 125 read as 02:05. Time already past is held at
        // zero.
        Assert.Equal(expected, CountdownText.Format(TimeSpan.FromSeconds(seconds)));
    }

    [Theory]
    [InlineData(0.02f, 0.0004f, 50)]
    [InlineData(0.055f, 0.0004f, 140)] // 137.5 rounded up to a multiple of 5
    [InlineData(0.02f, 0.02f, 5)]
    [InlineData(0.02f, 0f, PanelLifeShop.NO_PRICE)]
    [InlineData(0.02f, -0.01f, PanelLifeShop.NO_PRICE)] // would pay the player for a heart
    [InlineData(0.02f, float.NaN, PanelLifeShop.NO_PRICE)]
    [InlineData(0.02f, float.PositiveInfinity, PanelLifeShop.NO_PRICE)]
    [InlineData(0.02f, 1e-12f, PanelLifeShop.NO_PRICE)] // some twenty billion tokens: past any balance
    public void A_logged_in_players_price_follows_the_token_price_and_an_unusable_one_gives_none(float dollars, float tokenPrice, int expected)
    {
        // The price is dollars divided by token price, rounded up to a multiple of 5: 0.02 /
        // 0.0004 = 50, while 0.02 / 0.02 = 1 becomes 5. An infinite token price would make the
        // quotient 0 and the heart free, so it counts as unusable too.
        Assert.Equal(expected, PanelLifeShop.TokenPrice(dollars, tokenPrice));
    }

    [Fact]
    public void The_heart_bar_shows_the_hearts_and_MAX_then_the_countdown_once_one_is_spent()
    {
        using GameHost game = OpenMenu();
        HeartBar bar = EngineObject.FindObjectOfType<HeartBar>()!;
        Assert.True(bar.GameObject.ActiveInHierarchy);
        Assert.Equal("3", bar.textHeart!.Content);
        Assert.Equal("MAX", bar.txtCooldown!.Content);

        // The bar follows the change at once, with no frame stepped before the next two checks.
        // Falling below the cap starts a countdown of ten minutes.
        Global.Instance!.LivesSys.RemoveLife();
        Assert.Equal("2", bar.textHeart.Content);
        Assert.Equal("10:00", bar.txtCooldown.Content);
        game.StepSeconds(1.05);

        // The first tick lands a frame or so after a second has passed.
        Assert.Matches("^09:5[89]$", bar.txtCooldown.Content);
    }

    [Fact]
    public void The_heart_bar_leaves_with_the_title_screen_and_stops_following_the_countdown()
    {
        using GameHost game = OpenMenu();
        HeartBar bar = EngineObject.FindObjectOfType<HeartBar>()!;
        game.ChooseNormalRun();
        game.Host.StepUntil(() => Engine.SceneManagement.SceneManager.ActiveScene.BuildIndex == Constants.GAME_SCENE_NAME, maxFrames: FRAMES_PER_SECOND * 10);
        Assert.False(bar.GameObject.ActiveInHierarchy);
        string hearts = bar.textHeart!.Content;
        string cooldown = bar.txtCooldown!.Content;

        // The hearts really change here, so a bar still listening would show a different number or
        // a running countdown.
        Global.Instance!.LivesSys.RemoveLife();
        game.StepSeconds(2);
        Assert.Equal(hearts, bar.textHeart!.Content);
        Assert.Equal(cooldown, bar.txtCooldown!.Content);
    }

    [Fact]
    public void The_plus_opens_the_add_more_life_panel_and_use_tokens_the_life_shop()
    {
        using GameHost game = OpenMenu();
        // A closed panel is inactive, so the search has to include inactive objects.
        PanelAddMoreLife panel = EngineObject.FindObjectOfType<PanelAddMoreLife>(includeInactive: true)!;
        Assert.False(panel.IsOpen);

        Click(game, "+");
        Assert.True(panel.IsOpen);
        Assert.Equal("MAX", panel.txtCooldown!.Content);
        // Click aims at where the button is on screen at that moment, so the pop-up gets half a
        // second before the next tap.
        game.StepSeconds(0.5);

        Click(game, "USE TOKENS");
        PanelLifeShop shop = Shop();
        Assert.True(shop.IsOpen);
        game.StepSeconds(0.5);
        // These are the fixed guest prices; the thousands separator is part of the expected text.
        Assert.Equal("150", shop.txtPrice_1!.Content);
        Assert.Equal("1,000", shop.txtPriceRefill!.Content);
    }

    [Fact]
    public void Invite_opens_the_invitation_pop_up_over_the_panel()
    {
        using GameHost game = OpenMenu();
        Click(game, "+");
        game.StepSeconds(0.5);

        Click(game, "INVITE");
        game.StepSeconds(0.5);

        Assert.True(EngineObject.FindObjectOfType<InvitationPopup>(includeInactive: true)!.IsOpen);
        // The invitation lies on top and the panel below has to stay open.
        Assert.True(EngineObject.FindObjectOfType<PanelAddMoreLife>(includeInactive: true)!.IsOpen);
    }

    [Theory]
    [InlineData(true, 3, "Received 1 life")]
    [InlineData(false, 2, "Load Ads Failed")]
    public void Watch_ad_adds_a_heart_for_a_finished_video_and_says_so_and_nothing_for_a_failed_one(bool finished, int hearts, string toast)
    {
        using GameHost game = OpenMenu();
        Global hub = Global.Instance!;
        // Starts from 2 hearts, so a paid heart fits in the bar and would not be hidden in the
        // inventory.
        hub.LivesSys.RemoveLife();
        var ads = new List<(Action Complete, Action Fail)>();
        // Keeps both callbacks of a request, so the test can finish or fail the video itself, and
        // more than once.
        hub.GameE.RequestShowRewardedAds.Assign((complete, fail) => ads.Add((complete, fail)));
        Click(game, "+");
        game.StepSeconds(0.5);

        Click(game, "WATCH AD");
        Assert.Single(ads);
        // The memo is already set when the video is asked for, before its outcome is known.
        Assert.Equal(APIConstant.MEMO_EVENT_NAME_WATCH_ADS, hub.SaveGameMgr.User!.Memo);
        if (finished)
        {
            ads[0].Complete();
        }
        else
        {
            ads[0].Fail();
        }

        // A second report of the same video, from the network or a page, pays nothing more.
        ads[0].Complete();
        GameObject.Find(WebManager.OBJECT_NAME)!.GetComponent<WebManager>()!.OnShowRewardVideoSuccess();
        game.Step(2);

        // In the failed case the completions above arrive after the failure and still add nothing,
        // so the count stays at 2.
        Assert.Equal(hearts, hub.GameD.Heart);
        Assert.Equal(0, hub.GameD.InventoryHeart);
        Assert.Equal(toast, hub.toast!.messageTransform!.Content);
    }

    /// <summary>A guest's fixed prices, from a balance of 1,200 tokens, with the hearts before the purchase.</summary>
    [Theory]
    [InlineData("BUY ONE", 3, 1050, 3, 1, "Heart + 1")] // at the cap the heart is still paid for and goes to the inventory
    [InlineData("BUY ONE", 1, 1050, 2, 0, "Heart + 1")]
    [InlineData("REFILL", 2, 200, 3, 2, "Heart Fill Full")]
    public void A_purchase_charges_the_price_and_adds_the_hearts_with_the_purchase_memo(string button, int heartsBefore, int tokensAfter, int heartsAfter, int inventoryAfter, string toast)
    {
        using GameHost game = OpenMenu();
        Global hub = Global.Instance!;
        // A new game starts with 3 hearts, so the wanted count is reached by removing some.
        while (hub.GameD.Heart > heartsBefore)
        {
            hub.LivesSys.RemoveLife();
        }

        hub.GameD.Token = 1200;
        int succeeded = 0;
        hub.GameE.OnBuyHeartSuccessful.Add(() => succeeded++);
        OpenShop(game);

        Click(game, button);
        game.Step(2);

        // 1200 less 150 leaves 1050, and 1200 less 1000 leaves 200.
        Assert.Equal(tokensAfter, hub.GameD.Token);
        Assert.Equal(heartsAfter, hub.GameD.Heart);
        // A refill adds three hearts, not just the missing ones: from 2 hearts one goes into play
        // and two go to the inventory.
        Assert.Equal(inventoryAfter, hub.GameD.InventoryHeart);
        Assert.Equal(APIConstant.MEMO_EVENT_NAME_GAME_PURCHASE, hub.SaveGameMgr.User!.Memo);
        Assert.Equal(toast, hub.toast!.messageTransform!.Content);
        Assert.Equal(1, succeeded);
    }

    [Theory]
    [InlineData("BUY ONE", 149)]
    [InlineData("REFILL", 999)]
    public void Too_few_tokens_buy_nothing_and_say_so(string button, int tokens)
    {
        using GameHost game = OpenMenu();
        Global hub = Global.Instance!;
        // With one heart missing, a heart given by mistake would show up in the count below.
        hub.LivesSys.RemoveLife();
        // Both amounts are one token short of the price, 150 and 1000, so they test the very edge.
        hub.GameD.Token = tokens;
        int failed = 0;
        hub.GameE.OnBuyHeartFailed.Add(() => failed++);
        OpenShop(game);

        Click(game, button);
        game.Step(2);

        Assert.Equal(tokens, hub.GameD.Token);
        Assert.Equal(2, hub.GameD.Heart);
        Assert.Equal("Not Enough Token", hub.toast!.messageTransform!.Content);
        Assert.Equal(1, failed);
    }

    [Theory]
    [InlineData(0.0004f, "50", "140")]
    [InlineData(0f, "Price unavailable", "Price unavailable")]
    [InlineData(-0.0004f, "Price unavailable", "Price unavailable")]
    public void A_logged_in_player_sees_prices_from_the_token_price_or_that_none_is_available(float tokenPrice, string one, string refill)
    {
        using GameHost game = OpenMenu();
        Global hub = Global.Instance!;
        hub.flareTokenPrice = tokenPrice;
        hub.GameD.Token = 5000;
        // Set after the menu has loaded as a guest and before the shop opens, so that the shop
        // shows the prices of a logged-in player.
        LoginService.CurLoginServiceType = LoginServiceType.EMAIL;
        try
        {
            OpenShop(game);
            PanelLifeShop shop = Shop();
            // At 0.0004 the texts match the TokenPrice results for 0.02 and 0.055 dollars, 50 and
            // 140.
            Assert.Equal(one, shop.txtPrice_1!.Content);
            Assert.Equal(refill, shop.txtPriceRefill!.Content);
            bool buyable = tokenPrice > 0f;
            // Without a price the buttons are disabled as well, so the tap is blocked before the
            // purchase check is reached.
            Assert.Equal(buyable, shop.btnBuyOne!.Interactable);
            Assert.Equal(buyable, shop.btnRefill!.Interactable);

            if (!buyable)
            {
                // Even called directly, as a stale binding might, it neither charges nor pays.
                shop.ClickBuyOneLife();
                shop.ClickRefillLives();
                Assert.Equal(5000, hub.GameD.Token);
                Assert.Equal(3, hub.GameD.Heart);
                Assert.Equal(0, hub.GameD.InventoryHeart);
            }
        }
        finally
        {
            // The static login type would otherwise carry over into later tests, even after a
            // failed assertion.
            LoginService.CurLoginServiceType = LoginServiceType.GUEST;
        }
    }

    [Theory]
    [InlineData("WATCH AD", (int)TrackingEventID.WATCH_ADS, "{\"Level\":0,\"Hearts\":1,\"Location\":2,\"Token\":0}")]
    [InlineData("BUY ONE", (int)TrackingEventID.BUY_ITEM, "{\"BuyType\":1,\"Token\":50}")]
    [InlineData("REFILL", (int)TrackingEventID.BUY_ITEM, "{\"BuyType\":1,\"Token\":140}")]
    public void A_logged_in_players_ad_and_purchases_are_tracked(string button, int eventId, string json)
    {
        using GameHost game = OpenMenu();
        Global hub = Global.Instance!;
        hub.flareTokenPrice = 0.0004f;
        hub.GameD.Token = 5000;
        var tracked = new List<(int, string)>();
        LoginService.CurLoginServiceType = LoginServiceType.EMAIL;
        try
        {
            if (button == "WATCH AD")
            {
                Click(game, "+");
                game.StepSeconds(0.5);
            }
            else
            {
                OpenShop(game);
            }

            // Subscribed only after the panels are open, so events sent on the way there are not
            // recorded.
            hub.GameE.SendTrackingEvent.Add((id, payload, _) => tracked.Add((id, payload)));
            Click(game, button);
        }
        finally
        {
            LoginService.CurLoginServiceType = LoginServiceType.GUEST;
        }

        // The whole list is compared, so exactly one event may be sent, and the payload is matched
        // as text, with the order of its fields. For a purchase, Token is the price charged.
        Assert.Equal(new[] { (eventId, json) }, tracked);
    }

    [Fact]
    public void A_guest_pays_the_fixed_prices_whatever_the_token_price()
    {
        using GameHost game = OpenMenu();
        Global.Instance!.flareTokenPrice = 0.0004f;
        OpenShop(game);
        // The token price set above would give 50 and 140 to a logged-in player; a guest's prices
        // must ignore it.
        Assert.Equal(Constants.COST_1_LIFE, Shop().CurHeartPrice);
        Assert.Equal(Constants.COST_FULL_LIFE, Shop().CurRefillHeartPrice);
    }

    [Fact]
    public void A_heart_slot_moves_its_heart_into_play_once_and_not_at_the_cap()
    {
        using GameHost game = OpenMenu();
        Global hub = Global.Instance!;
        // The bar is full at 3, so both hearts go to the inventory and back the two slots below.
        hub.LivesSys.AddLife(2);
        Assert.Equal(2, hub.GameD.InventoryHeart);
        HeartItem first = Slot(0, open: true);
        HeartItem second = Slot(1, open: true);

        // At the cap the heart cannot go into play, so the slot stays open and the inventory is
        // not charged.
        first.Using();
        Assert.Equal(3, hub.GameD.Heart);
        Assert.True(first.open);
        Assert.Equal(2, hub.GameD.InventoryHeart);

        hub.LivesSys.RemoveLife();
        // Now there is room: the heart count rises to 3, the inventory falls to 1, and the slot
        // closes and hides its image.
        first.Using();
        Assert.False(first.open);
        Assert.False(first.imgHeart!.GameObject.ActiveSelf);
        Assert.Equal(3, hub.GameD.Heart);
        Assert.Equal(1, hub.GameD.InventoryHeart);
        // Reaching the cap again stops the countdown that the lost heart had started.
        Assert.False(hub.LivesSys.RunningCountdown);

        hub.LivesSys.RemoveLife();
        // The first slot is spent. Although the inventory still holds a heart and the bar has
        // room, it must not take the one that belongs to the second slot.
        first.Using();
        Assert.Equal(2, hub.GameD.Heart);
        second.Using();
        Assert.Equal(3, hub.GameD.Heart);
        Assert.Equal(0, hub.GameD.InventoryHeart);
    }

    private static HeartItem Slot(int index, bool open)
    {
        // A bare slot with only the image that Setup switches on or off, so the tests need no
        // inventory panel.
        var slot = new GameObject("HeartItem" + index);
        HeartItem item = slot.AddComponent<HeartItem>();
        item.imgHeart = slot.CreateChild("Heart").AddComponent<Image>();
        item.Setup(index, open);
        Assert.Equal(open, item.imgHeart.GameObject.ActiveSelf);
        return item;
    }

    private static PanelLifeShop Shop() => EngineObject.FindObjectOfType<PanelLifeShop>(includeInactive: true)!;

    private static void OpenShop(GameHost game)
    {
        // The shop is reached only by way of the add-more-life panel, with time for each pop-up to
        // appear.
        Click(game, "+");
        game.StepSeconds(0.5);
        Click(game, "USE TOKENS");
        game.StepSeconds(0.5);
        Assert.True(Shop().IsOpen);
    }

    private static GameHost OpenMenu()
    {
        GameHost game = GameHost.Start(loadFirstScene: true);
        // HasInstance is asked before Instance is used, because the hub may not exist in the first
        // frames. The loaded save is waited for too, as tests change its data straight away.
        game.Host.StepUntil(() => EngineObject.FindObjectOfType<MainMenuScreen>() is not null && Global.HasInstance && Global.Instance!.SaveGameMgr.IsLoaded, maxFrames: FRAMES_PER_SECOND * 30);
        game.Step(2);
        return game;
    }

    /// <summary>Presses and releases the mouse over the centre of the shown button with this label.</summary>
    private static void Click(GameHost game, string label)
    {
        Button? found = null;
        foreach (Button button in EngineObject.FindObjectsOfType<Button>())
        {
            Text? text = button.Transform.Find("Label")?.GameObject.GetComponent<Text>();
            // Buttons without a Label child give a null text and are passed over. The loop runs on
            // after a match, so of several shown buttons with the same label the last one found is
            // tapped.
            if (text?.Content == label && button.GameObject.ActiveInHierarchy)
            {
                found = button;
            }
        }

        Assert.True(found is not null, "No button reads " + label);
        UiRect rect = found!.GameObject.GetComponent<RectTransform>()!.GetScreenRect();
        InputFeed feed = InputFeed.Current;
        feed.SetMousePosition(new Vector2(rect.X + (rect.Width * 0.5f), rect.Y + (rect.Height * 0.5f)));
        // Press and release are kept two frames apart, so that input read once a frame sees both,
        // and the frames after the release let the click take effect before the caller checks.
        feed.SetMouseButton(0, true);
        game.Step(2);
        feed.SetMouseButton(0, false);
        game.Step(2);
    }
}
