using System.Runtime.CompilerServices;
using Driftlink.Platform;

namespace Driftlink.Content;

/// <summary>Small building blocks for the synthesized sounds: oscillators, noise, filters, envelopes.</summary>
internal static class SoundKit
{
    public const int Rate = AudioClip.DefaultSampleRate;
    public const double Dt = 1.0 / Rate;
    public const double TwoPi = Math.PI * 2.0;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Alloc(double seconds) => new float[(int)Math.Round(seconds * Rate)];

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double Midi(double note) => 440.0 * Math.Pow(2.0, (note - 69.0) / 12.0);

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> over <paramref name="time"/>, then held.</summary>
    public static double Glide(double from, double to, double t, double time)
    {
        double x = t >= time ? 1.0 : t / time;
        return from * Math.Pow(to / from, x);
    }

    /// <summary>Straight-line move from a to b over time, then held.</summary>
    public static double Ramp(double from, double to, double t, double time)
    {
        double x = t >= time ? 1.0 : t / time;
        return from + (to - from) * x;
    }

    /// <summary>Raised-cosine rise from 0 to 1 over <paramref name="time"/>.</summary>
    public static double Rise(double t, double time)
    {
        if (t >= time) return 1.0;
        if (t <= 0.0) return 0.0;
        return 0.5 - 0.5 * Math.Cos(Math.PI * t / time);
    }

    /// <summary>Percussive envelope: smooth attack, then exponential decay.</summary>
    public static double Perc(double t, double attack, double tau) =>
        t < attack ? Rise(t, attack) : Math.Exp(-(t - attack) / tau);

    /// <summary>A smooth hump: 0 at both ends, 1 at <paramref name="peakAt"/> of the span.</summary>
    public static double Hump(double t, double length, double peakAt)
    {
        if (t <= 0.0 || t >= length) return 0.0;
        double x = t / length;
        return x < peakAt
            ? 0.5 - 0.5 * Math.Cos(Math.PI * x / peakAt)
            : 0.5 + 0.5 * Math.Cos(Math.PI * (x - peakAt) / (1.0 - peakAt));
    }

    public static double SoftClip(double x) => Math.Tanh(x);

    /// <summary>
    /// Clean up a one-shot: strip DC, fade both ends to silence, scale the peak to <paramref name="peak"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Finish(float[] s, double fadeIn, double fadeOut, double peak)
    {
        var dc = new OnePole(20.0);
        for (int i = 0; i < s.Length; i++)
            s[i] = (float)dc.High(s[i]);

        int nIn = Math.Min(Samples(fadeIn), s.Length);
        for (int i = 0; i < nIn; i++)
            s[i] *= (float)Rise(i, nIn);

        int nOut = Math.Min(Samples(fadeOut), s.Length);
        for (int i = 0; i < nOut; i++)
            s[s.Length - 1 - i] *= (float)Rise(i, nOut);

        if (s.Length > 0)
        {
            s[0] = 0f;
            s[^1] = 0f;
        }
        Normalize(s, peak);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Normalize(float[] s, double peak)
    {
        float max = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float a = Math.Abs(s[i]);
            if (a > max) max = a;
        }
        if (max <= 0f) return;
        float k = (float)(peak / max);
        for (int i = 0; i < s.Length; i++)
            s[i] *= k;
    }

    /// <summary>Mix <paramref name="src"/> into <paramref name="dst"/> from sample <paramref name="at"/>, wrapping round the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void MixWrapped(float[] dst, float[] src, int at, float gain)
    {
        int n = dst.Length;
        int j = ((at % n) + n) % n;
        for (int i = 0; i < src.Length; i++)
        {
            dst[j] += src[i] * gain;
            if (++j == n) j = 0;
        }
    }

    /// <summary>Mix <paramref name="src"/> into <paramref name="dst"/> from sample <paramref name="at"/>, cutting at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Mix(float[] dst, float[] src, int at, float gain)
    {
        int end = Math.Min(dst.Length, at + src.Length);
        for (int j = Math.Max(0, at); j < end; j++)
            dst[j] += src[j - at] * gain;
    }

    /// <summary>
    /// A bell-like tone: a few inharmonic partials, the upper ones dying faster.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddBell(float[] dst, double start, double freq, double amp, double tau, double brightness = 1.0)
    {
        int at = Samples(start);
        int len = Math.Min(dst.Length - at, Samples(tau * 7.0));
        var p1 = new SineWave(freq);
        var p2 = new SineWave(freq * 2.0);
        var p3 = new SineWave(freq * 2.76);
        var p4 = new SineWave(freq * 5.4);
        var e1 = new Decay(tau, amp);
        var e2 = new Decay(tau * 0.6, amp * 0.35 * brightness);
        var e3 = new Decay(tau * 0.35, amp * 0.22 * brightness);
        var e4 = new Decay(tau * 0.18, amp * 0.08 * brightness);
        int atk = Samples(0.003);
        for (int i = 0; i < len; i++)
        {
            double v = p1.Next() * e1.Next() + p2.Next() * e2.Next() + p3.Next() * e3.Next() + p4.Next() * e4.Next();
            if (i < atk) v *= Rise(i, atk);
            dst[at + i] += (float)v;
        }
    }
}

