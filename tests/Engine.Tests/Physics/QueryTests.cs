/*
 * Exercises the static physics queries: sphere checks, overlaps and raycasts, with their layer
 * masks and trigger rules. Each test opens a host, places colliders through PhysicsRig and queries
 * them, mostly without stepping the engine, so a query has to see colliders as they stand at the
 * call. Expected numbers follow from the geometry of the shapes, so changing a size or position in
 * a test means working them out again. Target builds the shapes for the raycast theory, and
 * AssertNear compares vectors within a small tolerance.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Physics;
using Xunit;
using PhysicsQueries = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

public sealed class QueryTests
{
    private const int GROUND = 8;
    private const int PLAYER = 9;

    [Fact]
    public void CheckSphere_sees_only_the_layers_of_the_mask_and_triggers_as_asked()
    {
        using HeadlessHost host = PhysicsRig.Host();
        LayerMask.SetLayerName(GROUND, "Ground");
        LayerMask.SetLayerName(PLAYER, "Player");
        PhysicsRig.Floor().GameObject.Layer = GROUND;
        PhysicsRig.Sphere("Coin", new Vector3(5f, 1f, 0f), 0.3f, trigger: true);
        int ground = LayerMask.GetMask("Ground");

        // The floor's top is at y = 0. A sphere centred at 0.2 with radius 0.25 reaches down to
        // -0.05 and touches, while one centred at 0.3 stops at 0.05 and misses.
        Assert.True(PhysicsQueries.CheckSphere(new Vector3(0f, 0.2f, 0f), 0.25f, ground));
        Assert.False(PhysicsQueries.CheckSphere(new Vector3(0f, 0.3f, 0f), 0.25f, ground));
        Assert.False(PhysicsQueries.CheckSphere(new Vector3(0f, 0.2f, 0f), 0.25f, LayerMask.GetMask("Player", "Default")));

        // The probe's centre is 0.4 above the coin's, and the radii add up to 0.2 + 0.3 = 0.5, so
        // they overlap. Only the trigger rule can change the answer below.
        var atCoin = new Vector3(5f, 1.4f, 0f);
        Assert.True(PhysicsQueries.CheckSphere(atCoin, 0.2f));
        Assert.False(PhysicsQueries.CheckSphere(atCoin, 0.2f, PhysicsQueries.ALL_LAYERS, QueryTriggerInteraction.Ignore));
        // This setting decides for calls that do not say how to treat triggers. An explicit
        // Collide still finds the coin while it is off.
        PhysicsQueries.QueriesHitTriggers = false;
        Assert.False(PhysicsQueries.CheckSphere(atCoin, 0.2f));
        Assert.True(PhysicsQueries.CheckSphere(atCoin, 0.2f, PhysicsQueries.ALL_LAYERS, QueryTriggerInteraction.Collide));
    }

    [Fact]
    public void OverlapSphere_finds_running_colliders_in_creation_order_with_their_tags()
    {
        using HeadlessHost host = PhysicsRig.Host();
        var found = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            // The coins stand at x = 5, 3, 1, -1, -3 and -5. The query sphere and a coin touch up
            // to 3.5 + 0.3 = 3.8 apart, so Coin0 and Coin5 are out of reach.
            SphereCollider coin = PhysicsRig.Sphere("Coin" + i, new Vector3(5f - (i * 2f), 0f, 0f), 0.3f, trigger: true);
            coin.GameObject.Tag = "Coin";
        }

        PhysicsRig.Box("Barrier", new Vector3(0f, 0f, 1.5f), Vector3.One).GameObject.Tag = "Obstacle";
        // This box and the next two objects sit inside the query sphere, yet must stay out of the
        // result: one is inactive, one has its collider disabled and one is a template.
        PhysicsRig.Box("Hidden", Vector3.Zero, Vector3.One).GameObject.SetActive(false);
        PhysicsRig.Box("Off", Vector3.Zero, Vector3.One).Enabled = false;
        GameObject.CreateTemplate("Template").AddComponent<BoxCollider>();

        foreach (Collider c in PhysicsQueries.OverlapSphere(Vector3.Zero, 3.5f))
        {
            found.Add($"{c.GameObject.Name}:{c.Tag}");
        }

        // The order is that of creation, not distance: Coin1 at x = 3 comes before the nearer
        // Coin2, and Barrier, made last, ends the list.
        Assert.Equal(new[] { "Coin1:Coin", "Coin2:Coin", "Coin3:Coin", "Coin4:Coin", "Barrier:Obstacle" }, found);

        // Five colliders match but the buffer holds two, so the call fills it, returns 2 and drops
        // the rest without throwing.
        var results = new Collider[2];
        Assert.Equal(2, PhysicsQueries.OverlapSphereNonAlloc(Vector3.Zero, 3.5f, results));
        Assert.Equal("Coin1", results[0].GameObject.Name);
        // The coins are triggers, which leaves just the Barrier.
        Assert.Single(PhysicsQueries.OverlapSphere(Vector3.Zero, 3.5f, PhysicsQueries.ALL_LAYERS, QueryTriggerInteraction.Ignore));
    }

    /// <summary>
    /// The shapes are centred at z = 5. For the off-axis sphere, a ray at x = 0.6 meets the unit
    /// sphere sqrt(1 - 0.36) = 0.8 before its centre, at 4.2, with normal (0.6, 0, -0.8). The box
    /// turned by 45 degrees has its near edge at 5 - 0.7071 = 4.2929, and 0.2 to the side its face
    /// lies 0.2 further, at 4.4929. The stretched box is 4 deep, so its front is at 3.
    /// </summary>
    [Theory]
    [InlineData("box", 0f, 4f, 0f, 0f, -1f)]
    [InlineData("sphere", 0f, 4f, 0f, 0f, -1f)]
    [InlineData("sphereOffAxis", 0.6f, 4.2f, 0.6f, 0f, -0.8f)]
    [InlineData("capsuleSide", 0f, 4.5f, 0f, 0f, -1f)]
    [InlineData("capsuleEnd", 0f, 3.5f, 0f, 0f, -1f)]
    [InlineData("boxTurned", 0.2f, 4.4929f, 0.7071f, 0f, -0.7071f)]
    [InlineData("boxStretched", 0f, 3f, 0f, 0f, -1f)]
    public void Raycast_reports_point_normal_and_distance_on_each_shape(string kind, float offsetX, float hitZ, float normalX, float normalY, float normalZ)
    {
        using HeadlessHost host = PhysicsRig.Host();
        Collider target = Target(kind);
        var origin = new Vector3(offsetX, 0f, 0f);

        Assert.True(PhysicsQueries.Raycast(origin, Vector3.UnitZ, out RaycastHit hit));

        Assert.Same(target, hit.Collider);
        Assert.Same(target.Transform, hit.Transform);
        AssertNear(new Vector3(offsetX, 0f, hitZ), hit.Point);
        AssertNear(new Vector3(normalX, normalY, normalZ), hit.Normal);
        Assert.Equal(hitZ, hit.Distance, 3);
        // A ray that ends 0.01 short of the surface must miss, and so must one pointing away from
        // the shape.
        Assert.False(PhysicsQueries.Raycast(origin, Vector3.UnitZ, hitZ - 0.01f));
        Assert.False(PhysicsQueries.Raycast(origin, -Vector3.UnitZ, out _));
    }

    [Fact]
    public void Raycast_skips_masked_layers_triggers_when_asked_and_the_collider_it_starts_in()
    {
        using HeadlessHost host = PhysicsRig.Host();
        BoxCollider glass = PhysicsRig.Box("Glass", new Vector3(0f, 0f, 2f), Vector3.One);
        glass.GameObject.Layer = 2;
        BoxCollider gate = PhysicsRig.Box("Gate", new Vector3(0f, 0f, 4f), Vector3.One, trigger: true);
        BoxCollider wall = PhysicsRig.Box("Wall", new Vector3(0f, 0f, 6f), Vector3.One);
        // The room spans -1 to 1 on each axis and so encloses the ray's origin. It must not be
        // reported, or it would hide the targets behind it.
        PhysicsRig.Box("Room", Vector3.Zero, new Vector3(2f, 2f, 2f));
        int notGlass = ~(1 << 2);

        // Glass is on layer 2, the built-in "Ignore Raycast", but a call without a mask still hits
        // it. The layer has to be masked out explicitly, as notGlass does.
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit));
        Assert.Same(glass, hit.Collider);
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, notGlass));
        Assert.Same(gate, hit.Collider);
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, notGlass, QueryTriggerInteraction.Ignore));
        Assert.Same(wall, hit.Collider);
        Assert.Equal(5.5f, hit.Distance, 4);

        // With default arguments the trigger and the layer 2 box are both listed, and the room
        // around the origin is again left out.
        RaycastHit[] all = PhysicsQueries.RaycastAll(Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(new[] { "Glass", "Gate", "Wall" }, Array.ConvertAll(all, h => h.Collider.GameObject.Name));
    }

    [Fact]
    public void Queries_see_a_collider_where_its_moving_parent_has_just_put_it()
    {
        using HeadlessHost host = PhysicsRig.Host();
        var track = new GameObject("Track");
        GameObject piece = track.CreateChild("Piece");
        piece.Transform.LocalPosition = new Vector3(0f, 0f, 30f);
        piece.AddComponent<BoxCollider>();
        host.StepFrames(2);

        // No step follows this move, so the query itself has to pick up the parent's change. The
        // piece lands at 30 - 25 = 5, and its front face at 4.5.
        track.Transform.Position = new Vector3(0f, 0f, -25f);

        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit));
        Assert.Equal(4.5f, hit.Distance, 4);
        Assert.True(PhysicsQueries.CheckSphere(new Vector3(0f, 0f, 5f), 0.1f));
    }

    [Fact]
    public void Bad_query_arguments_are_refused()
    {
        using HeadlessHost host = PhysicsRig.Host();
        // A zero vector gives the ray no direction, so it is refused instead of counting as a
        // miss.
        Assert.Throws<ArgumentException>(() => PhysicsQueries.Raycast(Vector3.Zero, Vector3.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => PhysicsQueries.CheckSphere(Vector3.Zero, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => PhysicsQueries.OverlapSphere(new Vector3(float.NaN), 1f));
        // A default hit has no collider behind it, and reading the property throws rather than
        // returning null.
        Assert.Throws<InvalidOperationException>(() => default(RaycastHit).Collider);
    }

    private static Collider Target(string kind)
    {
        var at = new Vector3(0f, 0f, 5f);
        switch (kind)
        {
            case "box":
                return PhysicsRig.Box(kind, at, new Vector3(2f, 2f, 2f));
            case "sphere":
            case "sphereOffAxis":
                return PhysicsRig.Sphere(kind, at, 1f);
            case "capsuleSide":
                // Direction 1 stands the capsule along Y, so the ray meets its side at 5 - 0.5 =
                // 4.5. Direction 2 lays it along Z, where half the full height of 3 puts the tip
                // at 3.5.
                return PhysicsRig.Capsule(kind, at, 0.5f, 3f, direction: 1);
            case "capsuleEnd":
                return PhysicsRig.Capsule(kind, at, 0.5f, 3f, direction: 2);
            case "boxTurned":
                BoxCollider turned = PhysicsRig.Box(kind, at, Vector3.One);
                turned.Transform.Rotation = MathUtil.FromEulerDegrees(0f, 45f, 0f);
                return turned;
            case "boxStretched":
                BoxCollider stretched = PhysicsRig.Box(kind, at, Vector3.One);
                stretched.Transform.LocalScale = new Vector3(1f, 1f, 4f);
                return stretched;
            default:
                throw new ArgumentException(kind);
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // The theory's expected values are rounded to four decimals, so exact equality would fail.
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"Expected {expected}, got {actual}.");
    }
}
