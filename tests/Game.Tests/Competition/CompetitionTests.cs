/*
 * Plays the game-mode popup, the ticketed competition session and its time-out popup through the
 * real scenes. OpenMenu brings a test to a loaded title screen, and OpenModePopup goes on from
 * there to the mode choice. Session state lives in the hub's GameD (score, end time, tickets
 * played, competition identifier), and Init takes it up again, so tests set those values first and
 * call Init afterwards. Logged-in cases also change the static login type and put it back to guest
 * at the end.
 */
using System;
using System.Globalization;
using Engine.Objects;
using Engine.SceneManagement;
using Game.Accounts;
using Game.Competition;
using Game.Core;
using Game.Core.Records;
using Game.Lives;
using Game.Run;
using Game.Tests.Support;
using Game.UI;
using Xunit;

namespace Game.Tests.Competition;

/// <summary>
/// The game-mode choice, the competition and its sessions, on the real title screen and run scene of a guest;
/// a logged-in player's session answers are fed through the event hub, as the backend client hands them on.
/// </summary>
public sealed class CompetitionTests
{
    /// <summary>
    /// Turns seconds into frame limits for StepUntil: ten seconds are 600 frames.
    /// </summary>
    private const int FRAMES_PER_SECOND = 60;

    [Fact]
    public void Normal_spends_one_heart_however_often_it_is_pressed_and_the_run_waits_on_its_start_prompt()
    {
        using GameHost game = OpenMenu();
        // Read before the presses, because the starting number of hearts is whatever the save
        // holds.
        int hearts = Global.Instance!.GameD.Heart;
        PopupGameMode popup = OpenModePopup(game);
        popup.OnNormalModePlay();
        // The second press falls in the same frame and the third two frames later, so both a
        // double tap and a tap during the scene change are covered.
        popup.OnNormalModePlay();
        game.Step(2);
        popup.OnNormalModePlay();
        game.Host.StepUntil(() => MyGameManager.Instance is { CanStart: true }, maxFrames: FRAMES_PER_SECOND * 10);

        Assert.Equal(hearts - 1, Global.Instance.GameD.Heart);
        Assert.Equal(RunMode.Normal, MyGameManager.Instance!.mode);
        // CanStart is already true while startGame is still false, which is the state of waiting
        // on the prompt.
        Assert.False(MyGameManager.Instance.startGame);
    }

    [Fact]
    public void Without_a_heart_normal_opens_the_add_more_life_panel_and_says_no_more_lives()
    {
        using GameHost game = OpenMenu();
        Global.Instance!.GameD.Heart = 0;
        PopupGameMode popup = OpenModePopup(game);
        popup.OnNormalModePlay();
        game.StepSeconds(0.5);

        // Inactive objects are included so that a panel left closed fails on IsOpen and not on a
        // null reference.
        Assert.True(EngineObject.FindObjectOfType<PanelAddMoreLife>(includeInactive: true)!.IsOpen);
        Assert.Equal(PopupGameMode.NO_MORE_LIVES, Global.Instance.toast!.messageTransform!.Content);
        Assert.Equal(Constants.MAINMENU_SCENE_NAME, SceneManager.ActiveScene.BuildIndex);
    }

