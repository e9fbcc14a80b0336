/*
 * Shapes a punch as a sine wave of _vibrato full swings whose height falls in a straight line to
 * zero; OffsetRunner adds the result to the captured pose.
 */
using System;
using System.Numerics;
using Engine.Objects;

namespace Engine.Tweening;

/// <summary>A kick in one direction that swings back and forth around the start and dies away.</summary>
internal sealed class PunchRunner : OffsetRunner
{
    private Vector3 _punch;
    private int _vibrato;
    private float _elasticity;

    public static void CheckShape(int vibrato, float elasticity)
    {
        if (vibrato < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(vibrato), vibrato, "A punch swings at least once.");
        }

        // Phrased as a negated range so that NaN, which fails both comparisons, is rejected too.
        if (!(elasticity >= 0f && elasticity <= 1f))
        {
            throw new ArgumentOutOfRangeException(nameof(elasticity), elasticity, "Elasticity runs from 0 (no swing back) to 1 (a full swing back).");
        }
    }

    public void Bind(Transform transform, OffsetKind kind, Vector3 punch, int vibrato, float elasticity)
    {
        BindTransform(transform, kind);
        _punch = punch;
        _vibrato = vibrato;
        _elasticity = elasticity;
    }

    protected override Vector3 OffsetAt(float progress)
    {
        float wave = MathF.Sin(progress * _vibrato * 2f * MathF.PI);
        if (wave < 0f)
        {
            wave *= _elasticity;
        }

        // With one swing, progress 0.25 gives 1 * 0.75 of the punch, and 0.75 gives -0.25 of it
        // times the elasticity.
        return _punch * (wave * (1f - progress));
    }
}
