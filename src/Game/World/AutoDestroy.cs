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

    protected override void OnEnable()
    {
        StartCoroutine(Expire());
    }

    private IEnumerator Expire()
    {
        yield return new WaitForSeconds(destroyAfterTime);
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
