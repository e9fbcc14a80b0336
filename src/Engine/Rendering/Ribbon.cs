using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Mathematics;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>Turns a polyline into quads that face the camera, for lines and trails.</summary>
internal static class Ribbon
{
    /// <summary>
    /// One quad per segment of <paramref name="points"/> (world space); <paramref name="along"/> gives each point's
    /// place from 0 (start width and colour) to 1 (end). Neighbouring quads share their edge, so the band has no gaps
    /// at the bends.
    /// </summary>
    public static void Emit(RenderFrame frame, List<Vector3> points, List<float> along, Vector3 cameraPosition, float startWidth, float endWidth, Color startColor, Color endColor)
    {
        int count = points.Count;
        if (count < 2)
        {
            return;
        }

        Vector3 previousSide = Vector3.Zero;
        Vector3 previousPoint = Vector3.Zero;
        Color32 previousColor = default;
        Vector3 lastSide = Vector3.UnitY;
        for (int i = 0; i < count; i++)
        {
            Vector3 point = points[i];
            Vector3 tangent = points[Math.Min(i + 1, count - 1)] - points[Math.Max(i - 1, 0)];
            Vector3 side = Vector3.Cross(tangent, cameraPosition - point);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : lastSide;
            lastSide = side;
            float t = along[i];
            side *= MathUtil.LerpUnclamped(startWidth, endWidth, t) * 0.5f;
            var color = Color32.From(new Color(
                MathUtil.LerpUnclamped(startColor.R, endColor.R, t),
                MathUtil.LerpUnclamped(startColor.G, endColor.G, t),
                MathUtil.LerpUnclamped(startColor.B, endColor.B, t),
                MathUtil.LerpUnclamped(startColor.A, endColor.A, t)));
            if (i > 0)
            {
                frame.AddQuad(new RenderQuad(
                    previousPoint - previousSide,
                    previousPoint + previousSide,
                    point + side,
                    point - side,
                    previousColor,
                    previousColor,
                    color,
                    color,
                    soft: false));
            }

            previousPoint = point;
            previousSide = side;
            previousColor = color;
        }
    }
}
