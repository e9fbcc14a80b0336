using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Boot;

namespace Game.UI;

/// <summary>The game scene's screen until runs are in: back to the menu by the button or Escape, through the transition.</summary>
public sealed class RunPlaceholderScreen : Behaviour
{
    public Button? backButton;

    public TransitionManager? transitions;

    private bool _leaving;

    protected override void Start()
    {
        backButton?.OnClick.AddListener(Leave);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Leave();
        }
    }

    private void Leave()
    {
        if (_leaving || transitions is null)
        {
            return;
        }

        _leaving = true;
        transitions.TranstionOut();
        Tweens.DelayedCall(0.5f, transitions.LoadAsyncScene, realTime: true).Target(this);
    }

    protected override void OnDestroy()
    {
        backButton?.OnClick.RemoveListener(Leave);
        Tweens.KillTarget(this);
    }
}
