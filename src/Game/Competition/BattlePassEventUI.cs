/*
 * Drives the start panel of a run scene from the state of the competition. Start decides once
 * whether the run is normal or a competition run: a normal run hides the panel and allows the
 * start, while a competition run subscribes to the timeout and run-start events and then draws the
 * panel. UpdateEventUI shows one state at a time and runs again when a session begins. The play
 * button leads to StartBattlePassMode, directly or through PopupAskBattleMode; the events later
 * call GameRun or OnTimeout.
 */
using System;
using System.Globalization;
using System.Numerics;
using Engine.Objects;
using Engine.Storage;
using Engine.UI;
using Game.Accounts;
using Game.Backend;
using Game.Core;
using Game.Core.Records;
using Game.Run;
using Game.UI;
using Game.World;

namespace Game.Competition;

/// <summary>
/// The run scene's start screen for the competition: the state of the competition, the tickets, the best session
/// score and the challenge counters, and the way to a session. A run the mode pop-up chose as normal shows none
/// of it and opens the start prompt at once.
/// </summary>
public sealed class BattlePassEventUI : ManualSingletonMono<BattlePassEventUI>
{
    public const string NOT_STARTED = "This Competition Hasn't Started Yet";
    public const string TICKETS_REMAINING = "Tickets remaining: ";
    public const string START_SESSION_LABEL = "START SESSION";
    public const int CHICKEN_JUMP_GOAL = 200;
    public const int COIN_COLLECTED_GOAL = 20000;
    /// <summary>
    /// Compared by strict less-than, so a multiplier of 2.4 still brings up the purchase button and
    /// 2.5 does not.
    /// </summary>
    public const float ORRIN_FULL = 2.4999f;
    public const string TICKET_ITEM_PATH = "nft-marketplace/asset/8349";
    public const string ORRIN_COLLECTION_PATH = "collection/quillmoororrin";

    /// <summary>The panel as a whole, hidden for a normal run and once the run starts.</summary>
    public GameObject? panelRoot;

    public GameObject? playBtn;
    public GameObject? battlePassBtn;
    public GameObject? upgradeSupporterBtn;
    public GameObject? becomeSupporterBtn;
    public GameObject? purchaseOrrinBtn;
    public PopupAskBattleMode? popupAskBattleMode;

    /// <summary>0 not started, 1 every ticket used, 2 ready to play.</summary>
    public GameObject[] eventMsgGlows = Array.Empty<GameObject>();

    public Text? eventMsg;
    public Text? ticketTxt;
    public GameObject? eventBestScoreGroup;
    public Text? eventBestScoreTxt;
    public GameObject? challengeGroup;
    public Text? chickenJumpTxt;
    public Text? coinCollectedTxt;
    public RectTransform? chickenJumpBarImg;
    public RectTransform? conCollectedImg;

    private ICompetition? _battlePassEvent;
    private GameEvents? _gameEvents;
    private MyGameManager? _manager;
    private Action? _onTimeout;
    /// <summary>
    /// Stays null in a normal run or without a manager, which tells OnDestroy there is nothing to
    /// unsubscribe.
    /// </summary>
    private Action? _onRunStart;

    /// <summary>This run is a competition run.</summary>
    public bool IsCompetitionRun { get; private set; }

    protected override void Start()
    {
        Global? hub = Global.HasInstance ? Global.Instance : null;
        _gameEvents = hub?.GameE;
        _gameEvents?.ActiveLoading.Invoke(false);
        _battlePassEvent = hub?.Competition;
        _manager = MyGameManager.Instance;
        // A missing hub or competition also fails this pattern, so such a scene plays as a normal
        // run.
        IsCompetitionRun = _battlePassEvent is { CompetitionChosen: true };
        if (!IsCompetitionRun)
        {
            panelRoot?.SetActive(false);
            if (_manager is not null)
            {
                _manager.mode = RunMode.Normal;
                _manager.SetCanStartGame();
            }

            return;
        }

        if (_manager is not null)
        {
            _manager.mode = RunMode.Competition;
            _manager.OnGameStart += _onRunStart ??= GameRun;
        }

        // The session clock sits in the shared top bar, which a competition run keeps up for it alone.
        if (hub?.ShareUI is ShareUI bar)
        {
            bar.SetRunLayout(true);
            bar.SetActive(true);
        }
        panelRoot?.SetActive(true);
        _gameEvents?.OnBattlePassTimeout.Add(_onTimeout ??= OnTimeout);
        UpdateEventUI();
        FillChallenges(hub);
    }

