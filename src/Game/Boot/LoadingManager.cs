using System;
using System.Collections;
using System.Globalization;
using Engine.Devices;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Networking;
using Engine.Objects;
using Engine.SceneManagement;
using Engine.Timing;
using Engine.UI;
using Game.Accounts;
using Game.Backend;
using Game.Core;
using Game.Core.Records;
using UWebRequest;

namespace Game.Boot;

/// <summary>
/// The loading scene's controller: the login step, the game clock from the backend's HTTP date (the device's
/// clock for a guest), the player's data, and then the main menu with a progress bar.
/// </summary>
public sealed class LoadingManager : Behaviour
{
    private const string VERSION_FORMAT = "v{0}";
    private const string GUEST_NAME = "Guest";
    private const string DATE_HEADER = "date";
    private const string DATE_PATTERN = "ddd, dd MMM yyyy HH:mm:ss 'GMT'";
    private const float CLOCK_RETRY_SECONDS = 0.5f;
    private const float USER_DATA_DELAY_SECONDS = 2f;
    private const float USER_DATA_RETRY_SECONDS = 2f;
    private const int MAX_LOGIN_RETRIES = 3;
    private const float MENU_SHOWN_SECONDS = 1f;

    public GameObject? loadingObj;

    public Text? versionTxt;

    public Text? loadingTxt;

    public Slider? loadingBar;

    public int countLoginFailed;

    private ISaveGame? _saveGameMgr;
    private GameEvents? _gameEvents;
    private GameData? _gameData;
    private string _lastPercentText = "";

    protected override void Start()
    {
        Debug.Enabled = Application.IsDevelopmentBuild;
        Application.TargetFrameRate = 60;

        Global? hub = Global.Instance;
        if (hub is null)
        {
            return;
        }

        _gameEvents = hub.GameE;
        _saveGameMgr = hub.SaveGameMgr;
        _gameData = hub.GameD;
        _gameEvents.OnRequestAuthencationDataSuccess.Add(LoadGameData);
        _gameEvents.OnRequestUserInforSuccess.Add(OnUserInforSuccess);
        _gameEvents.OnRequestUserInforFailed.Add(OnUserInforFailed);

        string version = APIManager.GetGameVersion();
        if (!string.IsNullOrEmpty(version) && versionTxt is not null)
        {
            versionTxt.Content = string.Format(CultureInfo.InvariantCulture, VERSION_FORMAT, version);
        }

        // Made on first use: the first loading screen signs in, a later one finds the manager there.
        _ = GooglePlayServiceManager.Instance;

        loadingObj?.SetActive(true);
        loadingBar?.GameObject.SetActive(false);

        Loading();

        hub.ShareUI?.SetActive(false);
        _gameEvents.ActiveLoading.Invoke(false);
        _gameEvents.HideBanner.Invoke();
    }

    /// <summary>The login step: a guest goes straight on; a stored login hands its token to the backend client first.</summary>
    public void Loading()
    {
        countLoginFailed = 0;
        LoginData login = _gameEvents!.GetLoginData.InvokeOr(new LoginData());
        if (!LoginService.IsGuestUser() && !BackendSettings.HasServer)
        {
            // The stored login stays for a start with a server; this one has nothing to log in to.
            Debug.LogWarning("No backend is configured, so this session plays as a guest.");
            LoginService.CurLoginServiceType = LoginServiceType.GUEST;
        }

        if (LoginService.IsGuestUser())
        {
            _gameData!.NickName = GUEST_NAME;
            LoadGameData();
            return;
        }

        _gameData!.NickName = login.Username;
        if (!string.IsNullOrEmpty(login.AccessToken))
        {
            _gameEvents.SetAuthenticationData.Invoke(login.AccessToken);
            return;
        }

        _gameEvents.OnLogout.Invoke();
        LoadGameData();
    }

    private void LoadGameData()
    {
        StartCoroutine(LoadGameDataRoutine());
    }

    private IEnumerator LoadGameDataRoutine()
    {
        yield return FetchTime();
        Debug.Log("Fecth time complete");
        yield return new WaitForSecondsRealtime(USER_DATA_DELAY_SECONDS);
        _saveGameMgr!.DoLoadSavedGame();
    }

