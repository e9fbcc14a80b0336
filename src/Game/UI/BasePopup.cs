using System.Numerics;
using Engine.Objects;
using Engine.Tweening;
using Game.Core;

namespace Game.UI;

/// <summary>A panel whose body grows in from nothing, with a slight overshoot, each time it opens.</summary>
public abstract class BasePopup : BasePanel
{
    /// <summary>The pop-up's body, scaled in on opening.</summary>
    public Transform? popup;

    private Vector3 _defaultScale = Vector3.One;

    public override void Init()
    {
        base.Init();
        if (popup is not null)
        {
            _defaultScale = popup.LocalScale;
        }
    }

    public override void Open()
    {
        if (IsOpen)
        {
            return;
        }

        base.Open();
        if (popup is null)
        {
            return;
        }

        popup.LocalScale = Vector3.Zero;
        popup.ScaleTo(_defaultScale, Constants.TIME_FADDING_POPUP, Ease.OutBack).RealTime();
    }
}