    [Fact]
    public void A_guest_session_costs_one_ticket_and_its_score_carries_into_the_next_run()
    {
        using GameHost game = OpenMenu();
        ICompetition competition = Global.Instance!.Competition!;
        PopupGameMode popup = OpenModePopup(game);
        Assert.Equal(PopupGameMode.TICKETS_PREFIX + "300", popup.battlePassMessage!.Content);

        popup.OnBattleModePlay();
        // The pattern is false while Instance is null, so the wait covers both the scene load and
        // the moment the play button appears.
        game.Host.StepUntil(() => BattlePassEventUI.Instance is { playBtn.ActiveInHierarchy: true }, maxFrames: FRAMES_PER_SECOND * 10);
        BattlePassEventUI screen = BattlePassEventUI.Instance!;
        Assert.Equal(BattlePassEventUI.TICKETS_REMAINING + "300", screen.ticketTxt!.Content);
        Assert.False(MyGameManager.Instance!.CanStart);
        // StartGame only opens the question; the ticket is spent when OnPlayTap confirms it, which
        // takes the count from 300 to 299.
        screen.StartGame();
        Assert.True(screen.popupAskBattleMode!.IsOpen);
        screen.popupAskBattleMode.OnPlayTap();

        MyGameManager manager = MyGameManager.Instance;
        Assert.True(competition.IsActive);
        Assert.Equal(299, competition.GetRemainTicket());
        Assert.True(manager.startGame);
        Assert.Equal(RunMode.Competition, manager.mode);
        // A competition run offers no way to continue after a failure, unlike what a caller might
        // expect from the panel types.
        Assert.Equal(PanelType.NONE, manager.ContinueOffer());

        EngineObject.FindObjectOfType<BehaviourHandler>()!.Enabled = false;
        game.StepSeconds(3);
        // Taken before Fail and the scene change, so the next run's starting score has something
        // to be compared with.
        int carried = Global.Instance.GameD.SessionScore;
        Assert.True(carried > 0);
        manager.Fail();
        SceneManager.LoadScene(Constants.MAINMENU_SCENE_NAME);
        // The wait covers the load, because the popup can only be opened once the title screen
        // exists.
        game.Host.StepUntil(() => EngineObject.FindObjectOfType<MainMenuScreen>() is not null, maxFrames: FRAMES_PER_SECOND * 10);

        popup = OpenModePopup(game);
        game.Step(2);
        // Only a few seconds of the session have gone, so its clock has dropped from fifteen
        // minutes to 14 and some seconds.
        Assert.StartsWith(PopupGameMode.TIME_END_PREFIX + "14:", popup.battlePassMessage!.Content);
        // The session is still running, so this press leads straight to a run that can start,
        // without the ticket question, and the count stays at 299.
        popup.OnBattleModePlay();
        game.Host.StepUntil(() => MyGameManager.Instance is { CanStart: true }, maxFrames: FRAMES_PER_SECOND * 10);
        Assert.Equal(299, competition.GetRemainTicket());
        // The cast drops any fraction of the run's score so that it compares with the whole number
        // kept in SessionScore.
        Assert.Equal(carried, (int)MyGameManager.Instance!.GetComponent<Highscore>()!.score);
        Assert.StartsWith("14:", EngineObject.FindObjectOfType<TimeBar>()!.timeCounTxt!.Content);
    }

    [Fact]
    public void The_time_out_shows_the_result_and_leaving_it_gives_the_title_screen_its_clock_back()
    {
        using GameHost game = OpenMenu();
        Global hub = Global.Instance!;
        ICompetition competition = hub.Competition!;
        // A session has to be active first, since EndSessionIn only moves its end and score.
        Assert.True(competition.ActiveSession(null));
        // One second is left and two are stepped, so the end falls inside the stepped time.
        EndSessionIn(hub, TimeSpan.FromSeconds(1), sessionScore: 1234);
        game.StepSeconds(2);

        PopupEventTimeout result = EngineObject.FindObjectOfType<PopupEventTimeout>(includeInactive: true)!;
        Assert.True(result.IsOpen);
        Assert.True(GameTime.IsHeld(TimeHold.TimeOut));
        // The angle brackets show that the score stands alone between two markup tags, so 12345
        // would not match.
        Assert.Contains(">1234<", result.titleTxt!.Content, StringComparison.Ordinal);
        Assert.Equal(PopupEventTimeout.GUEST_MESSAGE + "1234", result.messageTxt!.Content);
        Assert.Equal(PopupEventTimeout.OK_LABEL, result.btnTxt!.Content);
        Assert.Equal(1234, competition.LastSessionScore);
        Assert.False(competition.IsActive);
        Assert.Equal(0, hub.GameD.SessionScore);
        Assert.Equal(TimeBar.NO_SESSION, EngineObject.FindObjectOfType<TimeBar>(includeInactive: true)!.timeCounTxt!.Content);

        result.Click_OK();
        Assert.False(GameTime.IsFrozen);
        // The toast lasts 0.75 seconds: it must still show after 0.5 and be gone after 2 more. It
        // would stay up if closing the result left the time hold in place.
        hub.ShowToast("Back on the title screen", 0.75f);
        game.StepSeconds(0.5);
        Assert.True(hub.toast!.isShowing);
        game.StepSeconds(2);
        Assert.False(hub.toast.isShowing);
        Assert.Equal(Constants.MAINMENU_SCENE_NAME, SceneManager.ActiveScene.BuildIndex);
    }

