/*
 * Runs the game against a local HTTP server to pin what becomes of requests that fail: they wait
 * in a queue and a pending file, hold the game's time still, and are resent with the same bytes
 * two real seconds later. A test builds a rig, logs in, hands over the token, sends through an
 * event and steps the game until an event or a request count appears. Tests about restarting open
 * rigs one after another on one data folder, with the earlier rig disposed first.
 * SwitchableBackend supplies most replies and can come up in mid-test. Malformed, unsealable,
 * expired and too old requests each have their own way out.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json;
using System.Threading;
using Engine.Diagnostics;
using Engine.Timing;
using Game.Backend;
using Game.Core;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Backend;

public sealed class FailureQueueTests
{
    private const string UPLOAD = "{\"UserID\":\"u-7\",\"Token\":5}";

    /// <summary>The backend's answer to a body it cannot read.</summary>
    private static readonly LocalHttpServer.Reply _malformed = LocalHttpServer.Ok("{\"message\":\"Bad request\",\"data\":{\"error_type\":1}}") with { StatusCode = 202 };

    /// <summary>The kinds of request the queue keeps: how the game makes one, its operation, and the failure it raises.</summary>
    private static readonly Dictionary<string, (Action<GameEvents> Send, string Operation, string Failed)> _queuedKinds = new()
    {
        ["upload"] = (e => e.UpdateUserInfor.Invoke(UPLOAD, false), "UpdateUser", "OnUpdateUserInforFailed:"),
        ["challenge"] = (e => e.RequestUpdateChallengeData.Invoke("{\"Type\":2,\"Data\":1}", false), "UpdateChallengeData", "OnUpdateChallengeDataFailed:"),
        ["analytics"] = (e => e.SendTrackingEvent.Invoke(3, "{\"a\":\"1\"}", false), "GameBattlePassAnalytics", "OnSendTrackingFailed:"),
    };

    [Fact]
    public void A_failed_upload_freezes_the_game_until_its_resend_leaves_two_real_seconds_later()
    {
        var backend = new SwitchableBackend();
        using var rig = LoggedIn(backend);

        rig.Events.UpdateUserInfor.Invoke(UPLOAD, false);
        rig.StepUntilRaised("OnUpdateUserInforFailed");
        double failedAt = Time.RealtimeSinceStartupAsDouble;

        Assert.Equal(0f, Time.TimeScale);
        Assert.Contains("ActiveLoadingWithMessage:True:" + ConnectionFreeze.DISCONNECTED_MESSAGE, rig.Raised);
        Assert.Equal("Your connection to Quillmoor has been lost." + Environment.NewLine + "Waiting to retry connect or refresh your page and try to connect again.", ConnectionFreeze.DISCONNECTED_MESSAGE);
        Assert.Equal(1, rig.Api.GetNumberRequestInQueue());

        // The backend is reachable from here on, yet nothing may leave at 1.9 s: the wait is a
        // fixed delay, not a probe for the connection. It must also run on real time, since game
        // time stands still at scale 0.
        backend.Up = true;
        rig.Game.StepSeconds(1.9);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Single(rig.Server.Requests);

        rig.Game.Host.StepUntil(() => Time.TimeScale == 1f, 60);

        // The lower bound gives way only to floating-point error; the upper one allows two steps
        // of a sixtieth of a second, so about 2.033 s.
        Assert.InRange(Time.RealtimeSinceStartupAsDouble - failedAt, 2.0 - 1e-6, 2.0 + 2.0 / 60.0);
        // Time runs again as soon as the resend leaves. Its success is awaited only on the next
        // line, so the player does not wait for the answer.
        Assert.Equal("ActiveLoading:False", rig.Raised[^1]);
        rig.StepUntilRaised("OnUpdateUserInforSuccess");
        // Sealing the same text twice gives different bytes, because each encryption takes a new
        // iv. Equal bodies therefore show that the first sealed body was kept and sent again.
        Assert.Equal(rig.Server.Requests[0].Body, rig.Server.Requests[1].Body);
        Assert.Equal(0, rig.Api.GetNumberRequestInQueue());
    }

    [Fact]
    public void A_resend_that_fails_again_freezes_the_game_again()
    {
        var backend = new SwitchableBackend();
        using var rig = LoggedIn(backend);

        rig.Events.UpdateUserInfor.Invoke(UPLOAD, false);
        rig.StepUntilRaised("OnUpdateUserInforFailed");
        // Just past the two-second delay: the resend has left and time runs, but its 503 has yet
        // to be handled.
        rig.Game.StepSeconds(2.05);
        Assert.Equal(1f, Time.TimeScale);
        rig.StepUntilRequests(2);
        rig.StepUntil(() => Time.TimeScale == 0f);

        // Two freezes but one queued request: the second failure puts the same request back
        // instead of adding a copy.
        Assert.Equal(2, rig.Raised.Count(r => r.StartsWith("ActiveLoadingWithMessage:True", StringComparison.Ordinal)));
        Assert.Equal(1, rig.Api.GetNumberRequestInQueue());
    }

    [Fact]
    public void The_connection_coming_back_lifts_only_its_own_hold_so_a_players_pause_stays()
    {
        var backend = new SwitchableBackend();
        using var rig = LoggedIn(backend);
        // With this hold taken first, the time scale is 0 throughout, so the connection's own hold
        // has to be read through IsHeld.
        GameTime.Hold(TimeHold.Player);

        rig.Events.UpdateUserInfor.Invoke(UPLOAD, false);
        rig.StepUntilRaised("OnUpdateUserInforFailed");
        Assert.True(GameTime.IsHeld(TimeHold.Connection));
        backend.Up = true;
        rig.StepUntilRaised("OnUpdateUserInforSuccess");

        Assert.False(GameTime.IsHeld(TimeHold.Connection));
        // Second from the end, because the success event follows it: the loading screen goes when
        // the resend leaves, before the answer.
        Assert.Equal("ActiveLoading:False", rig.Raised[^2]);
        Assert.Equal(0f, Time.TimeScale);
        GameTime.Release(TimeHold.Player);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(150)]
    public void Failed_uploads_challenges_and_analytics_are_resent_once_each_in_the_order_they_failed(int replyMilliseconds)
    {
        var backend = new SwitchableBackend { ReplyDelay = TimeSpan.FromMilliseconds(replyMilliseconds) };
        using var rig = LoggedIn(backend);

        // Each failure is awaited before the next request is made, which fixes the order of
        // failing as analytics, upload, challenge. The resends must follow that order, also when
        // every reply takes 150 ms.
        rig.Events.SendTrackingEvent.Invoke(3, "{\"a\":\"1\"}", false);
        rig.StepUntilRaised("OnSendTrackingFailed");
        rig.Events.UpdateUserInfor.Invoke(UPLOAD, false);
        rig.StepUntilRaised("OnUpdateUserInforFailed");
        rig.Events.RequestUpdateChallengeData.Invoke("{\"Type\":2,\"Data\":1}", false);
        rig.StepUntilRaised("OnUpdateChallengeDataFailed");
        Assert.Equal(3, rig.Api.GetNumberRequestInQueue());
        byte[][] firstSends = rig.Server.Requests.Select(r => r.Body).ToArray();

        backend.Up = true;
        // The challenge failed last, so its success means the two before it have been resent as
        // well.
        rig.StepUntil(() => rig.Raised.Exists(r => r.StartsWith("OnUpdateChallengeDataSuccess", StringComparison.Ordinal)));
        // Longer than the two-second delay, so a request wrongly left in the queue would go out
        // again and show up in the counts below.
        rig.Game.StepSeconds(3);

        // The first three requests are the failed sends; whatever follows is a resend.
        LocalHttpServer.Request[] resends = rig.Server.Requests.Skip(3).ToArray();
        Assert.Equal(firstSends, resends.Select(r => r.Body).ToArray());
        Assert.Equal(new[] { "GameBattlePassAnalytics", "UpdateUser", "UpdateChallengeData" }, resends.Select(EventName).ToArray());
        // The second and third failures join the freeze that the first began, so the message is
        // raised once for all three.
        Assert.Single(rig.Raised, r => r.StartsWith("ActiveLoadingWithMessage:True", StringComparison.Ordinal));
        Assert.Equal(0, rig.Api.GetNumberRequestInQueue());
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_queued_upload_of_an_expired_session_is_not_resent_and_logs_out_once_instead_of_every_two_seconds()
    {
        using var rig = LoggedIn(new SwitchableBackend { Answer = LocalHttpServer.Ok("{\"message\":\"stale\",\"data\":{\"error_type\":4}}") with { StatusCode = 202 } });

        rig.Events.UpdateUserInfor.Invoke(UPLOAD, false);
        rig.StepUntilRaised("OnUpdateUserInforFailed");
        // Ten seconds would hold about five retry rounds, each with another logout, if the expired
        // session's upload stayed queued.
        rig.Game.StepSeconds(10);

        Assert.Single(rig.Server.Requests);
        Assert.Single(rig.Raised, r => r == "OnLogout");
        Assert.Equal(0, rig.Api.GetNumberRequestInQueue());
        // The upload leaves the queue without being given up: it is counted as carried instead.
        Assert.Equal(1, rig.Api.CarriedCount);
    }

    [Fact]
    public void Uploads_left_unconfirmed_at_quitting_are_resent_byte_for_byte_at_the_next_start_before_the_user_information()
    {
        string dataPath = Path.Combine(Path.GetTempPath(), "kestrel-tests", Guid.NewGuid().ToString("N"));
        // One reply for each of the two uploads: the first fails with 503, the second is held
        // without an answer. Both count as unconfirmed, one waiting in the queue and one still on
        // its way.
        var answers = new Queue<LocalHttpServer.Reply>(new[] { LocalHttpServer.Ok() with { StatusCode = 503 }, new LocalHttpServer.Reply { Hold = true } });
        byte[][] firstSends;
        using (var first = new BackendRig(_ => answers.Dequeue(), dataPath, keepData: true))
        {
            BackendRig.LogIn();
            first.Api.SetAuthenticationData(BackendRig.TOKEN);
            first.Events.UpdateUserInfor.Invoke(UPLOAD, false);
            first.StepUntilRaised("OnUpdateUserInforFailed");
            first.Events.UpdateUserInfor.Invoke("{\"UserID\":\"u-7\",\"Token\":9}", false);
            first.StepUntilRequests(2);
            firstSends = first.Server.Requests.Select(r => r.Body).ToArray();
            // The file is there while the game still runs, so saving does not depend on the rig
            // being disposed.
            Assert.True(File.Exists(first.Api.PendingFilePath));
        }

        var backend = new SwitchableBackend { Up = true };
        using var second = new BackendRig(backend.Handle, dataPath);
        BackendRig.LogIn();
        // The user information is requested from the authentication event, so its place as third
        // request shows that this event is raised only after both leftovers have gone out.
        second.Events.OnRequestAuthencationDataSuccess.Add(second.Events.RequestUserInfor.Invoke);
        second.Api.SetAuthenticationData(BackendRig.TOKEN);
        second.StepUntilRequests(3);
        // Leaves time for a stray request to arrive before the count is taken.
        second.Game.StepSeconds(1);

        Assert.Equal(firstSends[0], second.Server.Requests[0].Body);
        Assert.Equal(firstSends[1], second.Server.Requests[1].Body);
        Assert.Equal("GetUserMobile", EventName(second.Server.Requests[2]));
        Assert.Equal(3, second.Server.Requests.Count);
        Assert.False(File.Exists(second.Api.PendingFilePath));
    }

    /// <summary>
    /// An upload whose answer never came is resent at the next start while the backend still remembers what it
    /// applied; older, it could be applied twice, so it is dropped unsent and the player is told, and the game goes
    /// on to the user information as after any resend.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(5 * 24, true)]
    [InlineData((6 * 24) - 1, true)]
    [InlineData((6 * 24) + 1, false)]
    [InlineData(30 * 24, false)]
    public void An_unconfirmed_upload_is_resent_while_the_backend_remembers_requests_and_dropped_telling_the_player_after(int hoursLater, bool resent)
    {
        string dataPath = Path.Combine(Path.GetTempPath(), "kestrel-tests", Guid.NewGuid().ToString("N"));
        byte[] firstSend;
        using (var first = new BackendRig(_ => new LocalHttpServer.Reply { Hold = true }, dataPath, keepData: true))
        {
            BackendRig.LogIn();
            first.Api.SetAuthenticationData(BackendRig.TOKEN);
            first.Events.UpdateUserInfor.Invoke(UPLOAD, false);
            first.StepUntilRequests(1);
            firstSend = first.Server.Requests[0].Body;
        }

        var backend = new SwitchableBackend { Up = true };
        using var second = new BackendRig(backend.Handle, dataPath);
        // Moves the second start's clock on by the row's hours. The limit lies between the rows of
        // 143 and 145 hours, around 6 × 24 = 144; the ages hold only while the first rig's clock
        // starts at this same moment.
        second.Data.SetStartTime(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddHours(hoursLater));
        BackendRig.LogIn();
        second.Events.OnRequestAuthencationDataSuccess.Add(second.Events.RequestUserInfor.Invoke);
        second.Api.SetAuthenticationData(BackendRig.TOKEN);
        // Awaited in both cases: dropping an old upload must not keep the game from going on to
        // the user information.
        second.StepUntil(() => second.Server.Requests.Any(r => EventName(r) == "GetUserMobile"));
        second.Game.StepSeconds(1);

        Assert.Equal(resent, second.Server.Requests.Any(r => r.Body.SequenceEqual(firstSend)));
        Assert.Equal(resent ? 0 : 1, second.Api.TooOldDroppedCount);
        Assert.False(File.Exists(second.Api.PendingFilePath));
    }

    /// <summary>
    /// Only the keys are passed, as the values hold delegates, which xUnit cannot serialise as
    /// theory data. Each test looks its tuple up by the key.
    /// </summary>
    public static TheoryData<string> QueuedKinds => new(_queuedKinds.Keys);

    /// <summary>
    /// Three starts share one data folder. The first leaves a failed upload on disk, the second
    /// cannot seal and makes one more request while that upload's resend hangs, and the third must
    /// still deliver the upload and leave the folder empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(QueuedKinds))]
    public void A_request_that_cannot_be_sealed_fails_at_once_and_the_waiting_upload_beside_it_reaches_the_backend_at_the_next_start(string kind)
    {
        (Action<GameEvents> send, string operation, string failed) = _queuedKinds[kind];
        string dataPath = Path.Combine(Path.GetTempPath(), "kestrel-tests", Guid.NewGuid().ToString("N"));
        byte[] waiting;
        string pendingFile;
        using (var first = new BackendRig(_ => LocalHttpServer.Ok() with { StatusCode = 503 }, dataPath, keepData: true))
        {
            BackendRig.LogIn();
            first.Api.SetAuthenticationData(BackendRig.TOKEN);
            first.Events.UpdateUserInfor.Invoke(UPLOAD, false);
            first.StepUntilRaised("OnUpdateUserInforFailed");
            waiting = first.Server.Requests[0].Body;
            // Taken as the reference: after the unsealable request the file must still hold
            // exactly this text.
            pendingFile = File.ReadAllText(first.Api.PendingFilePath!);
        }

        // The waiting upload's resend stays on its way while the unsealable request is made.
        using (var keyless = new BackendRig(_ => new LocalHttpServer.Reply { Hold = true }, dataPath, keepData: true, canSeal: false))
        {
            var errors = new List<string>();
            keyless.Game.Context.Log.AddListener(entry =>
            {
                if (entry.Level == LogLevel.Error)
                {
                    errors.Add(entry.Message);
                }
            });
            BackendRig.LogIn();
            keyless.Api.SetAuthenticationData(BackendRig.TOKEN);
            // The leftover goes out even though this rig cannot seal, because its stored body is
            // sealed already.
            keyless.StepUntilRequests(1);

            send(keyless.Events);
            keyless.StepUntilRaised(failed);
            keyless.Game.StepSeconds(5);

            // The failure is the one event in all five seconds: no freeze message, no logout and
            // no second failure from a retry.
            Assert.Equal(new[] { failed }, keyless.Raised);
            Assert.Contains(errors, e => e.Contains(operation, StringComparison.Ordinal));
            Assert.Equal(1f, Time.TimeScale);
            // The request seen here is the leftover's resend, and the one counted in the queue is
            // that same upload. The unsealable request reached neither the server nor the queue.
            Assert.Single(keyless.Server.Requests);
            Assert.Equal(1, keyless.Api.GetNumberRequestInQueue());
            Assert.Equal(pendingFile, File.ReadAllText(keyless.Api.PendingFilePath!));
        }

        var backend = new SwitchableBackend { Up = true };
        using var third = new BackendRig(backend.Handle, dataPath);
        BackendRig.LogIn();
        third.Api.SetAuthenticationData(BackendRig.TOKEN);
        third.StepUntilRaised("OnUpdateUserInforSuccess");

        // Checks the count and the bytes together: one request in all, identical to what the first
        // start sent.
        Assert.Equal(waiting, Assert.Single(third.Server.Requests).Body);
        Assert.False(File.Exists(third.Api.PendingFilePath));
        Assert.Empty(Directory.GetFiles(Path.Combine(dataPath, PendingRequestStore.FOLDER_NAME)));
    }

    [Theory]
    [MemberData(nameof(QueuedKinds))]
    public void A_request_the_backend_refuses_as_malformed_is_dropped_with_a_log_line_and_never_resent(string kind)
    {
        (Action<GameEvents> send, string operation, string failed) = _queuedKinds[kind];
        using var rig = LoggedIn(new SwitchableBackend { Answer = _malformed });
        // Attached before the request is sent, since the list gathers only what is logged from
        // this point on.
        List<string> errors = Errors(rig);

        send(rig.Events);
        rig.StepUntilRaised(failed);
        // Ten seconds cover about five retry delays, and waiting for the requests in flight makes
        // the count below final.
        StepWithNothingOnItsWay(rig, 10);

        Assert.Single(rig.Server.Requests);
        Assert.Contains(errors, e => e.Contains(operation, StringComparison.Ordinal) && e.Contains("malformed", StringComparison.Ordinal));
        Assert.Equal(0, rig.Api.GetNumberRequestInQueue());
        Assert.False(File.Exists(rig.Api.PendingFilePath));
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// A row holds the status, the body and whether the upload is resent. Of these, only 202
    /// together with error_type 1 is a refusal for good; the same body under 500, another error
    /// type under 202 or a body that is not JSON leaves the upload queued.
    /// </summary>
    public static TheoryData<int, string, bool> FailedAnswers => new()
    {
        { 202, "{\"message\":\"Bad request\",\"data\":{\"error_type\":1}}", false },
        { 503, "", true }, // the server is down: it may take the same body later
        { 500, "{\"message\":\"Bad request\",\"data\":{\"error_type\":1}}", true }, // only the refusal's own status names the kind
        { 202, "{\"message\":\"No account\",\"data\":{\"error_type\":0}}", true },
        { 202, "not json", true },
    };

    [Theory]
    [MemberData(nameof(FailedAnswers))]
    public void A_failed_upload_is_resent_unless_the_backend_refused_it_as_malformed(int status, string body, bool resent)
    {
        using var rig = LoggedIn(new SwitchableBackend { Answer = LocalHttpServer.Ok(body) with { StatusCode = status } });

        rig.Events.UpdateUserInfor.Invoke(UPLOAD, false);
        rig.StepUntilRaised("OnUpdateUserInforFailed");
        if (resent)
        {
            // Three requests are the first send and two resends, so a resend that fails is itself
            // queued again.
            rig.StepUntilRequests(3);
        }
        else
        {
            StepWithNothingOnItsWay(rig, 10);
        }

        Assert.Equal(resent, rig.Server.Requests.Count > 1);
        Assert.Equal(resent, File.Exists(rig.Api.PendingFilePath));
    }

    [Fact]
    public void Of_the_uploads_an_earlier_start_left_one_refused_as_malformed_is_dropped_and_the_next_still_goes()
    {
        string dataPath = Path.Combine(Path.GetTempPath(), "kestrel-tests", Guid.NewGuid().ToString("N"));
        byte[][] firstSends;
        using (var first = new BackendRig(_ => LocalHttpServer.Ok() with { StatusCode = 503 }, dataPath, keepData: true))
        {
            BackendRig.LogIn();
            first.Api.SetAuthenticationData(BackendRig.TOKEN);
            first.Events.UpdateUserInfor.Invoke(UPLOAD, false);
            first.StepUntilRaised("OnUpdateUserInforFailed");
            // Half a second stays well inside the two-second delay, so the next request to arrive
            // is the second upload and not a resend of the first.
            first.Game.StepSeconds(0.5);
            first.Events.UpdateUserInfor.Invoke("{\"UserID\":\"u-7\",\"Token\":9}", false);
            first.StepUntilRequests(2);
            // Gives the second upload's 503 time to come back before the rig closes.
            first.Game.StepSeconds(0.5);
            firstSends = first.Server.Requests.Take(2).Select(r => r.Body).ToArray();
        }

        var backend = new SwitchableBackend { Up = true };
        // Picks out the first upload by its sealed bytes, which a resend repeats exactly, and
        // refuses that one alone. The spans compare contents, where comparing the arrays would
        // compare references.
        using var second = new BackendRig(request => request.Body.AsSpan().SequenceEqual(firstSends[0]) ? _malformed : backend.Handle(request), dataPath);
        BackendRig.LogIn();
        second.Api.SetAuthenticationData(BackendRig.TOKEN);
        // Only the second upload can raise this, as the first is answered with the refusal.
        second.StepUntilRaised("OnUpdateUserInforSuccess");
        second.Game.StepSeconds(3);

        // Comparing whole lists covers order and number at once: the refused upload went first and
        // once, then the other, and nothing after them.
        Assert.Equal(firstSends, second.Server.Requests.Select(r => r.Body).ToArray());
        Assert.Equal(0, second.Api.GetNumberRequestInQueue());
        Assert.False(File.Exists(second.Api.PendingFilePath));
    }

    [Fact]
    public void Without_a_backend_an_upload_fails_once_and_nothing_freezes_or_waits()
    {
        using var rig = LoggedIn(new SwitchableBackend());
        // Set after the login, so the rig starts as usual and only the upload meets the missing
        // backend. The rig's server still listens, which lets the empty request list prove that
        // nothing was sent.
        BackendSettings.Current = BackendSettings.None;

        rig.Events.UpdateUserInfor.Invoke(UPLOAD, false);
        rig.Game.StepSeconds(5);

        // One failure in five seconds and nothing else: with no backend to wait for, there is
        // neither a freeze nor a retry after two seconds.
        Assert.Equal(new[] { "OnUpdateUserInforFailed:" }, rig.Raised);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, rig.Api.GetNumberRequestInQueue());
        Assert.Empty(rig.Server.Requests);
    }

    [Fact]
    public void Handing_over_the_same_token_again_does_not_queue_its_waiting_uploads_twice()
    {
        using var rig = LoggedIn(new SwitchableBackend());

        rig.Events.UpdateUserInfor.Invoke(UPLOAD, false);
        rig.StepUntilRaised("OnUpdateUserInforFailed");
        // Handing over a token takes up the uploads stored for it. This one is in the file and in
        // the queue already, so reading it in again would make the count 2.
        rig.Api.SetAuthenticationData(BackendRig.TOKEN);

        Assert.Equal(1, rig.Api.GetNumberRequestInQueue());
    }

    [Fact]
    public void Another_login_does_not_resend_what_this_one_left()
    {
        string dataPath = Path.Combine(Path.GetTempPath(), "kestrel-tests", Guid.NewGuid().ToString("N"));
        using (var first = new BackendRig(_ => LocalHttpServer.Ok() with { StatusCode = 503 }, dataPath, keepData: true))
        {
            BackendRig.LogIn();
            first.Api.SetAuthenticationData(BackendRig.TOKEN);
            first.Events.UpdateUserInfor.Invoke(UPLOAD, false);
            first.StepUntilRaised("OnUpdateUserInforFailed");
        }

        using var second = new BackendRig(new SwitchableBackend { Up = true }.Handle, dataPath);
        BackendRig.LogIn();
        second.Api.SetAuthenticationData("token-of-someone-else");
        second.Game.StepSeconds(3);

        Assert.Empty(second.Server.Requests);
        // The one file is what the first login left. It stays on disk unsent, and the second
        // login, having nothing waiting, adds none of its own.
        Assert.Single(Directory.GetFiles(Path.Combine(dataPath, "backend-queue")));
    }

    /// <summary>
    /// Keeps the order used throughout: build the rig, log in, then hand over the token. LogIn is
    /// static, so it acts on state outside the rig object.
    /// </summary>
    private static BackendRig LoggedIn(SwitchableBackend backend)
    {
        var rig = new BackendRig(backend.Handle);
        BackendRig.LogIn();
        rig.Api.SetAuthenticationData(BackendRig.TOKEN);
        return rig;
    }

    /// <summary>Game seconds, then until every request sent in them has had its answer, so that the server has seen them all.</summary>
    private static void StepWithNothingOnItsWay(BackendRig rig, double seconds)
    {
        rig.Game.StepSeconds(seconds);
        rig.StepUntil(() => rig.Api.RequestsInFlight == 0);
    }

    /// <summary>
    /// Returns a live list that goes on growing as errors are logged, so call it before the step
    /// whose errors matter.
    /// </summary>
    private static List<string> Errors(BackendRig rig)
    {
        var errors = new List<string>();
        rig.Game.Context.Log.AddListener(entry =>
        {
            if (entry.Level == LogLevel.Error)
            {
                errors.Add(entry.Message);
            }
        });
        return errors;
    }

    private static string EventName(LocalHttpServer.Request request) => ServerEnvelope.OpenRequest(request.Body).GetProperty("EventName").GetString()!;

    /// <summary>Answers 503 while down; while up, each operation's success with a readable body.</summary>
    private sealed class SwitchableBackend
    {
        /// <summary>
        /// Volatile because a test sets it while the server may be handling a request on another
        /// thread, which has to see the change.
        /// </summary>
        private volatile bool _up;

        public bool Up
        {
            get => _up;
            set => _up = value;
        }

        /// <summary>
        /// Given only while Up is false. A test that relies on its own Answer therefore leaves the
        /// backend down throughout.
        /// </summary>
        public LocalHttpServer.Reply Answer { get; init; } = LocalHttpServer.Ok() with { StatusCode = 503 };

        /// <summary>How long every reply takes, as a slow network or a loaded machine would make it.</summary>
        public TimeSpan ReplyDelay { get; init; }

        public LocalHttpServer.Reply Handle(LocalHttpServer.Request request)
        {
            // The delay comes before Up is read, so a request that arrives just before the backend
            // is switched on can still be answered as a success.
            Thread.Sleep(ReplyDelay);
            if (!Up)
            {
                return Answer;
            }

            JsonElement inner = ServerEnvelope.OpenRequest(request.Body);
            // Uploads get their own payload back as plain text and analytics a bare word, both
            // with 201; the challenge reply is sealed. Any other operation, such as GetUserMobile,
            // gets sealed user information.
            return inner.GetProperty("EventName").GetString() switch
            {
                "UpdateUser" => LocalHttpServer.Ok(ServerEnvelope.PayloadText(inner)) with { StatusCode = 201 },
                "UpdateChallengeData" => LocalHttpServer.Ok(ServerEnvelope.Seal("{\"Type\":2,\"Data\":4}")),
                "GameBattlePassAnalytics" => LocalHttpServer.Ok("ok") with { StatusCode = 201 },
                _ => LocalHttpServer.Ok(ServerEnvelope.Seal("{\"UserID\":\"u-7\",\"GameSessionId\":\"s-2\"}")),
            };
        }
    }
}