/// <summary>A fixed-frequency sine made by recurrence: no trigonometry per sample.</summary>
internal struct SineWave
{
    double y1, y2;
    readonly double c;

    public SineWave(double freq, double phase = 0.0)
    {
        double w = SoundKit.TwoPi * freq * SoundKit.Dt;
        c = 2.0 * Math.Cos(w);
        y1 = Math.Sin(phase - w);
        y2 = Math.Sin(phase - 2.0 * w);
    }

    public double Next()
    {
        double y = c * y1 - y2;
        y2 = y1;
        y1 = y;
        return y;
    }
}

/// <summary>An exponential decay from a start level with time constant tau, by one multiply a sample.</summary>
internal struct Decay
{
    double level;
    readonly double k;

    public Decay(double tau, double start = 1.0)
    {
        level = start;
        k = Math.Exp(-SoundKit.Dt / tau);
    }

    /// <summary>The level for this sample, then one sample's decay.</summary>
    public double Next()
    {
        double v = level;
        level *= k;
        return v;
    }
}

/// <summary>A phase accumulator with band-limited wave shapes (polyBLEP saw and square).</summary>
internal struct Osc
{
    public double phase;

    public Osc(double phase) => this.phase = phase;

    double Advance(double freq, out double dp)
    {
        dp = freq * SoundKit.Dt;
        double p = phase;
        phase += dp;
        if (phase >= 1.0) phase -= Math.Floor(phase);
        return p;
    }

    public double Sine(double freq) => Math.Sin(SoundKit.TwoPi * Advance(freq, out _));

    public double Triangle(double freq)
    {
        double p = Advance(freq, out _);
        return p < 0.5 ? 4.0 * p - 1.0 : 3.0 - 4.0 * p;
    }

    public double Saw(double freq)
    {
        double p = Advance(freq, out double dp);
        return 2.0 * p - 1.0 - Blep(p, dp);
    }

    public double Square(double freq)
    {
        double p = Advance(freq, out double dp);
        double v = p < 0.5 ? 1.0 : -1.0;
        double q = p + 0.5;
        if (q >= 1.0) q -= 1.0;
        return v + Blep(p, dp) - Blep(q, dp);
    }

    static double Blep(double p, double dp)
    {
        if (dp <= 0.0) return 0.0;
        if (p < dp)
        {
            double x = p / dp;
            return x + x - x * x - 1.0;
        }
        if (p > 1.0 - dp)
        {
            double x = (p - 1.0) / dp;
            return x * x + x + x + 1.0;
        }
        return 0.0;
    }
}

/// <summary>Deterministic white noise in [-1, 1] (xorshift32).</summary>
internal struct Noise
{
    uint state;

    public Noise(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    public double Next()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (x >> 8) * (2.0 / 16777216.0) - 1.0;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Unit() => (Next() + 1.0) * 0.5;
}

/// <summary>One-pole filter: low pass, and high pass as its complement.</summary>
internal struct OnePole
{
    double a;
    double y;

    public OnePole(double cutoff) { a = 0; y = 0; SetCutoff(cutoff); }

    public void SetCutoff(double cutoff) => a = 1.0 - Math.Exp(-SoundKit.TwoPi * cutoff * SoundKit.Dt);

    public double Low(double x) => y += a * (x - y);

    public double High(double x) => x - Low(x);
}

/// <summary>Trapezoidal state-variable filter; stays stable while its cutoff moves every sample.</summary>
internal struct Svf
{
    double ic1, ic2;
    double a1, a2, a3, k;
    public double low, band, high;

    public Svf(double cutoff, double q) { ic1 = ic2 = 0; a1 = a2 = a3 = k = 0; low = band = high = 0; Set(cutoff, q); }

    public void Set(double cutoff, double q)
    {
        double fc = Math.Clamp(cutoff, 10.0, SoundKit.Rate * 0.45);
        double g = Math.Tan(Math.PI * fc * SoundKit.Dt);
        k = 1.0 / q;
        a1 = 1.0 / (1.0 + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    public void Process(double x)
    {
        double v3 = x - ic2;
        double v1 = a1 * ic1 + a2 * v3;
        double v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2.0 * v1 - ic1;
        ic2 = 2.0 * v2 - ic2;
        low = v2;
        band = v1;
        high = x - k * v1 - v2;
    }

    public double Low(double x) { Process(x); return low; }

    public double Band(double x) { Process(x); return band; }

    public double High(double x) { Process(x); return high; }
}
