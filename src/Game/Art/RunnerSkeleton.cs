using Engine.Objects;

namespace Game.Art;

/// <summary>
/// The runner's joints, on the animated model, for the clips that pose them. Every limb hangs from its joint, so
/// a rotation about X swings it: positive swings a hanging limb backward and tips the torso and head forward.
/// </summary>
public sealed class RunnerSkeleton : Component
{
    public Transform? hips;
    public Transform? torso;
    public Transform? head;
    public Transform? upperArmLeft;
    public Transform? forearmLeft;
    public Transform? upperArmRight;
    public Transform? forearmRight;
    public Transform? thighLeft;
    public Transform? shinLeft;
    public Transform? thighRight;
    public Transform? shinRight;
}
