/*
 * Builds a playable runner in code, so that presentation tests can drive animation and movement
 * without loading a scene. The constructor lays the floor and lanes, has RunnerRig build the
 * visuals on the player, and then wires input and movement to the same Settings object. Tests call
 * BeginRunning first, then change state through Animation and read it back through State or
 * StepUntilIn.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Objects;
using Engine.Physics;
using Game.Core;
using Game.Run;
using Game.Scenes;
using Game.Tests.Run.Movement;
using Game.Tests.Support;

namespace Game.Tests.Run.Presentation;

/// <summary>
/// The scene's character on a long floor: a player with its run capsule and kinematic body on the player layer, the
/// input and movement, and everything <see cref="RunnerRig"/> builds on it.
/// </summary>
internal sealed class RunnerFixture
{
    public const int PLAYER_LAYER = 9;

    public RunnerFixture(GameHost game)
    {
        Game = game;
        Settings = PlayerRig.DefaultSettings();
        Settings.runAnimSpeed = 1.1f;
        Settings.jumpAnimSpeed = 1.2f;
        Settings.tumbleAnimSpeed = 0.9f;
        // The layer name has to be registered before GetMask looks it up for the movement's
        // groundLayer below.
        LayerMask.SetLayerName(PlayerRig.GROUND_LAYER, PlayerRig.GROUND_LAYER_NAME);
        Manager = new GameObject("Run").AddComponent<MyGameManager>();

        var floor = new GameObject("Floor") { Layer = PlayerRig.GROUND_LAYER };
        // The box is 1 high and centred at -0.5, so its top lies at y = 0, and its 200 of length
        // reaches from z = -100 to 100.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(12f, 1f, 200f);

        var lanes = new Transform[3];
        for (int i = 0; i < lanes.Length; i++)
        {
            lanes[i] = new GameObject("Lane " + i).Transform;
            lanes[i].Position = new Vector3(PlayerRig.LaneX[i], 0f, 0f);
        }

        Player = new GameObject("Player") { Layer = PLAYER_LAYER };
        Feet = Player.CreateChild("GroundCheck").Transform;
        Feet.LocalPosition = new Vector3(0f, 0.1f, 0f);
        // The rig comes before the movement, which takes its landing dust and slide trail from it.
        Rig = RunnerRig.Build(Player, Settings);
        Capsule = Player.AddComponent<CapsuleCollider>();
        Capsule.Radius = 0.4f;
        Capsule.Height = 2.2f;
        Capsule.Direction = 1;
        Rigidbody body = Player.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;

        InputHandler input = Player.AddComponent<InputHandler>();
        input.gameSettings = Settings;
        Movement = Player.AddComponent<MovementHandler>();
        Movement.gameSettings = Settings;
        Movement.groundLayer = LayerMask.GetMask(PlayerRig.GROUND_LAYER_NAME);
        Movement.groundCheckPoint = Feet;
        Movement.paths = lanes;
        Movement.landFX = Rig.LandingDust;
        Movement.floorTrailFX = Rig.SlideTrail;
    }

    public GameHost Game { get; }

    public GameSettings Settings { get; }

    public MyGameManager Manager { get; }

    public GameObject Player { get; }

    public Transform Feet { get; }

    public CapsuleCollider Capsule { get; }

    public MovementHandler Movement { get; }

    public RunnerRig Rig { get; }

    public AnimationHandler Animation => Rig.Animation;

    public Animator Animator => Rig.Animator;

    /// <summary>
    /// Each read asks the animator again, so the wait conditions below see the current frame and
    /// not an old snapshot.
    /// </summary>
    public AnimatorStateInfo State => Animator.GetCurrentAnimatorStateInfo(0);

    /// <summary>Lets the components take their first frame, starts the run and waits until the turn is done.</summary>
    public void BeginRunning()
    {
        Game.Step();
        Manager.StartGame();
        // Three things must hold in the same frame: no blend on layer 0, the Run state, and
        // RotateGuardy gone from the model. 600 frames are 10 seconds at 60 frames a second.
        Game.Host.StepUntil(() => !Animator.IsInTransition(0) && State.IsName("Run") && Rig.Model.GetComponent<RotateGuardy>() is null, maxFrames: 600);
    }

    /// <summary>Steps until layer 0 settles in <paramref name="state"/>, failing after a few seconds.</summary>
    public void StepUntilIn(string state)
    {
        Game.Host.StepUntil(() => !Animator.IsInTransition(0) && State.IsName(state), maxFrames: 600);
    }
}
