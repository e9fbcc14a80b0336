namespace Engine.UI;

/// <summary>How a canvas turns canvas units into pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>A fixed number of pixels per unit, <see cref="Canvas.ScaleFactor"/>.</summary>
    ConstantPixelSize,

    /// <summary>Scales with the window against the reference resolution, matching its width, its height or a blend.</summary>
    ScaleWithScreenSize,
}
