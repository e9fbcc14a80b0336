using System;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Timing;

namespace Game.World;

/// <summary>Spins a pickup: magnets and ghosts turn about their upright axis, coins and the rest about their facing axis.</summary>
public sealed class Rotate : Behaviour
{
    public const string MAGNET_TAG = "Magnet";
    public const string GHOST_TAG = "Ghost";

    // Every coin of a frame turns by the same angles: the turn is made once and handed to the rest.
    private static readonly ContextLocal<SpinCache> _lastSpin = new(static () => new SpinCache());

    /// <summary>Degrees per second.</summary>
    public float rotateSpeed = 360f;

    private Vector3 _rotationRate;

    public Vector3 RotationRate => _rotationRate;

    protected override void Start()
    {
        Vector3 axis = GameObject.Tag is MAGNET_TAG or GHOST_TAG ? Vector3.UnitY : Vector3.UnitZ;
        _rotationRate = axis * rotateSpeed;
    }

    // Run every frame: compiled optimised at its first call instead of running precompiled until the
    // background compiler gets to it, which took the first seconds of a run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Update()
    {
        // The smoothed frame time keeps the spin even when single frames stutter.
        Vector3 angles = _rotationRate * Time.SmoothDeltaTime;
        Transform t = Transform;
        t.LocalRotation = t.LocalRotation * _lastSpin.Value.Turn(angles);
    }

    /// <summary>The turn for the angles last asked for; the same angles, bit for bit, give the very same turn.</summary>
    private sealed class SpinCache
    {
        private Vector3 _angles;
        private Quaternion _turn;
        private bool _made;

        public Quaternion Turn(Vector3 angles)
        {
            if (!_made || !SameBits(angles, _angles))
            {
                _made = true;
                _angles = angles;
                _turn = MathUtil.FromEulerDegrees(angles);
            }

            return _turn;
        }

        private static bool SameBits(Vector3 a, Vector3 b)
        {
            return BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
                && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
                && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
        }
    }
}
