using System;
using System.Collections.Generic;
using System.Globalization;
using System.Threading;
using System.Threading.Tasks;
using Engine.Diagnostics;
using Engine.Hosting;
using Game.Core.Records;
using Platform;
using Engine.SceneManagement;
using Engine.Serialization;
using Engine.Storage;
using Game.Core;

namespace Game.Accounts;

/// <summary>
/// Turns a Facebook, Google, Twitter or Apple identity into one profile record, keeps the kind of the login in
/// force, and stores the backend's answer so that the next start logs in silently. It never talks to the
/// backend: the login panel sends the record and hands the answer back to <see cref="SaveLoginData"/>.
/// Every provider outcome, failures included, arrives through <see cref="onLoginResult"/>; nothing is thrown.
/// </summary>
public sealed class LoginService : IDisposable
{
    public const string KEY_LOGIN_DATA = "KEY_LOGIN_DATA";

    private const string GUEST_NAME = "Guest";
    private const string FACEBOOK_PROFILE_QUERY = "/me?fields=id,name,email";
    private const int GOOGLE_WEB_CLIENT_ID_LENGTH = 72;

    private static readonly ContextLocal<LoginServiceType> _curLoginServiceType = new(LoginServiceType.GUEST);
    private static readonly string[] _facebookReadPermissions = { "public_profile", "gaming_profile", "email" };

    private readonly GameEvents _gameEvents;
    private bool _disposed;

    /// <summary>Raised once per login attempt with its outcome.</summary>
    public Action<ProfileData>? onLoginResult;

    public Action<bool>? onFirstOpenAppChange;

    /// <summary>The kind of the login being attempted; it becomes current only when the backend accepted it.</summary>
    public LoginServiceType cacheLoginServiceType;

    /// <summary>The record the provider login fills.</summary>
    public ProfileData profileData = new();

    /// <summary>The game's Google OAuth web client id, fixed for the service's life; it comes from the build's settings.</summary>
    public readonly string webClientId;

    /// <summary>The Google sign-in configuration <see cref="Init"/> built; null before.</summary>
    public GoogleSignInConfiguration? configuration;

    public LoginService(GameEvents gameEvents)
    {
        _gameEvents = gameEvents ?? throw new ArgumentNullException(nameof(gameEvents));
        cacheLoginServiceType = LoginServiceType.GUEST;
        webClientId = AccountSettings.Current.GoogleWebClientId;
        _gameEvents.GetLoginData.Add(GetLoginData);
    }

    /// <summary>The kind of the login in force; a guest until a login succeeds.</summary>
    public static LoginServiceType CurLoginServiceType
    {
        get => _curLoginServiceType.Value;
        set => _curLoginServiceType.Value = value;
    }

    public static bool IsGuestUser() => CurLoginServiceType == LoginServiceType.GUEST;

    public bool IsFirstOpenApp() => PlayerPrefs.GetInt(Constants.PLAYPRE_KEY_FIRST_OPEN_APP, 1) == 1;

    public void SetFirstOpenApp(bool value)
    {
        PlayerPrefs.SetInt(Constants.PLAYPRE_KEY_FIRST_OPEN_APP, value ? 1 : 0);
        onFirstOpenAppChange?.Invoke(value);
    }

    /// <summary>Prepares a provider; the login panel calls it for Google, Facebook and Twitter, in that order.</summary>
    public void Init(LoginServiceType type)
    {
        AccountSettings settings = AccountSettings.Current;
        switch (type)
        {
            case LoginServiceType.FB:
                FacebookSdk.AppId = settings.FacebookAppId;
                FacebookSdk.Init(OnFacebookInitComplete, OnHideGame);
                break;
            case LoginServiceType.GG:
                string clientId = webClientId;
                if (clientId.Length != 0 && clientId.Length != GOOGLE_WEB_CLIENT_ID_LENGTH)
                {
                    Debug.LogWarning($"The Google web client id has {clientId.Length} characters, not {GOOGLE_WEB_CLIENT_ID_LENGTH}; Google will refuse its tokens.");
                }

                configuration = new GoogleSignInConfiguration { WebClientId = clientId, RequestIdToken = true };
                break;
            case LoginServiceType.TWITTER:
                TwitterSdk.ConsumerKey = settings.TwitterConsumerKey;
                TwitterSdk.ConsumerSecret = settings.TwitterConsumerSecret;
                TwitterSdk.AwakeInit();
                TwitterSdk.Init();
                break;
        }
    }

