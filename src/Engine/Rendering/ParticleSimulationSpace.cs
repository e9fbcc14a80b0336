namespace Engine.Rendering;

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with their object, as sparks on a moving train.</summary>
    Local,

    /// <summary>Particles stay where they were emitted in the world, as dust left behind.</summary>
    World,
}
