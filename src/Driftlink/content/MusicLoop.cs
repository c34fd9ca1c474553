using System.Runtime.CompilerServices;
using static Driftlink.Content.SoundKit;

namespace Driftlink.Content;

/// <summary>
/// The background music: 16 bars at 84 BPM in A minor (about 45.7 s) of soft pads, a plucked arpeggio with an
/// echo, a pulsing bass and, in the second half, a bell melody and a shaker. Every note and every effect runs
/// round the loop, so the last sample leads straight into the first.
/// </summary>
internal static class MusicLoop
{
    const int Beat = 31500;            // 60 / 84 s at 44.1 kHz, a whole number of samples
    const int Eighth = Beat / 2;
    const int Bar = Beat * 4;
    const int Bars = 16;
    const int Length = Bar * Bars;
    const int ChordBars = 2;

    // Chord roots (bass) and pad voicings, MIDI notes; one chord every two bars.
    static readonly int[] Roots = [45, 41, 48, 43, 45, 41, 38, 40];
    static readonly int[][] Pads =
    [
        [57, 60, 64, 71],   // Am(add9)
        [53, 57, 60, 64],   // Fmaj7
        [55, 60, 64, 67],   // C
        [55, 59, 62, 69],   // G(add9)
        [57, 60, 64, 67],   // Am7
        [53, 57, 60, 67],   // F(add9)
        [57, 62, 65, 69],   // Dm
        [55, 59, 62, 64],   // Em7
    ];

    // Arpeggio steps (index into the chord's tones an octave up, 4 = the root an octave higher), per eighth.
    static readonly int[] ArpSteps = [0, 2, 1, 3, 2, 4, 3, 1, 0, 2, 1, 3, 4, 3, 2, 1];

    // Bell melody of the second half: one note per half bar (MIDI), 0 = rest.
    static readonly int[] Melody =
    [
        76, 0, 74, 72,   69, 0, 72, 0,     // Am
        72, 0, 69, 67,   69, 0, 0, 0,      // F
        74, 0, 77, 76,   74, 0, 72, 0,     // Dm
        71, 0, 67, 0,    64, 0, 0, 0,      // Em
    ];

    const int PadTail = 200655;        // 3.5 release time constants of the pad
    const int NoteTail = 48510;        // the longest pluck or bass note, 1.1 s

