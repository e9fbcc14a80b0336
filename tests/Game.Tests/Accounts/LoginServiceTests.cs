/*
 * Pins down how LoginService stores a login, falls back to a guest and turns a provider's answer
 * into one profile record. Tests start a LoginRig, queue the player's answers on its prompt, call
 * the service and then step frames, because login results arrive on a later frame and gather in
 * rig.Results. A prompt answer therefore has to be queued before the frames that use it. The
 * current login type, the SDK sessions and PlayerPrefs are reached through static members, so a
 * test starts its own rig before it touches them.
 */
using System;
using System.Globalization;
using Game.Core.Records;
using Platform;
using Engine.SceneManagement;
using Engine.Storage;
using Game.Accounts;
using Game.Core;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Accounts;

public sealed class LoginServiceTests
{
    /// <summary>
    /// Compared as exact text, so key order and the absence of spaces count. The number 4 is
    /// LoginServiceType.GUEST, which the first test reads back from the same record.
    /// </summary>
    private const string GUEST_JSON = "{\"Username\":\"Guest\",\"LoginType\":4,\"AccessToken\":\"\"}";

    [Fact]
    public void A_first_start_stores_and_answers_a_guest_login()
    {
        using LoginRig rig = LoginRig.Start();
        // Starting alone writes nothing, so the entry checked further down can only come from the
        // read.
        Assert.Equal("(none)", rig.StoredLogin);

        // Asked through the event hub and not the service, which also proves that the service
        // registered its answer there.
        LoginData data = rig.Events.GetLoginData.Invoke();

        Assert.Equal(("Guest", LoginServiceType.GUEST, ""), (data.Username, data.LoginType, data.AccessToken));
        Assert.Equal(GUEST_JSON, rig.StoredLogin);
        Assert.True(LoginService.IsGuestUser());
    }

