/*
 * Builds a small scene around one BehaviourHandler so that tests can touch the runner with tagged
 * volumes and read what changed. The constructor wires the objects, Begin runs the first frame and
 * starts the run, and Touch then puts a volume at the runner's position and steps the game.
 * Results are read from Fails, Challenges, Multiplier and the exposed components. Sounds,
 * IsPlaying and Volume are static and need no rig.
 */
using System.Collections.Generic;
using System.Numerics;
using Engine.Audio;
using Engine.Objects;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game.Run;
using Game.Tests.Support;
using Game.World;

namespace Game.Tests.Run;

/// <summary>
/// The runner's behaviour on a capsule with a kinematic body, beside a run object (manager, score, ramp), with its
/// indicators, body material, floating text and stand-in streams. Volumes are dropped onto the runner to touch it.
/// </summary>
internal sealed class BehaviourRig
{
    public BehaviourRig(GameHost game)
    {
        Game = game;
        Run = new RunRig();
        Run.Settings.jumpHeight = 1.8f;

        // Streams that never start: only their motion flags matter here.
        var streams = new GameObject("Streams");
        streams.SetActive(false);
        Track = streams.AddComponent<ChunkManager>();
        // The motion flags start true, so a stop made by the handler shows as a change to false.
        Track.isMoving = true;
        Scenery = streams.AddComponent<EnvironmentHandler>();
        Scenery.isMoving = true;
        Movement = streams.AddComponent<MovementHandler>();
        Movement.isGravityApply = true;

        var canvas = new GameObject("Hud");
        canvas.AddComponent<Canvas>();
        GhostFill = canvas.CreateChild("GhostFill").AddComponent<Image>();
        GameObject inform = canvas.CreateChild("Inform");
        InformRect = RectTransform.Require(inform);
        InformGroup = inform.AddComponent<CanvasGroup>();
        InformText = inform.CreateChild("Text").AddComponent<Text>();
        InformText.GameObject.SetActive(false);

        Player = new GameObject("Player") { Tag = "Player" };
        // The player is kept inactive while its components are added and the handler's fields are
        // filled, so the handler does not wake with missing references. A new field has to be
        // wired before the SetActive(true) below.
        Player.SetActive(false);
        CapsuleCollider capsule = Player.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 2f;
        Rigidbody body = Player.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        Handler = Player.AddComponent<BehaviourHandler>();
        Handler.gameSettings = Run.Settings;
        Handler.movementHandler = Movement;
        Handler.worldStreams.Add(Track);
        Handler.worldStreams.Add(Scenery);
        Handler.activeMagnetPowerUp = new GameObject("MagnetIndicator");
        Handler.activeShoesPowerUp = new GameObject("ShoesIndicator");
        Handler.activeGhostPowerUp = new GameObject("GhostIndicator");
        // Material has a property initialiser, which runs before the constructor body, so it is
        // already set here.
        Handler.CharacterMaterial = Material;
        Handler.GhostRemainedProgress = GhostFill;
        Handler.InformText = InformText;
        Handler.InformGroup = InformGroup;
        Handler.InformRect = InformRect;
        Player.SetActive(true);
        Run.Manager.OnGameFail += () => Fails++;
    }

    public GameHost Game { get; }

    public RunRig Run { get; }

    public ChunkManager Track { get; }

    public EnvironmentHandler Scenery { get; }

    public MovementHandler Movement { get; }

    public GameObject Player { get; }

    public BehaviourHandler Handler { get; }

    public Material Material { get; } = new("body");

    public Image GhostFill { get; }

    public Text InformText { get; }

    public CanvasGroup InformGroup { get; }

    public RectTransform InformRect { get; }

    public int Fails { get; private set; }

    public List<string> Challenges { get; } = new();

    public float Multiplier => Run.Difficulty.multiplier;

    /// <summary>First frame for everything, then the run starts.</summary>
    public void Begin()
    {
        // Subscribed before the first step, so updates sent from that frame on are recorded;
        // Challenges stays empty until Begin is called.
        Run.Hub.GameE.RequestUpdateChallengeData.Add((json, isResend) => Challenges.Add(json));
        Game.Step();
        Run.Manager.StartGame();
        Game.Step();
    }

    /// <summary>A trigger volume with <paramref name="tag"/> on the runner, and time for a physics step to see it.</summary>
    public GameObject Touch(string tag) => Touch(tag, null);

    /// <summary>
    /// The component is added through the configure callback, while the volume is still inactive.
    /// The callback has finished by the time the inner Touch returns, so added is set when it is
    /// handed back.
    /// </summary>
    public T Touch<T>(string tag)
        where T : Behaviour, new()
    {
        T? added = null;
        Touch(tag, go => added = go.AddComponent<T>());
        return added!;
    }

    public GameObject Touch(string tag, System.Action<GameObject>? configure)
    {
        // Volume hands back an inactive object, so configure can finish its work before physics
        // reports a contact.
        GameObject volume = Volume(tag, Player.Transform.Position);
        configure?.Invoke(volume);
        volume.SetActive(true);
        Game.Step(3);
        return volume;
    }

    /// <summary>A sound manager with a row, and a second of silence, for each name.</summary>
    public static SFXManager Sounds(params string[] names)
    {
        var holder = new GameObject("Sounds");
        holder.SetActive(false);
        SFXManager manager = holder.AddComponent<SFXManager>();
        manager.sounds = new Sound[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            manager.sounds[i] = new Sound { name = names[i], clip = AudioClip.Create(names[i], new float[44100], 44100) };
        }

        holder.SetActive(true);
        return manager;
    }

    /// <summary>
    /// An unknown name, or a sound without a source, counts as not playing instead of throwing.
    /// </summary>
    public static bool IsPlaying(SFXManager sounds, string name) => sounds.FindSound(name)?.source?.IsPlaying ?? false;

    /// <summary>
    /// The volume is returned inactive, so it touches nothing until the caller activates it. The
    /// size is the edge of a cube: 2 gives a 2 by 2 by 2 trigger.
    /// </summary>
    public static GameObject Volume(string tag, Vector3 at, float size = 1f)
    {
        var volume = new GameObject(tag) { Tag = tag };
        volume.SetActive(false);
        volume.Transform.Position = at;
        BoxCollider box = volume.AddComponent<BoxCollider>();
        box.Size = new Vector3(size);
        box.IsTrigger = true;
        return volume;
    }
}
