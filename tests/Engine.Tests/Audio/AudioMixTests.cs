/*
 * Checks the floats that AudioSystem.Mix writes against values worked out by hand. Each test
 * creates a headless host, gives sources clips with known samples (a constant or a ramp), starts
 * them and reads one or more buffers through the private Mix helper. Mixing itself moves playback
 * on, so the order and size of the Mix calls in a test decide what the next one returns. The
 * listener's volume, bus volumes and pause flag are reached through static members but belong to
 * the current engine, which is why a host is created before they are touched.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Hosting;
using Engine.Objects;
using Engine.Rendering;
using Engine.Tests.Core;
using Engine.Tests.Support;
using Xunit;

namespace Engine.Tests.Audio;

public sealed class AudioMixTests
{
    /// <summary>
    /// Output samples per second asked of the mixer. Ramps made without a rate advance by one clip
    /// sample per output sample here at pitch 1, so output i is simply i / 1000.
    /// </summary>
    private const int RATE = 1000;

    [Fact]
    public void The_mix_is_the_sum_of_the_playing_sources_times_their_volumes_and_the_listeners()
    {
        using HeadlessHost host = TestHosts.Create();
        AudioSource a = AudioClips.Source(AudioClips.Constant(0.25f, 100));
        AudioSource b = AudioClips.Source(AudioClips.Constant(0.5f, 100));
        AudioSource silent = AudioClips.Source(AudioClips.Constant(0.9f, 100));
        b.Volume = 0.5f;
        AudioListener.Volume = 0.8f;
        a.Play();
        b.Play();

        float[] mix = Mix(host, 4);

        // (0.25 * 1 + 0.5 * 0.5) * 0.8 = 0.4. Had the unplayed 0.9 source been added, the sum
        // would be 1.12 before clamping.
        Assert.All(mix, s => Assert.Equal(0.4f, s, 1e-6f));
        Assert.False(silent.IsPlaying);
    }

    /// <summary>
    /// The expected value is 0.25 * effects + 0.5 * music, so the fourth row gives 0.125 + 0. The
    /// first source never sets its bus, so the rows also rely on Effects being the default.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.75f)]
    [InlineData(0f, 1f, 0.5f)]
    [InlineData(1f, 0f, 0.25f)]
    [InlineData(0.5f, 0f, 0.125f)]
    [InlineData(0f, 0f, 0f)]
    public void Each_bus_volume_scales_only_the_sources_on_that_bus(float effects, float music, float expected)
    {
        using HeadlessHost host = TestHosts.Create();
        AudioSource effect = AudioClips.Source(AudioClips.Constant(0.25f, 100));
        AudioSource theme = AudioClips.Source(AudioClips.Constant(0.5f, 100), name: "theme");
        theme.Bus = AudioBus.Music;
        AudioListener.SetBusVolume(AudioBus.Effects, effects);
        AudioListener.SetBusVolume(AudioBus.Music, music);
        effect.Play();
        theme.Play();

        Assert.All(Mix(host, 4), s => Assert.Equal(expected, s, 1e-6f));
    }

    [Fact]
    public void A_new_engine_starts_with_both_buses_at_full_volume()
    {
        // The first host is disposed before the second is created. Volumes kept in plain statics
        // would still read 0 in the second engine.
        using (HeadlessHost first = TestHosts.Create())
        {
            AudioListener.SetBusVolume(AudioBus.Music, 0f);
            AudioListener.SetBusVolume(AudioBus.Effects, 0f);
        }

        using HeadlessHost second = TestHosts.Create();
        Assert.Equal(1f, AudioListener.GetBusVolume(AudioBus.Music));
        Assert.Equal(1f, AudioListener.GetBusVolume(AudioBus.Effects));
    }

    /// <summary>
    /// Two sources at 0.7 add up to 1.4, which must come out as 1. No tolerance is needed because
    /// clamping yields the bound itself.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 1f)]
    [InlineData(-0.7f, -1f)]
    public void A_sum_beyond_full_scale_is_clamped(float each, float expected)
    {
        using HeadlessHost host = TestHosts.Create();
        AudioClips.Source(AudioClips.Constant(each, 100)).Play();
        AudioClips.Source(AudioClips.Constant(each, 100), name: "other").Play();

        Assert.All(Mix(host, 8), s => Assert.Equal(expected, s));
    }

    /// <summary>
    /// The read position moves by pitch * clipRate / RATE clip samples per output sample. At pitch
    /// 1 and a clip rate of 500 that is 0.5, so output 1 falls halfway between ramp samples 0 and
    /// 0.001 and gives 0.0005. Expected values are written in thousandths to match the ramp.
    /// </summary>
    [Theory]
    [InlineData(1f, 1000, new[] { 0f, 1f, 2f, 3f })]
    [InlineData(2f, 1000, new[] { 0f, 2f, 4f, 6f })]
    [InlineData(0.5f, 1000, new[] { 0f, 0.5f, 1f, 1.5f })]
    [InlineData(1f, 500, new[] { 0f, 0.5f, 1f, 1.5f })]
    [InlineData(1f, 2000, new[] { 0f, 2f, 4f, 6f })]
    public void Pitch_and_the_clips_own_rate_resample_it_between_neighbouring_samples(float pitch, int clipRate, float[] expectedThousandths)
    {
        using HeadlessHost host = TestHosts.Create();
        AudioSource source = AudioClips.Source(AudioClips.Ramp(100, clipRate));
        source.Pitch = pitch;
        source.Play();

        float[] mix = Mix(host, expectedThousandths.Length);

        for (int i = 0; i < mix.Length; i++)
        {
            Assert.Equal(expectedThousandths[i] / 1000f, mix[i], 1e-6f);
        }
    }

    [Fact]
    public void Consecutive_mixes_go_on_where_the_last_one_ended()
    {
        using HeadlessHost host = TestHosts.Create();
        AudioSource source = AudioClips.Source(AudioClips.Ramp(100));
        source.Play();

        float[] first = Mix(host, 3);
        // The first call consumed clip samples 0 to 2, so this one has to begin at sample 3.
        float[] second = Mix(host, 3);

        Assert.Equal(new[] { 0f, 0.001f, 0.002f }, first);
        Assert.Equal(new[] { 0.003f, 0.004f, 0.005f }, second);
    }

    [Fact]
    public void A_clip_that_is_not_looped_falls_silent_after_its_last_sample_and_a_looped_one_starts_over()
    {
        using HeadlessHost host = TestHosts.Create();
        AudioSource once = AudioClips.Source(AudioClips.Ramp(3));
        once.Play();
        Assert.Equal(new[] { 0f, 0.001f, 0.002f, 0f, 0f, 0f }, Mix(host, 6));
        // A further mix after the end stays silent, so a finished source does not start over
        // unless Play is called.
        Assert.Equal(new[] { 0f, 0f }, Mix(host, 2));

        once.Loop = true;
        // Setting Loop does not revive the ended clip by itself here; Play restarts it at sample
        // 0. Seven outputs over three samples then wrap twice and end on sample 0 again.
        once.Play();
        Assert.Equal(new[] { 0f, 0.001f, 0.002f, 0f, 0.001f, 0.002f, 0f }, Mix(host, 7));
    }

    [Fact]
    public void Stopped_and_paused_sources_and_a_paused_listener_are_silent_and_a_paused_source_resumes_where_it_was()
    {
        using HeadlessHost host = TestHosts.Create();
        AudioSource stopped = AudioClips.Source(AudioClips.Constant(0.5f, 100));
        AudioSource paused = AudioClips.Source(AudioClips.Ramp(100), name: "paused");
        stopped.Play();
        paused.Play();
        stopped.Stop();
        // Consumes ramp samples 0 and 1, leaving the position at 2. Neither the mix with the
        // source paused nor the one with the listener paused may use up samples, so the final mix
        // starts at 0.002.
        Mix(host, 2);
        paused.Pause();

        Assert.Equal(new[] { 0f, 0f }, Mix(host, 2));

        paused.UnPause();
        AudioListener.Paused = true;
        Assert.Equal(new[] { 0f, 0f }, Mix(host, 2));

        AudioListener.Paused = false;
        Assert.Equal(new[] { 0.002f, 0.003f }, Mix(host, 2));
    }

    /// <summary>
    /// The gain is (1 - blend) + blend / distance, with the distance held between the near limit
    /// and MaxDistance. Blend 0.5 at distance 4 gives 0.5 + 0.125 = 0.625; distance 0.5 is too near
    /// to raise the gain above 1, and distance 1000 counts as 50, giving 0.02.
    /// </summary>
    [Theory]
    [InlineData(0f, 4f, 1f)]
    [InlineData(1f, 0.5f, 1f)]
    [InlineData(1f, 4f, 0.25f)]
    [InlineData(0.5f, 4f, 0.625f)]
    [InlineData(1f, 1000f, 0.02f)]
    public void A_positional_source_fades_with_its_distance_from_the_main_camera(float blend, float distance, float expectedGain)
    {
        using HeadlessHost host = TestHosts.Create();
        var eye = new GameObject("eye") { Tag = Camera.MAIN_CAMERA_TAG };
        eye.AddComponent<Camera>();
        // Placed away from the origin so that a gain measured from the world origin instead of the
        // camera would give different numbers.
        eye.Transform.Position = new Vector3(3f, 1f, 2f);
        AudioSource source = AudioClips.Source(AudioClips.Constant(0.5f, 100));
        source.MaxDistance = 50f;
        source.SpatialBlend = blend;
        source.Transform.Position = eye.Transform.Position + new Vector3(0f, 0f, distance);
        source.Play();

        Assert.Equal(0.5f * expectedGain, Mix(host, 1)[0], 1e-6f);
    }

    [Fact]
    public void Mixing_allocates_nothing()
    {
        using HeadlessHost host = TestHosts.Create();
        // Looping keeps the source busy throughout: one 512-sample buffer at 44100 uses about 11.6
        // clip samples, so 100 mixes would run past the clip's 1000 samples.
        AudioSource source = AudioClips.Source(AudioClips.Ramp(1000), loop: true);
        source.SpatialBlend = 1f;
        source.Play();
        var buffer = new float[512];
        AudioSystem system = AudioSystem.Of(host.Context);
        // Mixes once before measuring, so that whatever is set up on first use stays out of the
        // count.
        system.Mix(buffer, 44100);

        Assert.Equal(0, SteadyAllocation.Least(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                system.Mix(buffer, 44100);
            }
        }));
    }

    /// <summary>
    /// Advances playback purely by reading: no frame is stepped, and each call returns a new
    /// buffer, so earlier results can still be compared afterwards.
    /// </summary>
    private static float[] Mix(HeadlessHost host, int samples)
    {
        var buffer = new float[samples];
        AudioSystem.Of(host.Context).Mix(buffer, RATE);
        return buffer;
    }
}
