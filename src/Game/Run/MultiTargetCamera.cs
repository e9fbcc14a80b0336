/*
 * Each frame the rig eases toward the pose that cameraIndex selects, so changing pose means only
 * writing that index; Update picks up the change on its next run. Start must come first: it
 * collects the poses and their count, against which indices are checked. The delayed calls run
 * through After, a coroutine that waits and then makes the matching immediate call.
 */
using System;
using System.Collections;
using System.Numerics;
using Engine.Objects;
using Engine.Timing;
using Game.Core;

namespace Game.Run;

/// <summary>
/// A camera rig that glides between preset poses, the children of <see cref="cameraPositionsParent"/> in order. The
/// scene's own event bindings pick the pose; the delayed forms wait on game time, so a paused run holds them.
/// </summary>
public sealed class MultiTargetCamera : ManualSingletonMono<MultiTargetCamera>
{
    public Transform? cameraPositionsParent;

    public bool instantPoseAtStart;

    public int cameraIndex;

    public float smoothTime = 1f;

    public float angleSpeed = 1f;

    /// <summary>
    /// SmoothDamp reads and rewrites this every frame, so the glide keeps its momentum when the
    /// target pose changes.
    /// </summary>
    public Vector3 velocity;

    /// <summary>The pose the rig is heading for.</summary>
    public Transform? target;

    public Transform[] camPoses = Array.Empty<Transform>();

    public int posLenght;

    public void ChangeCameraIndex(int index)
    {
        // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
        // comparison rejects both ends. While the count is 0, every index is refused.
        if ((uint)index >= (uint)posLenght)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{GameObject.Name} has {posLenght} camera poses.");
        }

        cameraIndex = index;
    }

    /// <summary>On to the next pose; the last one stays.</summary>
    public void NextCameraIndex() => cameraIndex = Math.Min(cameraIndex + 1, Math.Max(posLenght - 1, 0));

    /// <summary>Back to the previous pose; pose 0 stays.</summary>
    public void PreviousCameraIndex() => cameraIndex = Math.Max(cameraIndex - 1, 0);

    /// <summary>
    /// The index is checked when the delay ends, so a bad one throws from the coroutine, not at
    /// this call.
    /// </summary>
    public void ChangeCameraIndex(int index, float delayTime) => StartCoroutine(After(delayTime, () => ChangeCameraIndex(index)));

    public void NextCameraIndex(float delayTime) => StartCoroutine(After(delayTime, NextCameraIndex));

    public void PreviousCameraIndex(float delayTime) => StartCoroutine(After(delayTime, PreviousCameraIndex));

    protected override void Start()
    {
        Transform poses = cameraPositionsParent ?? throw new InvalidOperationException($"{GameObject.Name} has no parent of camera poses.");
        // The list is built once, but it holds the live transforms, so a pose that moves later is
        // still followed.
        camPoses = new Transform[poses.ChildCount];
        for (int i = 0; i < camPoses.Length; i++)
        {
            camPoses[i] = poses.GetChild(i);
        }

        posLenght = camPoses.Length;
        if (posLenght == 0)
        {
            throw new InvalidOperationException($"{GameObject.Name} has no camera poses under {poses.GameObject.Name}.");
        }

        if ((uint)cameraIndex >= (uint)posLenght)
        {
            throw new InvalidOperationException($"{GameObject.Name} starts on pose {cameraIndex} of {posLenght}.");
        }

        if (smoothTime == 0f)
        {
            smoothTime = 1f;
        }

        // At 0 the blend in Update would stay 0 and the rig would never turn.
        if (angleSpeed == 0f)
        {
            angleSpeed = 1f;
        }

        if (instantPoseAtStart)
        {
            Transform pose = camPoses[cameraIndex];
            Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        }
    }

    protected override void Update()
    {
        if (posLenght == 0)
        {
            return;
        }

        float dt = Time.DeltaTime;
        target = camPoses[cameraIndex];
        Transform.Position = CameraFollow.SmoothDamp(Transform.Position, target.Position, ref velocity, smoothTime, dt);
        // The share of the remaining turn made this frame: 0.02 s at speed 1 gives 2%. The clamp
        // makes a long frame end on the pose, not beyond it.
        float t = Math.Clamp(dt * angleSpeed, 0f, 1f);
        Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, target.Rotation, t));
    }

    private static IEnumerator After(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }
}
