using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Physics;
using Engine.Rendering;
using Engine.Timing;
using Engine.Tweening;
using Engine.UI;
using Game.Core;
using Game.Core.Records;

namespace Game.Run;

/// <summary>
/// What touching the world means for the runner: death, a rooster jump, the two slow-downs, the lift volumes and the
/// three power-ups with their timers. It reads the tags of the volumes the runner's collider enters; the hazards and
/// pickups do their own side (sounds, penalties, removing themselves).
/// </summary>
public sealed class BehaviourHandler : Behaviour
{
    public const string DEATH_TAG = "Death_Entity";
    public const string CHICKEN_DEATH_TAG = "Death_Entity_Chicken";
    public const string CHICKEN_JUMP_TAG = "Jump_Entity_Chicken";
    public const string VERTICAL_HELPER_TAG = "Vertical_Helper_Entity";
    public const string STICKY_TRAP_TAG = "StickyTrap";
    public const string SPIKE_PIT_TAG = "SpikePit";
    public const string MAGNET_TAG = "Magnet";
    public const string SHOES_TAG = "Shoes";
    public const string GHOST_TAG = "Ghost";
    public const string COIN_TAG = "Coin";

    public const string CHICKEN_JUMP_KEY = "ChickenJump";

    public const float JUMP_SHOES_POWER_UP_TIME = 20f;
    public const float MAGNET_POWER_UP_TIME = 20f;
    public const float GHOST_POWER_UP_TIME = 10f;

    public const float NORMAL_JUMP_HEIGHT = 1.8f;
    public const float SHOES_JUMP_HEIGHT = 3.8f;

    public const float SPIKE_MULTIPLIER = 0.2f;
    public const float STICKY_MULTIPLIER = 0.3f;
    public const float SLOW_DOWN_SECONDS = 1f;

    public const float MAGNET_RADIUS = 15f;
    public const float MAGNET_AHEAD = 10f;
    public const float MAGNET_PULL_SPEED = 100f;

    public const float LIFT_SPEED = 1.3f;
    public const float DEATH_PUSH = 1000f;

    /// <summary>Seconds after a continue during which nothing harms the runner, as under the ghost, so the player can get going.</summary>
    public const float CONTINUE_GRACE_SECONDS = 2f;

    public const string COLLISION_SOUND = "Collision";
    public const string CHICKEN_PUNCH_SOUND = "ChickenPunch";
    public const string BATTLE_THEME_SOUND = "BattleTheme";

    private const float INFORM_FADE_SECONDS = 0.5f;
    private const float INFORM_HOLD_SECONDS = 1f;
    private const int MAGNET_BUFFER = 32;

    private static readonly Vector2 _informRaised = new(0f, 70f);
    private static readonly Vector2 _informGone = new(0f, 140f);

    public RagdollHandler? ragdollHandler;
    public MovementHandler? movementHandler;

    /// <summary>The track and scenery streams the runner's death stops; found in the scene at the first frame when none are set.</summary>
    public List<IWorldStream> worldStreams = new();

    /// <summary>The volume of the last matched contact; death pushes the body away from it.</summary>
    public Collider? other;

    public bool magnetPowerUp;

    public GameObject? activeMagnetPowerUp;
    public GameObject? activeShoesPowerUp;
    public GameObject? activeGhostPowerUp;

    public ParticleSystem? deathFx;

    public GameSettings? gameSettings;

    [SerializeField]
    private Image? _imgGhostRemainedProgress;

    [SerializeField]
    private Text? _txtInform;

    [SerializeField]
    private CanvasGroup? _cvgInform;

    [SerializeField]
    private RectTransform? _rctInform;

    [SerializeField]
    private Material? _characterMaterial;

    private bool _ghostPowerUp;
    private bool _isInStickyTrap;
    private bool _isInSpikePit;
    private float _ghostRemainedTime;
    private PowerUp _activePowerUp;
    private float _powerUpDuration;
    private float _powerUpEndsAt;
    private Coroutine? _powerUpTimer;
    private Coroutine? _graceGlow;
    private Collider[] _magnetHits = new Collider[MAGNET_BUFFER];
    private Collider? _killer;
    private float _graceEndsAt = float.NegativeInfinity;
    private MyGameManager? _manager;
    private Action? _getUp;

