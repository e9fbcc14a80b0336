/*
 * Checks how the game's backend client reacts when the server turns a request down: with a plain
 * error, an ended session, an outdated game or a refused login. A BackendRig runs the game against
 * a local server that gives one canned answer to whatever is sent. The tests invoke a request
 * event, step the game until the answer has raised something, and check the names and texts
 * collected in Raised. LoggedIn prepares the rigs that need a token first, while the login tests
 * build theirs without one. Where something must not happen, the game is stepped further before
 * the check.
 */
using System.Linq;
using Game.Core.Records;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Backend;

public sealed class SessionCheckTests
{
    /// <summary>
    /// The status and the body together decide the text. A 500 gives an empty text although its
    /// body is readable JSON, and a 202 that is not JSON gives a fixed message. A 202 with a
    /// readable error gives the message inside "data", so "Out of tickets" arrives and the outer
    /// "top" does not.
    /// </summary>
    [Theory]
    [InlineData(500, "{\"status\":\"error\"}", "OnRequestTokenConfigFailed:")]
    [InlineData(202, "<html>busy</html>", "OnRequestTokenConfigFailed:Respond data incorrects")]
    [InlineData(202, "{\"status\":\"error\",\"message\":\"top\",\"data\":{\"error_type\":3,\"message\":\"Out of tickets\"}}", "OnRequestTokenConfigFailed:Out of tickets")]
    public void An_unexpected_answer_hands_its_text_to_the_operation(int status, string body, string expected)
    {
        using var rig = LoggedIn(status, body);

        rig.Events.RequestTokenConfig.Invoke();
        // The answer arrives over HTTP while frames go by, so the game has to be stepped before
        // anything is raised.
        rig.StepUntil(() => rig.Raised.Count > 0);

        Assert.Equal(new[] { expected }, rig.Raised);
    }

    [Fact]
    public void An_expired_session_covers_the_game_and_logs_out_five_real_seconds_later()
    {
        // The error_type 4 marks the ended session. The operation then receives the whole body as
        // its text, not one of the two messages in it.
        const string BODY = "{\"status\":\"error\",\"message\":\"Your session has ended\",\"data\":{\"error_type\":4,\"message\":\"stale\"}}";
        using var rig = LoggedIn(202, BODY);

        rig.Events.RequestTokenConfig.Invoke();
        rig.StepUntil(() => rig.Raised.Count > 0);
        // Read as soon as the refusal is seen, as the start of the five-second wait measured
        // below.
        double answeredAt = Engine.Timing.Time.RealtimeSinceStartupAsDouble;
        Assert.Equal(new[] { "ActiveLoading:True", "OnRequestTokenConfigFailed:" + BODY }, rig.Raised);

        // The two steps bracket the log-out: nothing at 4.9 seconds, done by 5.1.
        rig.Game.StepSeconds(4.9);
        Assert.DoesNotContain("OnLogout", rig.Raised);
        rig.Game.StepSeconds(0.2);

        Assert.Equal(new[] { "ActiveLoading:True", "OnRequestTokenConfigFailed:" + BODY, "ActiveLoading:False", "OnLogout" }, rig.Raised);
        // The small allowance below 5.0 absorbs floating-point rounding of the clock.
        Assert.InRange(Engine.Timing.Time.RealtimeSinceStartupAsDouble - answeredAt, 5.0 - 1e-6, 5.2);
    }

    [Fact]
    public void Requests_on_their_way_when_the_session_ends_are_all_refused_but_log_out_once_and_a_new_login_can_end_again()
    {
        const string BODY = "{\"status\":\"error\",\"message\":\"Opened elsewhere\",\"data\":{\"error_type\":4,\"message\":\"stale\"}}";
        using var rig = LoggedIn(202, BODY);

        rig.Events.RequestTokenConfig.Invoke();
        rig.Events.RequestActionSession.Invoke();
        rig.Events.RequestRewardInvitation.Invoke();
        // Three requests are open together, and each still reports its own failure to its
        // operation.
        rig.StepUntil(() => rig.Raised.Count(r => r.Contains("Failed", System.StringComparison.Ordinal)) == 3);
        // Twelve seconds is well past the five-second delay, so a second log-out started by
        // another of the refusals would show up here.
        rig.Game.StepSeconds(12);

        Assert.Single(rig.Raised, r => r == "ActiveLoading:True");
        Assert.Single(rig.Raised, r => r == "OnLogout");

        // The new token begins a new login while the server still answers error_type 4. A guard
        // against repeated log-outs that was not reset here would swallow the second one.
        rig.Api.SetAuthenticationData("token-of-the-next-login");
        rig.Events.RequestTokenConfig.Invoke();
        rig.StepUntil(() => rig.Raised.Count(r => r.Contains("Failed", System.StringComparison.Ordinal)) == 4);
        rig.Game.StepSeconds(6);
        // Raised keeps the events of both logins, so two log-outs mean one for each.
        Assert.Equal(2, rig.Raised.Count(r => r == "OnLogout"));
    }

