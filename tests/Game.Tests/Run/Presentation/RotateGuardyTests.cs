/*
 * Checks that RotateGuardy brings a model's local rotation back to exact identity and then removes
 * itself. Model sets the yaw and turnSpeed before any frame runs; the tests then step the host and
 * look at both the rotation and the component's life.
 */
using System;
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Game.Run;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Run.Presentation;

public sealed class RotateGuardyTests
{
    /// <summary>
    /// 359.95 degrees is 0.05 short of a full turn, so the two rows approach forward from either
    /// side.
    /// </summary>
    [Theory]
    [InlineData(0.05f)]
    [InlineData(359.95f)]
    public void A_turn_within_a_tenth_of_a_degree_snaps_forward_and_the_turn_is_gone(float yaw)
    {
        using GameHost game = GameHost.Start();
        (GameObject model, RotateGuardy turn) = Model(yaw, turnSpeed: 0f);

        game.Step();

        Assert.Equal(Quaternion.Identity, model.Transform.LocalRotation);
        Assert.False(EngineObject.IsAlive(turn));
        Assert.Null(model.GetComponent<RotateGuardy>());
    }

    [Fact]
    public void A_half_turn_eases_round_and_ends_facing_forward()
    {
        using GameHost game = GameHost.Start();
        (GameObject model, RotateGuardy turn) = Model(180f, turnSpeed: 5f);

        game.Step(10);
        // A quaternion's angle is 2 * acos(|W|). Abs treats q and -q as one rotation, and Min
        // keeps a rounded W above 1 from giving NaN. At the starting 180 degrees W is about 0, so
        // the angle is about 180.
        float fromForward = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(model.Transform.LocalRotation.W))) * MathUtil.RAD_TO_DEG;
        Assert.InRange(fromForward, 1f, 170f);
        Assert.True(EngineObject.IsAlive(turn));

        game.StepSeconds(4);

        Assert.Equal(Quaternion.Identity, model.Transform.LocalRotation);
        Assert.False(EngineObject.IsAlive(turn));
    }

    private static (GameObject Model, RotateGuardy Turn) Model(float yaw, float turnSpeed)
    {
        var model = new GameObject("Model");
        model.Transform.LocalRotation = MathUtil.FromEulerDegrees(0f, yaw, 0f);
        RotateGuardy turn = model.AddComponent<RotateGuardy>();
        turn.turnSpeed = turnSpeed;
        return (model, turn);
    }
}
