using System;
using System.Collections;
using System.Numerics;
using Engine.Devices;
using Engine.Objects;
using Engine.Physics;
using Engine.Timing;
using Engine.Tweening;
using Game.Core;

namespace Game.Run;

/// <summary>
/// Moves the character, which runs on the spot while the world streams past: sideways toward the chosen lane, and up
/// and down under a gravity that is softer or harder while rising, falling and fast-falling. The feet are kept on the
/// ground with short ray casts, and the capsule shrinks while the character slides under a barrier.
/// </summary>
public sealed class MovementHandler : Behaviour
{
    public const string BARRIER_TAG = "Barrier";
    public const string SLIDE_STATE = "Slide";
    public const string MOVE_SOUND = "Move";
    public const string JUMP_SOUND = "Jump";
    public const string SLIDE_SOUND = "WallSlide";
    public const string LANDED_SOUND = "Landed";
    public const int START_LANE = 1;

    private const float LANDING_RAY_LENGTH = 4f;
    private const float SETTLE_RAY_RISE = 1f;
    private const float SETTLE_RAY_LENGTH = 2f;
    private const float BARRIER_PROBE_AHEAD = 5f;
    private const float BARRIER_PROBE_RADIUS = 5f;
    private const float TRAIL_SECONDS = 1f;

    /// <summary>The capsule's centre while running and jumping.</summary>
    public static readonly Vector3 StandingCenter = new(0f, 1.2f, 0f);

    /// <summary>The capsule's centre while sliding under a barrier, low enough to pass below it.</summary>
    public static readonly Vector3 BarrierCenter = new(0f, -0.5f, 0f);

    public GameSettings? gameSettings;

    public LayerMask groundLayer;

    /// <summary>A point at the character's feet: the ground probe and the ray casts start here.</summary>
    public Transform? groundCheckPoint;

    /// <summary>
    /// One anchor per lane, of which only x counts. Order them from the screen's left lane to its right lane: D and the
    /// right arrow raise the input's OnLeftButtonPressed, which <see cref="GoLeft"/> turns into a step to the next higher
    /// index, so the character goes toward the screen's right as the player expects.
    /// </summary>
    public Transform[] paths = Array.Empty<Transform>();

    public IRunEffect? floorTrailFX;

    /// <summary>Landing dust; without it a landing plays no sound either.</summary>
    public IRunEffect? landFX;

    /// <summary>The run's sound manager; the character plays its lane, jump, slide and landing sounds through it.</summary>
    public IRunSound? sfx;

    /// <summary>Taken from the same object at the first frame unless set.</summary>
    public InputHandler? inputHandler;

    /// <summary>Taken from the same object at the first frame unless set.</summary>
    public IRunAnimation? animationHandler;

    [NonSerialized]
    public WaitForSeconds? downKeyDisable;

    /// <summary>Only the vertical component is used.</summary>
    public Vector3 velocity;

    public float horizontalSpeed;
    public float generalSpeed;
    public float groundDistance;
    public float jumpHeight;
    public float downKeyDisableTime;
    public float normalGravity;
    public float risingDownForceMultiplier;
    public float fallingDownForceMultiplier;

    /// <summary>The gravity in force: <see cref="normalGravity"/>, or <see cref="hiGravity"/> during a fast fall.</summary>
    public float gravity;

    public float hiGravity;

    public int currentPath = START_LANE;

    public int pathLenght;

    public bool canMove;
    public bool isGrounded;

    /// <summary>A fast fall is running, or is blocked for a moment after a jump.</summary>
    public bool isHiGravityImpact;

    /// <summary>Cleared by the player behaviour while a lift volume carries the character.</summary>
    public bool isGravityApply;

    public bool isDownKeyPressed;

    /// <summary>A fast fall was triggered and has not turned into a slide yet.</summary>
    public bool isImpactDown;

    public bool isSliding;

    /// <summary>The capsule is shrunk under a barrier; the slide pose holds while this is set.</summary>
    public bool isInsideBarrierRegion;

