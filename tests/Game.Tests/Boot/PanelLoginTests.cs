/*
 * Tests the login pop-up and the title screen's login button from click to outcome. Each test
 * boots a LoginPanelRig, sets the server's answer or the sign-in prompt's reply, clicks, and steps
 * frames until the effect appears. The outcome is read from the rig's records: toasts, overlay
 * calls, sent profiles, the stored login and the number of scene loads. An accepted login or a
 * log-out restarts the game from the loading scene, so a load count of 1 means no restart and 2
 * means one.
 */
using System;
using System.Text;
using Engine.SceneManagement;
using Game.Accounts;
using Game.Core;
using Game.Core.Records;
using Game.Tests.Support;
using Game.UI;
using Xunit;

namespace Game.Tests.Boot;

public sealed class PanelLoginTests
{
    private const string EMAIL = "robin@example.com";
    private const string PASSWORD = "correct horse";

    /// <summary>
    /// With both fields empty only the e-mail is named, so it is checked first and the check stops
    /// there.
    /// </summary>
    [Theory]
    [InlineData("", PASSWORD, "The email field is required")]
    [InlineData("", "", "The email field is required")]
    [InlineData(EMAIL, "", "The password field is required")]
    public void A_form_with_an_empty_field_names_it_and_sends_nothing(string email, string password, string toast)
    {
        using LoginPanelRig rig = LoginPanelRig.Boot();
        OpenWith(rig, email, password);

        rig.Panel.OnClickLogin();
        rig.Step();

        Assert.Equal(new[] { toast }, rig.Toasts);
        Assert.Empty(rig.Sent);
        Assert.Empty(rig.Overlay);
        Assert.True(rig.Panel.IsOpen);
        // A refused form keeps the typed password, unlike a form that is sent.
        Assert.Equal(password, rig.Panel.passwordInput!.Text);
    }

    [Fact]
    public void The_form_sends_an_email_profile_under_the_overlay_and_empties_only_the_password()
    {
        using LoginPanelRig rig = LoginPanelRig.Boot();
        OpenWith(rig, EMAIL, PASSWORD);

        rig.Panel.OnClickLogin();

        // No frame is stepped after the click, so the profile, the overlay call and the emptied
        // field must all come from within the click itself.
        ProfileData sent = Assert.Single(rig.Sent);
        Assert.Equal((LoginStatus.SUCCESS, LoginServiceType.EMAIL, EMAIL, PASSWORD, "", ""), (sent.Status, sent.ProfileType, sent.Email, sent.Password, sent.ID, sent.Username));
        Assert.Equal(new[] { true }, rig.Overlay);
        Assert.Equal(EMAIL, rig.Panel.emailInput!.Text);
        Assert.Equal("", rig.Panel.passwordInput!.Text);
        // The type is remembered while the answer is pending, because saving a login takes only a
        // name and a token.
        Assert.Equal(LoginServiceType.EMAIL, rig.Panel.loginService!.cacheLoginServiceType);
    }

    /// <summary>
    /// The token decides the success. An empty or absent first name is stored as an empty name, and
    /// the toast then ends after "Login Success, ".
    /// </summary>
    [Theory]
    [InlineData("{\"status\":\"success\",\"message\":\"Login success\",\"data\":{\"access_token\":\"tok-1\",\"first_name\":\"Robin\"}}", "Robin")]
    [InlineData("{\"status\":\"success\",\"message\":\"Login success\",\"data\":{\"access_token\":\"tok-1\",\"first_name\":\"\"}}", "")]
    [InlineData("{\"status\":\"success\",\"data\":{\"access_token\":\"tok-1\"}}", "")]
    public void An_accepted_login_is_stored_under_its_name_and_the_game_starts_again_from_the_loading_scene(string answer, string name)
    {
        using LoginPanelRig rig = LoginPanelRig.Boot();
        rig.LoginAnswer = LocalHttpServer.Ok(answer);
        OpenWith(rig, EMAIL, PASSWORD);

        rig.Panel.OnClickLogin();
        // Boot made the first load, so the second is the restart.
        rig.StepUntil(() => rig.Count(LoginPanelRig.LOADING_SCENE_LOADED) == 2);

        // LoginType 3 is the e-mail type, where a guest has 4. The doubled braces are literal
        // braces in the interpolated string.
        Assert.Equal($"{{\"Username\":\"{name}\",\"LoginType\":3,\"AccessToken\":\"tok-1\"}}", rig.StoredLogin);
        Assert.False(LoginService.IsGuestUser());
        Assert.Contains("Login Success, " + name, rig.Toasts);
        // Only the first two calls are compared, so overlay calls made by the restart do not
        // matter.
        Assert.Equal(new[] { true, false }, rig.Overlay.GetRange(0, 2));
        Assert.False(rig.Panel.IsOpen);
    }

