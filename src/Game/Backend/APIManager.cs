using System;
using System.Globalization;
using System.Text;
using Engine.Diagnostics;
using Engine.Objects;
using Engine.Serialization;
using Engine.Storage;
using Game.Accounts;
using Game.Core;
using Game.Core.Records;

namespace Game.Backend;

/// <summary>
/// The backend client. It answers the event hub's requests to the platform backend and reports every outcome as
/// a pair of success and failure events. The work is done by its parts: the sealer builds and opens envelopes,
/// the transport posts them, every answer takes the answer reader's one path through the session check, failed
/// uploads, challenge updates and analytics posts wait in the resend queue, the connection freeze stops the game
/// while they do, and the login reader sends an unknown provider account to its registration page. What requests
/// refused for an ended game session carried is sent again, as new requests, in the account's next session.
/// Everything runs on the main thread: the engine's web requests deliver their completions there.
/// </summary>
public sealed class APIManager : IBackendClient, IDisposable
{
    private const string RUNTIME_CONFIG_RESOURCE = "runtime-config";
    private const string NEW_SESSION_ID = "-1";
    private const string NO_TOKEN_SESSION_ID = "";
    private const string NO_TOKEN_NO_PAYLOAD_SESSION_ID = "0";
    private const float TOO_OLD_DROPPED_TOAST_SECONDS = 5f;

    private static readonly string _tooOldDroppedMessage = string.Create(
        CultureInfo.InvariantCulture,
        $"Progress from more than {APIConstant.MAX_RESEND_AGE_DAYS} days ago could not be sent and is lost.");

    private readonly GameEvents _gameEvents;
    private readonly GameData _gameData;
    private readonly EnvelopeSealer _sealer;
    private readonly BackendTransport _transport;
    private readonly SessionCheck _sessionCheck;
    private readonly AnswerReader _answers;
    private readonly ResendQueue _queue;
    private readonly ConnectionFreeze _freeze;
    private readonly BackendLogin _login;
    private readonly RewardVideoHandOver _rewardVideo;

    private AuthencationData _authData = new();
    private bool _isUserInforHeld;
    private bool _disposed;

    /// <param name="host">The hub's object, which keeps the client for the whole application.</param>
    public APIManager(Behaviour host, GameEvents gameEvents, GameData gameData)
    {
        ArgumentNullException.ThrowIfNull(host);
        _gameEvents = gameEvents ?? throw new ArgumentNullException(nameof(gameEvents));
        ArgumentNullException.ThrowIfNull(gameData);
        _sealer = new EnvelopeSealer(BackendSettings.Current.EnvelopeKeyShifted ?? [], gameData);
        _transport = new BackendTransport(GetAuthenticationToken);
        _sessionCheck = new SessionCheck(gameEvents);
        _answers = new AnswerReader(_sessionCheck, _sealer);
        _gameData = gameData;
        _queue = new ResendQueue(_transport, _answers, Resend, Carry, SendAnew, IsTooOldToResend);
        _queue.RestoredRequestsSent += ReleaseHeldUserInfor;
        _queue.TooOldDropped += TellTooOldDropped;
        _freeze = new ConnectionFreeze(gameEvents, _queue);
        _login = new BackendLogin(gameEvents);
        _rewardVideo = new RewardVideoHandOver(gameEvents);
        GameVersion = GetGameVersion();
        _gameEvents.SetAuthenticationData.Add(SetAuthenticationData);
        _gameEvents.GetAuthToken.Add(GetAuthenticationToken);
        _gameEvents.RequestUserInfor.Add(RequestUserInfor);
        _gameEvents.UpdateUserInfor.Add(UpdateUserInfor);
        _gameEvents.RequestUpdateChallengeData.Add(UpdateChallengeData);
        _gameEvents.RequestTokenConfig.Add(RequestTokenConfig);
        _gameEvents.RequestActionSession.Add(RequestActionSession);
        _gameEvents.RequestLeaderboardData.Add(RequestLeaderboardData);
        _gameEvents.RequestRewardInvitation.Add(RequestRewardByInvitation);
        _gameEvents.RequestAccessToken.Add(RequestAccessToken);
        _gameEvents.SendTrackingEvent.Add(SendTrackingEvent);
        _gameEvents.OnLogout.Add(OnLogout);
        _gameEvents.ShowRewardVideo.Add(ShowRewardVideo);
    }

