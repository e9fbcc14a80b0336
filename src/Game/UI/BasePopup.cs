using System.Collections.Generic;
using System.Numerics;
using Engine.Hosting;
using Engine.Objects;
using Engine.Tweening;
using Game.Core;

namespace Game.UI;

/// <summary>A panel whose body grows in from nothing, with a slight overshoot, each time it opens.</summary>
public abstract class BasePopup : BasePanel
{
    private static readonly ContextLocal<List<BasePopup>> _popups = new(() => new List<BasePopup>());

    /// <summary>The pop-up's body, scaled in on opening.</summary>
    public Transform? popup;

    private Vector3 _defaultScale = Vector3.One;

    /// <summary>Whether a pop-up is up: screens behind one leave the keyboard to it.</summary>
    public static bool IsAnyOpen
    {
        get
        {
            foreach (BasePopup popup in _popups.Value)
            {
                if (popup.IsOpen)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public override void Init()
    {
        base.Init();
        List<BasePopup> popups = _popups.Value;
        if (!popups.Contains(this))
        {
            popups.Add(this);
        }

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

    protected override void OnDestroy()
    {
        _popups.Value.Remove(this);
    }
}
