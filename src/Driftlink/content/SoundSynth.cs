/*
 * Synthesises the sound effects in code: Create picks a recipe by name and wraps the samples it
 * returns in an AudioClip, while SoundLibrary does the keeping. A recipe here allocates its buffer
 * for a length in seconds, fills it, and ends by passing the whole mix through Finish.
 * Oscillators, filters and noise are stateful, so the loops step them sample by sample in time
 * order. That state is local to the call, with fixed noise seeds, which is why a rebuilt sound
 * comes out the same. Both explosions share one parameterised recipe, and the music is rendered by
 * MusicLoop.
 */
using System.Runtime.CompilerServices;
using Driftlink.Core;
using Driftlink.Platform;
using static Driftlink.Content.SoundKit;

namespace Driftlink.Content;

/// <summary>Makes every game sound in code. Each call builds a fresh clip; the same name always gives the same samples.</summary>
public static class SoundSynth
{
    /// <summary>The clip for a sound name, or null (with one log line) for a name the game does not have.</summary>
    public static AudioClip? Create(string name)
    {
        // A name that is in SoundNames.All but has no arm here ends up null, and SoundLibrary's
        // Lazy then keeps that null, so a new sound needs both its name and an arm. A null name
        // also takes the last arm.
        float[]? s = name switch
        {
            SoundNames.BackgroundMusic => MusicLoop.Render(),
            SoundNames.ButtonClick => ButtonClick(),
            SoundNames.ShipMenu => ShipMenu(),
            SoundNames.ShipAppear => ShipAppear(),
            SoundNames.ShipDash => ShipDash(),
            SoundNames.LaserFire => LaserFire(),
            SoundNames.PlayerExplosion => PlayerExplosion(),
            SoundNames.Hit => Hit(),
            SoundNames.AsteroidExplosion => AsteroidExplosion(),
            SoundNames.GemAppear => GemAppear(),
            SoundNames.GemCollect => GemCollect(),
            SoundNames.CometTelegraph => CometTelegraph(),
            SoundNames.UnlockRise => UnlockRise(),
            SoundNames.ShipUnlock => ShipUnlock(),
            _ => null,
        };
        if (s == null)
        {
            GameLog.Log("No sound to make for name : " + name);
            return null;
        }
        return new AudioClip(name, s);
    }

    // A soft, short tick: a falling sine blip over a breath of filtered noise.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] ButtonClick()
    {
        var s = Alloc(0.07);
        var noise = new Noise(0xC11Cu);
        var bp = new Svf(4200, 1.2);
        var osc = new Osc();
        for (int i = 0; i < s.Length; i++)
        {
            double t = i * Dt;
            // The pitch changes while the tone sounds, so the oscillator has to carry its phase
            // from sample to sample. The 2400 Hz partial below is constant, so its phase can be
            // worked out directly from t.
            double tone = osc.Sine(Glide(1750, 950, t, 0.018)) * Perc(t, 0.0015, 0.014);
            double tick = bp.Band(noise.Next()) * Perc(t, 0.0005, 0.004);
            tone += 0.25 * Math.Sin(TwoPi * 2400 * t) * Perc(t, 0.001, 0.006);
            s[i] = (float)(0.8 * tone + 0.6 * tick);
        }
        // Finish comes last because it treats the buffer as a whole; anything added after it would
        // escape the ending and the level set here.
        Finish(s, 0.0008, 0.015, 0.7);
        return s;
    }

