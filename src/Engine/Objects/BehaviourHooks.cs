using System;

namespace Engine.Objects;

/// <summary>
/// The hooks a behaviour type overrides, so that a frame phase walks only the behaviours that have something to do in
/// it and physics calls (and builds a collision for) only those that listen.
/// </summary>
[Flags]
internal enum BehaviourHooks : ushort
{
    None = 0,
    FixedUpdate = 1 << 0,
    Update = 1 << 1,
    LateUpdate = 1 << 2,
    ApplicationPause = 1 << 3,
    TriggerEnter = 1 << 4,
    TriggerStay = 1 << 5,
    TriggerExit = 1 << 6,
    CollisionEnter = 1 << 7,
    CollisionExit = 1 << 8,
    Collisions = CollisionEnter | CollisionExit,
    Contacts = TriggerEnter | TriggerStay | TriggerExit | Collisions,
}
