using System.Collections.Generic;
using System.Numerics;
using Engine.Objects;
using Engine.Rendering;

namespace Game.World;

/// <summary>
/// The bursts the pickups leave, shown again once they have played rather than made anew for every pickup: a run
/// collects a few coins a second. A copy is handed out only while it is put away, and comes back as a new copy
/// would: placed, its particle systems drawing a fresh seed, and woken.
/// </summary>
public sealed class EffectPool : Behaviour
{
    private readonly Dictionary<GameObject, List<GameObject>> _copies = new(ReferenceEqualityComparer.Instance);
    private readonly List<ParticleSystem> _systems = new();

    /// <summary>
    /// Shows <paramref name="template"/> at <paramref name="position"/>, from <paramref name="pool"/> when there
    /// is one; a pickup made outside a run's scene has none and makes its copy.
    /// </summary>
    public static void Show(EffectPool? pool, GameObject template, Vector3 position, Quaternion rotation)
    {
        if (pool is null || pool.IsDestroyed)
        {
            Instantiate(template, position, rotation);
            return;
        }

        pool.Show(template, position, rotation);
    }

    /// <summary>Copies of <paramref name="template"/> made so far that are still in the scene.</summary>
    public int CopiesOf(GameObject template) => _copies.TryGetValue(template, out List<GameObject>? copies) ? copies.Count : 0;

    private void Show(GameObject template, Vector3 position, Quaternion rotation)
    {
        if (!_copies.TryGetValue(template, out List<GameObject>? copies))
        {
            copies = new List<GameObject>();
            _copies.Add(template, copies);
        }

        copies.RemoveAll(static copy => copy.IsDestroyed);
        for (int i = 0; i < copies.Count; i++)
        {
            GameObject copy = copies[i];
            if (!copy.ActiveSelf)
            {
                Reuse(copy, position, rotation);
                return;
            }
        }

        GameObject made = Instantiate(template, position, rotation);
        if (made.GetComponent<AutoDestroy>() is { } expiry)
        {
            // Put away rather than destroyed, so that it can be shown again.
            expiry.onlyDisactive = true;
            copies.Add(made);
        }
    }

    private void Reuse(GameObject copy, Vector3 position, Quaternion rotation)
    {
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        copy.GetComponentsInChildren(_systems, includeInactive: true);
        for (int i = 0; i < _systems.Count; i++)
        {
            // Setting the seed again restarts the sequence: a new copy's draws from the engine's seed, or its own.
            _systems[i].RandomSeed = _systems[i].RandomSeed;
        }

        _systems.Clear();
        copy.SetActive(true);
    }
}