    /// <summary>
    /// The music is made while the game starts, beside the pictures and the compiling: on a third of the cores,
    /// so the frames being drawn meanwhile keep theirs.
    /// </summary>
    static readonly ParallelOptions SideBySide = new() { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 3) };

    /// <summary>Renders the loop. The chords are made side by side on the thread pool; the result does not depend on it.</summary>
    public static float[] Render() => Render(1);

    /// <summary>
    /// The loop played <paramref name="loops"/> times in a row, still joined end to start. Any stretch of it
    /// equals the single loop, which shows that the loop carries its own tails round the seam.
    /// </summary>
    internal static float[] Render(int loops)
    {
        int total = Length * loops;
        var pad = new float[total];
        var arp = new float[total];
        var bell = new float[total];
        var perc = new float[total];
        // Each chord rings on for less than two bars past its own two, so every other chord can be written
        // straight into the tracks side by side, with no buffer of its own: the even ones, then the odd ones.
        // The bell melody has a track to itself and goes with the first half.
        int chords = Roots.Length * loops;
        for (int parity = 0; parity < 2; parity++)
        {
            int jobs = chords / 2 + (parity == 0 ? 1 : 0);
            Parallel.For(0, jobs, SideBySide, job =>
            {
                int chord = parity + 2 * job;
                if (chord < chords)
                    RenderChord(chord % Roots.Length, new LoopTrack(pad, arp, perc, chord * ChordBars * Bar));
                else
                    for (int loop = 0; loop < loops; loop++) RenderBells(bell, loop * Length);
            });
        }
        for (int loop = 0; loop < loops; loop++) RenderBeat(perc, loop * Length);

        Parallel.Invoke(
            SideBySide,
            () => FilterPads(pad),
            () => Echo(arp, Eighth * 3, 0.38, 0.32),
            () => Echo(bell, Eighth * 3, 0.3, 0.3));

        // A gentle swell on every beat, smooth so it never clicks.
        var pump = new float[Beat];
        for (int i = 0; i < Beat; i++)
            pump[i] = (float)(1.0 - 0.22 * (0.5 + 0.5 * Math.Cos(TwoPi * i / Beat)));

        // Mixed down into the pad's buffer, which each sample is read from just before it is written.
        var mix = pad;
        for (int i = 0, k = 0; i < total; i++)
        {
            mix[i] = 0.3f * pad[i] * pump[k] + 0.53f * arp[i] + 0.28f * bell[i] + 0.25f * perc[i];
            if (++k == Beat) k = 0;
        }
        RemoveDcWrapped(mix);
        Normalize(mix, 0.8);
        return mix;
    }

    /// <summary>A chord's place in the tracks: its samples are added from its start, round the end to the start.</summary>
    readonly struct LoopTrack(float[] pad, float[] arp, float[] perc, int start)
    {
        public readonly float[] pad = pad, arp = arp, perc = perc;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int At(int offset)
        {
            int i = start + offset;
            return i < pad.Length ? i : i - pad.Length;
        }
    }

    // The bass sits in the percussion's track, a little louder than its notes are made.
    const double BassGain = 1.43;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void RenderChord(int c, LoopTrack track)
    {
        int hold = ChordBars * Bar;
        foreach (int note in Pads[c])
            AddPadNote(track, hold, Midi(note), (uint)(c * 31 + note));
        for (int e = 0; e < ChordBars * 8; e++)
        {
            int at = e * Eighth;
            double accent = e % 8 == 0 ? 1.0 : (e % 2 == 0 ? 0.8 : 0.6);
            AddBassNote(track, at, Midi(Roots[c]), accent * BassGain);

            int step = ArpSteps[e];
            int tone = step == 4 ? Pads[c][0] + 24 : Pads[c][step] + 12;
            // The first half thins the arpeggio out on the off-beats.
            double vel = c >= Roots.Length / 2 ? (e % 2 == 0 ? 1.0 : 0.75) : (e % 2 == 0 ? 0.85 : 0.45);
            AddPluck(track, at, Midi(tone), vel);
        }
    }

    // The soft kick on beats one and three all through, and the shaker in the second half.
    static void RenderBeat(float[] perc, int offset)
    {
        var thump = new float[Samples(0.3)];
        for (int b = 0; b < Bars; b++)
        {
            for (int beat = 0; beat < 4; beat += 2)
            {
                Array.Clear(thump);
                AddThump(thump, beat == 0 ? 1.0 : 0.7);
                MixWrapped(perc, thump, offset + b * Bar + beat * Beat, 1f);
            }
        }

        int half = offset + Length / 2;
        var shakerNoise = new Noise(0x5A4Eu);
        var shake = new float[Samples(0.09)];
        for (int beat = 0; beat < Bars / 2 * 4; beat++)
        {
            Array.Clear(shake);
            AddShaker(shake, ref shakerNoise, beat % 4 == 3 ? 1.0 : 0.7);
            MixWrapped(perc, shake, half + beat * Beat + Eighth, 1f);
        }
    }

    // The bell melody of the second half.
    static void RenderBells(float[] bell, int offset)
    {
        int half = offset + Length / 2;
        var note = new float[Samples(2.6)];
        for (int m = 0; m < Melody.Length; m++)
        {
            if (Melody[m] == 0) continue;
            Array.Clear(note);
            AddBell(note, 0.0, Midi(Melody[m]), 1.0, 0.55, 0.55);
            MixWrapped(bell, note, half + m * (Bar / 2), 1f);
        }
    }

    // Two detuned saws and a quiet sine an octave down, slow to swell and slow to fade into the next chord.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AddPadNote(LoopTrack track, int hold, double freq, uint seed)
    {
        const double attack = 1.4, release = 1.3;
        int attackLen = Samples(attack);
        int len = hold + PadTail;
        var rnd = new Noise(seed + 1);
        Osc a = new(rnd.Unit()), b = new(rnd.Unit());
        var sub = new SineWave(freq * 0.5, TwoPi * rnd.Unit());
        var fade = new Decay(release, 0.25);
        double fa = freq * 0.9965, fb = freq * 1.0035;
        for (int i = 0; i < len; i++)
        {
            double env = i < attackLen ? 0.25 * Rise(i, attackLen) : i < hold ? 0.25 : fade.Next();
            track.pad[track.At(i)] += (float)((a.Saw(fa) + b.Saw(fb) + 0.6 * sub.Next()) * env);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AddBassNote(LoopTrack track, int at, double freq, double accent)
    {
        int len = Samples(0.34);
        int gate = Samples(0.3), gateLen = Samples(0.04), atk = Samples(0.006);
        var osc = new SineWave(freq);
        var env = new Decay(0.16, accent);
        var lp = new OnePole(420);
        for (int i = 0; i < len; i++)
        {
            double e = env.Next();
            if (i < atk) e *= Rise(i, atk);
            if (i > gate) e *= 1.0 - Rise(i - gate, gateLen);
            double v = osc.Next();
            v = lp.Low(v + 0.35 * v * Math.Abs(v));
            track.perc[track.At(at + i)] += (float)(e * v);
        }
    }

    // A soft plucked tone: triangle and sine, its brightness falling quickly.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AddPluck(LoopTrack track, int at, double freq, double vel)
    {
        int len = NoteTail;
        int atk = Samples(0.004), tailAt = Samples(1.0), tailLen = Samples(0.1);
        var tri = new Osc();
        var fundamental = new SineWave(freq);
        var octave = new SineWave(freq * 2.0);
        var octaveEnv = new Decay(0.05, 0.5);
        var env = new Decay(0.22, vel);
        var bright = new Decay(0.08, 3500);
        var lp = new Svf(4400, 0.8);
        for (int i = 0; i < len; i++)
        {
            double cut = bright.Next();
            if ((i & 15) == 0) lp.Set(900 + cut, 0.8);
            double v = lp.Low(0.6 * tri.Triangle(freq) + octave.Next() * octaveEnv.Next()) + 0.5 * fundamental.Next();
            double e = env.Next();
            if (i < atk) e *= Rise(i, atk);
            if (i > tailAt) e *= 1.0 - Rise(i - tailAt, tailLen);
            track.arp[track.At(at + i)] += (float)(v * e);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AddThump(float[] note, double vel)
    {
        int len = note.Length;
        var osc = new Osc();
        for (int i = 0; i < len; i++)
        {
            double t = i * Dt;
            note[i] = (float)(vel * osc.Sine(Glide(90, 45, t, 0.08)) * Perc(t, 0.004, 0.09) * (1.0 - Rise(t - 0.26, 0.04)));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AddShaker(float[] note, ref Noise noise, double vel)
    {
        var hp = new Svf(7500, 0.9);
        for (int i = 0; i < note.Length; i++)
        {
            double t = i * Dt;
            note[i] = (float)(0.22 * vel * hp.High(noise.Next()) * Perc(t, 0.006, 0.022));
        }
    }

    // The effects below run in place round the loop: first over its last stretch (state only), then over the
    // whole, so the state they start with is the one they end with and the tails carry over into the start.

    // Low pass with a slow sweep locked to the loop, two sweeps a loop.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void FilterPads(float[] s)
    {
        var lp = new Svf(900, 0.8);
        int n = s.Length;
        for (int i = n - Rate; i < n; i++)
            Cutoff(ref lp, i).Low(s[i]);
        for (int i = 0; i < n; i++)
            s[i] = (float)Cutoff(ref lp, i).Low(s[i]);
    }

    static ref Svf Cutoff(ref Svf lp, int i)
    {
        if ((i & 31) == 0)
            lp.Set(1050 + 450 * Math.Sin(TwoPi * 2.0 * (i % Length) / Length), 0.8);
        return ref lp;
    }

    // Feedback echo with a darkening repeat.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Echo(float[] s, int delay, double feedback, double wet)
    {
        var line = new float[delay];
        var tone = new OnePole(2800);
        int w = 0, n = s.Length;
        for (int i = n - 12 * Rate; i < n; i++)
        {
            line[w] = (float)(s[i] + feedback * tone.Low(line[w]));
            if (++w == delay) w = 0;
        }
        for (int i = 0; i < n; i++)
        {
            double dry = s[i], delayed = line[w];
            line[w] = (float)(dry + feedback * tone.Low(delayed));
            if (++w == delay) w = 0;
            s[i] = (float)(dry + wet * delayed);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void RemoveDcWrapped(float[] s)
    {
        var dc = new OnePole(15.0);
        int n = s.Length;
        for (int i = n - Rate; i < n; i++)
            dc.High(s[i]);
        for (int i = 0; i < n; i++)
            s[i] = (float)dc.High(s[i]);
    }
}
