/*
 * Builds music from tables of note numbers and durations. Each public method creates a Clip, has
 * Pitch and Instruments turn every note into a buffer of samples, and mixes that buffer in at a
 * start time in seconds. The two looping tunes last a whole number of bars and end by passing the
 * full mix to Echo, so a new layer has to be mixed in before that call. The two mission phrases
 * neither loop nor use the echo. The methods share no state, and Program calls Finish on the
 * returned clip before writing it.
 */
namespace Tillwick.SoundGen;

/// <summary>The two looping tunes and the two end-of-mission phrases.</summary>
internal static class Music
{
    /// <summary>A gentle waltz in C: 8 bars of 3/4 at 90 beats a minute, 16 seconds.</summary>
    public static Clip Menu()
    {
        const double beat = 60.0 / 90.0;
        // 24 beats are 8 bars of 3, and 24 * 60 / 90 = 16 s. A change in the number of bars must
        // be made here, in both tables and in the loop below.
        var clip = new Clip("music_menu", 24 * beat, loop: true);
        var rng = new Rng(0x4D454E55);

        // Bass note, then the chord tones, for each bar.
        int[][] chords =
        [
            [48, 60, 64, 67], [45, 57, 60, 64], [41, 57, 60, 65], [43, 55, 59, 62],
            [48, 60, 64, 67], [45, 57, 60, 64], [38, 57, 62, 65], [43, 55, 59, 62],
        ];
        // (note, beats) per bar; the last bar leads back into the first.
        (int Note, double Beats)[][] melody =
        [
            [(76, 2), (79, 1)], [(81, 1), (79, 1), (76, 1)], [(77, 2), (81, 1)], [(79, 3)],
            [(76, 1), (74, 1), (72, 1)], [(76, 2), (69, 1)], [(74, 1), (77, 1), (81, 1)], [(79, 2), (74, 1)],
        ];

        for (int bar = 0; bar < 8; bar++)
        {
            double t0 = bar * 3 * beat;
            // c[0] is the bass and c[1] to c[3] the chord tones. The arpeggio index 1 + (b + bar)
            // % 3 skips the bass and starts one tone later each bar: bar 0 plays c[1], c[2], c[3]
            // and bar 1 plays c[2], c[3], c[1].
            int[] c = chords[bar];
            clip.Mix(t0, Instruments.Bass(Pitch.Hz(c[0]), 2.6 * beat), 0.55);
            for (int b = 1; b < 3; b++)
            {
                // Each tone enters 8 ms after the one before, so the chord is slightly rolled.
                for (int n = 1; n < c.Length; n++)
                    clip.Mix(t0 + b * beat + 0.008 * n, Instruments.Keys(Pitch.Hz(c[n]), 0.7 * beat), 0.16);
            }
            // A quiet arpeggio on the off-beats keeps the waltz moving.
            for (int b = 0; b < 3; b++)
                clip.Mix(t0 + (b + 0.5) * beat, Instruments.Keys(Pitch.Hz(c[1 + (b + bar) % 3] + 12), 0.4 * beat), 0.07);

            // Restarting at the bar line keeps a row that does not add up to 3 beats from shifting
            // later bars.
            double t = t0;
            foreach (var (note, beats) in melody[bar])
            {
                clip.Mix(t, Instruments.Flute(Pitch.Hz(note), beats * beat * 0.92, rng), 0.32);
                t += beats * beat;
            }
        }
        Echo(clip, beat * 0.75, 0.22);
        return clip;
    }

