/*
 * Tests the change from an animated runner to a physical ragdoll and how the body then behaves.
 * Each test builds a RunnerFixture, usually starts the run, and calls DoRagdoll with or without a
 * push before stepping the physics. The handler's rbs and colls arrays run in parallel, with the
 * hips at index 0. Joints, Gap and AssertInOnePiece measure how well the limbs hold together, and
 * RestingPose turns a settled body into text for an exact comparison.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using System.Text;
using Engine.Physics;
using Engine.Rendering;
using Game.Run;
using Game.Scenes;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Run.Presentation;

public sealed class RagdollHandlerTests
{
    /// <summary>The joints may give a few centimetres while the body is thrown, and less than two at rest.</summary>
    private const float FLIGHT_GAP = 0.035f;

    /// <summary>
    /// Metres, applied by AssertInOnePiece once the throw no longer strains the joints.
    /// </summary>
    private const float REST_GAP = 0.015f;

    /// <summary>Degrees a joint may rest past its limit.</summary>
    private const float OVERSTEP = 5f;

    [Fact]
    public void During_the_run_the_limbs_are_kinematic_triggers_carried_by_the_animation()
    {
        using GameHost game = GameHost.Start();
        var runner = new RunnerFixture(game);
        runner.BeginRunning();
        RagdollHandler ragdoll = runner.Rig.Ragdoll;
        // The last body in the list is remembered so that the check at the end can show it moved.
        // Being kinematic, it is not driven by forces, so the movement comes from the animated
        // skeleton.
        Vector3 shin = ragdoll.rbs[^1].Transform.Position;

        game.StepSeconds(0.2);

        Assert.Equal(ragdoll.rbs.Length, ragdoll.colls.Length);
        for (int i = 0; i < ragdoll.rbs.Length; i++)
        {
            Assert.True(ragdoll.rbs[i].IsKinematic);
            Assert.True(ragdoll.colls[i].IsTrigger);
            // The same index must mean the same limb in both arrays.
            Assert.Same(ragdoll.rbs[i].GameObject, ragdoll.colls[i].GameObject);
            Assert.Equal(RunnerRig.RAGDOLL_LAYER_INDEX, ragdoll.rbs[i].GameObject.Layer);
        }

        Assert.NotEqual(shin, ragdoll.rbs[^1].Transform.Position);
        // The torso's parent is the hips, which must come first because other tests read entry 0
        // as the body's root.
        Assert.Same(runner.Rig.Torso.Parent, ragdoll.rbs[0].Transform);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_body_falls_in_one_piece_and_comes_to_rest_on_the_ground_near_the_player(bool pushed)
    {
        using GameHost game = GameHost.Start();
        var runner = new RunnerFixture(game);
        runner.BeginRunning();
        RagdollHandler ragdoll = runner.Rig.Ragdoll;
        float startHeight = ragdoll.rbs[0].Transform.Position.Y;

        if (pushed)
        {
            ragdoll.DoRagdoll(-Vector3.UnitZ, 1000f);
        }
        else
        {
            ragdoll.DoRagdoll();
        }

        // Animation, animator, movement and the handler itself all stop, leaving the physics alone
        // to move the limbs.
        Assert.False(runner.Animation.Enabled);
        Assert.False(runner.Animator.Enabled);
        Assert.False(runner.Movement.Enabled);
        Assert.False(ragdoll.Enabled);
        for (int i = 0; i < ragdoll.rbs.Length; i++)
        {
            Assert.False(ragdoll.rbs[i].IsKinematic);
            Assert.True(ragdoll.rbs[i].UseGravity);
            Assert.False(ragdoll.colls[i].IsTrigger);
        }

        // The extremes are gathered over the whole four seconds, since the final pose would not
        // show a brief rise or a joint that opened and closed again.
        float highest = startHeight;
        float furthestBack = 0f;
        float widestGap = 0f;
        for (int frame = 0; frame < 60 * 4; frame++)
        {
            game.Step();
            highest = MathF.Max(highest, ragdoll.rbs[0].Transform.Position.Y);
            furthestBack = MathF.Min(furthestBack, ragdoll.rbs[0].Transform.Position.Z);
            foreach (CharacterJoint joint in Joints(ragdoll))
            {
                widestGap = MathF.Max(widestGap, Gap(joint));
            }
        }

        // Only a pushed body has to be thrown: the hips must rise by more than 0.3 and get behind
        // z -0.5, along the push.
        if (pushed)
        {
            Assert.True(highest > startHeight + 0.3f, $"The hips rose to {highest} from {startHeight}.");
            Assert.True(furthestBack < -0.5f, $"The hips went back to {furthestBack} only.");
        }

        Assert.True(widestGap < FLIGHT_GAP, $"A joint opened {widestGap} m on the way down.");

        // Unpushed, the body folds where it stood: nothing, the player's own capsule included, shoves it away.
        float reach = pushed ? 4f : 2f;
        Vector3 player = runner.Player.Transform.Position;
        for (int i = 0; i < ragdoll.rbs.Length; i++)
        {
            Rigidbody limb = ragdoll.rbs[i];
            Bounds bounds = ragdoll.colls[i].Bounds;
            string name = limb.GameObject.Name;
            // A limb that is not yet asleep passes if it is slower than 0.2, as the whole body is
            // only required to sleep later on.
            Assert.True(limb.IsSleeping || limb.Velocity.Length() < 0.2f, $"{name} still moves at {limb.Velocity}.");
            Assert.True(bounds.Min.Y > -0.05f, $"{name} sank to {bounds.Min.Y}.");
            // The lowest point may be off the ground, up to 0.6, which leaves room for a limb
            // lying on top of others.
            Assert.True(bounds.Min.Y < 0.6f, $"{name} rests in the air at {bounds.Min.Y}.");
            // Heights are set to zero on both sides so that only the distance along the ground
            // counts.
            Assert.True(Vector3.Distance(limb.Transform.Position with { Y = 0f }, player with { Y = 0f }) < reach, $"{name} landed at {limb.Transform.Position}.");
        }

        AssertInOnePiece(ragdoll);

        // Still, the whole body goes to sleep together, none of its limbs waking the others.
        game.Host.StepUntil(() => Array.TrueForAll(ragdoll.rbs, limb => limb.IsSleeping), maxFrames: 60 * 6);
        // Checked again because the limbs may have shifted between the first check and falling
        // asleep.
        AssertInOnePiece(ragdoll);
    }

    [Fact]
    public void Every_limb_but_the_hips_is_joined_to_the_body_it_hangs_from()
    {
        using GameHost game = GameHost.Start();
        var runner = new RunnerFixture(game);
        RagdollHandler ragdoll = runner.Rig.Ragdoll;
        // Maps each jointed limb to the body it must hang from. The hips are left out as the root,
        // so ten entries plus one make the eleven bodies expected below.
        var parents = new Dictionary<string, string>
        {
            ["Torso"] = "Hips",
            ["Head"] = "Torso",
            ["UpperArmLeft"] = "Torso",
            ["ForearmLeft"] = "UpperArmLeft",
            ["UpperArmRight"] = "Torso",
            ["ForearmRight"] = "UpperArmRight",
            ["ThighLeft"] = "Hips",
            ["ShinLeft"] = "ThighLeft",
            ["ThighRight"] = "Hips",
            ["ShinRight"] = "ThighRight",
        };

        Assert.Null(ragdoll.rbs[0].GetComponent<CharacterJoint>());
        Assert.Equal(parents.Count + 1, ragdoll.rbs.Length);
        foreach (CharacterJoint joint in Joints(ragdoll))
        {
            Assert.Equal(parents[joint.GameObject.Name], joint.ConnectedBody!.GameObject.Name);
            Assert.Contains(joint.ConnectedBody, ragdoll.rbs);
            // A limit of 180 degrees would be no limit at all, so each joint must stay below it in
            // swing and in both twist directions.
            Assert.True(joint.SwingLimit < 180f && joint.LowTwistLimit > -180f && joint.HighTwistLimit < 180f, $"{joint.GameObject.Name} bends freely.");
            // Before any motion the anchors must meet to within a tenth of a millimetre, so gaps
            // measured in the other tests come from the simulation.
            Assert.True(Gap(joint) < 1e-4f, $"{joint.GameObject.Name} is built {Gap(joint)} m off its joint.");
        }
    }

    [Fact]
    public void The_same_death_lays_the_body_down_to_the_bit_in_the_same_place()
    {
        // Each call starts its own host and repeats the same steps, so any state carried over or
        // any unstable order in the simulation would show as a difference.
        Assert.Equal(RestingPose(), RestingPose());
    }

    /// <summary>
    /// Plays one fixed death, 0.7 seconds into the run with a slanted push, and writes out where
    /// each limb lies after three seconds.
    /// </summary>
    private static string RestingPose()
    {
        using GameHost game = GameHost.Start();
        var runner = new RunnerFixture(game);
        runner.BeginRunning();
        game.StepSeconds(0.7);
        runner.Rig.Ragdoll.DoRagdoll(new Vector3(0.3f, 0f, -1f), 1000f);
        game.StepSeconds(3);
        var pose = new StringBuilder();
        foreach (Rigidbody limb in runner.Rig.Ragdoll.rbs)
        {
            Vector3 p = limb.Transform.Position;
            Quaternion q = limb.Transform.Rotation;
            // The R format keeps enough digits to restore the same float, so equal text means
            // equal values with no tolerance. The invariant culture keeps the decimal separator
            // the same on every machine.
            pose.Append(FormattableString.Invariant($"{limb.GameObject.Name} {p.X:R} {p.Y:R} {p.Z:R} {q.X:R} {q.Y:R} {q.Z:R} {q.W:R}\n"));
        }

        return pose.ToString();
    }

    /// <summary>
    /// Requires closed joints and angles within their limits plus OVERSTEP. A swing limit of 40,
    /// for example, would accept anything below 45. Twist is signed, so its range is widened at
    /// both ends.
    /// </summary>
    private static void AssertInOnePiece(RagdollHandler ragdoll)
    {
        foreach (CharacterJoint joint in Joints(ragdoll))
        {
            string name = joint.GameObject.Name;
            Assert.True(Gap(joint) < REST_GAP, $"{name} rests {Gap(joint)} m off its joint.");
            Assert.True(joint.SwingAngle < joint.SwingLimit + OVERSTEP, $"{name} bends {joint.SwingAngle} degrees, past its {joint.SwingLimit}.");
            Assert.InRange(joint.TwistAngle, joint.LowTwistLimit - OVERSTEP, joint.HighTwistLimit + OVERSTEP);
        }
    }

    /// <summary>
    /// Collects the joints in the order of the bodies and passes over a body without one, as the
    /// hips are.
    /// </summary>
    private static List<CharacterJoint> Joints(RagdollHandler ragdoll)
    {
        var joints = new List<CharacterJoint>();
        foreach (Rigidbody limb in ragdoll.rbs)
        {
            if (limb.GetComponent<CharacterJoint>() is { } joint)
            {
                joints.Add(joint);
            }
        }

        return joints;
    }

    /// <summary>
    /// Distance in metres between the joint's anchor as seen from each of its two bodies; the
    /// points coincide when the joint is fully closed.
    /// </summary>
    private static float Gap(CharacterJoint joint) => Vector3.Distance(joint.WorldAnchor, joint.WorldConnectedAnchor);

    [Fact]
    public void The_limbs_never_touch_the_players_own_run_colliders()
    {
        using GameHost game = GameHost.Start();
        var runner = new RunnerFixture(game);
        // Sits on the player's own object and is added before the run, so it records contacts from
        // the running and jumping phase as well as from the fall.
        ContactProbe probe = runner.Player.AddComponent<ContactProbe>();
        runner.BeginRunning();
        runner.Movement.Jump();
        game.StepSeconds(1);

        runner.Rig.Ragdoll.DoRagdoll(Vector3.UnitZ, 1000f);
        game.StepSeconds(3);

        Assert.DoesNotContain(probe.Touched, c => c.GameObject.Layer == RunnerRig.RAGDOLL_LAYER_INDEX);
    }

    [Fact]
    public void A_second_death_does_nothing_more()
    {
        using GameHost game = GameHost.Start();
        var runner = new RunnerFixture(game);
        runner.BeginRunning();
        RagdollHandler ragdoll = runner.Rig.Ragdoll;
        // The first push points to negative z and the second to positive z, so a second one taking
        // effect would work against the motion.
        ragdoll.DoRagdoll(-Vector3.UnitZ, 1000f);
        game.StepSeconds(0.1);
        Vector3 velocity = ragdoll.rbs[0].Velocity;

        ragdoll.DoRagdoll(Vector3.UnitZ, 1000f);
        game.Step();

        // If the hips were moving backwards before the second call, they must still be doing so
        // one frame later. If they were not, the second half lets the check pass.
        Assert.True(ragdoll.rbs[0].Velocity.Z < 0f || velocity.Z >= 0f);
        Assert.True(ragdoll.IsRagdoll);
    }

    [Fact]
    public void A_ragdoll_whose_shapes_do_not_match_its_bodies_is_refused()
    {
        using GameHost game = GameHost.Start();
        var runner = new RunnerFixture(game);
        RagdollHandler ragdoll = runner.Rig.Ragdoll;
        // Drops the last collider, leaving one body without a shape at its index.
        ragdoll.colls = ragdoll.colls[..^1];

        Assert.Throws<InvalidOperationException>(() => ragdoll.DoRagdoll());
        // The mismatch has to be found before the handler marks itself as a ragdoll.
        Assert.False(ragdoll.IsRagdoll);
    }
}
