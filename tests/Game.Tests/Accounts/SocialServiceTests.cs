/*
 * Checks what SocialService leaves behind after a share: the clipboard text, the outcome callback,
 * the log line and the toast. The share tests boot a guest into the main menu first, because the
 * toast belongs to the Global instance there. Package lookups and store pages are replaced through
 * PackageQuery, so the result does not depend on what the machine has installed.
 */
using System;
using System.Collections.Generic;
using Engine.Devices;
using Engine.SceneManagement;
using Game.Accounts;
using Game.Core;
using Game.Tests.Support;
using Platform;
using Xunit;

namespace Game.Tests.Accounts;

public sealed class SocialServiceTests
{
    private static readonly string _shareText = "Come and claim daily reward!! " + Constants.DEFAULT_REFERRAL_LINK;

    [Fact]
    public void A_share_copies_the_invitation_with_the_referral_link_and_a_toast_says_so()
    {
        using GameHost game = BootGuest(out List<string> lines);
        var outcomes = new List<(ShareResult, string)>();

        SocialService.Share((result, target) => outcomes.Add((result, target)));

        Assert.Equal(_shareText, Clipboard.Text);
        Assert.Equal(new[] { (ShareResult.Shared, "clipboard") }, outcomes);
        Assert.True(ToastShows("Link copied to the clipboard"));
        Assert.Contains("Share 'Share' (Quillmoor): copied to the clipboard.", lines);
    }

    /// <summary>
    /// Either Messenger package is enough to share, while an unrelated package counts the same as
    /// none.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "com.example.other" }, false)]
    [InlineData(new[] { "com.facebook.mlite" }, true)]
    [InlineData(new[] { "com.facebook.orca" }, true)]
    public void A_messenger_share_offers_both_messenger_apps_when_either_is_there_and_else_their_store_page(string[] installed, bool shares)
    {
        using GameHost game = BootGuest(out List<string> lines);
        PackageQuery.InstalledPackages = installed;
        var pages = new List<string>();
        // Records the address and answers true, so no real page is opened.
        PackageQuery.OpenPage = url =>
        {
            pages.Add(url);
            return true;
        };
        var outcomes = new List<(ShareResult, string)>();

        SocialService.FacebookGameRequest((result, target) => outcomes.Add((result, target)));

        Assert.Equal(shares ? _shareText : "", Clipboard.Text);
        Assert.Equal(shares ? 1 : 0, outcomes.Count);
        Assert.Equal(shares ? Array.Empty<string>() : new[] { "https://play.google.com/store/apps/details?id=com.facebook.orca" }, pages);
        // The failure toast is due even though the store page opened, because nothing was shared.
        Assert.Equal(!shares, ToastShows("Failed"));
        // The log names both packages although only one is installed in each sharing row.
        Assert.Equal(shares, lines.Contains("Share 'Share' (Quillmoor) for com.facebook.mlite, com.facebook.orca: copied to the clipboard."));
    }

    [Fact]
    public void No_messenger_app_is_installed_on_a_desktop_unless_the_setting_names_it()
    {
        using GameHost game = GameHost.Start();

        Assert.False(SocialService.IsHaveApp(SocialService.FACEBOOK_MESSAGER_PACKAGE_NAME));
        Assert.False(SocialService.IsHaveApp(SocialService.FACEBOOK_MESSAGER_LITE_PACKAGE_NAME));
    }

    private static GameHost BootGuest(out List<string> lines)
    {
        GameHost game = GameHost.Start(loadFirstScene: true);
        var log = new List<string>();
        game.Context.Log.AddListener(e => log.Add(e.Message));
        // Toasts need the menu scene and a loaded save. The limit is 1200 frames, which is 20
        // seconds at 60 frames a second.
        game.Host.StepUntil(() => SceneManager.ActiveScene.BuildIndex == Constants.MAINMENU_SCENE_NAME && Global.Instance!.SaveGameMgr.IsLoaded, 60 * 20);
        // A lambda cannot capture an out parameter, so the listener fills a local list and the
        // caller receives that same list, which keeps growing.
        lines = log;
        return game;
    }

    private static bool ToastShows(string msg)
    {
        // Another toast may still be on screen, so a message counts as shown if it is visible now
        // or waiting in the queue.
        Toast toast = Global.Instance!.toast!;
        if (toast.isShowing && toast.messageTransform!.Content == msg)
        {
            return true;
        }

        foreach (AToast queued in toast.queue)
        {
            if (queued.msg == msg)
            {
                return true;
            }
        }

        return false;
    }
}
