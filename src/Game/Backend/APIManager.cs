using System;
using System.Collections.Generic;
using System.Security.Cryptography;
using System.Text;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Networking;
using Engine.Objects;
using Engine.Serialization;
using Engine.Storage;
using Engine.Timing;
using Engine.Tweening;
using Game.Accounts;
using Game.Core;
using Game.Core.Records;

namespace Game.Backend;

/// <summary>
/// The backend client. It answers the event hub's requests to the platform backend with encrypted envelopes,
/// reports every outcome as a pair of success and failure events, and keeps failed uploads, challenge updates and
/// analytics posts in a queue that freezes the game and resends them, byte for byte, until the backend answers.
/// Everything runs on the main thread: the engine's web requests deliver their completions there.
/// </summary>
public sealed class APIManager : IBackendClient, IDisposable
{
    /// <summary>The two-line message of the frozen game.</summary>
    public static readonly string DISCONNECTED_MESSAGE =
        "Your connection to Quillmoor has been lost." + Environment.NewLine + "Waiting to retry connect or refresh your page and try to connect again.";

    private const string RUNTIME_CONFIG_RESOURCE = "runtime-config";
    private const string CONTENT_TYPE = "application/json; charset=UTF-8";
    private const string AUTHORIZATION_HEADER = "authorization";
    private const string BEARER_PREFIX = "Bearer ";
    private const string NEW_SESSION_ID = "-1";
    private const string NO_TOKEN_SESSION_ID = "";
    private const string NO_TOKEN_NO_PAYLOAD_SESSION_ID = "0";
    private const string RESPOND_DATA_INCORRECT = "Respond data incorrects";
    private const float SESSION_ERROR_TOAST_SECONDS = 5f;

    /// <summary>No answer of the backend comes near this; a larger one is refused rather than held in memory.</summary>
    private const int MAX_ANSWER_BYTES = 4 * 1024 * 1024;

    private readonly Behaviour _host;
    private readonly GameEvents _gameEvents;
    private readonly GameData _gameData;
    private readonly byte[] _key;
    private readonly List<RequestFailedData> _requestFailedDatas = new();

    // Every queued kind of request from its first send until the backend confirms it, in send order: the
    // in-memory queue alone would lose a request that is in flight when the game quits.
    private readonly List<RequestFailedData> _unconfirmed = new();

    private AuthencationData _authData = new();
    private PendingRequestStore? _store;
    private int _countRequestInQueue;
    private bool _isDisconnectToServer;
    private bool _isResendingRequest;
    private bool _isDrainingRestored;
    private bool _isUserInforHeld;
    private bool _disposed;
    private LoginServiceType _cacheLoginServiceType = LoginServiceType.NONE;

    /// <summary>The game's version, read once from the shipped runtime configuration.</summary>
    public string gameVersion;

