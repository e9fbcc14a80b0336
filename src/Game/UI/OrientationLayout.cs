using System.Collections.Generic;
using Engine.Objects;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// Two arrangements of one screen, one for a window wider than tall and one for an upright phone, switched as the
/// area's shape crosses over (a rotation, a resized window) and not rewritten while it stays on one side.
/// </summary>
public sealed class OrientationLayout : Behaviour
{
    /// <summary>The area whose shape decides, usually the safe area the elements sit in.</summary>
    public RectTransform? area;

    public List<LayoutPlacement> placements = new();

    private int _applied = -1;

    /// <summary>Whether the upright arrangement is the one in place.</summary>
    public bool IsTall => _applied == 1;

    protected override void Start() => Apply();

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (area is null)
        {
            return;
        }

        UiRect rect = area.GetScreenRect();
        if (rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        int wanted = rect.Height > rect.Width ? 1 : 0;
        if (wanted == _applied)
        {
            return;
        }

        _applied = wanted;
        foreach (LayoutPlacement placement in placements)
        {
            if (placement.target is not RectTransform target)
            {
                continue;
            }

            target.AnchorMin = target.AnchorMax = wanted == 1 ? placement.tallAnchor : placement.wideAnchor;
            target.AnchoredPosition = wanted == 1 ? placement.tallPosition : placement.widePosition;
        }
    }
}