    // Panel slide: an airy band-passed swoosh that sweeps up, with a soft rising tone under it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] ShipMenu()
    {
        const double len = 0.36;
        var s = Alloc(len);
        var noise = new Noise(0x5419u);
        var bp = new Svf(600, 2.0);
        var lp = new Svf(2000, 0.7);
        var osc = new Osc();
        for (int i = 0; i < s.Length; i++)
        {
            double t = i * Dt;
            // Retuning the filter every eighth sample instead of each one saves work while the
            // sweep still moves in small steps. Index 0 passes the test, so the settings given to
            // the constructor are replaced before the first sample is filtered.
            if ((i & 7) == 0) bp.Set(Glide(500, 3200, t, len * 0.85), 2.2);
            double air = bp.Band(noise.Next()) * Hump(t, len, 0.45);
            double tone = lp.Low(osc.Triangle(Glide(330, 660, t, len * 0.7))) * Hump(t, len, 0.3);
            s[i] = (float)(0.9 * air + 0.35 * tone);
        }
        Finish(s, 0.002, 0.03, 0.75);
        return s;
    }

    // The ship warps in: a shimmering riser that lands on a bright A-minor-add9 chime.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] ShipAppear()
    {
        const double len = 0.85;
        var s = Alloc(len);
        var noise = new Noise(0xA99Eu);
        var hp = new Svf(5000, 0.8);
        var lp = new Svf(800, 0.9);
        Osc a = new(), b = new(0.37);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i * Dt;
            // The vibrato is 1.2 percent either way, seven times a second: at 880 Hz the pitch
            // swings between about 869 and 891 Hz.
            double f = Glide(220, 880, t, 0.32) * (1.0 + 0.012 * Math.Sin(TwoPi * 7.0 * t));
            if ((i & 7) == 0) lp.Set(Glide(700, 5000, t, 0.32), 1.1);
            // The second saw runs half a percent sharp, so the pair beats slowly against each
            // other, about 4.4 times a second at 880 Hz.
            double riser = lp.Low(0.6 * a.Saw(f) + 0.6 * b.Saw(f * 1.005)) * Hump(t, 0.42, 0.75);
            double sparkle = hp.High(noise.Next()) * Hump(t, 0.6, 0.55) * 0.1;
            s[i] = (float)(0.55 * riser + sparkle);
        }
        double[] notes = [69, 76, 81, 83];
        // The bells start at 0.30, 0.35, 0.40 and 0.45 s, around the end of the 0.32 s pitch
        // glide. They must follow the loop above, which assigns s[i] and would wipe out anything
        // already there.
        for (int n = 0; n < notes.Length; n++)
            AddBell(s, 0.30 + 0.05 * n, Midi(notes[n]), 0.32, 0.22, 0.8);
        Finish(s, 0.003, 0.08, 0.8);
        return s;
    }

    // Dash: a quick whoosh of noise sweeping through a resonant band, over a small low push.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] ShipDash()
    {
        const double len = 0.32;
        var s = Alloc(len);
        var noise = new Noise(0xDA54u);
        var bp = new Svf(800, 1.6);
        var osc = new Osc();
        for (int i = 0; i < s.Length; i++)
        {
            double t = i * Dt;
            // The two sweeps meet at 3600 Hz, so the band does not jump at 0.08 s. The second
            // takes t - 0.08 and the remaining 0.24 s because a glide counts from its own start.
            double centre = t < 0.08 ? Glide(700, 3600, t, 0.08) : Glide(3600, 1100, t - 0.08, len - 0.08);
            if ((i & 7) == 0) bp.Set(centre, 1.8);
            double air = bp.Band(noise.Next()) * Hump(t, len, 0.22);
            double push = osc.Sine(Glide(160, 70, t, 0.12)) * Perc(t, 0.004, 0.05);
            s[i] = (float)(1.0 * air + 0.45 * push);
        }
        Finish(s, 0.002, 0.04, 0.75);
        return s;
    }

    // Pew: a detuned square/saw pair diving in pitch through a closing filter.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] LaserFire()
    {
        var s = Alloc(0.16);
        var noise = new Noise(0x1A5Eu);
        var lp = new Svf(7000, 1.4);
        Osc a = new(), b = new(0.25), sub = new();
        for (int i = 0; i < s.Length; i++)
        {
            double t = i * Dt;
            double f = Glide(1850, 230, t, 0.13);
            double v = 0.5 * a.Square(f) + 0.45 * b.Saw(f * 1.007) + 0.45 * sub.Sine(f * 0.5);
            if ((i & 7) == 0) lp.Set(Glide(7500, 900, t, 0.14), 1.4);
            // The noise burst joins after the low pass, so the closing filter never dulls it. It
            // is still shaped twice, by its own short envelope and by the one on the next line.
            v = lp.Low(v) + 0.25 * noise.Next() * Perc(t, 0.0005, 0.004);
            s[i] = (float)(v * Perc(t, 0.0015, 0.05));
        }
        Finish(s, 0.0008, 0.02, 0.8);
        return s;
    }

    // Bullet on rock: a short thud with a stony crack on top.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] Hit()
    {
        var s = Alloc(0.11);
        var noise = new Noise(0x4177u);
        var bp = new Svf(2600, 1.5);
        Osc thud = new(), tick = new();
        for (int i = 0; i < s.Length; i++)
        {
            double t = i * Dt;
            double body = thud.Sine(Glide(340, 110, t, 0.05)) * Perc(t, 0.001, 0.03);
            double crack = bp.Band(noise.Next()) * Perc(t, 0.0005, 0.014);
            double ping = tick.Triangle(1250) * Perc(t, 0.0008, 0.008);
            // The clip sits after the weighted sum, so raising one weight changes how hard the
            // whole mix is driven, not just that layer's level.
            s[i] = (float)SoftClip(1.2 * body + 1.3 * crack + 0.3 * ping);
        }
        Finish(s, 0.0005, 0.02, 0.8);
        return s;
    }

    // An asteroid bursts: noise through a closing low pass, a falling sub thump and a few crackles.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] AsteroidExplosion() => Explosion(0.7, 0xA57Eu, cutFrom: 5200, cutTo: 260, tau: 0.16,
        subFrom: 120, subTo: 40, subTau: 0.11, crackles: 14, powerDown: 0.0, peak: 0.82);

    // The ship blows up: a longer, deeper blast with a falling "power down" tone inside it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] PlayerExplosion() => Explosion(1.3, 0x9E0Du, cutFrom: 4200, cutTo: 140, tau: 0.38,
        subFrom: 95, subTo: 28, subTau: 0.3, crackles: 28, powerDown: 0.35, peak: 0.86);

    /// <summary>
    /// Times are in seconds and cutoffs and sub pitches in Hz. Several inner times scale with len
    /// or tau, so changing either moves more than one layer: with len 0.7 the cutoff sweep lasts
    /// 0.56 s, and with tau 0.16 the rumble decays over 0.288 s.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] Explosion(double len, uint seed, double cutFrom, double cutTo, double tau,
        double subFrom, double subTo, double subTau, int crackles, double powerDown, double peak)
    {
        var s = Alloc(len);
        var noise = new Noise(seed);
        var lp = new Svf(cutFrom, 0.9);
        var rumble = new Svf(300, 0.7);
        Osc sub = new(), down1 = new(), down2 = new(0.5);
        var downLp = new Svf(1500, 0.8);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i * Dt;
            // One draw feeds both the blast and the rumble, so they are two filterings of the same
            // noise. The crackles later go on drawing from this generator, so a different len also
            // changes their noise.
            double n = noise.Next();
            if ((i & 7) == 0) lp.Set(Glide(cutFrom, cutTo, t, len * 0.8), 0.9);
            double blast = lp.Low(n) * Perc(t, 0.003, tau);
            double low = rumble.Low(n) * Perc(t, 0.01, tau * 1.8) * 1.6;
            double thump = sub.Sine(Glide(subFrom, subTo, t, subTau * 1.5)) * Perc(t, 0.002, subTau);
            double v = 1.1 * blast + 0.9 * low + 0.9 * thump;
            // Zero skips the tone and its oscillators altogether, as for the asteroid. For the
            // ship, the two detuned saws fall three octaves, 440 to 55 Hz, over 1.04 s.
            if (powerDown > 0.0)
            {
                double f = Glide(440, 55, t, len * 0.8);
                if ((i & 7) == 0) downLp.Set(Glide(2400, 300, t, len * 0.8), 0.9);
                v += powerDown * downLp.Low(down1.Saw(f) + down2.Saw(f * 1.01)) * Perc(t, 0.02, len * 0.3);
            }
            s[i] = (float)SoftClip(1.4 * v);
        }

        // Crackles: short band-passed pops scattered over the first part, sparser as it fades.
        var pick = new Noise(seed ^ 0x5A5A5A5Au);
        // One buffer serves all the pops: each pass overwrites it fully before mixing, so it needs
        // no clearing. The filter, by contrast, is new for each pop, so no ringing carries over.
        var pop = new float[Samples(0.03)];
        for (int c = 0; c < crackles; c++)
        {
            // Place, centre and gain are drawn in this order from their own generator; an extra
            // draw would shift every value after it.
            double u = pick.Unit();
            // Squaring u crowds the pops towards the start: with len 0.7, u = 0.5 lands at 0.115
            // s, where a linear spread would give 0.22 s.
            double at = 0.01 + u * u * len * 0.6;
            double centre = 1800 + 2600 * pick.Unit();
            double gain = 0.25 + 0.3 * pick.Unit();
            var bp = new Svf(centre, 2.5);
            // The last factor fades out the final 30 percent of the pop, so it does not end in a
            // click.
            for (int i = 0; i < pop.Length; i++)
                pop[i] = (float)(bp.Band(noise.Next()) * Perc(i * Dt, 0.0015, 0.004) * (1.0 - Rise(i - pop.Length * 0.7, pop.Length * 0.3)));
            // Later pops are also quieter: with len 0.7, one at 0.28 s keeps about 37 percent of
            // its gain.
            Mix(s, pop, Samples(at), (float)(gain * Math.Exp(-at / (len * 0.4))));
        }
        Finish(s, 0.001, len * 0.15, peak);
        return s;
    }

    // A gem shows up: a small, soft glint high up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] GemAppear()
    {
        var s = Alloc(0.24);
        var osc = new Osc();
        for (int i = 0; i < s.Length; i++)
        {
            double t = i * Dt;
            // The note starts 6 percent flat, about a semitone, and slides up to pitch in 20 ms.
            double f = Midi(88) * Glide(0.94, 1.0, t, 0.02);
            s[i] = (float)(osc.Sine(f) * Perc(t, 0.004, 0.05));
        }
        AddBell(s, 0.035, Midi(95), 0.45, 0.045, 0.6);
        Finish(s, 0.001, 0.04, 0.6);
        return s;
    }

    // A gem is collected: two quick rising bell notes.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] GemCollect()
    {
        var s = Alloc(0.3);
        AddBell(s, 0.0, Midi(83), 0.7, 0.07);
        // The second bell is five semitones higher and enters after 55 ms, while the first still
        // rings, so the two overlap.
        AddBell(s, 0.055, Midi(88), 1.0, 0.09);
        Finish(s, 0.001, 0.05, 0.72);
        return s;
    }

    // Comet warning: a two-tone alert, each tone sliding up a little, with a light wobble.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] CometTelegraph()
    {
        const double len = 0.72;
        var s = Alloc(len);
        var lp = new Svf(2200, 0.9);
        Osc a = new(), b = new(0.5), lfo = new();
        for (int i = 0; i < s.Length; i++)
        {
            double t = i * Dt;
            bool second = t >= 0.3;
            // Time restarts for the second tone so that it gets its own slide and gate: t = 0.35
            // gives tn = 0.05. The first gate spans 0.26 s, leaving a 0.04 s gap before the second
            // tone.
            double tn = second ? t - 0.3 : t;
            double baseNote = second ? Midi(81) : Midi(76);
            double f = baseNote * Glide(0.94, 1.0, tn, 0.06);
            double gate = second ? Hump(tn, 0.38, 0.12) : Hump(tn, 0.26, 0.15);
            // Maps the sine's -1 to 1 onto a gain of 1.0 down to 0.75, so the wobble only ever
            // lowers the level.
            double wobble = 1.0 - 0.25 * (0.5 + 0.5 * lfo.Sine(14.0));
            double v = 0.6 * a.Square(f) + 0.5 * b.Triangle(f * 2.0);
            s[i] = (float)(lp.Low(v) * gate * wobble);
        }
        Finish(s, 0.002, 0.03, 0.7);
        return s;
    }

    // The unlock wall sweeps in: a swelling riser of noise and saws that opens up to the top.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] UnlockRise()
    {
        const double len = 0.95;
        var s = Alloc(len);
        var noise = new Noise(0x0A1Du);
        var bp = new Svf(400, 1.5);
        var lp = new Svf(400, 1.0);
        Osc a = new(), b = new(0.3), c = new(0.6);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i * Dt;
            // Squaring holds the swell back and then lets it surge: halfway up the ramp the gain
            // is only 0.25.
            double swell = Math.Pow(Ramp(0.0, 1.0, t, len * 0.92), 2.0);
            if ((i & 7) == 0) bp.Set(Glide(300, 6000, t, len), 1.6);
            double f = Glide(110, 880, t, len);
            if ((i & 7) == 0) lp.Set(Glide(300, 6000, t, len), 1.2);
            double tone = lp.Low(a.Saw(f) + b.Saw(f * 1.008) + 0.5 * c.Saw(f * 1.5));
            s[i] = (float)((0.9 * bp.Band(noise.Next()) + 0.35 * tone) * swell);
        }
        Finish(s, 0.005, 0.06, 0.78);
        return s;
    }

    // A new ship: a quick C major arpeggio into a held brassy chord, with bells on top.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] ShipUnlock()
    {
        const double len = 1.7;
        var s = Alloc(len);
        double[] chord = [60, 64, 67, 72];
        // The notes start 0.09 s apart and all ring on towards the end of the clip. Each adds its
        // samples with +=, since a plain assignment would erase the notes before it.
        for (int n = 0; n < chord.Length; n++)
        {
            double start = 0.09 * n;
            double f = Midi(chord[n]);
            int at = Samples(start);
            var lp = new Svf(800, 1.0);
            Osc a = new(0.1 * n), b = new(0.3 + 0.1 * n);
            var vib = new SineWave(5.5);
            Decay blare = new(0.2, 0.45), body = new(1.1), brassy = new(0.25, 3200);
            for (int i = at; i < s.Length; i++)
            {
                double t = (i - at) * Dt;
                double fv = f * (1.0 + 0.004 * vib.Next() * Rise(t, 0.4));
                // Read on every sample, although the filter uses it only on every eighth: the
                // decay advances by being called, so moving this inside the test would make it
                // fall eight times slower.
                double cut = brassy.Next();
                // The test uses the index in the clip, not in the note, so a note starting off a
                // multiple of eight runs up to seven samples on the constructor's 800 Hz.
                if ((i & 7) == 0) lp.Set(800 + cut * Rise(t, 0.02), 1.0);
                double env = Rise(t, 0.015) * (0.55 + blare.Next()) * body.Next();
                s[i] += (float)(0.25 * lp.Low(a.Saw(fv) + b.Saw(fv * 1.006)) * env);
            }
            AddBell(s, start, f * 2.0, 0.22, 0.25, 0.7);
        }
        // The closing bells enter at 0.36 s, where a fifth arpeggio note would fall (4 × 0.09).
        AddBell(s, 0.36, Midi(84), 0.3, 0.5);
        AddBell(s, 0.36, Midi(91), 0.18, 0.45);
        Finish(s, 0.002, 0.3, 0.82);
        return s;
    }
}
