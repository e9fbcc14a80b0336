using System;
using System.Numerics;
using Engine.Animation;
using Engine.Objects;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game.Art;
using Game.Core;
using Game.Run;

namespace Game.Scenes;

/// <summary>
/// The character under the player object: a jointed body animated by <see cref="RunnerAnimations"/>, facing the
/// camera until the run starts, whose limbs are ragdoll bodies held together by joints for the death, and its own
/// effects. The player's run colliders are not touched: the limbs sit on a layer of their own that ignores the
/// player's layer.
/// </summary>
public sealed class RunnerRig
{
    public const string RAGDOLL_LAYER = "Ragdoll";
    public const int RAGDOLL_LAYER_INDEX = 12;

    /// <summary>Height above the hip joint where the hips' body ends and the torso's begins.</summary>
    public const float WAIST = 0.2f;

    /// <summary>Newton metres each joint resists turning with: limp, but the fallen body stops twitching and lies still.</summary>
    public const float JOINT_FRICTION = 0.3f;

    /// <summary>How fast the character swings round to face the track at the start.</summary>
    public const float TURN_SPEED = 5f;

    private static readonly Color _ghostGlow = Color.FromHex("#7FC8F8");

    private RunnerRig(GameObject model, Material material, Transform head, Transform torso)
    {
        Model = model;
        Material = material;
        Head = head;
        Torso = torso;
    }

    /// <summary>The animated character root, child of the player; it carries the animator.</summary>
    public GameObject Model { get; }

    /// <summary>The one material the whole body renders with; its emission keyword is the ghost's glow.</summary>
    public Material Material { get; }

    public Transform Head { get; }

    public Transform Torso { get; }

    public Animator Animator { get; private set; } = null!;

    public AnimationHandler Animation { get; private set; } = null!;

    public RagdollHandler Ragdoll { get; private set; } = null!;

    /// <summary>For the movement's <see cref="MovementHandler.landFX"/>.</summary>
    public IRunEffect LandingDust { get; private set; } = null!;

    /// <summary>For the movement's <see cref="MovementHandler.floorTrailFX"/>.</summary>
    public IRunEffect SlideTrail { get; private set; } = null!;

    /// <summary>The burst at the chest, for the player behaviour's death effect.</summary>
    public ParticleSystem DeathBurst { get; private set; } = null!;

