using System.Numerics;
using Engine.Objects;
using Engine.Timing;

namespace Game.World;

/// <summary>Spins a pickup: magnets and ghosts turn about their upright axis, coins and the rest about their facing axis.</summary>
public sealed class Rotate : Behaviour
{
    public const string MAGNET_TAG = "Magnet";
    public const string GHOST_TAG = "Ghost";

    /// <summary>Degrees per second.</summary>
    public float rotateSpeed = 360f;

    private Vector3 _rotationRate;

    public Vector3 RotationRate => _rotationRate;

    protected override void Start()
    {
        Vector3 axis = GameObject.Tag is MAGNET_TAG or GHOST_TAG ? Vector3.UnitY : Vector3.UnitZ;
        _rotationRate = axis * rotateSpeed;
    }

    protected override void Update()
    {
        // The smoothed frame time keeps the spin even when single frames stutter.
        Transform.Rotate(_rotationRate * Time.SmoothDeltaTime);
    }
}
