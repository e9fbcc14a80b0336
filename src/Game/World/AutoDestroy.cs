using System.Collections;
using Engine.Objects;
using Engine.Timing;

namespace Game.World;

/// <summary>Cleans up an effect some time after it appears: destroys it, or only deactivates it for reuse.</summary>
public sealed class AutoDestroy : Behaviour
{
    public bool onlyDisactive;

    /// <summary>Seconds of game time.</summary>
    public float destroyAfterTime = 3f;

    /// <summary>Kept for the next showing of a reused effect while its time stays the same.</summary>
    private WaitForSeconds? _wait;

    protected override void OnEnable()
    {
        StartCoroutine(Expire());
    }

    private IEnumerator Expire()
    {
        if (_wait is null || _wait.Seconds != destroyAfterTime)
        {
            _wait = new WaitForSeconds(destroyAfterTime);
        }

        yield return _wait;
        if (onlyDisactive)
        {
            GameObject.SetActive(false);
        }
        else
        {
            Destroy(GameObject);
        }
    }
}