    /// <summary>Builds the character and its animation, ragdoll and effects on <paramref name="player"/>.</summary>
    public static RunnerRig Build(GameObject player, GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(settings);
        LayerMask.SetLayerName(RAGDOLL_LAYER_INDEX, RAGDOLL_LAYER);
        Physics.IgnoreLayerCollision(RAGDOLL_LAYER_INDEX, player.Layer);

        var material = new Material("runner") { EmissionColor = _ghostGlow };
        GameObject model = player.CreateChild("Model");
        model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var limbs = new Limbs();

        GameObject hips = model.CreateChild("Hips");
        hips.Transform.LocalPosition = new Vector3(0f, RunnerArt.HIP_HEIGHT, 0f);
        GameObject torso = Bone(hips, "Torso", ArtCache.RunnerTorso, material, Vector3.Zero);
        GameObject head = Bone(torso, "Head", ArtCache.RunnerHead, material, new Vector3(0f, RunnerArt.NECK_HEIGHT - RunnerArt.HIP_HEIGHT, 0f));
        float shoulder = RunnerArt.SHOULDER_HEIGHT - RunnerArt.HIP_HEIGHT;
        GameObject upperArmLeft = Bone(torso, "UpperArmLeft", ArtCache.RunnerUpperArm, material, new Vector3(-RunnerArt.SHOULDER_SPREAD, shoulder, 0f));
        GameObject forearmLeft = Bone(upperArmLeft, "ForearmLeft", ArtCache.RunnerForearm, material, new Vector3(0f, -RunnerArt.UPPER_ARM_LENGTH, 0f));
        GameObject upperArmRight = Bone(torso, "UpperArmRight", ArtCache.RunnerUpperArm, material, new Vector3(RunnerArt.SHOULDER_SPREAD, shoulder, 0f));
        GameObject forearmRight = Bone(upperArmRight, "ForearmRight", ArtCache.RunnerForearm, material, new Vector3(0f, -RunnerArt.UPPER_ARM_LENGTH, 0f));
        GameObject thighLeft = Bone(hips, "ThighLeft", ArtCache.RunnerThigh, material, new Vector3(-RunnerArt.HIP_SPREAD, 0f, 0f));
        GameObject shinLeft = Bone(thighLeft, "ShinLeft", ArtCache.RunnerShin, material, new Vector3(0f, -RunnerArt.THIGH_LENGTH, 0f));
        GameObject thighRight = Bone(hips, "ThighRight", ArtCache.RunnerThigh, material, new Vector3(RunnerArt.HIP_SPREAD, 0f, 0f));
        GameObject shinRight = Bone(thighRight, "ShinRight", ArtCache.RunnerShin, material, new Vector3(0f, -RunnerArt.THIGH_LENGTH, 0f));

        // The hips first: the ragdoll pushes its first body. The hips' box holds the trousers' top, the torso's
        // the rest up to the shoulders.
        float body = RunnerArt.TORSO_HEIGHT - 0.06f;
        Rigidbody hipsBody = limbs.Add(hips, 10f, Box(hips, new Vector3(0.54f, WAIST, 0.34f), new Vector3(0f, WAIST * 0.5f, 0f)));
        Rigidbody torsoBody = limbs.Add(torso, 8f, Box(torso, new Vector3(0.54f, body - WAIST, 0.34f), new Vector3(0f, (body + WAIST) * 0.5f, 0f)));
        Join(torso, hipsBody, swing: 35f, twist: 30f);
        limbs.Add(head, 1f, Sphere(head, 0.2f, new Vector3(0f, 0.28f, 0f)));
        Join(head, torsoBody, swing: 40f, twist: 60f);
        Rigidbody upperArmLeftBody = limbs.Add(upperArmLeft, 0.6f, Capsule(upperArmLeft, 0.08f, 0.26f, -0.17f));
        Join(upperArmLeft, torsoBody, swing: 100f, twist: 60f);
        limbs.Add(forearmLeft, 0.5f, Capsule(forearmLeft, 0.075f, 0.3f, -0.2f));
        Join(forearmLeft, upperArmLeftBody, swing: 80f, twist: 20f);
        Rigidbody upperArmRightBody = limbs.Add(upperArmRight, 0.6f, Capsule(upperArmRight, 0.08f, 0.26f, -0.17f));
        Join(upperArmRight, torsoBody, swing: 100f, twist: 60f);
        limbs.Add(forearmRight, 0.5f, Capsule(forearmRight, 0.075f, 0.3f, -0.2f));
        Join(forearmRight, upperArmRightBody, swing: 80f, twist: 20f);
        Rigidbody thighLeftBody = limbs.Add(thighLeft, 1.2f, Capsule(thighLeft, 0.11f, 0.38f, -0.27f));
        Join(thighLeft, hipsBody, swing: 70f, twist: 30f);
        limbs.Add(shinLeft, 1f, Capsule(shinLeft, 0.1f, 0.46f, -0.3f));
        Join(shinLeft, thighLeftBody, swing: 80f, twist: 10f);
        Rigidbody thighRightBody = limbs.Add(thighRight, 1.2f, Capsule(thighRight, 0.11f, 0.38f, -0.27f));
        Join(thighRight, hipsBody, swing: 70f, twist: 30f);
        limbs.Add(shinRight, 1f, Capsule(shinRight, 0.1f, 0.46f, -0.3f));
        Join(shinRight, thighRightBody, swing: 80f, twist: 10f);

        RunnerSkeleton skeleton = model.AddComponent<RunnerSkeleton>();
        skeleton.hips = hips.Transform;
        skeleton.torso = torso.Transform;
        skeleton.head = head.Transform;
        skeleton.upperArmLeft = upperArmLeft.Transform;
        skeleton.forearmLeft = forearmLeft.Transform;
        skeleton.upperArmRight = upperArmRight.Transform;
        skeleton.forearmRight = forearmRight.Transform;
        skeleton.thighLeft = thighLeft.Transform;
        skeleton.shinLeft = shinLeft.Transform;
        skeleton.thighRight = thighRight.Transform;
        skeleton.shinRight = shinRight.Transform;

        Animator animator = model.AddComponent<Animator>();
        animator.Controller = RunnerAnimations.CreateController();
        model.AddComponent<PauseAnimation>();
        RotateGuardy turn = model.AddComponent<RotateGuardy>();
        turn.turnSpeed = TURN_SPEED;
        turn.Enabled = false;

        AnimationHandler animation = player.AddComponent<AnimationHandler>();
        animation.gameSettings = settings;
        animation.anim = animator;
        RagdollHandler ragdoll = player.AddComponent<RagdollHandler>();
        ragdoll.rbs = limbs.Bodies;
        ragdoll.colls = limbs.Shapes;

        return new RunnerRig(model, material, head.Transform, torso.Transform)
        {
            Animator = animator,
            Animation = animation,
            Ragdoll = ragdoll,
            LandingDust = Effect(player, RunEffects.LandingDust(), new Vector3(0f, 0.05f, 0f)).GetComponent<RunEffect>()!,
            SlideTrail = Effect(player, RunEffects.SlideTrail(), new Vector3(0f, 0.1f, -0.3f)).GetComponent<RunEffect>()!,
            DeathBurst = Effect(player, RunEffects.DeathBurst(), new Vector3(0f, 1.1f, 0f)).GetComponent<ParticleSystem>()!,
        };
    }

