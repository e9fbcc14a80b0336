using System;
using System.Collections;
using Engine.Hosting;
using Engine.Objects;
using Engine.Storage;
using Engine.Timing;
using Game.Boot;
using Game.Core;
using Game.Core.Records;
using Game.UI;

namespace Game.Run;

/// <summary>
/// The run manager: holds one run's state, raises the run events the run components follow, and holds game
/// time while the player has paused. It never decides on its own when a run begins. A death in a normal run does
/// not fail it at once: the runner goes down and the continue pop-up (or, without a heart, the no-more-heart
/// pop-up) asks the player first; the run fails when the player declines, and a continued run that dies again, or
/// a competition run, fails straight away.
/// </summary>
public sealed class MyGameManager : ManualSingletonMono<MyGameManager>
{
    private const string CURRENT_LEVEL_KEY = "CurrentLevel";

    public bool startGame;
    public bool failed;
    public bool successed;
    public bool paused;
    public GameState gameState = GameState.Null;

    /// <summary>On-screen objects shown until the run starts.</summary>
    public GameObject? mobileBtns;

    public GameObject? successPanel;
    public GameObject? failPanel;
    public GameObject? startGamePanel;

    /// <summary>The leaderboard of the run scene, opened from the end screen.</summary>
    public BasePanel? panelRanking;

    [SerializeField]
    private GameObject[] _boosterTemplates = Array.Empty<GameObject>();

    [SerializeField]
    private GameObject[] _obstacleTemplates = Array.Empty<GameObject>();

    /// <summary>What ended the run; <see cref="DeathCause.Other"/> until it fails, and for a fail with no hazard.</summary>
    public DeathCause failCause;

    /// <summary>Every run is a normal run until the competition starts its own.</summary>
    public RunMode mode = RunMode.Normal;

    /// <summary>The run has used its one continue.</summary>
    public bool continued;

    private bool _canStart;

    /// <summary>The run goes on by spending a heart, not by the rewarded ad of the no-more-heart pop-up.</summary>
    private bool _continueSpendsHeart;
    private bool _roundTracked;

    private GameEvents? _choiceEvents;
    private Action? _continueRun;
    private Action? _giveUp;

    public event Action? OnGameStart;
    public event Action? OnGamePause;
    public event Action? OnGameResume;
    public event Action? OnGameFail;
    public event Action? OnGameSuccess;

    /// <summary>The runner is down and the player chooses whether the run goes on.</summary>
    public event Action? OnGameDown;

    /// <summary>The run goes on after a death, from where the runner fell.</summary>
    public event Action? OnGameContinue;

    /// <summary>What the track places in its booster slots.</summary>
    public GameObject[] BoosterTemplates
    {
        get => _boosterTemplates;
        set => _boosterTemplates = value ?? Array.Empty<GameObject>();
    }

    /// <summary>What the track places in its obstacle slots.</summary>
    public GameObject[] ObstacleTemplates
    {
        get => _obstacleTemplates;
        set => _obstacleTemplates = value ?? Array.Empty<GameObject>();
    }

    /// <summary>The start prompt is waiting for the player.</summary>
    public bool CanStart => _canStart;

    protected override void OnAwake()
    {
        Application.TargetFrameRate = 60;
        startGamePanel?.SetActive(false);
        mobileBtns?.SetActive(true);

        // The name shows on the start prompt and gives way to the run once it begins.
        (Global.HasInstance ? Global.Instance!.ShareUI as ShareUI : null)?.ActiveNameBar(true, -1);

        // A new run never begins paused by the player, whatever the last run was left in; a freeze that another
        // party holds, such as a lost connection, outlives the scene load and is theirs to lift.
        GameTime.Release(TimeHold.Player);
    }

    /// <summary>Starts at once, lifting the player's pause if the run was left paused.</summary>
    public void ActiveGame()
    {
        GameTime.Release(TimeHold.Player);
        StartGame();
    }

    /// <summary>Shows the start prompt; the run begins when the player taps or presses a key.</summary>
    public void SetCanStartGame()
    {
        _canStart = true;
        startGamePanel?.SetActive(true);
    }

    /// <summary>Takes the start prompt back before the run began: what allowed the run (a session) has ended.</summary>
    public void CancelCanStartGame()
    {
        if (startGame)
        {
            return;
        }

        _canStart = false;
        startGamePanel?.SetActive(false);
    }

    /// <summary>Starts the run. A repeated call only lifts the player's pause and hides the prompt again.</summary>
    public void StartGame()
    {
        _canStart = false;
        mobileBtns?.SetActive(false);
        GameTime.Release(TimeHold.Player);

        if (startGame)
        {
            return;
        }

        startGame = true;
        gameState = GameState.Playing;
        (Global.HasInstance ? Global.Instance!.ShareUI as ShareUI : null)?.ActiveNameBar(false, -1);
        startGamePanel?.SetActive(false);
        OnGameStart?.Invoke();
    }

    public void StartGame(float time) => StartCoroutine(After(time, StartGame));

    public void Fail()
    {
        if (failed || successed)
        {
            return;
        }

        // A run failed from elsewhere (a competition's time-out) while the choice is up takes no answer any more.
        StopListeningForChoice();
        failed = true;
        gameState = GameState.Failed;
        failPanel?.SetActive(true);
        OnGameFail?.Invoke();
    }

    /// <summary>Fails the run naming what ended it; a run that has already ended keeps its first cause.</summary>
    public void Fail(DeathCause cause)
    {
        if (failed || successed)
        {
            return;
        }

        failCause = cause;
        Fail();
    }

    public void Fail(float time) => StartCoroutine(After(time, Fail));

