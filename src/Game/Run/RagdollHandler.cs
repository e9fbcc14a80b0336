using System;
using System.Numerics;
using Engine.Objects;
using Engine.Physics;

namespace Game.Run;

/// <summary>
/// The character's death: the limbs stop following the animation and fall under physics. During the run every
/// limb is a kinematic body with a trigger shape, carried by its bone; the ragdoll frees them all at once. Each
/// limb's physics joint holds it to the body it hangs from, within the angles a body bends, so the figure tumbles
/// and settles on the track in one piece. Every limb starts with the push the hips get, as a blow to the whole
/// body would give it, so the figure flies off together instead of being torn at its joints. A continued run undoes
/// it: every limb goes back under its bone, in the pose it was built in, kinematic again with its joint switched off,
/// and the animation and movement take the body over once more.
/// </summary>
public sealed class RagdollHandler : Behaviour
{
    /// <summary>How much of the push goes upward, on top of its direction.</summary>
    public const float LIFT = 1.4f;

    /// <summary>The limbs' bodies, the hips first: the push goes to them.</summary>
    public Rigidbody[] rbs = Array.Empty<Rigidbody>();

    /// <summary>One shape per entry of <see cref="rbs"/>, in the same order.</summary>
    public Collider[] colls = Array.Empty<Collider>();

    /// <summary>Taken from the same object at the first frame unless set.</summary>
    public AnimationHandler? animationHandler;

    /// <summary>Taken from the same object at the first frame unless set.</summary>
    public MovementHandler? movementHandler;

    private bool _done;
    private Transform?[] _bones = Array.Empty<Transform?>();
    private Vector3[] _restPositions = Array.Empty<Vector3>();
    private Quaternion[] _restRotations = Array.Empty<Quaternion>();

    /// <summary>Whether the limbs are under physics now.</summary>
    public bool IsRagdoll => _done;

    public void DoRagdoll() => Release(Vector3.Zero, 0f);

    /// <summary>Frees the limbs and throws the body along <paramref name="direction"/> and upward.</summary>
    public void DoRagdoll(Vector3 direction, float power) => Release(direction, power);

    protected override void Start()
    {
        CheckLimbs();
        animationHandler ??= GetComponent<AnimationHandler>();
        movementHandler ??= GetComponent<MovementHandler>();
        RememberPose();
    }

    /// <summary>Puts every limb back under its bone and hands the body back to the animation and the movement.</summary>
    public void Restore()
    {
        if (!_done)
        {
            return;
        }

        for (int i = 0; i < rbs.Length; i++)
        {
            Rigidbody body = rbs[i];
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.IsKinematic = true;
            body.UseGravity = false;
            colls[i].IsTrigger = true;
            if (body.GetComponent<CharacterJoint>() is { } joint)
            {
                joint.Enabled = false;
            }

            Transform limb = body.Transform;
            limb.SetParent(_bones[i], worldPositionStays: false);
            limb.LocalPosition = _restPositions[i];
            limb.LocalRotation = _restRotations[i];
        }

        _done = false;
        Enabled = true;
        (animationHandler ?? GetComponent<AnimationHandler>())?.EnableThis();
        (movementHandler ?? GetComponent<MovementHandler>())?.EnableThis();
    }

    private void Release(Vector3 direction, float power)
    {
        if (_done)
        {
            return;
        }

        CheckLimbs();
        if (_bones.Length != rbs.Length)
        {
            RememberPose();
        }

        _done = true;
        (animationHandler ?? GetComponent<AnimationHandler>())?.DisableThis();
        (movementHandler ?? GetComponent<MovementHandler>())?.DisableThis();

        // Bodies nested in bodies would drag each other along; free, each limb answers to its joint only.
        for (int i = 0; i < rbs.Length; i++)
        {
            rbs[i].Transform.SetParent(null, worldPositionStays: true);
        }

        for (int i = 0; i < rbs.Length; i++)
        {
            rbs[i].IsKinematic = false;
            rbs[i].UseGravity = true;
            colls[i].IsTrigger = false;
            if (rbs[i].GetComponent<CharacterJoint>() is { } joint)
            {
                joint.Enabled = true;
            }
        }

        if (power != 0f && rbs.Length > 0)
        {
            Vector3 force = (direction + (Vector3.UnitY * LIFT)) * power;
            rbs[0].AddForce(force);
            Vector3 perMass = force / rbs[0].Mass;
            for (int i = 1; i < rbs.Length; i++)
            {
                rbs[i].AddForce(perMass * rbs[i].Mass);
            }
        }

        Enabled = false;
    }

    private void RememberPose()
    {
        _bones = new Transform?[rbs.Length];
        _restPositions = new Vector3[rbs.Length];
        _restRotations = new Quaternion[rbs.Length];
        for (int i = 0; i < rbs.Length; i++)
        {
            Transform limb = rbs[i].Transform;
            _bones[i] = limb.Parent;
            _restPositions[i] = limb.LocalPosition;
            _restRotations[i] = limb.LocalRotation;
        }
    }

    private void CheckLimbs()
    {
        if (rbs.Length != colls.Length)
        {
            throw new InvalidOperationException($"{GameObject.Name} has {rbs.Length} limb bodies but {colls.Length} limb shapes.");
        }

        for (int i = 0; i < rbs.Length; i++)
        {
            if (rbs[i] is null || colls[i] is null)
            {
                throw new InvalidOperationException($"{GameObject.Name} is missing limb {i} of its ragdoll.");
            }
        }
    }
}
