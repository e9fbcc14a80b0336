namespace Engine.UI;

public enum FillMethod
{
    /// <summary>From the left edge rightwards.</summary>
    Horizontal,

    /// <summary>A sweep about the centre, clockwise from twelve o'clock.</summary>
    Radial360,
}