    protected override void OnDestroy()
    {
        _gameEvents?.OnBattlePassTimeout.Remove(_onTimeout ?? OnTimeout);
        if (_manager is not null && _onRunStart is not null)
        {
            _manager.OnGameStart -= _onRunStart;
        }

        base.OnDestroy();
    }

    public void UpdateEventUI()
    {
        // Everything is switched off first, so each branch below only turns on its own parts and a
        // redraw keeps nothing from the previous state.
        foreach (GameObject glow in eventMsgGlows)
        {
            glow.SetActive(false);
        }

        playBtn?.SetActive(false);
        battlePassBtn?.SetActive(false);
        upgradeSupporterBtn?.SetActive(false);
        becomeSupporterBtn?.SetActive(false);
        purchaseOrrinBtn?.SetActive(false);
        eventMsg?.GameObject.SetActive(false);
        ticketTxt?.GameObject.SetActive(false);
        eventBestScoreGroup?.SetActive(false);
        ICompetition? competition = _battlePassEvent;
        // A null competition takes this branch too, so the code below can use it without further
        // checks.
        if (competition is not { IsEventAvailable: true })
        {
            ShowMessage(NOT_STARTED, 0);
            return;
        }

        UpdateLastSessionScore();
        // A running session needs neither ticket nor button, so the panel shows at most the best
        // score and the manager is told that the run can start.
        if (competition.IsActive)
        {
            _manager?.SetCanStartGame();
            return;
        }

        // The answer picks the branch; PopupAskBattleMode asks again before it starts a session,
        // so this result is not carried over.
        if (competition.UseTicket())
        {
            playBtn?.SetActive(true);
            Glow(2);
            ShowTickets(TICKETS_REMAINING + competition.GetRemainTicket().ToString(CultureInfo.InvariantCulture));
            return;
        }

        // Reached only without a usable ticket. Below the maximum, the ways to get more are
        // offered: 3 of 5 reads "Your Ticket: 3 (Max: 5)", while 5 of 5 falls through to the
        // closing message.
        if (competition.BattlePassTickets < competition.MaxBattlePass)
        {
            battlePassBtn?.SetActive(true);
            UserData? user = Global.Instance?.SaveGameMgr.User;
            // A missing user counts as TIER_FREE. The upgrade button covers TIER_CASUAL up to but
            // not including TIER_PRO, the become button covers lower tiers, and from TIER_PRO
            // upwards neither appears.
            int tier = user?.SupporterLevel ?? APIConstant.TIER_FREE;
            if (tier >= APIConstant.TIER_CASUAL && tier < APIConstant.TIER_PRO)
            {
                upgradeSupporterBtn?.SetActive(true);
            }
            else if (tier < APIConstant.TIER_CASUAL)
            {
                becomeSupporterBtn?.SetActive(true);
            }

            if ((user?.OrrinMultiplier ?? 0f) < ORRIN_FULL)
            {
                purchaseOrrinBtn?.SetActive(true);
            }

            ShowTickets(string.Create(CultureInfo.InvariantCulture, $"Your Ticket: {competition.BattlePassTickets} (Max: {competition.MaxBattlePass})"));
            return;
        }

        ShowMessage(string.Create(CultureInfo.InvariantCulture, $"You played {competition.MaxBattlePass} Times! Waiting for the next competition!"), 1);
    }

