/*
 * Follows one invitation grant through a real server process, a recording proxy and three game
 * sessions that share one scratch folder. The first session only logs in and stores the login, the
 * admin command then grants the hearts, and the second session must pick them up. The third
 * session starts over the same saved data and must end on the same balance. Each stage compares
 * the game's own balance with what the server reports for the account, while the proxy's recorded
 * exchanges show which reward answers and user uploads passed between them.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.RegularExpressions;
using EndToEnd.Tests.Support;
using Engine.SceneManagement;
using Engine.Serialization;
using Game.Accounts;
using Game.Backend;
using Game.Core;
using Game.Core.Records;
using Microsoft.Data.Sqlite;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// Invitation hearts against the real server: granted by the admin command, fetched by the game with the user
/// record, shown, and never sent back as a heart change of the game's own.
/// </summary>
public sealed class EngageEndToEndTests : IDisposable
{
    private const string EMAIL = "wren@example.com";
    private const string PASSWORD = "correct horse battery";
    /// <summary>
    /// The expected toast text below spells this number out, so the two must change together.
    /// </summary>
    private const int GRANTED = 2;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-e2e", Guid.NewGuid().ToString("N"));

    private string GameData => Path.Combine(_root, "game");

    public void Dispose()
    {
        // Pooled connections can keep database files open after use, which on some systems blocks
        // deleting them, so the pools are emptied before the folder goes.
        SqliteConnection.ClearAllPools();
        ScratchFolder.Delete(_root);
    }

    [Fact]
    public void Invitation_hearts_arrive_once_with_the_user_record_and_the_next_uploads_do_not_count_them_again()
    {
        using var server = new ServerProcess(Path.Combine(_root, "server"));
        server.Admin("create-account", "--email", EMAIL, "--password", PASSWORD, "--name", "Wren");
        using var proxy = new RecordingProxy(server.BaseUrl);
        // Needs the account to exist already, and closes its session before returning, so the next
        // start can open the same data folder.
        StoreLogin(proxy);
        // Read before the grant, so every later expectation is relative to whatever a new account
        // starts with.
        int before = ServerHearts(server);
        server.Admin("add-invite-hearts", "--email", EMAIL, "--hearts", GRANTED.ToString(CultureInfo.InvariantCulture));

        using (GameSession game = GameSession.Start(proxy.BaseUrl, GameData, proxy))
        {
            // HasInstance is tested before the hub is read, because the condition is evaluated
            // from the first frame on.
            game.StepUntil(() => SceneManager.ActiveScene.BuildIndex == Constants.MAINMENU_SCENE_NAME && Global.HasInstance && game.Hub.SaveGameMgr.IsLoaded, "the logged-in menu");
            Assert.False(LoginService.IsGuestUser());
            game.StepUntil(() => RewardAnswers(proxy) == 1, "the invitation reward's answer");

            // The proxy has the answer as soon as the server sent it; the game reads it on a later frame, later still
            // on a busy machine.
            GameData data = game.Hub.GameD;
            // Waits for any change rather than the expected total: from 3 hearts, a double grant
            // would end the wait at 7 and fail the next line with both numbers, not as a timeout.
            game.StepUntil(() => data.Heart + data.InventoryHeart != before, "the invitation hearts on the game's balance");
            Assert.Equal(before + GRANTED, data.Heart + data.InventoryHeart);
            Assert.Equal(before + GRANTED, ServerHearts(server));
            Assert.Contains("Your invitations earned you 2 hearts", ToastTexts(game.Hub));
            // Settling on both sides of the three seconds also catches an upload that is queued
            // only after the first round was confirmed.
            SettleUploads(game);
            game.StepSeconds(3);
            SettleUploads(game);
            Assert.Equal(before + GRANTED, data.Heart + data.InventoryHeart);
        }

        Assert.Equal(before + GRANTED, ServerHearts(server));
        // Had the game reported the granted hearts as its own gain, this sum would be 2.
        Assert.Equal(0, UploadedHeartChange(proxy));

        using GameSession again = GameSession.Start(proxy.BaseUrl, GameData, proxy);
        again.StepUntil(() => SceneManager.ActiveScene.BuildIndex == Constants.MAINMENU_SCENE_NAME && Global.HasInstance && again.Hub.SaveGameMgr.IsLoaded, "the second start's menu");
        // The proxy still holds the first session's answer, so this session's makes two.
        again.StepUntil(() => RewardAnswers(proxy) == 2, "the second start's reward answer");
        again.Step();
        Assert.Equal(before + GRANTED, again.Hub.GameD.Heart + again.Hub.GameD.InventoryHeart);
        Assert.Equal(before + GRANTED, ServerHearts(server));
    }

    /// <summary>
    /// Counts over the proxy's whole life, and only answers with status 201.
    /// </summary>
    private static int RewardAnswers(RecordingProxy proxy)
    {
        int answers = 0;
        foreach (Exchange exchange in proxy.Exchanges)
        {
            if (exchange.EventName == APIConstant.EVENT_NAME_GET_INVITE_REWARD && exchange.Status == 201)
            {
                answers++;
            }
        }

        return answers;
    }

    /// <summary>The heart changes the accepted uploads carried.</summary>
    private static int UploadedHeartChange(RecordingProxy proxy)
    {
        int change = 0;
        foreach (Exchange exchange in proxy.Exchanges)
        {
            // Uploads the server refused are left out, as they changed nothing there.
            if (exchange.EventName == APIConstant.EVENT_NAME_UPDATE_USER && exchange.Status is >= 200 and < 300)
            {
                change += JsonUtility.FromJson<UserInfor>(exchange.Payload).Heart;
            }
        }

        return change;
    }

    /// <summary>
    /// Asks the server through its admin command, bypassing game and proxy; output containing
    /// "hearts 5," gives 5.
    /// </summary>
    private static int ServerHearts(ServerProcess server)
    {
        Match match = Regex.Match(server.Admin("show-account", "--email", EMAIL), @"hearts (\d+),");
        Assert.True(match.Success, "show-account names no hearts");
        return int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Collects the showing toast and those queued behind it, since the wanted text may still be
    /// waiting its turn. A text in neither place is missed, so call this soon after the event.
    /// </summary>
    private static List<string> ToastTexts(Global hub)
    {
        var texts = new List<string>();
        Toast toast = hub.toast!;
        if (toast.isShowing)
        {
            texts.Add(toast.messageTransform!.Content);
        }

        foreach (AToast queued in toast.queue)
        {
            texts.Add(queued.msg);
        }

        return texts;
    }

    /// <summary>Logs in through the game as the login panel would, and keeps the login for the next start.</summary>
    private void StoreLogin(RecordingProxy proxy)
    {
        using GameSession game = GameSession.Start(proxy.BaseUrl, GameData, proxy);
        game.StepUntil(() => SceneManager.ActiveScene.BuildIndex == Constants.MAINMENU_SCENE_NAME, "the guest's menu");
        string? answer = null;
        // Both handlers are added before the request, so no answer can slip by; the failing one
        // throws, ending the test with the reason instead of a timeout.
        game.Hub.GameE.OnRequestAccessTokenSuccess.Add(text => answer = text);
        game.Hub.GameE.OnRequestAccessTokenFailed.Add(text => throw new InvalidOperationException("The login failed: " + text));
        game.Hub.GameE.RequestAccessToken.Invoke(new ProfileData { ProfileType = LoginServiceType.EMAIL, Email = EMAIL, Password = PASSWORD });
        game.StepUntil(() => answer is not null, "the login answer");

        RequestTokenData token = JsonUtility.FromJson<RequestTokenData>(answer!);
        game.Hub.LoginSvc.SetCacheLoginEmailType();
        game.Hub.LoginSvc.SaveLoginData(token.data.first_name, token.data.access_token);
        game.Step();
    }

    private static void SettleUploads(GameSession game)
    {
        // The save comes first: an empty queue beforehand would say nothing about changes not yet
        // queued.
        game.Hub.SaveGameMgr.ForceSave();
        game.StepUntil(() => game.Hub.ApiMgr.GetNumberRequestInQueue() == 0, "every upload confirmed");
    }
}
