namespace Engine.Tweening;

/// <summary>What a preset tween animation moves.</summary>
public enum TweenAnimationType
{
    /// <summary>The object's group opacity (a CanvasGroup).</summary>
    Fade,

    /// <summary>The object's local scale, to the end value in all three axes.</summary>
    Scale,

    /// <summary>A rectangle's anchored position, to (EndValue, EndValueY).</summary>
    AnchorMove,
}
