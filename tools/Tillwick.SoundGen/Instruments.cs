/*
 * Renders single notes and shaker ticks into new buffers, computing every sample from sines,
 * filtered noise or a delay line. The pitched voices take a frequency in Hz and a held length in
 * seconds, and return a longer buffer that includes the release tail, so a caller mixing notes
 * must allow for the overlap. Most shape the note with Env.Adsr, passing the held length and the
 * same tail that sized the buffer, so the level reaches zero where the buffer ends. Voices that
 * use noise draw from the caller's Rng, which makes their sound depend on the order of calls.
 */
namespace Tillwick.SoundGen;

/// <summary>Note voices. Each returns the note (with its tail) as a buffer to mix into a clip.</summary>
internal static class Instruments
{
    private const int Sr = Clip.SampleRate;

    /// <summary>Soft electric-piano tone: a few sine partials that die away, the upper ones faster.</summary>
    public static double[] Keys(double freq, double seconds)
    {
        double tail = 0.9;
        var o = new double[Clip.ToSamples(seconds + tail)];
        double[] amp = [1.0, 0.35, 0.12, 0.05];
        double[] decay = [1.2, 0.5, 0.25, 0.12];
        for (int i = 0; i < o.Length; i++)
        {
            double t = (double)i / Sr;
            double env = Env.Adsr(t, 0.006, 0.6, 0.35, seconds, tail);
            double v = 0;
            for (int k = 0; k < amp.Length; k++)
            {
                // Upper partials are tuned 0.07% sharp, so they drift slowly against the
                // fundamental: for 440 Hz the second lies at 880.6 Hz.
                double f = freq * (k + 1) * (k == 0 ? 1.0 : 1.0007);
                // Partials rise with k, so the first one above 9922 Hz ends the loop. This keeps
                // high notes from aliasing.
                if (f > Sr * 0.45) break;
                v += amp[k] * Math.Exp(-t / decay[k]) * Math.Sin(2 * Math.PI * f * t);
            }
            o[i] = v * env;
        }
        return o;
    }

    /// <summary>Breathy flute-like lead: a near-sine with late vibrato and a little noise.</summary>
    public static double[] Flute(double freq, double seconds, Rng rng)
    {
        double tail = 0.25;
        var o = new double[Clip.ToSamples(seconds + tail)];
        double phase = 0;
        var breath = new Svf();
        for (int i = 0; i < o.Length; i++)
        {
            double t = (double)i / Sr;
            // Vibrato depth grows over 0.4 s to ±0.4%, about 7 cents. The phase is accumulated so
            // that the pitch can move without jumps, and the second harmonic follows it.
            double vib = 1 + 0.004 * Math.Min(1, t / 0.4) * Math.Sin(2 * Math.PI * 5.0 * t);
            phase += 2 * Math.PI * freq * vib / Sr;
            breath.Process(rng.Noise(), freq * 2, 2);
            double env = Env.Adsr(t, 0.06, 0.4, 0.8, seconds, tail);
            o[i] = env * (Math.Sin(phase) + 0.15 * Math.Sin(2 * phase) + 0.08 * breath.Band);
        }
        return o;
    }

    /// <summary>Plucked string (Karplus-Strong with a fractional delay so high notes stay in tune).</summary>
    public static double[] Pluck(double freq, double seconds, Rng rng, double brightness = 0.5, double sustain = 0.996)
    {
        double tail = 0.35;
        var o = new double[Clip.ToSamples(seconds + tail)];
        double period = (double)Sr / freq;
        // Noise fills one period plus a margin, so the feedback reads only samples already
        // written. At 440 Hz the period is 50.11 samples and the burst 52; the first read then
        // reaches back to position 1.39.
        int burst = (int)Math.Ceiling(period) + 1;
        double lp = 0;
        double a = Filters.OnePoleCoefficient(1000 + 6000 * brightness);
        for (int i = 0; i < o.Length; i++)
        {
            double v;
            if (i < burst)
            {
                lp += a * (rng.Noise() - lp);
                v = lp;
            }
            else
            {
                // Averages two points half a sample either side of exactly one period back. This
                // keeps the pitch true and dulls the tone a little on each trip. With sustain
                // 0.996 a 440 Hz note keeps at most 17% of its level after one second.
                v = sustain * 0.5 * (Read(o, i - period + 0.5) + Read(o, i - period - 0.5));
            }
            o[i] = v;
        }
        int hold = Clip.ToSamples(seconds);
        // The release and the 40-sample fade-in come after the loop, because the string feeds on
        // its own output and would otherwise recirculate the fades.
        for (int i = hold; i < o.Length; i++)
        {
            double r = (double)(i - hold) / (o.Length - hold);
            o[i] *= (1 - r) * (1 - r);
        }
        for (int i = 0; i < Math.Min(40, o.Length); i++) o[i] *= i / 40.0;
        return o;
    }

