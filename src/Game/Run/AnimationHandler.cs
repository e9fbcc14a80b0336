using System;
using Engine.Animation;
using Engine.Objects;
using Game.Core;

namespace Game.Run;

/// <summary>
/// Drives the character's animator from the run: the hop, fall and landing cues of the movement, the turn toward
/// the track when the run starts, and the slide and pose freeze that the movement asks for.
/// </summary>
public sealed class AnimationHandler : Behaviour, IRunAnimation
{
    public GameSettings? gameSettings;

    /// <summary>The character's animator, on the model under the player.</summary>
    public Animator? anim;

    /// <summary>Taken from the same object at the first frame.</summary>
    public InputHandler? inputHandler;

    /// <summary>The animator's transform, taken at the first frame.</summary>
    public Transform? model;

    public bool canRotate;

    private MyGameManager? _manager;

    /// <summary>Faces the track and starts running: the start of the run.</summary>
    public void TurnGuardyAround()
    {
        Animator animator = RequireAnimator();
        RotateGuardy? turn = animator.GetComponent<RotateGuardy>();
        if (turn is not null)
        {
            turn.Enabled = true;
        }

        animator.SetTrigger(RunnerStates.RUN);
    }

    public void Jump()
    {
        Animator animator = RequireAnimator();
        if (!IsCurrentState(RunnerStates.JUMP))
        {
            animator.SetTrigger(RunnerStates.JUMP);
            return;
        }

        // A hop during a hop restarts it a little way in, so the two read as one bounce.
        animator.Play(RunnerStates.JUMP, 0, 0.1f);
        animator.ResetTrigger(RunnerStates.JUMP);
    }

    public void Fall() => RequireAnimator().SetTrigger(RunnerStates.FALL);

    public void Run()
    {
        Animator animator = RequireAnimator();
        if (IsCurrentState(RunnerStates.FALL))
        {
            animator.SetTrigger(RunnerStates.TUMBLE);
        }

        animator.SetTrigger(RunnerStates.RUN);
    }

    public void PlayState(string stateName) => RequireAnimator().Play(stateName, 0);

    /// <summary>
    /// Whether layer 0 is in that state or fading into it. A cue given during the fade into a state belongs to that
    /// state: a second hop while the first fades in restarts the hop instead of leaving a trigger set for later.
    /// </summary>
    public bool IsCurrentState(string stateName)
    {
        Animator animator = RequireAnimator();
        return animator.IsInTransition(0)
            ? animator.GetNextAnimatorStateInfo(0).IsName(stateName)
            : animator.GetCurrentAnimatorStateInfo(0).IsName(stateName);
    }

    public void SetSpeed(float speed) => RequireAnimator().Speed = speed;

    /// <summary>Takes the body back from the ragdoll, running.</summary>
    public void EnableThis()
    {
        Animator animator = RequireAnimator();
        animator.Enabled = true;
        Enabled = true;
        animator.Speed = 1f;

        // A cue left over from the moment of the death would play out on the first step up.
        animator.ResetTrigger(RunnerStates.JUMP);
        animator.ResetTrigger(RunnerStates.FALL);
        animator.ResetTrigger(RunnerStates.TUMBLE);
        animator.ResetTrigger(RunnerStates.RUN);
        animator.Play(RunnerStates.RUN, 0);
    }

    /// <summary>Stops all animation: the ragdoll takes over the body, until a continue hands it back.</summary>
    public void DisableThis()
    {
        if (anim is not null)
        {
            anim.Enabled = false;
        }

        Enabled = false;
    }

    protected override void Start()
    {
        GameSettings settings = gameSettings ?? throw new InvalidOperationException($"{GameObject.Name} has no game settings.");
        Animator animator = RequireAnimator();
        inputHandler ??= GetComponent<InputHandler>();
        _manager = MyGameManager.Instance;
        if (_manager is not null)
        {
            _manager.OnGameStart += TurnGuardyAround;
        }

        model = animator.Transform;
        animator.SetFloat(RunnerStates.RUN_SPEED, settings.runAnimSpeed);
        animator.SetFloat(RunnerStates.JUMP_SPEED, settings.jumpAnimSpeed);
        animator.SetFloat(RunnerStates.TUMBLE_SPEED, settings.tumbleAnimSpeed);
    }

    protected override void OnDestroy()
    {
        if (_manager is not null)
        {
            _manager.OnGameStart -= TurnGuardyAround;
            _manager = null;
        }
    }

    private Animator RequireAnimator() => anim ?? throw new InvalidOperationException($"{GameObject.Name} has no animator to drive.");
}
