namespace Engine.UI;

public enum ImageType
{
    /// <summary>The whole rectangle.</summary>
    Simple,

    /// <summary>Part of the rectangle, by <see cref="Image.FillAmount"/> and <see cref="Image.FillMethod"/>: bars and timers.</summary>
    Filled,
}