    /// <summary>
    /// Reads between two samples by linear interpolation, treating positions before the start as
    /// silence. The upper end is not checked, so at must stay below the last index.
    /// </summary>
    private static double Read(double[] s, double at)
    {
        int i = (int)Math.Floor(at);
        double f = at - i;
        double a = i >= 0 ? s[i] : 0;
        double b = i + 1 >= 0 ? s[i + 1] : 0;
        return a + (b - a) * f;
    }

    /// <summary>Round bass: sine with a touch of second harmonic and a plucked decay.</summary>
    public static double[] Bass(double freq, double seconds)
    {
        double tail = 0.12;
        var o = new double[Clip.ToSamples(seconds + tail)];
        for (int i = 0; i < o.Length; i++)
        {
            double t = (double)i / Sr;
            double env = Env.Adsr(t, 0.008, 0.35, 0.45, seconds, tail);
            // The pitch is constant, so the phase can come straight from t without accumulation.
            double p = 2 * Math.PI * freq * t;
            o[i] = env * (Math.Sin(p) + 0.25 * Math.Sin(2 * p) + 0.08 * Math.Sin(3 * p));
        }
        return o;
    }

    /// <summary>Bowed fiddle: band-limited saw with delayed vibrato through a body resonance.</summary>
    public static double[] Fiddle(double freq, double seconds)
    {
        double tail = 0.12;
        var o = new double[Clip.ToSamples(seconds + tail)];
        double phase = 0;
        // Fixed for the whole note, since vibrato moves the pitch by only 0.6%. At 440 Hz it gives
        // 11 partials.
        int partials = Math.Max(1, (int)(5000 / freq));
        var body = new Svf();
        for (int i = 0; i < o.Length; i++)
        {
            double t = (double)i / Sr;
            double vib = 1 + 0.006 * Math.Min(1, t / 0.25) * Math.Sin(2 * Math.PI * 5.8 * t);
            phase += 2 * Math.PI * freq * vib / Sr;
            double v = 0;
            for (int k = 1; k <= partials; k++) v += Math.Sin(k * phase) / k;
            body.Process(v, 2200, 0.9);
            double env = Env.Adsr(t, 0.03, 0.3, 0.75, seconds, tail);
            o[i] = env * (0.7 * body.Low + 0.3 * body.Band);
        }
        return o;
    }

    /// <summary>Brass: saw partials whose brightness follows the envelope, optional pitch bend (semitones per second).</summary>
    public static double[] Brass(double freq, double seconds, double vibrato = 0.0, double bend = 0.0, double tail = 0.2)
    {
        var o = new double[Clip.ToSamples(seconds + tail)];
        double phase = 0;
        int partials = Math.Max(1, (int)(6000 / freq));
        for (int i = 0; i < o.Length; i++)
        {
            double t = (double)i / Sr;
            double env = Env.Adsr(t, 0.035, 0.25, 0.7, seconds, tail);
            double vib = 1 + vibrato * Math.Min(1, t / 0.3) * Math.Sin(2 * Math.PI * 5.5 * t);
            // The bend starts halfway through the held time and continues through the tail. With
            // bend -2, seconds 1 and tail 0.2, the note ends 1.4 semitones flat.
            double bent = Math.Pow(2, bend * Math.Max(0, t - seconds * 0.5) / 12);
            phase += 2 * Math.PI * freq * vib * bent / Sr;
            double bright = 0.35 + 0.45 * env;
            double v = 0, w = 1;
            // Partial k has weight bright^(k-1) / k, so loud moments are also brighter. The third
            // partial weighs 0.21 at the envelope's peak, where bright is 0.8, and falls towards
            // 0.04 as the envelope closes.
            for (int k = 1; k <= partials; k++, w *= bright) v += w * Math.Sin(k * phase) / k;
            o[i] = env * v;
        }
        return o;
    }

    /// <summary>Short high-passed noise tick, for the shaker.</summary>
    public static double[] Shaker(Rng rng, double level)
    {
        var o = new double[Clip.ToSamples(0.06)];
        var f = new Svf();
        for (int i = 0; i < o.Length; i++)
        {
            double t = (double)i / Sr;
            f.Process(rng.Noise(), 6000, 0.8);
            // The 4 ms ramp softens the noise's abrupt start, and the 18 ms decay keeps the tick
            // short.
            o[i] = level * f.High * Math.Min(1, t / 0.004) * Math.Exp(-t / 0.018);
        }
        return o;
    }
}
