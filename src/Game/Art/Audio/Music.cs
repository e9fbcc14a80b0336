/*
 * Synthesises two looping music tracks as sample buffers, from note tables and drum patterns held
 * in code. Theme and BattleTheme each create a Song, walk its bars while adding bass, arpeggio,
 * melody and drums, then call Finish once to filter, mix and level the result. Song turns bar and
 * sixteenth positions into seconds and hands the synthesis to Synth, which adds each sound onto
 * what the buffer already holds. Chord supplies the root and third that the bass and arpeggio are
 * built from.
 */
namespace Game.Art.Audio;

/// <summary>
/// The two music loops, written as chiptune: a square lead, a pulse arpeggio, a bass line and noise drums over
/// eight bars, so each clip loops without a seam.
/// </summary>
internal static class Music
{
    /// <summary>
    /// Only the ratios between the levels passed to Song matter, because Finish rescales the whole
    /// mix until its loudest sample is 0.9.
    /// </summary>
    private const float PEAK = 0.9f;

    /// <summary>A sunny major tune at 150 beats a minute: I–V–vi–IV twice.</summary>
    public static float[] Theme()
    {
        var song = new Song(150, 8);
        // One chord per bar, so this needs at least as many entries as the song has bars, as does
        // the melody table.
        Chord[] chords = { Chord.Major(48), Chord.Major(43), Chord.Minor(45), Chord.Major(41), Chord.Major(48), Chord.Major(43), Chord.Major(41), Chord.Major(43) };
        // Each row is one bar of note and length pairs whose lengths add up to 8 eighths; a longer
        // row would sound over the start of the next bar.
        int[][] melody =
        {
            new[] { 76, 2, 79, 2, 84, 2, 79, 2 },
            new[] { 74, 2, 79, 2, 83, 3, 81, 1 },
            new[] { 84, 2, 83, 1, 81, 1, 76, 2, 81, 2 },
            new[] { 77, 2, 81, 2, 79, 2, 76, 2 },
            new[] { 76, 1, 77, 1, 79, 2, 84, 2, 88, 2 },
            new[] { 86, 2, 83, 2, 79, 2, 83, 2 },
            new[] { 81, 2, 84, 2, 77, 1, 79, 1, 81, 2 },
            new[] { 79, 3, 77, 1, 74, 2, 71, 2 },
        };

        for (int bar = 0; bar < song.Bars; bar++)
        {
            Chord chord = chords[bar];
            for (int eighth = 0; eighth < 8; eighth++)
            {
                // The bass bounces between the root and its octave: with root 48, the eighths
                // alternate 48, 60, 48, 60.
                int note = chord.Root + (eighth % 2 == 0 ? 0 : 12);
                song.Note(bar, eighth * 2, 2, note, Wave.Triangle, 0.45f, 0.9);
            }

            song.Arpeggio(bar, chord, 24, Wave.Pulse, 0.09f);
            song.Melody(bar, melody[bar], Wave.Square, 0.2f);
            for (int beat = 0; beat < 4; beat++)
            {
                if (beat % 2 == 0)
                {
                    song.Kick(bar, beat * 4, 0.7f);
                }
                else
                {
                    song.Snare(bar, beat * 4, 0.35f);
                }

                song.HiHat(bar, (beat * 4) + 2, 0.18f);
            }
        }

        return song.Finish(PEAK);
    }

    /// <summary>A driving minor loop at 168 beats a minute for the fight with the rooster: i–i–VI–VII and a tense V at the turn.</summary>
    public static float[] BattleTheme()
    {
        var song = new Song(168, 8);
        // The closing major chord on 40 contains 44, a semitone below the opening root of 45, so
        // the last bar pulls back to the first when the clip repeats.
        Chord[] chords = { Chord.Minor(45), Chord.Minor(45), Chord.Major(41), Chord.Major(43), Chord.Minor(45), Chord.Minor(45), Chord.Major(41), Chord.Major(40) };
        int[][] melody =
        {
            new[] { 81, 3, 84, 1, 83, 2, 81, 2 },
            new[] { 76, 2, 77, 2, 76, 2, 75, 2 },
            new[] { 77, 3, 81, 1, 84, 2, 81, 2 },
            new[] { 79, 3, 83, 1, 86, 2, 83, 2 },
            new[] { 81, 2, 88, 2, 86, 1, 84, 1, 83, 2 },
            new[] { 84, 2, 83, 2, 81, 2, 80, 2 },
            new[] { 81, 2, 77, 2, 84, 2, 81, 2 },
            new[] { 80, 4, 83, 2, 88, 2 },
        };

        for (int bar = 0; bar < song.Bars; bar++)
        {
            Chord chord = chords[bar];
            for (int eighth = 0; eighth < 8; eighth++)
            {
                int note = chord.Root + (eighth == 3 || eighth == 7 ? 12 : 0);
                song.Note(bar, eighth * 2, 2, note, Wave.Saw, 0.3f, 0.8);
            }

            song.Arpeggio(bar, chord, 24, Wave.Pulse, 0.08f);
            song.Melody(bar, melody[bar], Wave.Saw, 0.16f);
            for (int beat = 0; beat < 4; beat++)
            {
                song.Kick(bar, beat * 4, 0.75f);
                if (beat % 2 == 1)
                {
                    song.Snare(bar, beat * 4, 0.4f);
                }

                for (int sixteenth = 0; sixteenth < 4; sixteenth++)
                {
                    song.HiHat(bar, (beat * 4) + sixteenth, sixteenth == 2 ? 0.16f : 0.08f);
                }
            }

            // An extra, softer kick on the sixteenth just before the third beat, which starts at
            // 8.
            song.Kick(bar, 7, 0.5f);
        }

        return song.Finish(PEAK);
    }