    [Fact]
    public void A_saved_login_survives_a_restart_and_becomes_current_only_when_read()
    {
        // Stopped by hand further down and not by a using, because the second rig opens the same
        // data path and must start after this one has ended.
        LoginRig first = LoginRig.Start();
        // SaveLoginData takes only a name and a token. The type it writes is the cached one set
        // here, which is where the 3 in the stored text comes from.
        first.Service.SetCacheLoginEmailType();
        first.Service.SaveLoginData("ann", "token-1");
        Assert.Equal("{\"Username\":\"ann\",\"LoginType\":3,\"AccessToken\":\"token-1\"}", first.StoredLogin);
        Assert.False(LoginService.IsGuestUser());
        first.Stop();

        using LoginRig second = LoginRig.Start(first.Game.DataPath);
        // The stored login is an e-mail one, yet the type stays guest until GetLoginData runs.
        // This check must stay ahead of that call, which switches the type.
        Assert.True(LoginService.IsGuestUser());
        LoginData data = second.Events.GetLoginData.Invoke();
        Assert.Equal(("ann", LoginServiceType.EMAIL, "token-1"), (data.Username, data.LoginType, data.AccessToken));
        Assert.Equal(LoginServiceType.EMAIL, LoginService.CurLoginServiceType);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Forgetting_the_login_makes_a_guest_whose_login_is_stored_again_on_the_next_read(bool throughLogout)
    {
        using LoginRig rig = LoginRig.Start();
        rig.Service.SetCacheLoginEmailType();
        rig.Service.SaveLoginData("ann", "token-1");
        // -1 stands for no scene loaded, which keeps it apart from build index 0, the scene a
        // logout loads.
        int loadedScene = -1;
        SceneManager.SceneLoaded += scene => loadedScene = scene.BuildIndex;

        if (throughLogout)
        {
            rig.Service.Logout();
        }
        else
        {
            rig.Service.ClearData();
        }

        // Has to be checked before GetLoginData is called, since that read writes the guest entry
        // back.
        Assert.Equal("(none)", rig.StoredLogin);
        Assert.True(LoginService.IsGuestUser());
        Assert.Equal(LoginServiceType.GUEST, rig.Service.cacheLoginServiceType);
        Assert.Equal("Guest", rig.Service.GetLoginData().Username);
        Assert.Equal(GUEST_JSON, rig.StoredLogin);
        // The scene change shows only once a frame has run. After it, Logout has loaded scene 0,
        // while ClearData has loaded none and leaves -1.
        rig.Game.Step();
        Assert.Equal(throughLogout ? 0 : -1, loadedScene);
    }

    [Fact]
    public void Forgetting_a_facebook_login_ends_its_session()
    {
        using LoginRig rig = LoginRig.Start();
        rig.Prompt.Confirm("Ann Lee");
        rig.Login(LoginServiceType.FB);
        rig.Service.SaveLoginData("Ann Lee", "token-1");

        // ClearData is called with no social logout before it, so the closed session below is its
        // own doing.
        rig.Service.ClearData();

        Assert.False(FacebookSdk.IsLoggedIn);
    }

    /// <summary>
    /// The two rows fail in different ways: the first is not JSON at all, the second parses but
    /// carries 42, which is not accepted as a login type.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"Username\":\"ann\",\"LoginType\":42,\"AccessToken\":\"t\"}")]
    public void An_unreadable_stored_login_is_reported_and_replaced_by_a_guest_login(string stored)
    {
        using LoginRig rig = LoginRig.Start();
        // Written straight to PlayerPrefs, past the service, so the bad text is first met by the
        // read that follows.
        PlayerPrefs.SetString(LoginService.KEY_LOGIN_DATA, stored);

        LoginData data = rig.Service.GetLoginData();

        Assert.Equal(("Guest", LoginServiceType.GUEST), (data.Username, data.LoginType));
        Assert.Equal(GUEST_JSON, rig.StoredLogin);
        Assert.True(LoginService.IsGuestUser());
        // The log has to quote the rejected text in full, because the guest entry has already
        // overwritten it in storage.
        Assert.Contains(rig.Log, line => line.Contains(stored, StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_start_flag_is_set_until_cleared_and_reports_each_write()
    {
        using LoginRig rig = LoginRig.Start();
        // Nullable, so that a callback that never ran stays null. Assert.False rejects null as
        // well as true, so it passes only if false was really reported.
        bool? reported = null;
        rig.Service.onFirstOpenAppChange += value => reported = value;
        Assert.True(rig.Service.IsFirstOpenApp());

        rig.Service.SetFirstOpenApp(false);

        Assert.False(rig.Service.IsFirstOpenApp());
        // The default of -1 separates a key that was never written from one holding 0.
        Assert.Equal(0, PlayerPrefs.GetInt(Constants.PLAYPRE_KEY_FIRST_OPEN_APP, -1));
        Assert.False(reported);
    }

    [Fact]
    public void Facebook_initialisation_logs_its_state_and_reports_an_activation()
    {
        using LoginRig rig = LoginRig.Start();
        // The test calls nothing itself: both the log line and the single activation come from the
        // initialisation done while the rig starts.
        Assert.Contains("OnInitCompleteCalled IsLoggedIn='False' IsInitialized='True'", rig.Log);
        Assert.Equal(1, FacebookSdk.ActivationCount);
    }

    /// <summary>
    /// Twitter is the row without an e-mail address; the other three must fill it in.
    /// </summary>
    [Theory]
    [InlineData(LoginServiceType.FB, "ann.lee@example.invalid")]
    [InlineData(LoginServiceType.GG, "ann.lee@example.invalid")]
    [InlineData(LoginServiceType.TWITTER, "")]
    [InlineData(LoginServiceType.APPLE, "ann.lee@example.invalid")]
    public void Each_provider_fills_the_record_once_on_a_later_frame_on_the_main_thread(LoginServiceType type, string email)
    {
        using LoginRig rig = LoginRig.Start();
        int testThread = Environment.CurrentManagedThreadId;
        int? resultThread = null;
        // Notes the thread the callback runs on. The test thread also steps the frames, so equal
        // ids mean the result was delivered from the frame loop and not from a worker.
        rig.Service.onLoginResult += _ => resultThread = Environment.CurrentManagedThreadId;
        rig.Prompt.Confirm("Ann Lee");

        rig.Service.Login(type);

        // Login must return before it reports, so callers can finish their own set-up first.
        Assert.Empty(rig.Results);
        rig.Game.Host.StepUntil(() => rig.Results.Count > 0, maxFrames: 10);
        // Five more frames give a wrongly repeated report time to arrive, which Assert.Single
        // would then catch.
        rig.Game.Step(5);
        ProfileData profile = Assert.Single(rig.Results);
        Assert.Equal((LoginStatus.SUCCESS, type, "Ann Lee", email), (profile.Status, profile.ProfileType, profile.Username, profile.Email));
        Assert.NotEqual("", profile.ID);
        Assert.Equal(testThread, resultThread);
        Assert.Equal(profile, rig.Service.GetProfileData());
    }

    [Theory]
    [InlineData(LoginServiceType.FB)]
    [InlineData(LoginServiceType.GG)]
    [InlineData(LoginServiceType.TWITTER)]
    public void A_login_before_its_provider_is_prepared_fails_on_a_later_frame_and_throws_nothing(LoginServiceType type)
    {
        using LoginRig rig = LoginRig.Start(prepared: false);
        rig.Prompt.Confirm("Ann Lee");

        rig.Service.Login(type);

        // Even a failure known from the start is held back to a later frame, so callers see the
        // same order as with a successful login.
        Assert.Empty(rig.Results);
        rig.Game.Step(5);
        ProfileData profile = Assert.Single(rig.Results);
        Assert.Equal((LoginStatus.FAIL, type), (profile.Status, profile.ProfileType));
        // An answer was queued but never asked for: the login fails before the player is shown
        // anything.
        Assert.Empty(rig.Prompt.Requests);
    }

    [Fact]
    public void A_facebook_login_asks_for_its_read_permissions_and_starts_from_an_empty_record()
    {
        using LoginRig rig = LoginRig.Start();
        // Leftovers from an earlier attempt. A successful login must blank them, unlike a declined
        // one, which keeps the name and ID already in the record.
        rig.Service.profileData.Message = "left over";
        rig.Service.profileData.Password = "left over";
        // With the address withheld, the permission is still requested but Email ends up empty.
        rig.Prompt.Confirm("Ann Lee", shareEmail: false);

        ProfileData profile = rig.Login(LoginServiceType.FB);

        Assert.Equal(new[] { "public_profile", "gaming_profile", "email" }, FacebookSdk.LastRequestedPermissions);
        Assert.Equal(("", "", ""), (profile.Email, profile.Message, profile.Password));
        Assert.Matches("^[0-9]{16}$", profile.ID);
    }

    [Fact]
    public void A_facebook_login_over_an_open_session_asks_the_new_player()
    {
        using LoginRig rig = LoginRig.Start();
        // Answers are used in the order queued. If the second login reused the open session, it
        // would return Ann Lee again and leave Bob Stone unasked.
        rig.Prompt.Confirm("Ann Lee").Confirm("Bob Stone");
        rig.Login(LoginServiceType.FB);
        Assert.True(FacebookSdk.IsLoggedIn);

        Assert.Equal("Bob Stone", rig.Login(LoginServiceType.FB).Username);
    }

    /// <summary>
    /// Both rows interrupt the login after Login returns and before the next frame: one closes the
    /// Facebook session, the other changes the cached type to e-mail. Either way the login must end
    /// in one FAIL and not in silence.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_facebook_login_whose_profile_cannot_be_fetched_reports_a_failure(bool sessionClosed)
    {
        using LoginRig rig = LoginRig.Start();
        rig.Prompt.Confirm("Ann Lee");
        rig.Service.Login(LoginServiceType.FB);
        if (sessionClosed)
        {
            FacebookSdk.LogOut();
        }
        else
        {
            rig.Service.SetCacheLoginEmailType();
        }

        rig.Game.Step(5);

        Assert.Equal(LoginStatus.FAIL, Assert.Single(rig.Results).Status);
    }

    [Fact]
    public void A_twitter_id_is_the_decimal_text_of_its_64_bit_number()
    {
        using LoginRig rig = LoginRig.Start();
        rig.Prompt.Confirm("Ann Lee");

        ProfileData profile = rig.Login(LoginServiceType.TWITTER);

        long id = TwitterSdk.Session!.Id;
        // An id above 4294967295 does not fit in 32 bits, so a conversion that cut it short would
        // show up in the comparison below.
        Assert.True(id > uint.MaxValue);
        Assert.Equal(id.ToString(CultureInfo.InvariantCulture), profile.ID);
    }

    [Fact]
    public void A_google_login_installs_the_configured_client_asking_for_email_and_id_token()
    {
        using LoginRig rig = LoginRig.Start();
        string clientId = new('7', 72);
        // Put in place before the service is made and initialised, because the installed
        // configuration is expected to carry this client id.
        AccountSettings.Current = new AccountSettings { GoogleWebClientId = clientId };
        using var service = new LoginService(rig.Events);
        service.Init(LoginServiceType.GG);
        // Set to true on purpose: the installed configuration is expected to say false, so the
        // login has to override it.
        service.configuration!.UseGameSignIn = true;
        rig.Prompt.Confirm("Ann Lee");

        service.Login(LoginServiceType.GG);
        rig.Game.Step(3);

        GoogleSignInConfiguration installed = GoogleSignIn.Configuration!;
        Assert.Equal((clientId, true, true, false), (installed.WebClientId, installed.RequestIdToken, installed.RequestEmail, installed.UseGameSignIn));
        Assert.Equal("Ann Lee", service.GetProfileData().Username);
    }

    /// <summary>
    /// Facebook and Google tell a cancel from a failure. Twitter and Apple report FAIL for both, so
    /// a caller cannot rely on CANCEL for those two.
    /// </summary>
    [Theory]
    [InlineData(LoginServiceType.FB, false, LoginStatus.CANCEL)]
    [InlineData(LoginServiceType.FB, true, LoginStatus.FAIL)]
    [InlineData(LoginServiceType.GG, false, LoginStatus.CANCEL)]
    [InlineData(LoginServiceType.GG, true, LoginStatus.FAIL)]
    [InlineData(LoginServiceType.TWITTER, false, LoginStatus.FAIL)]
    [InlineData(LoginServiceType.TWITTER, true, LoginStatus.FAIL)]
    [InlineData(LoginServiceType.APPLE, false, LoginStatus.FAIL)]
    [InlineData(LoginServiceType.APPLE, true, LoginStatus.FAIL)]
    public void A_declined_or_failed_login_is_reported_once_and_keeps_the_rest_of_the_record(LoginServiceType type, bool fails, LoginStatus expected)
    {
        using LoginRig rig = LoginRig.Start();
        rig.Service.profileData.Username = "kept";
        rig.Service.profileData.ID = "kept-id";
        if (fails)
        {
            rig.Prompt.Fail("offline");
        }
        else
        {
            rig.Prompt.Cancel();
        }

        rig.Service.Login(type);

        Assert.Empty(rig.Results);
        rig.Game.Step(5);
        ProfileData profile = Assert.Single(rig.Results);
        Assert.Equal((expected, type, "kept", "kept-id"), (profile.Status, profile.ProfileType, profile.Username, profile.ID));
        // Only a failed Google login passes the error text on; the other seven rows leave Message
        // empty.
        Assert.Equal(type == LoginServiceType.GG && fails ? "offline" : "", profile.Message);
    }

    [Theory]
    [InlineData(LoginServiceType.FB)]
    [InlineData(LoginServiceType.GG)]
    [InlineData(LoginServiceType.TWITTER)]
    public void Logging_out_of_the_social_account_ends_the_session_it_took_the_profile_from(LoginServiceType type)
    {
        using LoginRig rig = LoginRig.Start();
        rig.Prompt.Confirm("Ann Lee");
        rig.Login(type);
        // Without an open session here, the check after the logout would pass without proving
        // anything.
        Assert.True(SessionOpen(type));

        rig.Service.LogOutSocialAccount();

        Assert.False(SessionOpen(type));
    }

    [Fact]
    public void Disposing_withdraws_the_login_data_answer_from_the_hub()
    {
        using GameHost game = GameHost.Start();
        var events = new GameEvents();
        // Init is not called, so the handler found on the next line was added by the constructor,
        // and Dispose has to take it off again.
        var service = new LoginService(events);
        Assert.True(events.GetLoginData.HasHandlers);

        service.Dispose();

        Assert.False(events.GetLoginData.HasHandlers);
    }

    /// <summary>
    /// Reads the session from the SDK itself and not from the service under test. A type without a
    /// case throws, so a new row cannot pass by reading as closed.
    /// </summary>
    private static bool SessionOpen(LoginServiceType type) => type switch
    {
        LoginServiceType.FB => FacebookSdk.IsLoggedIn,
        LoginServiceType.GG => GoogleSignIn.CurrentUser is not null,
        LoginServiceType.TWITTER => TwitterSdk.Session is not null,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "No session to look at."),
    };
}
