/*
 * Checks that recorded input, played back, gives every frame the same readings as the first time.
 * The main test feeds a scripted mix of device and script input between frames while a recorder
 * listens, passes the replay through its text form, and feeds it to a second host. Probe objects
 * in both hosts write each frame's visible input as a line of text, and the lists must be equal.
 * Two smaller tests check that repeated device states add no events, and that a snapshot stops at
 * the last frame run.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Devices;
using Engine.Hosting;
using Engine.Objects;
using Engine.Replays;
using Engine.Tests.Core;
using Xunit;

namespace Engine.Tests.Replays;

public sealed class InputReplayTests
{
    /// <summary>
    /// One more than the last entry in _between, so the final release is followed by a frame in
    /// which nothing new is fed.
    /// </summary>
    private const int FRAMES = 14;

    /// <summary>What is fed between frames: frame n's entry is fed just before frame n runs.</summary>
    private static readonly Dictionary<int, Action<InputFeed>> _between = new()
    {
        [1] = feed => feed.SetMousePosition(new Vector2(10.5f, 20.25f)),
        [2] = feed =>
        {
            // A tap inside one gap, and a key held across frames.
            feed.SetKey(KeyCode.Space, true);
            // Space is already up again when frame 2 runs, so the tap survives only if both events
            // are recorded, in this order.
            feed.SetKey(KeyCode.Space, false);
            feed.SetKey(KeyCode.LeftArrow, true);
        },
        [3] = feed =>
        {
            feed.SetMouseButton(0, true);
            // The accented letter checks that typed text outside ASCII survives the replay's text
            // form.
            feed.AddCharacters("hé");
            feed.AddScroll(new Vector2(0f, -1.5f));
        },
        [4] = feed =>
        {
            feed.SetMousePosition(new Vector2(30f, 40f));
            // Finger 3 goes down here, moves before frame 5 and is cancelled before frame 8, so
            // the probe sees a touch through its whole life.
            feed.SetTouch(3, new Vector2(100f, 200f), true);
            feed.SetGamepadConnected(true);
            feed.SetGamepadButton(GamepadButton.A, true);
        },
        [5] = feed =>
        {
            feed.SetMouseButton(0, false);
            feed.SetTouch(3, new Vector2(110f, 190f), true);
            feed.SetLeftStick(new Vector2(0.75f, -0.25f));
            // Start is pressed by the script while A was pressed by the device; the disconnection
            // before frame 9 relies on that difference in source.
            feed.SetGamepadButton(GamepadButton.Start, true, InputSource.Script);
        },
        [6] = feed =>
        {
            // A script's tap holds the pointer against the device's.
            feed.SetMousePosition(new Vector2(300f, 5f), InputSource.Script);
            feed.SetMouseButton(0, true, InputSource.Script);
            feed.SetMouseButton(0, false, InputSource.Script);
            feed.SetMousePosition(new Vector2(1f, 1f));
        },
        [7] = feed => feed.SendApplicationPause(true),
        [8] = feed =>
        {
            feed.CancelTouch(3);
            feed.SendApplicationPause(false);
        },
        [9] = feed =>
        {
            feed.SetTouch(4, new Vector2(5f, 6f), true);
            feed.SetKey(KeyCode.A, true, InputSource.Script);

            // Pulled out while A is held: the pad lets go of it, the script's Start stays held.
            feed.SetGamepadConnected(false);
        },
        [10] = feed => feed.ReleaseAll(),
        [11] = feed => feed.SetMouseButton(1, true, InputSource.Script),
        [12] = feed =>
        {
            // The device's poll lets go of nothing the script holds.
            feed.SetMouseButton(1, true);
            feed.SetMouseButton(1, false);
            feed.SetKey(KeyCode.A, false, InputSource.Script);
        },
        [13] = feed => feed.SetMouseButton(1, false, InputSource.Script),
    };

    [Fact]
    public void A_replay_feeds_each_frame_what_the_recording_heard_and_every_frame_reads_the_same()
    {
        // Declared outside the using block because the results are compared after the first host
        // has been disposed.
        Replay replay;
        List<string> recorded;
        List<string> recordedLate;
        using (HeadlessHost host = TestHosts.Create())
        {
            // Recording starts before the first feed and the first step, so frame 1 of the replay
            // is frame 1 of the host.
            ReplayRecorder.Start(1, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc), null, null);
            // This probe is created ahead of the presser and the late one after it, giving a
            // reading from each side of the mid-frame feed.
            Probe probe = new GameObject("probe").AddComponent<Probe>();
            new GameObject("pilot").AddComponent<MidFramePresser>();

            // Reads after the built-in player in each frame: what it fed must not be seen before the next frame.
            Probe late = new GameObject("late probe").AddComponent<Probe>();
            for (int frame = 1; frame <= FRAMES; frame++)
            {
                // Frames 1 and 14 differ only in this lookup: 14 has no entry, so the host steps
                // without new input.
                if (_between.TryGetValue(frame, out Action<InputFeed>? feed))
                {
                    feed(InputFeed.Current);
                }

                host.Step();
            }

            recorded = probe.Frames;
            recordedLate = late.Frames;
            // Formatting and parsing again means that anything the text form loses or rounds shows
            // up as a differing frame. The snapshot is taken while the recording host still
            // exists.
            replay = ReplayFile.Parse(ReplayFile.Format(ReplayRecorder.Snapshot()));
        }

        using HeadlessHost again = TestHosts.Create();
        // There is no presser in this host: its D key and third mouse button must come from the
        // recording, one frame after it fed them.
        Probe replayed = new GameObject("probe").AddComponent<Probe>();
        Probe replayedLate = new GameObject("late probe").AddComponent<Probe>();
        var player = new ReplayPlayer(again.Context, replay);
        while (!player.Finished)
        {
            // Feeding comes before stepping, as in the recording loop; the other way round every
            // reading would be a frame late.
            player.FeedNextFrame();
            again.Step();
        }

        // Checked on its own so that a replay of the wrong length is reported as such and not as a
        // mismatch of lists.
        Assert.Equal(FRAMES, replay.Frames);
        Assert.Equal(recorded, replayed.Frames);
        Assert.Equal(recordedLate, replayedLate.Frames);
    }

    [Fact]
    public void A_host_that_reports_the_same_device_state_at_every_poll_adds_nothing_to_the_recording()
    {
        using HeadlessHost host = TestHosts.Create();
        var recording = new InputRecording();
        InputFeed feed = InputFeed.Current;
        // The list is attached to the feed directly, without ReplayRecorder, so the test sees just
        // what the feed chooses to record.
        feed.Recording = recording;
        // These three calls change the state and account for the three events expected at the end.
        feed.SetKey(KeyCode.W, true);
        feed.SetMousePosition(new Vector2(4f, 4f));
        feed.SetTouch(1, new Vector2(2f, 2f), true);
        for (int poll = 0; poll < 50; poll++)
        {
            // Every call in this loop repeats the current state: W is already down, S and the
            // second button already up, and the pointer and finger have not moved. Fifty polls
            // must therefore add nothing.
            feed.SetKey(KeyCode.W, true);
            feed.SetKey(KeyCode.S, false);
            feed.SetMouseButton(1, false);
            feed.SetMousePosition(new Vector2(4f, 4f));
            feed.SetTouch(1, new Vector2(2f, 2f), true);
            host.Step();
        }

        Assert.Equal(new[] { InputEventKind.Key, InputEventKind.MousePosition, InputEventKind.Touch }, Kinds(recording.Events));
    }

    [Fact]
    public void A_snapshot_holds_only_the_frames_that_ran_and_not_the_input_fed_for_the_next()
    {
        using HeadlessHost host = TestHosts.Create();
        ReplayRecorder.Start(7, DateTime.UnixEpoch, new byte[] { 1, 2 }, null);
        // Fed before any step, so it belongs to frame 1.
        InputFeed.Current.SetKey(KeyCode.Q, true);
        host.StepFrames(3);
        // This release comes after the third frame and would belong to frame 4, which never runs;
        // the snapshot must leave it out.
        InputFeed.Current.SetKey(KeyCode.Q, false);

        Replay replay = ReplayRecorder.Snapshot();

        Assert.Equal(3, replay.Frames);
        // Single fails on a second event, so it also proves that the release was dropped.
        InputEvent only = Assert.Single(replay.Events);
        Assert.Equal((1, (int)KeyCode.Q, true), (only.Frame, only.Code, only.Down));
        Assert.Equal(7, replay.Seed);
        Assert.Equal(new byte[] { 1, 2 }, replay.Save);
    }

    /// <summary>
    /// Reduces events to their kinds in recorded order, so one comparison checks count, order and
    /// type.
    /// </summary>
    private static List<InputEventKind> Kinds(IReadOnlyList<InputEvent> events)
    {
        var kinds = new List<InputEventKind>();
        foreach (InputEvent input in events)
        {
            kinds.Add(input.Kind);
        }

        return kinds;
    }

    /// <summary>Feeds from inside a frame, as a built-in player does: what it feeds belongs to the frame after.</summary>
    private sealed class MidFramePresser : Behaviour
    {
        /// <summary>
        /// Counts this object's own updates, starting at 1 in the first, to match the test's frame
        /// numbers.
        /// </summary>
        private int _frame;

        protected internal override void Update()
        {
            _frame++;
            // Pressed during frame 7 and released during frame 8, so the input should be seen
            // going down in frame 8 and up in frame 9.
            if (_frame == 7)
            {
                InputFeed.Current.SetKey(KeyCode.D, true);
                InputFeed.Current.SetMouseButton(2, true);
            }
            else if (_frame == 8)
            {
                InputFeed.Current.SetKey(KeyCode.D, false);
                InputFeed.Current.SetMouseButton(2, false);
            }
        }
    }

    /// <summary>Writes down everything a game could read of the input, frame by frame.</summary>
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Covers the keys the replay test feeds; a key fed but not listed here would go unchecked
        /// except through AnyKey.
        /// </summary>
        private static readonly KeyCode[] _keys = { KeyCode.Space, KeyCode.LeftArrow, KeyCode.A, KeyCode.D };
        private static readonly GamepadButton[] _buttons = { GamepadButton.A, GamepadButton.Start };

        /// <summary>
        /// Gathers pause and resume calls until the next Update writes them out, since they arrive
        /// outside Update. Several in one gap are kept in order.
        /// </summary>
        private string _pauses = "";

        public List<string> Frames { get; } = new();

        protected internal override void OnApplicationPause(bool pauseStatus)
        {
            _pauses += pauseStatus ? " paused" : " resumed";
        }

        protected internal override void Update()
        {
            var line = new StringBuilder();
            foreach (KeyCode key in _keys)
            {
                // Three marks per key: went down, is held, went up. One held since an earlier
                // frame reads "-H-" and an idle one "---".
                line.Append(Engine.Devices.Input.GetKeyDown(key) ? 'D' : '-').Append(Engine.Devices.Input.GetKey(key) ? 'H' : '-').Append(Engine.Devices.Input.GetKeyUp(key) ? 'U' : '-').Append(' ');
            }

            for (int button = 0; button < InputFeed.MOUSE_BUTTON_COUNT; button++)
            {
                line.Append(Engine.Devices.Input.GetMouseButtonDown(button) ? 'D' : '-').Append(Engine.Devices.Input.GetMouseButton(button) ? 'H' : '-').Append(Engine.Devices.Input.GetMouseButtonUp(button) ? 'U' : '-');
            }

            foreach (GamepadButton button in _buttons)
            {
                line.Append(Engine.Devices.Input.GetGamepadButtonDown(button) ? 'D' : '-').Append(Engine.Devices.Input.GetGamepadButton(button) ? 'H' : '-').Append(Engine.Devices.Input.GetGamepadButtonUp(button) ? 'U' : '-');
            }

            // The invariant culture keeps number formatting the same whatever the machine's
            // settings.
            line.Append(CultureInfo.InvariantCulture, $" pad {Engine.Devices.Input.GamepadConnected} {Engine.Devices.Input.GamepadConnectionChanged} {Engine.Devices.Input.LeftStick}");
            line.Append(CultureInfo.InvariantCulture, $"{_pauses}");
            // Cleared once written, so a pause is reported in one line and not repeated in later
            // frames.
            _pauses = "";
            line.Append(CultureInfo.InvariantCulture, $" mouse {Engine.Devices.Input.MousePresent} {Engine.Devices.Input.MousePosition} scroll {Engine.Devices.Input.MouseScrollDelta} typed '{Engine.Devices.Input.InputString}' any {Engine.Devices.Input.AnyKey}");
            // Touches are written in index order, so a replay that returned them in another order
            // would fail as well.
            for (int i = 0; i < Engine.Devices.Input.TouchCount; i++)
            {
                Touch touch = Engine.Devices.Input.GetTouch(i);
                line.Append(CultureInfo.InvariantCulture, $" touch {touch.FingerId} {touch.Phase} {touch.Position} {touch.DeltaPosition}");
            }

            // One line per update: the list index gives the frame, and a missing or extra frame
            // makes the lists unequal.
            Frames.Add(line.ToString());
        }
    }
}
