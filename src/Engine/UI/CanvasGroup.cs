using Engine.Mathematics;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// Fades and gates a whole subtree of the interface. Alphas multiply down the hierarchy unless a group ignores its
/// parents' groups. Whether the subtree takes input is recorded here for the input handling that reads it. No layout
/// controller reads a group, so a fade only refreshes the opacity the laid-out elements carry, never a layout.
/// </summary>
public sealed class CanvasGroup : Component
{
    [SerializeField]
    private float _alpha = 1f;

    [SerializeField]
    private bool _interactable = true;

    [SerializeField]
    private bool _blocksRaycasts = true;

    [SerializeField]
    private bool _ignoreParentGroups;

    /// <summary>Opacity of the subtree, clamped to 0..1 so that an overshooting fade cannot brighten it.</summary>
    public float Alpha
    {
        get => _alpha;
        set => UiSystem.SetWalked(this, ref _alpha, MathUtil.Clamp01(value));
    }

    /// <summary>Read by the widgets when they are used; nothing laid out keeps it.</summary>
    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set => UiSystem.SetWalked(this, ref _blocksRaycasts, value);
    }

    /// <summary>When set, this group's alpha is the subtree's alpha, whatever the groups above say.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set => UiSystem.SetWalked(this, ref _ignoreParentGroups, value);
    }

    /// <summary>The opacity this group's subtree is drawn with: its own alpha times those of the groups above, up to one that ignores its parents.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float alpha = 1f;
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                foreach (Component c in t.GameObject.ComponentList)
                {
                    if (c is CanvasGroup group && !group.IsDestroyed)
                    {
                        alpha *= group._alpha;
                        if (group._ignoreParentGroups)
                        {
                            return alpha;
                        }
                    }
                }
            }

            return alpha;
        }
    }
}