    /// <summary>The game's version, read once from the shipped runtime configuration.</summary>
    public string GameVersion { get; }

    /// <summary>Opens a registration page; the device's browser unless a test listens instead.</summary>
    internal Action<string> OpenPage
    {
        get => _login.OpenPage;
        set => _login.OpenPage = value;
    }

    /// <summary>Requests sent and not yet answered.</summary>
    internal int RequestsInFlight => _transport.InFlight;

    /// <summary>Where this login's unconfirmed requests are kept; null before a token or without a data folder.</summary>
    internal string? PendingFilePath => _queue.FilePath;

    /// <summary>What requests refused for an ended session carried, waiting for the account's next session.</summary>
    internal int CarriedCount => _queue.CarriedCount;

    /// <summary>Waiting requests dropped unsent because they were older than the backend takes, each told to the player.</summary>
    internal int TooOldDroppedCount { get; private set; }

    /// <summary>The version in the "runtime-config" resource; empty when it is missing or unreadable.</summary>
    public static string GetGameVersion()
    {
        TextAsset? config = Resources.Load<TextAsset>(RUNTIME_CONFIG_RESOURCE);
        if (config is null)
        {
            return "";
        }

        try
        {
            return JsonUtility.FromJson<RuntimeConfig>(config.Text).game_version ?? "";
        }
        catch (JsonFormatException e)
        {
            Debug.LogError("The runtime configuration cannot be read: " + e.Message);
            return "";
        }
    }

