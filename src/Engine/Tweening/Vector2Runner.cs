/*
 * Blends two-component vectors for the base runner; each incremental pass starts at the old end
 * and keeps the same change.
 */
using System.Numerics;

namespace Engine.Tweening;

internal sealed class Vector2Runner : ValueRunner<Vector2>
{
    protected override Vector2 Interpolate(Vector2 from, Vector2 to, float t) => (from * (1f - t)) + (to * t);

    protected override void AdvanceIncrement()
    {
        Vector2 change = EndValue - StartValue;
        StartValue = EndValue;
        EndValue += change;
    }
}