    /// <summary>A cheerful boom-chick tune in G: 12 bars of 4/4 at 144 beats a minute, 20 seconds.</summary>
    public static Clip Field()
    {
        const double beat = 60.0 / 144.0;
        var clip = new Clip("music_field", 48 * beat, loop: true);
        var rng = new Rng(0x4649454C44);

        // Root, fifth (for the alternating bass) and the strummed chord for each bar.
        var g = (Root: 43, Fifth: 38, Chord: new[] { 55, 59, 62, 67 });
        var c = (Root: 48, Fifth: 43, Chord: new[] { 55, 60, 64, 67 });
        var d = (Root: 38, Fifth: 45, Chord: new[] { 54, 57, 62, 66 });
        // Paired by index with the melody rows, so both need the same length; 12 bars of 4 beats
        // give the 48 in the clip length.
        var bars = new[] { g, c, g, d, g, c, g, d, c, g, d, g };

        // (note, eighths) per bar; 0 is a rest.
        (int Note, int Eighths)[][] melody =
        [
            [(74, 1), (71, 1), (74, 1), (79, 1), (76, 1), (74, 1), (71, 2)],
            [(72, 1), (76, 1), (79, 2), (76, 1), (74, 1), (72, 2)],
            [(71, 1), (74, 1), (79, 2), (78, 1), (76, 1), (74, 2)],
            [(69, 2), (74, 1), (76, 1), (78, 2), (81, 2)],
            [(79, 2), (74, 1), (71, 1), (67, 2), (71, 1), (74, 1)],
            [(76, 1), (79, 1), (76, 1), (72, 1), (76, 2), (74, 2)],
            [(71, 1), (69, 1), (67, 2), (71, 1), (74, 1), (79, 2)],
            [(78, 2), (76, 1), (74, 1), (69, 2), (74, 2)],
            [(76, 2), (79, 2), (76, 1), (74, 1), (72, 2)],
            [(74, 2), (71, 1), (67, 1), (71, 2), (74, 2)],
            [(69, 1), (71, 1), (72, 1), (74, 1), (76, 1), (78, 1), (81, 2)],
            [(79, 4), (71, 2), (72, 2)],
        ];

        // About 0.208 s. Each melody row adds up to 8 of these, which fills its bar.
        double eighth = beat / 2;
        for (int bar = 0; bar < bars.Length; bar++)
        {
            double t0 = bar * 4 * beat;
            var chord = bars[bar];
            // Positions count from 0, so the bass falls on the first and third beats and the
            // strummed chords answer on the second and fourth. The quieter pluck doubles each bass
            // note.
            foreach (var (at, note) in new[] { (0.0, chord.Root), (2.0, chord.Fifth) })
            {
                clip.Mix(t0 + at * beat, Instruments.Bass(Pitch.Hz(note), 0.85 * beat), 0.6);
                clip.Mix(t0 + at * beat, Instruments.Pluck(Pitch.Hz(note), 0.85 * beat, rng, 0.1, 0.994), 0.25);
            }
            foreach (double b in new[] { 1.0, 3.0 })
            {
                for (int n = 0; n < chord.Chord.Length; n++)
                    clip.Mix(t0 + b * beat + 0.012 * n, Instruments.Pluck(Pitch.Hz(chord.Chord[n]), 0.45 * beat, rng, 0.7, 0.99), 0.28);
            }
            // Odd steps fall between the beats and are shaken louder, 0.22 against 0.1.
            for (int e = 0; e < 8; e++)
                clip.Mix(t0 + e * eighth, Instruments.Shaker(rng, e % 2 == 1 ? 0.22 : 0.1));

            double t = t0;
            foreach (var (note, eighths) in melody[bar])
            {
                if (note != 0)
                    clip.Mix(t, Instruments.Fiddle(Pitch.Hz(note), eighths * eighth * 0.9), 0.42);
                // Outside the if, so that a rest still takes up its time.
                t += eighths * eighth;
            }
        }
        // 1.5 beats are three eighths, 0.625 s, so the repeats land on the eighth-note grid.
        Echo(clip, beat * 1.5, 0.15);
        return clip;
    }