    /// <summary>
    /// Third is in semitones above the root. Arpeggio fixes the fifth at 7, so a chord with an
    /// altered fifth can't be expressed here.
    /// </summary>
    private readonly record struct Chord(int Root, int Third)
    {
        public static Chord Major(int root) => new(root, 4);

        public static Chord Minor(int root) => new(root, 3);
    }

    /// <summary>A buffer laid out in bars of sixteen sixteenth notes; drums go on a track of their own so the hats can be filtered.</summary>
    private sealed class Song
    {
        private readonly float[] _tones;
        private readonly float[] _hats;
        private readonly double _sixteenth;
        /// <summary>
        /// Snare and hats draw from this one noise state, so reordering drum calls changes their
        /// samples. It must not be zero, where xorshift stays stuck.
        /// </summary>
        private uint _seed = 0xBEA7;

        public Song(int beatsPerMinute, int bars)
        {
            Bars = bars;
            // Four sixteenths to a beat: at 150 beats a minute one lasts 0.1 s, a bar 1.6 s and
            // eight bars 12.8 s.
            _sixteenth = 60.0 / beatsPerMinute / 4.0;
            double seconds = bars * 16 * _sixteenth;
            _tones = Synth.Buffer(seconds);
            _hats = Synth.Buffer(seconds);
        }

        public int Bars { get; }

        /// <summary>
        /// A hold below 1 leaves a gap before the next note: two sixteenths of 0.1 s at 0.9 sound
        /// for 0.18 s.
        /// </summary>
        public void Note(int bar, int sixteenth, int sixteenths, int midi, Wave wave, float level, double hold)
        {
            Synth.Tone(_tones, At(bar, sixteenth), sixteenths * _sixteenth * hold, Synth.Midi(midi), wave, level);
        }

        /// <summary>The chord's tones an octave or two up, one a sixteenth, each plucked short.</summary>
        public void Arpeggio(int bar, Chord chord, int lift, Wave wave, float level)
        {
            // Four steps, repeated four times a bar: a major chord on 48 lifted by 24 plays 72,
            // 76, 79, 84.
            int[] steps = { 0, chord.Third, 7, 12 };
            for (int sixteenth = 0; sixteenth < 16; sixteenth++)
            {
                int midi = chord.Root + lift + steps[sixteenth % steps.Length];
                Synth.Tone(_tones, At(bar, sixteenth), _sixteenth * 0.9, Synth.Midi(midi), wave, level, decay: _sixteenth * 0.5);
            }
        }

        /// <summary>Pairs of note and length in eighths.</summary>
        public void Melody(int bar, int[] pairs, Wave wave, float level)
        {
            int at = 0;
            // A value left without a partner at the end of the row is ignored.
            for (int i = 0; i + 1 < pairs.Length; i += 2)
            {
                Synth.Tone(_tones, At(bar, at * 2), pairs[i + 1] * 2 * _sixteenth * 0.92, Synth.Midi(pairs[i]), wave, level, decay: 0.9);
                at += pairs[i + 1];
            }
        }

        public void Kick(int bar, int sixteenth, float level)
        {
            Synth.Note(_tones, At(bar, sixteenth), 0.14, 150, 42, Wave.Sine, level, attack: 0.001);
        }

        public void Snare(int bar, int sixteenth, float level)
        {
            Synth.Noise(_tones, At(bar, sixteenth), 0.14, level, 6000, ref _seed, attack: 0.001);
            Synth.Note(_tones, At(bar, sixteenth), 0.08, 200, 160, Wave.Triangle, level * 0.6f, attack: 0.001);
        }

        public void HiHat(int bar, int sixteenth, float level)
        {
            Synth.Noise(_hats, At(bar, sixteenth), 0.045, level, 16000, ref _seed, attack: 0.0005);
        }

        /// <summary>
        /// Call it once, after the last note: it filters and mixes in place and returns the tone
        /// buffer itself, so a second call would add the hats again.
        /// </summary>
        public float[] Finish(float peak)
        {
            // Square and saw waves made sample by sample fold their overtones back down as hiss; this takes the edge off.
            Synth.LowPass(_tones, 9000);
            // Hats are filtered apart and added only after the tones' low-pass, which would
            // otherwise dull them. Kick and snare sit in the tone buffer and do pass through it.
            Synth.HighPass(_hats, 6000);
            for (int i = 0; i < _tones.Length; i++)
            {
                _tones[i] += _hats[i] * 2.5f;
            }

            return Synth.Normalize(_tones, peak);
        }

        /// <summary>
        /// At 0.1 s a sixteenth, bar 1, sixteenth 4 gives (16 + 4) × 0.1 = 2 s. Sound running past
        /// the buffer's end is cut off, not wrapped to the start.
        /// </summary>
        private double At(int bar, int sixteenth) => ((bar * 16) + sixteenth) * _sixteenth;
    }
}
