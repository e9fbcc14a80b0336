/*
 * Drives LivesSystem through whole starts of the game and checks when hearts arrive, when the
 * countdown runs and what is saved. All tests but the last build a LivesRig, which lays down
 * hearts and a due time, anchors the clock and loads the save, so the first synchronisation is
 * over before the test's next line. Time then moves only when a test asks for it, by frames, a
 * stay in the background or a restart. The expected figures rest on a period of 600 seconds and a
 * cap of three hearts.
 */
using System;
using System.IO;
using System.Linq;
using System.Text;
using Engine.Serialization;
using Game.Core.Records;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Lives;

public sealed class LivesSystemTests
{
    private const double ONE_FRAME = 1.0 / 60.0;

    /// <summary>
    /// A due time d seconds in the past earns d div 600 + 1 hearts and leaves 600 - d mod 600
    /// seconds: 700 overdue gives 0 + 1 + 1 = 2 hearts and 600 - 100 = 500 seconds. At 599 overdue
    /// one heart is earned and a second is left; at 600 the next heart is earned too, which fills
    /// the count.
    /// </summary>
    [Theory]
    [InlineData(1, -1500.0, 3, null)] // 1 + 1500 div 600 + 1 = 4, capped
    [InlineData(0, -700.0, 2, 500.0)]
    [InlineData(1, 125.0, 1, 125.0)]
    [InlineData(1, -600.0, 3, null)] // two hearts exactly at the second period's end
    [InlineData(1, -599.0, 2, 1.0)]
    [InlineData(0, 0.0, 1, 600.0)] // due this very moment
    [InlineData(2, null, 2, 600.0)] // no due time saved: a fresh countdown
    [InlineData(3, -5000.0, 3, null)] // full: nothing is added, nothing counts
    [InlineData(-2, null, 0, 600.0)] // a negative count is reset
    [InlineData(1, 3600.0, 1, 600.0)] // set on a clock that has gone back since: one period at most
    public void The_first_synchronisation_hands_out_the_hearts_earned_since_the_saved_due_time(int hearts, double? dueIn, int expectedHearts, double? expectedCountdown)
    {
        using LivesRig rig = LivesRig.Begin(hearts, dueIn);

        Assert.Equal(expectedHearts, rig.Hearts);
        Assert.Equal(expectedCountdown, rig.Countdown);
        Assert.True(rig.Lives.IsInit);
        (double _, double? left, int shown) = rig.Display[^1];
        Assert.Equal((expectedCountdown, expectedHearts), (left, shown));
        if (expectedCountdown is not null)
        {
            Assert.Equal(rig.Lives.NextLifeTime.Ticks, rig.SavedDueTicks);
        }
    }

    [Fact]
    public void A_due_time_still_ahead_is_resumed_and_logged()
    {
        using LivesRig rig = LivesRig.Begin(1, 125.5);

        // The half second is dropped: a resumed countdown begins on whole seconds, so 125.5
        // becomes 125.0.
        Assert.Equal(125.0, rig.Countdown);
        Assert.Contains("Prv time: " + (LivesRig.Start1 + TimeSpan.FromSeconds(125.5)).ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Log);
    }

    /// <summary>
    /// Neither value may throw or hand out hearts: a due time that DateTime cannot hold counts as
    /// none, so one heart stays one and a full 600 seconds begin. The due time given to Begin stays
    /// null because any other value would overwrite the damaged file.
    /// </summary>
    [Theory]
    [InlineData(-5L)]
    [InlineData(long.MaxValue)]
    public void A_saved_due_time_that_is_no_moment_starts_a_fresh_countdown(long storedTicks)
    {
        using LivesRig rig = LivesRig.Begin(1, dueIn: null, dataPath: FolderWithPack(storedTicks));

        Assert.Equal((1, 600.0), (rig.Hearts, rig.Countdown));
        Assert.Contains(rig.Log, line => line.Contains("no moment in time", StringComparison.Ordinal));
    }

    [Fact]
    public void Hearts_arrive_one_a_period_within_a_second_of_their_due_time_and_stop_at_the_cap()
    {
        using LivesRig rig = LivesRig.Begin(1);

        rig.Pass(1300);

        (double At, int Hearts)[] gained = rig.HeartChanges.Where(c => c.Hearts > 1).ToArray();
        Assert.Equal(new[] { 2, 3 }, gained.Select(c => c.Hearts));
        Assert.InRange(gained[0].At, 599.0, 601.0);
        Assert.InRange(gained[1].At, gained[0].At + 599.0, gained[0].At + 601.0);
        Assert.Null(rig.Countdown);
        Assert.Null(rig.Display[^1].Left);
    }

