using System.Collections.Generic;
using Engine.Objects;
using Engine.Rendering;

namespace Game.Run;

/// <summary>
/// An effect made of particle systems and trails on its object and its children, started and stopped as one: the
/// landing dust and slide trail of the character, and the bursts the hazards and pickups leave behind.
/// </summary>
public sealed class RunEffect : Behaviour, IRunEffect
{
    private readonly List<ParticleSystem> _systems = new();
    private readonly List<TrailRenderer> _trails = new();
    private bool _gathered;

    public void Play()
    {
        Gather();
        for (int i = 0; i < _systems.Count; i++)
        {
            _systems[i].Stop();
            _systems[i].Play();
        }

        for (int i = 0; i < _trails.Count; i++)
        {
            _trails[i].Emitting = true;
        }
    }

    public void Stop()
    {
        Gather();
        for (int i = 0; i < _systems.Count; i++)
        {
            _systems[i].Stop();
        }

        for (int i = 0; i < _trails.Count; i++)
        {
            _trails[i].Emitting = false;
        }
    }

    private void Gather()
    {
        if (_gathered)
        {
            return;
        }

        _gathered = true;
        GameObject.GetComponentsInChildren(_systems, includeInactive: true);
        GameObject.GetComponentsInChildren(_trails, includeInactive: true);
    }
}
