using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Engine.Diagnostics;
using Engine.Objects;
using Engine.Serialization;
using Engine.Timing;
using Engine.Tweening;
using Engine.UI;
using Game.Accounts;
using Game.Backend;
using Game.Core;
using Game.Core.Records;
using Game.UI;

namespace Game.Competition;

/// <summary>
/// The competition's leaderboard: the top rows with medals for the first three, the player's own row and the time
/// left until the board closes. It asks the backend each time it opens; after the first answer it shows the data it
/// kept at once while the new answer is on its way, and that answer serves the next opening.
/// </summary>
public sealed class PanelRanking : BasePanel
{
    public const string DOWNLOAD_ERROR_MSG = "Download error!";
    public const string END_TIME_FORMAT = "{0} days {1} hours remaining";
    public const string END_TIME_ERROR = "Leaderboard End Time: ";
    public const float DOWNLOAD_ERROR_SECONDS = 0.75f;

    public const string ROW_NAME = "Row";

    private const float LOADING_IN_SECONDS = 0.25f;
    private const float LOADING_OUT_SECONDS = 0.15f;
    private const float SPIN_DEGREES_PER_SECOND = -360f;

    /// <summary>Shown to guests only: their games are not ranked until they log in.</summary>
    public GameObject? TitleWarning;

    public RankingList? myRankingList;

    /// <summary>The parent of the rows.</summary>
    public RectTransform? content;

    /// <summary>The row every other row is copied from.</summary>
    public RankingList? pRankingList;

    /// <summary>The rows made so far; the list grows to the longest board seen and never shrinks.</summary>
    public List<RankingList> rankingLists = new();

    public LeaderBoardData? leaderBoardData;

    public CanvasGroup? canvasGroupLoading;

    /// <summary>The spinner turned while the panel waits.</summary>
    public Transform? loading;

    public Text? leaderboardEndTimeTxt;

    /// <summary>Whether an answer has arrived at least once.</summary>
    public bool isRankingDataLoad;

    private GameData? _gameData;
    private GameEvents? _gameEvents;
    private Coroutine? _loadingRoutine;
    private Tween _spin;
    private Tween _loadingFade;

    public override void Init()
    {
        base.Init();
        Global hub = Global.Instance ?? throw new InvalidOperationException("The ranking panel needs the service hub.");
        _gameData = hub.GameD;
        _gameEvents = hub.GameE;
    }

    protected override void AfterOpen()
    {
        base.AfterOpen();
        _gameEvents!.OnRequestLeaderboardDataSuccess.Add(OnRequestLeaderboardDataSuccess);
        _gameEvents.OnRequestLeaderboardDataFailed.Add(OnRequestLeaderboardDataFailed);
        TitleWarning?.SetActive(LoginService.IsGuestUser());
        leaderboardEndTimeTxt?.GameObject.SetActive(false);
        ShowRanking();
    }

    public override void UIReset()
    {
        base.UIReset();
        RemoveHandlers();
        if (_loadingRoutine is not null)
        {
            StopCoroutine(_loadingRoutine);
            _loadingRoutine = null;
        }
    }

    /// <summary>The guest's way into the ranking.</summary>
    public void OnLoginTap() => _gameEvents!.OpenPanel.Invoke(PanelType.LOGIN);

    public void GetData() => _gameEvents!.RequestLeaderboardData.Invoke();

    private void ShowRanking()
    {
        Loading(true);
        content?.GameObject.SetActive(false);
        _loadingRoutine = StartCoroutine(LoadRanking());
    }

    private IEnumerator LoadRanking()
    {
        GetData();
        while (!isRankingDataLoad)
        {
            yield return null;
        }

        Fill(leaderBoardData!);
        yield return null;
        content?.GameObject.SetActive(true);
        Loading(false);
        _loadingRoutine = null;
    }

    private void Fill(LeaderBoardData board)
    {
        UpdateLeaderboardEndTime();
        myRankingList?.SetList(board.current_player.rank, _gameData!.NickName, board.current_player.score);
        RankingData[] rows = board.leaderboard;
        while (rankingLists.Count < rows.Length)
        {
            RankingList row = Instantiate(pRankingList!, content!);
            row.GameObject.SetActive(false);

            // Each row named by its place, so a script or a dump of the screen can tell them apart.
            row.GameObject.Name = ROW_NAME + (rankingLists.Count + 1).ToString(CultureInfo.InvariantCulture);
            rankingLists.Add(row);
        }

        // The place shown is the row's position on the board, which the backend sorted; its own rank field may lag.
        for (int i = 0; i < rows.Length; i++)
        {
            rankingLists[i].SetList(i + 1, rows[i].user.first_name, rows[i].score);
        }
    }

