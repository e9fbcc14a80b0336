/*
 * Drives sign-in for five providers through a rig that scripts the player's answers and records
 * the outcomes as strings. A test queues answers on rig.Prompt, starts a sign-in and steps the
 * host, because an outcome is delivered by a frame step and not by the call itself. The SDK
 * sessions and PlatformSignIn.Prompt are static, so a test builds its own rig or host and disposes
 * it before it ends. HeldPrompt takes the place of the scripted prompt where the moment of the
 * answer matters.
 */
using System;
using System.Globalization;
using System.Text.RegularExpressions;
using System.Threading.Tasks;
using Xunit;

namespace Platform.Tests;

public sealed class SignInStandInTests
{
    /// <summary>
    /// The patterns fix length and alphabet together: a first digit of 1-9 plus 15 more gives 16
    /// digits without a leading zero for Facebook, and likewise 21 for Google and 19 for Twitter.
    /// Apple ids are 40 lower-case hex characters, and Play Games ids are a "g" before 20 digits.
    /// </summary>
    [Theory]
    [InlineData(SignInRig.FACEBOOK, "^[1-9][0-9]{15}$")]
    [InlineData(SignInRig.GOOGLE, "^[1-9][0-9]{20}$")]
    [InlineData(SignInRig.TWITTER, "^[1-9][0-9]{18}$")]
    [InlineData(SignInRig.APPLE, "^[0-9a-f]{40}$")]
    [InlineData(SignInRig.PLAY_GAMES, "^g[1-9][0-9]{19}$")]
    public void Ids_depend_only_on_provider_and_name(string provider, string format)
    {
        // Declared outside the block so that the id outlives the rig that produced it.
        string first;
        using (var rig = new SignInRig())
        {
            first = rig.IdOf(provider, "Ann Lee");
            Assert.NotEqual(first, rig.IdOf(provider, "Bob Stone"));
        }

        // The first rig is disposed by now, so an equal id has to follow from the provider and the
        // name and not from state held in that rig.
        using var restarted = new SignInRig();
        Assert.Equal(first, restarted.IdOf(provider, "Ann Lee"));
        Assert.Matches(new Regex(format), first);
    }

    [Fact]
    public void A_twitter_id_needs_all_64_bits()
    {
        using var rig = new SignInRig();
        // A 19-digit id is at least 10^18, far above uint.MaxValue (4,294,967,295), so 32 bits
        // would cut it. It must also fit a signed long, or Parse throws an OverflowException.
        long id = long.Parse(rig.IdOf(SignInRig.TWITTER, "Ann Lee"), CultureInfo.InvariantCulture);
        Assert.True(id > uint.MaxValue);
        Assert.Equal(id, TwitterSdk.Session!.Id);
    }

    [Theory]
    [MemberData(nameof(SignInRig.Providers), MemberType = typeof(SignInRig))]
    public void Outcomes_arrive_on_the_next_frame_never_inside_the_call(string provider)
    {
        using var rig = new SignInRig();
        // Two different answers are queued and used in order, so the second outcome cannot be
        // mistaken for a repeat of the first.
        rig.Prompt.Confirm("Ann Lee").Cancel();
        rig.Start(provider);
        Assert.Empty(rig.Outcomes);
        rig.Host.Step();
        Assert.Single(rig.Outcomes);

        // Signing out makes the second start ask again; an open Facebook session, for one, would
        // be handed back and leave the queued cancel unused.
        SignInRig.SignOutEverywhere();
        rig.Start(provider);
        Assert.Single(rig.Outcomes);
        rig.Host.Step();
        Assert.Equal(2, rig.Outcomes.Count);
        Assert.NotEqual(rig.Outcomes[0], rig.Outcomes[1]);
    }

    /// <summary>
    /// Twitter and Apple report a cancel as a failure with a text of their own, while Facebook and
    /// Google keep the two apart. Play Games passes on only a status name, so the reason "offline"
    /// is lost there.
    /// </summary>
    [Theory]
    [InlineData(SignInRig.FACEBOOK, "cancelled", "failed: offline")]
    [InlineData(SignInRig.GOOGLE, "cancelled", "failed: offline")]
    [InlineData(SignInRig.TWITTER, "failed: The Twitter login was cancelled.", "failed: offline")]
    [InlineData(SignInRig.APPLE, "failed: The Apple sign-in was cancelled.", "failed: offline")]
    [InlineData(SignInRig.PLAY_GAMES, "Canceled", "Failed")]
    public void Cancellations_and_failures_reach_the_game_as_each_provider_reports_them(string provider, string cancelled, string failed)
    {
        using var rig = new SignInRig();
        rig.Prompt.Cancel().Fail("offline");
        rig.Start(provider);
        rig.Host.Step();
        rig.Start(provider);
        rig.Host.Step();
        Assert.Equal(new[] { cancelled, failed }, rig.Outcomes);
    }

