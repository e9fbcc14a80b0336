using System.Numerics;
using Engine;
using Engine.Physics;
using Game.Core;
using Game.World;

namespace Game.Run;

/// <summary>
/// A built-in player for checks and benchmarks: from the title screen it starts a run and plays it with the
/// ordinary key presses, reading the track ahead along each lane. It keeps itself across scene loads.
/// </summary>
public sealed class AutoPilot : Behaviour
{
    /// <summary>Tag of the volumes that end a run when touched.</summary>
    public const string DEATH_TAG = "Death_Entity";

    private const float LOOK_AHEAD = 34f;
    private const float JUMP_DISTANCE = 6.5f;
    private const float SLIDE_DISTANCE = 7f;
    private const float LOW_PROBE = 0.4f;
    private const float HIGH_PROBE = 1.9f;
    private const float LANE_CHANGE_COOLDOWN = 0.3f;
    private const float MENU_DELAY = 0.6f;
    private const int MAX_HITS = 16;

    private readonly RaycastHit[] _hits = new RaycastHit[MAX_HITS];
    private Threat[] _lanes = new Threat[3];
    private KeyCode _heldKey = KeyCode.None;
    private float _menuWait;
    private float _laneCooldown;
    private MovementHandler? _movement;

    /// <summary>Runs started so far, for the checks that read it.</summary>
    public int RunsStarted { get; private set; }

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
    }

    protected override void Update()
    {
        Release();
        switch (SceneManager.ActiveScene.BuildIndex)
        {
            case Constants.MAINMENU_SCENE_NAME:
                PressAfterWait(KeyCode.Return);
                break;
            case Constants.GAME_SCENE_NAME:
                PlayRun();
                break;
            default:
                _menuWait = 0f;
                break;
        }
    }

    private void PlayRun()
    {
        MyGameManager? manager = MyGameManager.Instance;
        if (manager is null)
        {
            return;
        }

        if (manager.CanStart)
        {
            if (PressAfterWait(KeyCode.Space))
            {
                RunsStarted++;
            }

            return;
        }

        if (manager.failed)
        {
            PressAfterWait(KeyCode.Space);
            return;
        }

        _menuWait = 0f;
        if (manager.gameState == GameState.Playing)
        {
            Steer();
        }
    }

    /// <summary>Reads the lanes ahead and presses the key that keeps the runner alive, if any.</summary>
    private void Steer()
    {
        if (!IsAlive(_movement))
        {
            // Looked up once a run: the search allocates, and the runner stays until the scene goes.
            _movement = GameObject.FindWithTag(ChunkObject.PLAYER_TAG)?.GetComponent<MovementHandler>();
        }

        MovementHandler? movement = _movement;
        if (movement is null || movement.paths.Length == 0 || !movement.canMove)
        {
            return;
        }

        _laneCooldown -= Time.DeltaTime;
        Vector3 origin = movement.Transform.Position;
        int lane = movement.currentPath;
        ReadLanes(movement, lane, origin.Z);
        Threat here = _lanes[lane];
        if (here.Kind == ThreatKind.Wall || (here.Kind != ThreatKind.None && here.Distance > SLIDE_DISTANCE && IsLaneClearer(lane, here.Distance)))
        {
            if (_laneCooldown <= 0f)
            {
                int target = BestLane(lane);
                if (target != lane)
                {
                    // D and the right arrow step toward higher lane indexes, the screen's right.
                    Press(target > lane ? KeyCode.D : KeyCode.A);
                    _laneCooldown = LANE_CHANGE_COOLDOWN;
                    return;
                }
            }
        }

        if (here.Kind == ThreatKind.Low && here.Distance < JUMP_DISTANCE && movement.isGrounded)
        {
            Press(KeyCode.W);
        }
        else if (here.Kind == ThreatKind.High && here.Distance < SLIDE_DISTANCE && !movement.isSliding)
        {
            Press(KeyCode.S);
        }
    }

    /// <summary>Reads this lane and its neighbours once a frame; the decisions below only compare what was read.</summary>
    private void ReadLanes(MovementHandler movement, int lane, float z)
    {
        if (_lanes.Length != movement.paths.Length)
        {
            _lanes = new Threat[movement.paths.Length];
        }

        for (int i = 0; i < _lanes.Length; i++)
        {
            _lanes[i] = i >= lane - 1 && i <= lane + 1 ? Look(movement.paths[i].Position.X, z) : new Threat(ThreatKind.Wall, 0f);
        }
    }

    private bool IsLaneClearer(int lane, float distanceHere)
    {
        int best = BestLane(lane);
        return best != lane && _lanes[best].Distance > distanceHere;
    }

    /// <summary>The neighbouring lane (or this one) whose first threat is farthest away; walls count as nearer than anything.</summary>
    private int BestLane(int lane)
    {
        int best = lane;
        float bestScore = Score(_lanes[lane]);
        for (int step = -1; step <= 1; step += 2)
        {
            int candidate = lane + step;
            if (candidate < 0 || candidate >= _lanes.Length)
            {
                continue;
            }

            float score = Score(_lanes[candidate]);
            if (score > bestScore + 0.5f)
            {
                best = candidate;
                bestScore = score;
            }
        }

        return best;
    }

    private static float Score(Threat threat)
    {
        return threat.Kind switch
        {
            ThreatKind.None => LOOK_AHEAD * 2f,
            ThreatKind.Wall => threat.Distance * 0.5f,
            _ => threat.Distance + LOOK_AHEAD * 0.5f,
        };
    }

    /// <summary>The nearest deadly volume ahead in a lane: a wall fills both probes, a low block only the lower, a bar only the upper.</summary>
    private Threat Look(float laneX, float fromZ)
    {
        float low = Probe(new Vector3(laneX, LOW_PROBE, fromZ));
        float high = Probe(new Vector3(laneX, HIGH_PROBE, fromZ));
        if (low == float.MaxValue && high == float.MaxValue)
        {
            return new Threat(ThreatKind.None, float.MaxValue);
        }

        if (low < float.MaxValue && high < float.MaxValue && System.MathF.Abs(low - high) < 2f)
        {
            return new Threat(ThreatKind.Wall, System.MathF.Min(low, high));
        }

        return low < high ? new Threat(ThreatKind.Low, low) : new Threat(ThreatKind.High, high);
    }

    private float Probe(Vector3 origin)
    {
        int count = Physics.RaycastNonAlloc(origin, Vector3.UnitZ, _hits, LOOK_AHEAD, Physics.ALL_LAYERS);
        float nearest = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            if (_hits[i].Collider is { } collider && collider.CompareTag(DEATH_TAG) && _hits[i].Distance < nearest)
            {
                nearest = _hits[i].Distance;
            }
        }

        return nearest;
    }

    /// <summary>Presses the key once the screen has been up a moment, as a player would; true on the press.</summary>
    private bool PressAfterWait(KeyCode key)
    {
        _menuWait += Time.UnscaledDeltaTime;
        if (_menuWait < MENU_DELAY)
        {
            return false;
        }

        _menuWait = 0f;
        Press(key);
        return true;
    }

    private void Press(KeyCode key)
    {
        InputFeed.Current.SetKey(key, true);
        _heldKey = key;
    }

    /// <summary>Keys are tapped: held for one frame, released on the next.</summary>
    private void Release()
    {
        if (_heldKey != KeyCode.None)
        {
            InputFeed.Current.SetKey(_heldKey, false);
            _heldKey = KeyCode.None;
        }
    }

    private enum ThreatKind
    {
        None,
        Low,
        High,
        Wall,
    }

    private readonly record struct Threat(ThreatKind Kind, float Distance);
}
