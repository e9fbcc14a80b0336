using System;
using System.Collections.Generic;
using System.Text;
using System.Text.Json;
using Engine.Serialization;
using Engine.Timing;
using Game.Backend;
using Game.Core;
using Game.Core.Records;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Backend;

public sealed class OperationTests
{
    private const string USER_INFOR_ANSWER = "{\"UserID\":\"u-7\",\"Token\":40,\"Heart\":3,\"GameSessionId\":\"s-9\"}";

    /// <summary>
    /// One row per operation: how the game asks for it, what must go out, how long it may take, and what a right
    /// answer looks like and raises.
    /// </summary>
    private static readonly string _forgedUserInfor = ServerEnvelope.SealWithWrongMac(USER_INFOR_ANSWER);

    private static readonly Dictionary<string, Operation> _operations = new()
    {
        ["user info"] = new(e => e.RequestUserInfor.Invoke(), true, "/api/game/kestrel-run", "GetUserMobile", true, "-1", "{\"GameVersion\":\"0.1.0\"}", 75,
            200, () => ServerEnvelope.Seal(USER_INFOR_ANSWER), "OnRequestUserInforSuccess:u-7", "OnRequestUserInforFailed:"),
        ["upload"] = new(e => e.UpdateUserInfor.Invoke("{\"UserID\":\"u-7\",\"Token\":5}", false), true, "/api/game/kestrel-run", "UpdateUser", true, "-1", "{\"UserID\":\"u-7\",\"Token\":5}", 15,
            201, () => "{\"UserID\":\"u-7\",\"Token\":5}", "OnUpdateUserInforSuccess:u-7", "OnUpdateUserInforFailed:"),
        ["challenge"] = new(e => e.RequestUpdateChallengeData.Invoke("{\"Type\":2,\"Data\":1}", false), true, "/api/game/kestrel-run", "UpdateChallengeData", true, "-1", "{\"Type\":2,\"Data\":1}", 45,
            200, () => ServerEnvelope.Seal("{\"Type\":2,\"Data\":12}"), "OnUpdateChallengeDataSuccess:COLLECT_COIN=12", "OnUpdateChallengeDataFailed:"),
        ["token config"] = new(e => e.RequestTokenConfig.Invoke(), true, "/api/game/kestrel-run", "GetTokenConfig", true, "-1", "", 75,
            200, () => ServerEnvelope.Seal("{\"TokenConfig\":{\"percent_appear_yellow_token\":30,\"percent_appear_purple_token\":2.5}}"), "OnRequestTokenConfigSuccess:30/2.5", "OnRequestTokenConfigFailed:"),
        ["competition session"] = new(e => e.RequestActionSession.Invoke(), true, "/api/game/kestrel-run", "ActiveSession", true, "-1", "", 75,
            200, () => ServerEnvelope.Seal("{\"EndTime\":\"1767225600\",\"TimePlay\":15}"), "OnRequestActionSessionSuccess:1767225600/15", "OnRequestActionSessionFailed:"),
        ["leaderboard"] = new(e => e.RequestLeaderboardData.Invoke(), true, "/api/game/kestrel-run", "GetLeaderboard", true, "-1", "", 75,
            200, () => "{\"status\":\"ok\"}", "OnRequestLeaderboardDataSuccess:{\"status\":\"ok\"}", "OnRequestLeaderboardDataFailed:"),
        ["guest leaderboard"] = new(e => e.RequestLeaderboardData.Invoke(), false, "/api/game/kestrel-run-guest", "GetLeaderboard", false, "0", "", 75,
            200, () => "{\"status\":\"ok\"}", "OnRequestLeaderboardDataSuccess:{\"status\":\"ok\"}", "OnRequestLeaderboardDataFailed:"),
        ["invitation reward"] = new(e => e.RequestRewardInvitation.Invoke(), true, "/api/game/kestrel-run", "GetInviteReward", true, "-1", "", 75,
            201, () => ServerEnvelope.Seal("{\"Heart\":2}"), "OnRequestRewardByInvitationSuccess:2", "OnRequestRewardByInvitationFailed:"),
        ["e-mail login"] = new(e => e.RequestAccessToken.Invoke(Profile(LoginServiceType.EMAIL)), false, "/api/auth/kestrel-run", "EmailLogin", false, "", ProfileJson(LoginServiceType.EMAIL), 75,
            200, () => "{\"status\":\"success\"}", "OnRequestAccessTokenSuccess:{\"status\":\"success\"}", "OnRequestAccessTokenFailed:"),
        ["social login"] = new(e => e.RequestAccessToken.Invoke(Profile(LoginServiceType.APPLE)), false, "/api/auth/kestrel-run", "SocialLogin", false, "", ProfileJson(LoginServiceType.APPLE), 75,
            200, () => "{\"status\":\"success\"}", "OnRequestAccessTokenSuccess:{\"status\":\"success\"}", "OnRequestAccessTokenFailed:"),
        ["analytics"] = new(e => e.SendTrackingEvent.Invoke(12, "{\"level\":\"3\"}", false), true, "/api/game/kestrel-run", "GameBattlePassAnalytics", true, "-1", "{\"level\":\"3\"}", 15,
            201, () => "stored", "OnSendTrackingSuccess:Send Traking: stored", "OnSendTrackingFailed:"),
    };