    [Fact]
    public void A_session_that_ended_while_the_game_was_closed_keeps_its_score_as_the_best()
    {
        using GameHost game = OpenMenu();
        Global hub = Global.Instance!;
        ICompetition competition = hub.Competition!;
        Assert.True(competition.ActiveSession(null));
        hub.GameD.SessionScore = 900;
        // An end one minute in the past together with a leftover score is the state a closed game
        // leaves behind, and the Init below acts as the next launch.
        hub.GameD.EndTimeBattlePassMode = hub.GameD.UTCNow.AddMinutes(-1).Ticks;
        competition.Init(300, 300, hub.GameD.LastCompetitionId, 100, 15);

        Assert.False(competition.IsActive);
        // The unfinished session's 900 replaces the 100 handed to Init as the last session score.
        Assert.Equal(900, competition.LastSessionScore);
        Assert.Equal(900, Engine.Storage.PlayerPrefs.GetInt(Constants.LAST_SESSION_SCORE_KEY, 0));
        Assert.Equal(0, hub.GameD.SessionScore);
        Assert.Equal(0, hub.GameD.EndTimeBattlePassMode);
        // The ticket paid when the session began stays spent.
        Assert.Equal(299, competition.GetRemainTicket());
        game.Step(2);
        // The result popup belongs to sessions that run out during play, so none opens for one
        // that ended while the game was closed.
        Assert.False(EngineObject.FindObjectOfType<PopupEventTimeout>(includeInactive: true)!.IsOpen);
    }

    /// <summary>
    /// Three granted and seven played would be -4, which is shown as 0. CanActive and ActiveSession
    /// must agree: with no ticket left both are false.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 0, false)]
    [InlineData(3, 7, 0, false)]
    [InlineData(300, 1, 299, true)]
    public void Tickets_left_are_the_granted_less_the_played_never_below_none(int tickets, int played, int left, bool canStart)
    {
        using GameHost game = OpenMenu();
        Global hub = Global.Instance!;
        ICompetition competition = hub.Competition!;
        hub.GameD.BattlePassPlayed = played;
        // Passing the current identifier keeps the played count just set; a different one would
        // start the count again.
        competition.Init(tickets, 300, hub.GameD.LastCompetitionId, 0, 15);

        Assert.Equal(left, competition.GetRemainTicket());
        Assert.Equal(canStart, competition.CanActive);
        Assert.Equal(canStart, competition.ActiveSession(null));
    }

    [Fact]
    public void A_new_competition_identifier_starts_afresh_with_every_ticket()
    {
        using GameHost game = OpenMenu();
        Global hub = Global.Instance!;
        ICompetition competition = hub.Competition!;
        Assert.True(competition.ActiveSession(null));
        // The changed identifier ends the running session and brings back the ticket that had just
        // been spent.
        competition.Init(300, 300, "tomorrow", 0, 15);

        Assert.False(competition.IsActive);
        Assert.Equal(300, competition.GetRemainTicket());
        Assert.Equal("tomorrow", hub.GameD.LastCompetitionId);
    }