    private Action? _death;
    private Action? _updateChallenge;
    private Action? _ignoreGravity;
    private Action? _fadeOutInform;
    private Action? _hideInform;
    private Action? _raiseInformFurther;

    /// <summary>The ghost: setting it shows or hides its indicator and lights or darkens the character.</summary>
    public bool GhostPowerUp
    {
        get => _ghostPowerUp;
        set
        {
            _ghostPowerUp = value;
            activeGhostPowerUp?.SetActive(value);
            if (_characterMaterial is null)
            {
                return;
            }

            if (value)
            {
                _characterMaterial.EnableKeyword(Material.EMISSION_KEYWORD);
            }
            else
            {
                _characterMaterial.DisableKeyword(Material.EMISSION_KEYWORD);
            }
        }
    }

    public bool IsInStickyTrap => _isInStickyTrap;

    public bool IsInSpikePit => _isInSpikePit;

    /// <summary>Nothing harms the runner now: the ghost runs, or the grace after a continue.</summary>
    public bool IsProtected => _ghostPowerUp || Time.GameTime < _graceEndsAt;

    public float GhostRemainedTime => _ghostRemainedTime;

    /// <summary>The power-up at work now, for the interface; a death ends it at once.</summary>
    public PowerUp ActivePowerUp => _activePowerUp;

    /// <summary>The running power-up's time left, from 1 when it starts to 0; 0 with none.</summary>
    public float PowerUpRemainedFraction
    {
        get
        {
            if (_activePowerUp == PowerUp.None)
            {
                return 0f;
            }

            // The ghost counts its own time down; the other two wait on the game clock.
            float left = _activePowerUp == PowerUp.Ghost ? _ghostRemainedTime : _powerUpEndsAt - Time.GameTime;
            return MathUtil.Clamp01(left / _powerUpDuration);
        }
    }

    /// <summary>Ghost time left, from full to empty.</summary>
    public Image? GhostRemainedProgress
    {
        get => _imgGhostRemainedProgress;
        set => _imgGhostRemainedProgress = value;
    }

    /// <summary>The one material the character's body renders with; the ghost turns its emission on.</summary>
    public Material? CharacterMaterial
    {
        get => _characterMaterial;
        set => _characterMaterial = value;
    }

    /// <summary>The floating text over the runner.</summary>
    public Text? InformText
    {
        get => _txtInform;
        set => _txtInform = value;
    }

    public CanvasGroup? InformGroup
    {
        get => _cvgInform;
        set => _cvgInform = value;
    }

    public RectTransform? InformRect
    {
        get => _rctInform;
        set => _rctInform = value;
    }

    protected override void Awake()
    {
        _death = Death;
        _updateChallenge = UpdateChallenge;
        _ignoreGravity = IgnorePlayerGravity;
        _fadeOutInform = FadeOutInform;
        _hideInform = HideInform;
        _raiseInformFurther = RaiseInformFurther;
    }

    protected override void Start()
    {
        ragdollHandler ??= GetComponent<RagdollHandler>();
        movementHandler ??= GetComponent<MovementHandler>();
        if (worldStreams.Count == 0)
        {
            worldStreams.AddRange(FindObjectsOfType<IWorldStream>());
        }
        RequireSettings().jumpHeight = NORMAL_JUMP_HEIGHT;
        magnetPowerUp = false;
        GhostPowerUp = false;
        _manager = MyGameManager.Instance;
        if (_manager is not null)
        {
            _manager.OnGameContinue += _getUp ??= GetUp;
        }
    }