    public static TheoryData<string> Operations => new(_operations.Keys);

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_posts_its_envelope_and_reports_the_right_answer_as_success(string name)
    {
        Operation op = _operations[name];
        using var rig = Start(op, _ => Reply(op.SuccessStatus, op.SuccessBody()));

        op.Trigger(rig.Events);
        rig.StepUntil(() => rig.Raised.Count > 0);

        Assert.Equal(new[] { op.Success }, rig.Raised);
        LocalHttpServer.Request request = Assert.Single(rig.Server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal(op.Path, request.Path);
        Assert.Equal("application/json; charset=UTF-8", request.Headers["Content-Type"]);
        Assert.Equal("close", request.Headers["Connection"]);
        if (op.WithToken)
        {
            Assert.Equal("Bearer " + BackendRig.TOKEN, request.Headers["authorization"]);
        }
        else
        {
            Assert.False(request.Headers.ContainsKey("authorization"));
        }

        JsonElement inner = ServerEnvelope.OpenRequest(request.Body);
        Assert.Equal(op.EventName, inner.GetProperty("EventName").GetString());
        Assert.Equal(op.SessionId, inner.GetProperty("GameSessionId").GetString());
        Assert.Equal(op.Payload, ServerEnvelope.PayloadText(inner));
        long startMs = APIManager.GetJavascriptTime(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Assert.InRange(inner.GetProperty("EventTime").GetInt64(), startMs, startMs + 1000);
        if (op.EventName == "GameBattlePassAnalytics")
        {
            Assert.Equal(new[] { "EventName", "EventTime", "GameSessionId", "EventID", "Data" }, Keys(inner));
            Assert.Equal(12, inner.GetProperty("EventID").GetInt32());
        }
        else
        {
            Assert.Equal(new[] { "AuthToken", "GameSessionId", "IsGuestUser", "EventName", "EventTime", "Data" }, Keys(inner));
            Assert.Equal("", inner.GetProperty("AuthToken").GetString());
            Assert.Equal(0, inner.GetProperty("IsGuestUser").GetInt32());
        }

        Assert.Equal(0, rig.Api.GetNumberRequestInQueue());
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void An_operation_without_payload_sends_an_empty_data_array()
    {
        using var rig = Start(_operations["token config"], _ => Reply(500, ""));

        rig.Events.RequestTokenConfig.Invoke();
        rig.StepUntilRaised("OnRequestTokenConfigFailed");

        string plain = ServerEnvelope.Open(Encoding.ASCII.GetString(DataBytes(rig.Server.Requests[0].Body)));
        Assert.EndsWith(",\"Data\":[]}", plain);
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_waits_its_time_out_on_the_clock_and_then_reports_no_answer(string name)
    {
        Operation op = _operations[name];
        using var rig = Start(op, _ => new LocalHttpServer.Reply { Hold = true });

        float askedAt = Time.RealtimeSinceStartup;
        op.Trigger(rig.Events);
        rig.StepUntilRequests(1);
        rig.Game.StepSeconds(askedAt + op.TimeoutSeconds - 0.1 - Time.RealtimeSinceStartup);
        Assert.Empty(rig.Raised);
        Assert.Equal(1, rig.Api.GetNumberRequestInQueue());

        rig.Game.StepSeconds(0.2);

        Assert.Equal(op.NoAnswer, rig.Raised[0]);
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_reports_an_answer_with_another_status_as_its_failure(string name)
    {
        Operation op = _operations[name];
        int otherStatus = op.SuccessStatus == 200 ? 201 : 200;
        using var rig = Start(op, _ => Reply(otherStatus, op.SuccessBody()));

        op.Trigger(rig.Events);
        rig.StepUntil(() => rig.Raised.Count > 0);

        Assert.Equal(op.WrongStatus, rig.Raised[0]);
    }

    public static TheoryData<string, string, string> UnreadableAnswers => new()
    {
        { "user info", "not base64 at all", "OnRequestUserInforFailed:Request user infor: not base64 at all" },
        { "user info", _forgedUserInfor, "OnRequestUserInforFailed:Request user infor: " + _forgedUserInfor },
        { "user info", ServerEnvelope.Seal("[1,2,3]"), "OnRequestUserInforFailed:Request user infor: " },
        { "challenge", ServerEnvelope.Seal("{\"Type\":\"many\"}"), "OnUpdateChallengeDataFailed:" },
        { "token config", "{\"TokenConfig\":{}}", "OnRequestTokenConfigFailed:{\"TokenConfig\":{}}" },
        { "competition session", ServerEnvelope.SealWithWrongMac("{\"EndTime\":\"1\",\"TimePlay\":1}"), "OnRequestActionSessionFailed:" },
        { "invitation reward", "", "OnRequestRewardByInvitationFailed:Request reward by invitetation: " },
        { "upload", "not json", "OnUpdateUserInforFailed:Update user infor: not json" },
    };

    [Theory]
    [MemberData(nameof(UnreadableAnswers))]
    public void An_expected_status_with_an_unreadable_body_is_that_operations_failure_and_nothing_throws(string name, string body, string expected)
    {
        Operation op = _operations[name];
        using var rig = Start(op, _ => Reply(op.SuccessStatus, body));

        op.Trigger(rig.Events);
        rig.StepUntil(() => rig.Raised.Count > 0);

        Assert.StartsWith(expected, rig.Raised[0]);
        Assert.Single(rig.Raised);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void An_answer_far_too_large_is_refused_and_reported_as_no_answer()
    {
        Operation op = _operations["leaderboard"];
        using var rig = Start(op, _ => new LocalHttpServer.Reply { Body = new byte[5 * 1024 * 1024], Chunked = true, ChunkSize = 64 * 1024 });

        op.Trigger(rig.Events);
        rig.StepUntil(() => rig.Raised.Count > 0);

        Assert.Equal(new[] { "OnRequestLeaderboardDataFailed:" }, rig.Raised);
    }

    [Fact]
    public void The_user_information_brings_the_session_id_every_later_request_carries()
    {
        Operation op = _operations["user info"];
        using var rig = Start(op, r => r.BodyText.Length > 0 && ServerEnvelope.OpenRequest(r.Body).GetProperty("EventName").GetString() == "GetUserMobile"
            ? Reply(200, ServerEnvelope.Seal(USER_INFOR_ANSWER))
            : Reply(200, ServerEnvelope.Seal("{\"Heart\":1}")));

        rig.Events.RequestUserInfor.Invoke();
        rig.StepUntilRaised("OnRequestUserInforSuccess");
        rig.Events.RequestTokenConfig.Invoke();
        rig.StepUntilRequests(2);

        Assert.Equal("s-9", ServerEnvelope.OpenRequest(rig.Server.Requests[1].Body).GetProperty("GameSessionId").GetString());
    }

    private static BackendRig Start(Operation op, Func<LocalHttpServer.Request, LocalHttpServer.Reply> handler)
    {
        var rig = new BackendRig(handler);
        if (op.LoggedIn)
        {
            BackendRig.LogIn();
            rig.Api.SetAuthenticationData(BackendRig.TOKEN);
        }

        return rig;
    }

    private static LocalHttpServer.Reply Reply(int status, string body) => LocalHttpServer.Ok(body) with { StatusCode = status };

    private static ProfileData Profile(LoginServiceType type) => new() { ProfileType = type, Email = "robin@example.com", Password = "pw" };

    private static string ProfileJson(LoginServiceType type) => JsonUtility.ToJson(Profile(type));

    private static List<string> Keys(JsonElement element)
    {
        var keys = new List<string>();
        foreach (JsonProperty property in element.EnumerateObject())
        {
            keys.Add(property.Name);
        }

        return keys;
    }

    private static byte[] DataBytes(byte[] body)
    {
        using JsonDocument outer = JsonDocument.Parse(body);
        var bytes = new List<byte>();
        foreach (JsonElement b in outer.RootElement.GetProperty("Data").EnumerateArray())
        {
            bytes.Add(b.GetByte());
        }

        return bytes.ToArray();
    }

    private sealed record Operation(
        Action<GameEvents> Trigger,
        bool LoggedIn,
        string Path,
        string EventName,
        bool WithToken,
        string SessionId,
        string Payload,
        int TimeoutSeconds,
        int SuccessStatus,
        Func<string> SuccessBody,
        string Success,
        string NoAnswer)
    {
        /// <summary>A login answered with an unexpected status names a cause; the other operations leave the text empty.</summary>
        public string WrongStatus => EventName is "EmailLogin" or "SocialLogin" ? NoAnswer + "Something went wrong" : NoAnswer;
    }
}
