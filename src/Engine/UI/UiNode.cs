using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// One element of the laid-out interface: its rectangle in canvas units and the space mapping it to pixels, the
/// opacity its canvas groups give it, the clip of the masks above it, and whether its groups let it take the pointer.
/// </summary>
internal readonly record struct UiNode(GameObject GameObject, UiRect Rect, UiSpace Space, float Alpha, UiClip Clip, bool BlocksRaycasts);
