/*
 * Drives the pop-up inside a full game started by GameHost, mostly from the title screen and once
 * from a run. Open raises the hub's OpenPanel event and returns the pop-up; a test then taps a
 * button, or Raise sends an outcome event as a hosting page would. Results are read from what the
 * game leaves behind: the clipboard, the toasts, the tracking events and the pages opened.
 * PackageQuery, LoginService and Clipboard are static, so a test sets what it needs after the game
 * has started and before it taps.
 */
using System.Collections.Generic;
using Engine.Devices;
using Engine.Objects;
using Game.Accounts;
using Game.Boot;
using Game.Core;
using Game.Core.Records;
using Game.Engagement;
using Game.Run;
using Game.Tests.Support;
using Game.UI;
using Platform;
using Xunit;

namespace Game.Tests.Engagement;

/// <summary>
/// The invitation pop-up on the real title screen: each button's share, its toast and its tracking, the
/// outcomes that come back while it is open and not after, and the waiting overlay that is not its own.
/// </summary>
public sealed class InvitationTests
{
    private const int FRAMES_PER_SECOND = 60;

    /// <summary>
    /// The title screen tracks Level 0 and Location 2; only ShareType differs, 1 for mail and 2 for
    /// the social button.
    /// </summary>
    [Theory]
    [InlineData(false, "Shared!", "{\"Level\":0,\"Location\":2,\"ShareType\":1}")]
    [InlineData(true, "Invitation Has Been Sent", "{\"Level\":0,\"Location\":2,\"ShareType\":2}")]
    public void Each_button_shares_the_link_says_so_and_tracks_its_way_from_the_title_screen(bool social, string toast, string tracked)
    {
        using GameHost game = OpenMenu();
        Global hub = Global.Instance!;
        // The social button shares only if a Messenger package is installed; without one it opens
        // a store page and reports failure.
        PackageQuery.InstalledPackages = new[] { SocialService.FACEBOOK_MESSAGER_PACKAGE_NAME };
        LoginService.CurLoginServiceType = LoginServiceType.EMAIL;
        var sent = new List<(int, string)>();
        // Listening starts before the pop-up opens, so the single expected event also shows that
        // opening it tracks nothing.
        hub.GameE.SendTrackingEvent.Add((id, json, resend) => sent.Add((id, json)));
        InvitationPopup popup = Open(game);

        if (social)
        {
            popup.OnInviteViaSocialMediaTap();
        }
        else
        {
            popup.OnInviteViaMailTap();
        }

        Assert.Equal(SocialService.SHARE_TEXT + Constants.DEFAULT_REFERRAL_LINK, Clipboard.Text);
        Assert.Equal(new[] { ((int)TrackingEventID.INVITE_FRIEND, tracked) }, sent);
        Assert.Contains(toast, Toasts(hub));
    }

    [Fact]
    public void In_a_run_the_invitation_is_tracked_with_the_runs_score()
    {
        using GameHost game = GameHost.Start(loadFirstScene: true);
        game.Host.StepUntil(() => EngineObject.FindObjectOfType<MainMenuScreen>() is not null, maxFrames: FRAMES_PER_SECOND * 30);
        game.ChooseNormalRun();
        game.Host.StepUntil(() => MyGameManager.Instance is { CanStart: true }, maxFrames: FRAMES_PER_SECOND * 30);
        EngineObject.FindObjectOfType<BehaviourHandler>(includeInactive: true)!.Enabled = false;
        MyGameManager.Instance!.StartGame();
        // Gives the run time to earn a score above zero, which the test requires further down.
        game.StepSeconds(3);
        Global hub = Global.Instance!;
        LoginService.CurLoginServiceType = LoginServiceType.EMAIL;
        var sent = new List<string>();
        hub.GameE.SendTrackingEvent.Add((id, json, resend) => sent.Add(json));
        InvitationPopup popup = Open(game);
        // Read with no frame stepped before the tap, so the tracked Level must be exactly this
        // number.
        int score = hub.GameE.GetScore.Invoke();
        // A score of 0 would give the same Level as the title screen and prove nothing about the
        // run.
        Assert.True(score > 0);

        popup.OnInviteViaMailTap();

        Assert.Equal(new[] { "{\"Level\":" + score + ",\"Location\":1,\"ShareType\":1}" }, sent);
    }

    [Fact]
    public void Without_messenger_the_social_button_offers_its_store_page_and_says_failed()
    {
        using GameHost game = OpenMenu();
        var pages = new List<string>();
        // Reports the page as opened, and the pop-up must still say the invitation failed.
        PackageQuery.OpenPage = url =>
        {
            pages.Add(url);
            return true;
        };
        InvitationPopup popup = Open(game);

        popup.OnInviteViaSocialMediaTap();

        Assert.Single(pages);
        Assert.Contains(InvitationPopup.SEND_INVITE_FAIL, Toasts(Global.Instance!));
        Assert.DoesNotContain(InvitationPopup.SEND_INVITE_MAIL_OK, Toasts(Global.Instance!));
    }

