using System;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// An axis-aligned rectangle. In canvas units (a rect transform's <see cref="RectTransform.Rect"/>) the origin is the
/// canvas's bottom-left corner and y grows upwards; in screen pixels (draw commands, <see cref="RectTransform.GetScreenRect"/>)
/// the origin is the window's top-left corner and y grows downwards.
/// </summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Position => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    public bool IsEmpty => Width <= 0f || Height <= 0f;

    public static UiRect FromMinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public bool Contains(Vector2 point) => point.X >= X && point.X < XMax && point.Y >= Y && point.Y < YMax;

    /// <summary>The overlap of the two rectangles; an empty rectangle when they do not overlap.</summary>
    public UiRect Intersect(UiRect other)
    {
        float xMin = Math.Max(X, other.X);
        float yMin = Math.Max(Y, other.Y);
        float xMax = Math.Min(XMax, other.XMax);
        float yMax = Math.Min(YMax, other.YMax);
        return xMax <= xMin || yMax <= yMin ? new UiRect(xMin, yMin, 0f, 0f) : FromMinMax(xMin, yMin, xMax, yMax);
    }
}
