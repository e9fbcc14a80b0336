using System.Numerics;

namespace Engine.Tweening;

/// <summary>Four numbers at once: colours (red, green, blue, alpha) above all.</summary>
internal sealed class Vector4Runner : ValueRunner<Vector4>
{
    protected override Vector4 Interpolate(Vector4 from, Vector4 to, float t) => (from * (1f - t)) + (to * t);

    protected override void AdvanceIncrement()
    {
        Vector4 change = EndValue - StartValue;
        StartValue = EndValue;
        EndValue += change;
    }
}
