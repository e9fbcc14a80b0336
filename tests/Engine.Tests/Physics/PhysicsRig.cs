/*
 * Shared builders that the physics tests use to make a host, single-collider objects, a kinematic
 * player and a floor. Tests create the host first and then call the builders, which set the pose
 * through the transform and the shape through the collider. Objects are returned as their collider
 * or body, so a test can go on to change layer, tag or pose.
 */
using System.Collections.Generic;
using System.Numerics;
using Engine.Hosting;
using Engine.Objects;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Builds the small scenes the physics tests need.</summary>
internal static class PhysicsRig
{
    /// <summary>
    /// The caller owns the host and has to dispose it. The fixed seed keeps runs repeatable.
    /// </summary>
    public static HeadlessHost Host() => new(new EngineOptions { RethrowComponentExceptions = true, Seed = 1 });

    public static BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public static SphereCollider Sphere(string name, Vector3 position, float radius, bool trigger = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        SphereCollider sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = trigger;
        return sphere;
    }

    public static CapsuleCollider Capsule(string name, Vector3 position, float radius, float height, int direction = 1)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        CapsuleCollider capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height;
        capsule.Direction = direction;
        return capsule;
    }

    /// <summary>A runner-sized kinematic body: a capsule 1.8 m tall standing on <paramref name="feet"/>.</summary>
    public static Rigidbody Player(Vector3 feet, List<string>? journal = null)
    {
        var go = new GameObject("Player");
        go.Transform.Position = feet;
        Rigidbody body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        CapsuleCollider capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        // Raising the centre by half the height makes the capsule span 0 to 1.8 m above the
        // object's position, so that position is the feet.
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        // Without a journal no listener component is added.
        if (journal is not null)
        {
            Listen(go, journal);
        }

        return body;
    }

    /// <summary>
    /// Several objects may be given the same list; their entries then interleave in the order the
    /// events are raised, which lets a test check order across objects.
    /// </summary>
    public static TriggerLog Listen(GameObject go, List<string> journal)
    {
        TriggerLog log = go.AddComponent<TriggerLog>();
        log.Journal = journal;
        return log;
    }

    /// <summary>A floor whose top face is at y = 0.</summary>
    public static BoxCollider Floor() => Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
}
