/*
 * Measures what a physics step costs with a large moving track and writes the figures to the test
 * output; it asserts nothing, so it fails only if something throws. It builds one scene, warms it
 * up, and then times separate loops over that same scene: moving and stepping, moving alone,
 * moving and reading matrices, and stepping while still. The loops share one stopwatch, which is
 * restarted before each section.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Hosting;
using Engine.Physics;
using Xunit;
using Xunit.Abstractions;

namespace Engine.Tests.Physics;

public sealed class ScratchTiming
{
    private readonly ITestOutputHelper _out;

    public ScratchTiming(ITestOutputHelper output)
    {
        _out = output;
    }

    [Fact]
    public void Time_it()
    {
        using HeadlessHost host = PhysicsRig.Host();
        var track = new GameObject("Track");
        // Each of the 20 pieces holds one ground box and 29 triggers, 600 colliders in all; the
        // player's capsule makes 601.
        for (int p = 0; p < 20; p++)
        {
            GameObject piece = track.CreateChild("P" + p);
            piece.Transform.LocalPosition = new Vector3(0, 0, p * 30f);
            GameObject ground = piece.CreateChild("G");
            ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(9, 1, 30);
            for (int i = 0; i < 29; i++)
            {
                GameObject item = piece.CreateChild("I" + i);
                // The items form three columns at x = -3, 0 and 3, spaced along the 30 m piece.
                // The column at -3 gets the spheres.
                item.Transform.LocalPosition = new Vector3((i % 3 - 1) * 3f, 1f, i - 14.5f);
                if (i % 3 == 0)
                {
                    item.AddComponent<SphereCollider>().IsTrigger = true;
                }
                else
                {
                    var b = item.AddComponent<BoxCollider>();
                    b.IsTrigger = true;
                    b.Size = new Vector3(2, 2, 1);
                }
            }
        }

        Rigidbody player = PhysicsRig.Player(Vector3.Zero);
        IEngineSystem world = PhysicsWorld.For(host.Context);
        _out.WriteLine("colliders " + PhysicsWorld.For(host.Context).ColliderCount);
        // These steps are not timed. They let first-run costs such as JIT compilation pass before
        // measuring starts.
        for (int i = 0; i < 2000; i++)
        {
            // The track slides back by 0.2 per step to -99.8 and then jumps to 0, so it is in a
            // new place at each step.
            track.Transform.LocalPosition = new Vector3(0, 0, -(i % 500) * 0.2f);
            world.FixedStep();
        }

        var sw = Stopwatch.StartNew();
        int n = 20000;
        for (int i = 0; i < n; i++)
        {
            track.Transform.LocalPosition = new Vector3(0, 0, -(i % 500) * 0.2f);
            world.FixedStep();
        }

        _out.WriteLine($"moving: {sw.Elapsed.TotalMilliseconds * 1000 / n:F2} us per step");
        sw.Restart();
        for (int i = 0; i < n; i++)
        {
            world.FixedStep();
        }

        sw.Restart();
        // Without a step in this loop, the figure is the cost of writing the position alone.
        for (int i = 0; i < n; i++)
        {
            track.Transform.LocalPosition = new Vector3(0, 0, -(i % 500) * 0.2f);
        }

        _out.WriteLine($"dirty only: {sw.Elapsed.TotalMilliseconds * 1000 / n:F2} us per step");
        var colliders = track.GetComponentsInChildren<Collider>();
        sw.Restart();
        for (int i = 0; i < n / 10; i++)
        {
            track.Transform.LocalPosition = new Vector3(0, 0, -(i % 500) * 0.2f);
            // Reading each matrix makes the parent's move reach every collider's transform, which
            // adds that work to the cost of the write.
            foreach (Collider c in colliders)
            {
                _ = c.Transform.LocalToWorldMatrix;
            }
        }

        // This loop ran n / 10 times, so the factor is 10000 instead of 1000 to give microseconds
        // per pass.
        _out.WriteLine($"dirty+matrices: {sw.Elapsed.TotalMilliseconds * 10000 / n:F2} us per step");
        sw.Restart();
        // The track no longer moves here, so this gives the cost of a step with unchanged
        // colliders, to compare with the moving figure.
        for (int i = 0; i < n; i++)
        {
            world.FixedStep();
        }

        _out.WriteLine($"still: {sw.Elapsed.TotalMilliseconds * 1000 / n:F2} us per step");
    }
}
