namespace Tillwick.SoundGen;

/// <summary>Small deterministic generator (SplitMix64) so every run writes the same bytes.</summary>
internal sealed class Rng(ulong seed)
{
    private ulong _state = seed;

    public ulong Next()
    {
        _state += 0x9E3779B97F4A7C15UL;
        ulong z = _state;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Unit() => (Next() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [-1, 1).</summary>
    public double Noise() => Unit() * 2.0 - 1.0;

    public double Range(double lo, double hi) => lo + (hi - lo) * Unit();
}

/// <summary>
/// A mono clip under construction. A looping clip wraps everything written past its end back
/// to its start, so note tails and filter states run across the seam and the loop has no click.
/// </summary>
internal sealed class Clip(string name, double seconds, bool loop)
{
    public const int SampleRate = 22050;

    public string Name { get; } = name;
    public bool Loop { get; } = loop;
    public double[] Samples { get; } = new double[(int)Math.Round(seconds * SampleRate)];
    public int Length => Samples.Length;

    public static int ToSamples(double seconds) => (int)Math.Round(seconds * SampleRate);

    public void Mix(double startSeconds, double[] source, double gain = 1.0) =>
        Mix(ToSamples(startSeconds), source, gain);

    public void Mix(int start, double[] source, double gain = 1.0)
    {
        for (int i = 0; i < source.Length; i++)
        {
            int at = start + i;
            if (Loop)
            {
                at %= Length;
                if (at < 0) at += Length;
            }
            else if (at < 0 || at >= Length)
            {
                continue;
            }
            Samples[at] += source[i] * gain;
        }
    }

    /// <summary>Removes DC, fades one-shots in and out, and scales the peak to <paramref name="peakDb"/> dBFS.</summary>
    public void Finish(double peakDb = -3.0)
    {
        double[] s = Samples;
        if (Loop)
        {
            double mean = s.Average();
            for (int i = 0; i < s.Length; i++) s[i] -= mean;
        }
        else
        {
            Filters.HighPass(s, 20.0);
            int fadeIn = Math.Min(ToSamples(0.002), s.Length / 4);
            int fadeOut = Math.Min(ToSamples(0.015), s.Length / 4);
            for (int i = 0; i < fadeIn; i++) s[i] *= (double)i / fadeIn;
            for (int i = 0; i < fadeOut; i++) s[s.Length - 1 - i] *= (double)i / fadeOut;
        }

        double peak = s.Max(Math.Abs);
        if (peak <= 0) throw new InvalidOperationException($"{Name} is silent");
        double gain = Math.Pow(10.0, peakDb / 20.0) / peak;
        for (int i = 0; i < s.Length; i++) s[i] *= gain;
    }
}

/// <summary>State-variable filter (trapezoidal form); stays stable while its cutoff moves.</summary>
internal struct Svf
{
    private double _ic1, _ic2;

    public double Low, Band, High;

    public void Process(double x, double cutoff, double q)
    {
        double g = Math.Tan(Math.PI * Math.Min(cutoff, Clip.SampleRate * 0.45) / Clip.SampleRate);
        double k = 1.0 / q;
        double a1 = 1.0 / (1.0 + g * (g + k));
        double a2 = g * a1;
        double a3 = g * a2;
        double v3 = x - _ic2;
        double v1 = a1 * _ic1 + a2 * v3;
        double v2 = _ic2 + a2 * _ic1 + a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        Low = v2;
        Band = v1;
        High = x - k * v1 - v2;
    }
}

internal static class Filters
{
    public static double OnePoleCoefficient(double cutoff) =>
        1.0 - Math.Exp(-2.0 * Math.PI * cutoff / Clip.SampleRate);

    public static void LowPass(double[] s, double cutoff)
    {
        double a = OnePoleCoefficient(cutoff), y = 0;
        for (int i = 0; i < s.Length; i++) s[i] = y += a * (s[i] - y);
    }

    public static void HighPass(double[] s, double cutoff)
    {
        double a = OnePoleCoefficient(cutoff), y = 0;
        for (int i = 0; i < s.Length; i++)
        {
            y += a * (s[i] - y);
            s[i] -= y;
        }
    }

    /// <summary>
    /// Runs a stateful per-sample process over a looping buffer twice and keeps the second pass,
    /// so the state at the first sample is the state left by the last one.
    /// </summary>
    public static void Circular(double[] s, Func<double, int, double> process)
    {
        for (int i = 0; i < s.Length; i++) process(s[i], i);
        double[] input = (double[])s.Clone();
        for (int i = 0; i < s.Length; i++) s[i] = process(input[i], i);
    }
}

internal static class Pitch
{
    public static double Hz(int midi) => 440.0 * Math.Pow(2.0, (midi - 69) / 12.0);
}

internal static class Env
{
    /// <summary>Attack, exponential decay towards <paramref name="sustain"/>, release after <paramref name="hold"/> seconds.</summary>
    public static double Adsr(double t, double attack, double decay, double sustain, double hold, double release)
    {
        double level = t < attack
            ? t / attack
            : sustain + (1 - sustain) * Math.Exp(-(t - attack) / decay);
        if (t > hold)
        {
            double held = hold < attack ? hold / attack : sustain + (1 - sustain) * Math.Exp(-(hold - attack) / decay);
            double r = (t - hold) / release;
            level = r >= 1 ? 0 : held * (1 - r) * (1 - r);
        }
        return Math.Max(0, level);
    }

    /// <summary>Raised-cosine window over [0, 1]: zero at both ends.</summary>
    public static double Hann(double x) => x <= 0 || x >= 1 ? 0 : 0.5 - 0.5 * Math.Cos(2 * Math.PI * x);
}