    [Fact]
    public void An_outdated_game_opens_the_update_panel_and_the_operation_hears_nothing()
    {
        using var rig = LoggedIn(202, "{\"status\":\"error\",\"message\":\"update\",\"data\":{\"error_type\":5,\"message\":\"old\"}}");

        rig.Events.RequestActionSession.Invoke();
        rig.StepUntil(() => rig.Raised.Count > 0);
        // Leaves time for a failure event that comes after the panel; the exact list below would
        // then no longer match.
        rig.Game.StepSeconds(1);

        Assert.Equal(new[] { "OpenPanel:UPDATE" }, rig.Raised);
    }

    /// <summary>
    /// The columns are the provider, the error_type, the page expected to open (null for none) and
    /// the event raised. Type 0 opens a page for GG, FB and TWITTER but not for APPLE or EMAIL, and
    /// GG with type 1 opens none, so both the provider and the type count.
    /// </summary>
    public static TheoryData<LoginServiceType, int, string?, string> LoginRefusals => new()
    {
        { LoginServiceType.GG, 0, "auth/google", "OnRequestAccessTokenFailed:No such account" },
        { LoginServiceType.FB, 0, "auth/facebook", "OnRequestAccessTokenFailed:No such account" },
        { LoginServiceType.TWITTER, 0, "auth/twitter", "OnRequestAccessTokenFailed:No such account" },
        { LoginServiceType.APPLE, 0, null, "OnRequestAccessTokenFailed:No such account" },
        { LoginServiceType.EMAIL, 0, null, "OnRequestAccessTokenFailed:No such account" },
        { LoginServiceType.GG, 1, null, "OnRequestAccessTokenFailed:No such account" },
    };

    [Theory]
    [MemberData(nameof(LoginRefusals))]
    public void A_login_the_backend_refuses_reports_its_message_and_opens_registration_only_for_an_unknown_provider_account(LoginServiceType kind, int errorType, string? page, string expected)
    {
        // A refused login reports the outer message; "detail" inside "data" must not appear.
        string body = "{\"status\":\"error\",\"message\":\"No such account\",\"data\":{\"error_type\":" + errorType + ",\"message\":\"detail\"}}";
        using var rig = new BackendRig(_ => LocalHttpServer.Ok(body) with { StatusCode = 202 });

        rig.Events.RequestAccessToken.Invoke(new ProfileData { ProfileType = kind });
        rig.StepUntil(() => rig.Raised.Count > 0);

        Assert.Equal(new[] { expected }, rig.Raised);
        Assert.Equal(page is null ? [] : new[] { rig.Server.BaseUrl + page }, rig.Pages);
    }

    [Fact]
    public void An_unreadable_login_refusal_is_something_went_wrong_and_opens_nothing()
    {
        // With no JSON there is no error_type to read. A reader that fell back to 0 would take
        // this for an unknown GG account and open its page.
        using var rig = new BackendRig(_ => LocalHttpServer.Ok("Accepted") with { StatusCode = 202 });

        rig.Events.RequestAccessToken.Invoke(new ProfileData { ProfileType = LoginServiceType.GG });
        rig.StepUntil(() => rig.Raised.Count > 0);

        Assert.Equal(new[] { "OnRequestAccessTokenFailed:Something went wrong" }, rig.Raised);
        Assert.Empty(rig.Pages);
    }

    private static BackendRig LoggedIn(int status, string body)
    {
        // The same answer goes to each request the rig sends, so a test can repeat requests
        // without setting up the server again. The caller owns the rig and disposes it.
        var rig = new BackendRig(_ => LocalHttpServer.Ok(body) with { StatusCode = status });
        BackendRig.LogIn();
        rig.Api.SetAuthenticationData(BackendRig.TOKEN);
        return rig;
    }
}