    [NonSerialized]
    public Tween delayTween;

    private CapsuleCollider? _capsule;
    private MyGameManager? _manager;
    private InputHandler? _wiredInput;
    private Coroutine? _fastFallBlock;
    private Action? _stopTrail;
    private Collider[] _overlaps = new Collider[16];
    private int _barriersTouched;
    private float _groundHeight;

    public void EnableMove() => canMove = true;

    public void ApplyGravity(bool value) => isGravityApply = value;

    /// <summary>Stops all movement: the ragdoll takes over the body, until a continue hands it back.</summary>
    public void DisableThis() => Enabled = false;

    /// <summary>Takes the body back from the ragdoll.</summary>
    public void EnableThis() => Enabled = true;

    /// <summary>
    /// A continued run: the character stands on the ground it started on, in the lane it was in, neither jumping,
    /// fast-falling nor sliding, and moves again.
    /// </summary>
    public void StandInLane()
    {
        velocity = Vector3.Zero;
        gravity = normalGravity;
        isHiGravityImpact = false;
        isImpactDown = false;
        isGravityApply = true;
        _barriersTouched = 0;
        if (_fastFallBlock is not null)
        {
            StopCoroutine(_fastFallBlock);
            _fastFallBlock = null;
        }

        if (_capsule is not null)
        {
            LeaveBarrierRegion();
        }

        Vector3 position = Transform.Position;
        Transform.Position = new Vector3(paths[currentPath].Position.X, _groundHeight, position.Z);
        Enabled = true;
        canMove = true;
    }

    /// <summary>One lane toward the higher index, which the scene lays out to the screen's right.</summary>
    public void GoLeft()
    {
        if (currentPath < pathLenght - 1)
        {
            currentPath++;
            AfterLaneChange();
        }
    }

    /// <summary>One lane toward index 0, which the scene lays out to the screen's left.</summary>
    public void GoRight()
    {
        if (currentPath > 0)
        {
            currentPath--;
            AfterLaneChange();
        }
    }

    public void Jump()
    {
        if (!isGrounded)
        {
            return;
        }

        // The jump shoes change the asset's height during the run, so the height is read at each jump.
        jumpHeight = RequireSettings().jumpHeight;
        velocity.Y = MathF.Sqrt(jumpHeight * -4f * gravity);
        animationHandler?.Jump();
        animationHandler?.Fall();
        if (_fastFallBlock is not null)
        {
            StopCoroutine(_fastFallBlock);
        }

        _fastFallBlock = StartCoroutine(BlockFastFall());
        sfx?.Play(JUMP_SOUND, false);
    }

    public void ImpactDown()
    {
        if (isGrounded || isHiGravityImpact)
        {
            return;
        }

        isHiGravityImpact = true;
        isImpactDown = true;
        gravity = hiGravity;
    }

    public void Slide()
    {
        if (!isGrounded)
        {
            return;
        }

        sfx?.Play(SLIDE_SOUND, false);
        animationHandler?.PlayState(SLIDE_STATE);
        isImpactDown = false;
        isSliding = true;
        floorTrailFX?.Play();

        // The trail lasts a second of real time from the latest slide, paused game or not.
        delayTween.Kill();
        delayTween = Tweens.DelayedCall(TRAIL_SECONDS, _stopTrail ??= StopTrail, realTime: true).Target(this);
    }

    protected override void OnEnable()
    {
        StartCoroutine(WireInputNextFrame());
    }

