using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Maps a rect transform's layout units to screen pixels: the canvas scale, the flip from y-up to y-down, and the
/// local scales of the transforms on the way, each about its own pivot.
/// </summary>
internal readonly struct UiSpace
{
    private readonly Vector2 _scale;
    private readonly Vector2 _offset;

    private UiSpace(Vector2 scale, Vector2 offset)
    {
        _scale = scale;
        _offset = offset;
    }

    /// <summary>How many pixels one layout unit covers vertically; text is sized by it.</summary>
    public float VerticalPixelsPerUnit => System.MathF.Abs(_scale.Y);

    public static UiSpace ForCanvas(float canvasScale, float screenHeight) => new(new Vector2(canvasScale, -canvasScale), new Vector2(0f, screenHeight));

    /// <summary>The space of a child scaled by <paramref name="localScale"/> about <paramref name="pivot"/> (in this space's units).</summary>
    public UiSpace ScaledAbout(Vector2 pivot, Vector2 localScale)
    {
        if (localScale == Vector2.One)
        {
            return this;
        }

        return new UiSpace(_scale * localScale, _offset + (_scale * pivot * (Vector2.One - localScale)));
    }

    public Vector2 MapPoint(Vector2 point) => _offset + (_scale * point);

    public UiRect MapRect(UiRect rect)
    {
        Vector2 a = MapPoint(rect.Position);
        Vector2 b = MapPoint(new Vector2(rect.XMax, rect.YMax));
        return UiRect.FromMinMax(System.MathF.Min(a.X, b.X), System.MathF.Min(a.Y, b.Y), System.MathF.Max(a.X, b.X), System.MathF.Max(a.Y, b.Y));
    }
}
