using System;
using System.Collections;
using Engine.Hosting;
using Engine.Objects;
using Engine.Storage;
using Engine.Timing;
using Game.Boot;
using Game.Core;

namespace Game.Run;

/// <summary>
/// The run manager: holds one run's state, raises the five run events the run components follow, and holds game
/// time while the player has paused. It never decides on its own when a run begins.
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

    [SerializeField]
    private GameObject[] _boosterTemplates = Array.Empty<GameObject>();

    [SerializeField]
    private GameObject[] _obstacleTemplates = Array.Empty<GameObject>();

    /// <summary>What ended the run; <see cref="DeathCause.Other"/> until it fails, and for a fail with no hazard.</summary>
    public DeathCause failCause;

    private bool _canStart;

    public event Action? OnGameStart;
    public event Action? OnGamePause;
    public event Action? OnGameResume;
    public event Action? OnGameFail;
    public event Action? OnGameSuccess;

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

        // The shared top bar shows its name bar here once it has one.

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

    /// <summary>Starts the run. A repeated call only lifts the player's pause and hides the prompt again.</summary>
    public void StartGame()
    {
        // The competition screen hides its best score and starts its clock here once it lands.
        _canStart = false;
        mobileBtns?.SetActive(false);
        GameTime.Release(TimeHold.Player);

        if (startGame)
        {
            return;
        }

        startGame = true;
        gameState = GameState.Playing;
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
        if (failed || successed || paused || !startGame)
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
        if (failed || successed || !startGame || !paused)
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

        base.OnDestroy();
    }

    public void ResetScore() => GetComponent<Highscore>()?.ResetScore();

    public void NextLevel() => TransitionManager.Instance?.TranstionIn();

    public void RestartGame() => TransitionManager.Instance?.TranstionIn();

    public GameState CurrentGameState() => gameState;

    private static IEnumerator After(float seconds, Action then)
    {
        yield return new WaitForSeconds(seconds);
        then();
    }
}