    protected override void Start()
    {
        GameSettings settings = RequireSettings();
        if (groundCheckPoint is null)
        {
            throw new InvalidOperationException($"{GameObject.Name} has no ground check point.");
        }

        if (paths.Length == 0 || Array.IndexOf(paths, null) >= 0)
        {
            throw new InvalidOperationException($"{GameObject.Name} needs one anchor per lane, with none missing.");
        }

        if ((uint)currentPath >= (uint)paths.Length)
        {
            throw new InvalidOperationException($"{GameObject.Name} starts in lane {currentPath} of {paths.Length}.");
        }

        _capsule = GetComponent<CapsuleCollider>() ?? throw new InvalidOperationException($"{GameObject.Name} has no capsule collider.");
        inputHandler ??= GetComponent<InputHandler>();
        animationHandler ??= GetComponent<IRunAnimation>();
        pathLenght = paths.Length;

        horizontalSpeed = settings.horizontalSpeed;
        generalSpeed = settings.generalSpeed;
        groundDistance = settings.groundDistance;
        jumpHeight = settings.jumpHeight;
        downKeyDisableTime = settings.downKeyDisableTime;
        normalGravity = settings.normalGravity;
        risingDownForceMultiplier = settings.risingDownForceMultiplier;
        fallingDownForceMultiplier = settings.fallingDownForceMultiplier;
        hiGravity = normalGravity * settings.hiGravityMultiplier;
        gravity = normalGravity;
        downKeyDisable = new WaitForSeconds(downKeyDisableTime);

        isGravityApply = true;
        _groundHeight = Transform.Position.Y;
        _capsule.Center = StandingCenter;
        isInsideBarrierRegion = false;

        _manager = MyGameManager.Instance;
        if (_manager is not null)
        {
            _manager.OnGameStart += EnableMove;
        }
    }

    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        if (canMove)
        {
            Move(dt);
        }

