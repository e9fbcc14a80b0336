using System;
using Engine.Hosting;
using Engine.Objects;

namespace Game.Run;

/// <summary>Shows and hides the tutorial hints; the scene's own bindings call it.</summary>
public sealed class TutorialManager : Behaviour
{
    private static readonly ContextLocal<TutorialManager?> _instance = new(() => null);

    public GameObject[] tutorials = Array.Empty<GameObject>();

    public static TutorialManager? Instance => IsAlive(_instance.Value) ? _instance.Value : null;

    protected override void Awake()
    {
        if (Instance is null)
        {
            _instance.Value = this;
        }
    }

    public void TutorialSetActive(Tutorial tutorial, bool value) => TutorialSetActive((int)tutorial, value);

    public void TutorialSetActive(int index, bool value)
    {
        if (index >= 0 && index < tutorials.Length)
        {
            tutorials[index].SetActive(value);
        }
    }

    protected override void OnDestroy()
    {
        if (_instance.Value == this)
        {
            _instance.Value = null;
        }
    }
}