    [Fact]
    public void A_display_hears_the_countdown_about_once_a_second_and_nothing_once_it_unsubscribes()
    {
        using LivesRig rig = LivesRig.Begin(1);
        int before = rig.Display.Count;

        rig.Pass(10, frame: ONE_FRAME);

        // Ten seconds hold nine or ten reports, depending on whether the last falls inside the
        // final frame.
        Assert.InRange(rig.Display.Count - before, 9, 10);
        Assert.All(rig.Display.Skip(before), d => Assert.Equal(600.0 - d.At, d.Left!.Value, 3));

        int heard = 0;
        // Named local functions give Subscribe and Unsubscribe equal delegates; two lambdas with
        // the same body would not match.
        void Update(TimeSpan left, int hearts) => heard++;
        void Finish(int hearts) => heard++;
        rig.Hub.LivesSys.Subscribe(Update, Finish);
        // Subscribing reports at once, hence one call before any frame. The first display hears
        // that report too, so its count is read only afterwards.
        Assert.Equal(1, heard);
        int told = rig.Display.Count;
        rig.Hub.LivesSys.Unsubscribe(Update, Finish);
        rig.Pass(3);

        Assert.Equal(1, heard);
        Assert.True(rig.Display.Count > told, "The first display stopped hearing when the second left.");
    }

    [Fact]
    public void A_running_countdown_and_its_display_allocate_nothing_from_frame_to_frame()
    {
        using LivesRig rig = LivesRig.Begin(1);
        // The rig's own display appends to lists, and their growth would count as allocation.
        rig.StopRecordingDisplay();
        int heard = 0;
        rig.Hub.LivesSys.Subscribe((_, _) => heard++, _ => heard++);
        rig.Pass(1);

        Assert.Equal(0, SteadyAllocation.OverFrames(rig.Game, 120));
        // Guards against an empty success: a countdown that had stopped would allocate nothing as
        // well.
        Assert.True(heard >= 6, $"The display heard {heard} times in six seconds.");
    }

    [Fact]
    public void A_new_display_fills_every_subscribed_one_at_once()
    {
        using LivesRig rig = LivesRig.Begin(2);
        int before = rig.Display.Count;

        rig.Hub.LivesSys.Subscribe((_, _) => { }, _ => { });

        Assert.Equal(before + 1, rig.Display.Count);
        Assert.Equal((600.0, 2), (rig.Display[^1].Left!.Value, rig.Display[^1].Hearts));
    }

    /// <summary>
    /// From one heart, five added put two into the count and three into the inventory. One added to
    /// zero stays below the cap, so the countdown goes on.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 3, 3, false)]
    [InlineData(1, 2, 3, 0, false)]
    [InlineData(0, 1, 1, 0, true)]
    public void Added_hearts_fill_the_count_then_the_inventory_and_the_cap_ends_the_countdown(int hearts, int amount, int expectedHearts, int expectedInventory, bool counting)
    {
        using LivesRig rig = LivesRig.Begin(hearts);
        // Puts the countdown 100 seconds in, where a restarted one would show as a later due time.
        rig.Pass(100);
        DateTime due = rig.Lives.NextLifeTime;

        rig.Hub.LivesSys.AddLife(amount);

        Assert.Equal((expectedHearts, expectedInventory, counting), (rig.Hearts, rig.Hub.GameD.InventoryHeart, rig.Lives.RunningCountdown));
        if (counting)
        {
            Assert.Equal(due, rig.Lives.NextLifeTime);
        }
    }

    [Fact]
    public void Spending_the_first_heart_starts_the_countdown_and_spending_more_leaves_its_end()
    {
        using LivesRig rig = LivesRig.Begin(3);
        Assert.Null(rig.Countdown);

        rig.Hub.LivesSys.RemoveLife();
        DateTime due = rig.Lives.NextLifeTime;
        Assert.Equal((2, 600.0), (rig.Hearts, rig.Countdown));

        rig.Pass(30);
        rig.Hub.LivesSys.RemoveLife();
        rig.Hub.LivesSys.RemoveLife();
        rig.Hub.LivesSys.RemoveLife();

        Assert.Equal(0, rig.Hearts);
        Assert.Equal(due, rig.Lives.NextLifeTime);
        Assert.Equal(due.Ticks, rig.SavedDueTicks);
    }

    [Fact]
    public void Spending_at_no_hearts_keeps_none_and_starts_a_countdown_when_none_runs()
    {
        using LivesRig rig = LivesRig.Begin(0, dueIn: -1.0);
        // One second overdue has made one heart, and two more reach the cap and end the countdown.
        // Zeroing the count directly then gives the state under test: no hearts and no countdown.
        rig.Hub.LivesSys.AddLife(2);
        Assert.Null(rig.Countdown);
        rig.Hub.GameD.Heart = 0;

        rig.Hub.LivesSys.RemoveLife();

        Assert.Equal((0, 600.0), (rig.Hearts, rig.Countdown));
    }

    [Theory]
    [InlineData(2, 1, 3, false)]
    [InlineData(0, 1, 1, true)]
    [InlineData(1, 0, 1, true)]
    public void A_held_heart_moved_into_the_count_ends_the_countdown_at_the_cap(int hearts, int held, int expectedHearts, bool counting)
    {
        using LivesRig rig = LivesRig.Begin(hearts);
        rig.Hub.GameD.InventoryHeart = held;

        rig.Hub.LivesSys.TransferHeartFromInventory();

        Assert.Equal((expectedHearts, 0, counting), (rig.Hearts, rig.Hub.GameD.InventoryHeart, rig.Lives.RunningCountdown));
    }

