namespace Engine.UI;

/// <summary>The clip rectangle in pixels inherited from the masks above, if any.</summary>
internal readonly record struct UiClip(UiRect Rect, bool IsActive)
{
    public UiClip Within(UiRect maskRect) => new(IsActive ? Rect.Intersect(maskRect) : maskRect, true);
}
