using System;
using Game.Core;
using Game.UI;

namespace Game.Engagement;

/// <summary>
/// Asks the player, at a competition time-out, whether they would review the game. Either answer closes it, and
/// every close runs the continuation it was opened with (the session's result) exactly once, however the close
/// came about.
/// </summary>
public sealed class PopupRating : BasePopup
{
    public const string TITLE = "ENJOYING KESTREL RUN?";
    public const string OK_LABEL = "RATE NOW";
    public const string NO_LABEL = "NOT NOW";

    private Action? _onComplete;

    public override void SetData(object[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        base.SetData(data);
        if (data.Length > 0)
        {
            _onComplete = data[0] as Action ?? throw new ArgumentException("The rating pop-up's datum is its continuation.", nameof(data));
        }
    }

    /// <summary>The continuation is taken before it runs, so that a second close cannot open the result again.</summary>
    public override void UIReset()
    {
        base.UIReset();
        Action? onComplete = _onComplete;
        _onComplete = null;
        onComplete?.Invoke();
    }

    public override void ForceClose()
    {
        if (IsOpen)
        {
            base.ForceClose();
        }
    }

    public void Click_OK()
    {
        Close();
        Review()?.ShowTheReview();
    }

    /// <summary>Backing out is a no, which also counts the prompt as seen.</summary>
    protected override void OnBack() => Click_No();

    public void Click_No()
    {
        Close();
        Review()?.RefreshCount();
    }

    private static IReview? Review() => Global.HasInstance ? Global.Instance!.ReviewCtrl : null;
}
