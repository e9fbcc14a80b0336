using Engine.Objects;
using Engine.Rendering;

namespace Game.World;

/// <summary>A volume that stays in the scene for its collider and tag but is never drawn.</summary>
public sealed class EntityObject : Behaviour
{
    protected override void Start()
    {
        if (GetComponent<MeshRenderer>() is { } meshRenderer)
        {
            meshRenderer.Enabled = false;
        }
    }
}
