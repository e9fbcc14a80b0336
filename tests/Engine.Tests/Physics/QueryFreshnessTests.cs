using System;
using System.Numerics;
using Engine.Hosting;
using Engine.Objects;
using Engine.Physics;
using Xunit;
using PhysicsQueries = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// Queries skip bringing colliders up to date when nothing has changed since the last one. Each change below is
/// made between two queries of the same frame, after the first has seen the old scene: the second must see the
/// new one, whichever way the change reached the collider.
/// </summary>
public sealed class QueryFreshnessTests
{
    /// <summary>
    /// World / Track / Piece, with a unit box on Piece 10 m ahead of the origin; a ray from the origin along +Z
    /// first meets it at 9.5 m. A distance of -1 means the ray must miss.
    /// </summary>
    [Theory]
    [InlineData("trackMoved", 4.5f)]
    [InlineData("worldMoved", 2.5f)]
    [InlineData("trackTurned", -1f)]
    [InlineData("trackScaled", 4.75f)]
    [InlineData("pieceMoved", 11.5f)]
    [InlineData("reparented", 11.5f)]
    [InlineData("resized", 8.5f)]
    [InlineData("recentred", 7.5f)]
    [InlineData("disabled", -1f)]
    [InlineData("trackDeactivated", -1f)]
    [InlineData("added", 1.5f)]
    public void A_query_sees_a_change_made_right_after_the_previous_query(string change, float expected)
    {
        using HeadlessHost host = PhysicsRig.Host();
        var world = new GameObject("World");
        GameObject track = world.CreateChild("Track");
        GameObject piece = track.CreateChild("Piece");
        piece.Transform.LocalPosition = new Vector3(0f, 0f, 10f);
        BoxCollider box = piece.AddComponent<BoxCollider>();
        var other = new GameObject("Other");
        other.Transform.Position = new Vector3(0f, 0f, 2f);
        host.StepFrames(2);
        Assert.Equal(9.5f, Cast(), 4);

        switch (change)
        {
            case "trackMoved":
                track.Transform.Position = new Vector3(0f, 0f, -5f);
                break;
            case "worldMoved":
                world.Transform.LocalPosition = new Vector3(0f, 0f, -7f);
                break;
            case "trackTurned":
                track.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
                break;
            case "trackScaled":
                track.Transform.LocalScale = new Vector3(1f, 1f, 0.5f);
                break;
            case "pieceMoved":
                piece.Transform.LocalPosition = new Vector3(0f, 0f, 12f);
                break;
            case "reparented":
                piece.Transform.SetParent(other.Transform, worldPositionStays: false);
                break;
            case "resized":
                box.Size = new Vector3(1f, 1f, 3f);
                break;
            case "recentred":
                box.Center = new Vector3(0f, 0f, -2f);
                break;
            case "disabled":
                box.Enabled = false;
                break;
            case "trackDeactivated":
                track.SetActive(false);
                break;
            case "added":
                PhysicsRig.Box("Near", new Vector3(0f, 0f, 2f), Vector3.One);
                break;
        }

        Assert.Equal(expected, Cast(), 4);
        Assert.Equal(expected >= 0f, PhysicsQueries.CheckSphere(new Vector3(0f, 0f, expected + 0.2f), 0.1f));
    }

    [Fact]
    public void Repeated_queries_follow_a_parent_moved_between_each_of_them()
    {
        using HeadlessHost host = PhysicsRig.Host();
        var track = new GameObject("Track");
        GameObject piece = track.CreateChild("Piece");
        piece.Transform.LocalPosition = new Vector3(0f, 0f, 30f);
        piece.AddComponent<BoxCollider>();
        host.Step();

        for (int i = 1; i <= 5; i++)
        {
            track.Transform.Position = new Vector3(0f, 0f, -i);
            Assert.Equal(29.5f - i, Cast(), 4);
            Assert.Equal(29.5f - i, Cast(), 4);
        }
    }

    private static float Cast() => PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit, 100f) ? hit.Distance : -1f;
}