    /// <summary>Rising brass call that lands on a held C major chord.</summary>
    public static Clip MissionComplete()
    {
        var clip = new Clip("mission_complete", 2.6, loop: false);
        (int Note, double Start, double Length)[] lead =
        [
            (67, 0.00, 0.11), (72, 0.13, 0.11), (76, 0.26, 0.11), (79, 0.39, 0.30),
            (76, 0.72, 0.12), (79, 0.86, 0.12), (84, 1.00, 1.05),
        ];
        // Only the final note, 1.05 s long, passes the 0.5 s test and gets vibrato.
        foreach (var (note, start, length) in lead)
            clip.Mix(start, Instruments.Brass(Pitch.Hz(note), length, vibrato: length > 0.5 ? 0.004 : 0), 0.5);
        // Starts at 1.0 s together with the last lead note, and lasts as long.
        foreach (int note in new[] { 48, 55, 60, 64, 67 })
            clip.Mix(1.0, Instruments.Brass(Pitch.Hz(note), 1.05, tail: 0.45), 0.22);
        // A bell-like sparkle over the last chord.
        var bell = new double[Clip.ToSamples(1.4)];
        for (int i = 0; i < bell.Length; i++)
        {
            double t = (double)i / Clip.SampleRate;
            // A 3 ms ramp avoids a click at the start; the decay is down to e^-4, about 0.018,
            // when the 1.4 s buffer ends.
            double env = Math.Min(1, t / 0.003) * Math.Exp(-t / 0.35);
            // The overtone at 2.76 times the base is not a whole multiple, which gives the
            // metallic colour.
            bell[i] = env * (Math.Sin(2 * Math.PI * 2093 * t) + 0.4 * Math.Sin(2 * Math.PI * 2093 * 2.76 * t));
        }
        clip.Mix(1.0, bell, 0.12);
        return clip;
    }

    /// <summary>Four falling trombone notes, the last one wobbling and sagging.</summary>
    public static Clip MissionFailed()
    {
        var clip = new Clip("mission_failed", 3.0, loop: false);
        (int Note, double Start, double Length)[] notes = [(67, 0.0, 0.38), (66, 0.48, 0.38), (65, 0.96, 0.38)];
        // Halving the frequency drops each note an octave.
        foreach (var (note, start, length) in notes)
            clip.Mix(start, Instruments.Brass(Pitch.Hz(note) / 2, length, tail: 0.1), 0.6);
        // Keeps the 0.48 s spacing and goes one semitone below the 65 before it.
        clip.Mix(1.44, Instruments.Brass(Pitch.Hz(64) / 2, 1.1, vibrato: 0.025, bend: -1.6, tail: 0.4), 0.6);
        foreach (int note in new[] { 40, 47 })
            clip.Mix(1.44, Instruments.Brass(Pitch.Hz(note), 1.1, tail: 0.4), 0.15);
        return clip;
    }

    /// <summary>Single feedback echo, wrapped for looping clips.</summary>
    private static void Echo(Clip clip, double delaySeconds, double feedback)
    {
        int delay = Clip.ToSamples(delaySeconds);
        // The clip's own array, changed in place at the end.
        double[] s = clip.Samples;
        var lp = 0.0;
        double a = Filters.OnePoleCoefficient(2500);
        // Two turns round the loop let the echo's tail come back in at the start.
        var wet = new double[s.Length];
        for (int turn = 0; turn < 2; turn++)
        {
            for (int i = 0; i < s.Length; i++)
            {
                // Adding the length keeps the index from going negative while the delay is no
                // longer than the clip: i = 0 reads s.Length - delay, near the end.
                int from = (i - delay + s.Length) % s.Length;
                // The low-pass sits inside the feedback path, so each repeat is duller than the
                // last. With feedback 0.22 the repeats come out at no more than about 0.22, then
                // 0.048, of the dry level.
                lp += a * (s[from] + wet[from] * feedback - lp);
                wet[i] = lp;
            }
        }
        // Added only after both turns, because they must read the dry signal; adding earlier would
        // feed the echo into itself twice.
        for (int i = 0; i < s.Length; i++) s[i] += wet[i] * feedback;
    }
}
