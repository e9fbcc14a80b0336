/*
 * Covers two camera components: MultiTargetCamera, which moves between a list of poses, and
 * CameraFollow, which trails a target at an offset. The pose tests build their rig with PoseRig,
 * step once, then change the index at once or after a delay and check the index or the gliding
 * transform. The follow test builds its own rig and checks the approach frame by frame under each
 * update method.
 */
using System;
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Timing;
using Game.Run;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Run.Presentation;

public sealed class CameraRigTests
{
    /// <summary>
    /// With three poses the valid indices are 0 to 2. Next from 2 stays at 2 and previous from 0
    /// stays at 0, so the ends clamp rather than wrap around.
    /// </summary>
    [Theory]
    [InlineData("next", 0, 1)]
    [InlineData("next", 2, 2)]
    [InlineData("previous", 2, 1)]
    [InlineData("previous", 0, 0)]
    [InlineData("change", 0, 2)]
    public void The_pose_index_moves_within_the_poses(string operation, int from, int expected)
    {
        using GameHost game = GameHost.Start();
        MultiTargetCamera rig = PoseRig(3, from);
        game.Step();

        switch (operation)
        {
            case "next":
                rig.NextCameraIndex();
                break;
            case "previous":
                rig.PreviousCameraIndex();
                break;
            default:
                // The expected index doubles as the argument for the direct change.
                rig.ChangeCameraIndex(expected);
                break;
        }

        Assert.Equal(expected, rig.cameraIndex);
        Assert.Equal(3, rig.posLenght);
    }

    /// <summary>
    /// The two values lie just outside the valid range of 0 to 2 on either side. Unlike next and
    /// previous, a direct change throws instead of clamping, and it leaves the index at 1.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void A_pose_that_does_not_exist_is_refused(int index)
    {
        using GameHost game = GameHost.Start();
        MultiTargetCamera rig = PoseRig(3, 1);
        game.Step();

        Assert.Throws<ArgumentOutOfRangeException>(() => rig.ChangeCameraIndex(index));
        Assert.Equal(1, rig.cameraIndex);
    }

    [Fact]
    public void The_delayed_forms_wait_on_game_time_and_a_paused_run_holds_them()
    {
        using GameHost game = GameHost.Start();
        MultiTargetCamera rig = PoseRig(3, 1);
        game.Step();

        // All three delays count from this moment, so they fall due at 1, 2 and 3 seconds of game
        // time and take the index from 1 to 2, back to 1, then to 0.
        rig.NextCameraIndex(1f);
        rig.PreviousCameraIndex(2f);
        rig.ChangeCameraIndex(0, 3f);
        game.StepSeconds(0.9);
        Assert.Equal(1, rig.cameraIndex);

        Time.TimeScale = 0f;
        // Five seconds outlast every delay, so timers that ignored the time scale would have
        // brought the index to 0 by now.
        game.StepSeconds(5);
        Assert.Equal(1, rig.cameraIndex);

        Time.TimeScale = 1f;
        // Game time goes from 0.9 to 1.1 seconds, which releases only the first change.
        game.StepSeconds(0.2);
        Assert.Equal(2, rig.cameraIndex);
        game.StepSeconds(1);
        Assert.Equal(1, rig.cameraIndex);
        game.StepSeconds(1);
        Assert.Equal(0, rig.cameraIndex);
    }

    [Fact]
    public void The_rig_starts_on_its_pose_and_glides_to_the_next_one()
    {
        using GameHost game = GameHost.Start();
        MultiTargetCamera rig = PoseRig(3, 0, instant: true);
        game.Step();
        Assert.Equal(rig.camPoses[0].Position, rig.Transform.Position);

        rig.NextCameraIndex();
        game.Step(5);
        // Pose 0 is at x 0 and pose 1 at x 10, so a value strictly between them shows a glide and
        // not a snap.
        Assert.True(rig.Transform.Position.X is > 0f and < 10f);

        game.StepSeconds(6);
        Assert.True(Vector3.Distance(rig.camPoses[1].Position, rig.Transform.Position) < 0.05f);
        // A dot product near 1 means nearly equal rotations; 0.9999 allows a difference of about
        // 1.6 degrees.
        Assert.True(Quaternion.Dot(rig.camPoses[1].Rotation, rig.Transform.Rotation) > 0.9999f);
    }

    [Theory]
    [InlineData(UpdateMethod.Update)]
    [InlineData(UpdateMethod.FixedUpdate)]
    [InlineData(UpdateMethod.LateUpdate)]
    public void The_run_camera_catches_up_with_its_target_without_overshooting(UpdateMethod method)
    {
        using GameHost game = GameHost.Start();
        var target = new GameObject("Player").Transform;
        var rigObject = new GameObject("CameraRig");
        CameraFollow follow = rigObject.AddComponent<CameraFollow>();
        follow.target = target;
        follow.offset = new Vector3(0f, 1f, -2f);
        follow.followDelay = 0.2f;
        follow.updateMethod = method;
        game.Step();

        target.Position = new Vector3(3f, 0f, 0f);
        float previous = float.MinValue;
        for (int i = 0; i < 120; i++)
        {
            game.Step();
            float x = rigObject.Transform.Position.X;
            // The offset has no x part, so 3 is the limit. Equal values pass, which allows frames
            // in which the rig does not move.
            Assert.True(x >= previous && x <= 3f, $"The rig went from {previous} to {x}.");
            previous = x;
        }

        // The target at (3, 0, 0) plus the offset (0, 1, -2).
        Assert.True(Vector3.Distance(new Vector3(3f, 1f, -2f), rigObject.Transform.Position) < 0.01f);
        Assert.Same(follow, CameraFollow.Instance);
    }

    /// <summary>
    /// Spaces the poses 10 units apart in x and 30 degrees apart in yaw, so pose 2 is at (20, 2,
    /// -5) turned by 60. Callers start a GameHost first and step once afterwards, before using the
    /// rig.
    /// </summary>
    private static MultiTargetCamera PoseRig(int poses, int index, bool instant = false)
    {
        var rigObject = new GameObject("PoseRig");
        var parent = new GameObject("Poses");
        for (int i = 0; i < poses; i++)
        {
            Transform pose = parent.CreateChild("Pose" + i).Transform;
            pose.Position = new Vector3(i * 10f, 2f, -5f);
            pose.Rotation = MathUtil.FromEulerDegrees(10f, i * 30f, 0f);
        }

        MultiTargetCamera rig = rigObject.AddComponent<MultiTargetCamera>();
        rig.cameraPositionsParent = parent.Transform;
        rig.cameraIndex = index;
        rig.instantPoseAtStart = instant;
        rig.smoothTime = 0.3f;
        rig.angleSpeed = 4f;
        return rig;
    }
}
