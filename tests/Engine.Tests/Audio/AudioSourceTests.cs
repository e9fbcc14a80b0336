/*
 * Checks a source's playing state and position as frames are stepped, in contrast to reading mixed
 * samples. Tests create a host, start a clip that mostly lasts half a second, step a number of
 * frames and compare IsPlaying and Time. The expected values rest on the host advancing 1/60
 * second per step, so the half-second clip spans 30 frames at pitch 1. Further tests cover
 * automatic starting, replaced clips and refused settings; the nested behaviour calls Play from
 * inside a frame.
 */
using System;
using System.Collections.Generic;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Objects;
using Engine.Tests.Core;
using Engine.Timing;
using Xunit;

namespace Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    /// <summary>
    /// Half a second is 30 frames at pitch 1, 15 at pitch 2 and 60 at pitch 0.5. Each row checks
    /// one frame before and one frame after that point, so rounding in the accumulated time cannot
    /// tip the result.
    /// </summary>
    [Theory]
    [InlineData(1f, 29, 31)]
    [InlineData(2f, 14, 16)]
    [InlineData(0.5f, 59, 61)]
    public void A_clip_that_is_not_looped_plays_for_its_length_over_the_pitch_and_then_stops(float pitch, int stillPlayingAfter, int stoppedAfter)
    {
        using HeadlessHost host = TestHosts.Create();
        AudioSource source = AudioClips.Source(AudioClips.HalfSecond());
        source.Pitch = pitch;
        source.Play();

        host.StepFrames(stillPlayingAfter);
        Assert.True(source.IsPlaying);
        // Time is the position within the clip, not the time since Play, so pitch scales it: 14
        // frames at pitch 2 read 14 / 60 * 2, about 0.467.
        Assert.Equal(stillPlayingAfter / 60f * pitch, source.Time, 1e-3f);

        host.StepFrames(stoppedAfter - stillPlayingAfter);
        Assert.False(source.IsPlaying);
        // Reaching the end rewinds the position to 0 instead of leaving it at the clip's length.
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_looped_clip_wraps_around_and_goes_on_playing()
    {
        using HeadlessHost host = TestHosts.Create();
        AudioSource source = AudioClips.Source(AudioClips.HalfSecond(), loop: true);
        source.Play();

        // 42 frames are 0.7 seconds; taking off one pass of 0.5 leaves 0.2.
        host.StepFrames(42);

        Assert.True(source.IsPlaying);
        Assert.Equal(0.2f, source.Time, 1e-3f);
    }

    [Fact]
    public void Sound_runs_on_real_time_while_the_game_is_frozen()
    {
        using HeadlessHost host = TestHosts.Create();
        AudioSource source = AudioClips.Source(AudioClips.HalfSecond());
        // A time scale of 0 stops game time, yet 12 frames must still move the clip by 12 / 60 =
        // 0.2 seconds.
        Time.TimeScale = 0f;
        source.Play();

        host.StepFrames(12);

        Assert.Equal(0.2f, source.Time, 1e-3f);
    }

    [Fact]
    public void A_clip_started_during_a_frame_starts_counting_from_the_next_one()
    {
        using HeadlessHost host = TestHosts.Create();
        AudioSource source = AudioClips.Source(AudioClips.HalfSecond());
        source.GameObject.AddComponent<PlayOnFirstUpdate>().Source = source;

        // Play is called from Update within this step. Time must still be 0 afterwards, so the
        // sound is not credited with a frame that was already under way.
        host.Step();
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);

        host.Step();
        Assert.Equal(1f / 60f, source.Time, 1e-4f);
    }

    [Fact]
    public void Play_rewinds_a_playing_clip_and_stop_rewinds_and_ends_it()
    {
        using HeadlessHost host = TestHosts.Create();
        AudioSource source = AudioClips.Source(AudioClips.HalfSecond());
        source.Play();
        host.StepFrames(12);

        // The clip stands at about 0.2 seconds here; a second Play must return it to 0 without
        // ending it.
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);

        host.StepFrames(6);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        // Steps on after Stop to show that the position stays at 0 and does not merely pass
        // through it.
        host.StepFrames(6);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_paused_source_holds_its_place_and_goes_on_from_there()
    {
        using HeadlessHost host = TestHosts.Create();
        AudioSource source = AudioClips.Source(AudioClips.HalfSecond());
        source.Play();
        host.StepFrames(6);

        source.Pause();
        // Sixty frames are twice the clip's length, so a source that kept counting would have
        // ended. While held it reports IsPaused and not IsPlaying, which means code that polls
        // only IsPlaying cannot tell paused from stopped.
        host.StepFrames(60);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(0.1f, source.Time, 1e-3f);

        source.UnPause();
        host.StepFrames(6);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.2f, source.Time, 1e-3f);
    }

    [Fact]
    public void The_paused_listener_holds_every_source()
    {
        using HeadlessHost host = TestHosts.Create();
        AudioSource source = AudioClips.Source(AudioClips.HalfSecond());
        source.Play();
        host.StepFrames(6);

        // The pause is set on the listener while the source's own state is left alone. The 60
        // frames must add nothing, and the next 6 take the position from 0.1 to 0.2.
        AudioListener.Paused = true;
        host.StepFrames(60);
        Assert.Equal(0.1f, source.Time, 1e-3f);

        AudioListener.Paused = false;
        host.StepFrames(6);
        Assert.Equal(0.2f, source.Time, 1e-3f);
    }

    [Fact]
    public void Playing_only_when_not_already_playing_every_frame_restarts_the_clip_only_after_it_ended()
    {
        using HeadlessHost host = TestHosts.Create();
        AudioSource source = AudioClips.Source(AudioClips.HalfSecond());
        int starts = 0;
        var startedAt = new List<int>();
        for (int frame = 0; frame < 120; frame++)
        {
            // Polled before the step, as game code would do in its own frame. The first start
            // falls on frame 0, and each later one on the first frame that finds the clip ended.
            if (!source.IsPlaying)
            {
                source.Play();
                starts++;
                startedAt.Add(frame);
            }

            host.Step();
        }

        Assert.Equal(4, starts);
        for (int i = 1; i < startedAt.Count; i++)
        {
            // The clip lasts 30 frames, but summed frame times can fall just short of 0.5 seconds
            // and need one more. Starts at 0, 30, 60, 90 or at 0, 31, 62, 93 both give four within
            // 120 frames.
            Assert.InRange(startedAt[i] - startedAt[i - 1], 30, 31);
        }
    }

    /// <summary>
    /// Supplies the same two assignments in both orders. Each lambda is wrapped in a typed Action
    /// because a bare lambda cannot be stored in an object array.
    /// </summary>
    public static IEnumerable<object[]> AutoStartOrders()
    {
        yield return new object[] { new Action<AudioSource, AudioClip>((s, c) => { s.Clip = c; s.PlayOnAwake = true; }) };
        yield return new object[] { new Action<AudioSource, AudioClip>((s, c) => { s.PlayOnAwake = true; s.Clip = c; }) };
    }

    [Theory]
    [MemberData(nameof(AutoStartOrders))]
    public void A_source_made_in_code_starts_by_itself_whichever_of_clip_and_flag_comes_last(Action<AudioSource, AudioClip> setUp)
    {
        using HeadlessHost host = TestHosts.Create();
        // Added to a live object, so the component is already awake with neither clip nor flag
        // set. The start therefore has to come from whichever setter completes the pair.
        AudioSource source = new GameObject("speaker").AddComponent<AudioSource>();

        setUp(source, AudioClips.HalfSecond());

        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Starting_by_itself_happens_on_the_first_run_only_and_never_without_the_flag()
    {
        using HeadlessHost host = TestHosts.Create();
        var template = GameObject.CreateTemplate("horn");
        AudioSource templateSource = template.AddComponent<AudioSource>();
        templateSource.Clip = AudioClips.HalfSecond();
        templateSource.PlayOnAwake = true;
        AudioSource quiet = AudioClips.Source(AudioClips.HalfSecond(), name: "quiet");

        // The template was fully set up before copying, so the copy has both clip and flag when it
        // wakes and plays at once, with no frame stepped.
        AudioSource copy = EngineObject.Instantiate(template).GetComponent<AudioSource>()!;
        Assert.True(copy.IsPlaying);
        Assert.False(quiet.IsPlaying);

        copy.GameObject.SetActive(false);
        Assert.False(copy.IsPlaying);
        // Deactivating stopped the sound. Activating again must not restart it, because the
        // automatic start belongs to the first activation only.
        copy.GameObject.SetActive(true);
        Assert.False(copy.IsPlaying);
    }

    [Fact]
    public void A_disabled_source_does_not_play_and_says_why()
    {
        using HeadlessHost host = TestHosts.Create();
        var warnings = new List<string>();
        // Attached before Play so that a warning raised during the call or the following step is
        // collected.
        host.Context.Log.AddListener(e =>
        {
            if (e.Level == LogLevel.Warning)
            {
                warnings.Add(e.Message);
            }
        });
        AudioSource source = AudioClips.Source(AudioClips.HalfSecond());
        source.Enabled = false;

        source.Play();
        host.Step();

        Assert.False(source.IsPlaying);
        // Playing a disabled source is reported through the log and does not throw. The search is
        // case-sensitive, so rewording the warning can break this test.
        Assert.Contains(warnings, w => w.Contains("disabled", StringComparison.Ordinal));
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one()
    {
        using HeadlessHost host = TestHosts.Create();
        AudioSource source = AudioClips.Source(AudioClips.HalfSecond());
        source.Play();
        host.StepFrames(3);

        // The old clip is still running at 3 frames. Assigning another one must both stop playback
        // and reset the position, with no step in between.
        source.Clip = AudioClips.Constant(0.2f, 100);

        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    /// <summary>
    /// Pairs a readable label with an assignment that must be refused. The assignments are
    /// delegates so that they run, and throw, inside the assertion and not while the rows are being
    /// built.
    /// </summary>
    public static TheoryData<string, Action<AudioSource>> BadSettings() => new()
    {
        { "negative volume", s => s.Volume = -0.1f },
        { "volume not a number", s => s.Volume = float.NaN },
        { "negative pitch", s => s.Pitch = -1f },
        { "endless pitch", s => s.Pitch = float.PositiveInfinity },
        { "blend above 1", s => s.SpatialBlend = 1.5f },
        { "blend below 0", s => s.SpatialBlend = -0.5f },
        { "no near distance", s => s.MinDistance = 0f },
        { "time before the start", s => s.Time = -1f },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Settings_out_of_range_are_refused(string why, Action<AudioSource> set)
    {
        using HeadlessHost host = TestHosts.Create();
        AudioSource source = AudioClips.Source(AudioClips.HalfSecond());

        // Assert.Throws accepts only this exact exception type, so a setter that throws a plain
        // ArgumentException fails the row.
        Assert.True(Assert.Throws<ArgumentOutOfRangeException>(() => set(source)) is not null, why);
    }

    [Fact]
    public void A_clip_with_a_bad_sample_or_rate_is_refused()
    {
        // Bad content, meaning a NaN sample or no samples, gives ArgumentException itself, while a
        // rate of 0 gives ArgumentOutOfRangeException. The types are matched exactly, so they
        // cannot be swapped for one another.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("nan", new[] { 0f, float.NaN }, 1000));
        Assert.Throws<ArgumentException>(() => AudioClip.Create("empty", Array.Empty<float>(), 1000));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("rate", new[] { 0f }, 0));
    }

    /// <summary>
    /// Calls Play once from inside the frame loop. Source must be assigned before the first step,
    /// since Update uses it without a null check.
    /// </summary>
    private sealed class PlayOnFirstUpdate : Behaviour
    {
        public AudioSource? Source;
        private bool _done;

        protected internal override void Update()
        {
            if (!_done)
            {
                _done = true;
                Source!.Play();
            }
        }
    }
}