    [Fact]
    public async Task A_prompt_answering_on_a_later_frame_delivers_on_the_frame_after_it()
    {
        using var rig = new SignInRig();
        var held = new HeldPrompt();
        // Set after the rig is built, because sign-ins would otherwise ask rig.Prompt, which
        // answers from its queue.
        PlatformSignIn.Prompt = held;
        Task<GoogleSignInUser> signIn = GoogleSignIn.SignIn();
        // Five frames with no answer show that stepping alone does not complete the task.
        rig.Host.StepFrames(5);
        Assert.False(signIn.IsCompleted);

        // The answer arrives between two frames, so the task must still be open until the next
        // step. The padded name also shows the trimming: "  Ann Lee " becomes "Ann Lee", and the
        // address is its lower-case form with a dot.
        held.Answer(SignInPromptResult.Confirm("  Ann Lee "));
        Assert.False(signIn.IsCompleted);
        rig.Host.Step();
        Assert.True(signIn.IsCompletedSuccessfully);
        GoogleSignInUser user = await signIn;
        Assert.Equal(("Ann Lee", "ann.lee@example.invalid"), (user.DisplayName, user.Email));
        // A dialog may answer once only; a second answer throws and does not replace the first.
        Assert.Throws<InvalidOperationException>(() => held.Answer(SignInPromptResult.Cancelled));
    }

    [Fact]
    public void The_prompt_suggests_the_name_last_confirmed_for_that_provider()
    {
        using var rig = new SignInRig();
        // Suggestions are remembered per provider. Apple's first request suggests "Player" and its
        // second "Ann Lee", while Twitter still suggests "Player" although Apple has confirmed two
        // names by then.
        rig.IdOf(SignInRig.APPLE, "Ann Lee");
        rig.IdOf(SignInRig.APPLE, "Bob Stone");
        rig.IdOf(SignInRig.TWITTER, "Cy");
        Assert.Equal(
            new[] { new SignInRequest("Apple", "Player"), new SignInRequest("Apple", "Ann Lee"), new SignInRequest("Twitter", "Player") },
            rig.Prompt.Requests);
    }

    [Fact]
    public void A_blank_name_fails_the_sign_in()
    {
        using var rig = new SignInRig();
        // Spaces alone count as no name, and the result is a failure with a reason, not a cancel.
        rig.Prompt.Confirm("   ");
        rig.Start(SignInRig.APPLE);
        rig.Host.Step();
        Assert.Equal("failed: No display name was given.", Assert.Single(rig.Outcomes));
    }

    [Fact]
    public void Without_a_dialog_every_sign_in_is_cancelled()
    {
        using var rig = new SignInRig();
        // Replaces the rig's scripted prompt, so no queued answer is needed.
        PlatformSignIn.Prompt = new AutoCancelSignInPrompt();
        rig.Start(SignInRig.GOOGLE);
        rig.Host.Step();
        Assert.Equal("cancelled", Assert.Single(rig.Outcomes));
    }