        CheckHeldDown();
        CheckBarrierAhead();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(BARRIER_TAG))
        {
            _barriersTouched++;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(BARRIER_TAG) || _capsule is null)
        {
            return;
        }

        _barriersTouched = Math.Max(0, _barriersTouched - 1);
        LeaveBarrierRegion();
    }

    private void LeaveBarrierRegion()
    {
        _capsule!.Center = StandingCenter;
        isSliding = false;
        animationHandler?.SetSpeed(1f);
        isInsideBarrierRegion = false;
    }

    protected override void OnDisable()
    {
        UnwireInput();
    }

    protected override void OnDestroy()
    {
        delayTween.Kill();
        if (_manager is not null)
        {
            _manager.OnGameStart -= EnableMove;
            _manager = null;
        }
    }

    private void Move(float dt)
    {
        Transform feet = groundCheckPoint!;
        Vector3 position = Transform.Position;
        isGrounded = Physics.CheckSphere(feet.Position, groundDistance, groundLayer);
        float height = position.Y;

        if (isGrounded && velocity.Y < 0f)
        {
            if (landFX is not null)
            {
                sfx?.Play(LANDED_SOUND, false);
                landFX.Play();
            }

            velocity.Y = 0f;
            isHiGravityImpact = false;
            gravity = normalGravity;
            animationHandler?.Run();
            if (Physics.Raycast(feet.Position, -Transform.Up, out RaycastHit hit, LANDING_RAY_LENGTH, groundLayer))
            {
                height = hit.Point.Y;
            }
        }

        // Standing, including the step just landed: follow the floor's height as it passes underneath.
        if (isGrounded && velocity.Y == 0f)
        {
            Vector3 origin = feet.Position + (Vector3.UnitY * SETTLE_RAY_RISE);
            if (Physics.Raycast(origin, -Vector3.UnitY, out RaycastHit hit, SETTLE_RAY_LENGTH, groundLayer))
            {
                height = hit.Point.Y;
            }
        }

        if (isGravityApply && !isGrounded)
        {
            if (velocity.Y > 0f)
            {
                velocity.Y += gravity * dt * risingDownForceMultiplier;
            }

            if (velocity.Y <= 0f)
            {
                velocity.Y += gravity * dt * fallingDownForceMultiplier;
            }
        }

        float laneX = paths[currentPath].Position.X;
        float x = float.Lerp(position.X, laneX, Math.Clamp(dt * horizontalSpeed * generalSpeed, 0f, 1f));
        Transform.Position = new Vector3(x, height + (velocity.Y * dt), position.Z);
    }

    // Keyboard only: a fast fall that lands with the down key still held turns into a slide.
    private void CheckHeldDown()
    {
        if (inputHandler is not null ? inputHandler.Bindings.IsHeld(InputAction.Slide) : Input.GetKey(KeyCode.DownArrow) || Input.GetKey(KeyCode.S))
        {
            isDownKeyPressed = true;
            if (isImpactDown && isGrounded)
            {
                Slide();
            }
        }
        else
        {
            isDownKeyPressed = false;
        }
    }

    // The track brings barriers toward the character, so the capsule drops before the barrier arrives.
    private void CheckBarrierAhead()
    {
        if (_capsule is null)
        {
            return;
        }

        // A barrier near matters only to a slide, which drops the capsule, or to a capsule already down, which it
        // keeps down; running or jumping past one changes nothing, so the probe is spared. The colliders are still
        // brought up to date here, as the probe would have, so the physics step sees them moved in the same order.
        bool sliding = animationHandler is not null && animationHandler.IsCurrentState(SLIDE_STATE);
        if (!sliding && !isInsideBarrierRegion)
        {
            Physics.SyncTransforms();
            return;
        }

        Vector3 centre = Transform.Position + new Vector3(0f, 0f, BARRIER_PROBE_AHEAD);
        int count = Physics.OverlapSphereNonAlloc(centre, BARRIER_PROBE_RADIUS, _overlaps, Physics.ALL_LAYERS);
        while (count == _overlaps.Length)
        {
            _overlaps = new Collider[_overlaps.Length * 2];
            count = Physics.OverlapSphereNonAlloc(centre, BARRIER_PROBE_RADIUS, _overlaps, Physics.ALL_LAYERS);
        }

        bool barrierNear = false;
        for (int i = 0; i < count; i++)
        {
            Collider other = _overlaps[i];
            if (!other.CompareTag(BARRIER_TAG))
            {
                continue;
            }

            barrierNear = true;
            if (sliding)
            {
                _capsule.Center = BarrierCenter;
                isInsideBarrierRegion = true;
            }
        }

        // The probe is wider than a lane, so it also drops the capsule for a barrier in the next lane, whose volume
        // the character never enters and so never leaves: once no barrier is near or touched, stand up again.
        if (isInsideBarrierRegion && !barrierNear && _barriersTouched == 0)
        {
            LeaveBarrierRegion();
        }
    }

    private IEnumerator BlockFastFall()
    {
        isHiGravityImpact = true;
        yield return downKeyDisable;
        isHiGravityImpact = false;
        _fastFallBlock = null;
    }

    private IEnumerator WireInputNextFrame()
    {
        yield return null;
        inputHandler ??= GetComponent<InputHandler>();
        if (inputHandler is null || _wiredInput is not null)
        {
            yield break;
        }

        _wiredInput = inputHandler;
        _wiredInput.OnLeftButtonPressed += GoLeft;
        _wiredInput.OnRightButtonPressed += GoRight;
        _wiredInput.OnJumpButtonPressed += Jump;
        _wiredInput.OnDownButtonPressed += ImpactDown;
        _wiredInput.OnDownButtonPressed += Slide;
    }

    private void UnwireInput()
    {
        if (_wiredInput is null)
        {
            return;
        }

        _wiredInput.OnLeftButtonPressed -= GoLeft;
        _wiredInput.OnRightButtonPressed -= GoRight;
        _wiredInput.OnJumpButtonPressed -= Jump;
        _wiredInput.OnDownButtonPressed -= ImpactDown;
        _wiredInput.OnDownButtonPressed -= Slide;
        _wiredInput = null;
    }

    private void AfterLaneChange()
    {
        if (isGrounded)
        {
            animationHandler?.Jump();
        }

        sfx?.Play(MOVE_SOUND, false);
    }

    private void StopTrail() => floorTrailFX?.Stop();

    private GameSettings RequireSettings() => gameSettings ?? throw new InvalidOperationException($"{GameObject.Name} has no game settings.");
}