    protected override void OnTriggerEnter(Collider contact)
    {
        bool isProtected = IsProtected;
        if (!isProtected)
        {
            CollisionOn(contact, DEATH_TAG, _death!);
            CollisionOn(contact, CHICKEN_DEATH_TAG, _death!);
            CollisionOn(contact, CHICKEN_JUMP_TAG, _updateChallenge!);
        }

        CollisionOn(contact, VERTICAL_HELPER_TAG, _ignoreGravity!);

        if (contact.CompareTag(STICKY_TRAP_TAG) && !isProtected && !_isInStickyTrap && contact.GetComponent<IRunnerTrap>() is { } trap)
        {
            other = contact;
            trap.BeSteppedOn(this);
            StartCoroutine(StickySlowDown());
        }

        if (contact.CompareTag(SPIKE_PIT_TAG) && !isProtected && !_isInSpikePit && contact.GetComponent<IRunnerTrap>() is { } pit)
        {
            other = contact;
            pit.BeSteppedOn(this);
            StartCoroutine(SpikeSlowDown());
        }

        if (contact.CompareTag(MAGNET_TAG))
        {
            other = contact;
            StartPowerUp(NORMAL_JUMP_HEIGHT, magnet: true, ghost: false, activeMagnetPowerUp, activeShoesPowerUp, MagnetTimer());
            Running(PowerUp.Magnet, MAGNET_POWER_UP_TIME);
        }

        if (contact.CompareTag(SHOES_TAG))
        {
            other = contact;
            StartPowerUp(SHOES_JUMP_HEIGHT, magnet: false, ghost: false, activeShoesPowerUp, activeMagnetPowerUp, ShoesTimer());
            Running(PowerUp.Shoes, JUMP_SHOES_POWER_UP_TIME);
        }

        if (contact.CompareTag(GHOST_TAG))
        {
            other = contact;
            activeMagnetPowerUp?.SetActive(false);
            StartPowerUp(NORMAL_JUMP_HEIGHT, magnet: false, ghost: true, null, activeShoesPowerUp, GhostTimer());
            Running(PowerUp.Ghost, GHOST_POWER_UP_TIME);
        }
    }

    protected override void OnTriggerStay(Collider contact)
    {
        if (contact.CompareTag(VERTICAL_HELPER_TAG))
        {
            BoostPlayerUpwards();
        }
    }

    protected override void OnTriggerExit(Collider contact)
    {
        if (contact.CompareTag(VERTICAL_HELPER_TAG))
        {
            ActivatePlayerGravity();
        }
    }

    protected override void FixedUpdate()
    {
        if (magnetPowerUp)
        {
            PullCoins();
        }
    }

    /// <summary>Runs <paramref name="action"/> when the contact's object carries <paramref name="tag"/>, remembering the contact first.</summary>
    public void CollisionOn(Collider contact, string tag, Action action)
    {
        ArgumentNullException.ThrowIfNull(contact);
        ArgumentNullException.ThrowIfNull(action);
        if (contact.CompareTag(tag))
        {
            other = contact;
            action();
        }
    }

    public void IgnorePlayerGravity()
    {
        if (movementHandler is not null)
        {
            movementHandler.isGravityApply = false;
        }
    }

    public void ActivatePlayerGravity()
    {
        if (movementHandler is not null)
        {
            movementHandler.isGravityApply = true;
        }
    }

    /// <summary>Called every physics step inside a lift volume, so the frame time is the fixed step.</summary>
    public void BoostPlayerUpwards()
    {
        Transform.Position += Vector3.UnitY * (LIFT_SPEED * Time.DeltaTime);
    }

    /// <summary>One jump over a rooster: a guest counts it on the device, a signed-in player reports it.</summary>
    public void UpdateChallenge()
    {
        ChallengeProgress.Add(CHICKEN_JUMP_KEY, ChallengeType.JUMP_OVER_CHICKEN, 1);
    }

    /// <summary>
    /// Brings the runner down and hands the run to the run manager, which offers a continue or fails it. The
    /// component stays on: later contacts are still judged, but a runner down ignores them and the run manager
    /// ends a run only once.
    /// </summary>
    public void Death()
    {
        // A runner already down waits for the player's choice; what touches it meanwhile changes nothing.
        MyGameManager? manager = MyGameManager.Instance;
        if (manager is { gameState: GameState.Down })
        {
            return;
        }

        // A death that ends the run is tracked before anything else; one the player may still continue is
        // tracked only if the player declines.
        if (manager is not null && manager.DeathEndsRun)
        {
            manager.TrackEndRound();
        }

        _killer = other;
        deathFx?.Play();

        Vector3 direction = Vector3.Zero;
        if (other is not null)
        {
            Vector3 away = Transform.Position - other.Transform.Position;
            if (away.LengthSquared() > 1e-8f)
            {
                direction = Vector3.Normalize(away);
            }

            if (other.CompareTag(DEATH_TAG))
            {
                SFXManager.Instance?.Play(COLLISION_SOUND, false);
            }
            else if (other.CompareTag(CHICKEN_DEATH_TAG))
            {
                SFXManager.Instance?.Play(CHICKEN_PUNCH_SOUND, false);
                SFXManager.Instance?.Play(BATTLE_THEME_SOUND, false);
            }
        }

        // The power-up ends with its timer, so that a continued run does not carry the shoes' jump or the magnet on.
        StopCoroutine(_powerUpTimer);
        _powerUpTimer = null;
        RequireSettings().jumpHeight = NORMAL_JUMP_HEIGHT;
        magnetPowerUp = false;
        GhostPowerUp = false;
        activeMagnetPowerUp?.SetActive(false);
        activeShoesPowerUp?.SetActive(false);
        _activePowerUp = PowerUp.None;
        ragdollHandler?.DoRagdoll(direction, DEATH_PUSH);

        foreach (IWorldStream stream in worldStreams)
        {
            stream.StopMove();
        }

        manager?.Down(DeathCauses.Of(other));
    }

