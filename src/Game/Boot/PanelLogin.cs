using System;
using System.Globalization;
using Engine.SceneManagement;
using Engine.Serialization;
using Engine.Tweening;
using Engine.UI;
using Game.Accounts;
using Game.Backend;
using Game.Core;
using Game.Core.Records;
using Game.UI;

namespace Game.Boot;

/// <summary>
/// The login pop-up: an e-mail and password form and the four provider buttons. It owns the login service, sends
/// the profile to the backend, keeps the backend's answer and restarts the game from the loading scene under the
/// new login. It also handles every log-out, the menu button's and the ones the loading sequence and the backend
/// client raise, so a login that cannot go on always ends as a guest.
/// </summary>
public sealed class PanelLogin : BasePopup
{
    public const string EMPTY_INPUT_MSG = "The {0} field is required";
    public const string LOGIN_FAILED_MSG = "Login Failed: ";
    public const string PROVIDER_LOGIN_FAILED_MSG = "Login Failed ";
    public const string LOGIN_SUCCESS_MSG = "Login Success, ";

    private const float LOGIN_TOAST_SECONDS = 1.5f;
    private const float LOGOUT_RELOAD_SECONDS = 0.25f;

    public InputField? emailInput;

    public InputField? passwordInput;

    /// <summary>The provider's display name of the attempt under way; empty for the form.</summary>
    public string cacheUserName = "";

    /// <summary>The login service; made at <see cref="Init"/>.</summary>
    public LoginService? loginService;

    private GameEvents? _gameEvents;
    private GameData? _gameData;
    private bool _reloadPending;

    public override void Init()
    {
        base.Init();
        Global hub = Global.Instance ?? throw new InvalidOperationException("The login panel needs the service hub.");
        _gameEvents = hub.GameE;
        _gameData = hub.GameD;
        loginService = new LoginService(_gameEvents);
        loginService.onLoginResult += OnLoginResult;
        loginService.Init(LoginServiceType.GG);
        loginService.Init(LoginServiceType.FB);
        loginService.Init(LoginServiceType.TWITTER);
        _gameEvents.OnLogout.Add(OnClickLogout);
        _gameEvents.OnRequestAccessTokenSuccess.Add(OnRequestAccessTokenSuccess);
        _gameEvents.OnRequestAccessTokenFailed.Add(OnRequestAccessTokenFailed);
    }

    protected override void AfterOpen()
    {
        base.AfterOpen();
        if (loginService!.IsFirstOpenApp())
        {
            loginService.SetFirstOpenApp(false);
        }
    }

    /// <summary>The form: both fields must hold something; the password never outlives the attempt.</summary>
    public void OnClickLogin()
    {
        string email = emailInput?.Text ?? "";
        string password = passwordInput?.Text ?? "";
        if (email.Length == 0)
        {
            Toast(string.Format(CultureInfo.InvariantCulture, EMPTY_INPUT_MSG, "email"));
            return;
        }

        if (password.Length == 0)
        {
            Toast(string.Format(CultureInfo.InvariantCulture, EMPTY_INPUT_MSG, "password"));
            return;
        }

        _gameEvents!.ActiveLoading.Invoke(true);
        var profile = new ProfileData { Status = LoginStatus.SUCCESS, ProfileType = LoginServiceType.EMAIL, Email = email, Password = password };
        cacheUserName = "";
        loginService!.SetCacheLoginEmailType();
        _gameEvents.RequestAccessToken.Invoke(profile);
        if (passwordInput is not null)
        {
            passwordInput.Text = "";
        }
    }

    public void OnClickFBLogin() => ProviderLogin(LoginServiceType.FB);

    public void OnClickGGLogin() => ProviderLogin(LoginServiceType.GG);

    public void OnClickTwitterLogin() => ProviderLogin(LoginServiceType.TWITTER);

    public void OnClickAppleLogin() => ProviderLogin(LoginServiceType.APPLE);

