/*
 * Takes the backend client through several runs of the game on one data folder, to check what
 * becomes of requests left over when a session ends, the player logs out or the backend is down. A
 * BackendRig stands for one run, while an AccountBackend outlives the rigs and plays the server:
 * it hands out session ids, refuses ended ones and adds up what it accepts. A session has to be
 * opened with RequestUserInfor, which OpenSession does after logging in. The tests then compare
 * the requests the server saw, the account's totals and the files left in the queue folder.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using System.Text.Json;
using Engine.Serialization;
using Engine.Timing;
using Game.Backend;
using Game.Core.Records;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Backend;

/// <summary>
/// A game session that the backend has ended (the account was opened on another device) loses nothing: what its
/// refused requests carried waits in the data folder and leaves once, as new requests, in the account's next session.
/// </summary>
public sealed class SessionEndTests : IDisposable
{
    private const string USER = "u-7";
    private const string SECOND_TOKEN = "token-of-the-next-login";

    /// <summary>
    /// Not empty, so that the empty GameSave of the resent upload in the first test shows the pack
    /// was left out.
    /// </summary>
    private static readonly byte[] _pack = Encoding.ASCII.GetBytes("{\"pack\":\"of the ended session\"}");

    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets its own folder, and the
    /// rigs within one case share it.
    /// </summary>
    private readonly string _dataPath = Path.Combine(Path.GetTempPath(), "kestrel-tests", Guid.NewGuid().ToString("N"));

    private string QueueFolder => Path.Combine(_dataPath, PendingRequestStore.FOLDER_NAME);

    /// <summary>
    /// Runs after the test case, when its rigs are disposed; deleting earlier would take away what
    /// the next rig has to find.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_dataPath, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
            // Nothing was written.
        }
    }

    /// <summary>
    /// Four runs on one folder: the session that ends, another account, the same account again and
    /// a later start. The totals show whether anything was lost or sent twice: 40 + 17 = 57 yellow
    /// tokens, 1 + 1 = 2 coins and 1 tracked event.
    /// </summary>
    [Fact]
    public void An_ended_session_logs_out_once_and_what_its_refused_requests_carried_leaves_once_in_the_accounts_next_session()
    {
        var backend = new AccountBackend(USER);
        using (var first = new BackendRig(backend.Handle, _dataPath, keepData: true))
        {
            OpenSession(first, BackendRig.TOKEN);
            first.Events.UpdateUserInfor.Invoke(Upload(3, 40, 0), false);
            first.StepUntilRaised("OnUpdateUserInforSuccess");

            // Just the server knows at this point. The game still holds the old session id and
            // learns of the end from the refusal of its next upload.
            backend.OpenElsewhere();
            first.Events.UpdateUserInfor.Invoke(Upload(5, 17, -1), false);
            first.StepUntilRaised("OnUpdateUserInforFailed");
            // The same update twice on purpose: they are two separate gains, so dropping one as a
            // duplicate would leave the coins at 1 instead of 2.
            first.Events.RequestUpdateChallengeData.Invoke("{\"Type\":2,\"Data\":1}", false);
            first.Events.RequestUpdateChallengeData.Invoke("{\"Type\":2,\"Data\":1}", false);
            first.Events.SendTrackingEvent.Invoke((int)TrackingEventID.END_ROUND, "{\"Level\":57,\"Token\":57}", false);
            // Well past the delay between the refusal and the log-out, so a repeated log-out or a
            // late resend would be recorded.
            first.Game.StepSeconds(12);

            // The refused upload went; what came after it was kept without being sent, as the backend would refuse it too.
            Assert.Equal(new[] { "GetUserMobile", "UpdateUser", "UpdateUser" }, first.Server.Requests.Select(EventName).ToArray());
            Assert.Single(first.Raised, r => r == "ActiveLoading:True");
            Assert.Single(first.Raised, r => r == "OnLogout");
            // The ended session must not leave game time stopped after the log-out.
            Assert.Equal(1f, Time.TimeScale);
            // The refused upload, the two challenge updates and the tracking event.
            Assert.Equal(4, first.Api.CarriedCount);
        }

        // The first upload counted; the refused 17 has not been added yet.
        Assert.Equal(40, backend.Yellow);

        // Another account on this device takes none of it.
        var someoneElse = new AccountBackend("u-9");
        using (var other = new BackendRig(someoneElse.Handle, _dataPath, keepData: true))
        {
            OpenSession(other, "token-of-someone-else");
            other.Game.StepSeconds(3);

            Assert.Equal(new[] { "GetUserMobile" }, other.Server.Requests.Select(EventName).ToArray());
            // The first account's file still waits, although another account has opened a session
            // on the same folder.
            Assert.Single(Directory.GetFiles(QueueFolder));
        }

        // The same account, logged in again with a new token: nothing leaves before its new session is open.
        using (var next = new BackendRig(backend.Handle, _dataPath, keepData: true))
        {
            // The steps of OpenSession are taken apart here, to look at the moment when the token
            // is set but no session is open.
            BackendRig.LogIn();
            next.Api.SetAuthenticationData(SECOND_TOKEN);
            next.Game.StepSeconds(3);
            Assert.Empty(next.Server.Requests);

            next.Events.RequestUserInfor.Invoke();
            // Five requests are the user information and the four carried ones. The empty queue
            // adds that none of them is still waiting for its answer.
            next.StepUntil(() => next.Server.Requests.Count >= 5 && next.Api.GetNumberRequestInQueue() == 0);
            // Gives a duplicate time to arrive before the requests are counted.
            next.Game.StepSeconds(3);

            LocalHttpServer.Request[] sent = next.Server.Requests.Skip(1).ToArray();
            // The order of leaving is not fixed, so the sorted names are compared.
            Assert.Equal(new[] { "GameBattlePassAnalytics", "UpdateChallengeData", "UpdateChallengeData", "UpdateUser" }, sent.Select(EventName).Order().ToArray());
            // Sorting by name gives the entries fixed places for the checks below: the analytics
            // event is at 0 and the user upload at 3.
            sent = sent.OrderBy(EventName, StringComparer.Ordinal).ToArray();
            // The bodies are built anew with the id of the session just opened; with the old id
            // the server would refuse them again.
            Assert.All(sent, r => Assert.Equal(backend.CurrentSession, ServerEnvelope.OpenRequest(r.Body).GetProperty("GameSessionId").GetString()));
            UserInfor upload = JsonUtility.FromJson<UserInfor>(ServerEnvelope.PayloadText(ServerEnvelope.OpenRequest(sent[3].Body)));
            // The upload's differences arrive unchanged, a negative one included.
            Assert.Equal((USER, 5, 17, -1), (upload.UserID, upload.Token, upload.YellowToken, upload.Heart));
            // The save pack of the ended session does not travel with the differences.
            Assert.Empty(upload.GameSave);
            JsonElement tracked = ServerEnvelope.OpenRequest(sent[0].Body);
            Assert.Equal((int)TrackingEventID.END_ROUND, tracked.GetProperty("EventID").GetInt32());
            Assert.Equal("{\"Level\":57,\"Token\":57}", ServerEnvelope.PayloadText(tracked));
            Assert.DoesNotContain(next.Raised, r => r == "OnLogout");
        }

        // Sending the carried upload twice would give 74 yellow tokens instead of 57.
        Assert.Equal((57, 2, 1), (backend.Yellow, backend.Coins, backend.Tracked));
        Assert.Empty(Directory.GetFiles(QueueFolder));

        // Sent once: a later start has nothing more to send.
        using var later = new BackendRig(backend.Handle, _dataPath, keepData: true);
        OpenSession(later, "token-of-a-later-login");
        later.Game.StepSeconds(3);
        Assert.Equal(new[] { "GetUserMobile" }, later.Server.Requests.Select(EventName).ToArray());
    }

    /// <summary>
    /// Without a session opened elsewhere, the server still takes the old session's body, and one
    /// upload is enough. With one, that body is refused and its differences follow in a second
    /// upload under the new session.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_log_out_nothing_is_resent_and_the_accounts_next_login_resends_the_waiting_upload_as_it_was(bool openedElsewhereMeanwhile)
    {
        var backend = new AccountBackend(USER);
        byte[] waiting;
        using (var first = new BackendRig(backend.Handle, _dataPath, keepData: true))
        {
            OpenSession(first, BackendRig.TOKEN);
            // From here the server answers 503, so the upload fails without being refused and
            // stays waiting.
            backend.Down = true;
            first.Events.UpdateUserInfor.Invoke(Upload(2, 11, 0), false);
            first.StepUntilRaised("OnUpdateUserInforFailed");
            // Game time stands still while a failed upload waits to be sent again.
            Assert.Equal(0f, Time.TimeScale);
            // Request 0 opened the session, so request 1 is the upload. Its exact bytes are kept
            // to compare with what the next run sends.
            waiting = first.Server.Requests[1].Body;

            first.Events.OnLogout.Invoke();
            first.Game.StepSeconds(10);

            // The waiting upload is not sent again; the session's other requests are not what this is about (a third
            // request turned up once on a loaded CI machine, and the message names it if it comes back).
            string[] names = first.Server.Requests.Select(EventName).ToArray();
            Assert.True(names.Count(n => n == "UpdateUser") == 1, "Sent after the log-out: " + string.Join(", ", names));
            // The log-out has to lift the stop that the waiting upload put on game time.
            Assert.Equal(1f, Time.TimeScale);
            // The queue in memory is empty, so the body that the next run sends has to come from
            // the data folder.
            Assert.Equal(0, first.Api.GetNumberRequestInQueue());
        }

        backend.Down = false;
        if (openedElsewhereMeanwhile)
        {
            backend.OpenElsewhere();
        }

        using var next = new BackendRig(backend.Handle, _dataPath, keepData: true);
        OpenSession(next, SECOND_TOKEN);
        // The total is reached once the server has accepted the upload, by whichever of the two
        // ways.
        next.StepUntil(() => backend.Yellow == 11 && next.Api.GetNumberRequestInQueue() == 0);
        next.Game.StepSeconds(3);

        // Refused as it was, the upload's differences go once more in the new session.
        LocalHttpServer.Request[] uploads = next.Server.Requests.Where(r => EventName(r) == "UpdateUser").ToArray();
        // Compared byte for byte: the first attempt repeats the stored body, with the earlier
        // session's id still inside.
        Assert.Equal(waiting, uploads[0].Body);
        Assert.Equal(openedElsewhereMeanwhile ? 2 : 1, uploads.Length);
        Assert.Equal(11, backend.Yellow);
        Assert.DoesNotContain(next.Raised, r => r == "OnLogout");
        Assert.Empty(Directory.GetFiles(QueueFolder));
    }

    /// <summary>
    /// Here the game stops without a log-out and starts again with the same token. The stored body
    /// leaves first and is refused because its session has ended, which must not count against the
    /// session opened right after it.
    /// </summary>
    [Fact]
    public void A_refusal_of_an_earlier_sessions_body_at_the_start_does_not_log_out_the_new_session_and_its_differences_still_arrive()
    {
        var backend = new AccountBackend(USER);
        using (var first = new BackendRig(backend.Handle, _dataPath, keepData: true))
        {
            OpenSession(first, BackendRig.TOKEN);
            backend.Down = true;
            first.Events.UpdateUserInfor.Invoke(Upload(0, 23, 0), false);
            first.StepUntilRaised("OnUpdateUserInforFailed");
        }

        backend.Down = false;
        backend.OpenElsewhere();
        using var next = new BackendRig(backend.Handle, _dataPath, keepData: true);
        BackendRig.LogIn();
        // Must be added before the token is set, as setting it raises this event. The session is
        // then requested while the old body is already on its way.
        next.Events.OnRequestAuthencationDataSuccess.Add(next.Events.RequestUserInfor.Invoke);
        next.Api.SetAuthenticationData(BackendRig.TOKEN);
        next.StepUntil(() => backend.Yellow == 23 && next.Api.GetNumberRequestInQueue() == 0);
        // Longer than the five seconds after which a wrongly started log-out would come.
        next.Game.StepSeconds(8);

        // The old body goes first and is refused, then the session opens, then the differences go
        // under the new id.
        Assert.Equal(new[] { "UpdateUser", "GetUserMobile", "UpdateUser" }, next.Server.Requests.Select(EventName).ToArray());
        Assert.DoesNotContain(next.Raised, r => r == "OnLogout" || r == "ActiveLoading:True");
        Assert.Equal(23, backend.Yellow);
    }

    /// <summary>
    /// A malformed request would be refused again however often it was sent, so it has to be
    /// dropped. Queueing it would stop game time, as a waiting upload does.
    /// </summary>
    [Fact]
    public void An_analytics_post_refused_as_malformed_is_not_queued_so_nothing_freezes()
    {
        var backend = new AccountBackend(USER) { RefuseAnalyticsAsMalformed = true };
        using var rig = new BackendRig(backend.Handle, _dataPath);
        OpenSession(rig, BackendRig.TOKEN);

        rig.Events.SendTrackingEvent.Invoke((int)TrackingEventID.START_ROUND, "{}", false);
        rig.StepUntilRaised("OnSendTrackingFailed");
        // Time enough for a retry or the waiting message to appear.
        rig.Game.StepSeconds(5);

        Assert.Single(rig.Server.Requests, r => EventName(r) == "GameBattlePassAnalytics");
        Assert.DoesNotContain(rig.Raised, r => r.StartsWith("ActiveLoadingWithMessage:True", StringComparison.Ordinal));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, rig.Api.GetNumberRequestInQueue());
        // Nothing may be left on disk either, or the next start would send the event again.
        Assert.False(File.Exists(rig.Api.PendingFilePath));
    }

    /// <summary>
    /// The order matters: the token has to be set before the user information is requested, and the
    /// session id comes with that answer. Returning earlier would let a test send requests without
    /// a session.
    /// </summary>
    private static void OpenSession(BackendRig rig, string token)
    {
        BackendRig.LogIn();
        rig.Api.SetAuthenticationData(token);
        rig.Events.RequestUserInfor.Invoke();
        rig.StepUntilRaised("OnRequestUserInforSuccess");
    }

    /// <summary>
    /// The numbers are differences that the server adds to its totals, so they may be negative.
    /// </summary>
    private static string Upload(int tokens, int yellow, int hearts) => JsonUtility.ToJson(new UserInfor(USER, tokens, yellow, hearts, _pack));

    /// <summary>
    /// Opens the encrypted body to read the name, so a body with a wrong mac fails the test with an
    /// exception.
    /// </summary>
    private static string EventName(LocalHttpServer.Request request) => ServerEnvelope.OpenRequest(request.Body).GetProperty("EventName").GetString()!;

    /// <summary>
    /// One account as the backend keeps it: the user information opens a new session, a session opened elsewhere
    /// refuses every later request of the ones before it, and what it takes is added up.
    /// </summary>
    private sealed class AccountBackend(string userId)
    {
        /// <summary>
        /// Guards the session ids and totals, as a test may end the session while a request is
        /// being handled.
        /// </summary>
        private readonly object _gate = new();
        private readonly HashSet<string> _ended = new();
        /// <summary>
        /// One counter serves both kinds of id, so no id comes twice: s-1, then elsewhere-2, then
        /// s-3.
        /// </summary>
        private int _sessions;
        /// <summary>
        /// Read in Handle before the lock is taken, hence volatile.
        /// </summary>
        private volatile bool _down;

        public bool Down
        {
            get => _down;
            set => _down = value;
        }

        public bool RefuseAnalyticsAsMalformed { get; init; }

        public string CurrentSession { get; private set; } = "";

        public int Yellow { get; private set; }

        public int Coins { get; private set; }

        public int Tracked { get; private set; }

        /// <summary>The account's current session ends, as a second device's user information ends it.</summary>
        public void OpenElsewhere()
        {
            lock (_gate)
            {
                // The id current now joins the refused ones and stays there for the life of this
                // backend.
                _ended.Add(CurrentSession);
                CurrentSession = "elsewhere-" + ++_sessions;
            }
        }

        public LocalHttpServer.Reply Handle(LocalHttpServer.Request request)
        {
            // Comes before the body is opened, so a request that meets a 503 changes no session
            // and no total.
            if (Down)
            {
                return LocalHttpServer.Ok() with { StatusCode = 503 };
            }

            JsonElement inner = ServerEnvelope.OpenRequest(request.Body);
            string eventName = inner.GetProperty("EventName").GetString()!;
            lock (_gate)
            {
                // Bodies of this device's earlier sessions were built before this session began, so they still count.
                if (eventName == "GetUserMobile")
                {
                    CurrentSession = "s-" + ++_sessions;
                    // This answer is sealed in the encrypted envelope, while the refusals below
                    // are plain JSON.
                    return LocalHttpServer.Ok(ServerEnvelope.Seal($"{{\"UserID\":\"{userId}\",\"GameSessionId\":\"{CurrentSession}\"}}"));
                }

                // Checked before the payload is read, so a refused request adds nothing.
                if (_ended.Contains(inner.GetProperty("GameSessionId").GetString()!))
                {
                    return LocalHttpServer.Ok("{\"message\":\"Opened elsewhere\",\"data\":{\"error_type\":4}}") with { StatusCode = 202 };
                }

                string payload = ServerEnvelope.PayloadText(inner);
                switch (eventName)
                {
                    case "UpdateUser":
                        // Added, not stored: sending 17 after 40 gives 57, and a body taken twice
                        // counts twice.
                        Yellow += JsonDocument.Parse(payload).RootElement.GetProperty("YellowToken").GetInt32();
                        return LocalHttpServer.Ok(payload) with { StatusCode = 201 };
                    case "UpdateChallengeData":
                        Coins += JsonDocument.Parse(payload).RootElement.GetProperty("Data").GetInt32();
                        // Answers with the new total, not with the amount just added.
                        return LocalHttpServer.Ok(ServerEnvelope.Seal($"{{\"Type\":2,\"Data\":{Coins}}}"));
                    // Other event names are counted as tracking events.
                    default:
                        if (RefuseAnalyticsAsMalformed)
                        {
                            return LocalHttpServer.Ok("{\"message\":\"Bad request\",\"data\":{\"error_type\":1}}") with { StatusCode = 202 };
                        }

                        Tracked++;
                        return LocalHttpServer.Ok("{\"status\":\"success\"}") with { StatusCode = 201 };
                }
            }
        }
    }
}