    private static GameObject Bone(GameObject parent, string name, Mesh mesh, Material material, Vector3 joint)
    {
        GameObject part = parent.CreateChild(name);
        part.Transform.LocalPosition = joint;
        part.AddComponent<MeshFilter>().Mesh = mesh;
        part.AddComponent<MeshRenderer>().SharedMaterial = material;
        return part;
    }

    /// <summary>
    /// Joins a limb to the body it hangs from at its bone's origin, the point the animation turns it about, in the
    /// bind pose the rig is built in, which is where the limits are measured from: the limb's own axis runs down it,
    /// and it may lean <paramref name="swing"/> degrees off the pose and twist <paramref name="twist"/> degrees either way.
    /// </summary>
    private static void Join(GameObject limb, Rigidbody parent, float swing, float twist)
    {
        CharacterJoint joint = limb.AddComponent<CharacterJoint>();
        joint.TwistAxis = -Vector3.UnitY;
        joint.SwingLimit = swing;
        joint.LowTwistLimit = -twist;
        joint.HighTwistLimit = twist;
        joint.Friction = JOINT_FRICTION;
        joint.Anchor = Vector3.Zero;
        joint.ConnectedBody = parent;
    }

    private static Collider Box(GameObject limb, Vector3 size, Vector3 centre)
    {
        BoxCollider box = limb.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = centre;
        return box;
    }

    private static Collider Sphere(GameObject limb, float radius, Vector3 centre)
    {
        SphereCollider sphere = limb.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.Center = centre;
        return sphere;
    }

    /// <summary>Along the limb, stopping short of both joints so neighbouring limbs do not start out overlapping.</summary>
    private static Collider Capsule(GameObject limb, float radius, float height, float centre)
    {
        CapsuleCollider capsule = limb.AddComponent<CapsuleCollider>();
        capsule.Direction = 1;
        capsule.Radius = radius;
        capsule.Height = height;
        capsule.Center = new Vector3(0f, centre, 0f);
        return capsule;
    }

    private static GameObject Effect(GameObject player, GameObject template, Vector3 position)
    {
        GameObject effect = EngineObject.Instantiate(template, player.Transform);
        effect.Transform.LocalPosition = position;
        return effect;
    }

    /// <summary>The ragdoll's bodies and shapes in one order, each limb carried kinematically by its joint during the run.</summary>
    private sealed class Limbs
    {
        private Rigidbody[] _bodies = Array.Empty<Rigidbody>();
        private Collider[] _shapes = Array.Empty<Collider>();

        public Rigidbody[] Bodies => _bodies;

        public Collider[] Shapes => _shapes;

        public Rigidbody Add(GameObject limb, float mass, Collider shape)
        {
            limb.Layer = RAGDOLL_LAYER_INDEX;
            shape.IsTrigger = true;
            Rigidbody body = limb.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            body.Mass = mass;
            body.Drag = 0.05f;
            body.AngularDrag = 0.6f;
            Array.Resize(ref _bodies, _bodies.Length + 1);
            Array.Resize(ref _shapes, _shapes.Length + 1);
            _bodies[^1] = body;
            _shapes[^1] = shape;
            return body;
        }
    }
}