    /// <summary>
    /// The run goes on where it ended: the hazard that ended it is gone, the runner stands in its lane under the
    /// animation again, the world moves on, and the grace keeps the runner safe while the player gets going.
    /// </summary>
    public void GetUp()
    {
        if (_killer is not null && IsAlive(_killer))
        {
            DeathCauses.HazardOf(_killer).SetActive(false);
        }

        _killer = null;
        other = null;
        ragdollHandler?.Restore();
        movementHandler?.StandInLane();
        foreach (IWorldStream stream in worldStreams)
        {
            stream.StartMove();
        }

        _graceEndsAt = Time.GameTime + CONTINUE_GRACE_SECONDS;
        StopCoroutine(_graceGlow);
        _graceGlow = IsActiveAndEnabled ? StartCoroutine(GraceGlow()) : null;
    }

    /// <summary>A short text over the runner that rises and fades; it runs on real time so a pause does not freeze it half-way.</summary>
    public void ShowInform(string informContent)
    {
        ArgumentNullException.ThrowIfNull(informContent);
        if (_txtInform is not null)
        {
            _txtInform.Content = informContent;
            _txtInform.GameObject.SetActive(true);
        }

        if (_cvgInform is not null)
        {
            Tweens.KillTarget(_cvgInform);
            _cvgInform.Alpha = 0f;
            _cvgInform.FadeTo(1f, INFORM_FADE_SECONDS).RealTime().OnComplete(_fadeOutInform!);
        }

        if (_rctInform is not null)
        {
            Tweens.KillTarget(_rctInform);
            _rctInform.AnchoredPosition = Vector2.Zero;
            _rctInform.AnchorMoveTo(_informRaised, INFORM_FADE_SECONDS).RealTime().OnComplete(_raiseInformFurther!);
        }
    }

    protected override void OnDestroy()
    {
        if (_manager is not null)
        {
            _manager.OnGameContinue -= _getUp;
            _manager = null;
        }

        if (_cvgInform is not null)
        {
            Tweens.KillTarget(_cvgInform);
        }

        if (_rctInform is not null)
        {
            Tweens.KillTarget(_rctInform);
        }
    }

    private void StartPowerUp(float jumpHeight, bool magnet, bool ghost, GameObject? show, GameObject? hide, IEnumerator timer)
    {
        RequireSettings().jumpHeight = jumpHeight;
        magnetPowerUp = magnet;
        GhostPowerUp = ghost;
        show?.SetActive(true);
        hide?.SetActive(false);

        // One power-up at a time: the new one ends the old one now, not when the old timer runs out.
        StopCoroutine(_powerUpTimer);
        _powerUpTimer = StartCoroutine(timer);
    }

    private void Running(PowerUp powerUp, float seconds)
    {
        _activePowerUp = powerUp;
        _powerUpDuration = seconds;
        _powerUpEndsAt = Time.GameTime + seconds;
        if (powerUp == PowerUp.Ghost)
        {
            _ghostRemainedTime = seconds;
        }
    }

    private IEnumerator MagnetTimer()
    {
        yield return new WaitForSeconds(MAGNET_POWER_UP_TIME);
        magnetPowerUp = false;
        activeMagnetPowerUp?.SetActive(false);
        _powerUpTimer = null;
        _activePowerUp = PowerUp.None;
    }

