using System;
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Timing;

namespace Game.Run;

/// <summary>
/// The character's turn at the start: it faces the camera while waiting and swings round to face the track once
/// the run starts. Enabled by the animation at the start, it removes itself when the turn is done.
/// </summary>
public sealed class RotateGuardy : Behaviour
{
    /// <summary>Within this yaw of forward, in degrees, the turn snaps to facing forward.</summary>
    public const float SNAP_DEGREES = 0.1f;

    public float turnSpeed = 6f;

    protected override void Update()
    {
        float t = Math.Clamp(Time.DeltaTime * turnSpeed, 0f, 1f);
        Quaternion rotation = Quaternion.Normalize(Quaternion.Lerp(Transform.LocalRotation, Quaternion.Identity, t));
        float yaw = MathUtil.Wrap360(MathUtil.ToEulerDegrees(rotation).Y);

        // A turn that started left of backwards closes in on 360 rather than 0: it is as done there.
        if (yaw < SNAP_DEGREES || yaw > 360f - SNAP_DEGREES)
        {
            Transform.LocalRotation = Quaternion.Identity;
            Destroy(this);
            return;
        }

        Transform.LocalRotation = rotation;
    }
}
