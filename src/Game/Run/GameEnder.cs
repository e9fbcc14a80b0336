using Engine.Devices;
using Engine.Objects;
using Engine.Timing;
using Engine.UI;
using Game.Backend;
using Game.Boot;

namespace Game.Run;

/// <summary>
/// The end prompt: it names what ended the run, then a key, or a tap on the screen that misses every button, leaves
/// the run for the main menu. It sits on the end screen's full-window surface, so a tap reaches it only where no
/// button lies above.
/// </summary>
public sealed class GameEnder : Behaviour, IPointerDownHandler
{
    public const string END_TEXT = "Tap to Restart";

    /// <summary>
    /// Seconds of real time after the death before the prompt listens, the moment its text appears: a jump pressed
    /// just as the runner is hit, or a key hammered in the crash, must not skip the score.
    /// </summary>
    public const float INPUT_DELAY = 1f;

    public Touch touch;

    public Text? endText;

    /// <summary>The end screen's title, set to what ended the run when the screen appears.</summary>
    public Text? titleText;

    private float _shownAt;

    /// <summary>The end screen has been up long enough to take the player's input.</summary>
    public bool Listening => Enabled && Time.UnscaledTime - _shownAt >= INPUT_DELAY;

    protected override void OnEnable()
    {
        _shownAt = Time.UnscaledTime;
        if (titleText is not null)
        {
            titleText.Content = DeathCauses.Title(MyGameManager.Instance?.failCause ?? DeathCause.Other);
        }
    }

    protected override void Start()
    {
        endText ??= GetComponentInChildren<Text>(includeInactive: true);
        if (endText is not null)
        {
            endText.Content = END_TEXT;
        }
    }

    protected override void Update()
    {
        // The open leaderboard takes the keys: the board closes first, the run is left after.
        if (Listening && !Input.GetMouseButton(0) && (Input.AnyKeyDown || Input.AnyGamepadButtonDown) && MyGameManager.Instance?.panelRanking is not { IsOpen: true })
        {
            EndGame();
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (Listening)
        {
            EndGame();
        }
    }

    public void EndGame()
    {
        WebNative.RequestUpdateLeaderboardData();
        TransitionManager.Instance?.LoadAsyncScene();
        Enabled = false;
    }
}