    /// <summary>
    /// The address needs both sides: the player must share it and the login must ask for the
    /// "email" permission. Either one missing gives a profile without it.
    /// </summary>
    [Theory]
    [InlineData(true, true, "ann.lee@example.invalid")]
    [InlineData(false, true, null)]
    [InlineData(true, false, null)]
    public void The_facebook_profile_has_an_email_only_when_asked_for_and_shared(bool shareEmail, bool askEmail, string? expected)
    {
        using var rig = new SignInRig();
        rig.Prompt.Confirm("Ann Lee", shareEmail);
        FacebookSdk.LogInWithReadPermissions(askEmail ? new[] { "public_profile", "email" } : new[] { "public_profile" }, _ => { });
        // The login has to finish on this frame before the query below can find a session.
        rig.Host.Step();
        FacebookResult? profile = null;
        FacebookSdk.API("/me?fields=id,name,email", FacebookHttpMethod.GET, result => profile = result);
        // Queries follow the same rule as sign-ins: the callback waits for the next frame.
        Assert.Null(profile);
        rig.Host.Step();

        Assert.Equal("", profile!.Error);
        Assert.Equal("Ann Lee", profile.ResultDictionary["name"]);
        Assert.Matches("^[0-9]{16}$", profile.ResultDictionary["id"]);
        // TryGetValue turns a missing key into null, so the rows without an address can be
        // compared with the same assertion.
        Assert.Equal(expected, profile.ResultDictionary.TryGetValue("email", out string? email) ? email : null);
        Assert.Contains("\"name\":\"Ann Lee\"", profile.RawResult, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_facebook_query_without_a_session_answers_an_error(bool initialised)
    {
        // Nobody logs in for either row; they differ only in whether the SDK was set up, and both
        // must end in an error.
        using var rig = new SignInRig(prepared: initialised);
        FacebookResult? profile = null;
        FacebookSdk.API("/me?fields=id", FacebookHttpMethod.GET, result => profile = result);
        rig.Host.Step();
        Assert.NotEqual("", profile!.Error);
        // On an error the dictionary is empty and not null, so a caller can look up keys without a
        // null check.
        Assert.Empty(profile.ResultDictionary);
    }

    [Fact]
    public void An_open_facebook_session_is_handed_back_without_asking()
    {
        using var rig = new SignInRig();
        string first = rig.IdOf(SignInRig.FACEBOOK, "Ann Lee");
        rig.Start(SignInRig.FACEBOOK);
        rig.Host.Step();
        // Reads the last outcome, so the check holds whether or not IdOf recorded one of its own.
        Assert.Equal(first, rig.Outcomes[^1]);
        // One request in total proves that the second start did not open a dialog.
        Assert.Single(rig.Prompt.Requests);
    }

    [Fact]
    public async Task A_second_google_sign_in_while_one_is_open_fails()
    {
        using var rig = new SignInRig();
        rig.Prompt.Confirm("Ann Lee");
        Task<GoogleSignInUser> first = GoogleSignIn.SignIn();
        // Started before any frame has run, so the first sign-in is still open. Only the second
        // one fails; the first keeps its queued answer.
        Task<GoogleSignInUser> second = GoogleSignIn.SignIn();
        rig.Host.Step();
        Assert.True(first.IsCompletedSuccessfully);
        Assert.Equal("Ann Lee", (await first).DisplayName);
        // Task.Exception wraps failures in an AggregateException, hence the look at its inner
        // exceptions.
        Assert.IsType<GoogleSignInException>(Assert.Single(second.Exception!.InnerExceptions));
    }

    [Fact]
    public void Play_games_prompts_once_then_stays_silent()
    {
        using var rig = new SignInRig();
        // One cancel serves both passes: the second pass must report Canceled again without asking
        // the player.
        rig.Prompt.Cancel();
        PlayGamesSignInStatus? status = null;
        for (int i = 0; i < 2; i++)
        {
            PlayGamesPlatform.Authenticate(SignInInteractivity.CanPromptOnce, s => status = s);
            rig.Host.Step();
            Assert.Equal(PlayGamesSignInStatus.Canceled, status);
        }

        Assert.Single(rig.Prompt.Requests);
        Assert.Equal(PlayGamesUser.Nobody, PlayGamesPlatform.LocalUser);
    }

    [Theory]
    [InlineData(SignInRig.FACEBOOK, "failed: Facebook must be initialised first.")]
    [InlineData(SignInRig.GOOGLE, "failed: Set the Google sign-in configuration before signing in.")]
    [InlineData(SignInRig.TWITTER, "failed: Twitter must be initialised first.")]
    [InlineData(SignInRig.PLAY_GAMES, "Failed")]
    public void A_sign_in_before_its_set_up_fails_on_the_next_frame_without_asking_the_player(string provider, string expected)
    {
        using var rig = new SignInRig(prepared: false);
        // An answer is queued on purpose, so a failure with no request recorded can only come from
        // the missing set-up and not from a lack of answers.
        rig.Prompt.Confirm("Ann Lee");

        rig.Start(provider);
        Assert.Empty(rig.Outcomes);
        rig.Host.Step();

        Assert.Equal(expected, Assert.Single(rig.Outcomes));
        Assert.Empty(rig.Prompt.Requests);
    }

    [Fact]
    public void Setting_a_facility_up_out_of_order_fails_fast()
    {
        // A bare host with nothing set up. These calls throw at once, unlike a sign-in before
        // set-up, which reports its failure on the next frame.
        using var host = TestHosts.Create();
        Assert.Throws<InvalidOperationException>(() => TwitterSdk.Init());
        Assert.Throws<InvalidOperationException>(() => PlayGamesPlatform.Activate());
        Assert.Throws<InvalidOperationException>(() => FacebookSdk.ActivateApp());
    }

    /// <summary>A dialog that stays open until the test answers it.</summary>
    private sealed class HeldPrompt : ISignInPrompt
    {
        /// <summary>
        /// Null until Ask has run, so Answer must not be called before a sign-in has started.
        /// </summary>
        private Action<SignInPromptResult>? _done;

        /// <summary>
        /// Stores the callback without calling it, which is what keeps the sign-in pending.
        /// </summary>
        public void Ask(string providerName, string suggestedName, Action<SignInPromptResult> done) => _done = done;

        /// <summary>
        /// The callback is kept after use, so a test can answer twice and see the second call
        /// rejected by the code that supplied it.
        /// </summary>
        public void Answer(SignInPromptResult result) => _done!(result);
    }
}