    /// <summary>
    /// The first two answers cannot be parsed. The other three can, but their data is null, absent
    /// or holds an empty token, which gets a different message. A "success" status alone is not
    /// enough.
    /// </summary>
    [Theory]
    [InlineData("not a login", "Login Failed: the answer cannot be read")]
    [InlineData("", "Login Failed: the answer cannot be read")]
    [InlineData("{\"status\":\"success\",\"data\":null}", "Login Failed: the answer holds no access token")]
    [InlineData("{\"status\":\"success\",\"message\":\"Login success\"}", "Login Failed: the answer holds no access token")]
    [InlineData("{\"status\":\"success\",\"data\":{\"access_token\":\"\",\"first_name\":\"Robin\"}}", "Login Failed: the answer holds no access token")]
    public void An_accepted_answer_without_a_usable_token_is_a_failed_login_and_stores_nothing(string answer, string toast)
    {
        using LoginPanelRig rig = LoginPanelRig.Boot();
        rig.LoginAnswer = LocalHttpServer.Ok(answer);
        OpenWith(rig, EMAIL, PASSWORD);

        rig.Panel.OnClickLogin();
        rig.StepUntil(() => rig.Toasts.Count > 0);
        // A further second gives a wrong reload or a second toast time to appear.
        rig.StepSeconds(1);

        Assert.Equal(new[] { toast }, rig.Toasts);
        Assert.Equal("(none)", rig.StoredLogin);
        Assert.True(LoginService.IsGuestUser());
        Assert.Equal(new[] { true, false }, rig.Overlay);
        Assert.True(rig.Panel.IsOpen);
        Assert.Equal(1, rig.Count(LoginPanelRig.LOADING_SCENE_LOADED));
        Assert.Equal(Constants.MAINMENU_SCENE_NAME, SceneManager.ActiveScene.BuildIndex);
    }

    [Theory]
    [InlineData("", "Login Failed: Can't connect to the server!")]
    [InlineData("Wrong e-mail or password.", "Login Failed: Wrong e-mail or password.")]
    public void A_failed_login_always_says_why(string message, string toast)
    {
        using LoginPanelRig rig = LoginPanelRig.Boot();
        OpenWith(rig, EMAIL, PASSWORD);

        // The failure event is raised by hand, so the message can be chosen freely. An empty one
        // is replaced by the text about the connection, so the toast never ends at the colon.
        rig.Hub.GameE.OnRequestAccessTokenFailed.Invoke(message);
        rig.StepSeconds(0.1);

        Assert.Equal(new[] { toast }, rig.Toasts);
        Assert.Equal("(none)", rig.StoredLogin);
    }

    [Fact]
    public void A_refused_login_shows_the_backends_reason_forgets_the_attempt_and_stays_on_the_title_screen()
    {
        using LoginPanelRig rig = LoginPanelRig.Boot();
        // The body gives no reason of its own, and the toast must still carry one.
        rig.LoginAnswer = new LocalHttpServer.Reply { StatusCode = 500, Body = Encoding.UTF8.GetBytes("{}") };
        OpenWith(rig, EMAIL, "wrong");

        rig.Panel.OnClickLogin();
        rig.StepUntil(() => rig.Toasts.Count > 0);
        rig.StepSeconds(1);

        Assert.Equal(new[] { "Login Failed: Something went wrong" }, rig.Toasts);
        Assert.Equal("(none)", rig.StoredLogin);
        // The pending e-mail type falls back to guest, so a failed attempt leaves nothing for a
        // later save to pick up.
        Assert.Equal(LoginServiceType.GUEST, rig.Panel.loginService!.cacheLoginServiceType);
        Assert.Equal(new[] { true, false }, rig.Overlay);
        Assert.True(rig.Panel.IsOpen);
        Assert.Equal(1, rig.Count(LoginPanelRig.LOADING_SCENE_LOADED));
    }

    [Fact]
    public void A_provider_login_sends_the_providers_profile_and_ends_the_providers_session()
    {
        using LoginPanelRig rig = LoginPanelRig.Boot();
        // The prompt's reply is scripted before the click, since the provider asks for it during
        // the sign-in.
        rig.Prompt.Confirm("Robin G");
        rig.Hub.OpenPanel(PanelType.LOGIN);

        rig.Panel.OnClickGGLogin();
        // The provider's answer may take some frames, unlike the e-mail form, which sends within
        // the click.
        rig.StepUntil(() => rig.Sent.Count > 0);

        ProfileData sent = Assert.Single(rig.Sent);
        Assert.Equal((LoginStatus.SUCCESS, LoginServiceType.GG, "Robin G"), (sent.Status, sent.ProfileType, sent.Username));
        Assert.False(string.IsNullOrEmpty(sent.ID));
        Assert.Equal("Robin G", rig.Panel.cacheUserName);
        // Once the profile is handed over, the provider's own session must be gone. The game goes
        // on with the backend's token.
        Assert.Null(Platform.GoogleSignIn.CurrentUser);
        Assert.Equal(new[] { true }, rig.Overlay);
        // The pop-up closes although the backend has not answered. The e-mail form, by contrast,
        // is still open after a failed login.
        Assert.False(rig.Panel.IsOpen);
    }

