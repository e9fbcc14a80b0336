namespace Engine.UI;

public enum UiDrawKind
{
    /// <summary>A rectangle filled with the colour: an image without a sprite.</summary>
    Rect,

    /// <summary>
    /// A rectangle filled by a clockwise sweep from twelve o'clock over <see cref="UiDrawCommand.FillAmount"/> of a
    /// turn; textured by <see cref="UiDrawCommand.Sprite"/> when it has one, the sprite mapped onto the whole rectangle.
    /// </summary>
    RadialFill,

    /// <summary>One run of text of one size, colour and style, whose top-left corner is the rectangle's.</summary>
    Text,

    /// <summary>The <see cref="UiDrawCommand.Uv"/> part of <see cref="UiDrawCommand.Sprite"/> stretched over the rectangle, tinted by the colour.</summary>
    Sprite,

    /// <summary>
    /// <see cref="UiDrawCommand.Sprite"/> drawn nine-slice: its corners at <see cref="UiDrawCommand.Border"/> pixels,
    /// its edges stretched along one axis and its middle along both.
    /// </summary>
    SlicedSprite,
}
