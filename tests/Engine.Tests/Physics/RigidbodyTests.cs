/*
 * Runs small rigid body scenes through the headless host and checks falling, resting, sleeping,
 * waking, forces and collision events. Limb builds the dynamic bodies, PhysicsRig supplies the
 * floor, the player and the listeners, and the host then advances by frames, by seconds or until a
 * condition holds. Many tests wait for IsSleeping first, since that marks the moment a body has
 * settled. Resting positions are checked as ranges because contacts leave small gaps or overlaps,
 * while sleeping or frozen bodies are compared exactly.
 */
using System.Collections.Generic;
using System.Numerics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Physics;
using Engine.Timing;
using Xunit;

namespace Engine.Tests.Physics;

public sealed class RigidbodyTests
{
    [Theory]
    [InlineData("box", 0.25f)]
    [InlineData("sphere", 0.25f)]
    [InlineData("capsuleLying", 0.2f)]
    [InlineData("boxTilted", 0.25f)]
    [InlineData("capsuleTilted", 0.2f)]
    public void A_dropped_limb_comes_to_rest_on_the_floor_at_its_own_height(string kind, float restHeight)
    {
        using HeadlessHost host = PhysicsRig.Host();
        PhysicsRig.Floor();
        Rigidbody limb = Limb(kind, new Vector3(0f, 2f, 0f));

        // The frame limit bounds the wait for a body that keeps moving. The two further seconds
        // show that sleep holds: the position must then be exactly the same, without any drift.
        host.StepUntil(() => limb.IsSleeping, maxFrames: 60 * 6);
        Vector3 rested = limb.Transform.Position;
        host.StepSeconds(2);

        Assert.True(limb.IsSleeping);
        Assert.Equal(rested, limb.Transform.Position);
        Assert.InRange(LowestPoint(limb), -0.02f, 0.01f);
        // The rest height is half the crate's 0.5 m edge, the ball's radius of 0.25, or the limb's
        // radius of 0.2 when lying flat. The tilted cases share these values, so a body left
        // balancing on an edge or tip fails.
        Assert.InRange(limb.WorldCenterOfMass.Y, restHeight - 0.02f, restHeight + 0.01f);
        Assert.InRange(limb.Transform.Position.X, -1f, 1f);
    }

    [Fact]
    public void A_resting_body_neither_jitters_nor_sinks_before_it_sleeps()
    {
        using HeadlessHost host = PhysicsRig.Host();
        PhysicsRig.Floor();
        // The crate rests with its centre at 0.25, so it starts just 0.01 above the floor and the
        // frames below watch contact rather than a long fall.
        Rigidbody crate = Limb("box", new Vector3(0f, 0.26f, 0f));
        var heights = new List<float>();

        for (int i = 0; i < 25; i++)
        {
            host.Step();
            heights.Add(crate.Transform.Position.Y);
        }

        foreach (float h in heights)
        {
            // The band allows about 1.5 cm of sinking, and next to no rise above the starting
            // height of 0.26.
            Assert.InRange(h, 0.235f, 0.261f);
        }

        // W is the cosine of half the turn angle, so a value close to 1 means the crate has barely
        // rotated.
        Assert.InRange(crate.Transform.Rotation.W, 0.9999f, 1f);
    }

    [Fact]
    public void A_sleeping_body_wakes_and_falls_when_its_floor_goes()
    {
        using HeadlessHost host = PhysicsRig.Host();
        BoxCollider floor = PhysicsRig.Floor();
        Rigidbody crate = Limb("box", new Vector3(0f, 0.5f, 0f));
        host.StepUntil(() => crate.IsSleeping, maxFrames: 300);

        // Nothing touches the crate itself here; losing its support has to be enough to wake it.
        floor.Enabled = false;
        host.StepSeconds(0.5);

        Assert.False(crate.IsSleeping);
        Assert.True(crate.Transform.Position.Y < -0.5f);
    }

