using Engine.Devices;
using Engine.Objects;
using Engine.SceneManagement;
using Engine.Tweening;
using Engine.UI;
using Game.Core;

namespace Game.UI;

/// <summary>The title screen: a Play button that starts a run once its press has had a moment to show, and the way to the ranking.</summary>
public sealed class MainMenuScreen : Behaviour
{
    private const float START_DELAY_SECONDS = 0.25f;

    public Button? playButton;

    public Button? rankingButton;

    /// <summary>The leaderboard, a panel of this scene opened directly rather than by kind.</summary>
    public BasePanel? rankingPanel;

    private bool _starting;

    protected override void Start()
    {
        playButton?.OnClick.AddListener(OnPlayTap);
        Global.Instance?.ShareUI?.SetActive(true);
        rankingButton?.OnClick.AddListener(OnRankingTap);
    }

    protected override void Update()
    {
        // Return and Space belong to a pop-up while one is up: the login form takes them as text and as its submit.
        // A full-window ad covers the menu, and so does the open ranking: neither may start a run behind it.
        if (BasePopup.IsAnyOpen || GameTime.IsHeld(TimeHold.Ad) || (rankingPanel is not null && rankingPanel.IsOpen))
        {
            return;
        }

        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Space))
        {
            OnPlayTap();
        }
    }

    /// <summary>Until the game-mode choice opens from here, Play goes straight to a run.</summary>
    public void OnPlayTap()
    {
        if (_starting)
        {
            return;
        }

        _starting = true;
        Global.Instance?.GameE.PlayButtonSFX.Invoke();
        if (playButton is not null)
        {
            playButton.Interactable = false;
        }

        Tweens.DelayedCall(START_DELAY_SECONDS, StartRun, realTime: true).Target(this);
    }

    public void OnRankingTap()
    {
        if (_starting)
        {
            return;
        }

        Global.Instance?.GameE.PlayButtonSFX.Invoke();
        rankingPanel?.Open();
    }

    /// <summary>The run has a heads-up display of its own; the top bar waits for the next menu.</summary>
    private static void StartRun()
    {
        Global.Instance?.ShareUI?.SetActive(false);
        SceneManager.LoadScene(Constants.GAME_SCENE_NAME);
    }

    protected override void OnDestroy()
    {
        playButton?.OnClick.RemoveListener(OnPlayTap);
        rankingButton?.OnClick.RemoveListener(OnRankingTap);
        Tweens.KillTarget(this);
    }
}
