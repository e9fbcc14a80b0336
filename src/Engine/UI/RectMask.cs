using Engine.Objects;

namespace Engine.UI;

/// <summary>Clips everything drawn by its object and its descendants to its rectangle; nested masks clip to their overlap.</summary>
public sealed class RectMask : Component
{
}