    [Fact]
    public void A_blast_throws_and_spins_a_resting_limb_which_then_settles_again()
    {
        using HeadlessHost host = PhysicsRig.Host();
        PhysicsRig.Floor();
        Rigidbody limb = Limb("capsuleLying", new Vector3(0f, 0.2f, 0f));
        host.StepUntil(() => limb.IsSleeping, maxFrames: 300);

        // The blast starts below the limb and to one side. From there to the limb's centre is
        // (-0.6, 0.5, -0.2), about 0.81 m, which is inside the 3 m radius and gives the push an
        // upward part.
        limb.AddExplosionForce(400f, new Vector3(0.6f, -0.3f, 0.2f), 3f, 0f, ForceMode.Force);
        host.StepFrames(3);

        Assert.False(limb.IsSleeping);
        Assert.True(limb.Velocity.Y > 1f, $"Thrown up at {limb.Velocity}.");
        Assert.True(limb.AngularVelocity.Length() > 1f, $"Spinning at {limb.AngularVelocity}.");

        host.StepUntil(() => limb.IsSleeping, maxFrames: 60 * 10);
        Assert.InRange(limb.WorldCenterOfMass.Y, 0.18f, 0.21f);
    }

    /// <summary>
    /// With a push of 2, a mass of 2 and a fixed step of 0.02 s: Force gives 2 / 2 * 0.02 = 0.02,
    /// Acceleration skips the mass and gives 0.04, Impulse skips the time and gives 1, and
    /// VelocityChange skips both and gives 2.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.02f)]
    [InlineData(ForceMode.Acceleration, 0.04f)]
    [InlineData(ForceMode.Impulse, 1f)]
    [InlineData(ForceMode.VelocityChange, 2f)]
    public void Force_modes_change_velocity_on_the_next_step_as_their_units_say(ForceMode mode, float expectedSpeed)
    {
        using HeadlessHost host = PhysicsRig.Host();
        var go = new GameObject("Probe");
        Rigidbody body = go.AddComponent<Rigidbody>();
        body.Mass = 2f;
        body.UseGravity = false;

        body.AddForce(new Vector3(2f, 0f, 0f), mode);
        // The push is held until the next physics step, so the velocity has not changed yet.
        Assert.Equal(Vector3.Zero, body.Velocity);
        StepOnePhysicsStep(host);

        Assert.Equal(expectedSpeed, body.Velocity.X, 4);
        // A second step must add nothing: a push is used once and then cleared, whatever its mode.
        StepOnePhysicsStep(host);
        Assert.Equal(expectedSpeed, body.Velocity.X, 4);
    }

    [Fact]
    public void Stopping_time_freezes_a_falling_body_until_time_runs_again()
    {
        using HeadlessHost host = PhysicsRig.Host();
        Rigidbody limb = Limb("sphere", new Vector3(0f, 10f, 0f));
        host.StepSeconds(0.3);
        Vector3 position = limb.Transform.Position;
        Vector3 velocity = limb.Velocity;
        Assert.True(velocity.Y < -2f);

        // Frames still run at scale 0 but the body must not move at all, and its velocity has to
        // be kept so that the fall resumes afterwards.
        Time.TimeScale = 0f;
        host.StepSeconds(1);
        Assert.Equal(position, limb.Transform.Position);
        Assert.Equal(velocity, limb.Velocity);

        Time.TimeScale = 1f;
        host.StepSeconds(0.1);
        Assert.True(limb.Transform.Position.Y < position.Y);
    }

    [Fact]
    public void Kinematic_bodies_and_triggers_stop_nothing_and_a_body_falls_through_them()
    {
        using HeadlessHost host = PhysicsRig.Host();
        Rigidbody player = PhysicsRig.Player(Vector3.Zero);
        // The limb starts at y = 3, above the player's 1.8 m capsule, and this trigger spans -2.5
        // to -1.5. There is no floor, so ending below -3 means it passed through both.
        PhysicsRig.Box("Pickup", new Vector3(0f, -2f, 0f), new Vector3(4f, 1f, 4f), trigger: true);
        Rigidbody limb = Limb("sphere", new Vector3(0f, 3f, 0f));

        host.StepSeconds(1.5);

        Assert.True(limb.Transform.Position.Y < -3f);
        Assert.Equal(Vector3.Zero, player.Transform.Position);
        Assert.Equal(Vector3.Zero, player.Velocity);
    }

