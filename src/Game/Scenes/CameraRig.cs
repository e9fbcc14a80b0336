using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Engine.UI;
using Game.Run;

namespace Game.Scenes;

/// <summary>
/// The run's two camera rigs: the run camera, which trails the player from behind and above, and a rig of preset
/// poses for the scene's own event bindings, whose camera stays off until one of them switches to it.
/// </summary>
public static class CameraRig
{
    public const float FIELD_OF_VIEW = 60f;
    public const float FAR_CLIP = 320f;

    /// <summary>Tilted down enough, from behind and above, to read the next two obstacle rows.</summary>
    public static readonly Vector3 RunCameraOffset = new(0f, 4.4f, -7.4f);

    public static readonly Vector3 RunCameraTilt = new(15f, 0f, 0f);

    public static CameraFollow Build(Transform player, Color background)
    {
        var rig = new GameObject("CameraRig");
        rig.Transform.Position = player.Position;
        CameraFollow follow = rig.AddComponent<CameraFollow>();
        follow.target = player;
        follow.offset = Vector3.Zero;
        follow.followDelay = 0.12f;
        follow.updateMethod = UpdateMethod.LateUpdate;

        GameObject cameraObject = rig.CreateChild("Main Camera");
        cameraObject.Tag = Camera.MAIN_CAMERA_TAG;
        Lens(cameraObject, background);
        cameraObject.Transform.LocalPosition = RunCameraOffset;
        cameraObject.Transform.LocalEulerAngles = RunCameraTilt;

        PoseRig(player, background);
        return follow;
    }

    /// <summary>Pose 0 is the run view; pose 1 looks at the runner's face, for a start or a win.</summary>
    private static void PoseRig(Transform player, Color background)
    {
        var rig = new GameObject("PoseCameraRig");
        GameObject poses = rig.CreateChild("CameraPositions");
        GameObject run = poses.CreateChild("RunView");
        run.Transform.Position = player.Position + RunCameraOffset;
        run.Transform.EulerAngles = RunCameraTilt;
        GameObject front = poses.CreateChild("FrontView");
        front.Transform.Position = player.Position + new Vector3(0.6f, 2.4f, 4.2f);
        front.Transform.EulerAngles = new Vector3(12f, 190f, 0f);

        MultiTargetCamera poseCamera = rig.AddComponent<MultiTargetCamera>();
        poseCamera.cameraPositionsParent = poses.Transform;
        poseCamera.instantPoseAtStart = true;
        poseCamera.smoothTime = 0.6f;
        poseCamera.angleSpeed = 3f;

        Lens(rig.CreateChild("PoseCamera"), background).Enabled = false;
    }

    private static Camera Lens(GameObject owner, Color background)
    {
        Camera camera = owner.AddComponent<Camera>();
        camera.FieldOfView = FIELD_OF_VIEW;
        camera.FarClipPlane = FAR_CLIP;
        camera.BackgroundColor = background;
        return camera;
    }
}
