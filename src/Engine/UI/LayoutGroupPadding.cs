namespace Engine.UI;

/// <summary>The space a layout group keeps free inside its edges, in canvas units.</summary>
public readonly record struct LayoutGroupPadding(float Left, float Right, float Top, float Bottom)
{
    public static LayoutGroupPadding All(float padding) => new(padding, padding, padding, padding);
}
