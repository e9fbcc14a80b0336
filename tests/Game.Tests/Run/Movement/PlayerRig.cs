using System.Numerics;
using Engine.Devices;
using Engine.Objects;
using Engine.Physics;
using Game.Core;
using Game.Run;
using Game.Tests.Support;

namespace Game.Tests.Run.Movement;

/// <summary>
/// A run manager and a player on a floor with three lanes: the input and movement, a capsule with a kinematic body,
/// a ground probe at the feet, and recording stand-ins for the animation, sounds and effects.
/// </summary>
internal sealed class PlayerRig
{
    public const int GROUND_LAYER = 8;
    public const string GROUND_LAYER_NAME = "Ground";

    public static readonly float[] LaneX = { -2f, 0f, 2f };

    public PlayerRig(GameHost game, GameSettings? settings = null, float startHeight = 0f, float floorTop = 0f, bool floorIsGround = true)
    {
        Game = game;
        Settings = settings ?? DefaultSettings();
        LayerMask.SetLayerName(GROUND_LAYER, GROUND_LAYER_NAME);
        Manager = new GameObject("Run").AddComponent<MyGameManager>();

        Floor = new GameObject("Floor") { Layer = floorIsGround ? GROUND_LAYER : 0 };
        Floor.Transform.Position = new Vector3(0f, floorTop - 0.5f, 0f);
        Floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 400f);

        Lanes = new Transform[LaneX.Length];
        for (int i = 0; i < LaneX.Length; i++)
        {
            // Height and depth of an anchor are deliberately off: only its x may count.
            Lanes[i] = new GameObject("Lane " + i).Transform;
            Lanes[i].Position = new Vector3(LaneX[i], 7f, 30f);
        }

        Player = new GameObject("Player");
        Player.Transform.Position = new Vector3(0f, startHeight, 0f);
        Capsule = Player.AddComponent<CapsuleCollider>();
        Capsule.Radius = 0.4f;
        Capsule.Height = 2f;
        Body = Player.AddComponent<Rigidbody>();
        Body.IsKinematic = true;
        Body.UseGravity = false;
        Feet = Player.CreateChild("GroundCheck").Transform;

        Animation = Player.AddComponent<RecordingAnimation>();
        Input = Player.AddComponent<InputHandler>();
        Input.gameSettings = Settings;
        Movement = Player.AddComponent<MovementHandler>();
        Movement.gameSettings = Settings;
        Movement.groundLayer = LayerMask.GetMask(GROUND_LAYER_NAME);
        Movement.groundCheckPoint = Feet;
        Movement.paths = Lanes;
        Movement.floorTrailFX = Trail;
        Movement.landFX = Dust;
        Movement.sfx = Sound;
        Probe = Player.AddComponent<StepProbe>();
        Probe.Movement = Movement;
    }

    public GameHost Game { get; }

    public GameSettings Settings { get; }

    public MyGameManager Manager { get; }

    public GameObject Floor { get; }

    public Transform[] Lanes { get; }

    public GameObject Player { get; }

    public CapsuleCollider Capsule { get; }

    public Rigidbody Body { get; }

    public Transform Feet { get; }

    public RecordingAnimation Animation { get; }

    public InputHandler Input { get; }

    public MovementHandler Movement { get; }

    public StepProbe Probe { get; }

    public RecordingSound Sound { get; } = new();

    public RecordingEffect Trail { get; } = new();

    public RecordingEffect Dust { get; } = new();

    public Vector3 Position => Player.Transform.Position;

    public static GameSettings DefaultSettings() => new()
    {
        normalGravity = -20f,
        jumpHeight = 1.8f,
        horizontalSpeed = 5f,
        generalSpeed = 1f,
        downKeyDisableTime = 0.3f,
        hiGravityMultiplier = 3f,
        groundDistance = 0.2f,
        risingDownForceMultiplier = 1f,
        fallingDownForceMultiplier = 1f,
    };

    /// <summary>Lets the components take their first frame, then starts the run, then lets the input wiring land.</summary>
    public void Begin()
    {
        Game.Step();
        Manager.StartGame();
        Game.Step();
    }

    /// <summary>One frame with the key down, then lets it go.</summary>
    public void Press(KeyCode key)
    {
        InputFeed.Current.SetKey(key, true);
        Game.Step();
        InputFeed.Current.SetKey(key, false);
    }

    public void Hold(KeyCode key, bool down) => InputFeed.Current.SetKey(key, down);

    /// <summary>Steps until the character stands on the ground again, failing after a few seconds.</summary>
    public void StepUntilLanded()
    {
        Game.Host.StepUntil(() => Movement.isGrounded && Movement.velocity.Y == 0f, maxFrames: 600);
    }
}
