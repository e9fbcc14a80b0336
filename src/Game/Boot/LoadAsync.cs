using Engine.Hosting;
using Engine.Objects;
using Engine.SceneManagement;
using Engine.Timing;
using Game.Core;

namespace Game.Boot;

/// <summary>
/// Pre-loads a scene while the current one plays, and lets it in once a timer has run out (when triggered
/// manually) or as soon as it is ready.
/// </summary>
public sealed class LoadAsync : Behaviour
{
    private static readonly ContextLocal<LoadAsync?> _globalAsync = new(() => null);

    public AsyncOperation? async;

    /// <summary>Seconds the pre-loaded scene waits after a manual trigger.</summary>
    public float targetTime;

    public bool timerIsEnded;

    public int loadedSceneIndex;

    public bool isTriggerManual;

    /// <summary>The most recently started pre-loader.</summary>
    public static LoadAsync? GlobalAsync => IsAlive(_globalAsync.Value) ? _globalAsync.Value : null;

    protected override void Start()
    {
        _globalAsync.Value = this;
        if (SceneManager.ActiveScene.BuildIndex == Constants.LOADING_SCENE_NAME)
        {
            PreLoad();
        }
    }

    public void TriggerManually()
    {
        PreLoad();
        isTriggerManual = true;
    }

    protected override void Update()
    {
        if (!isTriggerManual)
        {
            return;
        }

        targetTime -= Time.DeltaTime;
        if (targetTime <= 0f)
        {
            timerIsEnded = true;
        }

        if (async is not null && timerIsEnded)
        {
            async.AllowSceneActivation = true;
        }
    }

    private void PreLoad()
    {
        if (async is not null)
        {
            return;
        }

        async = SceneManager.LoadSceneAsync(loadedSceneIndex);
        async.AllowSceneActivation = false;
    }
}
