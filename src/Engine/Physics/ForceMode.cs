namespace Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(System.Numerics.Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the next physics step; heavier bodies speed up less.</summary>
    Force,

    /// <summary>Metres per second squared over the next physics step, whatever the mass.</summary>
    Acceleration,

    /// <summary>Newton-seconds, applied at once; heavier bodies speed up less.</summary>
    Impulse,

    /// <summary>Metres per second added at once, whatever the mass.</summary>
    VelocityChange,
}