    /// <summary>
    /// Anchors the game clock. A guest uses the device's UTC time; anyone else waits for the backend's "date"
    /// header, retrying every half second for as long as it takes.
    /// </summary>
    private IEnumerator FetchTime()
    {
        if (LoginService.IsGuestUser())
        {
            _gameData!.SetStartTime(DeviceClock.UtcNow);
            yield break;
        }

        while (true)
        {
            while (Network.Reachability == NetworkReachability.NotReachable)
            {
                Debug.LogError("Network error!");
                yield return new WaitForSecondsRealtime(CLOCK_RETRY_SECONDS);
            }

            using WebRequest request = UWebRequestCreator.GetRequest(APIConstant.SERVER_HOST_URL + APIConstant.API_NET_TIME, new DownloadHandlerJson());
            request.SetRequestHeader("Access-Control-Allow-Credentials", "true");
            request.SetRequestHeader("Access-Control-Allow-Headers", "Accept, X-Access-Token, X-Application-Name, X-Request-Sent-Time");
            request.SetRequestHeader("Access-Control-Allow-Methods", "GET, POST, OPTIONS");
            request.SetRequestHeader("Access-Control-Allow-Origin", "*");
            request.Timeout = APIConstant.TIMEOUT;
            WebRequestOperation operation = request.SendWebRequest();
            yield return new WaitUntil(() => operation.IsDone);

            string? date = request.GetResponseHeader(DATE_HEADER);
            if (string.IsNullOrEmpty(date))
            {
                Debug.LogError(request.Error);
                yield return new WaitForSecondsRealtime(CLOCK_RETRY_SECONDS);
                continue;
            }

            if (TryParseServerDate(date, out DateTime utc, out string? problem))
            {
                _gameData!.SetStartTime(utc);
                yield break;
            }

            Debug.LogError(problem);
            yield return new WaitForSecondsRealtime(CLOCK_RETRY_SECONDS);
        }
    }

    /// <summary>
    /// Reads an HTTP date such as "Tue, 15 Nov 1994 08:12:31 GMT" as UTC. Anything after the first "GMT" is cut,
    /// so "... GMT+0000" reads the same.
    /// </summary>
    public static bool TryParseServerDate(string header, out DateTime utc, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(header);
        int gmt = header.IndexOf("GMT", StringComparison.Ordinal);
        string text = gmt >= 0 ? header[..(gmt + 3)] : header;
        try
        {
            utc = DateTime.ParseExact(text, DATE_PATTERN, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
            problem = null;
            return true;
        }
        catch (FormatException e)
        {
            utc = default;
            problem = e.ToString();
            return false;
        }
    }

    private void OnUserInforSuccess(RequestUserInfor infor)
    {
        loadingObj?.SetActive(false);
        if (loadingBar is not null)
        {
            loadingBar.GameObject.SetActive(true);
            loadingBar.Value = 0f;
        }

        SetPercentText("0%");
        StartCoroutine(LoadMenu());
    }

    private IEnumerator LoadMenu()
    {
        int loadingScene = SceneManager.ActiveScene.BuildIndex;
        AsyncOperation operation = SceneManager.LoadSceneAsync(Constants.MAINMENU_SCENE_NAME);
        operation.AllowSceneActivation = false;
        while (!operation.IsDone)
        {
            float progress = operation.Progress;
            if (loadingBar is not null)
            {
                loadingBar.Value = progress;
            }

            SetPercentText(PercentText(progress));
            if (progress == AsyncOperation.PREPARED_PROGRESS)
            {
                operation.AllowSceneActivation = true;
            }

            yield return null;
        }

        if (loadingBar is not null)
        {
            loadingBar.Value = 1f;
        }

        SetPercentText("100%");
        yield return new WaitForSecondsRealtime(MENU_SHOWN_SECONDS);
        loadingBar?.GameObject.SetActive(false);
        SceneManager.UnloadScene(loadingScene);
    }

    /// <summary>The load's progress as a two-digit percentage: "00%" at the start, "90%" once it waits to activate.</summary>
    public static string PercentText(float progress)
    {
        return (progress * 100f).ToString("00", CultureInfo.InvariantCulture) + "%";
    }

    private void SetPercentText(string text)
    {
        if (loadingTxt is not null && text != _lastPercentText)
        {
            _lastPercentText = text;
            loadingTxt.Content = text;
        }
    }

    /// <summary>Three more tries, two seconds apart; then the login is given up and the player starts again as a guest.</summary>
    private void OnUserInforFailed(string msg)
    {
        if (countLoginFailed == MAX_LOGIN_RETRIES)
        {
            Global.Instance?.ShowToast(APIConstant.RESPONSE_CAN_NOT_FECTH_USER_DATA_MSG, Constants.TIME_SHOWING_TOAST);
            _gameEvents!.OnLogout.Invoke();
            Loading();
            return;
        }

        countLoginFailed++;
        StartCoroutine(RetryUserData());
    }

    private IEnumerator RetryUserData()
    {
        yield return new WaitForSecondsRealtime(USER_DATA_RETRY_SECONDS);
        _saveGameMgr!.DoLoadSavedGame();
    }

    protected override void OnDestroy()
    {
        if (_gameEvents is null)
        {
            return;
        }

        _gameEvents.OnRequestAuthencationDataSuccess.Remove(LoadGameData);
        _gameEvents.OnRequestUserInforSuccess.Remove(OnUserInforSuccess);
        _gameEvents.OnRequestUserInforFailed.Remove(OnUserInforFailed);
    }
}
