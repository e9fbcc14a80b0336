using System;
using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Game.Run;
using Game.Scenes;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Run.Presentation;

public sealed class RagdollHandlerTests
{
    [Fact]
    public void During_the_run_the_limbs_are_kinematic_triggers_carried_by_the_animation()
    {
        using GameHost game = GameHost.Start();
        var runner = new RunnerFixture(game);
        runner.BeginRunning();
        RagdollHandler ragdoll = runner.Rig.Ragdoll;
        Vector3 shin = ragdoll.rbs[^1].Transform.Position;

        game.StepSeconds(0.2);

        Assert.Equal(ragdoll.rbs.Length, ragdoll.colls.Length);
        for (int i = 0; i < ragdoll.rbs.Length; i++)
        {
            Assert.True(ragdoll.rbs[i].IsKinematic);
            Assert.True(ragdoll.colls[i].IsTrigger);
            Assert.Same(ragdoll.rbs[i].GameObject, ragdoll.colls[i].GameObject);
            Assert.Equal(RunnerRig.RAGDOLL_LAYER_INDEX, ragdoll.rbs[i].GameObject.Layer);
        }

        Assert.NotEqual(shin, ragdoll.rbs[^1].Transform.Position);
        Assert.Same(runner.Rig.Torso.Parent, ragdoll.rbs[0].Transform);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_limbs_fall_apart_and_come_to_rest_on_the_ground_near_the_player(bool pushed)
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

        float highest = startHeight;
        float furthestBack = 0f;
        for (int frame = 0; frame < 300; frame++)
        {
            game.Step();
            highest = MathF.Max(highest, ragdoll.rbs[0].Transform.Position.Y);
            furthestBack = MathF.Min(furthestBack, ragdoll.rbs[0].Transform.Position.Z);
        }

        if (pushed)
        {
            Assert.True(highest > startHeight + 0.3f, $"The torso rose to {highest} from {startHeight}.");
            Assert.True(furthestBack < -0.5f, $"The torso went back to {furthestBack} only.");
        }

        // Unpushed, the body folds where it stood: nothing, the player's own capsule included, shoves it away.
        float reach = pushed ? 4f : 2f;
        Vector3 player = runner.Player.Transform.Position;
        for (int i = 0; i < ragdoll.rbs.Length; i++)
        {
            Rigidbody limb = ragdoll.rbs[i];
            Bounds bounds = ragdoll.colls[i].Bounds;
            string name = limb.GameObject.Name;
            Assert.True(limb.IsSleeping || limb.Velocity.Length() < 0.2f, $"{name} still moves at {limb.Velocity}.");
            Assert.True(bounds.Min.Y > -0.05f, $"{name} sank to {bounds.Min.Y}.");
            Assert.True(bounds.Min.Y < 0.6f, $"{name} rests in the air at {bounds.Min.Y}.");
            Assert.True(Vector3.Distance(limb.Transform.Position with { Y = 0f }, player with { Y = 0f }) < reach, $"{name} landed at {limb.Transform.Position}.");
        }
    }

    [Fact]
    public void The_limbs_never_touch_the_players_own_run_colliders()
    {
        using GameHost game = GameHost.Start();
        var runner = new RunnerFixture(game);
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
        ragdoll.DoRagdoll(-Vector3.UnitZ, 1000f);
        game.StepSeconds(0.1);
        Vector3 velocity = ragdoll.rbs[0].Velocity;

        ragdoll.DoRagdoll(Vector3.UnitZ, 1000f);
        game.Step();

        Assert.True(ragdoll.rbs[0].Velocity.Z < 0f || velocity.Z >= 0f);
        Assert.True(ragdoll.IsRagdoll);
    }

    [Fact]
    public void A_ragdoll_whose_shapes_do_not_match_its_bodies_is_refused()
    {
        using GameHost game = GameHost.Start();
        var runner = new RunnerFixture(game);
        RagdollHandler ragdoll = runner.Rig.Ragdoll;
        ragdoll.colls = ragdoll.colls[..^1];

        Assert.Throws<InvalidOperationException>(() => ragdoll.DoRagdoll());
        Assert.False(ragdoll.IsRagdoll);
    }
}
