using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Game.Art;

/// <summary>
/// The runner's body parts, each its own mesh with its pivot at its joint (a limb hangs down from its origin), so
/// that an animator or a ragdoll can swing them one by one. The runner faces +Z; the numbers are for a body of
/// about 2.3 units, a little taller than the run's capsule so the cap shows above it.
/// </summary>
public static class RunnerArt
{
    public const float HIP_HEIGHT = 1.05f;
    public const float SHOULDER_HEIGHT = 1.78f;
    public const float HIP_SPREAD = 0.17f;
    public const float SHOULDER_SPREAD = 0.38f;
    public const float NECK_HEIGHT = 1.86f;
    public const float THIGH_LENGTH = 0.5f;
    public const float SHIN_LENGTH = HIP_HEIGHT - THIGH_LENGTH;
    public const float UPPER_ARM_LENGTH = 0.34f;
    public const float FOREARM_LENGTH = 0.36f;
    public const float TORSO_HEIGHT = SHOULDER_HEIGHT - HIP_HEIGHT + 0.08f;
    public const float HEAD_HEIGHT = 0.5f;

    private static readonly Color _skin = Color.FromHex("#E8B48A");
    private static readonly Color _hoodie = Color.FromHex("#F2A541");
    private static readonly Color _cuff = Color.FromHex("#D98A2B");
    private static readonly Color _trousers = Color.FromHex("#2F4A7A");
    private static readonly Color _trainer = Color.FromHex("#F4F1E8");
    private static readonly Color _hair = Color.FromHex("#3B2A20");
    private static readonly Color _cap = Color.FromHex("#E4572E");
    private static readonly Color _pack = Color.FromHex("#3DA5A0");

    /// <summary>Hoodie with a pocket and a backpack, from the hips (origin) up to the shoulders.</summary>
    public static Mesh Torso()
    {
        var builder = new MeshBuilder();
        builder.Box(new Vector3(0.62f, TORSO_HEIGHT, 0.34f), new Vector3(0f, TORSO_HEIGHT * 0.5f, 0f), _hoodie);
        builder.Box(new Vector3(0.66f, 0.16f, 0.38f), new Vector3(0f, 0.08f, 0f), _trousers);
        builder.Box(new Vector3(0.4f, 0.16f, 0.04f), new Vector3(0f, 0.28f, 0.18f), _cuff);
        builder.Box(new Vector3(0.46f, 0.5f, 0.2f), new Vector3(0f, 0.42f, -0.26f), _pack);
        builder.Box(new Vector3(0.3f, 0.08f, 0.08f), new Vector3(0f, 0.7f, -0.3f), _cap);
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

    /// <summary>Sleeve from the shoulder (origin) to the elbow.</summary>
    public static Mesh UpperArm()
    {
        var builder = new MeshBuilder();
        builder.Box(new Vector3(0.18f, UPPER_ARM_LENGTH + 0.04f, 0.18f), new Vector3(0f, -UPPER_ARM_LENGTH * 0.5f, 0f), _hoodie);
        return builder.ToMesh("runner-upper-arm");
    }

    /// <summary>Sleeve, cuff and hand from the elbow (origin) down.</summary>
    public static Mesh Forearm()
    {
        var builder = new MeshBuilder();
        float sleeve = FOREARM_LENGTH - 0.1f;
        builder.Box(new Vector3(0.16f, sleeve, 0.16f), new Vector3(0f, -sleeve * 0.5f, 0f), _hoodie);
        builder.Box(new Vector3(0.17f, 0.05f, 0.17f), new Vector3(0f, -sleeve, 0f), _cuff);
        builder.Ball(new Vector3(0.15f, 0.16f, 0.15f), new Vector3(0f, -FOREARM_LENGTH + 0.02f, 0f), _skin);
        return builder.ToMesh("runner-forearm");
    }

    /// <summary>Trouser leg from the hip (origin) to the knee.</summary>
    public static Mesh Thigh()
    {
        var builder = new MeshBuilder();
        builder.Box(new Vector3(0.24f, THIGH_LENGTH + 0.04f, 0.24f), new Vector3(0f, -THIGH_LENGTH * 0.5f, 0f), _trousers);
        return builder.ToMesh("runner-thigh");
    }

    /// <summary>Trouser leg and trainer from the knee (origin) down; the sole ends at the ground.</summary>
    public static Mesh Shin()
    {
        var builder = new MeshBuilder();
        float leg = SHIN_LENGTH - 0.12f;
        builder.Box(new Vector3(0.21f, leg, 0.21f), new Vector3(0f, -leg * 0.5f, 0f), _trousers);
        builder.Box(new Vector3(0.24f, 0.14f, 0.38f), new Vector3(0f, -SHIN_LENGTH + 0.07f, 0.06f), _trainer);
        builder.Box(new Vector3(0.25f, 0.04f, 0.39f), new Vector3(0f, -SHIN_LENGTH + 0.02f, 0.06f), _cap);
        return builder.ToMesh("runner-shin");
    }
}
