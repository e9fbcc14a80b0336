using System.Numerics;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>One mesh to draw this frame: where (its world matrix, row-vector convention) and in what colours.</summary>
public readonly struct MeshDrawItem
{
    public MeshDrawItem(Mesh mesh, Matrix4x4 world, Color color, Color emission, bool unlit, float distance)
    {
        Mesh = mesh;
        World = world;
        Color = color;
        Emission = emission;
        Unlit = unlit;
        Distance = distance;
    }

    public Mesh Mesh { get; }

    public Matrix4x4 World { get; }

    /// <summary>The material's colour times the renderer's tint; it multiplies the vertex colours.</summary>
    public Color Color { get; }

    /// <summary>Glow added after lighting; black when the material's emission is off.</summary>
    public Color Emission { get; }

    public bool Unlit { get; }

    /// <summary>From the camera to the centre of the renderer's bounds, for ordering see-through draws.</summary>
    public float Distance { get; }
}
