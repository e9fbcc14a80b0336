/*
 * Runs the Transform tweens on a headless host and checks where position, scale and rotation stand
 * partway and after the end. Each test creates objects, starts tweens, steps frames of a nominal
 * 1/60 s and then reads the transform. End values are mostly compared exactly, while values that
 * pass through a parent or an angle conversion get a tolerance. The host is shared through a
 * field, which RecordShake replaces when it needs another seed.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Tweening;
using Xunit;

namespace Engine.Tests.Tweening;

public sealed class TransformTweenTests : IDisposable
{
    /// <summary>
    /// Not readonly, because RecordShake swaps in a host with its own seed; Dispose then releases
    /// whichever host is held last.
    /// </summary>
    private HeadlessHost _host = TweenTestHost.Create();

    /// <summary>
    /// Attribute arguments cannot be delegates, so the theory names a tween by Kind and Start maps
    /// it to a call. It is public because a public test method takes it as a parameter.
    /// </summary>
    public enum Kind
    {
        PunchPosition,
        PunchScale,
        PunchRotation,
        ShakePosition,
        ShakeScale,
        ShakeRotation,
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void MoveTo_reaches_a_world_position_under_a_moved_parent_and_LocalMoveTo_a_local_one()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2f);
        Transform world = parent.CreateChild("world").Transform;
        Transform local = parent.CreateChild("local").Transform;

        world.MoveTo(new Vector3(10, 4, 0), 0.5f, Ease.Linear);
        local.LocalMoveTo(new Vector3(0, 4, 0), 0.5f, Ease.Linear);
        // 15 frames are 0.25 s, half of the duration, so the world height is 2 of 4. The next 16
        // frames go one past the end.
        _host.StepFrames(15);
        Assert.Equal(2f, world.Position.Y, 3);
        _host.StepFrames(16);

        // The parent sits at X 10 with scale 2, so world (10, 4, 0) becomes local ((10 - 10) / 2,
        // 4 / 2, 0) = (0, 2, 0). That conversion may round, hence the tolerance; the local tween
        // is compared exactly.
        AssertClose(new Vector3(0, 2, 0), world.LocalPosition);
        Assert.Equal(new Vector3(0, 4, 0), local.LocalPosition);
    }

    [Fact]
    public void ScaleTo_with_a_back_ease_overshoots_then_settles_exactly()
    {
        Transform t = new GameObject("pop").Transform;
        t.LocalScale = Vector3.Zero;
        float largest = 0f;
        // The peak is sampled on each update, because the overshoot is gone by the time the tween
        // has settled.
        t.ScaleTo(Vector3.One, 0.25f, Ease.OutBack).OnUpdate(() => largest = MathF.Max(largest, t.LocalScale.X));

        _host.StepSeconds(0.3);

        Assert.True(largest > 1.05f, $"largest scale {largest}");
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void RotateTo_turns_along_the_shortest_arc_and_LocalEulerTo_can_spin_a_whole_turn()
    {
        Transform turner = new GameObject("turner").Transform;
        Transform spinner = new GameObject("spinner").Transform;
        turner.RotateTo(MathUtil.FromEulerDegrees(0, 90, 0), 1f, Ease.Linear);
        // As a rotation, 360 degrees equals the start, so a shortest-arc turn would stand still.
        // Interpolating the angles themselves passes through 180 halfway.
        spinner.LocalEulerTo(new Vector3(0, 360, 0), 1f, Ease.Linear);

        _host.StepFrames(30);
        Assert.Equal(45f, turner.EulerAngles.Y, 1);
        Assert.Equal(180f, spinner.LocalEulerAngles.Y, 1);

        _host.StepFrames(31);
        Assert.Equal(90f, turner.EulerAngles.Y, 3);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(spinner.LocalRotation, Quaternion.Identity)) > 0.99999f);
    }

    [Theory]
    [InlineData(Kind.PunchPosition)]
    [InlineData(Kind.PunchScale)]
    [InlineData(Kind.PunchRotation)]
    [InlineData(Kind.ShakePosition)]
    [InlineData(Kind.ShakeScale)]
    [InlineData(Kind.ShakeRotation)]
    public void Punches_and_shakes_move_away_and_come_back_exactly_to_the_start(Kind kind)
    {
        Transform t = new GameObject("kicked").Transform;
        // Uneven start values would expose rounding left behind by adding an offset and taking it
        // away again.
        t.LocalPosition = new Vector3(1.1f, 2.3f, -3.7f);
        t.LocalScale = new Vector3(0.7f, 1.3f, 2.9f);
        t.LocalRotation = MathUtil.FromEulerDegrees(10, 33, 0);
        (Vector3 position, Vector3 scale, Quaternion rotation) start = (t.LocalPosition, t.LocalScale, t.LocalRotation);
        bool moved = false;
        // Any one frame away from the start sets the flag for good. Without it, a tween that did
        // nothing would pass the equality checks below.
        Start(t, kind, 0.5f).OnUpdate(() => moved |= t.LocalPosition != start.position || t.LocalScale != start.scale || t.LocalRotation != start.rotation);

        _host.StepSeconds(0.6);

        Assert.True(moved);
        Assert.Equal(start.position, t.LocalPosition);
        Assert.Equal(start.scale, t.LocalScale);
        Assert.Equal(start.rotation, t.LocalRotation);
    }

    [Fact]
    public void A_punch_with_no_elasticity_never_swings_behind_the_start()
    {
        Transform t = new GameObject("kicked").Transform;
        var punch = new Vector3(0, 1, 0);
        float lowest = 0f;
        float highest = 0f;
        t.PunchPosition(punch, 0.5f, vibrato: 4, elasticity: 0f).OnUpdate(() =>
        {
            lowest = MathF.Min(lowest, t.LocalPosition.Y);
            highest = MathF.Max(highest, t.LocalPosition.Y);
        });

        _host.StepSeconds(0.6);

        // Exact zero is expected: with elasticity 0 even a tiny swing to negative Y fails.
        Assert.Equal(0f, lowest);
        Assert.InRange(highest, 0.5f, 1f);
    }

    [Fact]
    public void A_shake_replays_under_the_same_seed()
    {
        List<Vector3> first = RecordShake(seed: 7);
        List<Vector3> again = RecordShake(seed: 7);
        // A different seed must give a different path; otherwise a shake that ignored its seed
        // would pass the first comparison.
        List<Vector3> other = RecordShake(seed: 8);

        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void Killing_a_punch_with_complete_restores_the_start_at_once()
    {
        Transform t = new GameObject("kicked").Transform;
        t.PunchPosition(new Vector3(2, 0, 0), 1f);
        _host.StepFrames(5);
        // Confirms that the punch has moved the object, so that the later return to zero means
        // something.
        Assert.NotEqual(Vector3.Zero, t.LocalPosition);

        // No frame is stepped before the check, so the start must be restored inside this call.
        t.KillTweens(complete: true);

        Assert.Equal(Vector3.Zero, t.LocalPosition);
    }

    [Fact]
    public void Bad_punch_and_shake_shapes_are_refused_before_anything_runs()
    {
        Transform t = new GameObject("kicked").Transform;
        Assert.Throws<ArgumentOutOfRangeException>(() => t.PunchPosition(Vector3.One, 1f, vibrato: 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.PunchScale(Vector3.One, 1f, elasticity: 1.5f));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.ShakePosition(1f, 1f, vibrato: 0));
        // The refused calls must not leave a tween registered behind them.
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// The discard arm serves ShakeRotation, and would also catch a Kind added without an arm of
    /// its own.
    /// </summary>
    private static Tween Start(Transform t, Kind kind, float duration) => kind switch
    {
        Kind.PunchPosition => t.PunchPosition(new Vector3(0.5f, 1f, 0f), duration),
        Kind.PunchScale => t.PunchScale(new Vector3(0.4f), duration, vibrato: 3, elasticity: 0.5f),
        Kind.PunchRotation => t.PunchRotation(new Vector3(0, 0, 25f), duration),
        Kind.ShakePosition => t.ShakePosition(duration, 0.5f),
        Kind.ShakeScale => t.ShakeScale(duration, new Vector3(0.2f), vibrato: 6),
        _ => t.ShakeRotation(duration, new Vector3(10f, 10f, 0f)),
    };

    private List<Vector3> RecordShake(int seed)
    {
        // The old host is disposed before the new one is created, and the object is made only
        // after the swap. Each recording thus begins from a fresh host with the given seed.
        _host.Dispose();
        _host = TweenTestHost.Create(seed);
        Transform t = new GameObject("camera").Transform;
        var path = new List<Vector3>();
        // Adds one position per update, so two recordings are equal only if they match frame by
        // frame.
        t.ShakePosition(0.5f, 1f, vibrato: 12).OnUpdate(() => path.Add(t.LocalPosition));
        _host.StepSeconds(0.6);
        return path;
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