    public APIManager(Behaviour host, GameEvents gameEvents, GameData gameData)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        _gameEvents = gameEvents ?? throw new ArgumentNullException(nameof(gameEvents));
        _gameData = gameData ?? throw new ArgumentNullException(nameof(gameData));
        _key = BackendSettings.Current.EnvelopeKeyShifted ?? [];
        gameVersion = GetGameVersion();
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
    }

    internal Behaviour Host => _host;

    internal GameData Data => _gameData;

    /// <summary>Opens a registration page; the device's browser unless a test listens instead.</summary>
    internal Action<string> OpenPage { get; set; } = WebNative.OpenLink;

    /// <summary>Where this login's unconfirmed requests are kept; null before a token or without a data folder.</summary>
    internal string? PendingFilePath => _store?.FilePath;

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
        _store = PendingRequestStore.ForAccount(_authData.AuthToken);
        RestorePending();
        _gameEvents.OnRequestAuthencationDataSuccess?.Invoke();
    }

    public string GetAuthenticationToken() => _authData.AuthToken;

    /// <summary>Failed requests waiting in the queue plus requests sent and not yet answered.</summary>
    public int GetNumberRequestInQueue() => _requestFailedDatas.Count + _countRequestInQueue;

    public void RequestUserInfor()
    {
        if (_isDrainingRestored)
        {
            _isUserInforHeld = true;
            return;
        }

        string payload = JsonUtility.ToJson(new GameVersionData { GameVersion = gameVersion });
        PostRequest(APIConstant.API_GAME_URL, APIConstant.EVENT_NAME_GET_USER_MOBILE_INFOR, payload, APIConstant.LONG_TIMEOUT, false, OnUserInforAnswer);
    }

    public void UpdateUserInfor(string jsonData, bool isResend) => UpdateUserInfor(NewEntry(APIConstant.EVENT_NAME_UPDATE_USER, jsonData, isResend), isResend);

    public void UpdateChallengeData(string jsonData, bool isResend) => UpdateChallengeData(NewEntry(APIConstant.EVENT_NAME_CHALLENGE_DATA, jsonData, isResend), isResend);

    public void RequestTokenConfig()
    {
        PostRequest(APIConstant.API_GAME_URL, APIConstant.EVENT_NAME_GET_TOKEN_CONFIG, APIConstant.LONG_TIMEOUT, response =>
        {
            if (response is null)
            {
                _gameEvents.OnRequestTokenConfigFailed?.Invoke("");
            }
            else if (!response.Is(APIConstant.REQUEST_CODE_SUCCESS))
            {
                CheckGameSession(response, _gameEvents.OnRequestTokenConfigFailed);
            }
            else if (TryOpen(response.Text, out RespondTokenSpawnConfig answer))
            {
                _gameEvents.OnRequestTokenConfigSuccess?.Invoke(answer.TokenConfig ?? new TokenSpawnConfig());
            }
            else
            {
                _gameEvents.OnRequestTokenConfigFailed?.Invoke(response.Text);
            }
        });
    }

    public void RequestActionSession()
    {
        PostRequest(APIConstant.API_GAME_URL, APIConstant.EVENT_NAME_ACTION_SESSION, APIConstant.LONG_TIMEOUT, response =>
        {
            if (response is null)
            {
                _gameEvents.OnRequestActionSessionFailed?.Invoke("");
            }
            else if (!response.Is(APIConstant.REQUEST_CODE_SUCCESS))
            {
                CheckGameSession(response, _gameEvents.OnRequestActionSessionFailed);
            }
            else if (TryOpen(response.Text, out RespondActionSession answer))
            {
                _gameEvents.OnRequestActionSessionSuccess?.Invoke(answer.EndTime ?? "", answer.TimePlay);
            }
            else
            {
                _gameEvents.OnRequestActionSessionFailed?.Invoke("");
            }
        });
    }

    /// <summary>A guest asks the guest path without a token; a logged-in player the game path.</summary>
    public void RequestLeaderboardData()
    {
        Action<BackendResponse?> onAnswer = response =>
        {
            if (response is null)
            {
                _gameEvents.OnRequestLeaderboardDataFailed?.Invoke("");
            }
            else if (!response.Is(APIConstant.REQUEST_CODE_SUCCESS))
            {
                CheckGameSession(response, _gameEvents.OnRequestLeaderboardDataFailed);
            }
            else
            {
                _gameEvents.OnRequestLeaderboardDataSuccess?.Invoke(response.Text);
            }
        };

        if (LoginService.IsGuestUser())
        {
            PostRequestNoAuthToken(APIConstant.API_REQUEST_GUEST_LEADERBOARD_DATA, APIConstant.EVENT_NAME_GET_LEADERBOARD_DATA, onAnswer);
        }
        else
        {
            PostRequest(APIConstant.API_GAME_URL, APIConstant.EVENT_NAME_GET_LEADERBOARD_DATA, APIConstant.LONG_TIMEOUT, onAnswer);
        }
    }

    public void RequestRewardByInvitation()
    {
        PostRequest(APIConstant.API_GAME_URL, APIConstant.EVENT_NAME_GET_INVITE_REWARD, APIConstant.LONG_TIMEOUT, response =>
        {
            if (response is null)
            {
                _gameEvents.OnRequestRewardByInvitationFailed?.Invoke("");
            }
            else if (!response.Is(APIConstant.REQUEST_CODE_GET_USER_SUCCESS))
            {
                CheckGameSession(response, _gameEvents.OnRequestRewardByInvitationFailed);
            }
            else if (TryOpen(response.Text, out HeartJson answer))
            {
                _gameEvents.OnRequestRewardByInvitationSuccess?.Invoke(answer.Heart);
            }
            else
            {
                _gameEvents.OnRequestRewardByInvitationFailed?.Invoke("Request reward by invitetation: " + response.Text);
            }
        });
    }

    /// <summary>An e-mail or provider login; an account the backend does not know opens the provider's registration page.</summary>
    public void RequestAccessToken(ProfileData profileData)
    {
        _cacheLoginServiceType = profileData.ProfileType;
        string eventName = profileData.ProfileType == LoginServiceType.EMAIL
            ? APIConstant.EVENT_NAME_GET_ACCESS_TOKEN_EMAIL
            : APIConstant.EVENT_NAME_GET_ACCESS_TOKEN_SOCIAL;
        PostRequestNoAuthToken(APIConstant.API_REQUEST_TOKEN_LOGIN_ACCOUNT, eventName, JsonUtility.ToJson(profileData), OnAccessTokenAnswer);
    }

    public void SendTrackingEvent(int eventId, string jsonTrackingData, bool isResend)
    {
        ArgumentNullException.ThrowIfNull(jsonTrackingData);
        RequestFailedData entry = isResend
            ? new RequestFailedData(APIConstant.EVENT_NAME_GAME_ANALYTICS, jsonTrackingData)
            : new RequestFailedData(APIConstant.EVENT_NAME_GAME_ANALYTICS, BuildTrackingBody(eventId, jsonTrackingData));
        SendTrackingEvent(entry, isResend);
    }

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
    }

    private static string Utf8Text(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    private RequestFailedData NewEntry(string eventId, string jsonData, bool isResend)
    {
        ArgumentNullException.ThrowIfNull(jsonData);
        string? body = isResend ? jsonData : BuildRequestBody(eventId, _authData.GameSessionId, Encoding.UTF8.GetBytes(jsonData));
        return new RequestFailedData(eventId, body ?? "");
    }

    private void UpdateUserInfor(RequestFailedData entry, bool isResend)
    {
        int timeout = isResend ? APIConstant.RESEND_TIMEOUT : APIConstant.TIMEOUT;
        SendQueued(entry, isResend, timeout, APIConstant.REQUEST_CODE_GET_USER_SUCCESS, _gameEvents.OnUpdateUserInforFailed, response =>
        {
            try
            {
                _gameEvents.OnUpdateUserInforSuccess?.Invoke(JsonUtility.FromJson<UserInfor>(response.Text));
            }
            catch (JsonFormatException e)
            {
                // The backend took the upload, so it is not sent again; only its echo could not be read.
                Debug.LogError("The upload's answer is not a user record: " + e.Message);
                _gameEvents.OnUpdateUserInforFailed?.Invoke("Update user infor: " + response.Text);
            }
        });
    }

    private void UpdateChallengeData(RequestFailedData entry, bool isResend)
    {
        SendQueued(entry, isResend, APIConstant.RESEND_TIMEOUT, APIConstant.REQUEST_CODE_SUCCESS, _gameEvents.OnUpdateChallengeDataFailed, response =>
        {
            if (TryOpen(response.Text, out ChallengeData? answer))
            {
                _gameEvents.OnUpdateChallengeDataSuccess?.Invoke(answer!);
            }
            else
            {
                _gameEvents.OnUpdateChallengeDataFailed?.Invoke("");
            }
        });
    }

    private void SendTrackingEvent(RequestFailedData entry, bool isResend)
    {
        int timeout = isResend ? APIConstant.RESEND_TIMEOUT : APIConstant.TIMEOUT;
        SendQueued(entry, isResend, timeout, APIConstant.REQUEST_CODE_GET_USER_SUCCESS, _gameEvents.OnSendTrackingFailed, response =>
            _gameEvents.OnSendTrackingSuccess?.Invoke("Send Traking: " + response.Text));
    }

    /// <summary>The path every queued kind takes: confirmed, it leaves the file and drains the queue; failed, it joins the queue again.</summary>
    private void SendQueued(RequestFailedData entry, bool isResend, int timeout, int expectedStatus, GameEvent<string> onFailed, Action<BackendResponse> onSuccess)
    {
        bool hasServer = BackendSettings.HasServer;
        if (hasServer && !_unconfirmed.Contains(entry))
        {
            _unconfirmed.Add(entry);
            SavePending();
        }

        Send(APIConstant.API_GAME_URL, entry.Data, timeout, withToken: true, response =>
        {
            if (!hasServer)
            {
                // There is nowhere to resend it to, and freezing the game for it would freeze it for good.
                onFailed?.Invoke("");
                return;
            }

            if (response is null)
            {
                onFailed?.Invoke("");
                RequeueAfterFailure(entry, isResend);
                return;
            }

            if (!response.Is(expectedStatus))
            {
                int errorType = CheckGameSession(response, onFailed);
                if (isResend)
                {
                    _isResendingRequest = false;
                }

                if (errorType == APIConstant.ERROR_TYPE_GAME_SESSION_ERROR)
                {
                    // The body carries a session the backend has closed; the same bytes can never be taken, and
                    // resending them would log the player out again every two seconds.
                    Debug.LogError($"A queued {entry.EventId} belongs to an expired game session and is dropped.");
                    Confirm(entry);
                }
                else if (errorType == APIConstant.ERROR_TYPE_GAME_VERSION_OUT_OF_DATE)
                {
                    // Only an updated game can send it; it stays in the file for the next start.
                    ReleaseHeldUserInfor();
                }
                else
                {
                    OnRequestFailed(entry);
                }

                return;
            }

            if (isResend)
            {
                _isResendingRequest = false;
            }

            Confirm(entry);
            ResendFailedRequest();
            onSuccess(response);
            ReleaseHeldUserInfor();
        });
    }

    private void RequeueAfterFailure(RequestFailedData entry, bool isResend)
    {
        if (isResend)
        {
            _isResendingRequest = false;
        }

        OnRequestFailed(entry);
    }

    private void Confirm(RequestFailedData entry)
    {
        if (_unconfirmed.Remove(entry))
        {
            SavePending();
        }
    }

    private void SavePending() => _store?.Save(_unconfirmed);

    private void RestorePending()
    {
        if (_store is null)
        {
            return;
        }

        RequestFailedData[] left = _store.Load();
        if (left.Length == 0)
        {
            return;
        }

        int restored = 0;
        foreach (RequestFailedData entry in left)
        {
            // A second hand-over of the same token finds its own requests in the file; they are already on their way.
            if (_unconfirmed.Exists(e => e.Data == entry.Data))
            {
                continue;
            }

            _unconfirmed.Add(entry);
            _requestFailedDatas.Add(entry);
            restored++;
        }

        if (restored == 0)
        {
            return;
        }

        Debug.Log($"Resending {restored} requests an earlier start left unconfirmed.");
        _isDrainingRestored = true;
        ResendFailedRequest();
    }

    /// <summary>The user information waits for the restored requests; it goes once they are through or no longer sendable.</summary>
    private void ReleaseHeldUserInfor()
    {
        if (!_isDrainingRestored || _requestFailedDatas.Count > 0 || _isResendingRequest)
        {
            return;
        }

        _isDrainingRestored = false;
        if (_isUserInforHeld)
        {
            _isUserInforHeld = false;
            RequestUserInfor();
        }
    }

    private void OnRequestFailed(RequestFailedData entry)
    {
        _requestFailedDatas.Add(entry);
        if (_requestFailedDatas.Count >= APIConstant.MAX_REQUEST_FAILED_PAUSE_GAME && !_isDisconnectToServer)
        {
            Debug.LogError("!!!!!!!!_isDisconnectToServer: ");
            _isDisconnectToServer = true;
            Time.TimeScale = 0f;
            SetForcePause(true);
            _gameEvents.ActiveLoadingWithMessage?.Invoke(true, DISCONNECTED_MESSAGE);
        }

        Tweens.DelayedCall(APIConstant.DELAY_TIME_RESEND_FAILED_REQUEST, ResendAfterDelay, realTime: true);
    }

    private void ResendAfterDelay()
    {
        if (_disposed)
        {
            return;
        }

        Debug.Log("Resend failed request");
        ResendFailedRequest();
    }

    private void ResendFailedRequest()
    {
        Debug.Log("ResendFailedRequest: " + _isResendingRequest + " ---" + _requestFailedDatas.Count);
        if (_requestFailedDatas.Count == 0 || _isResendingRequest)
        {
            return;
        }

        RequestFailedData entry = _requestFailedDatas[0];
        _requestFailedDatas.RemoveAt(0);
        _isResendingRequest = true;
        Debug.Log("ResendFailedRequest: " + entry.EventId);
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

        if (_isDisconnectToServer && _requestFailedDatas.Count == 0)
        {
            Debug.Log("_isDisconnectToServer: ");
            _isDisconnectToServer = false;
            SetForcePause(false);
            _gameEvents.ActiveLoading?.Invoke(false);
            Time.TimeScale = 1f;
        }
    }

    private static void SetForcePause(bool value)
    {
        if (Global.HasInstance)
        {
            Global.Instance!.IsForcePause = value;
        }
    }

    /// <summary>
    /// Reads an answer that is not the expected one and returns its error type, or -1 when it has none. An expired
    /// session logs the player out, an outdated game opens the update panel and completes nothing, and any other
    /// error hands its text to <paramref name="onComplete"/>.
    /// </summary>
    private int CheckGameSession(BackendResponse response, GameEvent<string> onComplete)
    {
        if (response.StatusCode != APIConstant.REQUEST_CODE_BAD_REQUEST)
        {
            onComplete?.Invoke("");
            return -1;
        }

        RespondStatus status;
        try
        {
            status = JsonUtility.FromJson<RespondStatus>(response.Text);
        }
        catch (JsonFormatException e)
        {
            Debug.LogError(e.ToString());
            onComplete?.Invoke(RESPOND_DATA_INCORRECT);
            return -1;
        }

        switch (status.data.error_type)
        {
            case APIConstant.ERROR_TYPE_GAME_SESSION_ERROR:
                _gameEvents.ActiveLoading?.Invoke(true);
                Global.Instance?.ShowToast(status.message ?? "", SESSION_ERROR_TOAST_SECONDS);
                Tweens.DelayedCall(APIConstant.DELAY_TIME_LOGOUT_GAME_SESSION_ERROR, LogoutAfterSessionError, realTime: true);
                onComplete?.Invoke(response.Text);
                break;
            case APIConstant.ERROR_TYPE_GAME_VERSION_OUT_OF_DATE:
                _gameEvents.OpenPanel?.Invoke(PanelType.UPDATE);
                break;
            default:
                Debug.Log(status.data.message);
                onComplete?.Invoke(status.data.message ?? "");
                break;
        }

        return status.data.error_type;
    }

    private void LogoutAfterSessionError()
    {
        if (_disposed)
        {
            return;
        }

        _gameEvents.ActiveLoading?.Invoke(false);
        _gameEvents.OnLogout?.Invoke();
    }

    private void OnUserInforAnswer(BackendResponse? response, bool isResend)
    {
        _ = isResend;
        if (response is null)
        {
            _gameEvents.OnRequestUserInforFailed?.Invoke("");
            return;
        }

        if (!response.Is(APIConstant.REQUEST_CODE_SUCCESS))
        {
            CheckGameSession(response, _gameEvents.OnRequestUserInforFailed);
            return;
        }

        if (!TryOpen(response.Text, out RequestUserInfor? infor))
        {
            _gameEvents.OnRequestUserInforFailed?.Invoke("Request user infor: " + response.Text);
            return;
        }

        _authData.GameSessionId = infor!.GameSessionId ?? "";
        _gameEvents.OnRequestUserInforSuccess?.Invoke(infor);
    }

    private void OnAccessTokenAnswer(BackendResponse? response)
    {
        if (response is null)
        {
            _gameEvents.OnRequestAccessTokenFailed?.Invoke("");
            return;
        }

        if (response.Is(APIConstant.REQUEST_CODE_SUCCESS))
        {
            _cacheLoginServiceType = LoginServiceType.NONE;
            _gameEvents.OnRequestAccessTokenSuccess?.Invoke(response.Text);
            return;
        }

        if (response.StatusCode != APIConstant.REQUEST_CODE_BAD_REQUEST)
        {
            _gameEvents.OnRequestAccessTokenFailed?.Invoke(APIConstant.RESPONSE_OTHER_ERROR_MSG);
            _cacheLoginServiceType = LoginServiceType.NONE;
            return;
        }

        RespondStatus status;
        try
        {
            status = JsonUtility.FromJson<RespondStatus>(response.Text);
        }
        catch (JsonFormatException e)
        {
            Debug.LogError("The login answer cannot be read: " + e.Message);
            _gameEvents.OnRequestAccessTokenFailed?.Invoke(APIConstant.RESPONSE_OTHER_ERROR_MSG);
            return;
        }

        if (status.data.error_type == APIConstant.ERROR_TYPE_ACCOUNT_DOES_NOT_EXIST && RegistrationPath(_cacheLoginServiceType) is { } path)
        {
            OpenPage(APIConstant.SERVER_HOST_URL + path);
        }

        _gameEvents.OnRequestAccessTokenFailed?.Invoke(status.message ?? "");
        _cacheLoginServiceType = LoginServiceType.NONE;
    }

    private static string? RegistrationPath(LoginServiceType type)
    {
        return type switch
        {
            LoginServiceType.FB => APIConstant.API_REGISTER_FACEBOOK,
            LoginServiceType.GG => APIConstant.API_REGISTER_GOOGLE,
            LoginServiceType.TWITTER => APIConstant.API_REGISTER_TWITTER,
            _ => null,
        };
    }

    /// <summary>Decrypts an envelope answer and reads its record; false for anything that is not one.</summary>
    private bool TryOpen<T>(string text, out T? record)
    {
        try
        {
            record = JsonUtility.FromJson<T>(CryptUtil.Decrypt(text.Trim(), KeyText()));
            return record is not null;
        }
        catch (Exception e) when (e is CryptographicException or JsonFormatException)
        {
            Debug.LogError($"An answer of the backend cannot be read: {e.Message}");
            record = default;
            return false;
        }
    }

    private string KeyText() => BitShifting.UnShiftString(_key);

    private void PostRequest(string path, string eventName, string json, int timeout, bool isResend, Action<BackendResponse?, bool> callback)
    {
        string? body = isResend ? json : BuildRequestBody(eventName, _authData.GameSessionId, Encoding.UTF8.GetBytes(json));
        Send(path, body, timeout, withToken: true, response => callback(response, isResend));
    }

    private void PostRequest(string path, string eventName, int timeout, Action<BackendResponse?> callback)
    {
        Send(path, BuildRequestBody(eventName, _authData.GameSessionId, []), timeout, withToken: true, callback);
    }

    private void PostRequestNoAuthToken(string path, string eventName, string json, Action<BackendResponse?> callback)
    {
        Send(path, BuildRequestBody(eventName, NO_TOKEN_SESSION_ID, Encoding.UTF8.GetBytes(json)), APIConstant.LONG_TIMEOUT, withToken: false, callback);
    }

    private void PostRequestNoAuthToken(string path, string eventName, Action<BackendResponse?> callback)
    {
        Send(path, BuildRequestBody(eventName, NO_TOKEN_NO_PAYLOAD_SESSION_ID, []), APIConstant.LONG_TIMEOUT, withToken: false, callback);
    }

    /// <summary>The outer JSON of a request record; null when it cannot be sealed (no key configured).</summary>
    private string? BuildRequestBody(string eventName, string sessionId, byte[] data)
    {
        var inner = new RequestData
        {
            AuthToken = "",
            GameSessionId = sessionId,
            IsGuestUser = 0,
            EventName = eventName,
            EventTime = GetJavascriptTime(_gameData.UTCNow),
            Data = data,
        };
        return Seal(JsonUtility.ToJson(inner));
    }

    private string BuildTrackingBody(int eventId, string json)
    {
        var inner = new TrackingData
        {
            EventName = APIConstant.EVENT_NAME_GAME_ANALYTICS,
            EventTime = GetJavascriptTime(_gameData.UTCNow),
            GameSessionId = _authData.GameSessionId,
            EventID = eventId,
            Data = Encoding.UTF8.GetBytes(json),
        };
        return Seal(JsonUtility.ToJson(inner)) ?? "";
    }

    private string? Seal(string plain)
    {
        try
        {
            string envelope = CryptUtil.Encrypt(plain, KeyText());
            return JsonUtility.ToJson(new FinalData { Data = Encoding.ASCII.GetBytes(envelope) });
        }
        catch (CryptographicException e)
        {
            Debug.LogError("A request cannot be sealed, so it is not sent: " + e.Message);
            return null;
        }
    }

    /// <summary>Posts one body; the completion runs on the main thread with the answer, or null when none came.</summary>
    private void Send(string path, string? body, int timeout, bool withToken, Action<BackendResponse?> onDone)
    {
        _countRequestInQueue++;
        MainThreadQueue mainThread = EngineContext.Current.MainThread;
        if (!BackendSettings.HasServer)
        {
            Debug.LogWarning($"No backend is configured; {path} is not asked.");
            mainThread.Post(() => Complete(null, onDone));
            return;
        }

        if (string.IsNullOrEmpty(body))
        {
            mainThread.Post(() => Complete(null, onDone));
            return;
        }

        var request = new WebRequest(APIConstant.SERVER_HOST_URL + path, WebRequest.METHOD_POST)
        {
            UploadHandler = new UploadHandler(Encoding.UTF8.GetBytes(body), CONTENT_TYPE),
            DownloadHandler = new CappedDownloadHandler(MAX_ANSWER_BYTES),
            Timeout = timeout,
        };

        // One connection per request, as the backend expects; the runtime's client caches nothing.
        request.SetRequestHeader("Connection", "close");
        if (withToken)
        {
            try
            {
                request.SetRequestHeader(AUTHORIZATION_HEADER, BEARER_PREFIX + _authData.AuthToken);
            }
            catch (ArgumentException e)
            {
                Debug.LogError("The access token cannot travel in a header: " + e.Message);
                mainThread.Post(() => Complete(null, onDone));
                return;
            }
        }

        request.SendWebRequest().Completed += operation => Complete(ReadResponse(operation.Request), onDone);
    }

    private void Complete(BackendResponse? response, Action<BackendResponse?> onDone)
    {
        _countRequestInQueue--;
        if (!_disposed)
        {
            onDone(response);
        }
    }

    private static BackendResponse? ReadResponse(WebRequest request)
    {
        var handler = (CappedDownloadHandler)request.DownloadHandler!;
        request.Dispose();
        switch (request.Result)
        {
            case WebRequestResult.Success:
            case WebRequestResult.ProtocolError:
                return new BackendResponse(request.ResponseCode, Utf8Text(handler.GetData()), request.Result == WebRequestResult.Success);
            case WebRequestResult.DataProcessingError:
                Debug.LogError(handler.Overflowed
                    ? $"The answer of {request.Url} is larger than {MAX_ANSWER_BYTES} bytes and is refused."
                    : $"The answer of {request.Url} could not be taken: {request.Error}");
                return null;
            default:
                Debug.LogWarning($"No answer from {request.Url}: {request.Error}");
                return null;
        }
    }
}
