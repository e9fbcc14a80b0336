using System;
using System.Globalization;
using System.IO;
using System.Text;
using System.Threading;
using Engine.Devices;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Serialization;
using Engine.Storage;
using Engine.Timing;
using Game.Accounts;
using Game.Ads;
using Game.Backend;
using Game.Core;
using Game.Core.Records;
using Game.Engagement;
using Game.World;

namespace Game.Persistence;

/// <summary>
/// Owns the player's saved progress and the session's account values. A guest keeps the pack in a file and
/// the balances in the preference store; a logged-in player keeps nothing locally, and the pack travels to
/// the backend inside a throttled upload together with the changes since the last one. Saves are requested
/// by any change and done once after the frame, so many changes in one frame cost one serialisation.
/// </summary>
public sealed class SaveGameManager : ISaveGame, IDisposable
{
    public const string PLAYER_TOKEN_KEY = "Player's Token";
    public const string PLAYER_HEART_KEY = "Player's Heart";
    public const string SAVE_FILE_NAME = "playerSave.json";
    public const int GUEST_START_TOKEN = 10000;
    public const string GUEST_USER_ID = "Local User";

    /// <summary>The name the top bar shows for a player without an account.</summary>
    public const string GUEST_NAME = "Guest";

    /// <summary>A guest's competition tickets, which are also their maximum.</summary>
    public const int GUEST_TICKETS = 300;

    /// <summary>Real seconds between two writes of a guest's save file.</summary>
    public const double GUEST_WRITE_INTERVAL = 1.0;

    private static readonly ContextLocal<string> _saveGamePath = new("");

    private PlayerSavePack? _savedPack;
    private UserData? _userData;
    private volatile bool _isDirty;
    private bool _isRequestSave;
    private readonly bool _useThreadSave;
    private volatile bool _isThreadSaving;
    private volatile bool _isSendDataToServer;
    private string _referralLink = "";
    private string _stringSavedPack = "";

    /// <summary>
    /// The pack as last saved, in UTF-8, when a guest's synchronous save wrote it straight from the JSON writer:
    /// the text is made of it only when an upload reads it, which a guest's game does not.
    /// </summary>
    private byte[] _savedPackBytes = [];
    private int _savedPackLength = -1;
    private GameEvents? _gameEvents;
    private GameData? _gameD;
    private float _delayUpdate;
    private double _lastGuestWriteAt = double.NegativeInfinity;

    // From a log-out until the next user information: the pack in memory is the login's that ended, which must
    // neither be uploaded nor written as the guest's save.
    private bool _isLoginEnded;

    /// <param name="useThreadSave">Write the file on a thread-pool worker; the game runs with it off.</param>
    public SaveGameManager(bool useThreadSave)
    {
        _useThreadSave = useThreadSave;
        string folder = Application.PersistentDataPath;
        _saveGamePath.Value = folder.Length == 0 ? "" : Path.Combine(folder, SAVE_FILE_NAME);
    }

    /// <summary>Where a guest's pack is kept; empty when the engine keeps nothing on disk.</summary>
    public static string SaveGamePath => _saveGamePath.Value;

    /// <summary>The save pack; null until the first user information has arrived.</summary>
    public PlayerSavePack? SavedPack => _savedPack;

    /// <summary>The session's account values; null until the first user information has arrived.</summary>
    public UserData? User => _userData;

    public string ReferralLink => _referralLink;

    /// <summary>Whether the user information has arrived and the pack is loaded.</summary>
    public bool IsLoaded => _savedPack is not null;

    private GameEvents Events => _gameEvents ?? throw new InvalidOperationException("Init has not been called on the save game.");

    private GameData Data => _gameD ?? throw new InvalidOperationException("Init has not been called on the save game.");

    public void Init(GameEvents gameEvents, GameData gameD)
    {
        ArgumentNullException.ThrowIfNull(gameEvents);
        ArgumentNullException.ThrowIfNull(gameD);
        if (_gameEvents is not null)
        {
            throw new InvalidOperationException("The save game is initialised once.");
        }

        _gameEvents = gameEvents;
        _gameD = gameD;
        gameEvents.OnRequestUserInforSuccess.Add(OnRequestUserInforSuccess);
        gameEvents.OnRequestUserInforFailed.Add(OnRequestUserInforFailed);
        gameEvents.OnUpdateUserInforSuccess.Add(OnUpdateUserInforSuccess);
        gameEvents.OnLogout.Add(OnLogout);
        gameEvents.OnUpdateUserInforFailed.Add(OnUpdateUserInforFailed);
        gameEvents.OnUpdateChallengeDataSuccess.Add(OnUpdateChallengeDataSuccess);
        gameEvents.OnUpdateChallengeDataFailed.Add(OnUpdateChallengeDataFailed);
    }

