using System;
using Engine.Objects;
using Engine.Physics;

namespace Game.World;

/// <summary>One scenery piece: the player entering it extends the scenery, leaving it retires the piece.</summary>
public sealed class EnvironmentObject : Behaviour
{
    /// <summary>The owning stream, set right after the piece is created.</summary>
    public EnvironmentHandler? environmentHandler;

    /// <summary>The piece's own style.</summary>
    public EnvironmentType environmentType;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(ChunkObject.PLAYER_TAG))
        {
            return;
        }

        EnvironmentHandler handler = environmentHandler ?? throw new InvalidOperationException($"{GameObject.Name} was not created by an {nameof(EnvironmentHandler)}.");
        handler.InstantiateRandomEnvironment(environmentType);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(ChunkObject.PLAYER_TAG))
        {
            Destroy(GameObject, ChunkObject.DESTROY_DELAY);
        }
    }
}