    /// <summary>Milliseconds from 1970-01-01 00:00 to <paramref name="time"/>, truncated.</summary>
    public static long GetJavascriptTime(DateTime time) => (time.Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerMillisecond;

    /// <summary>Whether requests of this operation are queued and resent when they fail.</summary>
    public static bool IsQueuedOperation(string eventId)
    {
        return eventId is APIConstant.EVENT_NAME_UPDATE_USER or APIConstant.EVENT_NAME_CHALLENGE_DATA or APIConstant.EVENT_NAME_GAME_ANALYTICS;
    }

    /// <summary>
    /// Takes the player's access token; the session id stays "-1" until the user information brings the real one.
    /// Requests this login left unconfirmed at an earlier start are resent first, before the user information
    /// opens a new session that would make their session id stale.
    /// </summary>
    public void SetAuthenticationData(string accessToken)
    {
        _authData = new AuthencationData { AuthToken = accessToken ?? "", GameSessionId = NEW_SESSION_ID };
        _sessionCheck.OpenLogin();
        _queue.OpenLogin(_authData.AuthToken);
        _gameEvents.OnRequestAuthencationDataSuccess.Invoke();
    }

    public string GetAuthenticationToken() => _authData.AuthToken;

    /// <summary>
    /// Keeps the caller's pair as the event hub's reward callbacks, replacing an earlier pair, and asks the ad
    /// service for a video. The first answer, from the ad service or a hosting page, ends the request.
    /// </summary>
    public void ShowRewardVideo(Action onComplete, Action onFailed)
    {
        Debug.Log("Show Video Reward Ads");
        _rewardVideo.Show(onComplete, onFailed);
    }

    /// <summary>Failed requests waiting in the queue plus requests sent and not yet answered.</summary>
    public int GetNumberRequestInQueue() => _queue.Count + _transport.InFlight;

    public void RequestUserInfor()
    {
        if (_queue.IsResendingRestored)
        {
            _isUserInforHeld = true;
            return;
        }

        string payload = JsonUtility.ToJson(new GameVersionData { GameVersion = GameVersion });
        Post(APIConstant.EVENT_NAME_GET_USER_MOBILE_INFOR, Encoding.UTF8.GetBytes(payload), APIConstant.LONG_TIMEOUT, response =>
            _answers.ReadSealed<RequestUserInfor>(
                response,
                APIConstant.REQUEST_CODE_SUCCESS,
                text => _gameEvents.OnRequestUserInforFailed.Invoke(text),
                answer => "Request user infor: " + answer,
                infor =>
                {
                    _authData.GameSessionId = infor.GameSessionId ?? "";
                    _queue.OpenSession(infor.UserID ?? "");
                    _gameEvents.OnRequestUserInforSuccess.Invoke(infor);
                }));
    }

    public void UpdateUserInfor(string jsonData, bool isResend) => UpdateUserInfor(NewEntry(APIConstant.EVENT_NAME_UPDATE_USER, jsonData, isResend), isResend);

    public void UpdateChallengeData(string jsonData, bool isResend) => UpdateChallengeData(NewEntry(APIConstant.EVENT_NAME_CHALLENGE_DATA, jsonData, isResend), isResend);

    public void RequestTokenConfig()
    {
        Post(APIConstant.EVENT_NAME_GET_TOKEN_CONFIG, [], APIConstant.LONG_TIMEOUT, response =>
            _answers.ReadSealed<RespondTokenSpawnConfig>(
                response,
                APIConstant.REQUEST_CODE_SUCCESS,
                text => _gameEvents.OnRequestTokenConfigFailed.Invoke(text),
                answer => answer,
                answer => _gameEvents.OnRequestTokenConfigSuccess.Invoke(answer.TokenConfig ?? new TokenSpawnConfig())));
    }

    public void RequestActionSession()
    {
        Post(APIConstant.EVENT_NAME_ACTION_SESSION, [], APIConstant.LONG_TIMEOUT, response =>
            _answers.ReadSealed<RespondActionSession>(
                response,
                APIConstant.REQUEST_CODE_SUCCESS,
                text => _gameEvents.OnRequestActionSessionFailed.Invoke(text),
                _ => "",
                answer => _gameEvents.OnRequestActionSessionSuccess.Invoke(answer.EndTime ?? "", answer.TimePlay)));
    }

    /// <summary>A guest asks the guest path without a token; a logged-in player the game path.</summary>
    public void RequestLeaderboardData()
    {
        Action<BackendResponse?> onAnswer = response => _answers.Read(
            response,
            APIConstant.REQUEST_CODE_SUCCESS,
            text => _gameEvents.OnRequestLeaderboardDataFailed.Invoke(text),
            answer => _gameEvents.OnRequestLeaderboardDataSuccess.Invoke(answer.Text));
        if (LoginService.IsGuestUser())
        {
            PostWithoutToken(APIConstant.API_REQUEST_GUEST_LEADERBOARD_DATA, APIConstant.EVENT_NAME_GET_LEADERBOARD_DATA, NO_TOKEN_NO_PAYLOAD_SESSION_ID, [], onAnswer);
        }
        else
        {
            Post(APIConstant.EVENT_NAME_GET_LEADERBOARD_DATA, [], APIConstant.LONG_TIMEOUT, onAnswer);
        }
    }

    public void RequestRewardByInvitation()
    {
        Post(APIConstant.EVENT_NAME_GET_INVITE_REWARD, [], APIConstant.LONG_TIMEOUT, response =>
            _answers.ReadSealed<HeartJson>(
                response,
                APIConstant.REQUEST_CODE_GET_USER_SUCCESS,
                text => _gameEvents.OnRequestRewardByInvitationFailed.Invoke(text),
                answer => "Request reward by invitetation: " + answer,
                answer => _gameEvents.OnRequestRewardByInvitationSuccess.Invoke(answer.Heart)));
    }

    /// <summary>An e-mail or provider login; an account the backend does not know opens the provider's registration page.</summary>
    public void RequestAccessToken(ProfileData profileData)
    {
        string eventName = _login.Begin(profileData.ProfileType);
        byte[] payload = Encoding.UTF8.GetBytes(JsonUtility.ToJson(profileData));
        PostWithoutToken(APIConstant.API_REQUEST_TOKEN_LOGIN_ACCOUNT, eventName, NO_TOKEN_SESSION_ID, payload, _login.OnAnswer);
    }

    public void SendTrackingEvent(int eventId, string jsonTrackingData, bool isResend)
    {
        ArgumentNullException.ThrowIfNull(jsonTrackingData);
        string body = isResend ? jsonTrackingData : _sealer.Tracking(eventId, _authData.GameSessionId, jsonTrackingData);
        SendTrackingEvent(new RequestFailedData(APIConstant.EVENT_NAME_GAME_ANALYTICS, body), isResend);
    }

    /// <summary>
    /// The game is closing: uploads, challenge updates and analytics made from now on wait in this login's file and
    /// leave at its next start, once, rather than being sent with no time left for their answer.
    /// </summary>
    public void KeepRequestsForNextStart() => _queue.KeepForNextStart();

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _gameEvents.SetAuthenticationData.Remove(SetAuthenticationData);
        _gameEvents.GetAuthToken.Remove(GetAuthenticationToken);
        _gameEvents.RequestUserInfor.Remove(RequestUserInfor);
        _gameEvents.UpdateUserInfor.Remove(UpdateUserInfor);
        _gameEvents.RequestUpdateChallengeData.Remove(UpdateChallengeData);
        _gameEvents.RequestTokenConfig.Remove(RequestTokenConfig);
        _gameEvents.RequestActionSession.Remove(RequestActionSession);
        _gameEvents.RequestLeaderboardData.Remove(RequestLeaderboardData);
        _gameEvents.RequestRewardInvitation.Remove(RequestRewardByInvitation);
        _gameEvents.RequestAccessToken.Remove(RequestAccessToken);
        _gameEvents.SendTrackingEvent.Remove(SendTrackingEvent);
        _gameEvents.OnLogout.Remove(OnLogout);
        _gameEvents.ShowRewardVideo.Remove(ShowRewardVideo);
        _queue.RestoredRequestsSent -= ReleaseHeldUserInfor;
        _queue.TooOldDropped -= TellTooOldDropped;
        _freeze.Dispose();
        _queue.Dispose();
        _sessionCheck.Dispose();
        _transport.Dispose();
    }

