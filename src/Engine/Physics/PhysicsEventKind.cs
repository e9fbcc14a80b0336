namespace Engine.Physics;

/// <summary>The callbacks a physics step raises, in the order they are raised for one pair.</summary>
internal enum PhysicsEventKind
{
    TriggerEnter,
    TriggerStay,
    TriggerExit,
    CollisionEnter,
    CollisionExit,
}
