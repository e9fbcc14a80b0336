/*
 * Checks character joints by simulation: anchors stay together, swing and twist stop at their
 * limits, joined bodies neither collide nor sleep through each other's motion, and a limp figure
 * settles, repeats exactly and allocates nothing. Chain builds hanging links and Figure a jointed
 * body out of Piece and Join; the tests then push or spin bodies, step the host and measure with
 * Gap and the joint's angles. A body must be on an object before its joint is added, an order the
 * helpers keep.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Hosting;
using Engine.Objects;
using Engine.Physics;
using Engine.Tests.Support;
using Xunit;

namespace Engine.Tests.Physics;

public sealed class JointTests
{
    /// <summary>Tolerances: how far the anchors may drift apart while a body swings hard, and at rest; degrees past a limit.</summary>
    private const float GAP = 0.025f;

    /// <summary>
    /// In metres and tighter than GAP, for the figure once it has come to rest.
    /// </summary>
    private const float REST_GAP = 0.012f;

    /// <summary>
    /// In degrees, and used both ways: a body may pass its limit by this much, and must come at
    /// least this close to count as having reached it.
    /// </summary>
    private const float OVERSTEP = 5f;

    /// <summary>
    /// The chain starts out horizontal, so gravity swings it down through its hardest pull. The
    /// mass cases run from a heavy top to a light end (10, 5.25, 0.5) and the reverse (1, 2.5, 4).
    /// </summary>
    [Theory]
    [InlineData(1, 1f, 1f)]
    [InlineData(4, 1f, 1f)]
    [InlineData(3, 10f, 0.5f)]
    [InlineData(3, 1f, 4f)]
    public void A_chain_swinging_from_a_fixed_point_keeps_every_link_at_its_anchor(int links, float firstMass, float lastMass)
    {
        using HeadlessHost host = PhysicsRig.Host();
        List<CharacterJoint> chain = Chain(links, firstMass, lastMass, Vector3.UnitX);
        Rigidbody end = chain[^1].GetComponent<Rigidbody>()!;
        float lowest = 0f;
        float worst = 0f;

        for (int frame = 0; frame < 60 * 3; frame++)
        {
            host.Step();
            lowest = MathF.Min(lowest, end.WorldCenterOfMass.Y);
            foreach (CharacterJoint joint in chain)
            {
                // The worst gap over all links and frames is kept, so one brief separation fails
                // the test even if the joint recovers.
                worst = MathF.Max(worst, Gap(joint));
            }
        }

        Assert.True(worst < GAP, $"A link came {worst} m from its anchor.");
        // A chain that never moved would pass the gap check, so the end must also drop. Four links
        // must reach below -0.8 m, where hanging straight would put the last centre at -1.75 m.
        Assert.True(lowest < -0.2f * links, $"The chain never swung down: its end got no lower than {lowest}.");
    }

    [Theory]
    [InlineData(30f, 8f, 0f)]
    [InlineData(60f, 0f, 12f)]
    [InlineData(10f, 12f, 12f)]
    public void A_swing_stops_at_its_cone(float limit, float spinX, float spinZ)
    {
        using HeadlessHost host = PhysicsRig.Host();
        // Laid along -Y the link has no rotation, so spin about x or z is pure swing and spin
        // about y is pure twist.
        CharacterJoint joint = Chain(1, 1f, 1f, -Vector3.UnitY)[0];
        joint.SwingLimit = limit;
        Rigidbody body = joint.GetComponent<Rigidbody>()!;
        // Without gravity nothing but the cone stops the swing or pulls the link back from it.
        body.UseGravity = false;
        body.AngularVelocity = new Vector3(spinX, 0f, spinZ);
        float widest = 0f;

        for (int frame = 0; frame < 60 * 2; frame++)
        {
            host.Step();
            widest = MathF.Max(widest, joint.SwingAngle);
            Assert.True(Gap(joint) < GAP, $"Frame {frame}: {Gap(joint)} m from the anchor.");
        }

        // Bounded on both sides: for a 30 degree cone the widest swing must lie between 25 and 35,
        // so a joint that stops short fails as well as one that gives way.
        Assert.InRange(widest, limit - OVERSTEP, limit + OVERSTEP);
    }

    [Theory]
    [InlineData(-20f, 40f, 10f)]
    [InlineData(-20f, 40f, -10f)]
    [InlineData(-5f, 5f, 15f)]
    public void A_twist_stops_at_its_limits(float low, float high, float spin)
    {
        using HeadlessHost host = PhysicsRig.Host();
        CharacterJoint joint = Chain(1, 1f, 1f, -Vector3.UnitY)[0];
        joint.LowTwistLimit = low;
        joint.HighTwistLimit = high;
        Rigidbody body = joint.GetComponent<Rigidbody>()!;
        body.UseGravity = false;
        // With no drag the spin is not worn down before the link gets to its limit.
        body.AngularDrag = 0f;
        body.AngularVelocity = new Vector3(0f, spin, 0f);
        float least = 0f;
        float most = 0f;

        for (int frame = 0; frame < 60 * 2; frame++)
        {
            host.Step();
            least = MathF.Min(least, joint.TwistAngle);
            most = MathF.Max(most, joint.TwistAngle);
        }

        // Both sides are checked, since the link may bounce off one limit and travel to the other.
        // The extremes start at 0, so each range ends there.
        Assert.InRange(least, low - OVERSTEP, 0f);
        Assert.InRange(most, 0f, high + OVERSTEP);
        // The sign of the spin picks the limit the link meets first. With spin 10 and limits -20
        // and 40, the highest twist must come within 5 of 40.
        float reached = spin > 0f ? most : least;
        float near = spin > 0f ? high : low;
        Assert.True(MathF.Abs(reached - near) < OVERSTEP, $"The twist went to {reached}, its limit is {near}.");
    }

    [Theory]
    [InlineData("joined", true)]
    [InlineData("both joined to a third", true)]
    [InlineData("loose", false)]
    public void Joined_bodies_do_not_push_each_other_apart(string how, bool heldTogether)
    {
        using HeadlessHost host = PhysicsRig.Host();
        Rigidbody first = Crate("First", new Vector3(0f, 5f, 0f));
        // Crates 0.5 m wide with centres 0.3 m apart overlap by 0.2 m, so contact would push them
        // apart if it were not left out.
        Rigidbody second = Crate("Second", new Vector3(0.3f, 5f, 0f));
        first.UseGravity = false;
        second.UseGravity = false;
        if (how == "joined")
        {
            // The anchor lies at x 0.15, midway between the two centres.
            Join(second, first, new Vector3(-0.15f, 0f, 0f));
        }
        else if (how == "both joined to a third")
        {
            Rigidbody hub = Crate("Hub", new Vector3(0.15f, 5.6f, 0f));
            hub.UseGravity = false;
            // Both anchors meet at (0.15, 5.3), 0.3 m below the hub's centre. The two crates have
            // no joint between them, so this case covers bodies linked only through a third.
            Join(first, hub, new Vector3(0.15f, 0.3f, 0f));
            Join(second, hub, new Vector3(-0.15f, 0.3f, 0f));
        }

        host.StepSeconds(1);

        float apart = Vector3.Distance(first.Transform.Position, second.Transform.Position);
        if (heldTogether)
        {
            Assert.InRange(apart, 0.3f - GAP, 0.3f + GAP);
        }
        else
        {
            // The control case: without joints the same overlap must be pushed out, nearly to the
            // 0.5 m at which the crates just touch.
            Assert.True(apart > 0.45f, $"Overlapping crates stayed {apart} m apart.");
        }
    }

    [Fact]
    public void A_body_moving_wakes_the_sleeping_body_it_is_joined_to()
    {
        using HeadlessHost host = PhysicsRig.Host();
        PhysicsRig.Floor();
        Rigidbody first = Crate("First", new Vector3(0f, 0.25f, 0f));
        Rigidbody second = Crate("Second", new Vector3(0.6f, 0.25f, 0f));
        CharacterJoint joint = second.GameObject.AddComponent<CharacterJoint>();
        joint.Anchor = new Vector3(-0.3f, 0f, 0f);
        joint.ConnectedBody = first;
        host.StepSeconds(1);
        // Sleep is forced, so the first crate is at rest whether or not one second was enough for
        // it to doze off by itself.
        first.Sleep();
        Vector3 resting = first.Transform.Position;

        // The push is along +x, away from the first crate, so contact cannot move that crate; only
        // the joint can wake it and drag it along.
        second.AddForce(new Vector3(4f, 0f, 0f), ForceMode.VelocityChange);
        host.StepSeconds(0.3);

        Assert.False(first.IsSleeping);
        Assert.True(first.Transform.Position.X > resting.X + 0.2f, $"The first crate stayed at {first.Transform.Position}.");
        Assert.True(Gap(joint) < GAP, $"{Gap(joint)} m from the anchor.");
    }

    [Fact]
    public void A_limp_figure_thrown_on_the_floor_settles_in_one_piece_within_its_limits()
    {
        using HeadlessHost host = PhysicsRig.Host();
        PhysicsRig.Floor();
        List<CharacterJoint> joints = Figure(out List<Rigidbody> bodies);
        // The trunk is the first body Figure adds, so this throws the whole figure by its trunk,
        // up and toward its feet.
        bodies[0].AddForce(new Vector3(0f, 3f, -4f), ForceMode.VelocityChange);

        host.StepSeconds(4);

        foreach (CharacterJoint joint in joints)
        {
            string name = joint.GameObject.Name;
            Assert.True(Gap(joint) < REST_GAP, $"{name} rests {Gap(joint)} m from its anchor.");
            Assert.True(joint.SwingAngle < joint.SwingLimit + OVERSTEP, $"{name} swings {joint.SwingAngle} past {joint.SwingLimit}.");
            Assert.InRange(joint.TwistAngle, joint.LowTwistLimit - OVERSTEP, joint.HighTwistLimit + OVERSTEP);
        }

        foreach (Rigidbody body in bodies)
        {
            string name = body.GameObject.Name;
            // Below 0 a piece would have sunk through the floor; above 0.5 it would still be held
            // up instead of lying down.
            Assert.InRange(body.WorldCenterOfMass.Y, 0f, 0.5f);
            // Sleep is not demanded: a piece that is awake passes if it barely moves.
            Assert.True(body.IsSleeping || (body.Velocity.Length() < 0.1f && body.AngularVelocity.Length() < 0.5f), $"{name} still moves at {body.Velocity}, turning at {body.AngularVelocity}.");
        }
    }

    [Fact]
    public void The_same_thrown_figure_lands_to_the_bit_in_the_same_place_twice()
    {
        // Each call runs in a host of its own and returns its poses as text, so state carried over
        // from the first run would show as a difference in the second.
        Assert.Equal(ThrowFigure(), ThrowFigure());
    }

    [Fact]
    public void A_settling_figure_makes_no_garbage()
    {
        using HeadlessHost host = PhysicsRig.Host();
        PhysicsRig.Floor();
        Figure(out List<Rigidbody> bodies);
        bodies[0].AddForce(new Vector3(0f, 3f, -4f), ForceMode.VelocityChange);

        // The fall's first second brings new contacts, which may grow the step's tables once; only the steady
        // stepping after it is measured, as the figure settles.
        host.StepFrames(60);

        long allocated = SteadyAllocation.Least(() => host.StepFrames(20), stretches: 5);

        Assert.Equal(0, allocated);
        // A sleeping figure could give a zero without the joints being worked on, so the trunk
        // must still be awake after the measured frames.
        Assert.False(bodies[0].IsSleeping);
    }

    [Fact]
    public void Limits_outside_their_ranges_and_a_joint_without_a_body_are_refused()
    {
        using HeadlessHost host = PhysicsRig.Host();
        CharacterJoint joint = Chain(1, 1f, 1f, -Vector3.UnitY)[0];

        Assert.Throws<ArgumentOutOfRangeException>(() => joint.SwingLimit = 181f);
        // The low limit cannot go above zero here nor the high one below it, so helpers that set
        // both must pass them with the right signs.
        Assert.Throws<ArgumentOutOfRangeException>(() => joint.LowTwistLimit = 10f);
        Assert.Throws<ArgumentOutOfRangeException>(() => joint.HighTwistLimit = -10f);
        Assert.Throws<ArgumentOutOfRangeException>(() => joint.TwistAxis = Vector3.Zero);
        // A joint cannot connect a body to itself.
        Assert.Throws<ArgumentException>(() => joint.ConnectedBody = joint.GetComponent<Rigidbody>());
        // The joint's own InvalidOperationException arrives wrapped, because it is raised while
        // AddComponent is adding the component.
        ComponentException refused = Assert.Throws<ComponentException>(() => new GameObject("Loose").AddComponent<CharacterJoint>());
        Assert.IsType<InvalidOperationException>(refused.InnerException);
    }

    private static string ThrowFigure()
    {
        using HeadlessHost host = PhysicsRig.Host();
        PhysicsRig.Floor();
        Figure(out List<Rigidbody> bodies);
        bodies[0].AddForce(new Vector3(1f, 3f, -4f), ForceMode.VelocityChange);
        // The last body is the shin on the positive side. Its spin, with the sideways part of the
        // throw, keeps the two halves of the figure from moving as mirror images.
        bodies[^1].AddTorque(new Vector3(0f, 0f, 2f), ForceMode.VelocityChange);
        host.StepSeconds(3);
        var pose = new System.Text.StringBuilder();
        foreach (Rigidbody body in bodies)
        {
            Vector3 p = body.Transform.Position;
            Quaternion q = body.Transform.Rotation;
            // The R format writes enough digits to restore the exact float, so a difference in the
            // last bit changes the text, and the invariant culture keeps the machine's settings
            // out of it.
            pose.Append(FormattableString.Invariant($"{body.GameObject.Name} {p.X:R} {p.Y:R} {p.Z:R} {q.X:R} {q.Y:R} {q.Z:R} {q.W:R}\n"));
        }

        return pose.ToString();
    }

    /// <summary>
    /// The same joint point is taken once from each of the two sides it holds together, so a
    /// perfectly held joint gives 0.
    /// </summary>
    private static float Gap(CharacterJoint joint) => Vector3.Distance(joint.WorldAnchor, joint.WorldConnectedAnchor);

    /// <summary>Links of 0.5 m, each hanging from the end of the one before, the first from a fixed point at the origin, all laid out along <paramref name="along"/>.</summary>
    private static List<CharacterJoint> Chain(int links, float firstMass, float lastMass, Vector3 along)
    {
        var joints = new List<CharacterJoint>();
        Rigidbody? previous = null;
        // Links are modelled hanging down -Y, so this turns that direction onto the requested one.
        // FromTo returns an unnormalized quaternion, hence the Normalize.
        Quaternion lay = Quaternion.Normalize(FromTo(-Vector3.UnitY, along));
        for (int i = 0; i < links; i++)
        {
            var go = new GameObject("Link" + i);
            // An object's origin is the top of its link, and link i starts where the one before
            // ends: the third at 1 m.
            go.Transform.SetPositionAndRotation(along * (0.5f * i), lay);
            CapsuleCollider capsule = go.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.05f;
            capsule.Height = 0.5f;
            // Half the height down, so the capsule reaches from the origin to 0.5 m below it and
            // the body swings about its top end.
            capsule.Center = new Vector3(0f, -0.25f, 0f);
            Rigidbody body = go.AddComponent<Rigidbody>();
            // Masses run evenly from first to last. A single link is handled apart because
            // dividing by links - 1 would be 0 / 0 and make the mass NaN.
            body.Mass = links == 1 ? firstMass : firstMass + ((lastMass - firstMass) * i / (links - 1));
            CharacterJoint joint = go.AddComponent<CharacterJoint>();
            // Null for the first link, which ties it to a fixed point instead of a body.
            joint.ConnectedBody = previous;
            joints.Add(joint);
            previous = body;
        }

        return joints;
    }

    /// <summary>A rough body lying face up at knee height: a trunk with a head, two two-piece arms and two two-piece legs, each piece joined at its end.</summary>
    private static List<CharacterJoint> Figure(out List<Rigidbody> bodies)
    {
        bodies = new List<Rigidbody>();
        var joints = new List<CharacterJoint>();
        // Turns a piece's local +Y to world -Z and its local +Z up. The head lies toward +Z and
        // the feet toward -Z.
        Quaternion flat = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        Rigidbody trunk = Piece(bodies, "Trunk", new Vector3(0f, 0.6f, 0f), flat, 10f, new Vector3(0.5f, 0.7f, 0.3f));
        Rigidbody head = Piece(bodies, "Head", new Vector3(0f, 0.6f, 0.75f), flat, 1f, new Vector3(0.3f, 0.3f, 0.3f));
        // Anchors are in the joined piece's own space. The head's +0.15 leads to z 0.6, toward the
        // trunk, while limbs use a negative y to reach their upper end: the thigh's -0.24 gives z
        // -0.36, by the trunk's lower edge at -0.35.
        joints.Add(Join(head, trunk, new Vector3(0f, 0.15f, 0f), 40f, 45f));
        // Each pass builds one side, and every piece comes after the one it hangs from, since Join
        // needs both bodies. That makes ten bodies and nine joints in a fixed order.
        foreach (float side in new[] { -1f, 1f })
        {
            Rigidbody upperArm = Piece(bodies, "UpperArm" + side, new Vector3(side * 0.4f, 0.6f, 0.2f), flat, 0.6f, new Vector3(0.14f, 0.34f, 0.14f));
            joints.Add(Join(upperArm, trunk, new Vector3(0f, -0.17f, 0f), 80f, 60f));
            Rigidbody forearm = Piece(bodies, "Forearm" + side, new Vector3(side * 0.4f, 0.6f, -0.16f), flat, 0.5f, new Vector3(0.12f, 0.36f, 0.12f));
            joints.Add(Join(forearm, upperArm, new Vector3(0f, -0.18f, 0f), 70f, 20f));
            Rigidbody thigh = Piece(bodies, "Thigh" + side, new Vector3(side * 0.15f, 0.6f, -0.6f), flat, 1.2f, new Vector3(0.2f, 0.48f, 0.2f));
            joints.Add(Join(thigh, trunk, new Vector3(0f, -0.24f, 0f), 70f, 30f));
            Rigidbody shin = Piece(bodies, "Shin" + side, new Vector3(side * 0.15f, 0.6f, -1.1f), flat, 1f, new Vector3(0.18f, 0.5f, 0.18f));
            joints.Add(Join(shin, thigh, new Vector3(0f, -0.25f, 0f), 70f, 10f));
        }

        return joints;
    }

    /// <summary>A box for the trunk, and for a limb a capsule along its own axis, as a body is built.</summary>
    private static Rigidbody Piece(List<Rigidbody> bodies, string name, Vector3 position, Quaternion rotation, float mass, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.SetPositionAndRotation(position, rotation);
        // The empty list marks the trunk, so it must be the first piece built. Later pieces become
        // capsules that use only x and y of the size; the head, 0.3 by 0.3, comes out as a sphere.
        if (bodies.Count == 0)
        {
            go.AddComponent<BoxCollider>().Size = size;
        }
        else
        {
            CapsuleCollider capsule = go.AddComponent<CapsuleCollider>();
            capsule.Radius = size.X * 0.5f;
            capsule.Height = size.Y;
        }

        Rigidbody body = go.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.AngularDrag = 0.6f;
        bodies.Add(body);
        return body;
    }

    private static CharacterJoint Join(Rigidbody piece, Rigidbody to, Vector3 anchor, float swing, float twist)
    {
        CharacterJoint joint = piece.GameObject.AddComponent<CharacterJoint>();
        joint.Friction = 0.3f;
        joint.Anchor = anchor;
        joint.ConnectedBody = to;
        joint.SwingLimit = swing;
        // One positive angle sets both limits, so 45 lets the piece twist from -45 to 45, and the
        // low limit stays on the side of zero its setter accepts.
        joint.LowTwistLimit = -twist;
        joint.HighTwistLimit = twist;
        return joint;
    }

    private static void Join(Rigidbody body, Rigidbody to, Vector3 anchor)
    {
        // Limits and friction keep their defaults, for tests that look only at whether the bodies
        // stay together.
        CharacterJoint joint = body.GameObject.AddComponent<CharacterJoint>();
        joint.Anchor = anchor;
        joint.ConnectedBody = to;
    }

    private static Rigidbody Crate(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        return go.AddComponent<Rigidbody>();
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        Vector3 cross = Vector3.Cross(from, to);
        float dot = Vector3.Dot(from, to);
        // For unit vectors the cross product and 1 + dot are in the ratio of the sine and cosine
        // of half the angle, so the result needs only normalizing. Opposite vectors would give all
        // zeros, so a half turn about x stands in, which fits a direction at right angles to x
        // such as the -Y passed by Chain.
        return dot < -0.9999f ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI) : new Quaternion(cross, 1f + dot);
    }
}