    /// <summary>
    /// A first send seals the operation's JSON now; a resend carries the body of its first send unchanged. One that
    /// cannot be sealed has no body, which the queue fails at once and never keeps.
    /// </summary>
    private RequestFailedData NewEntry(string eventId, string jsonData, bool isResend)
    {
        ArgumentNullException.ThrowIfNull(jsonData);
        string? body = isResend ? jsonData : _sealer.Request(eventId, _authData.GameSessionId, Encoding.UTF8.GetBytes(jsonData));
        return new RequestFailedData(eventId, body ?? "");
    }

    private void UpdateUserInfor(RequestFailedData entry, bool isResend)
    {
        int timeout = isResend ? APIConstant.RESEND_TIMEOUT : APIConstant.TIMEOUT;
        _queue.Send(entry, isResend, timeout, APIConstant.REQUEST_CODE_GET_USER_SUCCESS, text => _gameEvents.OnUpdateUserInforFailed.Invoke(text), response =>
        {
            try
            {
                _gameEvents.OnUpdateUserInforSuccess.Invoke(JsonUtility.FromJson<UserInfor>(response.Text));
            }
            catch (JsonFormatException e)
            {
                // The backend took the upload, so it is not sent again; only its echo could not be read.
                Debug.LogError("The upload's answer is not a user record: " + e.Message);
                _gameEvents.OnUpdateUserInforFailed.Invoke("Update user infor: " + response.Text);
            }
        });
    }

    private void UpdateChallengeData(RequestFailedData entry, bool isResend)
    {
        _queue.Send(entry, isResend, APIConstant.RESEND_TIMEOUT, APIConstant.REQUEST_CODE_SUCCESS, text => _gameEvents.OnUpdateChallengeDataFailed.Invoke(text), response =>
        {
            if (_sealer.TryOpen(response.Text, out ChallengeData? answer))
            {
                _gameEvents.OnUpdateChallengeDataSuccess.Invoke(answer!);
            }
            else
            {
                _gameEvents.OnUpdateChallengeDataFailed.Invoke("");
            }
        });
    }

