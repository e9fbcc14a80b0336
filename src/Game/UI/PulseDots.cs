using System;
using System.Numerics;
using Engine.Objects;
using Engine.Timing;
using Game.Core;

namespace Game.UI;

/// <summary>A waiting indicator: its children swell one after another, on real time so it moves while the game is frozen.</summary>
public sealed class PulseDots : Behaviour
{
    /// <summary>Seconds for one wave to pass along the row.</summary>
    public float period = 1.2f;

    public float minScale = 0.55f;

    public float maxScale = 1.15f;

    private float _phase;

    protected override void Update()
    {
        if (AccessOptions.IsReducedMotion())
        {
            int still = Transform.ChildCount;
            for (int i = 0; i < still; i++)
            {
                Transform.GetChild(i).LocalScale = Vector3.One;
            }

            return;
        }

        _phase = (_phase + (Time.UnscaledDeltaTime / period)) % 1f;
        int count = Transform.ChildCount;
        for (int i = 0; i < count; i++)
        {
            float offset = (_phase - ((float)i / Math.Max(count, 1)) + 1f) % 1f;
            float wave = 0.5f - (0.5f * MathF.Cos(offset * MathF.PI * 2f));
            float scale = minScale + ((maxScale - minScale) * wave * wave);
            Transform.GetChild(i).LocalScale = new Vector3(scale, scale, 1f);
        }
    }
}
