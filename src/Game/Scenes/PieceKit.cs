using Engine.Rendering;
using Game.Art;

namespace Game.Scenes;

/// <summary>The meshes and material every track piece of one scene shares, made once.</summary>
internal sealed class PieceKit
{
    public PieceKit(Mesh track, Material material)
    {
        Track = track;
        Material = material;
        Coin = RunProps.Coin();
    }

    public Mesh Track { get; }

    public Mesh Coin { get; }

    public Material Material { get; }
}
