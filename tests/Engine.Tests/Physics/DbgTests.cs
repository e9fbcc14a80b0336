/*
 * Prints the motion of two jointed crates on a floor for 40 steps, one line a step, with the
 * distance between the joint's two anchors and whether each crate sleeps. It asserts nothing, so
 * it fails only if something throws.
 */
using System;
using System.Numerics;
using Engine.Hosting;
using Engine.Objects;
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Physics;

public sealed class DbgTests
{
    [Fact]
    public void Dbg()
    {
        using HeadlessHost host = PhysicsRig.Host();
        PhysicsRig.Floor();
        Rigidbody first = Crate("First", new Vector3(0f, 0.25f, 0f));
        Rigidbody second = Crate("Second", new Vector3(0.6f, 0.25f, 0f));
        CharacterJoint joint = second.GameObject.AddComponent<CharacterJoint>();
        // The crates' centres are 0.6 m apart, so the anchor lies at x 0.3, midway between them
        // and inside the 0.1 m space that separates their faces.
        joint.Anchor = new Vector3(-0.3f, 0f, 0f);
        joint.ConnectedBody = first;
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            Console.WriteLine($"{i} {first.Transform.Position} {first.Velocity} {first.AngularVelocity} | {second.Transform.Position} {second.Velocity} {second.AngularVelocity} gap {Vector3.Distance(joint.WorldAnchor, joint.WorldConnectedAnchor)} {first.IsSleeping} {second.IsSleeping}");
        }
    }

    private static Rigidbody Crate(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        return go.AddComponent<Rigidbody>();
    }
}
