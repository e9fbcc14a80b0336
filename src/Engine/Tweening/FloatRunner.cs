/*
 * Blends two floats by weight; an increment shifts both ends by the same change, so 0..10 becomes
 * 10..20.
 */
namespace Engine.Tweening;

internal sealed class FloatRunner : ValueRunner<float>
{
    protected override float Interpolate(float from, float to, float t) => (from * (1f - t)) + (to * t);

    protected override void AdvanceIncrement()
    {
        float change = EndValue - StartValue;
        StartValue = EndValue;
        EndValue += change;
    }
}
