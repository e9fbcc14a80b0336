using System;
using System.Numerics;
using Engine.Objects;
using Game.Core;

namespace Game.Run;

/// <summary>Spawns and shows the scene's stand-alone effects, such as the win burst, for the scene's own event bindings.</summary>
public sealed class ParticleManager : ManualSingletonMono<ParticleManager>
{
    /// <summary>Effect templates, or effects placed in the scene, in the order of <see cref="Particle"/>.</summary>
    public GameObject[] particles = Array.Empty<GameObject>();

    public enum Particle
    {
        WinParticle = 0,
    }

    public GameObject InstantiateParticle(Particle particle) => InstantiateParticle((int)particle);

    /// <summary>A copy of the effect at the manager's position, upright.</summary>
    public GameObject InstantiateParticle(int index) => Instantiate(Require(index), Transform.Position, Quaternion.Identity);

    public void ParticleSetActive(Particle particle, bool value) => ParticleSetActive((int)particle, value);

    public void ParticleSetActive(int index, bool value) => Require(index).SetActive(value);

    private GameObject Require(int index)
    {
        if ((uint)index >= (uint)particles.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{GameObject.Name} has {particles.Length} effects.");
        }

        return particles[index] ?? throw new InvalidOperationException($"{GameObject.Name} has no effect at {index}.");
    }
}
