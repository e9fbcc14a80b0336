using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Game.Art;

/// <summary>
/// The runner's body parts, each its own mesh with its pivot at its joint (a limb hangs down from its origin), so
/// that an animator or a ragdoll can swing them one by one. The runner faces +Z; the numbers are for a body of
/// about 2.2 units, as tall as the run's capsule.
/// </summary>
public static class RunnerArt
{
    public const float HIP_HEIGHT = 1.05f;
    public const float SHOULDER_HEIGHT = 1.78f;
    public const float HIP_SPREAD = 0.17f;
    public const float SHOULDER_SPREAD = 0.36f;
    public const float NECK_HEIGHT = 1.86f;

    private static readonly Color _skin = Color.FromHex("#E8B48A");
    private static readonly Color _hoodie = Color.FromHex("#F2A541");
    private static readonly Color _trousers = Color.FromHex("#2F4A7A");
    private static readonly Color _trainer = Color.FromHex("#F4F1E8");
    private static readonly Color _hair = Color.FromHex("#3B2A20");
    private static readonly Color _cap = Color.FromHex("#E4572E");

    /// <summary>_hoodie with a pocket and a backpack, from the hips (origin) up to the shoulders.</summary>
    public static Mesh Torso()
    {
        var builder = new MeshBuilder();
        float height = SHOULDER_HEIGHT - HIP_HEIGHT + 0.08f;
        builder.Box(new Vector3(0.62f, height, 0.34f), new Vector3(0f, height * 0.5f, 0f), _hoodie);
        builder.Box(new Vector3(0.66f, 0.16f, 0.38f), new Vector3(0f, 0.08f, 0f), _trousers);
        builder.Box(new Vector3(0.4f, 0.16f, 0.04f), new Vector3(0f, 0.28f, 0.18f), Color.FromHex("#D98A2B"));
        builder.Box(new Vector3(0.46f, 0.5f, 0.2f), new Vector3(0f, 0.42f, -0.26f), Color.FromHex("#3DA5A0"));
        return builder.ToMesh("runner-torso");
    }

    /// <summary>Head with hair and a cap turned backwards, from the neck (origin) up.</summary>
    public static Mesh Head()
    {
        var builder = new MeshBuilder();
        builder.Post(0.16f, 0.12f, new Vector3(0f, 0.04f, 0f), _skin);
        builder.Ball(new Vector3(0.38f, 0.42f, 0.38f), new Vector3(0f, 0.28f, 0f), _skin);
        builder.Ball(new Vector3(0.4f, 0.3f, 0.4f), new Vector3(0f, 0.38f, -0.02f), _hair);
        builder.Ball(new Vector3(0.41f, 0.2f, 0.41f), new Vector3(0f, 0.44f, 0f), _cap);
        builder.Box(new Vector3(0.26f, 0.04f, 0.2f), new Vector3(0f, 0.42f, -0.26f), _cap);
        return builder.ToMesh("runner-head");
    }

    /// <summary>Sleeve and hand hanging from the shoulder (origin).</summary>
    public static Mesh Arm()
    {
        var builder = new MeshBuilder();
        builder.Box(new Vector3(0.17f, 0.62f, 0.17f), new Vector3(0f, -0.3f, 0f), _hoodie);
        builder.Ball(new Vector3(0.16f, 0.16f, 0.16f), new Vector3(0f, -0.68f, 0f), _skin);
        return builder.ToMesh("runner-arm");
    }

    /// <summary>Trouser leg and trainer hanging from the hip (origin); the sole ends at the ground.</summary>
    public static Mesh Leg()
    {
        var builder = new MeshBuilder();
        builder.Box(new Vector3(0.22f, HIP_HEIGHT - 0.1f, 0.22f), new Vector3(0f, -(HIP_HEIGHT - 0.1f) * 0.5f, 0f), _trousers);
        builder.Box(new Vector3(0.24f, 0.14f, 0.38f), new Vector3(0f, -HIP_HEIGHT + 0.07f, 0.06f), _trainer);
        builder.Box(new Vector3(0.25f, 0.04f, 0.39f), new Vector3(0f, -HIP_HEIGHT + 0.02f, 0.06f), _cap);
        return builder.ToMesh("runner-leg");
    }
}