    [Theory]
    [InlineData(true, InvitationPopup.SEND_INVITE_SOCIAL_OK)]
    [InlineData(false, InvitationPopup.SEND_INVITE_FAIL)]
    public void An_outcome_from_a_hosting_page_is_told_while_the_pop_up_is_open_and_not_after(bool success, string toast)
    {
        using GameHost game = OpenMenu();
        Global hub = Global.Instance!;
        InvitationPopup popup = Open(game);

        Raise(hub, success);
        Assert.Contains(toast, Toasts(hub));
        // Lets the first toast run out; otherwise the check after closing would find the old
        // message.
        game.StepSeconds(3);

        popup.Close();
        game.StepSeconds(0.5);
        // The same event again, now with the pop-up closed: it must no longer be listening.
        Raise(hub, success);
        Assert.DoesNotContain(toast, Toasts(hub));
    }

    /// <summary>The overlay is last-call-wins: one raised by a login on its way must outlast an invitation's outcome.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_outcome_leaves_a_waiting_overlay_raised_by_someone_else_up(bool success)
    {
        using GameHost game = OpenMenu();
        Global hub = Global.Instance!;
        InvitationPopup popup = Open(game);
        // Stands in for another owner of the overlay, with the invitation itself having raised
        // nothing.
        hub.GameE.ActiveLoading.Invoke(true);
        game.StepSeconds(0.5);
        LoadingPanel overlay = EngineObject.FindObjectOfType<LoadingPanel>(includeInactive: true)!;
        Assert.True(overlay.IsOpen);

        Raise(hub, success);
        if (success)
        {
            // The success case also makes a real share, since the pop-up's own path must not take
            // the overlay down either.
            popup.OnInviteViaMailTap();
        }

        game.StepSeconds(0.5);
        Assert.True(overlay.IsOpen);
        Assert.True(overlay.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_failure_forgets_which_button_was_pressed()
    {
        using GameHost game = OpenMenu();
        // The Lite package alone is enough for the social button to share.
        PackageQuery.InstalledPackages = new[] { SocialService.FACEBOOK_MESSAGER_LITE_PACKAGE_NAME };
        InvitationPopup popup = Open(game);
        popup.OnInviteViaSocialMediaTap();
        // A value other than NONE is needed first, or the reset below could not be seen.
        Assert.Equal(ShareType.EMAIL, popup.CurShareType);

        Global.Instance!.GameE.OnInviteFriendFailed.Invoke();

        Assert.Equal(ShareType.NONE, popup.CurShareType);
    }

    private static void Raise(Global hub, bool success)
    {
        if (success)
        {
            hub.GameE.OnInviteFriendSuccess.Invoke();
        }
        else
        {
            hub.GameE.OnInviteFriendFailed.Invoke();
        }
    }

    /// <summary>
    /// Needs a running game with its hub in place. It opens the pop-up by event, as the game does,
    /// steps half a second and asserts IsOpen, so a pop-up that did not open fails here and not in
    /// a later check.
    /// </summary>
    private static InvitationPopup Open(GameHost game)
    {
        Global.Instance!.GameE.OpenPanel.Invoke(PanelType.INVITATION);
        game.StepSeconds(0.5);
        InvitationPopup popup = EngineObject.FindObjectOfType<InvitationPopup>(includeInactive: true)!;
        Assert.True(popup.IsOpen);
        return popup;
    }

    /// <summary>
    /// Gathers the toast on screen first and then those waiting. A test can so find its message
    /// even if another toast is ahead of it, but one that has already run out is not in the list.
    /// </summary>
    private static List<string> Toasts(Global hub)
    {
        Toast toast = hub.toast!;
        var shown = new List<string>();
        if (toast.isShowing)
        {
            shown.Add(toast.messageTransform!.Content);
        }

        foreach (AToast queued in toast.queue)
        {
            shown.Add(queued.msg);
        }

        return shown;
    }

    private static GameHost OpenMenu()
    {
        GameHost game = GameHost.Start(loadFirstScene: true);
        // Waits for the screen, the hub and the loaded save, for at most 1800 frames. HasInstance
        // is tested before Instance is used, because the hub may not exist in the first frames.
        game.Host.StepUntil(() => EngineObject.FindObjectOfType<MainMenuScreen>() is not null && Global.HasInstance && Global.Instance!.SaveGameMgr.IsLoaded, maxFrames: FRAMES_PER_SECOND * 30);
        game.Step(2);
        return game;
    }
}
