using System.Numerics;
using Engine.UI;

namespace Game.UI;

/// <summary>Where one element sits in a wide window and where in an upright one: its anchor and its position from it.</summary>
public sealed class LayoutPlacement
{
    public RectTransform? target;
    public Vector2 wideAnchor;
    public Vector2 widePosition;
    public Vector2 tallAnchor;
    public Vector2 tallPosition;
}
