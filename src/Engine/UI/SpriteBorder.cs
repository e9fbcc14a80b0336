namespace Engine.UI;

/// <summary>
/// The widths of a sprite's edges that keep their size when it is stretched (nine-slice): in the sprite's pixels on a
/// sprite, in window pixels on a draw command.
/// </summary>
public readonly record struct SpriteBorder(float Left, float Top, float Right, float Bottom)
{
    public bool IsZero => Left == 0f && Top == 0f && Right == 0f && Bottom == 0f;

    public static SpriteBorder All(float width) => new(width, width, width, width);

    public SpriteBorder Scaled(float factor) => new(Left * factor, Top * factor, Right * factor, Bottom * factor);
}
