/*
 * Checks colliders and their bodies in a headless physics world: the settings instantiated copies
 * carry, bounds worked out from the chain of transforms, which body a collider reports, and the
 * values the setters refuse. Each test opens its own host before it creates objects and disposes
 * it at the end, so it builds everything it needs itself. Presence in the world is probed with
 * small overlap spheres, and computed vectors go through AssertNear so that rounding does not fail
 * them.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Physics;
using Xunit;
using PhysicsQueries = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

public sealed class ColliderTests
{
    [Fact]
    public void Instantiated_copies_carry_the_settings_and_join_the_world_while_the_template_stays_out()
    {
        using HeadlessHost host = PhysicsRig.Host();
        GameObject template = GameObject.CreateTemplate("Train");
        BoxCollider body = template.AddComponent<BoxCollider>();
        body.Size = new Vector3(2f, 3f, 10f);
        body.Center = new Vector3(0f, 1.5f, 0f);
        body.IsTrigger = true;
        CapsuleCollider pole = template.CreateChild("Pole").AddComponent<CapsuleCollider>();
        pole.Direction = 2;
        pole.Height = 4f;
        Rigidbody rb = template.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.Mass = 3f;
        // The template's box would span y 0 to 3 around the origin, so a probe at its centre would
        // hit if templates took part in queries.
        Assert.False(PhysicsQueries.CheckSphere(new Vector3(0f, 1.5f, 0f), 0.1f));

        GameObject copy = EngineObject.Instantiate(template, new Vector3(0f, 0f, 20f), Quaternion.Identity);
        BoxCollider copied = copy.GetComponent<BoxCollider>()!;

        Assert.Equal((new Vector3(2f, 3f, 10f), new Vector3(0f, 1.5f, 0f), true), (copied.Size, copied.Center, copied.IsTrigger));
        Assert.Equal((2, 4f), (copy.GetComponentInChildren<CapsuleCollider>()!.Direction, copy.GetComponentInChildren<CapsuleCollider>()!.Height));
        Assert.Equal((true, 3f), (copy.GetComponent<Rigidbody>()!.IsKinematic, copy.GetComponent<Rigidbody>()!.Mass));
        // The pole has no body of its own, so it must find the one on the copy's root, not the
        // template's.
        Assert.Same(copy.GetComponent<Rigidbody>(), copy.GetComponentInChildren<CapsuleCollider>()!.AttachedRigidbody);
        // The copy's box spans y 0 to 3 and z 15 to 25, which puts this probe just inside its far
        // top edge. Losing the centre would drop the top to y 1.5 and losing the position would
        // end the box at z 5, and either would miss. The hit also shows that this query counts
        // triggers.
        Assert.True(PhysicsQueries.CheckSphere(new Vector3(0f, 2.9f, 24.9f), 0.1f));
        Assert.False(PhysicsQueries.CheckSphere(new Vector3(0f, 1.5f, 0f), 0.1f));

        EngineObject.Destroy(copy);
        // The query waits for a step, so the test only asks that a destroyed copy be gone once the
        // step is over.
        host.Step();
        Assert.False(PhysicsQueries.CheckSphere(new Vector3(0f, 2.9f, 24.9f), 0.1f));
    }

    [Fact]
    public void Bounds_follow_parent_movement_rotation_and_scale_and_setting_changes()
    {
        using HeadlessHost host = PhysicsRig.Host();
        var parent = new GameObject("Piece");
        GameObject child = parent.CreateChild("Wall");
        child.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        BoxCollider wall = child.AddComponent<BoxCollider>();
        wall.Size = new Vector3(1f, 2f, 4f);

        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        parent.Transform.Rotation = MathUtil.FromEulerDegrees(0f, 90f, 0f);
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);

        // The child's offset of 2 along z doubles to 4 by the scale and turns onto x by the 90
        // degree yaw, giving 10 + 4 = 14. The size (1, 2, 4) doubles to (2, 4, 8), and the yaw
        // swaps x and z.
        AssertNear(new Vector3(14f, 0f, 0f), wall.Bounds.Center);
        AssertNear(new Vector3(8f, 4f, 2f), wall.Bounds.Size);

        // No step runs between a change and the next read, so Bounds must already reflect the new
        // size or parent position.
        wall.Size = new Vector3(1f, 1f, 1f);
        AssertNear(new Vector3(2f, 2f, 2f), wall.Bounds.Size);
        parent.Transform.Position = new Vector3(-10f, 0f, 0f);
        AssertNear(new Vector3(-6f, 0f, 0f), wall.Bounds.Center);
        AssertNear(new Vector3(2f, 2f, 2f), wall.Bounds.Size);
    }

    [Fact]
    public void A_collider_finds_its_body_up_the_hierarchy_whenever_the_body_comes_and_goes()
    {
        using HeadlessHost host = PhysicsRig.Host();
        var ragdoll = new GameObject("Ragdoll");
        GameObject arm = ragdoll.CreateChild("Arm");
        SphereCollider hand = arm.CreateChild("Hand").AddComponent<SphereCollider>();
        Assert.Null(hand.AttachedRigidbody);

        Rigidbody whole = ragdoll.AddComponent<Rigidbody>();
        Assert.Same(whole, hand.AttachedRigidbody);

        Rigidbody armBody = arm.AddComponent<Rigidbody>();
        Assert.Same(armBody, hand.AttachedRigidbody);

        // A disabled body is passed over and the search goes on up to the root's; unparenting the
        // hand then leaves it no body to find.
        armBody.Enabled = false;
        Assert.Same(whole, hand.AttachedRigidbody);
        hand.Transform.SetParent(null);
        Assert.Null(hand.AttachedRigidbody);
    }

    [Fact]
    public void Collider_settings_refuse_impossible_values()
    {
        using HeadlessHost host = PhysicsRig.Host();
        var go = new GameObject("Bad");
        // The setter has to throw inside the lambda, and Assert.Throws accepts only this exact
        // exception type.
        Assert.Throws<System.ArgumentOutOfRangeException>(() => go.AddComponent<SphereCollider>().Radius = -1f);
        Assert.Throws<System.ArgumentOutOfRangeException>(() => go.AddComponent<BoxCollider>().Size = new Vector3(1f, float.NaN, 1f));
        // Direction 2 is accepted in the copy test above, so 3 is the first value past the upper
        // end.
        Assert.Throws<System.ArgumentOutOfRangeException>(() => go.AddComponent<CapsuleCollider>().Direction = 3);
        Assert.Throws<System.ArgumentOutOfRangeException>(() => go.AddComponent<Rigidbody>().Mass = 0f);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // The limit is on the length of the whole difference, not on each axis, and a NaN in
        // either vector fails because the comparison is then false.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"Expected {expected}, got {actual}.");
    }
}
