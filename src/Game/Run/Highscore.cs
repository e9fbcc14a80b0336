using System;
using Engine.Objects;
using Engine.Serialization;
using Engine.Storage;
using Engine.Timing;
using Engine.Tweening;
using Engine.UI;
using Game.Accounts;
using Game.Backend;
using Game.Core;
using Game.Core.Records;

namespace Game.Run;

/// <summary>
/// The run's score: distance at the ramped speed plus coins, mirrored into the competition session score and the
/// yellow points, with the best score kept on the device and survival progress reported every 15 seconds.
/// </summary>
public sealed class Highscore : Behaviour
{
    public const string SCORE_PREFIX = "Score : ";
    public const string HIGHSCORE_PREFIX = "Highscore : ";
    public const string RUN_SCORE_PREFIX = "This run: ";
    public const string RESTART_OUTLINE = "Restart_OutLine";

    /// <summary>Preference key of a guest's session score, carried over to the next run.</summary>
    public const string LAST_SESSION_SCORE_KEY = Constants.LAST_SESSION_SCORE_KEY;

    private const float SCORE_RATE = 0.5f;
    private const float CHALLENGE_INTERVAL = 15f;
    private const float RESTART_HINT_DELAY = 1f;

    public GameSettings? gameSettings;

    public Text? scoreText;
    public Text? highScoreText;
    public Text? inGameHighscore;
    public Text? scoreTextFailedPanel;

    /// <summary>The end screen's line of the run's own points, beside the session score.</summary>
    public Text? runScoreTextFailedPanel;

    public float score;
    public float highScore;
    public float forwardSpeed;
    public bool trackPlayer;
    public bool updateHighscore;

    /// <summary>The in-run count of coins picked up, beside the score.</summary>
    public Text? coinsText;

    /// <summary>Score value of one coin.</summary>
    public int coinScore;

    public float timeCount;
    public bool isRunning;

    private float _localHighScore;
    private float _scoreMultiplier = 1f;
    private MyGameManager? _manager;
    private GameData? _gameData;
    private ISaveGame? _saveGame;
    private GameEvents? _events;
    private int _shownFailScore = -1;
    private int _shownFailBest = -1;
    private int _shownRun = -1;
    private int _shownScore = -1;
    private int _shownBest = -1;
    private int _shownCoins = -1;
    private int _coins;
    private float _runStartScore;
    private Func<int>? _getScore;

    /// <summary>The best score as the run's "Highscore" line shows it: the kept best until this run's score passes it.</summary>
    public int ShownBest => score < highScore ? (int)highScore : (int)(score * _scoreMultiplier);

    protected override void Start()
    {
        _scoreMultiplier = 1f;
        forwardSpeed = gameSettings?.forwardSpeed ?? 0f;
        Global? hub = Global.HasInstance ? Global.Instance : null;
        _gameData = hub?.GameD;
        _saveGame = hub?.SaveGameMgr;
        _events = hub?.GameE;
        highScore = CompetitionLastSessionScore();
        SetText(inGameHighscore, HIGHSCORE_PREFIX, (int)highScore);
        SetText(coinsText, string.Empty, _coins, ref _shownCoins);
        score = _localHighScore = _runStartScore = _gameData?.SessionScore ?? 0;
        RefreshTexts();
        _manager = GetComponent<MyGameManager>() ?? MyGameManager.Instance;
        if (_manager is not null)
        {
            _manager.OnGameStart += OpenStart;
            _manager.OnGameFail += OnFail;
            _manager.OnGameDown += OnDown;
            _manager.OnGameContinue += OnContinue;
        }

        _events?.GetScore.Add(_getScore ??= GetScore);
    }

    protected override void Update()
    {
        if (_manager is { paused: true })
        {
            return;
        }

        float dt = Time.DeltaTime;
        if (trackPlayer)
        {
            float speed = DifficultyHandler.Instance?.Multiplier ?? 1f;
            AddToScore(speed * dt * forwardSpeed * SCORE_RATE);
        }

        if (updateHighscore)
        {
            SetText(scoreTextFailedPanel, SCORE_PREFIX, (int)score, ref _shownFailScore);
            SetText(highScoreText, HIGHSCORE_PREFIX, (int)highScore, ref _shownFailBest);
            SetText(runScoreTextFailedPanel, RUN_SCORE_PREFIX, RunScore, ref _shownRun);
        }

        if (isRunning && !LoginService.IsGuestUser())
        {
            timeCount += dt;
            if (timeCount >= CHALLENGE_INTERVAL)
            {
                timeCount = 0f;
                UpdateChallenge();
            }
        }
    }

    /// <summary>
    /// The points this run has earned: <see cref="score"/> carries the session's points over from earlier runs, so
    /// the run's own are its rise since the run scene began (or since the competition last reset it).
    /// </summary>
    public int RunScore => Math.Max(0, (int)score - (int)_runStartScore);

    /// <summary>The score carried by the competition session: it goes on across runs until the competition resets it.</summary>
    public void ResetScore()
    {
        score = _runStartScore = _gameData?.SessionScore ?? 0;
    }

