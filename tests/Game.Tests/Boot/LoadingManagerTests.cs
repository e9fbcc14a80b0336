/*
 * Tests the loading screen's start-up: parsing the server's date, formatting the progress, and
 * choosing between a guest start and a stored login. The start-up tests boot a real GameHost,
 * point the backend settings at a local HTTP server where one is needed, load the loading scene
 * and step frames until a condition holds. They then read the result from the hub, the stored
 * preferences, the server's request list and the log. Backend settings, the simulated network
 * state and the current login type are static, so the helpers must set them before the loading
 * scene is loaded.
 */
using System;
using System.Collections.Generic;
using Engine.Networking;
using Engine.Objects;
using Engine.SceneManagement;
using Engine.Storage;
using Engine.Timing;
using Game.Accounts;
using Game.Backend;
using Game.Boot;
using Game.Core;
using Game.Core.Records;
using Game.Tests.Support;
using Game.UI;
using Xunit;

namespace Game.Tests.Boot;

public sealed class LoadingManagerTests
{
    /// <summary>
    /// This is the RFC 1123 form that HTTP Date headers use. The parsing and clock tests expect it
    /// to read as 08:12:31 UTC on 15 November 1994.
    /// </summary>
    private const string GOOD_DATE = "Tue, 15 Nov 1994 08:12:31 GMT";
    /// <summary>
    /// It is compared with the stored text character for character, so a change in field order or
    /// in the number for the guest type breaks the tests that use it.
    /// </summary>
    private const string GUEST_LOGIN = "{\"Username\":\"Guest\",\"LoginType\":4,\"AccessToken\":\"\"}";

    /// <summary>
    /// The last two rows carry extra text after the first GMT, "+0000" and a second "GMT". Both
    /// must give the same instant as the plain date.
    /// </summary>
    [Theory]
    [InlineData(GOOD_DATE)]
    [InlineData("Tue, 15 Nov 1994 08:12:31 GMT+0000")]
    [InlineData("Tue, 15 Nov 1994 08:12:31 GMTGMT")]
    public void An_http_date_reads_as_utc_with_anything_after_gmt_cut(string header)
    {
        Assert.True(LoadingManager.TryParseServerDate(header, out DateTime utc, out _));
        Assert.Equal(new DateTime(1994, 11, 15, 8, 12, 31, DateTimeKind.Utc), utc);
        Assert.Equal(DateTimeKind.Utc, utc.Kind);
    }

    /// <summary>
    /// The last two rows are near misses: one lacks the day name, the other ends in UTC instead of
    /// GMT. Neither may be read leniently, and each refusal must bring a non-empty reason.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("15 Nov 1994 08:12:31 GMT")]
    [InlineData("Tue, 15 Nov 1994 08:12:31 UTC")]
    public void A_date_in_another_form_is_refused_with_a_reason(string header)
    {
        Assert.False(LoadingManager.TryParseServerDate(header, out _, out string? problem));
        Assert.False(string.IsNullOrEmpty(problem));
    }

    /// <summary>
    /// The fraction is scaled to 100, rounded and padded to two digits: 0.456 becomes 45.6 and then
    /// "46%", while 0.05 becomes "05%".
    /// </summary>
    [Theory]
    [InlineData(0f, "00%")]
    [InlineData(0.05f, "05%")]
    [InlineData(0.456f, "46%")]
    [InlineData(0.9f, "90%")]
    public void The_percentage_has_two_digits(float progress, string expected)
    {
        Assert.Equal(expected, LoadingManager.PercentText(progress));
    }

