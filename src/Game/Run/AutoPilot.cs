using System;
using System.Numerics;
using Engine.Devices;
using Engine.Hosting;
using Engine.Objects;
using Engine.Physics;
using Engine.SceneManagement;
using Engine.Timing;
using Engine.UI;
using Game.Core;

namespace Game.Run;

/// <summary>
/// A built-in player for checks and benchmarks: from the title screen it starts a run and plays it with the
/// ordinary key presses, reading the track ahead along each lane: it changes lanes round walls and oncoming
/// trains, jumps low hazards, slides under bars and drifts toward pickups. It is not perfect: now and then it
/// overlooks a hazard, drawn from the engine's random source so a seeded run replays its mistakes. After a
/// fail it taps through the end screen, back to the menu, and starts the next run from there. When the runner
/// goes down it answers the pop-up as a player would: CONTINUE while it has a heart; without one, WATCH AD for a
/// free continue, and NO THANKS when the ad does not pay within a while. It keeps itself across scene loads.
/// </summary>
public sealed class AutoPilot : Behaviour
{
    /// <summary>Tag of the volumes that end a run when touched.</summary>
    public const string DEATH_TAG = "Death_Entity";

    public const string CHICKEN_DEATH_TAG = "Death_Entity_Chicken";

    /// <summary>Chance that a hazard coming up in the runner's lane goes unnoticed: a death every minute or so.</summary>
    public const float DEFAULT_MISTAKE_CHANCE = 0.08f;

    // The frames from a tap's press to its click.
    private const int TAP_FRAMES = 2;

    private const float LOOK_AHEAD = 48f;
    private const float JUMP_DISTANCE = 6.5f;
    private const float SLIDE_DISTANCE = 7f;
    private const float LOW_PROBE = 0.4f;
    private const float HIGH_PROBE = 1.6f;
    private const float PICKUP_PROBE = 1.1f;

    /// <summary>A lane is only entered when its next hazard is farther than a lane change carries the runner.</summary>
    private const float ENTRY_CLEARANCE = 8f;

    /// <summary>What a lane two steps away loses against a neighbour: the second step takes time of its own.</summary>
    private const float FAR_LANE_PENALTY = 6f;

    /// <summary>A wall this close is dodged at once, whatever the pause between lane changes.</summary>
    private const float URGENT_DISTANCE = 16f;

    /// <summary>Reach of the check for something standing in a lane right beside the runner, where the rays start inside it.</summary>
    private const float ALONGSIDE_RADIUS = 1f;

    private const float ALONGSIDE_HEIGHT = 1f;

    /// <summary>A pickup is only worth a lane change when the lane stays clear this far past it.</summary>
    private const float PICKUP_MARGIN = 6f;

    private const float LANE_CHANGE_COOLDOWN = 0.3f;
    private const float MENU_DELAY = 0.6f;

    /// <summary>How long the end screen stays up before the pilot taps on: long enough to see the fall and the score.</summary>
    private const float END_SCREEN_DELAY = 2.5f;

    /// <summary>How long the pilot looks at the pop-up after a death before it chooses.</summary>
    private const float CHOICE_DELAY = 1.2f;

    /// <summary>How long a rewarded ad may take, loading and showing, before the pilot gives up on it and declines.</summary>
    private const float AD_PATIENCE = 12f;

    private const string CONTINUE_LABEL = "CONTINUE";
    private const string WATCH_AD_LABEL = "WATCH AD";
    private const string NO_THANKS_LABEL = "NO THANKS";
    private const string NORMAL_LABEL = "NORMAL";
    private const string COMPETITION_LABEL = "COMPETITION";
    private const string CLOSE_LABEL = "CLOSE";
    private const string START_SESSION_LABEL = "START SESSION";
    private const string USE_TICKET_LABEL = "USE TICKET";
    private const string RESULT_OK_LABEL = "OK";
    private const string RESULT_HOME_LABEL = "HOME";
    private const int MAX_HITS = 32;

    /// <summary>The run scene's layers of hazards and of pickups: each probe reads only its own, so a lane full of coins cannot crowd a train out of the hits.</summary>
    private const string OBSTACLE_LAYER = "Obstacle";

    private const string PICKUP_LAYER = "Pickup";

    private const string PLAYER_TAG = "Player";

    private static readonly string[] _hazardTags = { DEATH_TAG, CHICKEN_DEATH_TAG, "SpikePit", "StickyTrap" };
    private static readonly string[] _pickupTags = { "Shoes", "Magnet", "Ghost", "Coin" };