    /// <summary>
    /// Forgets the login and starts the game again from the loading scene a quarter of a second later. Log-outs
    /// raised meanwhile (the loading sequence, the backend client, a second press) join the reload already coming,
    /// so the scene is loaded once. A guest has nothing to log out of: a log-out that arrives late, such as the
    /// backend client's for each request a dead session refused, must not restart the guest's game.
    /// </summary>
    public void OnClickLogout()
    {
        if (LoginService.IsGuestUser() && !_reloadPending)
        {
            return;
        }

        loginService!.ClearData();
        _gameEvents!.ActiveLoading.Invoke(true);
        ReloadGame(LOGOUT_RELOAD_SECONDS);
    }

    private void ProviderLogin(LoginServiceType type)
    {
        _gameEvents!.ActiveLoading.Invoke(true);
        loginService!.Login(type);
    }

    private void OnLoginResult(ProfileData profile)
    {
        if (profile.Status == LoginStatus.SUCCESS)
        {
            cacheUserName = profile.Username;
            _gameEvents!.RequestAccessToken.Invoke(profile);

            // The provider's session ends once its profile is taken; the overlay stays up until the backend answers.
            loginService!.LogOutSocialAccount();
        }
        else
        {
            Toast(PROVIDER_LOGIN_FAILED_MSG + profile.Message);
            _gameEvents!.ActiveLoading.Invoke(false);
        }

        Close();
    }

    private void OnRequestAccessTokenSuccess(string result)
    {
        if (!TryReadLogin(result, out AuthData login, out string problem))
        {
            OnRequestAccessTokenFailed(problem);
            return;
        }

        Close();
        _gameEvents!.ActiveLoading.Invoke(false);

        string name = string.IsNullOrEmpty(login.first_name) ? cacheUserName : login.first_name;
        _gameData!.NickName = name;
        Toast(LOGIN_SUCCESS_MSG + name);
        loginService!.SaveLoginData(name, login.access_token);
        ReloadGame(0f);
    }

    /// <summary>No answer at all comes with no message; the player is told the server could not be reached rather than nothing.</summary>
    private void OnRequestAccessTokenFailed(string msg)
    {
        loginService!.ClearData();
        Toast(LOGIN_FAILED_MSG + (string.IsNullOrEmpty(msg) ? APIConstant.RESPONSE_CAN_NOT_CONNECT_TO_SERVER : msg));
        _gameEvents!.ActiveLoading.Invoke(false);
    }

    /// <summary>
    /// An accepted login must carry a token: one stored without would leave the player logged in with requests the
    /// backend cannot place. So an answer that cannot be read, or holds no token, counts as a refusal.
    /// </summary>
    public static bool TryReadLogin(string answer, out AuthData login, out string problem)
    {
        ArgumentNullException.ThrowIfNull(answer);
        login = new AuthData();
        RequestTokenData token;
        try
        {
            token = JsonUtility.FromJson<RequestTokenData>(answer);
        }
        catch (JsonFormatException)
        {
            problem = "the answer cannot be read";
            return false;
        }

        if (string.IsNullOrEmpty(token.data?.access_token))
        {
            problem = "the answer holds no access token";
            return false;
        }

        login = token.data!;
        problem = "";
        return true;
    }

    private void ReloadGame(float delaySeconds)
    {
        if (_reloadPending)
        {
            return;
        }

        _reloadPending = true;
        if (delaySeconds <= 0f)
        {
            LoadLoadingScene();
            return;
        }

        Tweens.DelayedCall(delaySeconds, LoadLoadingScene, realTime: true).Target(this);
    }

    private void LoadLoadingScene()
    {
        _reloadPending = false;
        SceneManager.LoadScene(Constants.LOADING_SCENE_NAME);
    }

    private static void Toast(string msg) => Global.Instance?.ShowToast(msg, LOGIN_TOAST_SECONDS);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Tweens.KillTarget(this);
        if (_gameEvents is null)
        {
            return;
        }

        _gameEvents.OnLogout.Remove(OnClickLogout);
        _gameEvents.OnRequestAccessTokenSuccess.Remove(OnRequestAccessTokenSuccess);
        _gameEvents.OnRequestAccessTokenFailed.Remove(OnRequestAccessTokenFailed);
        loginService!.onLoginResult -= OnLoginResult;
        loginService.Dispose();
    }
}