    [Fact]
    public void Landing_raises_one_collision_enter_on_each_side_and_none_while_resting()
    {
        using HeadlessHost host = PhysicsRig.Host();
        var journal = new List<string>();
        BoxCollider floor = PhysicsRig.Floor();
        PhysicsRig.Listen(floor.GameObject, journal);
        Rigidbody crate = Limb("box", new Vector3(0f, 1f, 0f));
        PhysicsRig.Listen(crate.GameObject, journal);

        host.StepUntil(() => crate.IsSleeping, maxFrames: 300);
        host.StepSeconds(1);
        // Each side logs a single hit, the floor's first. The extra second at rest adds no entry,
        // so a lasting contact is not reported again.
        Assert.Equal(new[] { "Floor: Hit box", "box: Hit Floor" }, journal);

        journal.Clear();
        // Moving the sleeping crate by its transform has to end the contact too. The wait is
        // short, so the crate is still in the air and no new landing is logged.
        crate.Transform.Position = new Vector3(0f, 3f, 0f);
        host.StepSeconds(0.2);
        Assert.Equal(new[] { "Floor: Left box", "box: Left Floor" }, journal);
    }

    [Fact]
    public void A_stack_of_two_crates_settles_without_exploding()
    {
        using HeadlessHost host = PhysicsRig.Host();
        PhysicsRig.Floor();
        Rigidbody bottom = Limb("box", new Vector3(0f, 0.3f, 0f));
        // The top crate starts 0.1 m above the lower one and 0.1 m off centre. Settled centres
        // belong near 0.25 and 0.75, and the X range rejects a crate that slides off.
        Rigidbody top = Limb("box", new Vector3(0.1f, 0.9f, 0f));

        host.StepUntil(() => bottom.IsSleeping && top.IsSleeping, maxFrames: 60 * 8);

        Assert.InRange(bottom.Transform.Position.Y, 0.23f, 0.26f);
        Assert.InRange(top.Transform.Position.Y, 0.71f, 0.76f);
        Assert.InRange(top.Transform.Position.X, 0.05f, 0.15f);
    }

    /// <summary>
    /// A frame need not contain a physics step, so this runs frames until the fixed clock has moved
    /// on.
    /// </summary>
    private static void StepOnePhysicsStep(HeadlessHost host)
    {
        float before = Time.FixedTime;
        host.StepUntil(() => Time.FixedTime > before);
    }

    /// <summary>Ragdoll-sized pieces: a 0.5 m crate, a 0.25 m ball, a 0.8 m limb of 0.2 m radius.</summary>
    private static Rigidbody Limb(string kind, Vector3 position)
    {
        var go = new GameObject(kind);
        go.Transform.Position = position;
        switch (kind)
        {
            case "box":
            case "boxTilted":
                go.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
                break;
            case "sphere":
                go.AddComponent<SphereCollider>().Radius = 0.25f;
                break;
            // Both capsule kinds land here, as would an unknown name. Direction 0 lays the capsule
            // along X, and the height of 0.8 includes the round ends.
            default:
                CapsuleCollider capsule = go.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.2f;
                capsule.Height = 0.8f;
                capsule.Direction = 0;
                break;
        }

        if (kind is "boxTilted" or "capsuleTilted")
        {
            go.Transform.Rotation = MathUtil.FromEulerDegrees(25f, 10f, 35f);
        }

        // The body is added last, when the collider and the starting pose are already in place.
        return go.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// Reads the lower edge of the world bounds. The body must have a collider on its own object,
    /// as those from Limb do.
    /// </summary>
    private static float LowestPoint(Rigidbody body) => body.GetComponent<Collider>()!.Bounds.Min.Y;
}
