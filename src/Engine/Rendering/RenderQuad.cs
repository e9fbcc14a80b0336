using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A see-through four-cornered piece of a particle, line or trail, in world space, corners in order around it with a
/// colour each. Soft quads fade from their centre outwards, as particles do; the others are solid, as bands are.
/// </summary>
public readonly struct RenderQuad
{
    public RenderQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 colorA, Color32 colorB, Color32 colorC, Color32 colorD, bool soft)
    {
        A = a;
        B = b;
        C = c;
        D = d;
        ColorA = colorA;
        ColorB = colorB;
        ColorC = colorC;
        ColorD = colorD;
        Soft = soft;
    }

    public Vector3 A { get; }

    public Vector3 B { get; }

    public Vector3 C { get; }

    public Vector3 D { get; }

    public Color32 ColorA { get; }

    public Color32 ColorB { get; }

    public Color32 ColorC { get; }

    public Color32 ColorD { get; }

    public bool Soft { get; }

    public Vector3 Center => (A + B + C + D) * 0.25f;
}