    /// <summary>Removes the event hub subscriptions; the hub keeps the manager for the application's life.</summary>
    public void Dispose()
    {
        if (_isRequestSave)
        {
            DoSaveGame();
        }

        if (_gameEvents is not { } gameEvents)
        {
            return;
        }

        gameEvents.OnRequestUserInforSuccess.Remove(OnRequestUserInforSuccess);
        gameEvents.OnRequestUserInforFailed.Remove(OnRequestUserInforFailed);
        gameEvents.OnUpdateUserInforSuccess.Remove(OnUpdateUserInforSuccess);
        gameEvents.OnLogout.Remove(OnLogout);
        gameEvents.OnUpdateUserInforFailed.Remove(OnUpdateUserInforFailed);
        gameEvents.OnUpdateChallengeDataSuccess.Remove(OnUpdateChallengeDataSuccess);
        gameEvents.OnUpdateChallengeDataFailed.Remove(OnUpdateChallengeDataFailed);
    }

    /// <summary>
    /// Starts loading. A guest's user information is made here from the preference store and delivered at
    /// once; a logged-in player's is asked of the backend.
    /// </summary>
    public void DoLoadSavedGame()
    {
        GameEvents events = Events;
        if (!LoginService.IsGuestUser())
        {
            events.RequestUserInfor.Invoke();
            return;
        }

        if (events.OnRequestUserInforSuccess.HasHandlers)
        {
            var infor = new RequestUserInfor(
                GUEST_USER_ID,
                PlayerPrefs.GetInt(PLAYER_TOKEN_KEY, GUEST_START_TOKEN),
                PlayerPrefs.GetInt(PLAYER_HEART_KEY, Constants.MaxHeart),
                null);
            events.OnRequestUserInforSuccess.Invoke(infor);
        }
    }

    public void OnRequestSaveGame() => _isRequestSave = true;

    public void OnMarkDirty() => _isDirty = true;

    public void SaveIfDirty()
    {
        if (_isDirty)
        {
            _isRequestSave = true;
        }
    }

    /// <summary>Saves and uploads at once, outside the throttle: the competition's time has run out.</summary>
    public void ForceSave()
    {
        DoSaveGame();
        if (_isSendDataToServer)
        {
            _delayUpdate = Constants.DelayUpdateUserData;
            Debug.Log("Game Session Data: " + Data.SessionScore + "---" + Data.DifYellowToken);
            SendData();
        }
    }

