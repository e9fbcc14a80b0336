namespace Engine.Rendering;

/// <summary>Where particles start and which way they first fly.</summary>
public enum ParticleShape
{
    /// <summary>Anywhere inside a sphere of the shape radius, outwards from its centre.</summary>
    Sphere,

    /// <summary>From a disc of the shape radius, within the cone angle of the object's forward axis.</summary>
    Cone,

    /// <summary>Anywhere inside a box of the box size, along the object's forward axis.</summary>
    Box,
}