    /// <summary>
    /// A deadly contact: a normal run not continued yet offers its continue; any other run ends now, its round
    /// tracked and failed. A runner already down, or a run already over, ignores it.
    /// </summary>
    public void Down(DeathCause cause)
    {
        if (failed || successed || gameState == GameState.Down)
        {
            return;
        }

        failCause = cause;
        PanelType offer = ContinueOffer();
        if (offer == PanelType.NONE)
        {
            TrackEndRound();
            Fail();
            return;
        }

        gameState = GameState.Down;
        _continueSpendsHeart = offer == PanelType.CONTINUE;
        GameEvents events = Global.Instance!.GameE;
        _choiceEvents = events;
        events.OnContinuePlay.Add(_continueRun ??= ContinueRun);
        events.OpenGameOverPanel.Add(_giveUp ??= GiveUp);
        OnGameDown?.Invoke();
        events.OpenPanelWithData.Invoke(offer, new object[] { RunScore(), GetComponent<Highscore>()?.ShownBest ?? 0 });
    }

    /// <summary>A deadly contact now would end the run at once, with no continue offered.</summary>
    public bool DeathEndsRun => !failed && !successed && gameState != GameState.Down && ContinueOffer() == PanelType.NONE;

    /// <summary>Tracks the end of the round, once a run whichever road its end takes: at the final death, or when the player declines the continue.</summary>
    public void TrackEndRound()
    {
        if (_roundTracked || !Global.HasInstance)
        {
            return;
        }

        _roundTracked = true;
        Global hub = Global.Instance!;
        int score = hub.SaveGameMgr.SavedPack is not null ? hub.GameD.SessionScore : 0;
        hub.TrackingMgr.TrackEvent(TrackingEventID.END_ROUND, score, score);
    }

    /// <summary>The pop-up the player is offered now: none when this run cannot be continued.</summary>
    public PanelType ContinueOffer()
    {
        if (mode != RunMode.Normal || continued || !startGame || !Global.HasInstance)
        {
            return PanelType.NONE;
        }

        Global hub = Global.Instance!;
        PanelType offer = Hearts(hub) > 0 ? PanelType.CONTINUE : PanelType.NO_MORE_HEART;
        return hub.HasPanel(offer) ? offer : PanelType.NONE;
    }

    public void Success()
    {
        if (failed || successed)
        {
            return;
        }

        successed = true;
        gameState = GameState.Successed;
        successPanel?.SetActive(true);
        PlayerPrefs.SetInt(CURRENT_LEVEL_KEY, PlayerPrefs.GetInt(CURRENT_LEVEL_KEY, 1) + 1);
        OnGameSuccess?.Invoke();
    }

    public void Success(float time) => StartCoroutine(After(time, Success));

    public void PauseGame()
    {
        if (failed || successed || paused || !startGame || gameState == GameState.Down)
        {
            return;
        }

        paused = true;
        gameState = GameState.Paused;
        GameTime.Hold(TimeHold.Player);
        OnGamePause?.Invoke();
    }

    public void ResumeGame()
    {
        if (failed || successed || !startGame || !paused || gameState == GameState.Down)
        {
            return;
        }

        paused = false;
        gameState = GameState.Playing;
        GameTime.Release(TimeHold.Player);
        OnGameResume?.Invoke();
    }

    /// <summary>A run left in the background is paused for the player to resume, as a phone game does.</summary>
    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus)
        {
            PauseGame();
        }
    }

    /// <summary>The player's pause belongs to its run: leaving the run paused (the pause overlay's MENU) lifts it.</summary>
    protected override void OnDestroy()
    {
        if (paused)
        {
            GameTime.Release(TimeHold.Player);
        }

        StopListeningForChoice();
        base.OnDestroy();
    }

    public void ResetScore() => GetComponent<Highscore>()?.ResetScore();

    public void OpenRankingPanel() => panelRanking?.Open();

    public void NextLevel() => TransitionManager.Instance?.TranstionIn();

    public void RestartGame() => TransitionManager.Instance?.TranstionIn();

    public GameState CurrentGameState() => gameState;

    /// <summary>
    /// The player chose to go on. The heart is spent here, as the run resumes, so that a continue nobody resumes
    /// costs nothing; the ad's continue of the no-more-heart pop-up costs none.
    /// </summary>
    private void ContinueRun()
    {
        if (gameState != GameState.Down)
        {
            return;
        }

        Global hub = Global.Instance!;
        int score = RunScore();
        if (_continueSpendsHeart)
        {
            if (Hearts(hub) <= 0)
            {
                return;
            }

            hub.LivesSys.RemoveLife();
            hub.TrackingMgr.TrackEvent(TrackingEventID.USE_HEART, score, 1);
        }

        StopListeningForChoice();
        continued = true;
        failCause = DeathCause.Other;
        gameState = GameState.Playing;
        OnGameContinue?.Invoke();
    }

    private void GiveUp()
    {
        if (gameState != GameState.Down)
        {
            return;
        }

        StopListeningForChoice();
        TrackEndRound();
        Fail();
    }

    private void StopListeningForChoice()
    {
        if (_choiceEvents is null)
        {
            return;
        }

        _choiceEvents.OnContinuePlay.Remove(_continueRun!);
        _choiceEvents.OpenGameOverPanel.Remove(_giveUp!);
        _choiceEvents = null;
    }

    private int RunScore() => (int)(GetComponent<Highscore>()?.score ?? 0f);

    private static int Hearts(Global hub) => hub.SaveGameMgr.SavedPack is not null ? hub.GameD.Heart : 0;

    private static IEnumerator After(float seconds, Action then)
    {
        yield return new WaitForSeconds(seconds);
        then();
    }
}
