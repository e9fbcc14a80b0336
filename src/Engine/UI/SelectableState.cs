namespace Engine.UI;

/// <summary>How a selectable looks: each state has its tint in the <see cref="ColorBlock"/>.</summary>
public enum SelectableState
{
    Normal,

    /// <summary>The pointer is over it.</summary>
    Highlighted,

    /// <summary>A press on it is held with the pointer still over it.</summary>
    Pressed,

    /// <summary>It, or a canvas group above it, is not interactable.</summary>
    Disabled,
}
