/*
 * Shows and fades the in-run interface on the run manager's events: Start looks up the tweens and
 * subscribes, OpenPanel and ClosePanel then run from the start and fail events, and OnDestroy
 * unsubscribes.
 */
using System.Collections.Generic;
using Engine.Objects;
using Engine.Tweening;

namespace Game.Run;

/// <summary>The in-run interface: shown with its tutorial hint when the run starts, faded out when it fails.</summary>
public sealed class InGamePanel : Behaviour
{
    public GameObject? inGamePanelGo;

    public GameObject? tutorialPanelGo;

    public TweenAnimation? fadeOutAnim;

    public TweenAnimation? tutorialFadeAnim;

    private MyGameManager? _manager;

    protected override void Start()
    {
        if (inGamePanelGo is not null)
        {
            var presets = new List<TweenAnimation>();
            inGamePanelGo.GetComponentsInChildren(presets, includeInactive: true);
            // The search also returns tweens on children, so they are dropped before picking by
            // position: of three found with one on a child, two stay and the second becomes the
            // fade-out. With fewer than two left, ClosePanel plays nothing.
            presets.RemoveAll(p => p.GameObject != inGamePanelGo);
            fadeOutAnim = presets.Count > 1 ? presets[1] : null;
        }

        tutorialFadeAnim = tutorialPanelGo?.GetComponent<TweenAnimation>();
        _manager = MyGameManager.Instance;
        if (_manager is not null)
        {
            _manager.OnGameStart += OpenPanel;
            _manager.OnGameFail += ClosePanel;
        }

        tutorialPanelGo?.SetActive(false);
    }

    public void OpenPanel()
    {
        inGamePanelGo?.SetActive(true);
        tutorialFadeAnim?.Play();
    }

    public void ClosePanel()
    {
        fadeOutAnim?.Play();
    }

    protected override void OnDestroy()
    {
        // Unsubscribes from the manager kept in Start, the same object that was subscribed to,
        // whatever Instance holds by now.
        if (_manager is not null)
        {
            _manager.OnGameStart -= OpenPanel;
            _manager.OnGameFail -= ClosePanel;
        }
    }
}
