/*
 * Builds short mono sound effects sample by sample from sines, seeded noise and filters, with each
 * public method returning a new Clip. Samples are either written straight into clip.Samples or
 * built in a separate buffer and added with Clip.Mix; the two engines share Engine, and the three
 * animals share Voice. The looping clips end with Filters.Circular, so filter state carries across
 * the seam. Each clip has its own Rng with a fixed seed, so adding, removing or reordering draws
 * changes all the noise after that point. Clip.Finish is not called here, so gains set the balance
 * within a clip and not its peak level.
 */
namespace Tillwick.SoundGen;

/// <summary>Interface, machine, world and animal sounds.</summary>
internal static class Effects
{
    private const int Sr = Clip.SampleRate;

    public static Clip ButtonClick()
    {
        var clip = new Clip("button_click", 0.07, loop: false);
        var rng = new Rng(0xC11C);
        double[] s = clip.Samples;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Sr;
            // Ramps up over 0.8 ms, about 18 samples, because the noise term below has its highest
            // level at t = 0.
            double attack = Math.Min(1, t / 0.0008);
            s[i] = attack * (0.8 * Math.Exp(-t / 0.006) * Math.Sin(2 * Math.PI * 1750 * t)
                + 0.5 * Math.Exp(-t / 0.014) * Math.Sin(2 * Math.PI * 880 * t)
                + 0.25 * Math.Exp(-t / 0.0015) * rng.Noise());
        }
        return clip;
    }

    /// <summary>
    /// Diesel: one decaying combustion knock per firing, placed round the loop (every firing is
    /// a whole number of times into the clip), with slow per-firing variation and a low hum.
    /// </summary>
    private static Clip Engine(string name, ulong seed, int firings, double knockHz, double knockDecay,
        double cutoff, double whineHz, double whineLevel)
    {
        const double seconds = 2.0;
        var clip = new Clip(name, seconds, loop: true);
        var rng = new Rng(seed);
        // For 52 firings this gives 26 Hz and a knock every 38.5 ms. Keep the count a multiple of
        // 4: the weak-cylinder pattern then continues over the seam, and the half-rate hum (13 Hz)
        // still makes whole cycles.
        double firingHz = firings / seconds;
        double spacing = seconds / firings;
        // Six decay constants let a knock fall to about 0.25% before it is cut. For the tractor
        // that is 72 ms, longer than the firing spacing, so neighbouring knocks overlap and add
        // up. The buffer is reused, and each firing overwrites all of it.
        var knock = new double[Clip.ToSamples(knockDecay * 6)];
        for (int n = 0; n < firings; n++)
        {
            // The fourth cylinder is a little weaker, and the rest wander slowly: that unevenness is the rumble.
            double level = (n % 4 == 3 ? 0.8 : 1.0) * rng.Range(0.85, 1.1);
            double jitter = rng.Range(-0.0006, 0.0006);
            // A new filter per firing, so no ringing from the previous knock leaks into this one.
            var noise = new Svf();
            for (int i = 0; i < knock.Length; i++)
            {
                double t = (double)i / Sr;
                noise.Process(rng.Noise(), knockHz * 4, 1.0);
                knock[i] = Math.Min(1, t / 0.0015) * (Math.Exp(-t / knockDecay) * Math.Sin(2 * Math.PI * knockHz * t)
                    + 0.6 * Math.Exp(-t / (knockDecay * 0.5)) * noise.Band);
            }
            // Negative jitter can start the first knock before sample 0, and the last knocks run
            // past the end. Both wrap round only because the clip loops.
            clip.Mix(n * spacing + jitter, knock, level);
        }

        double[] s = clip.Samples;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Sr;
            // Every sine here must fit a whole number of cycles into 2 s or the seam clicks, so
            // whineHz has to be a multiple of 0.5. The 1.5 Hz swell makes 3 cycles.
            s[i] += 0.25 * Math.Sin(2 * Math.PI * firingHz * t) + 0.15 * Math.Sin(2 * Math.PI * firingHz / 2 * t)
                + whineLevel * Math.Sin(2 * Math.PI * whineHz * t) * (0.7 + 0.3 * Math.Sin(2 * Math.PI * 1.5 * t));
        }

        var lp = new Svf();
        // The first pass only warms up the filter. Tanh comes after it and keeps the output within
        // ±1, rounding off the peaks where knocks pile up.
        Filters.Circular(s, (x, _) =>
        {
            lp.Process(x, cutoff, 0.7);
            return Math.Tanh(1.6 * lp.Low);
        });
        return clip;
    }

    public static Clip Tractor() => Engine("engine_tractor", 0x7AC7, firings: 52, knockHz: 75, knockDecay: 0.012,
        cutoff: 900, whineHz: 310, whineLevel: 0.03);

    /// <summary>
    /// Fires 20 times a second, 50 ms apart, with 120 ms knocks, so more than two overlap at any
    /// moment.
    /// </summary>
    public static Clip Harvester() => Engine("engine_harvester", 0x4A27, firings: 40, knockHz: 48, knockDecay: 0.02,
        cutoff: 550, whineHz: 180, whineLevel: 0.06);

    /// <summary>A hinge creak (stick-slip pulses through wooden resonances), the latch, and the thud.</summary>
    public static Clip Door()
    {
        var clip = new Clip("door", 1.15, loop: false);
        var rng = new Rng(0xD002);
        double[] s = clip.Samples;

        var pulses = new double[Clip.ToSamples(0.62)];
        double phase = 0;
        for (int i = 0; i < pulses.Length; i++)
        {
            double x = (double)i / pulses.Length;
            // Pulses per second: 28 at both ends and 73 in the middle, with a faster ripple on
            // top. It stays positive, so phase only moves forward.
            double rate = 28 + 45 * Math.Sin(Math.PI * x) + 10 * Math.Sin(2 * Math.PI * 3 * x);
            phase += rate / Sr;
            if (phase >= 1)
            {
                // Subtracting 1 instead of resetting to 0 keeps the fraction left over, so the
                // pulse spacing follows the rate without drifting.
                phase -= 1;
                pulses[i] = rng.Range(0.6, 1.0);
            }
            // The factor 1.05 brings the window to zero at x = 0.95, leaving the last 30 ms or so
            // without pulses for the resonators to ring out before the buffer ends.
            pulses[i] *= Env.Hann(Math.Min(1, x * 1.05));
        }
        var r1 = new Svf();
        var r2 = new Svf();
        var r3 = new Svf();
        var creak = new double[pulses.Length];
        for (int i = 0; i < creak.Length; i++)
        {
            r1.Process(pulses[i], 620, 12);
            r2.Process(pulses[i], 1450, 14);
            r3.Process(pulses[i], 2350, 16);
            // A filter's band output peaks at its q, so the strengths at resonance are 12, 0.7 ×
            // 14 = 9.8 and 0.4 × 16 = 6.4. Changing a q changes the loudness as well as the ring.
            creak[i] = r1.Band + 0.7 * r2.Band + 0.4 * r3.Band;
        }
        clip.Mix(0.0, creak, 0.6);

        var thud = new double[Clip.ToSamples(0.45)];
        var body = new Svf();
        for (int i = 0; i < thud.Length; i++)
        {
            double t = (double)i / Sr;
            body.Process(rng.Noise(), 300, 0.9);
            // The 2 ms ramp covers only the two sines and the low-passed noise. The last term
            // stands outside it, so its 3 ms burst of raw noise starts at full level and marks the
            // moment of impact.
            thud[i] = Math.Min(1, t / 0.002) * (Math.Exp(-t / 0.09) * (Math.Sin(2 * Math.PI * 62 * t) + 0.6 * Math.Sin(2 * Math.PI * 118 * t))
                + 1.2 * Math.Exp(-t / 0.04) * body.Low)
                + Math.Exp(-t / 0.003) * rng.Noise() * 0.4;
        }
        // Starts 20 ms after the creak buffer ends and finishes at 1.09 s, inside the 1.15 s clip;
        // a one-shot drops whatever runs past its end.
        clip.Mix(0.64, thud, 1.0);
        return clip;
    }

    /// <summary>A soft thump with a grain of grit on top.</summary>
    public static Clip FootstepGround()
    {
        var clip = new Clip("footstep_ground", 0.22, loop: false);
        var rng = new Rng(0xF007);
        double[] s = clip.Samples;
        var low = new Svf();
        var grit = new Svf();
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Sr;
            low.Process(rng.Noise(), 700, 0.8);
            grit.Process(rng.Noise(), 2600, 1.5);
            // About 8% of samples pass at full level and the rest at 0.15, which breaks the smooth
            // noise into separate specks.
            double grains = rng.Unit() < 0.08 ? 1 : 0.15;
            s[i] = Math.Min(1, t / 0.003) * (0.8 * Math.Exp(-t / 0.035) * Math.Sin(2 * Math.PI * 85 * t)
                + 1.1 * Math.Exp(-t / 0.05) * low.Low
                + 0.35 * Math.Exp(-t / 0.045) * grains * grit.Band);
        }
        return clip;
    }

    /// <summary>A splash of band-passed noise with a few rising bubble blips.</summary>
    public static Clip FootstepWater()
    {
        var clip = new Clip("footstep_water", 0.45, loop: false);
        var rng = new Rng(0x5A1A);
        double[] s = clip.Samples;
        var splash = new Svf();
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Sr;
            // The centre frequency falls from 2300 Hz towards 1400 Hz as the splash settles.
            splash.Process(rng.Noise(), 1400 + 900 * Math.Exp(-t / 0.05), 1.1);
            s[i] = Math.Min(1, t / 0.006) * (0.9 * Math.Exp(-t / 0.09) * splash.Band
                + 0.5 * Math.Exp(-t / 0.04) * Math.Sin(2 * Math.PI * 140 * t));
        }
        for (int b = 0; b < 6; b++)
        {
            // The latest blip ends by 0.33 s, so none is cut off by the end of the clip.
            double start = rng.Range(0.02, 0.28);
            double f0 = rng.Range(500, 1100);
            double len = rng.Range(0.025, 0.05);
            var blip = new double[Clip.ToSamples(len)];
            double phase = 0;
            for (int i = 0; i < blip.Length; i++)
            {
                double x = (double)i / blip.Length;
                // The frequency climbs to nearly 2.2 times f0, for example 500 to 1100 Hz. It is
                // summed into a phase because multiplying a moving frequency by t would give the
                // wrong pitch.
                phase += 2 * Math.PI * f0 * (1 + 1.2 * x) / Sr;
                blip[i] = Env.Hann(x) * Math.Sin(phase);
            }
            clip.Mix(start, blip, rng.Range(0.15, 0.3));
        }
        return clip;
    }

    /// <summary>Hiss of a spray boom: band-passed noise with a slow wash, filtered round the loop.</summary>
    public static Clip WaterSpray()
    {
        const double seconds = 2.0;
        var clip = new Clip("water_spray", seconds, loop: true);
        var rng = new Rng(0x5B8A);
        double[] s = clip.Samples;
        for (int i = 0; i < s.Length; i++) s[i] = rng.Noise();
        var hiss = new Svf();
        var wash = new Svf();
        // The index restarts on the second pass, so the modulation is the same on both. It scales
        // the output only and never enters the filter state.
        Filters.Circular(s, (x, i) =>
        {
            double t = (double)i / Sr;
            hiss.Process(x, 3200, 0.7);
            wash.Process(x, 900, 1.2);
            // Modulations complete whole cycles in the clip (2 and 3.5 Hz over 2 s).
            double m = 1 + 0.12 * Math.Sin(2 * Math.PI * 2.0 * t) + 0.08 * Math.Sin(2 * Math.PI * 3.5 * t + 1.0);
            return m * (hiss.Band + 0.5 * wash.Band);
        });
        return clip;
    }

    /// <summary>
    /// A voiced sound: band-limited glottal pulses at <paramref name="pitch"/>(t) through three moving
    /// formants <paramref name="formants"/>(t), shaped by <paramref name="amplitude"/>(t).
    /// </summary>
    private static double[] Voice(double seconds, Rng rng, Func<double, double> pitch,
        Func<double, (double F1, double F2, double F3)> formants, Func<double, double> amplitude, double breath)
    {
        var o = new double[Clip.ToSamples(seconds)];
        double phase = 0;
        var f1 = new Svf();
        var f2 = new Svf();
        var f3 = new Svf();
        var nasal = new Svf();
        for (int i = 0; i < o.Length; i++)
        {
            double t = (double)i / Sr;
            double f0 = pitch(t);
            phase += 2 * Math.PI * f0 / Sr;
            // Sums harmonics up to about 5 kHz, well below the 11025 Hz limit, so none alias. The
            // count follows the pitch: 520 Hz gives 9 partials, 88 Hz gives 56. The pitch must
            // stay above zero because it divides here.
            int partials = Math.Max(1, (int)(5000 / f0));
            double src = 0;
            for (int k = 1; k <= partials; k++) src += Math.Sin(k * phase) / k;
            src += breath * rng.Noise();
            var (a, b, c) = formants(t);
            f1.Process(src, a, 6);
            f2.Process(src, b, 8);
            f3.Process(src, c, 10);
            nasal.Process(src, 300, 0.7);
            // Peak band gain equals q, so the formants weigh 6, 0.6 × 8 = 4.8 and 0.25 × 10 = 2.5
            // at their centres. The low-pass at 300 Hz adds back the fundamental that they thin
            // out.
            o[i] = amplitude(t) * (f1.Band + 0.6 * f2.Band + 0.25 * f3.Band + 0.3 * nasal.Low);
        }
        return o;
    }

    /// <summary>Hen: three short clucks and a longer, rising "b'gawk".</summary>
    public static Clip Hen()
    {
        var clip = new Clip("hen", 1.0, loop: false);
        var rng = new Rng(0x4E4);
        (double Start, double Length, double F0, double Rise)[] clucks =
        [
            (0.00, 0.075, 520, -0.3), (0.15, 0.07, 500, -0.3), (0.29, 0.08, 540, -0.25), (0.48, 0.26, 600, 0.35),
        ];
        foreach (var (start, length, f0, rise) in clucks)
        {
            // Pitch leaves F0 and returns to it by the end: 520 with a rise of -0.3 dips to 364
            // Hz, while 600 with 0.35 peaks at 810 Hz. The buffer's last sample falls before
            // length, so the base of the fractional power stays positive and cannot give NaN.
            double[] v = Voice(length, rng,
                t => f0 * (1 + rise * Math.Sin(Math.PI * Math.Min(1, t / length))) * (1 + 0.03 * Math.Sin(2 * Math.PI * 31 * t)),
                t => (1100 + 500 * Math.Sin(Math.PI * t / length), 2300, 3400),
                t => Math.Min(1, t / 0.008) * Math.Pow(1 - t / length, 1.5),
                breath: 0.25);
            clip.Mix(start, v, length > 0.1 ? 0.9 : 1.0);
        }
        return clip;
    }

    /// <summary>Cow: a low "mmmoooo" whose first formant opens up and closes again.</summary>
    public static Clip Cow()
    {
        const double length = 1.7;
        var clip = new Clip("cow", length, loop: false);
        var rng = new Rng(0xC0);
        double[] v = Voice(length, rng,
            t => (118 - 30 * t / length + 6 * Math.Sin(Math.PI * t / length)) * (1 + 0.01 * Math.Sin(2 * Math.PI * 4.5 * t)),
            t =>
            {
                // Peaks at 0.68 s and is closed again by 1.36 s, so the final fifth is held on the
                // closed vowel. The first formant goes from 260 to 680 Hz and back.
                double open = Math.Sin(Math.PI * Math.Min(1, t / (length * 0.8)));
                return (260 + 420 * open, 650 + 450 * open, 2200 + 300 * open);
            },
            t => Math.Min(1, t / 0.12) * Math.Pow(Math.Max(0, 1 - t / length), 0.6),
            breath: 0.15);
        clip.Mix(0, v);
        return clip;
    }

    /// <summary>Sheep: a bleating "baa" with the quick wobble of a sheep's voice.</summary>
    public static Clip Sheep()
    {
        const double length = 1.0;
        var clip = new Clip("sheep", length, loop: false);
        var rng = new Rng(0x5EE9);
        double[] v = Voice(length, rng,
            t => (330 - 40 * t / length) * (1 + 0.045 * Math.Min(1, t / 0.15) * Math.Sin(2 * Math.PI * 8.5 * t)),
            t =>
            {
                double open = 1 - Math.Exp(-t / 0.04);
                return (420 + 480 * open, 1000 + 450 * open, 2600);
            },
            t => Math.Min(1, t / 0.02) * (1 + 0.25 * Math.Sin(2 * Math.PI * 8.5 * t)) * Math.Pow(Math.Max(0, 1 - t / length), 0.8),
            breath: 0.35);
        clip.Mix(0, v);
        return clip;
    }
}
