/*
 * Checks the exact overlap test between two collider shapes against distances worked out by hand.
 * Each table row names two shapes and the offset of the second from the first, which sits at the
 * origin. Make turns a name into a game object with a placed, turned or scaled collider, the
 * transforms are synced, and ShapeOverlap.Test is asked about the pair in both orders.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Physics;

/// <summary>
/// Pairs of shapes just overlapping (by 1 cm) and just apart, in every family: the exact tests must tell them
/// apart where the bounding boxes cannot.
/// </summary>
public sealed class ShapeOverlapTests
{
    /// <summary>
    /// Rows come in pairs, 1 cm inside and 1 cm outside the touching distance along an axis, or on
    /// either side of a corner. A box reaches 0.5 and a box turned 45° reaches 0.707, so box
    /// against box45y touches at 1.207 and is tried at 1.197 and 1.217. For box against sphere at
    /// (0.84, 0.84) the box edge is 0.34 away on both axes, 0.481 in all and within the 0.5 radius;
    /// at 0.86 it is 0.509, apart although the bounding boxes still overlap.
    /// </summary>
    [Theory]
    [InlineData("box", "box", 0.99f, 0f, 0f, true)]
    [InlineData("box", "box", 1.01f, 0f, 0f, false)]
    [InlineData("box", "box45y", 1.197f, 0f, 0f, true)]
    [InlineData("box", "box45y", 1.217f, 0f, 0f, false)]
    [InlineData("box45z", "box45x", 0f, 1.404f, 0f, true)]
    [InlineData("box45z", "box45x", 0f, 1.424f, 0f, false)]
    [InlineData("box", "sphere", 0.99f, 0f, 0f, true)]
    [InlineData("box", "sphere", 1.01f, 0f, 0f, false)]
    [InlineData("box", "sphere", 0.84f, 0.84f, 0f, true)]
    [InlineData("box", "sphere", 0.86f, 0.86f, 0f, false)]
    [InlineData("sphere", "sphere", 0.99f, 0f, 0f, true)]
    [InlineData("sphere", "sphere", 1.01f, 0f, 0f, false)]
    [InlineData("capsuleY", "sphere", 0f, 1.49f, 0f, true)]
    [InlineData("capsuleY", "sphere", 0f, 1.51f, 0f, false)]
    [InlineData("capsuleY", "sphere", 0.99f, 0.3f, 0f, true)]
    [InlineData("capsuleY", "sphere", 1.01f, 0.3f, 0f, false)]
    [InlineData("capsuleY", "capsuleX", 0f, 1.49f, 0f, true)]
    [InlineData("capsuleY", "capsuleX", 0f, 1.51f, 0f, false)]
    [InlineData("capsuleY", "capsuleZ", 0.99f, 0f, 0f, true)]
    [InlineData("capsuleY", "capsuleZ", 1.01f, 0f, 0f, false)]
    [InlineData("capsuleY", "box", 0.99f, 0.2f, 0f, true)]
    [InlineData("capsuleY", "box", 1.01f, 0.2f, 0f, false)]
    [InlineData("capsuleY", "box", 0f, 1.49f, 0f, true)]
    [InlineData("capsuleY", "box", 0f, 1.51f, 0f, false)]
    [InlineData("capsuleY", "box", 0.84f, 1.34f, 0f, true)]
    [InlineData("capsuleY", "box", 0.86f, 1.36f, 0f, false)]
    [InlineData("capsuleX", "box45y", 1.697f, 0f, 0f, true)]
    [InlineData("capsuleX", "box45y", 1.717f, 0f, 0f, false)]
    [InlineData("capsuleTilted", "box", 0.9f, 0.99f, 0f, true)]
    [InlineData("capsuleTilted", "box", 0.9f, 1.01f, 0f, false)]
    [InlineData("sphereScaled", "sphere", 1.49f, 0f, 0f, true)]
    [InlineData("sphereScaled", "sphere", 1.51f, 0f, 0f, false)]
    [InlineData("boxScaled", "sphere", 0f, 0f, 2.49f, true)]
    [InlineData("boxScaled", "sphere", 0f, 0f, 2.51f, false)]
    public void Overlap_holds_from_touching_and_fails_just_apart(string first, string second, float x, float y, float z, bool overlaps)
    {
        using HeadlessHost host = PhysicsRig.Host();
        // The first shape stays at the origin, so the offset in the row is the whole separation.
        Collider a = Make(first, Vector3.Zero);
        Collider b = Make(second, new Vector3(x, y, z));
        // No frame is stepped here, so the moved transforms are pushed to the colliders by hand
        // before their shapes are read. The name is written in full because plain Physics would
        // resolve to this test namespace.
        Engine.Physics.Physics.SyncTransforms();

        // The table lists a mixed pair in one order only, so the swapped call covers the other
        // order.
        Assert.Equal(overlaps, ShapeOverlap.Test(a.Shape, b.Shape));
        Assert.Equal(overlaps, ShapeOverlap.Test(b.Shape, a.Shape));
    }

    /// <summary>
    /// Unit boxes, 0.5 m spheres, and capsules 2 m long with a 0.5 m radius. The 45° boxes reach 0.707 m along
    /// the two axes they turn in; box45z over box45x meet edge across edge, which only a cross-product axis separates.
    /// </summary>
    private static Collider Make(string kind, Vector3 position)
    {
        var go = new GameObject(kind);
        go.Transform.Position = position;
        switch (kind)
        {
            case "box":
                return go.AddComponent<BoxCollider>();
            case "box45x":
                go.Transform.Rotation = MathUtil.FromEulerDegrees(45f, 0f, 0f);
                return go.AddComponent<BoxCollider>();
            case "box45y":
                go.Transform.Rotation = MathUtil.FromEulerDegrees(0f, 45f, 0f);
                return go.AddComponent<BoxCollider>();
            case "box45z":
                go.Transform.Rotation = MathUtil.FromEulerDegrees(0f, 0f, 45f);
                return go.AddComponent<BoxCollider>();
            case "boxScaled":
                // Half the depth becomes 2 m, so a 0.5 m sphere touches at z = 2.5.
                go.Transform.LocalScale = new Vector3(1f, 1f, 4f);
                return go.AddComponent<BoxCollider>();
            case "sphere":
                return go.AddComponent<SphereCollider>();
            case "sphereScaled":
                // Uneven scale: the sphere must reach 1 m along X, touching a plain sphere at 1.5.
                go.Transform.LocalScale = new Vector3(2f, 1f, 1f);
                return go.AddComponent<SphereCollider>();
            case "capsuleX":
                return Capsule(go, 0);
            case "capsuleY":
                return Capsule(go, 1);
            case "capsuleZ":
                return Capsule(go, 2);
            case "capsuleTilted":
                // A Y capsule turned a quarter about Z lies along X, so its direction comes from
                // the rotation and not from the Direction setting.
                go.Transform.Rotation = MathUtil.FromEulerDegrees(0f, 0f, 90f);
                return Capsule(go, 1);
            default:
                // A misspelt name in the table fails the test instead of testing some default
                // shape.
                throw new System.ArgumentException(kind);
        }
    }

    /// <summary>
    /// Direction picks the long axis: 0 is X, 1 is Y and 2 is Z.
    /// </summary>
    private static CapsuleCollider Capsule(GameObject go, int direction)
    {
        CapsuleCollider capsule = go.AddComponent<CapsuleCollider>();
        capsule.Direction = direction;
        return capsule;
    }
}
