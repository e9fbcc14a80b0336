namespace Engine.UI;

public enum UiDrawKind
{
    /// <summary>A filled rectangle (an image's colour; its sprite once sprites are drawn).</summary>
    Rect,

    /// <summary>A rectangle filled by a clockwise sweep from twelve o'clock over <see cref="UiDrawCommand.FillAmount"/> of a turn.</summary>
    RadialFill,

    /// <summary>One laid-out line of text whose top-left corner is the rectangle's.</summary>
    Text,
}