    public void UpdateLastSessionScore()
    {
        int best = _battlePassEvent?.LastSessionScore ?? 0;
        // The session score counts only while a saved pack exists; otherwise it is taken as 0.
        int session = Global.HasInstance && Global.Instance!.SaveGameMgr.SavedPack is not null ? Global.Instance.GameD.SessionScore : 0;
        if (best <= 0 && session <= 0)
        {
            return;
        }

        eventBestScoreGroup?.SetActive(true);
        if (eventBestScoreTxt is not null)
        {
            // The larger score wins, so a last score of 1200 and a session score of 1500 show
            // 1500.
            eventBestScoreTxt.Content = Math.Max(best, session).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The play button: a running session goes straight on; else a ticket is asked for.</summary>
    public void StartGame()
    {
        _gameEvents?.PlayButtonSFX.Invoke();
        if (_battlePassEvent is { IsActive: true })
        {
            StartBattlePassMode();
            return;
        }

        // The run does not start here: the pop-up's play button passes StartBattlePassMode on to
        // the competition.
        popupAskBattleMode?.Open();
    }

    /// <summary>The session runs: the run starts at once.</summary>
    public void StartBattlePassMode()
    {
        // With the session active, this redraw reaches SetCanStartGame before ActiveGame is called
        // below.
        UpdateEventUI();
        playBtn?.SetActive(false);
        _manager?.ActiveGame();
    }

    /// <summary>
    /// Passing true still leaves the group as it was when neither score is above zero, since
    /// UpdateLastSessionScore decides whether to show it.
    /// </summary>
    public void ActiveHighScore(bool isActive)
    {
        if (isActive)
        {
            UpdateLastSessionScore();
            return;
        }

        eventBestScoreGroup?.SetActive(false);
    }

    /// <summary>Once the run starts, the panel gives the track the screen.</summary>
    public void GameRun()
    {
        ActiveHighScore(false);
        challengeGroup?.SetActive(false);
        panelRoot?.SetActive(false);
    }

    public void OnBuyBattlePassTap() => WebNative.OpenLink(APIConstant.SERVER_HOST_URL + TICKET_ITEM_PATH);

    public void OnUpgradeSupporter() => WebNative.OpenLink(Constants.SUBSCRIPTION_SHOP_LINK);

    public void OnPurchseOrrin() => WebNative.OpenLink(Constants.PlatformWebHost + ORRIN_COLLECTION_PATH);

    /// <summary>A run under way is paused behind the result; one not begun yet loses its start prompt with the session.</summary>
    private void OnTimeout()
    {
        if (_manager is null)
        {
            return;
        }

        _manager.CancelCanStartGame();
        _manager.PauseGame();
    }

    private void FillChallenges(Global? hub)
    {
        // Guests, and players without loaded user data, get the plain counts stored on the device,
        // 0 if none were stored, with empty bars and no goal in the text.
        if (LoginService.IsGuestUser() || hub?.SaveGameMgr.User is not { } user)
        {
            SetBar(chickenJumpBarImg, 0f);
            SetBar(conCollectedImg, 0f);
            SetText(chickenJumpTxt, PlayerPrefs.GetInt(BehaviourHandler.CHICKEN_JUMP_KEY, 0).ToString(CultureInfo.InvariantCulture));
            SetText(coinCollectedTxt, PlayerPrefs.GetInt(ItemCoin.COIN_COLLECTED_KEY, 0).ToString(CultureInfo.InvariantCulture));
            return;
        }

        SetText(chickenJumpTxt, string.Create(CultureInfo.InvariantCulture, $"{user.ChickenJump} / {CHICKEN_JUMP_GOAL}"));
        SetText(coinCollectedTxt, string.Create(CultureInfo.InvariantCulture, $"{user.CoinCollected} / {COIN_COLLECTED_GOAL}"));
        // The cast avoids integer division: 50 of 200 gives 0.25 rather than 0. A count of 250
        // gives 1.25, capped at 1 so the bar keeps its full length, while the text still reads
        // "250 / 200".
        SetBar(chickenJumpBarImg, Math.Min(user.ChickenJump / (float)CHICKEN_JUMP_GOAL, 1f));
        SetBar(conCollectedImg, Math.Min(user.CoinCollected / (float)COIN_COLLECTED_GOAL, 1f));
        // A player whose HadNftSpaceShip is set no longer sees the challenges, although their
        // texts and bars were filled.
        challengeGroup?.SetActive(!user.HadNftSpaceShip);
    }

    private void ShowMessage(string message, int glow)
    {
        if (eventMsg is not null)
        {
            eventMsg.Content = message;
            eventMsg.GameObject.SetActive(true);
        }

        Glow(glow);
    }

    private void ShowTickets(string text)
    {
        if (ticketTxt is not null)
        {
            ticketTxt.Content = text;
            ticketTxt.GameObject.SetActive(true);
        }
    }

    private void Glow(int index)
    {
        // A glow array shorter than expected is tolerated: with two entries, index 2 lights
        // nothing.
        if (index < eventMsgGlows.Length)
        {
            eventMsgGlows[index].SetActive(true);
        }
    }

    private static void SetText(Text? text, string content)
    {
        if (text is not null)
        {
            text.Content = content;
        }
    }

    private static void SetBar(RectTransform? bar, float fill)
    {
        if (bar is not null)
        {
            // Only the horizontal scale changes, so a fill of 0.25 draws the bar at a quarter of
            // its width.
            bar.LocalScale = new Vector3(fill, 1f, 1f);
        }
    }
}
