using Game.Core;
using Game.UI;

namespace Game.Engagement;

/// <summary>
/// The spin wheel's panel. It is a pop-up so that the title screen leaves its keys alone while the wheel is up. The
/// shared top bar stays over it, its counts held while the wheel turns so that they give nothing away before it stops.
/// </summary>
public sealed class PanelSpin : BasePopup
{
    public SpinController? spinController;

    /// <summary>The free spin's button.</summary>
    public void OnSpinTap()
    {
        if (spinController is { IsSpining: false })
        {
            Global.Instance?.GameE.PlayButtonSFX.Invoke();
            spinController.Spin();
        }
    }

    /// <summary>The ad spin's button.</summary>
    public void OnWatchAdsTap()
    {
        if (spinController is { IsSpining: false })
        {
            Global.Instance?.GameE.PlayButtonSFX.Invoke();
            spinController.WatchAdsToSpin();
        }
    }

    protected override void AfterOpen()
    {
        base.AfterOpen();
        spinController?.ActiveSpine(true);
    }

    /// <summary>Ignored while the wheel turns: the player sees the prize they have already been paid.</summary>
    public override void Close()
    {
        if (spinController is { IsSpining: true })
        {
            return;
        }

        base.Close();
        Global.Instance?.GameE.PlayClosePanelSFX.Invoke();
    }

    public override void UIReset()
    {
        base.UIReset();
        spinController?.ActiveSpine(false);
    }
}
