using System;
using Engine.Objects;
using Game.Core;

namespace Game.Run;

/// <summary>Shows and hides the tutorial hints; the scene's own bindings call it.</summary>
public sealed class TutorialManager : ManualSingletonMono<TutorialManager>
{
    public GameObject[] tutorials = Array.Empty<GameObject>();

    public void TutorialSetActive(Tutorial tutorial, bool value) => TutorialSetActive((int)tutorial, value);

    public void TutorialSetActive(int index, bool value)
    {
        if (index >= 0 && index < tutorials.Length)
        {
            tutorials[index].SetActive(value);
        }
    }
}