    private IEnumerator ShoesTimer()
    {
        yield return new WaitForSeconds(JUMP_SHOES_POWER_UP_TIME);
        RequireSettings().jumpHeight = NORMAL_JUMP_HEIGHT;
        activeShoesPowerUp?.SetActive(false);
        _powerUpTimer = null;
        _activePowerUp = PowerUp.None;
    }

    private IEnumerator GhostTimer()
    {
        _ghostRemainedTime = GHOST_POWER_UP_TIME;
        SetGhostFill(1f);
        while (_ghostRemainedTime > 0f)
        {
            yield return null;
            _ghostRemainedTime -= Time.DeltaTime;
            SetGhostFill(Math.Max(0f, _ghostRemainedTime / GHOST_POWER_UP_TIME));
        }

        SetGhostFill(0f);
        GhostPowerUp = false;
        _powerUpTimer = null;
        _activePowerUp = PowerUp.None;
    }

    private IEnumerator SpikeSlowDown()
    {
        _isInSpikePit = true;
        DifficultyHandler? difficulty = DifficultyHandler.Instance;
        float found = difficulty?.multiplier ?? 1f;
        if (difficulty is not null)
        {
            difficulty.multiplier = SPIKE_MULTIPLIER;
        }

        yield return new WaitForSeconds(SLOW_DOWN_SECONDS);
        if (IsAlive(difficulty))
        {
            difficulty!.multiplier = found;
        }

        _isInSpikePit = false;
    }

    private IEnumerator StickySlowDown()
    {
        _isInStickyTrap = true;
        DifficultyHandler? difficulty = DifficultyHandler.Instance;
        if (difficulty is not null)
        {
            difficulty.multiplier = STICKY_MULTIPLIER;
        }

        yield return new WaitForSeconds(SLOW_DOWN_SECONDS);
        if (IsAlive(difficulty))
        {
            difficulty!.ResetMultiplier();
        }

        _isInStickyTrap = false;
    }

    private void PullCoins()
    {
        Vector3 player = Transform.Position;
        Vector3 centre = player + new Vector3(0f, 0f, MAGNET_AHEAD);
        int count = Physics.OverlapSphereNonAlloc(centre, MAGNET_RADIUS, _magnetHits, Physics.ALL_LAYERS, QueryTriggerInteraction.Collide);
        while (count == _magnetHits.Length)
        {
            // A long coin row filled the buffer: grow once, so that no coin in reach is left behind.
            _magnetHits = new Collider[_magnetHits.Length * 2];
            count = Physics.OverlapSphereNonAlloc(centre, MAGNET_RADIUS, _magnetHits, Physics.ALL_LAYERS, QueryTriggerInteraction.Collide);
        }

        float step = MAGNET_PULL_SPEED * Time.DeltaTime;
        for (int i = 0; i < count; i++)
        {
            Collider hit = _magnetHits[i];
            if (hit.CompareTag(COIN_TAG))
            {
                Transform coin = hit.Transform;
                coin.Position = MathUtil.MoveTowards(coin.Position, player, step);
            }
        }
    }

    /// <summary>The character glows as under the ghost while the grace lasts, unless a ghost picked up meanwhile keeps it lit.</summary>
    private IEnumerator GraceGlow()
    {
        _characterMaterial?.EnableKeyword(Material.EMISSION_KEYWORD);
        yield return new WaitForSeconds(CONTINUE_GRACE_SECONDS);
        if (!_ghostPowerUp)
        {
            _characterMaterial?.DisableKeyword(Material.EMISSION_KEYWORD);
        }

        _graceGlow = null;
    }

    private void SetGhostFill(float amount)
    {
        if (_imgGhostRemainedProgress is not null)
        {
            _imgGhostRemainedProgress.FillAmount = amount;
        }
    }

    private void FadeOutInform()
    {
        _cvgInform?.FadeTo(0f, INFORM_FADE_SECONDS).Delay(INFORM_HOLD_SECONDS).RealTime().OnComplete(_hideInform!);
    }

    private void HideInform() => _txtInform?.GameObject.SetActive(false);

    private void RaiseInformFurther()
    {
        _rctInform?.AnchorMoveTo(_informGone, INFORM_FADE_SECONDS).Delay(INFORM_HOLD_SECONDS).RealTime();
    }

    private GameSettings RequireSettings() => gameSettings ?? throw new InvalidOperationException($"{GameObject.Name} has no game settings.");
}
