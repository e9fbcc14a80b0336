using System;
using System.Globalization;
using System.Numerics;
using Engine.Objects;
using Engine.SceneManagement;
using Engine.Tweening;
using Engine.UI;
using Game.Core;
using Game.UI;

namespace Game.Lives;

/// <summary>
/// The pop-up after a death in a normal run: the run's score counts up, and the player spends a heart to carry on
/// (CONTINUE) or lets the run end (NO THANKS, which shows itself a moment later so that a hurried tap continues
/// rather than gives up). It only asks: the run manager, answering the event hub, resumes the run and spends the
/// heart, or ends it.
/// </summary>
public class PanelContinue : BasePopup
{
    public const string CONTINUE_LABEL = "CONTINUE";
    public const string NO_THANKS_LABEL = "NO THANKS";
    public const string BEST_PREFIX = "Best: ";

    /// <summary>How long the score takes to count up to the run's.</summary>
    public const float COUNT_SECONDS = 0.5f;

    /// <summary>How long after the count the no-thanks button starts to grow.</summary>
    public const float NO_THANKS_DELAY = 1f;

    public const float NO_THANKS_GROW_SECONDS = 0.25f;

    public Text? textScore;
    public Text? textBest;

    /// <summary>The decline button's object; it grows in after the count.</summary>
    public GameObject? btnNoThanks;

    /// <summary>The continue button's object; the no-more-heart variant hides it.</summary>
    public GameObject? btnContinue;

    private GameEvents? _gameEvents;
    private GameData? _gameData;
    private ITracking? _trackingManager;
    private ISaveGame? _saveGame;
    private int _targetScore;
    private Tween _countScoreTween;
    private Action? _countDone;
    private Action? _showNoThanks;
    private Action<float>? _showCount;
    private float _count;
    private Action<Scene>? _sceneLoaded;

    /// <summary>The run's score the pop-up counts up to.</summary>
    public int TargetScore => _targetScore;

    /// <summary>The decline button has grown in and can be tapped.</summary>
    public bool IsNoThanksShown => btnNoThanks is not null && btnNoThanks.Transform.LocalScale.X >= 1f;

    protected GameEvents? Events => _gameEvents;

    protected ITracking? Tracking => _trackingManager;

    protected ISaveGame? SaveGame => _saveGame;

    public override void Init()
    {
        base.Init();
        if (Global.HasInstance)
        {
            Global hub = Global.Instance!;
            _gameEvents = hub.GameE;
            _gameData = hub.GameD;
            _trackingManager = hub.TrackingMgr;
            _saveGame = hub.SaveGameMgr;
        }

        if (_sceneLoaded is null)
        {
            _sceneLoaded = CloseWithItsRun;
            SceneManager.SceneLoaded += _sceneLoaded;
        }
    }

    /// <summary>
    /// The run's score, then the best score the run showed: the pop-up repeats the figure the player just saw
    /// beside the score. Without that figure it shows the save's best, never below the run's own score.
    /// </summary>
    public override void SetData(object[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        base.SetData(data);
        if (data.Length > 0)
        {
            _targetScore = Convert.ToInt32(data[0], CultureInfo.InvariantCulture);
        }

        int best = data.Length > 1 ? Convert.ToInt32(data[1], CultureInfo.InvariantCulture) : Math.Max(SavedBestScore(), _targetScore);
        if (textBest is not null)
        {
            textBest.Content = BEST_PREFIX + best.ToString(CultureInfo.InvariantCulture);
        }
    }

    public override void UIReset()
    {
        base.UIReset();
        if (btnNoThanks is not null)
        {
            Tweens.KillTarget(btnNoThanks.Transform);
            btnNoThanks.Transform.LocalScale = Vector3.Zero;
        }

        // The count and the delayed reveal both belong to this showing; a pop-up opened again starts them afresh.
        Tweens.KillTarget(this);
        _countScoreTween = default;
    }

    protected override void AfterOpen()
    {
        base.AfterOpen();
        UIReset();
        if (textScore is not null)
        {
            textScore.Content = "0";
        }

        _gameEvents?.ShowBanner.Invoke();
    }

    protected override void AfterShowed()
    {
        base.AfterShowed();
        _count = 0f;
        _countScoreTween = Tween.To(CurrentCount, _showCount ??= ShowCount, 1f, COUNT_SECONDS, Ease.Linear)
            .RealTime()
            .Target(this)
            .OnComplete(_countDone ??= AfterCount);
    }

    /// <summary>The banner came with the pop-up and goes with it: a run that goes on is not played under an ad.</summary>
    public override void Close()
    {
        bool wasOpen = IsOpen;
        base.Close();
        if (wasOpen)
        {
            _gameEvents?.HideBanner.Invoke();
        }
    }

    public override void ForceClose()
    {
        bool wasOpen = IsOpen;
        base.ForceClose();
        if (wasOpen)
        {
            _gameEvents?.HideBanner.Invoke();
        }
    }

    /// <summary>Spends a heart on going on; with none the tap does nothing but sound.</summary>
    public void Click_Continue()
    {
        _gameEvents?.PlayButtonSFX.Invoke();
        if (Hearts() <= 0)
        {
            return;
        }

        Close();
        _gameEvents?.OnContinuePlay.Invoke();
    }

    /// <summary>Backing out is saying no: a bare close would leave the runner down with nothing to choose.</summary>
    protected override void OnBack() => Click_NoThanks();

    public void Click_NoThanks()
    {
        _gameEvents?.PlayButtonSFX.Invoke();
        Close();
        _gameEvents?.OpenGameOverPanel.Invoke();
    }

    protected override void OnDestroy()
    {
        if (_sceneLoaded is not null)
        {
            SceneManager.SceneLoaded -= _sceneLoaded;
        }

        Tweens.KillTarget(this);
        if (btnNoThanks is not null)
        {
            Tweens.KillTarget(btnNoThanks.Transform);
        }

        base.OnDestroy();
    }

    /// <summary>The pop-up lives on the hub, across scenes; a run that left its scene (a log-out, a lost session) takes its question along.</summary>
    private void CloseWithItsRun(Scene scene)
    {
        if (IsOpen)
        {
            ForceClose();
        }
    }

    private int Hearts() => _saveGame?.SavedPack is not null && _gameData is not null ? _gameData.Heart : 0;

    private int SavedBestScore() => _saveGame?.SavedPack is not null && _gameData is not null ? _gameData.BestScore : 0;

    private float CurrentCount() => _count;

    private void ShowCount(float value)
    {
        _count = value;
        if (textScore is not null)
        {
            textScore.Content = ((int)(_targetScore * value)).ToString(CultureInfo.InvariantCulture);
        }
    }

    private void AfterCount()
    {
        _countScoreTween = default;
        Tweens.DelayedCall(NO_THANKS_DELAY, _showNoThanks ??= GrowNoThanks, realTime: true).Target(this);
    }

    private void GrowNoThanks()
    {
        if (IsOpen && btnNoThanks is not null)
        {
            btnNoThanks.Transform.ScaleTo(Vector3.One, NO_THANKS_GROW_SECONDS, Ease.OutCubic).RealTime();
        }
    }
}
