namespace Engine.UI;

public enum ImageType
{
    /// <summary>The whole rectangle.</summary>
    Simple,

    /// <summary>Part of the rectangle, by <see cref="Image.FillAmount"/> and <see cref="Image.FillMethod"/>: bars and timers.</summary>
    Filled,

    /// <summary>Nine-slice: the sprite's border keeps its size and the middle stretches; panels and buttons of any size.</summary>
    Sliced,
}