    /// <summary>Starts a provider login; the outcome arrives on a later frame through <see cref="onLoginResult"/>.</summary>
    public void Login(LoginServiceType type)
    {
        cacheLoginServiceType = type;
        profileData.ProfileType = type;
        switch (type)
        {
            case LoginServiceType.FB:
                // An open session would hand back the last player's token instead of asking this one.
                if (FacebookSdk.IsLoggedIn)
                {
                    FacebookSdk.LogOut();
                }

                FacebookSdk.LogInWithReadPermissions(_facebookReadPermissions, HandleResult);
                break;
            case LoginServiceType.GG:
                LoginGoogle();
                break;
            case LoginServiceType.TWITTER:
                TwitterSdk.LogIn(OnTwitterLoginSuccess, OnTwitterLoginFailure);
                break;
            case LoginServiceType.APPLE:
                AppleSignIn.ServiceId = AccountSettings.Current.AppleServiceId;
                AppleSignIn.LogIn(OnAppleLoginSuccess, OnAppleLoginFailure);
                break;
        }
    }

    /// <summary>
    /// The Facebook login answer. A successful login only carries a token, so the profile is fetched next;
    /// when the query cannot be sent any more the attempt is reported failed, so no waiting overlay stays up.
    /// </summary>
    public void HandleResult(FacebookResult? result)
    {
        if (result is null)
        {
            Fail("The Facebook login gave no answer.");
            return;
        }

        if (!string.IsNullOrEmpty(result.Error))
        {
            Fail("The Facebook login failed: " + result.Error);
            return;
        }

        if (result.Cancelled)
        {
            profileData.Status = LoginStatus.CANCEL;
            RaiseLoginResult();
            return;
        }

        if (string.IsNullOrEmpty(result.RawResult))
        {
            Fail("The Facebook login answered nothing.");
            return;
        }

        profileData = new ProfileData();
        if (!FetchProfile(onLoginResult))
        {
            profileData.ProfileType = LoginServiceType.FB;
            Fail("The Facebook session closed before its profile could be fetched.");
        }
    }

    /// <summary>Marks an e-mail login as the one being attempted; the login panel calls it before sending one.</summary>
    public void SetCacheLoginEmailType() => cacheLoginServiceType = LoginServiceType.EMAIL;