    // Its own draws, apart from the game's: a replay plays the recorded keys without the autopilot, and the run must
    // draw the same numbers as it did with the autopilot there.
    private readonly Random _mistakes = EngineContext.Current.Seed is int seed ? new Random(unchecked(seed * 31 + 7)) : new Random();
    private readonly RaycastHit[] _hits = new RaycastHit[MAX_HITS];
    private readonly Collider[] _nearby = new Collider[MAX_HITS];
    private Threat[] _lanes = new Threat[3];
    private float[] _pickups = new float[3];
    private float[] _laneX = new float[3];
    private bool[] _laneRead = new bool[3];
    private bool[] _pickupRead = new bool[3];
    private float _readZ;
    private KeyCode _heldKey = KeyCode.None;
    private KeyCode _releasedKey = KeyCode.None;
    private float _menuWait;
    private float _laneCooldown;
    private float _mistakeChance = DEFAULT_MISTAKE_CHANCE;
    private MovementHandler? _movement;
    private Collider? _lastThreat;
    private int _hazardMask = Physics.ALL_LAYERS;
    private int _pickupMask = Physics.ALL_LAYERS;
    private bool _overlooked;
    private float _downFor;
    private bool _answered;
    private int _tapInFlight;

    /// <summary>Plays competition sessions while tickets last, and normal runs once they are gone.</summary>
    public bool PlayCompetition { get; set; }

    /// <summary>Runs started so far, for the checks that read it.</summary>
    public int RunsStarted { get; private set; }

    /// <summary>Hazards overlooked so far.</summary>
    public int Mistakes { get; private set; }

    /// <summary>Chance in [0, 1] of overlooking each hazard that comes up in the runner's lane; 0 plays as well as it can.</summary>
    public float MistakeChance
    {
        get => _mistakeChance;
        set
        {
            if (!(value >= 0f && value <= 1f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A chance lies between 0 and 1.");
            }

            _mistakeChance = value;
        }
    }

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
    }