    /// <summary>
    /// The end is expected as whole Unix seconds, so an empty text, a word and a fraction are all
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("soon")]
    [InlineData("12.5")]
    public void An_end_the_game_cannot_read_is_a_failed_request_that_spends_no_ticket(string endTime)
    {
        using GameHost game = OpenMenu();
        Global hub = Global.Instance!;
        ICompetition competition = hub.Competition!;
        hub.GameE.OnRequestActionSessionSuccess.Invoke(endTime, 15);

        Assert.False(competition.IsActive);
        Assert.Equal(300, competition.GetRemainTicket());
        Assert.Equal(BattlePassEvent.SOMETHING_WRONG, hub.toast!.messageTransform!.Content);
    }

    [Theory]
    [InlineData(10, 15, 10)]
    [InlineData(20, 15, 15)]
    public void A_logged_in_session_ends_at_the_earlier_of_the_servers_end_and_its_length(int serverMinutes, int length, int endsInMinutes)
    {
        using GameHost game = OpenMenu();
        Global hub = Global.Instance!;
        // The login type is static and outlives the GameHost, so the last line sets it back to
        // guest for the tests that follow.
        LoginService.CurLoginServiceType = LoginServiceType.EMAIL;
        var competition = (BattlePassEvent)hub.Competition!;
        competition.Init(5, 10, "week-1", 0, length);
        int requests = 0;
        // The counter takes the place of the real request, which leaves the test to give the
        // server's answer itself.
        hub.GameE.RequestActionSession.Assign(() => requests++);

        Assert.True(competition.ActiveSession(null));
        // A second call while the first request is pending still returns true but sends nothing,
        // so the count stays at one.
        Assert.True(competition.ActiveSession(null));
        Assert.Equal(1, requests);
        Assert.True(competition.IsRequesting);

        DateTime now = hub.GameD.UTCNow;
        // Unix seconds drop the fraction of the current second, which is why the end is checked
        // with a margin of one second.
        long serverEnd = new DateTimeOffset(now.AddMinutes(serverMinutes)).ToUnixTimeSeconds();
        hub.GameE.OnRequestActionSessionSuccess.Invoke(serverEnd.ToString(CultureInfo.InvariantCulture), length);

        Assert.True(competition.IsActive);
        Assert.Equal(4, competition.GetRemainTicket());
        // A server end in 10 minutes with a length of 15 gives about 600 seconds, and one in 20
        // minutes is cut to the length, about 900.
        Assert.InRange((competition.EndTime - now).TotalSeconds, (endsInMinutes * 60) - 1, (endsInMinutes * 60) + 1);
        LoginService.CurLoginServiceType = LoginServiceType.GUEST;
    }

    [Fact]
    public void A_logged_in_players_best_is_the_competitions_last_session_score()
    {
        using GameHost game = OpenMenu();
        Global hub = Global.Instance!;
        LoginService.CurLoginServiceType = LoginServiceType.EMAIL;
        hub.Competition!.Init(5, 10, "week-1", 4321, 15);
        game.ChooseNormalRun();
        game.Host.StepUntil(() => MyGameManager.Instance is { CanStart: true }, maxFrames: FRAMES_PER_SECOND * 10);

        // The high score of a normal run also comes from the value given to Init, here 4321.
        Assert.Equal(4321f, MyGameManager.Instance!.GetComponent<Highscore>()!.highScore);
        LoginService.CurLoginServiceType = LoginServiceType.GUEST;
    }

    /// <summary>
    /// 27 December 2026 is itself a Sunday and gives the one a week later, across the year's end;
    /// the Saturday before it gives the next day.
    /// </summary>
    [Theory]
    [InlineData(2026, 12, 27, 2027, 1, 3)]
    [InlineData(2026, 12, 26, 2026, 12, 27)]
    public void Without_the_backends_end_the_result_names_the_coming_sunday(int year, int month, int day, int endYear, int endMonth, int endDay)
    {
        Assert.Equal(new DateTime(endYear, endMonth, endDay), PopupEventTimeout.ComingSunday(new DateTime(year, month, day)).Date);
    }

    /// <summary>
    /// Score and end must be stored before Init, which reads them. The identifier stays the same so
    /// that Init resumes the session and does not start a new competition.
    /// </summary>
    private static void EndSessionIn(Global hub, TimeSpan left, int sessionScore)
    {
        hub.GameD.SessionScore = sessionScore;
        hub.GameD.EndTimeBattlePassMode = hub.GameD.UTCNow.Add(left).Ticks;
        hub.Competition!.Init(300, 300, hub.GameD.LastCompetitionId, 0, 15);
    }

    private static PopupGameMode OpenModePopup(GameHost game)
    {
        EngineObject.FindObjectOfType<MainMenuScreen>()!.OnPlayTap();
        game.Step(2);
        PopupGameMode popup = EngineObject.FindObjectOfType<PopupGameMode>()!;
        Assert.True(popup.IsOpen);
        return popup;
    }

    private static GameHost OpenMenu()
    {
        GameHost game = GameHost.Start(loadFirstScene: true);
        // Waiting for the save as well as the screen means that a test changes GameD only after
        // loading has finished. The limit is thirty seconds of frames.
        game.Host.StepUntil(() => EngineObject.FindObjectOfType<MainMenuScreen>() is not null && Global.HasInstance && Global.Instance!.SaveGameMgr.IsLoaded, maxFrames: FRAMES_PER_SECOND * 30);
        game.Step(2);
        return game;
    }
}
