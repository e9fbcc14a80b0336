/*
 * Tests the leaderboard panel on a RankingRig, which counts the requests the panel makes and lets
 * the test answer them through Succeed or the failure event. Opening the panel sends a request and
 * shows a spinner; an answer then fills the rows, the player's own row and the time left, or
 * closes the panel with an error. The rig's clock is fixed, so the remaining time is an exact
 * text. Row formatting, end-date reading and the time text are also tested by direct calls.
 */
using System;
using System.Globalization;
using System.Linq;
using Game.Accounts;
using Game.Competition;
using Game.Core.Records;
using Xunit;

namespace Game.Tests.Competition;

public sealed class PanelRankingTests
{
    /// <summary>
    /// The rig's clock stands at 18:30 on 5 June 2026, so this end is 2 days, 5 hours and 30
    /// minutes away.
    /// </summary>
    private const string END = "2026-06-08T00:00:00Z";

    /// <summary>Place and score as a row shows them: which medal (0 for none), the place text when shown, the score text.</summary>
    [Theory]
    [InlineData(1, 9000, 1, null, "9,000")]
    [InlineData(2, 1, 2, null, "1")]
    [InlineData(3, 1234567, 3, null, "1,234,567")]
    [InlineData(4, 500, 0, "4", "500")]
    [InlineData(1, 0, 0, "-", "-")]
    [InlineData(0, 300, 0, "-", "300")]
    public void A_row_shows_a_medal_only_for_a_scoring_first_three_and_a_dash_for_what_is_not_there(int rank, int score, int medal, string? rankText, string scoreText)
    {
        using RankingRig rig = RankingRig.Start();
        RankingList row = rig.Panel.myRankingList!;

        // A row filled before keeps nothing of it.
        row.SetList(1, "Before", 100);
        // The row was first filled as a medal winner, so a medal or hidden place text left from
        // that would show up below.
        row.SetList(rank, "Ann", score);

        Assert.True(row.GameObject.ActiveSelf);
        for (int i = 0; i < row.medal.Length; i++)
        {
            // Medals are indexed from zero and places from one: medal 2 lights only index 1, and 0
            // lights none.
            Assert.Equal(i + 1 == medal, row.medal[i].GameObject.ActiveSelf);
        }

        // A medal takes the place of the text, so the text object is hidden for a scoring first
        // three and its content is checked only when shown.
        Assert.Equal(rankText is not null, row.textRank!.GameObject.ActiveSelf);
        if (rankText is not null)
        {
            Assert.Equal(rankText, row.textRank.Content);
        }

        Assert.Equal(scoreText, row.textScore!.Content);
    }

    [Fact]
    public void A_name_is_drawn_as_typed_even_on_a_row_made_to_read_markup()
    {
        using RankingRig rig = RankingRig.Start();
        RankingList row = rig.Panel.myRankingList!;
        // Turned on beforehand, so the test passes only if SetList itself turns markup off.
        row.textName!.RichText = true;

        row.SetList(5, "<size=200><color=red>Eve</color></size>", 10);

        Assert.False(row.textName.RichText);
        Assert.Equal("<size=200><color=red>Eve</color></size>", row.textName.Content);
    }