    [Fact]
    public void A_cancelled_provider_login_says_so_and_lifts_the_overlay()
    {
        using LoginPanelRig rig = LoginPanelRig.Boot();
        rig.Prompt.Cancel();
        rig.Hub.OpenPanel(PanelType.LOGIN);

        rig.Panel.OnClickAppleLogin();
        // The second overlay call is the one that lifts it, so waiting for two calls waits for the
        // cancellation to be handled.
        rig.StepUntil(() => rig.Overlay.Count == 2);

        Assert.Empty(rig.Sent);
        Assert.Equal(new[] { true, false }, rig.Overlay);
        // This prefix has a space and no colon, which sets it apart from the "Login Failed: " of
        // backend failures.
        Assert.Single(rig.Toasts, t => t.StartsWith("Login Failed ", StringComparison.Ordinal));
        Assert.False(rig.Panel.IsOpen);
    }

    [Fact]
    public void The_title_button_opens_the_pop_up_for_a_guest_and_the_first_opening_clears_the_first_start_flag()
    {
        using LoginPanelRig rig = LoginPanelRig.Boot();
        // Reaching the title screen must not use up the first-start flag; only opening the pop-up
        // does.
        Assert.True(rig.Panel.loginService!.IsFirstOpenApp());
        Assert.Equal("LOGIN", rig.Button.text!.Content);

        rig.Button.OnClick();
        rig.Step();

        Assert.True(rig.Panel.IsOpen);
        Assert.False(rig.Panel.loginService.IsFirstOpenApp());
        Assert.True(BasePopup.IsAnyOpen);
    }

    [Fact]
    public void Logging_out_forgets_the_login_and_reloads_the_loading_scene_once_a_quarter_second_later()
    {
        using LoginPanelRig rig = LoginPanelRig.Boot();
        LoginService login = rig.Panel.loginService!;
        // The login is saved through the panel's own service, with the type set first because
        // SaveLoginData does not take one.
        login.SetCacheLoginEmailType();
        login.SaveLoginData("Robin", "tok-1");
        // Saving directly does not go through the button, so its label is refreshed by hand.
        rig.Button.UpdateState();
        Assert.Equal("LOGOUT", rig.Button.text!.Content);

        rig.Button.OnClick();
        rig.StepSeconds(0.1);
        // A second log-out arrives 0.1 s into the delay and must neither restart it nor add a
        // reload. At 0.2 s nothing has loaded yet. At 0.3 s the reload has happened, whereas a
        // delay restarted at 0.1 s would have run until 0.35 s.
        rig.Hub.GameE.OnLogout.Invoke();
        rig.StepSeconds(0.1);

        // The login is already gone while the reload is still pending.
        Assert.Equal("(none)", rig.StoredLogin);
        Assert.True(LoginService.IsGuestUser());
        Assert.Equal(1, rig.Count(LoginPanelRig.LOADING_SCENE_LOADED));
        Assert.True(rig.Overlay[0]);

        rig.StepSeconds(0.1);
        Assert.Equal(2, rig.Count(LoginPanelRig.LOADING_SCENE_LOADED));
        rig.StepUntilMenu();
        // Three more seconds would reveal a second reload caused by the repeated log-out.
        rig.StepSeconds(3);

        Assert.Equal(2, rig.Count(LoginPanelRig.LOADING_SCENE_LOADED));
        Assert.Equal(2, rig.Count(LoginPanelRig.MENU_SCENE_LOADED));
        Assert.Equal("LOGIN", rig.Button.text!.Content);
        Assert.Equal("Guest", rig.Hub.GameD.NickName);
    }

    [Fact]
    public void A_log_out_that_reaches_a_guest_late_leaves_the_game_where_it_is()
    {
        using LoginPanelRig rig = LoginPanelRig.Boot();

        // The event is raised while the player is already a guest. It must bring no reload and no
        // overlay, and the stored entry must be the guest's.
        rig.Hub.GameE.OnLogout.Invoke();
        rig.StepSeconds(1);

        Assert.Equal(1, rig.Count(LoginPanelRig.LOADING_SCENE_LOADED));
        Assert.Empty(rig.Overlay);
        Assert.Equal("{\"Username\":\"Guest\",\"LoginType\":4,\"AccessToken\":\"\"}", rig.StoredLogin);
        Assert.Equal(Constants.MAINMENU_SCENE_NAME, SceneManager.ActiveScene.BuildIndex);
    }

    /// <summary>
    /// Fills the form after the opened panel has had a frame. The toasts are cleared last, so the
    /// exact comparisons in the tests cover only what the click or the answer causes.
    /// </summary>
    private static void OpenWith(LoginPanelRig rig, string email, string password)
    {
        rig.Hub.OpenPanel(PanelType.LOGIN);
        rig.Step();
        rig.Panel.emailInput!.Text = email;
        rig.Panel.passwordInput!.Text = password;
        rig.Toasts.Clear();
    }
}