    [Fact]
    public void A_guests_first_start_reaches_the_menu_without_a_single_request()
    {
        using var server = new LocalHttpServer(_ => LocalHttpServer.Ok());
        using GameHost game = GameHost.Start();
        UseServer(server);
        var lines = new List<string>();
        // The listener goes in before the scene loads, so the start-up lines are captured from the
        // first one.
        game.Context.Log.AddListener(e => lines.Add(e.Message));
        game.Context.LoadInitialScene(Constants.LOADING_SCENE_NAME);

        game.Host.StepUntil(() => SceneManager.ActiveScene.BuildIndex == Constants.MAINMENU_SCENE_NAME, 60 * 20);

        Assert.Empty(server.Requests);
        Assert.True(LoginService.IsGuestUser());
        Assert.Equal("Guest", Global.Instance!.GameD.NickName);
        Assert.Contains("Fecth time complete", lines);
        // IndexOf gives -1 for a missing line, which would pass as "earlier", so the Contains
        // check above has to come first. A missing menu line gives -1 on the right and fails here.
        Assert.True(lines.IndexOf("Fecth time complete") < lines.FindIndex(l => l.StartsWith("Scene 1", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_guests_clock_starts_where_the_device_clock_was_told_to_start()
    {
        // A fixed device start makes the expected time computable: 3 seconds after start-up, the
        // guest's clock must read 00:00:03 on that day, within a millisecond.
        var start = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        using GameHost game = GameHost.Start(deviceClockStart: start);
        game.Context.LoadInitialScene(Constants.LOADING_SCENE_NAME);

        game.Host.StepUntil(() => SceneManager.ActiveScene.BuildIndex == Constants.MAINMENU_SCENE_NAME, 60 * 20);

        TimeSpan sinceStart = TimeSpan.FromSeconds(Time.RealtimeSinceStartupAsDouble);
        // Without this, a clock that stood still at the start value could pass the range check
        // when hardly any time had gone by.
        Assert.True(sinceStart > TimeSpan.FromSeconds(1), "the menu comes after the loading screen's seconds");
        Assert.InRange(Global.Instance!.GameD.UTCNow, start + sinceStart - TimeSpan.FromMilliseconds(1), start + sinceStart + TimeSpan.FromMilliseconds(1));
    }

    [Fact]
    public void A_stored_login_takes_the_clock_from_the_date_header_retrying_until_it_reads()
    {
        // The first three replies give no usable time: one sets no Date, one has an empty Date and
        // one has text that is no date. Only the fourth can end the retries, and its body must not
        // matter.
        var answers = new Queue<LocalHttpServer.Reply>(new[]
        {
            LocalHttpServer.Ok(),
            LocalHttpServer.Ok().WithHeader("Date", ""),
            LocalHttpServer.Ok().WithHeader("Date", "not a date"),
            LocalHttpServer.Ok("ignored body").WithHeader("Date", GOOD_DATE),
        });
        // The last reply is peeked at, not removed, so later requests still get an answer instead
        // of failing on an empty queue.
        using var server = new LocalHttpServer(_ => answers.Count > 1 ? answers.Dequeue() : answers.Peek());
        using GameHost game = GameHost.Start();
        UseServer(server);
        // The login must be in storage before the scene loads, because the start-up decides from
        // it whether to ask the server for the time.
        StoreEmailLogin("Robin", "token-123");
        int userInfoRequests = 0;
        game.Context.LoadInitialScene(Constants.LOADING_SCENE_NAME);
        // The hub exists once the initial scene is loaded, and no frame has been stepped yet, so
        // the first user-information request is counted.
        Global.Instance!.GameE.RequestUserInfor.Add(() => userInfoRequests++);

        LocalHttpServer.StepUntil(game.Host, () => userInfoRequests > 0);

        // The filtering works on a copy, so the server's own list stays whole. Anything but a GET
        // is dropped, which leaves the clock requests: three failures and one success.
        var clockRequests = new List<LocalHttpServer.Request>(server.Requests);
        clockRequests.RemoveAll(r => r.Method != "GET");
        Assert.Equal(4, clockRequests.Count);
        foreach (LocalHttpServer.Request request in clockRequests)
        {
            Assert.Equal("GET", request.Method);
            Assert.Equal("/api/game/kestrel-run/status", request.Path);
            Assert.Equal("true", request.Headers["Access-Control-Allow-Credentials"]);
            Assert.Equal("Accept, X-Access-Token, X-Application-Name, X-Request-Sent-Time", request.Headers["Access-Control-Allow-Headers"]);
            Assert.Equal("GET, POST, OPTIONS", request.Headers["Access-Control-Allow-Methods"]);
            Assert.Equal("*", request.Headers["Access-Control-Allow-Origin"]);
            // The stored token must not travel with the clock request.
            Assert.False(request.Headers.ContainsKey("authorization"));
        }

        DateTime now = Global.Instance.GameD.UTCNow;
        // The clock runs on after the header is read, so up to five seconds past the header's time
        // is accepted. The year 1994 shows that the time came from the server and not the device.
        Assert.InRange(now, new DateTime(1994, 11, 15, 8, 12, 31, DateTimeKind.Utc), new DateTime(1994, 11, 15, 8, 12, 36, DateTimeKind.Utc));
        Assert.Equal("Robin", Global.Instance.GameD.NickName);
        Assert.Equal("token-123", Global.Instance.GameE.GetAuthToken.Invoke());
    }

    [Fact]
    public void Four_failed_user_data_attempts_give_up_the_login_and_start_again_as_a_guest()
    {
        // The backend client's own user-information request never answers, so only the test's failures count.
        using var server = new LocalHttpServer(r => r.Method == "POST" ? new LocalHttpServer.Reply { Hold = true } : LocalHttpServer.Ok().WithHeader("Date", GOOD_DATE));
        using GameHost game = GameHost.Start();
        UseServer(server);
        StoreEmailLogin("Robin", "token-123");
        var lines = new List<string>();
        game.Context.Log.AddListener(e => lines.Add(e.Message));
        var attemptsAt = new List<float>();
        game.Context.LoadInitialScene(Constants.LOADING_SCENE_NAME);
        Global hub = Global.Instance!;
        // Each attempt is failed at once from inside its own event, so the gaps between the
        // recorded times are the retry delay alone.
        hub.GameE.RequestUserInfor.Add(() =>
        {
            attemptsAt.Add(Time.RealtimeSinceStartup);
            hub.GameE.OnRequestUserInforFailed.Invoke("Something went wrong");
        });
        bool loggedOut = false;
        hub.GameE.OnLogout.Add(() => loggedOut = true);

        LocalHttpServer.StepUntil(game.Host, () => SceneManager.ActiveScene.BuildIndex == Constants.MAINMENU_SCENE_NAME);
        // The extra seconds give a fifth attempt or a second reload time to show up before the
        // counts are checked.
        game.StepSeconds(5);

        Assert.Equal(4, attemptsAt.Count);
        // Four attempts have three gaps of about 2 seconds. The upper bound leaves room for the
        // frame on which the delay runs out.
        for (int i = 1; i < 4; i++)
        {
            Assert.InRange(attemptsAt[i] - attemptsAt[i - 1], 1.99f, 2.1f);
        }

        Assert.True(loggedOut);
        Assert.True(LoginService.IsGuestUser());
        Assert.Equal("Guest", hub.GameD.NickName);
        Assert.Equal(GUEST_LOGIN, PlayerPrefs.GetString(LoginService.KEY_LOGIN_DATA));
        Assert.Equal("Couldn't get user data", hub.toast!.messageTransform!.Content);
        AssertOneReloadAndOneMenu(lines);
    }

    [Fact]
    public void A_stored_login_without_a_token_logs_out_and_reaches_the_title_screen_as_a_guest_without_asking_for_user_data()
    {
        using var server = new LocalHttpServer(r => r.Method == "POST" ? new LocalHttpServer.Reply { Hold = true } : LocalHttpServer.Ok().WithHeader("Date", GOOD_DATE));
        using GameHost game = GameHost.Start();
        UseServer(server);
        // The name is stored but the token is empty, so a login entry exists that cannot be used.
        StoreEmailLogin("Robin", "");
        var lines = new List<string>();
        game.Context.Log.AddListener(e => lines.Add(e.Message));
        game.Context.LoadInitialScene(Constants.LOADING_SCENE_NAME);
        Global hub = Global.Instance!;
        int userInfoRequests = 0;
        hub.GameE.RequestUserInfor.Add(() => userInfoRequests++);

        LocalHttpServer.StepUntil(game.Host, () => SceneManager.ActiveScene.BuildIndex == Constants.MAINMENU_SCENE_NAME);
        game.StepSeconds(5);

        Assert.Equal(0, userInfoRequests);
        // The server would give a good date, yet no request may reach it: the missing token has to
        // be noticed before the clock is asked for.
        Assert.Empty(server.Requests);
        Assert.True(LoginService.IsGuestUser());
        Assert.Equal("Guest", hub.GameD.NickName);
        Assert.True(hub.SaveGameMgr.IsLoaded);
        Assert.Equal(GUEST_LOGIN, PlayerPrefs.GetString(LoginService.KEY_LOGIN_DATA));
        Assert.Equal("LOGIN", EngineObject.FindObjectOfType<LoginBtn>()!.text!.Content);
        AssertOneReloadAndOneMenu(lines);
    }

    /// <summary>The log-out reloads the loading scene once, and only the reloaded one goes on to the menu.</summary>
    private static void AssertOneReloadAndOneMenu(List<string> lines)
    {
        // The first load is the test's own and the second comes from the log-out. The last loading
        // line must precede the only menu line, or the abandoned first start has gone on to the
        // menu.
        Assert.Equal(2, lines.FindAll(l => l == "Scene 0 'Loading' loaded").Count);
        Assert.Single(lines, l => l == "Scene 1 'MainMenu' loaded");
        Assert.True(lines.LastIndexOf("Scene 0 'Loading' loaded") < lines.IndexOf("Scene 1 'MainMenu' loaded"));
    }

    /// <summary>
    /// Tests call this after GameHost.Start and before loading the scene, so the start-up finds the
    /// local server's address in BackendSettings.Current.
    /// </summary>
    private static void UseServer(LocalHttpServer server)
    {
        // A sandbox without a network interface would otherwise report no reachability even for loopback.
        Network.SimulatedReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        string developmentKey = System.IO.Path.Combine(AppContext.BaseDirectory, BackendSettings.DEVELOPMENT_KEY_FILE);
        // The loader's error text is passed as the assertion message, so a settings failure
        // explains itself.
        Assert.True(BackendSettings.TryLoad(server.BaseUrl, null, null, null, developmentKey, out BackendSettings settings, out string? error), error);
        BackendSettings.Current = settings;
    }

    /// <summary>
    /// Writes a login through LoginService itself, so the stored text has the form the game reads
    /// back. SaveLoginData takes no login type, so the type has to be set beforehand.
    /// </summary>
    private static void StoreEmailLogin(string name, string token)
    {
        var events = new GameEvents();
        var login = new LoginService(events);
        login.SetCacheLoginEmailType();
        login.SaveLoginData(name, token);
        login.Dispose();
        // The current type is static and outlives this service. Putting it back to guest means the
        // start-up has to learn of the e-mail login from storage.
        LoginService.CurLoginServiceType = LoginServiceType.GUEST;
    }
}
