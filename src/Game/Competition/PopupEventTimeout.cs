using System;
using System.Globalization;
using Engine.Diagnostics;
using Engine.SceneManagement;
using Engine.UI;
using Game.Accounts;
using Game.Boot;
using Game.Core;
using Game.Run;
using Game.UI;

namespace Game.Competition;

/// <summary>
/// The result of a session that has run out: its score, and when the competition closes. The session's end holds
/// game time until the player leaves this pop-up, whichever screen it came up on.
/// </summary>
public sealed class PopupEventTimeout : BasePopup
{
    public const string TITLE_FORMAT = "YOU SCORED <color=\"purple\">{0}</color> POINTS! ";
    public const string GUEST_MESSAGE = "Timeout!\nYour highscore is ";
    public const string PLAYER_MESSAGE = "This competition will be over on <color=\"red\"> {0} {1}</color>, and the final result will be announced approximately 7 days after that.\nGOOD LUCK!";
    public const string OK_LABEL = "OK";
    public const string HOME_LABEL = "HOME";

    public Text? btnTxt;
    public Text? titleTxt;
    public Text? messageTxt;

    public override void SetData(object[] data)
    {
        base.SetData(data);
        if (data is not { Length: > 0 })
        {
            return;
        }

        Debug.Log(data[0] + "----");
        if (titleTxt is not null)
        {
            titleTxt.Content = string.Format(CultureInfo.InvariantCulture, TITLE_FORMAT, data[0]);
        }

        Global? hub = Global.HasInstance ? Global.Instance : null;
        ICompetition? competition = hub?.Competition;
        if (messageTxt is null)
        {
            return;
        }

        if (LoginService.IsGuestUser())
        {
            messageTxt.Content = GUEST_MESSAGE + (competition?.LastSessionScore ?? 0).ToString(CultureInfo.InvariantCulture);
            return;
        }

        DateTime now = hub?.GameD.UTCNow ?? DateTime.UnixEpoch;
        DateTime end = competition?.CompetitionEnd ?? ComingSunday(now);
        Debug.Log((end - now).Days + "---" + end);
        messageTxt.Content = string.Format(CultureInfo.InvariantCulture, PLAYER_MESSAGE, end.ToString("MMMM", CultureInfo.InvariantCulture), end.Day);
    }

    /// <summary>The coming Sunday, a week ahead on a Sunday: the competition's usual end when the backend has not said.</summary>
    public static DateTime ComingSunday(DateTime now) => now.AddDays(7 - (int)now.DayOfWeek);

    public override void Open()
    {
        base.Open();
        if (btnTxt is not null)
        {
            btnTxt.Content = SceneManager.ActiveScene.BuildIndex == Constants.MAINMENU_SCENE_NAME ? OK_LABEL : HOME_LABEL;
        }
    }

    /// <summary>Leaving the result gives the game its time back; a run behind it stays paused on its way to the menu.</summary>
    public override void Close()
    {
        base.Close();
        GameTime.Release(TimeHold.TimeOut);
    }

    public override void ForceClose()
    {
        base.ForceClose();
        GameTime.Release(TimeHold.TimeOut);
    }

    /// <summary>The result has one way out, and backing out takes it.</summary>
    protected override void OnBack() => Click_OK();

    public void Click_OK()
    {
        Close();
        MyGameManager.Instance?.PauseGame();
        if (SceneManager.ActiveScene.BuildIndex != Constants.MAINMENU_SCENE_NAME)
        {
            if (TransitionManager.Instance is { } transitions)
            {
                transitions.LoadAsyncScene();
            }
            else
            {
                SceneManager.LoadScene(Constants.MAINMENU_SCENE_NAME);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (IsOpen)
        {
            GameTime.Release(TimeHold.TimeOut);
        }

        base.OnDestroy();
    }
}