    /// <summary>
    /// The due time lies 600 seconds after the first start, which runs for 300.5. After 200 more,
    /// 99.5 remain and show as 99; after 400 more it is 100.5 overdue, which counts as 100 and
    /// leaves 500; after 1000 more it is 700.5 overdue, and two hearts fill the count.
    /// </summary>
    [Theory]
    [InlineData(200.0, 1, 99.0)] // still ahead: the countdown resumes
    [InlineData(400.0, 2, 500.0)] // one heart came due while closed
    [InlineData(1000.0, 3, null)]
    public void The_due_time_survives_a_restart_between_two_ticks_in_the_save_file(double away, int expectedHearts, double? expectedCountdown)
    {
        using LivesRig first = LivesRig.Begin(1);
        long due = first.SavedDueTicks;
        first.Pass(300.5);

        using LivesRig second = first.Restart(away);

        // Read before the second start is given any time: the file still has the first start's due
        // time, even where hearts have been handed out.
        Assert.Equal(due, JsonUtility.FromJson<PlayerSavePack>(File.ReadAllText(first.SavePath, Encoding.ASCII)).QuillmoorData.NextLifeTime);
        Assert.Equal((expectedHearts, expectedCountdown), (second.Hearts, second.Countdown));
    }

    [Theory]
    [InlineData(3600.0)]
    [InlineData(-3600.0)]
    [InlineData(-86400.0 * 30)]
    public void Moving_the_device_clock_changes_neither_the_countdown_nor_when_the_heart_arrives(double moveSeconds)
    {
        var device = new MovableDeviceClock(LivesRig.Start1);
        using LivesRig rig = LivesRig.Begin(1, deviceTime: device);
        rig.Pass(10);

        device.Move(TimeSpan.FromSeconds(moveSeconds));
        rig.Pass(10);

        Assert.Equal(580.0, rig.Countdown!.Value, 3);
        // Brings the total to 615 seconds, past the due time at 600.
        rig.Pass(595);
        (double at, _) = Assert.Single(rig.HeartChanges, c => c.Hearts == 2);
        Assert.InRange(at, 599.0, 601.0);
    }

    [Theory]
    [InlineData(0, 1800.0, 3, null)] // half an hour away: every heart earned arrives
    [InlineData(0, 900.0, 1, 300.0)]
    [InlineData(1, 100.0, 1, 500.0)]
    public void Coming_back_from_the_background_hands_out_every_heart_earned_meanwhile(int hearts, double away, int expectedHearts, double? expectedCountdown)
    {
        using LivesRig rig = LivesRig.Begin(hearts);

        rig.StayAway(away);

        Assert.Equal(expectedHearts, rig.Hearts);
        // Rounded because the return runs one frame, which can take a little off the countdown.
        Assert.Equal(expectedCountdown, rig.Countdown is double left ? Math.Round(left) : null);
    }

    [Fact]
    public void Switching_away_and_back_while_the_countdown_runs_leaves_its_end_where_it_was()
    {
        using LivesRig rig = LivesRig.Begin(1);
        DateTime due = rig.Lives.NextLifeTime;
        // Lets a save still due from the start happen first; it would otherwise bring the deleted
        // file back.
        rig.Game.Step();
        File.Delete(rig.SavePath);

        // Each stay lasts a fraction of a second, so an end worked out anew from whole seconds at
        // each return would drift over twenty of them.
        for (int i = 0; i < 20; i++)
        {
            rig.StayAway(0.7);
        }

        rig.Pass(2);
        Assert.Equal(due, rig.Lives.NextLifeTime);
        Assert.False(File.Exists(rig.SavePath), "A resume that changed nothing saved the game.");
    }

    [Fact]
    public void A_resume_before_the_first_user_information_changes_nothing()
    {
        using GameHost game = GameHost.Start();
        // Built without the rig, whose constructor would load the save and so initialise the lives
        // system before the pause.
        var hub = HubFixture.Build();

        game.Context.SendApplicationPause(true);
        game.Context.SendApplicationPause(false);
        game.Step();

        Assert.False(((Game.Lives.LivesSystem)hub.LivesSys).IsInit);
        Assert.False(hub.LivesSys.RunningCountdown);
        Assert.Null(hub.SaveGameMgr.SavedPack);
    }

    /// <summary>A data folder whose save file holds <paramref name="storedTicks"/> as the scrambled due time, as a damaged file would.</summary>
    private static string FolderWithPack(long storedTicks)
    {
        string json = JsonUtility.ToJson(new PlayerSavePack()).Replace("\"_nextLifeTime\":0", "\"_nextLifeTime\":" + storedTicks, StringComparison.Ordinal);
        // Replace returns the text unchanged when it finds nothing, and the test would then run on
        // an undamaged file.
        Assert.Contains("\"_nextLifeTime\":" + storedTicks, json, StringComparison.Ordinal);
        string folder = Path.Combine(Path.GetTempPath(), "kestrel-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "playerSave.json"), json, Encoding.ASCII);
        return folder;
    }
}
