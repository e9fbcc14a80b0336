using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Timing;
using Game.Core;

namespace Game.Run;

/// <summary>The run camera's rig: trails its target at a fixed offset, smoothed so hops and lane changes do not jolt the view.</summary>
public sealed class CameraFollow : ManualSingletonMono<CameraFollow>
{
    public UpdateMethod updateMethod = UpdateMethod.LateUpdate;

    /// <summary>Smoothing time in seconds: about how long the rig takes to catch up with its target.</summary>
    public float followDelay = 0.1f;

    public Transform? target;

    public Vector3 offset;

    /// <summary>The smoothing's state, per axis.</summary>
    public Vector3 velocity;

    public void ChangeTarget(Transform? newTarget) => target = newTarget;

    protected override void Update()
    {
        if (updateMethod == UpdateMethod.Update)
        {
            Follow(Time.DeltaTime);
        }
    }

    protected override void FixedUpdate()
    {
        if (updateMethod == UpdateMethod.FixedUpdate)
        {
            Follow(Time.DeltaTime);
        }
    }

    protected override void LateUpdate()
    {
        if (updateMethod == UpdateMethod.LateUpdate)
        {
            Follow(Time.DeltaTime);
        }
    }

    private void Follow(float dt)
    {
        if (target is null || !IsAlive(target))
        {
            return;
        }

        Transform.Position = SmoothDamp(Transform.Position, target.Position + offset, ref velocity, followDelay, dt);
    }

    /// <summary>The run's critically damped smoothing, applied to each axis on its own.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 goal, ref Vector3 velocity, float smoothTime, float dt)
    {
        float vx = velocity.X;
        float vy = velocity.Y;
        float vz = velocity.Z;
        var next = new Vector3(
            MathUtil.SmoothDamp(current.X, goal.X, ref vx, smoothTime, dt),
            MathUtil.SmoothDamp(current.Y, goal.Y, ref vy, smoothTime, dt),
            MathUtil.SmoothDamp(current.Z, goal.Z, ref vz, smoothTime, dt));
        velocity = new Vector3(vx, vy, vz);
        return next;
    }
}
