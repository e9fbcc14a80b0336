using Engine.Objects;
using Engine.UI;

namespace Game.Scenes;

/// <summary>What the run's objects are wired to on the in-run screens.</summary>
internal sealed record RunUi(GameObject Canvas, GameObject InGame, GameObject StartPanel, GameObject FailPanel, Text Score, Text Best, Text FailScore, Text FailBest)
{
    /// <summary>The floating text over the runner: its words, its fade and the rectangle that rises.</summary>
    public Text? Inform { get; init; }

    public CanvasGroup? InformGroup { get; init; }

    public RectTransform? InformRect { get; init; }

    /// <summary>The run's own points on the end screen.</summary>
    public Text? FailRunScore { get; init; }

    /// <summary>The running power-up's icon and time bar, under the score; hidden while none runs.</summary>
    public GameObject? PowerUpPanel { get; init; }

    public Image? PowerUpIcon { get; init; }

    /// <summary>The power-up's time left, a bar that empties.</summary>
    public Image? PowerUpBar { get; init; }

    /// <summary>The count of this run's coins, beside a coin under the score.</summary>
    public Text? Coins { get; init; }
}