    protected override void Update()
    {
        Release();
        if (_tapInFlight > 0)
        {
            _tapInFlight--;
        }

        switch (SceneManager.ActiveScene.BuildIndex)
        {
            case Constants.MAINMENU_SCENE_NAME:
                PlayMenu();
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

        if (GameTime.IsHeld(TimeHold.TimeOut))
        {
            // A session's end holds the game behind its result, which leads home; it reads OK when it came up on
            // the title screen just before this scene loaded.
            if (WaitElapsed(END_SCREEN_DELAY) && !Tap(RESULT_HOME_LABEL))
            {
                Tap(RESULT_OK_LABEL);
            }

            return;
        }

        if (!manager.startGame && !manager.CanStart)
        {
            // The competition panel: a session to start, then the ticket it costs.
            if (WaitElapsed(MENU_DELAY) && !Tap(USE_TICKET_LABEL))
            {
                Tap(START_SESSION_LABEL);
            }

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
            PressAfterWait(KeyCode.Space, END_SCREEN_DELAY);
            return;
        }

        if (manager.gameState == GameState.Down)
        {
            AnswerDown();
            return;
        }

        _downFor = 0f;
        _answered = false;
        _menuWait = 0f;
        if (manager.gameState == GameState.Playing)
        {
            Steer();
        }
    }

    /// <summary>
    /// The runner is down: the pilot reads the pop-up's buttons by their labels and taps one, as a player would.
    /// The search allocates, but only while the run waits for the choice.
    /// </summary>
    private void AnswerDown()
    {
        _downFor += Time.UnscaledDeltaTime;
        if (_downFor < CHOICE_DELAY)
        {
            return;
        }

        if (!_answered && (Tap(CONTINUE_LABEL) || Tap(WATCH_AD_LABEL)))
        {
            _answered = true;
            return;
        }

        if (_downFor >= CHOICE_DELAY + AD_PATIENCE)
        {
            Tap(NO_THANKS_LABEL);
        }
    }

    /// <summary>
    /// The title screen, as a player goes through it: a session's result is acknowledged, the add-more-life panel
    /// pays a heart by a rewarded ad and is closed once a heart is there, and the mode pop-up gets its choice; the
    /// searches allocate, but only between runs.
    /// </summary>
    private void PlayMenu()
    {
        if (GameTime.IsHeld(TimeHold.Ad) || !WaitElapsed(MENU_DELAY))
        {
            return;
        }

        if (Tap(RESULT_OK_LABEL))
        {
            return;
        }

        Global? hub = Global.HasInstance ? Global.Instance : null;
        bool noHeart = hub is not null && hub.SaveGameMgr.SavedPack is not null && hub.GameD.Heart <= 0;
        if (FindButton(WATCH_AD_LABEL) is { } watchAd)
        {
            if (noHeart)
            {
                TapButton(watchAd);
            }
            else
            {
                TapBeside(watchAd, CLOSE_LABEL);
            }

            return;
        }

        ICompetition? competition = hub?.Competition;
        bool session = PlayCompetition && competition is { CanActive: true } && (competition.IsActive || competition.UseTicket());
        if ((session && Tap(COMPETITION_LABEL)) || Tap(NORMAL_LABEL))
        {
            return;
        }

        Press(KeyCode.Return);
    }

    /// <summary>True once every <paramref name="delay"/> seconds of real time, counted from the last true.</summary>
    private bool WaitElapsed(float delay)
    {
        _menuWait += Time.UnscaledDeltaTime;
        if (_menuWait < delay)
        {
            return false;
        }

        _menuWait = 0f;
        return true;
    }

    /// <summary>Taps the shown, full-size button labelled <paramref name="label"/>; false when there is none.</summary>
    private bool Tap(string label)
    {
        Button? button = FindButton(label);
        if (button is not null)
        {
            TapButton(button);
        }

        return button is not null;
    }

    /// <summary>
    /// Taps the button as a player's finger would, through the input, not by calling it: a recorded run must hold
    /// every choice the autopilot made. It is the script's pointer, so the real mouse cannot move it off the button.
    /// </summary>
    private void TapButton(Button button)
    {
        // A tap's click comes in the frame after its press; another tap before then would put that click off again.
        if (_tapInFlight > 0)
        {
            return;
        }

        _tapInFlight = TAP_FRAMES;
        Vector2 point = (button.Transform as RectTransform)?.GetScreenRect().Center ?? Vector2.Zero;
        InputFeed feed = InputFeed.Current;
        feed.SetMousePosition(point, InputSource.Script);
        feed.SetMouseButton(0, true, InputSource.Script);
        feed.SetMouseButton(0, false, InputSource.Script);
    }

    private static Button? FindButton(string label)
    {
        foreach (Button button in FindObjectsOfType<Button>())
        {
            if (IsLabelled(button, label))
            {
                return button;
            }
        }

        return null;
    }

    /// <summary>Taps the button labelled <paramref name="label"/> on the same card as <paramref name="near"/>.</summary>
    private void TapBeside(Button near, string label)
    {
        Transform? card = near.Transform.Parent;
        if (card is null)
        {
            return;
        }

        foreach (Button button in card.GameObject.GetComponentsInChildren<Button>())
        {
            if (IsLabelled(button, label))
            {
                TapButton(button);
                return;
            }
        }
    }

    private static bool IsLabelled(Button button, string label)
    {
        Text? text = button.GetComponentInChildren<Text>();
        return text is not null && text.Content == label && button.IsInteractable() && button.Transform.LocalScale.X >= 1f;
    }

    /// <summary>Reads the lanes ahead and presses the key that keeps the runner alive, if any.</summary>
    private void Steer()
    {
        if (!IsAlive(_movement))
        {
            // Looked up once a run: the search allocates, and the runner stays until the scene goes.
            _movement = GameObject.FindWithTag(PLAYER_TAG)?.GetComponent<MovementHandler>();
            _lastThreat = null;
            _overlooked = false;
            _hazardMask = MaskOf(OBSTACLE_LAYER);
            _pickupMask = MaskOf(PICKUP_LAYER);
        }

        MovementHandler? movement = _movement;
        if (movement is null || movement.paths.Length == 0 || !movement.canMove)
        {
            return;
        }

        _laneCooldown -= Time.DeltaTime;
        Vector3 origin = movement.Transform.Position;
        int lane = movement.currentPath;
        BeginReading(movement, lane, origin.Z);
        Threat here = _lanes[lane];
        Notice(here);
        if (_overlooked)
        {
            return;
        }

        if (here.Kind == ThreatKind.Wall || (here.Kind != ThreatKind.None && here.Distance > SLIDE_DISTANCE && IsLaneClearer(lane, here.Distance)))
        {
            // The pause between lane changes keeps the runner from dithering; a wall close ahead overrides it.
            bool urgent = here.Kind == ThreatKind.Wall && here.Distance < URGENT_DISTANCE;
            if ((_laneCooldown <= 0f || urgent) && ChangeLane(lane, BestLane(lane)))
            {
                return;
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
        else if (here.Kind == ThreatKind.None && _laneCooldown <= 0f)
        {
            ChangeLane(lane, PickupLane(lane));
        }
    }

    /// <summary>Each new hazard in the runner's lane gets one draw on whether it goes unseen.</summary>
    private void Notice(Threat here)
    {
        if (ReferenceEquals(here.Collider, _lastThreat))
        {
            return;
        }

        _lastThreat = here.Collider;
        _overlooked = here.Collider is not null && _mistakeChance > 0f && _mistakes.NextSingle() < _mistakeChance;
        if (_overlooked)
        {
            Mistakes++;
        }
    }

    private bool ChangeLane(int lane, int target)
    {
        if (target == lane)
        {
            return false;
        }

        // D and the right arrow step toward higher lane indexes, the screen's right.
        Press(target > lane ? KeyCode.D : KeyCode.A);
        _laneCooldown = LANE_CHANGE_COOLDOWN;
        return true;
    }

    /// <summary>
    /// Reads the runner's own lane at once and leaves the others to be read when a decision first asks for them: most
    /// frames decide on this lane alone. Nothing moves between here and the decisions, so a lane read late answers as
    /// it would have here.
    /// </summary>
    private void BeginReading(MovementHandler movement, int lane, float z)
    {
        if (_lanes.Length != movement.paths.Length)
        {
            _lanes = new Threat[movement.paths.Length];
            _pickups = new float[movement.paths.Length];
            _laneX = new float[movement.paths.Length];
            _laneRead = new bool[movement.paths.Length];
            _pickupRead = new bool[movement.paths.Length];
        }

        _readZ = z;
        for (int i = 0; i < _lanes.Length; i++)
        {
            _laneX[i] = movement.paths[i].Position.X;
            _laneRead[i] = false;
            _pickupRead[i] = false;
        }

        _lanes[lane] = Look(_laneX[lane], z);
        _laneRead[lane] = true;
    }

    /// <summary>The nearest threat in a lane this frame; a lane beside the runner counts something level with it as a wall.</summary>
    private Threat LaneThreat(int lane)
    {
        if (!_laneRead[lane])
        {
            float x = _laneX[lane];
            _lanes[lane] = Alongside(x, _readZ) is { } beside ? new Threat(ThreatKind.Wall, 0f, beside) : Look(x, _readZ);
            _laneRead[lane] = true;
        }

        return _lanes[lane];
    }

    /// <summary>The distance to the nearest pickup ahead in a lane this frame.</summary>
    private float PickupDistance(int lane)
    {
        if (!_pickupRead[lane])
        {
            _pickups[lane] = Probe(new Vector3(_laneX[lane], PICKUP_PROBE, _readZ), _pickupTags, _pickupMask).Distance;
            _pickupRead[lane] = true;
        }

        return _pickups[lane];
    }

    /// <summary>The neighbour whose nearest pickup is nearer than this lane's and stays clear well past it, or this lane.</summary>
    private int PickupLane(int lane)
    {
        // Cheapest reads first: this lane's pickup and a neighbour's threats only matter once a neighbour has a
        // pickup in reach at all.
        int best = lane;
        float nearest = float.MaxValue;
        bool nearestRead = false;
        for (int step = -1; step <= 1; step += 2)
        {
            int candidate = lane + step;
            if (candidate < 0 || candidate >= _lanes.Length)
            {
                continue;
            }

            float pickup = PickupDistance(candidate);
            if (!(pickup < LOOK_AHEAD))
            {
                continue;
            }

            if (!nearestRead)
            {
                nearest = PickupDistance(lane);
                nearestRead = true;
            }

            if (!(pickup < nearest))
            {
                continue;
            }

            float clear = LaneThreat(candidate).Distance;
            if (clear > pickup + PICKUP_MARGIN && clear > ENTRY_CLEARANCE * 2f)
            {
                best = candidate;
                nearest = pickup;
            }
        }

        return best;
    }

    private bool IsLaneClearer(int lane, float distanceHere)
    {
        int best = BestLane(lane);
        return best != lane && LaneThreat(best).Distance > distanceHere;
    }

    /// <summary>
    /// The lane to head for, one step at a time: the one whose first threat is farthest away, walls counting as nearer
    /// than anything, a lane further off a little less attractive, and only across lanes that can be entered now.
    /// Returns the neighbour to step into, or this lane.
    /// </summary>
    private int BestLane(int lane)
    {
        int best = lane;
        float bestScore = Score(LaneThreat(lane));
        for (int target = 0; target < _lanes.Length; target++)
        {
            int steps = Math.Abs(target - lane);
            if (steps == 0 || !CanCross(lane, target))
            {
                continue;
            }

            float score = Score(LaneThreat(target)) - (FAR_LANE_PENALTY * (steps - 1));
            if (score > bestScore + 0.5f)
            {
                best = lane + Math.Sign(target - lane);
                bestScore = score;
            }
        }

        return best;
    }

    /// <summary>Every lane from the next one up to <paramref name="target"/> is clear for longer than a lane change takes.</summary>
    private bool CanCross(int lane, int target)
    {
        int step = Math.Sign(target - lane);
        for (int i = lane + step; i != target + step; i += step)
        {
            Threat there = LaneThreat(i);
            if (there.Kind != ThreatKind.None && there.Distance <= ENTRY_CLEARANCE * Math.Abs(i - lane))
            {
                return false;
            }
        }

        return true;
    }

    private static float Score(Threat threat)
    {
        return threat.Kind switch
        {
            ThreatKind.None => LOOK_AHEAD * 2f,
            ThreatKind.Wall => threat.Distance * 0.5f,
            _ => threat.Distance + (LOOK_AHEAD * 0.5f),
        };
    }

    /// <summary>The nearest hazard ahead in a lane: a wall fills both probes, a low one only the lower, a bar only the upper.</summary>
    private Threat Look(float laneX, float fromZ)
    {
        Hit low = Probe(new Vector3(laneX, LOW_PROBE, fromZ), _hazardTags, _hazardMask);
        Hit high = Probe(new Vector3(laneX, HIGH_PROBE, fromZ), _hazardTags, _hazardMask);
        if (low.Collider is null && high.Collider is null)
        {
            return new Threat(ThreatKind.None, float.MaxValue, null);
        }

        if (low.Collider is not null && high.Collider is not null && MathF.Abs(low.Distance - high.Distance) < 2f)
        {
            return low.Distance <= high.Distance ? new Threat(ThreatKind.Wall, low.Distance, low.Collider) : new Threat(ThreatKind.Wall, high.Distance, high.Collider);
        }

        return low.Distance < high.Distance ? new Threat(ThreatKind.Low, low.Distance, low.Collider) : new Threat(ThreatKind.High, high.Distance, high.Collider);
    }

    /// <summary>A hazard already level with the runner in another lane, such as the flank of a train.</summary>
    private Collider? Alongside(float laneX, float z)
    {
        for (float ahead = 0f; ahead <= 1.5f; ahead += 1.5f)
        {
            int count = Physics.OverlapSphereNonAlloc(new Vector3(laneX, ALONGSIDE_HEIGHT, z + ahead), ALONGSIDE_RADIUS, _nearby, _hazardMask);
            for (int i = 0; i < count; i++)
            {
                if (_nearby[i] is { } collider && HasAnyTag(collider, _hazardTags))
                {
                    return collider;
                }
            }
        }

        return null;
    }

    /// <summary>A scene without the named layer is read whole.</summary>
    private static int MaskOf(string layer)
    {
        int index = LayerMask.NameToLayer(layer);
        return index < 0 ? Physics.ALL_LAYERS : 1 << index;
    }

    private Hit Probe(Vector3 origin, string[] tags, int layers)
    {
        int count = Physics.RaycastNonAlloc(origin, Vector3.UnitZ, _hits, LOOK_AHEAD, layers);
        Hit nearest = new(float.MaxValue, null);
        for (int i = 0; i < count; i++)
        {
            if (_hits[i].Collider is { } collider && _hits[i].Distance < nearest.Distance && HasAnyTag(collider, tags))
            {
                nearest = new Hit(_hits[i].Distance, collider);
            }
        }

        return nearest;
    }

    private static bool HasAnyTag(Collider collider, string[] tags)
    {
        for (int i = 0; i < tags.Length; i++)
        {
            if (collider.CompareTag(tags[i]))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Presses the key once the screen has been up a moment, as a player would; true on the press.</summary>
    private bool PressAfterWait(KeyCode key, float delay = MENU_DELAY)
    {
        _menuWait += Time.UnscaledDeltaTime;
        if (_menuWait < delay)
        {
            return false;
        }

        _menuWait = 0f;
        Press(key);
        return true;
    }

    private void Press(KeyCode key)
    {
        // A key let go this frame is not pressed again in it: the new press would move the press to the next
        // frame, and a component reading its keys after this one would never see it go down.
        if (key == _releasedKey)
        {
            return;
        }

        InputFeed.Current.SetKey(key, true);
        _heldKey = key;
    }

    /// <summary>Keys are tapped: held for one frame, released on the next.</summary>
    private void Release()
    {
        _releasedKey = _heldKey;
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

    private readonly record struct Threat(ThreatKind Kind, float Distance, Collider? Collider);

    private readonly record struct Hit(float Distance, Collider? Collider);
}
