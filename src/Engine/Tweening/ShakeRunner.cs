/*
 * Splits a shake into _vibrato equal segments and moves in a straight line between random points,
 * beginning and ending at zero. Only the current segment's two points are kept, and OffsetAt draws
 * further ones as progress reaches them.
 */
using System;
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;

namespace Engine.Tweening;

/// <summary>
/// Moves between random offsets that shrink towards the end. The offsets are drawn from the game's random source
/// as the shake reaches them, so a seeded run shakes the same way again.
/// </summary>
internal sealed class ShakeRunner : OffsetRunner
{
    private Vector3 _strength;
    private int _vibrato;
    private int _segment;
    private Vector3 _from;
    private Vector3 _to;

    public static void CheckShape(int vibrato)
    {
        if (vibrato < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(vibrato), vibrato, "A shake moves at least once.");
        }
    }

    public void Bind(Transform transform, OffsetKind kind, Vector3 strength, int vibrato)
    {
        BindTransform(transform, kind);
        _strength = strength;
        _vibrato = vibrato;
    }

    protected override void CaptureStart()
    {
        base.CaptureStart();
        RestartPath();
    }

    protected override Vector3 OffsetAt(float progress)
    {
        float scaled = progress * _vibrato;
        // Rounding can lift scaled to _vibrato just before the end; the cap keeps it in the last
        // segment.
        int segment = Math.Min((int)scaled, _vibrato - 1);
        // Passed points are not stored, so progress in an earlier segment begins a new random
        // path, which the loop below walks forward.
        if (segment < _segment)
        {
            RestartPath();
        }

        // Segments skipped by a long frame are still walked one by one, so each point takes its
        // random draws in order.
        while (_segment < segment)
        {
            _segment++;
            _from = _to;
            _to = PointAt(_segment + 1);
        }

        float t = scaled - segment;
        return (_from * (1f - t)) + (_to * t);
    }

    private void RestartPath()
    {
        _segment = 0;
        _from = Vector3.Zero;
        _to = PointAt(1);
    }

    private Vector3 PointAt(int index)
    {
        if (index >= _vibrato)
        {
            return Vector3.Zero;
        }

        // With a vibrato of 4, points 1, 2 and 3 are scaled by 0.75, 0.5 and 0.25, and point 4 is
        // zero.
        float decay = 1f - ((float)index / _vibrato);
        var direction = new Vector3(GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f));
        return direction * _strength * decay;
    }
}
