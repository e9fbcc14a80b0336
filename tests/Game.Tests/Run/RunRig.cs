/*
 * Builds the run object in code for the state, score and difficulty tests, with the hub it reports
 * to. The constructor loads the hub's saved game first, then assembles the run under an inactive
 * root and activates it last, so the components start with their references set. Stored
 * preferences that a test wants read at start-up must therefore be written before the rig is made.
 */
using System.Numerics;
using Engine.Objects;
using Engine.UI;
using Game.Core;
using Game.Run;
using Game.Tests.Support;

namespace Game.Tests.Run;

/// <summary>A game scene's run object: the manager with its score, the difficulty ramp, and the texts they write.</summary>
internal sealed class RunRig
{
    public RunRig(GameSettings? settings = null)
    {
        // Settings passed in replace these values as a whole and are not merged with them. With
        // the defaults the multiplier aims at 2 and starts from 1.5 instead of 1 once the stored
        // best reaches 1000.
        Settings = settings ?? new GameSettings
        {
            forwardSpeed = 20f,
            gameDifficultyMultiplier = 2f,
            difficultyChangeTime = 10f,
            fastDifficultyChangeTime = 4f,
            fastStartMultiplier = 1.5f,
            scoreThreshold = 1000f,
        };

        Hub = HubFixture.Build();
        Hub.SaveGameMgr.DoLoadSavedGame();

        Root = new GameObject("Run");
        Root.SetActive(false);
        GameObject canvas = Root.CreateChild("Canvas");
        canvas.AddComponent<Canvas>();
        StartPanel = canvas.CreateChild("StartPanel");
        StartPanel.AddComponent<RectTransform>();
        StartPanel.CreateChild("Prompt").AddComponent<Text>();
        FailPanel = canvas.CreateChild("FailPanel");
        // Hidden from the outset, so finding it active later shows that a failure opened it.
        FailPanel.SetActive(false);
        Manager = Root.AddComponent<MyGameManager>();
        Manager.startGamePanel = StartPanel;
        Manager.failPanel = FailPanel;

        Score = Root.AddComponent<Highscore>();
        Score.gameSettings = Settings;
        Score.coinScore = 10;
        Score.scoreText = canvas.CreateChild("Score").AddComponent<Text>();
        Score.inGameHighscore = canvas.CreateChild("Best").AddComponent<Text>();
        Score.scoreTextFailedPanel = FailPanel.CreateChild("FinalScore").AddComponent<Text>();
        Score.highScoreText = FailPanel.CreateChild("FinalBest").AddComponent<Text>();
        // No field of the score receives this object; the child's name is the only link to it.
        RestartHint = FailPanel.CreateChild(Highscore.RESTART_OUTLINE);
        RestartHint.SetActive(false);

        Difficulty = Root.AddComponent<DifficultyHandler>();
        Difficulty.gameSettings = Settings;
        Root.SetActive(true);
    }

    public GameSettings Settings { get; }

    public Global Hub { get; }

    public GameObject Root { get; }

    public GameObject StartPanel { get; }

    public GameObject FailPanel { get; }

    public GameObject RestartHint { get; }

    public MyGameManager Manager { get; }

    public Highscore Score { get; }

    public DifficultyHandler Difficulty { get; }

    /// <summary>
    /// The middle of a 1280 by 720 screen.
    /// </summary>
    public static Vector2 Centre => new(640f, 360f);
}
