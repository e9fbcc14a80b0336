/*
 * Checks how world positions, rotations and scales follow from local values through a chain of
 * parents, and which way the axes and angles run. Tests move an ancestor, then compare a
 * descendant's world values with ones worked out by hand. AssertClose allows for rounding wherever
 * rotations or repeated products are involved.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Objects;
using Xunit;

namespace Engine.Tests.Core;

public sealed class TransformTests
{
    [Fact]
    public void World_values_follow_a_moving_parent_and_reparenting_keeps_the_world_place()
    {
        using HeadlessHost host = TestHosts.Create();
        var track = new GameObject("track");
        GameObject piece = track.CreateChild("piece");
        piece.Transform.LocalPosition = new Vector3(1, 0, 5);
        track.Transform.LocalScale = new Vector3(2, 2, 2);
        track.Transform.Position = new Vector3(0, 0, -10);
        // Local (1, 0, 5) scaled by 2 is (2, 0, 10), and the parent's -10 on z brings it to (2, 0,
        // 0).
        Assert.Equal(new Vector3(2, 0, 0), piece.Transform.Position);

        track.Transform.Rotation = MathUtil.FromEulerDegrees(0, 90, 0);
        // A yaw of 90 degrees turns +z to +x and +x to -z, so the scaled offset (2, 0, 10) becomes
        // (10, 0, -2) before the parent's position is added.
        AssertClose(new Vector3(10, 0, -12), piece.Transform.Position);

        piece.Transform.SetParent(null);
        AssertClose(new Vector3(10, 0, -12), piece.Transform.Position);
        // With no parent left to supply the scale, the piece must carry the 2 itself.
        AssertClose(new Vector3(2, 2, 2), piece.Transform.LocalScale);
    }

    [Fact]
    public void Deep_descendants_follow_every_move_of_an_ancestor_whichever_parts_were_read_between()
    {
        using HeadlessHost host = TestHosts.Create();
        var track = new GameObject("track");
        GameObject piece = track.CreateChild("piece");
        GameObject coin = piece.CreateChild("coin");
        coin.Transform.LocalPosition = new Vector3(0, 1, 2);
        // Reading here, before the moves, means a world value kept from this read would show up as
        // stale below.
        AssertClose(new Vector3(0, 1, 2), coin.Transform.Position);
        int version = coin.Transform.Version;

        track.Transform.Position = new Vector3(0, 0, -1);
        track.Transform.Position = new Vector3(0, 0, -2);
        Assert.NotEqual(version, coin.Transform.Version);
        AssertClose(new Vector3(0, 1, 0), coin.Transform.Position);

        // Reads only the middle object, so piece is up to date while coin has not been read since
        // its last check.
        _ = piece.Transform.Position;
        track.Transform.Position = new Vector3(0, 0, -3);
        piece.Transform.LocalScale = new Vector3(2, 2, 2);
        // The offset (0, 1, 2) doubles to (0, 2, 4), and the track's -3 on z leaves 1.
        AssertClose(new Vector3(0, 2, 1), coin.Transform.Position);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 270, 0)]
    [InlineData(0, 0, 350)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        // The 270 and 350 rows require angles to come back as given, not as -90 and -10.
        Vector3 back = MathUtil.ToEulerDegrees(MathUtil.FromEulerDegrees(x, y, z));
        AssertClose(new Vector3(x, y, z), back, 0.01f);
    }

    [Fact]
    public void Forward_is_plus_z_and_yaw_turns_it_toward_plus_x()
    {
        using HeadlessHost host = TestHosts.Create();
        var t = new GameObject("t").Transform;
        AssertClose(Vector3.UnitZ, t.Forward);
        t.EulerAngles = new Vector3(0, 90, 0);
        AssertClose(Vector3.UnitX, t.Forward);
        t.LookAt(new Vector3(0, 0, -5));
        AssertClose(-Vector3.UnitZ, t.Forward);
    }

    /// <summary>
    /// Compares the length of the difference, so the tolerance covers the three axes together.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