    public void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus && (_isDirty || _isRequestSave))
        {
            DoSaveGame();
        }
    }

    /// <summary>
    /// The game is closing. A guest's pending save is written; a logged-in player's changes since the last upload
    /// leave now instead of after the throttle's two seconds, which a closing game never waits for. The backend
    /// client, told of the quit first, keeps that upload for the next start.
    /// </summary>
    public void OnApplicationQuit()
    {
        if (_savedPack is null)
        {
            return;
        }

        if (_isDirty || _isRequestSave)
        {
            DoSaveGame();
        }

        if (_isSendDataToServer)
        {
            SendData();
        }
    }

    /// <summary>
    /// After every frame: the requested save, then the upload when one is due. The countdown runs on game time,
    /// so nothing leaves while the game is frozen (a lost connection sets the time scale to 0).
    /// </summary>
    public void OnLateUpdate()
    {
        if (_savedPack is null)
        {
            return;
        }

        if (_delayUpdate > 0)
        {
            _delayUpdate -= Time.DeltaTime;
        }

        if (_isRequestSave && IsGuestWriteDue())
        {
            DoSaveGame();
        }

        if (_isSendDataToServer && _delayUpdate <= 0 && !_isLoginEnded)
        {
            _delayUpdate = Constants.DelayUpdateUserData;
            SendData();
        }
    }

    /// <summary>
    /// A guest's save is a file on the device: while a run moves the score every few frames, it is written at
    /// most once a second, and at once when the game is paused or closed. A logged-in player's saves cost no
    /// disk and are throttled by the upload instead.
    /// </summary>
    private bool IsGuestWriteDue()
    {
        return !LoginService.IsGuestUser() || Time.WriteTimeSinceStartup - _lastGuestWriteAt >= GUEST_WRITE_INTERVAL;
    }

    private void DoSaveGame()
    {
        if (_savedPack is null || _userData is null || _isLoginEnded)
        {
            return;
        }

        if (_isThreadSaving)
        {
            _isDirty = true;
            return;
        }

        bool isGuest = LoginService.IsGuestUser();
        if (isGuest)
        {
            _lastGuestWriteAt = Time.WriteTimeSinceStartup;
            PlayerPrefs.SetInt(PLAYER_TOKEN_KEY, _userData.Token);
            PlayerPrefs.SetInt(PLAYER_HEART_KEY, _userData.Heart + Data.InventoryHeart);
        }

        string path = SaveGamePath;
        if (isGuest && !_useThreadSave)
        {
            WriteGuestSave(path);
        }
        else if (_useThreadSave)
        {
            // The worker gets everything it needs now: it has no engine of its own to ask.
            SetSavedPackText(JsonUtility.ToJson(_savedPack));
            string text = _stringSavedPack;
            _isThreadSaving = true;
            ThreadPool.QueueUserWorkItem(_ => ThreadSave(isGuest, path, text));
        }
        else
        {
            SetSavedPackText(JsonUtility.ToJson(_savedPack));
            ThreadSave(isGuest, path, _stringSavedPack);
        }

        _isDirty = false;
        _isRequestSave = false;
    }

    /// <summary>
    /// A guest's save, written every second of a run, goes from the JSON writer's buffer into the file. The file
    /// is ASCII: a pack with any other character takes the text's way, so that it is written just as before.
    /// </summary>
    private void WriteGuestSave(string path)
    {
        _savedPackLength = JsonUtility.WriteJson(_savedPack!, ref _savedPackBytes);
        ReadOnlySpan<byte> utf8 = _savedPackBytes.AsSpan(0, _savedPackLength);
        if (!Ascii.IsValid(utf8))
        {
            ThreadSave(true, path, SavedPackText());
            return;
        }

        if (path.Length == 0)
        {
            return;
        }

        try
        {
            AtomicFile.WriteAllBytes(path, utf8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The pack stays in memory and the next save tries again.
            Debug.LogError("Could not write the save file " + path + ": " + e.Message);
        }
    }

    private void SetSavedPackText(string text)
    {
        _stringSavedPack = text;
        _savedPackLength = -1;
    }

    /// <summary>The pack as last saved, as text.</summary>
    private string SavedPackText()
    {
        if (_savedPackLength >= 0)
        {
            _stringSavedPack = Encoding.UTF8.GetString(_savedPackBytes, 0, _savedPackLength);
            _savedPackLength = -1;
        }

        return _stringSavedPack;
    }

    private void ThreadSave(bool isGuest, string path, string text)
    {
        try
        {
            if (!isGuest)
            {
                _isSendDataToServer = true;
            }
            else if (path.Length > 0)
            {
                AtomicFile.WriteAllText(path, text, Encoding.ASCII);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The pack stays in memory and the next save tries again.
            Debug.LogError("Could not write the save file " + path + ": " + e.Message);
        }
        finally
        {
            _isThreadSaving = false;
        }
    }

    private void SendData()
    {
        UserData user = _userData!;
        GameData gameD = Data;
        _isSendDataToServer = false;
        var infor = new UserInfor(user.UserID, user.DifToken, gameD.DifYellowToken, user.DifHeart, Encoding.ASCII.GetBytes(SavedPackText()))
        {
            Memo = user.Memo,
            Level = user.LevelGetToken,
            IsJobActive = user.IsJobActive,
            SessionScore = gameD.SessionScore,
        };
        Debug.Log("Send Data: " + user.DifToken + "---" + gameD.DifYellowToken);
        user.Memo = "";
        user.DifToken = 0;
        user.DifHeart = 0;
        user.LevelGetToken = 0;
        user.IsJobActive = false;
        gameD.DifYellowToken = 0;
        Events.UpdateUserInfor.Invoke(JsonUtility.ToJson(infor), false);
    }

    /// <summary>
    /// The player is being logged out: what changed since the last upload leaves now, while the login still holds,
    /// so that none of it is lost; afterwards the login's pack is left alone until the next user information.
    /// </summary>
    private void OnLogout()
    {
        if (_savedPack is null || _isLoginEnded || LoginService.IsGuestUser())
        {
            return;
        }

        if (_isDirty || _isRequestSave)
        {
            DoSaveGame();
        }

        if (_isSendDataToServer)
        {
            SendData();
        }

        _isLoginEnded = true;
    }

    private void OnRequestUserInforSuccess(RequestUserInfor infor)
    {
        _isLoginEnded = false;
        GameData gameD = Data;
        bool isGuest = LoginService.IsGuestUser();

        gameD.InventoryHeart = 0;
        _userData = new UserData(infor.UserID, infor.Token, infor.Heart, infor.SupporterLevel, infor.TierExpired, infor.OrrinMultiplier);
        _referralLink = Constants.DEFAULT_REFERRAL_LINK;

        if (isGuest)
        {
            Constants.WatchAdsTokenAmount = Constants.DEFAULT_WATCH_ADS_TOKEN_AMOUNT;
            _ = new TokenSpawnManager(Constants.DEFAULT_PERCENT_APPEAR_PURPLE_TOKEN, Constants.DEFAULT_PERCENT_APPEAR_YELLOW_TOKEN, Events);
            InterstitialAdModule.DelayShowInterstitial = InterstitialAdModule.DEFAULT_DELAY_SHOW_INTERSTITIAL;
        }
        else
        {
            if (!string.IsNullOrEmpty(infor.ReferralLink))
            {
                _referralLink = infor.ReferralLink;
            }

            // The start value until the server sends one: a guest's amount from an earlier login must not carry over.
            Constants.WatchAdsTokenAmount = Constants.LOGGED_IN_WATCH_ADS_TOKEN_AMOUNT;
            if (infor.GameConfig.time_show_ads > 0 || infor.GameConfig.token_per_ads > 0)
            {
                Constants.WatchAdsTokenAmount = infor.GameConfig.token_per_ads;
                InterstitialAdModule.DelayShowInterstitial = infor.GameConfig.time_show_ads;
            }

            TokenSpawnConfig? config = infor.TokenConfig;
            _ = config is not null && (config.percent_appear_purple_token > 0f || config.percent_appear_yellow_token > 0f)
                ? new TokenSpawnManager(config.percent_appear_purple_token, config.percent_appear_yellow_token, Events)
                : new TokenSpawnManager(Constants.DEFAULT_PERCENT_APPEAR_PURPLE_TOKEN, Constants.DEFAULT_PERCENT_APPEAR_YELLOW_TOKEN, Events);
        }

        Constants.TimeToNextLife = infor.TimeToNextLife > 0 ? infor.TimeToNextLife : Constants.DefaultTimeToNextLife;
        Constants.MaxHeart = infor.MaxHeart > 0 ? infor.MaxHeart : Constants.DefaultMaxHeart;

        Events.ActiveAds.Invoke(_userData.SupporterLevel < APIConstant.TIER_CASUAL);

        _savedPack = LoadPack(infor, isGuest);

        ApplyWeekTokens(_savedPack.QuillmoorData, infor.LeaderboardScore);

        if (Global.HasInstance)
        {
            _ = new NotificationManager(this);
            Global.Instance!.LivesSys.SyncTime();
        }

        ITopBar? topBar = Global.HasInstance ? Global.Instance!.ShareUI : null;
        topBar?.UpdateTokenText(_userData.Token, false);
        Events.ShowCoinDetailButton.Invoke(!isGuest);
        topBar?.SetName(isGuest ? GUEST_NAME : gameD.NickName);

        if (isGuest)
        {
            // A guest's competition is the day's own: it changes with the local calendar date.
            string today = DeviceClock.UtcNow.ToLocalTime().ToString("d", CultureInfo.InvariantCulture);
            Competition()?.Init(GUEST_TICKETS, GUEST_TICKETS, today, PlayerPrefs.GetInt(Constants.LAST_SESSION_SCORE_KEY, 0), Constants.TIME_BATTLE_PASS);
        }
        else
        {
            Competition()?.Init(infor.NFTBattlePass, infor.MaxBattlePass, infor.CompetitionId ?? "", infor.LeaderboardScore, infor.TimePlay);
            _userData.ChickenJump = infor.ChickenJump;
            _userData.CoinCollected = infor.CoinCollected;
            _userData.HadNftSpaceShip = infor.HadNftSpaceShip;
            if (Global.HasInstance)
            {
                Global.Instance!.flareTokenPrice = infor.FlarePriceInUSD;
            }
        }
    }

    private static ICompetition? Competition() => Global.HasInstance ? Global.Instance!.Competition : null;

    /// <summary>
    /// The stored pack, or a fresh one (saved at the end of the frame) when there is none. A pack that cannot
    /// be read is reported and replaced by a fresh one, because everything after this needs a pack.
    /// </summary>
    private PlayerSavePack LoadPack(RequestUserInfor infor, bool isGuest)
    {
        try
        {
            if (isGuest)
            {
                string path = SaveGamePath;
                if (path.Length > 0 && File.Exists(path) && ReadGuestPack(path) is { } pack)
                {
                    return pack;
                }
            }
            else if (infor.GameSave is { Length: > 0 } gameSave)
            {
                Debug.Log("Had Data");
                return JsonUtility.FromJson<PlayerSavePack>(Encoding.UTF8.GetString(gameSave));
            }
            else
            {
                Debug.Log("New");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonFormatException)
        {
            Debug.LogError("The saved progress could not be read, starting from a new save: " + e.Message);
        }

        _isRequestSave = true;
        return new PlayerSavePack();
    }

    /// <summary>
    /// A guest's file, or null when it cannot be read as a pack. Such a file is set aside before the fresh pack's
    /// save replaces it: it is the only copy of the guest's progress, and it may still be mended by hand.
    /// </summary>
    private static PlayerSavePack? ReadGuestPack(string path)
    {
        try
        {
            return JsonUtility.FromJson<PlayerSavePack>(File.ReadAllText(path, Encoding.ASCII));
        }
        catch (JsonFormatException e)
        {
            try
            {
                string aside = DamagedFile.MoveAside(path);
                Debug.LogError($"The saved progress in {path} could not be read ({e.Message}); it was moved to {aside} and the game starts from a new save.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"The saved progress in {path} could not be read ({e.Message}) and could not be moved aside ({moveError.Message}); the game starts from a new save, which replaces it.");
            }

            return null;
        }
    }

    /// <summary>
    /// The backend's competition score counts both kinds of token; when it is ahead of what the pack knows,
    /// the week's FLR tokens make up the gap. A score of 0 means a new week (or a guest): both start again.
    /// </summary>
    private static void ApplyWeekTokens(QuillmoorSaveData data, int leaderboardScore)
    {
        if (leaderboardScore == 0)
        {
            data.YellowToken = 0;
            data.PurpleTokenInWeek = 0;
        }
        else if (data.YellowToken + data.PurpleTokenInWeek < leaderboardScore)
        {
            data.PurpleTokenInWeek = leaderboardScore - data.YellowToken;
        }
    }

    private void OnUpdateChallengeDataSuccess(ChallengeData data)
    {
        if (_savedPack is null || _userData is null)
        {
            Debug.LogWarning("A challenge update was confirmed before the save game was loaded; it is ignored.");
            return;
        }

        switch (data.Type)
        {
            case ChallengeType.COLLECT_COIN:
                _savedPack.SaveData.CoinCollected = data.Data;
                _userData.CoinCollected = data.Data;
                _isRequestSave = true;
                break;
            case ChallengeType.JUMP_OVER_CHICKEN:
                _savedPack.SaveData.TimeJumpOverChicken = data.Data;
                _userData.ChickenJump = data.Data;
                _isRequestSave = true;
                break;
        }
    }

    // User-information failures belong to the loading sequence, and failed uploads to the backend client's
    // resend queue; the manager has nothing to do for them or for a confirmed upload.
    private void OnRequestUserInforFailed(string message)
    {
    }

    private void OnUpdateUserInforSuccess(UserInfor infor)
    {
    }

    private void OnUpdateUserInforFailed(string message)
    {
    }

    private void OnUpdateChallengeDataFailed(string message)
    {
    }
}