    /// <summary>The attempted kind becomes the login in force, and the backend's answer is stored for the next start.</summary>
    public void SaveLoginData(string name, string accessToken)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(accessToken);
        CurLoginServiceType = cacheLoginServiceType;
        var data = new LoginData { Username = name, LoginType = CurLoginServiceType, AccessToken = accessToken };
        PlayerPrefs.SetString(KEY_LOGIN_DATA, JsonUtility.ToJson(data));
    }

    /// <summary>
    /// The stored login, whose kind becomes current; a first start stores a guest login. A stored login that
    /// cannot be read is forgotten and the player continues as a guest.
    /// </summary>
    public LoginData GetLoginData()
    {
        if (!PlayerPrefs.HasKey(KEY_LOGIN_DATA))
        {
            SaveLoginData(GUEST_NAME, "");
        }

        string json = PlayerPrefs.GetString(KEY_LOGIN_DATA);
        LoginData data;
        try
        {
            data = JsonUtility.FromJson<LoginData>(json);
        }
        catch (JsonFormatException e)
        {
            return ReplaceUnreadableLogin(json, e.Message);
        }

        if (!Enum.IsDefined(data.LoginType))
        {
            return ReplaceUnreadableLogin(json, $"{(int)data.LoginType} is no login kind");
        }

        CurLoginServiceType = data.LoginType;
        return data;
    }

    public ProfileData GetProfileData() => profileData;

    /// <summary>Ends the provider session of the attempted kind once its profile has been taken.</summary>
    public void LogOutSocialAccount()
    {
        switch (cacheLoginServiceType)
        {
            case LoginServiceType.FB:
                FacebookSdk.LogOut();
                break;
            case LoginServiceType.GG:
                GoogleSignIn.SignOut();
                break;
            case LoginServiceType.TWITTER:
                TwitterSdk.LogOut();
                break;
        }
    }

    /// <summary>Forgets the login: the player is a guest again and the next <see cref="GetLoginData"/> stores a guest login.</summary>
    public void ClearData()
    {
        if (CurLoginServiceType == LoginServiceType.FB && FacebookSdk.IsInitialized && FacebookSdk.IsLoggedIn)
        {
            FacebookSdk.LogOut();
        }

        cacheLoginServiceType = LoginServiceType.GUEST;
        CurLoginServiceType = LoginServiceType.GUEST;
        PlayerPrefs.DeleteKey(KEY_LOGIN_DATA);
    }

    /// <summary>Forgets the login and restarts the game from the loading scene.</summary>
    public void Logout()
    {
        ClearData();
        SceneManager.LoadScene(0);
    }

    /// <summary>
    /// Asks Facebook for the player's id, name and e-mail and raises <paramref name="onFetchCallback"/> with the
    /// filled record. Returns whether the query was sent: it is not without a Facebook login under way and an
    /// open session.
    /// </summary>
    public bool FetchProfile(Action<ProfileData>? onFetchCallback)
    {
        if (cacheLoginServiceType != LoginServiceType.FB || !FacebookSdk.IsLoggedIn)
        {
            return false;
        }

        profileData.ProfileType = LoginServiceType.FB;
        FacebookSdk.API(FACEBOOK_PROFILE_QUERY, FacebookHttpMethod.GET, result => OnProfileFetched(result, onFetchCallback), new Dictionary<string, string>());
        return true;
    }

    /// <summary>Withdraws the login-data answer from the event hub; the hub would otherwise keep this service alive.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _gameEvents.GetLoginData.Remove(GetLoginData);
    }

    private void OnFacebookInitComplete()
    {
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "OnInitCompleteCalled IsLoggedIn='{0}' IsInitialized='{1}'", FacebookSdk.IsLoggedIn, FacebookSdk.IsInitialized));
        FacebookSdk.ActivateApp();
    }

    private void OnHideGame(bool isGameShown)
    {
        // The game keeps running under Facebook's screens; nothing to pause or resume.
    }

    private void OnProfileFetched(FacebookResult result, Action<ProfileData>? onFetchCallback)
    {
        IReadOnlyDictionary<string, string> values = result.ResultDictionary;
        if (!string.IsNullOrEmpty(result.Error) || !values.TryGetValue("id", out string? id))
        {
            profileData.Status = LoginStatus.FAIL;
            Debug.LogWarning("The Facebook profile could not be fetched: " + (string.IsNullOrEmpty(result.Error) ? "the answer has no id" : result.Error));
            onFetchCallback?.Invoke(profileData);
            return;
        }

        profileData.ID = id;
        profileData.Username = values.TryGetValue("name", out string? name) ? name : "";
        profileData.ProfileType = LoginServiceType.FB;
        profileData.Email = values.TryGetValue("email", out string? email) ? email : "";
        profileData.Status = LoginStatus.SUCCESS;
        onFetchCallback?.Invoke(profileData);
    }

    private void LoginGoogle()
    {
        // The sign-in may complete on another thread; the panel and the event hub only ever run on the main one.
        MainThreadQueue mainThread = EngineContext.Current.MainThread;
        if (configuration is not GoogleSignInConfiguration installed)
        {
            // Like every other outcome, a login the service was not prepared for reaches the panel on a later frame.
            Task<GoogleSignInUser> unprepared = Task.FromException<GoogleSignInUser>(new GoogleSignInException("Init(GG) must build the Google configuration before a Google login."));
            mainThread.Post(() => OnGoogleSignInFinished(unprepared));
            return;
        }

        GoogleSignIn.Configuration = installed;
        installed.UseGameSignIn = false;
        installed.RequestIdToken = true;
        installed.RequestEmail = true;
        _ = GoogleSignIn.SignIn().ContinueWith(
            task => mainThread.Post(() => OnGoogleSignInFinished(task)),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private void OnGoogleSignInFinished(Task<GoogleSignInUser> task)
    {
        if (task.IsFaulted)
        {
            AggregateException error = task.Exception!;
            profileData.Message = error.InnerExceptions.Count > 0 ? error.InnerExceptions[0].Message : error.Message;
            Fail("The Google sign-in failed: " + profileData.Message);
            return;
        }

        if (task.IsCanceled)
        {
            profileData.Status = LoginStatus.CANCEL;
            RaiseLoginResult();
            return;
        }

        GoogleSignInUser user = task.Result;
        profileData.Status = LoginStatus.SUCCESS;
        profileData.ProfileType = LoginServiceType.GG;
        profileData.Username = user.DisplayName;
        profileData.ID = user.UserId;
        profileData.Email = user.Email;
        RaiseLoginResult();
    }

    private void OnTwitterLoginSuccess(TwitterSession session)
    {
        profileData.Status = LoginStatus.SUCCESS;
        profileData.ProfileType = LoginServiceType.TWITTER;
        profileData.Username = session.UserName;
        profileData.ID = session.Id.ToString(CultureInfo.InvariantCulture);
        profileData.Email = "";
        RaiseLoginResult();
    }

    private void OnTwitterLoginFailure(string error) => Fail("The Twitter login failed: " + error);

    private void OnAppleLoginSuccess(AppleUser user)
    {
        profileData.Status = LoginStatus.SUCCESS;
        profileData.ProfileType = LoginServiceType.APPLE;
        profileData.Username = user.Name;
        profileData.ID = user.Id;
        profileData.Email = user.Email;
        RaiseLoginResult();
    }

    private void OnAppleLoginFailure(string error) => Fail("The Apple sign-in failed: " + error);

    private LoginData ReplaceUnreadableLogin(string json, string why)
    {
        Debug.LogError($"The stored login cannot be read ({why}); continuing as a guest. It was: {json}");
        ClearData();
        SaveLoginData(GUEST_NAME, "");
        return new LoginData { Username = GUEST_NAME, LoginType = LoginServiceType.GUEST, AccessToken = "" };
    }

    /// <summary>Reports a failed attempt; the rest of the record keeps what it held.</summary>
    private void Fail(string why)
    {
        Debug.LogWarning(why);
        profileData.Status = LoginStatus.FAIL;
        RaiseLoginResult();
    }

    private void RaiseLoginResult() => onLoginResult?.Invoke(profileData);
}