    [Fact]
    public void Opening_asks_for_the_board_and_spins_until_the_answer_then_shows_the_rows_in_board_order_and_the_own_row()
    {
        using RankingRig rig = RankingRig.Start();
        LoginService.CurLoginServiceType = LoginServiceType.EMAIL;
        rig.Hub.GameD.NickName = "Robin";
        PanelRanking panel = rig.Panel;

        panel.Open();
        // A full second without an answer must leave the spinner up and the content, warning and
        // end time hidden.
        rig.Game.StepSeconds(1);
        Assert.Equal(1, rig.Requests);
        Assert.False(panel.content!.GameObject.ActiveSelf);
        Assert.True(panel.canvasGroupLoading!.GameObject.ActiveSelf);
        Assert.False(panel.TitleWarning!.ActiveSelf);
        Assert.False(panel.leaderboardEndTimeTxt!.GameObject.ActiveSelf);

        // The backend's own rank fields lag here; the place shown is the position on the board.
        rig.Succeed(RankingRig.Answer(END, 4, 3000, ("Ann", 9000), ("Bea", 7000), ("Cyd", 5000), ("Robin", 3000), ("Eve", 0)).Replace("\"rank\":1", "\"rank\":7", StringComparison.Ordinal));
        rig.Game.StepSeconds(1);

        Assert.True(panel.content.GameObject.ActiveSelf);
        Assert.False(panel.canvasGroupLoading.GameObject.ActiveSelf);
        Assert.Equal(new[] { "Ann", "Bea", "Cyd", "Robin", "Eve" }, panel.rankingLists.Select(r => r.textName!.Content));
        // Ann's entry claims rank 7 after the replacement, so the first medal can only come from
        // her position in the list.
        Assert.True(panel.rankingLists[0].medal[0].GameObject.ActiveSelf);
        Assert.Equal("4", panel.rankingLists[3].textRank!.Content);
        // Eve is fifth on the board, but a score of 0 earns no place and shows a dash.
        Assert.Equal("-", panel.rankingLists[4].textRank!.Content);
        Assert.Equal(new[] { "4", "Robin", "3,000" }, new[] { panel.myRankingList!.textRank!.Content, panel.myRankingList.textName!.Content, panel.myRankingList.textScore!.Content });
        // The half hour left over is dropped, not rounded up.
        Assert.Equal("2 days 5 hours remaining", panel.leaderboardEndTimeTxt.Content);
        Assert.True(panel.leaderboardEndTimeTxt.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_second_opening_shows_the_kept_board_at_once_and_rows_grow_but_never_shrink()
    {
        using RankingRig rig = RankingRig.Start();
        PanelRanking panel = rig.Panel;
        panel.Open();
        rig.Succeed(RankingRig.Answer(END, 0, 0, ("Ann", 9000), ("Bea", 7000), ("Cyd", 5000)));
        rig.Game.StepSeconds(1);
        Assert.True(panel.TitleWarning!.ActiveSelf);

        // Served while the panel is open, this answer is kept for the next opening.
        rig.Succeed(RankingRig.Answer(END, 0, 0, ("Dee", 800)));
        panel.Close();
        rig.Game.StepSeconds(1);

        panel.Open();
        rig.Game.Step(3);
        // Each opening sends its own request. The second has no answer yet, so the content shown
        // comes from the kept board.
        Assert.Equal(2, rig.Requests);
        Assert.True(panel.content!.GameObject.ActiveSelf);
        Assert.Equal(3, panel.rankingLists.Count);
        // The kept answer has one entry, so only the first row is rewritten and the two below keep
        // their earlier names.
        Assert.Equal(new[] { "Dee", "Bea", "Cyd" }, panel.rankingLists.Select(r => r.textName!.Content));
        Assert.Equal("-", panel.myRankingList!.textRank!.Content);
    }

    /// <summary>Answers that cannot be shown end as a failed request does: the toast and the panel closed, not a spinner for good.</summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("{\"status\":\"success\",\"data\":{\"leaderboard\":[{\"score\":\"many\"}]}}")]
    [InlineData("{\"status\":\"success\",\"data\":{\"leaderboard\":[],\"current_player\":{\"rank\":1e99}}}")]
    [InlineData("{\"status\":\"success\",\"data\":{\"leaderboard\":5}}")]
    [InlineData("[1,2,3]")]
    public void An_answer_that_cannot_be_read_shows_the_download_error_and_closes(string answer)
    {
        using RankingRig rig = RankingRig.Start();
        rig.Panel.Open();
        rig.Game.Step(2);

        // These answers arrive through the success event, so the panel has to find the fault while
        // reading: text that is not JSON, a wrong type, or a number such as 1e99 that does not fit
        // an integer.
        rig.Succeed(answer);
        rig.Game.StepSeconds(1);

        Assert.False(rig.Panel.IsOpen);
        Assert.False(rig.Panel.GameObject.ActiveSelf);
        // The flag stays down, so an unreadable answer does not count as a loaded board.
        Assert.False(rig.Panel.isRankingDataLoad);
        Assert.Contains(rig.Log, m => m.Contains(PanelRanking.DOWNLOAD_ERROR_MSG, StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_request_closes_the_panel_and_answers_after_closing_are_not_heard()
    {
        using RankingRig rig = RankingRig.Start();
        rig.Panel.Open();
        rig.Hub.GameE.OnRequestLeaderboardDataFailed.Invoke("");
        rig.Game.StepSeconds(1);
        Assert.False(rig.Panel.IsOpen);
        // Single demands exactly one matching message, which sets the baseline for the late
        // answers below.
        Assert.Single(rig.Log, m => m.Contains(PanelRanking.DOWNLOAD_ERROR_MSG, StringComparison.Ordinal));

        // Both kinds of answer are raised after closing. A panel still listening would set the
        // loaded flag or log the error a second time.
        rig.Succeed(RankingRig.Answer(END, 1, 10, ("Ann", 10)));
        rig.Hub.GameE.OnRequestLeaderboardDataFailed.Invoke("late");
        Assert.False(rig.Panel.isRankingDataLoad);
        Assert.Single(rig.Log, m => m.Contains(PanelRanking.DOWNLOAD_ERROR_MSG, StringComparison.Ordinal));
    }

    [Fact]
    public void An_end_date_that_cannot_be_read_hides_the_time_left_and_shows_the_rest()
    {
        using RankingRig rig = RankingRig.Start();
        rig.Panel.Open();
        rig.Succeed(RankingRig.Answer("next Sunday", 1, 10, ("Ann", 10)));
        rig.Game.StepSeconds(1);

        Assert.True(rig.Panel.content!.GameObject.ActiveSelf);
        Assert.False(rig.Panel.leaderboardEndTimeTxt!.GameObject.ActiveSelf);
        // The bad date is reported in the log, while the rows are still shown.
        Assert.Contains(rig.Log, m => m.StartsWith(PanelRanking.END_TIME_ERROR, StringComparison.Ordinal));
    }

    /// <summary>
    /// The same instant written the ways a backend may write it, read under a culture whose dates run day first: the
    /// end is universal time read in the invariant culture, whatever the device is set to.
    /// </summary>
    [Theory]
    [InlineData("2026-06-08T00:00:00Z")]
    [InlineData("2026-06-08T02:00:00+02:00")]
    [InlineData("2026-06-07T14:00:00-10:00")]
    [InlineData("2026-06-08 00:00:00")]
    [InlineData("06/08/2026 00:00:00")]
    public void The_end_date_reads_as_the_same_universal_instant_under_any_device_culture(string text)
    {
        // The invariant culture is read-only, so a clone is needed before its formats can be
        // changed.
        var dayFirst = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // Read day first, "06/08/2026" would be 6 August, and the dotted times would not match the
        // colons in the text, so reading with the device culture cannot give the expected instant.
        dayFirst.DateTimeFormat.ShortDatePattern = "dd/MM/yyyy";
        dayFirst.DateTimeFormat.LongTimePattern = "HH.mm.ss";
        dayFirst.DateTimeFormat.TimeSeparator = ".";
        CultureInfo before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = dayFirst;
            // Offsets are applied: 14:00 on 7 June at -10:00 is midnight on 8 June in universal
            // time. A text without an offset is taken as universal time already.
            Assert.True(PanelRanking.TryReadEndTime(text, out DateTime end));
            // Checked separately because DateTime equality compares only the ticks and ignores the
            // kind.
            Assert.Equal(DateTimeKind.Utc, end.Kind);
            Assert.Equal(new DateTime(2026, 6, 8, 0, 0, 0, DateTimeKind.Utc), end);
        }
        finally
        {
            // The culture belongs to the running thread, so it is put back even when an assertion
            // fails, or later tests would run under it.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData(2, 5, 30, "2 days 5 hours remaining")]
    [InlineData(0, 0, 59, "0 days 0 hours remaining")]
    [InlineData(13, 23, 59, "13 days 23 hours remaining")]
    [InlineData(-1, -3, 0, "0 days 0 hours remaining")]
    public void The_time_left_shows_whole_days_and_hours_and_a_closed_board_none(int days, int hours, int minutes, string expected)
    {
        // Minutes are cut off, so 59 minutes read as 0 hours, and an end already passed, such as
        // -1 day and -3 hours, is held at zero.
        Assert.Equal(expected, PanelRanking.TimeLeftText(new TimeSpan(days, hours, minutes, 0)));
    }
}