    /// <summary>
    /// The time left, counted on the server-anchored clock. The end is read as the universal time the backend
    /// writes, in the invariant culture: read in the device's culture and zone, the same board would close hours
    /// apart for players in different countries, or not be read at all under another calendar.
    /// </summary>
    public void UpdateLeaderboardEndTime()
    {
        if (leaderboardEndTimeTxt is null || leaderBoardData is null)
        {
            return;
        }

        if (!TryReadEndTime(leaderBoardData.leaderboard_end_date, out DateTime end))
        {
            leaderboardEndTimeTxt.GameObject.SetActive(false);
            Debug.LogError(END_TIME_ERROR + "'" + leaderBoardData.leaderboard_end_date + "' is not a date and time");
            return;
        }

        if (Global.HasInstance && Global.Instance!.Competition is { } competition)
        {
            competition.CompetitionEnd = end;
        }

        leaderboardEndTimeTxt.Content = TimeLeftText(end - _gameData!.UTCNow);
        leaderboardEndTimeTxt.GameObject.SetActive(true);
    }

    /// <summary>Reads an end date as universal time; a text without a zone is taken as universal too.</summary>
    public static bool TryReadEndTime(string text, out DateTime endUtc)
    {
        return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out endUtc);
    }

    /// <summary>The days and whole hours left; a board already closed shows none left rather than a negative count.</summary>
    public static string TimeLeftText(TimeSpan left)
    {
        if (left < TimeSpan.Zero)
        {
            left = TimeSpan.Zero;
        }

        return string.Format(CultureInfo.InvariantCulture, END_TIME_FORMAT, left.Days, left.Hours);
    }

    /// <summary>
    /// Reads the backend's answer. One that is not JSON, or carries no board, is refused: kept, it would either throw
    /// inside the answer handler or leave the spinner turning for good. Missing parts of rows read as empty.
    /// </summary>
    public static bool TryReadBoard(string answer, out LeaderBoardData board)
    {
        board = new LeaderBoardData();
        if (string.IsNullOrEmpty(answer))
        {
            return false;
        }

        RequestLeaderboardData parsed;
        try
        {
            parsed = JsonUtility.FromJson<RequestLeaderboardData>(answer);
        }
        catch (JsonFormatException)
        {
            return false;
        }

        if (parsed.data is null)
        {
            return false;
        }

        board = parsed.data;
        board.leaderboard ??= Array.Empty<RankingData>();
        board.current_player ??= new CurrentPlayerRankingData();
        board.leaderboard_end_date ??= "";
        for (int i = 0; i < board.leaderboard.Length; i++)
        {
            RankingData row = board.leaderboard[i] ??= new RankingData();
            row.user ??= new RankingUserData();
            row.user.first_name ??= "";
        }

        return true;
    }

    private void OnRequestLeaderboardDataSuccess(string answer)
    {
        if (!IsOpen)
        {
            return;
        }

        if (!TryReadBoard(answer, out LeaderBoardData board))
        {
            Debug.LogWarning("The leaderboard answer cannot be read: " + answer);
            OnRequestLeaderboardDataFailed("the answer cannot be read");
            return;
        }

        isRankingDataLoad = true;
        leaderBoardData = board;
    }

    private void OnRequestLeaderboardDataFailed(string msg)
    {
        if (!IsOpen)
        {
            return;
        }

        Global.Instance?.ShowToast(DOWNLOAD_ERROR_MSG, DOWNLOAD_ERROR_SECONDS);
        Close();
    }

    /// <summary>The waiting indicator, on real time so it turns while the game is frozen.</summary>
    private void Loading(bool value)
    {
        if (canvasGroupLoading is null)
        {
            return;
        }

        _loadingFade.Kill();
        if (value)
        {
            canvasGroupLoading.GameObject.SetActive(true);
            if (loading is not null && !_spin.IsActive)
            {
                loading.LocalEulerAngles = Vector3.Zero;
                _spin = loading.LocalEulerTo(new Vector3(0f, 0f, SPIN_DEGREES_PER_SECOND), 1f, Ease.Linear).Loop(-1).RealTime();
            }

            _loadingFade = canvasGroupLoading.FadeTo(1f, LOADING_IN_SECONDS, Ease.OutSine).RealTime().Target(this);
        }
        else
        {
            _loadingFade = canvasGroupLoading.FadeTo(0f, LOADING_OUT_SECONDS, Ease.OutSine).RealTime().Target(this).OnComplete(HideLoading);
        }
    }

    private void HideLoading()
    {
        _spin.Kill();
        if (canvasGroupLoading is not null && IsAlive(canvasGroupLoading.GameObject))
        {
            canvasGroupLoading.GameObject.SetActive(false);
        }
    }

    private void RemoveHandlers()
    {
        _gameEvents?.OnRequestLeaderboardDataSuccess.Remove(OnRequestLeaderboardDataSuccess);
        _gameEvents?.OnRequestLeaderboardDataFailed.Remove(OnRequestLeaderboardDataFailed);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        RemoveHandlers();
        _spin.Kill();
        Tweens.KillTarget(this);
    }
}
