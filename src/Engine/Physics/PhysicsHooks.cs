using System;

namespace Engine.Physics;

/// <summary>Which physics callbacks a behaviour type overrides, so that the others are not called and no collision is built for nobody.</summary>
[Flags]
internal enum PhysicsHooks
{
    None = 0,
    TriggerEnter = 1,
    TriggerStay = 2,
    TriggerExit = 4,
    CollisionEnter = 8,
    CollisionExit = 16,
}
