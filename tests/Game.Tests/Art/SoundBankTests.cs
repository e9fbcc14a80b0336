/*
 * Measures the samples of the game's sound clips instead of listening to them. Levels supplies
 * peak, RMS and mean for the check that covers each name in the bank, while CrossingsPerSample
 * gives a rough pitch for sounds that must rise or fall. The remaining tests cover the loop seam
 * of the music, the sharing of clips between threads and the failure for an unknown name.
 */
using System;
using System.Threading.Tasks;
using Engine.Audio;
using Game.Art;
using Xunit;

namespace Game.Tests.Art;

public sealed class SoundBankTests
{
    /// <summary>
    /// The names come from the bank itself, so a clip added to its list is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> Names()
    {
        var names = new TheoryData<string>();
        foreach (string name in SoundBank.Names)
        {
            names.Add(name);
        }

        return names;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_clip_is_audible_without_clipping_or_offset_and_as_long_as_its_use_needs(string name)
    {
        AudioClip clip = SoundBank.Get(name);

        (float peak, float rms, float mean) = Levels(clip.Samples);
        Assert.Equal(name, clip.Name);
        // The upper limit leaves headroom below full scale at 1, and the lower one rejects clips
        // that are too quiet. An empty clip has a peak of 0 and fails here.
        Assert.InRange(peak, 0.5f, 0.95f);
        Assert.True(rms > 0.02f, $"{name} is nearly silent: RMS {rms}");
        Assert.True(Math.Abs(mean) < 0.01f, $"{name} sits off centre by {mean}");
        bool music = name is SoundBank.THEME or SoundBank.BATTLE_THEME;
        // The two themes must last from 4 to 15, the other clips from 0.05 to 3.
        Assert.InRange(clip.Length, music ? 4.0 : 0.05, music ? 15.0 : 3.0);
    }

    [Theory]
    [InlineData(SoundBank.THEME)]
    [InlineData(SoundBank.BATTLE_THEME)]
    public void The_music_loops_without_a_jump_at_the_seam(string name)
    {
        ReadOnlySpan<float> samples = SoundBank.Get(name).Samples;

        // When the clip loops, the last sample is followed by the first, so a large step between
        // them would be heard as a click.
        Assert.True(Math.Abs(samples[^1] - samples[0]) < 0.05f, $"{name} jumps from {samples[^1]} to {samples[0]}");
    }

    [Theory]
    [InlineData(SoundBank.JUMP, true)]
    [InlineData(SoundBank.POWERUP, true)]
    [InlineData(SoundBank.COIN_LOST, false)]
    [InlineData(SoundBank.COLLISION, false)]
    [InlineData(SoundBank.CLOSE_PANEL, false)]
    [InlineData(SoundBank.ACTION_FAILED, false)]
    public void Rising_and_falling_sounds_move_the_way_they_say(string name, bool rises)
    {
        ReadOnlySpan<float> samples = SoundBank.Get(name).Samples;
        // Integer division may leave a remainder, which goes to the late slice: 100 samples give
        // 33 early and 34 late. The rates are per sample, so the unequal lengths do not matter.
        int third = samples.Length / 3;

        double early = CrossingsPerSample(samples[..third]);
        double late = CrossingsPerSample(samples[(2 * third)..]);

        // From an early rate of 0.0100, a rising sound must end above 0.0120 and a falling one
        // below about 0.0083.
        Assert.True(rises ? late > early * 1.2 : late < early / 1.2, $"{name}: {early:0.0000} then {late:0.0000} crossings a sample");
    }

    [Fact]
    public void Clips_are_made_once_and_shared_by_every_caller_on_every_thread()
    {
        AudioClip[] seen = new AudioClip[8];

        // Each iteration writes only its own slot, so the array needs no lock.
        Parallel.For(0, seen.Length, i => seen[i] = SoundBank.Get(SoundBank.POWERUP));

        Assert.All(seen, clip => Assert.Same(SoundBank.Get(SoundBank.POWERUP), clip));
        Assert.Same(SoundBank.Get(SoundBank.TRAIN), SoundBank.Train);
    }

    [Fact]
    public void Asking_for_a_clip_the_bank_does_not_have_fails()
    {
        Assert.Throws<ArgumentException>(() => SoundBank.Get("Kazoo"));
    }

    /// <summary>
    /// The RMS reflects loudness over the whole clip, and the mean shows a constant offset, which
    /// is near 0 for a centred wave. Sums are kept in double to limit rounding over many samples.
    /// </summary>
    private static (float Peak, float Rms, float Mean) Levels(ReadOnlySpan<float> samples)
    {
        float peak = 0f;
        double sum = 0;
        double squares = 0;
        foreach (float s in samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
            sum += s;
            squares += s * s;
        }

        return (peak, (float)Math.Sqrt(squares / samples.Length), (float)(sum / samples.Length));
    }

    /// <summary>How often the wave crosses zero among its louder samples: a rough pitch that ignores the silent tail.</summary>
    private static double CrossingsPerSample(ReadOnlySpan<float> samples)
    {
        int crossings = 0;
        int counted = 0;
        for (int i = 1; i < samples.Length; i++)
        {
            // A pair is skipped only if both samples are quiet, so a step from a quiet sample to a
            // loud one still counts.
            if (Math.Abs(samples[i]) < 0.01f && Math.Abs(samples[i - 1]) < 0.01f)
            {
                continue;
            }

            counted++;
            // Zero counts as not negative, so −0.2, 0, 0.3 gives one crossing and not two.
            if ((samples[i - 1] < 0f) != (samples[i] < 0f))
            {
                crossings++;
            }
        }

        // With no loud pair the rate is 0 rather than the NaN of 0 / 0.
        return counted == 0 ? 0 : (double)crossings / counted;
    }
}
