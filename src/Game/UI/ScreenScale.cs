using System.Numerics;
using Engine.Diagnostics;
using Engine.Objects;
using Engine.UI;

namespace Game.UI;

/// <summary>The arithmetic the screen-fitting components share.</summary>
internal static class ScreenScale
{
    /// <summary>
    /// Large screens enlarge an element less than proportionally, by <paramref name="ratio"/> of the excess over 1,
    /// so that a tablet does not show a phone layout blown up; smaller screens shrink it fully so it still fits.
    /// </summary>
    public static float Damp(float factor, float ratio) => factor > 1f ? ((factor - 1f) * ratio) + 1f : factor;

    /// <summary>Damped in both directions, for elements that must also keep some size on narrow screens.</summary>
    public static float DampBothWays(float factor, float ratio) => (ratio * (factor - 1f)) + 1f;

    public static Vector3 Uniform(float scale) => new(scale, scale, scale);

    /// <summary>
    /// The pixel size of <paramref name="configured"/>, or of the root canvas above <paramref name="owner"/> when the
    /// scene names none. False, with a warning, when there is no canvas at all, and quietly while the window has no area.
    /// </summary>
    public static bool TryCanvasPixelSize(Canvas? configured, Component owner, out Vector2 size)
    {
        Canvas? canvas = EngineObject.IsAlive(configured) ? configured : (owner.Transform as RectTransform)?.RootCanvas ?? owner.GetComponentInParent<Canvas>();
        if (canvas is null)
        {
            Debug.LogWarning($"{owner} has no canvas to measure and is left at its scale.");
            size = Vector2.Zero;
            return false;
        }

        size = canvas.RectTransform.GetScreenRect().Size;
        return size.X > 0f && size.Y > 0f;
    }

    /// <summary>False, with a warning, for a reference size the scene left unset or made negative.</summary>
    public static bool IsPositiveSetting(float value, string name, Component owner)
    {
        if (value > 0f && float.IsFinite(value))
        {
            return true;
        }

        Debug.LogWarning($"{owner} needs a positive {name}, not {value}, and is left at its scale.");
        return false;
    }
}
