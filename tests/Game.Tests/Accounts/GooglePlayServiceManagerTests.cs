/*
 * Tests the sign-in of GooglePlayServiceManager against a scripted prompt. Creating the manager
 * already starts a sign-in, so each test first captures the log and installs the prompt; the
 * answer arrives with the next game step, after which the id and the logged line are checked.
 */
using System.Collections.Generic;
using Platform;
using Game.Accounts;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Accounts;

public sealed class GooglePlayServiceManagerTests
{
    [Fact]
    public void The_first_ask_makes_the_one_manager_which_signs_in_keeps_the_player_id_and_logs_it()
    {
        using GameHost game = GameHost.Start();
        List<string> log = Capture(game);
        var prompt = new ScriptedSignInPrompt().Confirm("Ann Lee");
        PlatformSignIn.Prompt = prompt;

        GooglePlayServiceManager manager = GooglePlayServiceManager.Instance;

        Assert.Same(manager, GooglePlayServiceManager.Instance);
        // Two reads of Instance led to a single request.
        Assert.Single(prompt.Requests);
        // The prompt has not been answered before the first step, so the id is still empty.
        Assert.Equal("", manager.GetId());
        Assert.Equal((false, true), (PlayGamesPlatform.Configuration!.RequestServerAuthCode, PlayGamesPlatform.Configuration.RequestIdToken));
        game.Step();
        string id = manager.GetId();
        Assert.Equal(PlayGamesPlatform.LocalUser.Id, id);
        Assert.NotEqual("", id);
        Assert.Contains("-" + id + "-Ann Lee-" + id, log);
    }

    [Fact]
    public void A_declined_sign_in_keeps_an_empty_id_and_is_not_asked_again()
    {
        using GameHost game = GameHost.Start();
        List<string> log = Capture(game);
        var prompt = new ScriptedSignInPrompt().Cancel();
        PlatformSignIn.Prompt = prompt;

        var manager = new GooglePlayServiceManager();
        game.Step();
        // The constructor made the first attempt; this second one logs its outcome but shows no
        // new prompt.
        manager.SignInGooglePlay();
        game.Step();

        Assert.Equal("", manager.GetId());
        // With the id and name empty, only the three separators of the logged line remain, once
        // per attempt.
        Assert.Equal(2, log.FindAll(line => line == "---").Count);
        Assert.Single(prompt.Requests);
    }

    private static List<string> Capture(GameHost game)
    {
        var log = new List<string>();
        game.Context.Log.AddListener(entry => log.Add(entry.Message));
        return log;
    }
}
