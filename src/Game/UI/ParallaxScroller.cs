using System.Numerics;
using Engine.Objects;
using Engine.Timing;
using Engine.UI;
using Game.Core;

namespace Game.UI;

/// <summary>
/// Slides a strip of scenery sideways and wraps it, for the menu's moving backdrop. The strip holds two copies of
/// its pattern side by side, so a wrap by one pattern width is seamless.
/// </summary>
public sealed class ParallaxScroller : Behaviour
{
    /// <summary>Canvas units per second; real time, so the backdrop moves whatever the game's time scale.</summary>
    public float speed = 40f;

    /// <summary>The width of one copy of the pattern.</summary>
    public float patternWidth = 1080f;

    private RectTransform? _rect;

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
    }

    protected override void Update()
    {
        // Drifting scenery is the kind of motion a player who asks for less of it means.
        if (_rect is null || patternWidth <= 0f || AccessOptions.IsReducedMotion())
        {
            return;
        }

        Vector2 position = _rect.AnchoredPosition;
        float x = position.X - (speed * Time.UnscaledDeltaTime);
        if (x <= -patternWidth)
        {
            x += patternWidth;
        }

        _rect.AnchoredPosition = new Vector2(x, position.Y);
    }
}