    /// <summary>Coins picked up in this run; a spike pit's loss takes points, not coins.</summary>
    public int CoinsCollected => _coins;

    public void AddCoinScore()
    {
        _coins++;
        SetText(coinsText, string.Empty, _coins, ref _shownCoins);
        AddToScore(coinScore);
    }

    /// <summary>Takes the points of <paramref name="numberOfCoin"/> coins, never below zero; returns what was actually lost.</summary>
    public float LoseCoinScore(int numberOfCoin)
    {
        float loss = numberOfCoin * coinScore;
        float lost = Math.Min(score, loss);
        AddToScore(-loss);
        return lost;
    }

    public void OpenStart()
    {
        trackPlayer = true;
        if (!LoginService.IsGuestUser())
        {
            timeCount = 0f;
            isRunning = true;
            ReportNoDie(0);
        }
    }

    public void OnFail()
    {
        SetHighscore();
        trackPlayer = false;
        updateHighscore = true;
        if (!LoginService.IsGuestUser())
        {
            isRunning = false;
            ReportNoDie(1);
        }

        Tweens.DelayedCall(RESTART_HINT_DELAY, ShowRestartHint, realTime: true).Target(this);
    }

    /// <summary>The runner is down: the score and the alive reports wait for the player's choice.</summary>
    public void OnDown()
    {
        trackPlayer = false;
        isRunning = false;
    }

    /// <summary>The run goes on with the score it had; the alive reports go on too, without a second start report.</summary>
    public void OnContinue()
    {
        trackPlayer = true;
        if (!LoginService.IsGuestUser())
        {
            isRunning = true;
        }
    }

    /// <summary>The run's score as a whole number, for the screens that show or track it.</summary>
    public int GetScore() => (int)score;

    public void UpdateChallenge() => ReportNoDie(2);

    /// <summary>Adds (or with a negative value removes) points, mirroring every whole point into the session score and the yellow points.</summary>
    internal void AddToScore(float addedScore)
    {
        if (_saveGame?.User is { } user)
        {
            user.Memo = APIConstant.MEMO_EVENT_NAME_IN_EVENT_PLAY;
        }

        float next = score + addedScore;
        score = next <= 0f ? 0f : next;
        RefreshTexts();
        if (_gameData is null || _saveGame?.SavedPack is null)
        {
            _localHighScore = score;
            return;
        }

        int old = _gameData.SessionScore;
        _localHighScore = score;
        int whole = (int)score;
        if (whole == old)
        {
            // Nothing saved changes between whole points; writing the same value would only ask for another save.
            return;
        }

        _gameData.SessionScore = whole;
        _gameData.YellowToken += whole - old;
        if (LoginService.IsGuestUser() && whole >= CompetitionLastSessionScore())
        {
            PlayerPrefs.SetInt(LAST_SESSION_SCORE_KEY, whole);
        }
    }

    private void SetHighscore()
    {
        if (highScore < _localHighScore)
        {
            highScore = _localHighScore;
            PlayerPrefs.SetFloat(DifficultyHandler.HIGHSCORE_KEY, highScore);
        }
    }

    private void RefreshTexts()
    {
        SetText(scoreText, SCORE_PREFIX, (int)(score * _scoreMultiplier), ref _shownScore);
        SetText(inGameHighscore, HIGHSCORE_PREFIX, ShownBest, ref _shownBest);
    }

    private static void SetText(Text? text, string prefix, int value)
    {
        int unused = -1;
        SetText(text, prefix, value, ref unused);
    }

    /// <summary>Texts are rebuilt only when the whole number they show changes, so a running score costs no garbage.</summary>
    private static void SetText(Text? text, string prefix, int value, ref int shown)
    {
        if (text is null || value == shown)
        {
            return;
        }

        shown = value;
        text.SetNumber(prefix, value);
    }

    /// <summary>
    /// The competition's best session score, for guests and logged-in players alike; without a competition, a
    /// guest's stored "LastSessionScore", which is what the competition starts from.
    /// </summary>
    private static int CompetitionLastSessionScore()
    {
        if (Global.HasInstance && Global.Instance!.Competition is { } competition)
        {
            return competition.LastSessionScore;
        }

        return LoginService.IsGuestUser() ? PlayerPrefs.GetInt(LAST_SESSION_SCORE_KEY, 0) : 0;
    }

    private void ReportNoDie(int data)
    {
        var challenge = new ChallengeData { Type = ChallengeType.NO_DIE, Data = data };
        _events?.RequestUpdateChallengeData.Invoke(JsonUtility.ToJson(challenge), false);
    }

    private void ShowRestartHint()
    {
        Transform? parent = highScoreText?.Transform.Parent;
        parent?.Find(RESTART_OUTLINE)?.GameObject.SetActive(true);
    }

    protected override void OnDestroy()
    {
        Tweens.KillTarget(this);
        if (_manager is not null)
        {
            _manager.OnGameStart -= OpenStart;
            _manager.OnGameFail -= OnFail;
            _manager.OnGameDown -= OnDown;
            _manager.OnGameContinue -= OnContinue;
        }

        if (_getScore is not null)
        {
            _events?.GetScore.Remove(_getScore);
        }
    }
}