    private void SendTrackingEvent(RequestFailedData entry, bool isResend)
    {
        int timeout = isResend ? APIConstant.RESEND_TIMEOUT : APIConstant.TIMEOUT;
        _queue.Send(entry, isResend, timeout, APIConstant.REQUEST_CODE_GET_USER_SUCCESS, text => _gameEvents.OnSendTrackingFailed.Invoke(text), response =>
            _gameEvents.OnSendTrackingSuccess.Invoke("Send Traking: " + response.Text));
    }

    private void Resend(RequestFailedData entry)
    {
        switch (entry.EventId)
        {
            case APIConstant.EVENT_NAME_UPDATE_USER:
                UpdateUserInfor(entry, true);
                break;
            case APIConstant.EVENT_NAME_CHALLENGE_DATA:
                UpdateChallengeData(entry, true);
                break;
            default:
                SendTrackingEvent(entry, true);
                break;
        }
    }

    /// <summary>
    /// What a request refused for its ended session carried: its operation's JSON, an upload's without the save
    /// pack, since the account's next session starts from the pack the backend holds, which is newer.
    /// </summary>
    /// <summary>
    /// By the time the request was stamped with, on this game's clock, which follows the backend's; a body that
    /// cannot be opened is never too old here, it fails on its own path.
    /// </summary>
    private bool IsTooOldToResend(RequestFailedData entry)
        => _sealer.TryOpenRequest(entry.Data, out TrackingData inner)
            && GetJavascriptTime(_gameData.UTCNow) - inner.EventTime > (long)TimeSpan.FromDays(APIConstant.MAX_RESEND_AGE_DAYS).TotalMilliseconds;

    private void TellTooOldDropped(RequestFailedData entry)
    {
        TooOldDroppedCount++;
        Global.Instance?.ShowToast(_tooOldDroppedMessage, TOO_OLD_DROPPED_TOAST_SECONDS);
    }

    private CarriedRequestData? Carry(RequestFailedData entry)
    {
        if (!_sealer.TryOpenRequest(entry.Data, out TrackingData inner))
        {
            return null;
        }

        string payload = Encoding.UTF8.GetString(inner.Data ?? []);
        if (entry.EventId == APIConstant.EVENT_NAME_UPDATE_USER)
        {
            try
            {
                UserInfor differences = JsonUtility.FromJson<UserInfor>(payload);
                differences.GameSave = [];
                payload = JsonUtility.ToJson(differences);
            }
            catch (JsonFormatException e)
            {
                Debug.LogError("A refused upload is not a user record: " + e.Message);
                return null;
            }
        }

        return new CarriedRequestData(entry.EventId, inner.EventID, payload);
    }

    private void SendAnew(CarriedRequestData carried)
    {
        switch (carried.EventId)
        {
            case APIConstant.EVENT_NAME_UPDATE_USER:
                UpdateUserInfor(carried.Payload, false);
                break;
            case APIConstant.EVENT_NAME_CHALLENGE_DATA:
                UpdateChallengeData(carried.Payload, false);
                break;
            default:
                SendTrackingEvent(carried.TrackingEventId, carried.Payload, false);
                break;
        }
    }

    /// <summary>The guest's session resends nothing of the login that ended.</summary>
    private void OnLogout()
    {
        _isUserInforHeld = false;
        _queue.CloseLogin();
    }

    /// <summary>The user information waits for the restored requests; it goes once they are through or no longer sendable.</summary>
    private void ReleaseHeldUserInfor()
    {
        if (_isUserInforHeld)
        {
            _isUserInforHeld = false;
            RequestUserInfor();
        }
    }

    /// <summary>A game operation with the player's token and the current session id.</summary>
    private void Post(string eventName, byte[] payload, int timeout, Action<BackendResponse?> onAnswer)
    {
        _transport.Send(APIConstant.API_GAME_URL, _sealer.Request(eventName, _authData.GameSessionId, payload), timeout, withToken: true, onAnswer);
    }

    private void PostWithoutToken(string path, string eventName, string sessionId, byte[] payload, Action<BackendResponse?> onAnswer)
    {
        _transport.Send(path, _sealer.Request(eventName, sessionId, payload), APIConstant.LONG_TIMEOUT, withToken: false, onAnswer);
    }
}
