using static Vastrel.ArtGen.Audio.Dsp;
using static Vastrel.ArtGen.Audio.SfxKit;

namespace Vastrel.ArtGen.Audio;

/// <summary>
/// One method per sound effect, each returning the raw buffer at <see cref="SfxKit.Rate"/>;
/// levels, fades and trimming are done afterwards by <see cref="Mastering"/>.
/// </summary>
internal static class EffectSounds
{
    // ---- Interface cues ----

    /// <summary>Picking an item: a crisp two-part latch, "ch" then "k".</summary>
    public static double[] Chak(Rng rng)
    {
        var buf = Buffer(0.16);
        var hiss = new Svf(Rate);
        for (int i = 0; i < At(0.08); i++)
            buf[i] += hiss.HighPass(rng.Bipolar(), 3200) * Dsp.Strike(i / (double)Rate, 0.002, 0.009) * 0.55;
        AddClick(buf, rng, 0, 4000, 0.0025, 0.8);
        Dsp.AddMode(buf, At(0.017), 1900, 0.75, 0.014, Rate);
        Dsp.AddMode(buf, At(0.017), 4350, 0.3, 0.006, Rate);
        AddThud(buf, rng, 0.017, 620, 380, 0.012, 0.45, 2200);
        return buf;
    }

    /// <summary>A soft press: a short rounded tick with a little body, nothing sharp.</summary>
    public static double[] Button(Rng rng)
    {
        var buf = Buffer(0.09);
        Dsp.AddMode(buf, 0, 1150, 0.6, 0.008, Rate);
        Dsp.AddMode(buf, 0, 2380, 0.15, 0.004, Rate);
        AddThud(buf, rng, 0, 430, 260, 0.013, 0.55, 1400);
        AddClick(buf, rng, 0, 5000, 0.0012, 0.15);
        var lp = new Svf(Rate);
        for (int i = 0; i < buf.Length; i++) buf[i] = lp.LowPass(buf[i], 5500);
        return buf;
    }

    static readonly (double, double, double)[] CoinModes =
        [(1, 0.6, 0.25), (2.41, 1, 0.32), (3.63, 0.7, 0.22), (3.66, 0.45, 0.25), (5.12, 0.5, 0.14), (6.94, 0.35, 0.09), (8.8, 0.2, 0.06)];

    /// <summary>Two coins touching: bright inharmonic rings of a thin disc, struck twice.</summary>
    public static double[] Coin(Rng rng)
    {
        var buf = Buffer(0.9);
        AddClick(buf, rng, 0, 6000, 0.0015, 0.5);
        AddMetal(buf, rng, 0, 1850, 1.0, CoinModes);
        AddClick(buf, rng, 0.085, 6000, 0.0015, 0.35);
        AddMetal(buf, rng, 0.085, 2080, 0.65, CoinModes, 0.8);
        AddRoom(buf, 0.6, 0.4, 0.25, 0.6);
        return buf;
    }

    /// <summary>A reveal: a lid's soft air, then a rising glockenspiel sparkle over a shimmer.</summary>
    public static double[] Open(Rng rng)
    {
        var buf = Buffer(1.6);
        Mix(buf, Whoosh(rng, 0.4, 300, 1200, 2500, 0.35, 0.8, body: 0.5, edge: 0.3), 0, 0.35);
        double[] notes = [84, 88, 91, 96];
        for (int k = 0; k < notes.Length; k++)
        {
            var note = Instruments.Bell(Rate, Dsp.MidiToHz(notes[k]), 0.2, 0.5 + 0.08 * k, rng, 0.55);
            Mix(buf, note, At(0.06 + 0.055 * k));
        }
        var hp = new Svf(Rate);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Rate;
            double env = Dsp.SmoothStep(t, 0.05, 0.2) * Math.Exp(-Math.Max(0, t - 0.25) / 0.25);
            buf[i] += hp.HighPass(rng.Bipolar(), 3000 + 6000 * Math.Min(1, t / 0.4), 1.5) * env * 0.12;
        }
        AddRoom(buf, 0.84, 0.35, 0.45);
        return buf;
    }

    /// <summary>A neutral notice on G (sol): a soft vibraphone bar with its octave below.</summary>
    public static double[] Sol(Rng rng)
    {
        var buf = Buffer(1.1);
        double g5 = Dsp.MidiToHz(79);
        Dsp.AddMode(buf, 0, g5, 1.0, 0.5, Rate);
        Dsp.AddMode(buf, 0, g5 * 4, 0.22, 0.09, Rate);
        Dsp.AddMode(buf, 0, g5 * 10.1, 0.05, 0.03, Rate);
        Dsp.AddMode(buf, 0, g5 / 2, 0.4, 0.45, Rate);
        Dsp.AddMode(buf, 0, g5 * 2, 0.12, 0.2, Rate);
        AddThud(buf, rng, 0, 500, 300, 0.01, 0.15, 1500);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Rate;
            buf[i] *= 1 - 0.18 * (0.5 - 0.5 * Math.Cos(Dsp.Tau * 5.5 * t)) * Dsp.SmoothStep(t, 0.05, 0.1);
        }
        AddRoom(buf, 0.75, 0.4, 0.3);
        return buf;
    }

    /// <summary>A chip-like voice following a pitch curve: pulse plus triangle under a low-pass.</summary>
    static double[] Blips(Func<double, double> freqAt, Func<double, double> envAt, double seconds, double cutoff)
    {
        var buf = Buffer(seconds);
        var lp = new Svf(Rate);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Rate;
            double inc = freqAt(t) / Rate;
            phase += inc; if (phase >= 1) phase -= 1;
            double tri = 1 - 4 * Math.Abs(phase - 0.5);
            double s = 0.45 * Dsp.Pulse(phase, inc, 0.5) + 0.8 * tri;
            buf[i] = lp.LowPass(s, cutoff, 0.8) * envAt(t);
        }
        return buf;
    }

    /// <summary>Failure: three sad steps down, the last one sagging and wobbling away.</summary>
    public static double[] Fail(Rng rng)
    {
        double[] starts = [0, 0.17, 0.34];
        double[] pitches = [Dsp.MidiToHz(76), Dsp.MidiToHz(72), Dsp.MidiToHz(69)];
        double Freq(double t)
        {
            if (t < starts[1]) return pitches[0];
            if (t < starts[2]) return pitches[1];
            double u = t - starts[2];
            return pitches[2] * (1 - 0.06 * Dsp.SmoothStep(u, 0.05, 0.4)) * (1 + 0.012 * Math.Sin(Dsp.Tau * 6 * u));
        }
        double Env(double t)
        {
            for (int k = 2; k >= 0; k--)
            {
                if (t < starts[k]) continue;
                double u = t - starts[k];
                double len = k == 2 ? 0.5 : 0.14;
                double e = Math.Min(1, u / 0.006) * Math.Exp(-u / (k == 2 ? 0.35 : 0.2));
                return u > len ? e * Math.Max(0, 1 - (u - len) / 0.02) : e;
            }
            return 0;
        }
        var buf = Blips(Freq, Env, 0.95, 1900);
        AddRoom(buf, 0.6, 0.5, 0.15, 0.6);
        return buf;
    }

    /// <summary>Success: a bright rising arpeggio (C E G C) on bells, the top note ringing on.</summary>
    public static double[] Result(Rng rng)
    {
        var buf = Buffer(1.7);
        double[] notes = [72, 76, 79, 84];
        for (int k = 0; k < notes.Length; k++)
        {
            double f = Dsp.MidiToHz(notes[k]);
            bool top = k == notes.Length - 1;
            Mix(buf, Instruments.Bell(Rate, f, 0.3, top ? 0.8 : 0.55, rng, top ? 0.75 : 0.35), At(0.075 * k));
            Mix(buf, Instruments.Pluck(Rate, f, 0.3, top ? 0.45 : 0.3, rng, 0.9), At(0.075 * k));
        }
        AddRoom(buf, 0.8, 0.35, 0.35);
        return buf;
    }

    static readonly (double, double, double)[] RingBellModes =
        [(0.5, 0.25, 0.9), (1, 1, 1.0), (1.0028, 0.7, 1.05), (2.03, 0.5, 0.6), (2.99, 0.35, 0.45), (4.18, 0.25, 0.28), (5.42, 0.2, 0.18), (6.8, 0.12, 0.12)];

    /// <summary>The fight is on: one stroke of a small bright ring bell, beating as it fades.</summary>
    public static double[] Ging(Rng rng)
    {
        var buf = Buffer(1.6);
        AddClick(buf, rng, 0, 4000, 0.002, 0.6);
        AddMetal(buf, rng, 0, 988, 0.8, RingBellModes);
        AddRoom(buf, 0.8, 0.3, 0.25);
        return buf;
    }

    /// <summary>A blade flashing: a bright swish into a sustained metallic "shing".</summary>
    public static double[] Wing(Rng rng)
    {
        var buf = Buffer(1.0);
        Mix(buf, Whoosh(rng, 0.25, 1800, 5000, 3500, 0.5, 1.6, body: 0.1, edge: 0.5), 0, 0.8);
        AddMetal(buf, rng, 0.1, 2950, 0.35, [(1, 1, 0.35), (1.004, 0.8, 0.4), (2.76, 0.45, 0.2), (5.4, 0.25, 0.1)]);
        var bp = new Svf(Rate);
        for (int i = At(0.05); i < At(0.22); i++)
        {
            double t = i / (double)Rate;
            double env = Dsp.SmoothStep(t, 0.05, 0.05) * (1 - Dsp.SmoothStep(t, 0.14, 0.08));
            buf[i] += bp.BandPass(rng.Bipolar(), 4200, 3) * env * 0.35;
        }
        AddRoom(buf, 0.75, 0.35, 0.2);
        return buf;
    }

    // ---- Swords and swings ----

    public static double[] Shic(Rng rng) => Whoosh(rng, 0.24, 1200, 4200, 2200, 0.45, 1.3, body: 0.2, edge: 0.5);

    public static double[] Shic2(Rng rng) => Whoosh(rng, 0.3, 900, 3200, 1500, 0.4, 1.1, body: 0.3, edge: 0.4);

    /// <summary>A quick double slash, the second cut a little lower than the first.</summary>
    public static double[] Shic3(Rng rng)
    {
        var buf = Buffer(0.42);
        Mix(buf, Whoosh(rng, 0.18, 1600, 5500, 3000, 0.4, 1.5, body: 0.15, edge: 0.6), 0);
        Mix(buf, Whoosh(rng, 0.24, 1300, 4500, 2200, 0.4, 1.4, body: 0.2, edge: 0.55), At(0.15), 1.1);
        return buf;
    }

    /// <summary>A long spinning cut: the blade turning is heard as a flutter in the air.</summary>
    public static double[] ShicLong(Rng rng) => Whoosh(rng, 0.78, 500, 3000, 900, 0.5, 1.0, body: 0.4, edge: 0.35, flutterHz: 17, flutterDepth: 0.4);

    /// <summary>A heavy weapon's swing: low, wide and full-bodied.</summary>
    public static double[] BattleSwing(Rng rng) => Whoosh(rng, 0.42, 280, 1500, 500, 0.45, 0.9, body: 0.6, edge: 0.25);

    /// <summary>Dodging: a short, airy whip of movement with no blade in it.</summary>
    public static double[] BattleEvasion(Rng rng) => Whoosh(rng, 0.17, 900, 2800, 2000, 0.4, 0.7, body: 0.15, edge: 0.3);

    // ---- Impacts ----

    public static double[] BattleWeak(Rng rng) => Hit(rng, 0.0);
    public static double[] BattleNormal(Rng rng) => Hit(rng, 0.25);
    public static double[] BattleMiddle(Rng rng) => Hit(rng, 0.5);
    public static double[] BattleStrong(Rng rng) => Hit(rng, 0.75);

    /// <summary>The heaviest blow: the strongest hit with a slash of blade on top.</summary>
    public static double[] BattleUltra(Rng rng)
    {
        var buf = Hit(rng, 1.0);
        Mix(buf, Whoosh(rng, 0.12, 2000, 5000, 3000, 0.7, 1.2, body: 0.1, edge: 0.5), 0, 0.12);
        return buf;
    }

    static readonly (double, double, double)[] ShieldModes =
        [(1, 1, 0.32), (1.004, 0.6, 0.38), (2.31, 0.8, 0.28), (3.52, 0.55, 0.2), (4.87, 0.6, 0.22), (6.41, 0.4, 0.15), (8.2, 0.3, 0.1), (10.5, 0.25, 0.07)];

    /// <summary>A blow stopped by steel: sharp contact, then a clanging shield ringing out.</summary>
    public static double[] BattleBlock(Rng rng)
    {
        var buf = Buffer(1.0);
        AddClick(buf, rng, 0, 2200, 0.004, 1.0);
        AddGrain(buf, rng, 0, 3000, 0.012, 0.8, 0.9);
        AddMetal(buf, rng, 0, 610, 0.55, ShieldModes);
        AddThud(buf, rng, 0, 260, 170, 0.03, 0.5, 1200);
        Dsp.Saturate(buf, 1.5);
        AddRoom(buf, 0.7, 0.4, 0.25, 0.8);
        return buf;
    }

    /// <summary>A kick landing: a low, soft-edged thud with the slap of cloth.</summary>
    public static double[] BattleKick(Rng rng)
    {
        var buf = Buffer(0.4);
        AddThud(buf, rng, 0, 160, 68, 0.07, 1.0, 650);
        AddGrain(buf, rng, 0.001, 260, 0.04, 0.9, 1.2);
        AddGrain(buf, rng, 0, 1100, 0.015, 0.45, 0.8);
        AddGrain(buf, rng, 0.001, 850, 0.03, 0.7, 0.9);
        AddClick(buf, rng, 0, 1500, 0.003, 0.3);
        Dsp.Saturate(buf, 2.0);
        return buf;
    }

    /// <summary>A body hitting the ground: the trunk, a bounce of limbs, and scuffed dust.</summary>
    public static double[] BattleKnockdown(Rng rng)
    {
        var buf = Buffer(0.9);
        AddThud(buf, rng, 0, 110, 52, 0.12, 1.0, 500);
        AddGrain(buf, rng, 0.001, 230, 0.05, 0.8, 1.2);
        AddThud(buf, rng, 0.085, 120, 60, 0.06, 0.45, 700);
        AddThud(buf, rng, 0.14, 150, 80, 0.04, 0.2, 900);
        var bp = new Svf(Rate);
        for (int i = 0; i < At(0.85); i++)
        {
            double t = i / (double)Rate;
            double env = Dsp.SmoothStep(t, 0.01, 0.03) * Math.Exp(-t / 0.12);
            buf[i] += bp.BandPass(rng.Bipolar(), 900 - 400 * Math.Min(1, t / 0.3), 0.8) * env * 0.3;
        }
        for (int g = 0; g < 8; g++) AddGrain(buf, rng, rng.Between(0.02, 0.25), rng.Between(1200, 3000), 0.004, 0.12);
        Dsp.Saturate(buf, 1.8);
        AddRoom(buf, 0.65, 0.5, 0.2, 0.8);
        return buf;
    }

    // ---- Smithing and mining ----

    static readonly (double, double, double)[] AnvilModes =
        [(1, 1, 0.9), (1.0021, 0.6, 0.8), (2.63, 0.7, 0.55), (3.91, 0.45, 0.4), (4.47, 0.5, 0.35), (5.82, 0.35, 0.25), (7.36, 0.25, 0.15), (9.1, 0.15, 0.1)];

    static void AnvilStrike(double[] buf, Rng rng, double at, double strength, double ring, double baseHz, bool wrapped)
    {
        var strike = Buffer(ring * 6 + 0.1);
        AddClick(strike, rng, 0, 2500, 0.003, 1.0);
        AddThud(strike, rng, 0, 300, 160, 0.03, 0.6, 1500);
        AddMetal(strike, rng, 0, baseHz, 0.8, AnvilModes, ring);
        if (wrapped) Dsp.MixWrapped(buf, strike, At(at), strength);
        else Mix(buf, strike, At(at), strength);
    }

    /// <summary>Reinforcing: one full blow on the anvil, ringing out in the forge.</summary>
    public static double[] Reinforce(Rng rng)
    {
        var buf = Buffer(1.8);
        AnvilStrike(buf, rng, 0, 1.0, 1.0, 1180, wrapped: false);
        AddRoom(buf, 0.72, 0.4, 0.25);
        return buf;
    }

    /// <summary>Repair work, looping: a heavy and a lighter blow on a damped anvil, over and over.</summary>
    public static double[] Hammer(Rng rng)
    {
        var loop = Buffer(0.9);
        AnvilStrike(loop, rng, 0.004, 1.0, 0.2, 1180, wrapped: true);
        AnvilStrike(loop, rng, 0.454, 0.6, 0.16, 1225, wrapped: true);
        var verb = new Reverb(Rate, 0.7, 0.4, 0.9);
        var wet = Dsp.Periodic(loop, verb.Process, 4.0, Rate);
        for (int i = 0; i < loop.Length; i++) loop[i] += 0.22 * wet[i];
        return loop;
    }

    /// <summary>A pick biting stone: steel ping, a crack of rock, then chips rattling down.</summary>
    public static double[] Mining(Rng rng)
    {
        var buf = Buffer(0.8);
        AddClick(buf, rng, 0, 2000, 0.004, 1.0);
        AddMetal(buf, rng, 0, 2650, 0.5, [(1, 1, 0.06), (1.48, 0.6, 0.05), (2.41, 0.5, 0.035), (3.3, 0.3, 0.02)]);
        AddThud(buf, rng, 0, 260, 140, 0.03, 0.6, 1200);
        AddGrain(buf, rng, 0.001, 1800, 0.01, 0.8, 0.8);
        for (int g = 0; g < 16; g++)
        {
            double at = rng.Between(0.03, 0.36);
            AddGrain(buf, rng, at, rng.Between(2000, 6000), rng.Between(0.002, 0.006), 0.5 * Math.Exp(-at / 0.12), 2.0);
        }
        Dsp.Saturate(buf, 2.0);
        AddRoom(buf, 0.66, 0.35, 0.25, 0.8);
        return buf;
    }

    // ---- Movement and the rest ----

    static void Footstep(double[] loop, Rng rng, double at, double strength)
    {
        var step = Buffer(0.35);
        AddThud(step, rng, 0, 140, 75, 0.025, 0.3, 900);
        AddThud(step, rng, 0.06, 165, 90, 0.02, 0.16, 1100);
        var bp = new Svf(Rate);
        for (int i = 0; i < At(0.34); i++)
        {
            double t = i / (double)Rate;
            double env = Dsp.SmoothStep(t, 0, 0.01) * Math.Exp(-t / 0.045);
            step[i] += bp.BandPass(rng.Bipolar(), 1800, 0.7) * env * 0.3;
        }
        for (int g = 0; g < 9; g++)
        {
            double t = rng.Between(0.004, 0.1);
            AddGrain(step, rng, t, rng.Between(1200, 3500), rng.Between(0.003, 0.008), rng.Between(0.2, 0.42) * Math.Exp(-t / 0.08));
        }
        Dsp.MixWrapped(loop, step, At(at), strength);
    }

    /// <summary>Walking on a dirt path, looping: two steps, heel then toe, with grit under foot.</summary>
    public static double[] Walk2(Rng rng)
    {
        var loop = Buffer(1.0);
        Footstep(loop, rng, 0.006, 1.0);
        Footstep(loop, rng, 0.506, 0.88);
        return loop;
    }

    /// <summary>A puff of smoke: a soft burst of breath-like noise closing down fast.</summary>
    public static double[] Cloud(Rng rng)
    {
        var buf = Buffer(0.8);
        var lp = new Svf(Rate);
        var bp = new Svf(Rate);
        var pink = new PinkNoise(rng.Fork());
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Rate;
            double n = pink.Next();
            double cutoff = Dsp.ExpLerp(3500, 350, t / 0.32);
            double env = Dsp.SmoothStep(t, 0, 0.014) * Math.Exp(-Math.Max(0, t - 0.014) / 0.11);
            buf[i] = (lp.LowPass(n, cutoff, 0.9) + 0.5 * bp.BandPass(n, 700, 0.8)) * env;
        }
        AddThud(buf, rng, 0, 110, 70, 0.05, 0.12, 400);
        AddRoom(buf, 0.7, 0.5, 0.2);
        return buf;
    }

    /// <summary>
    /// A lost fight: three soft, low bell tones falling a minor step each, the last one long and
    /// sagging in pitch, with a muffled drum under the first. Sombre, not comic like "fail".
    /// </summary>
    public static double[] Lose(Rng rng)
    {
        var buf = Buffer(1.6);
        double[] starts = [0, 0.22, 0.44];
        double[] notes = [Dsp.MidiToHz(62), Dsp.MidiToHz(58), Dsp.MidiToHz(55)];
        for (int k = 0; k < 3; k++)
        {
            int at = Dsp.Samples(starts[k], Rate);
            double f = notes[k];
            double decay = k == 2 ? 0.75 : 0.28;
            Dsp.AddMode(buf, at, f, 0.8, decay, Rate);
            Dsp.AddMode(buf, at, f * 2.0, 0.18, decay * 0.5, Rate);
            Dsp.AddMode(buf, at, f * 3.01, 0.06, decay * 0.3, Rate);
            Dsp.AddMode(buf, at, f / 2, 0.35, decay * 0.9, Rate);
        }
        // The last tone sinks a little as it fades, and the whole is darkened.
        var lp = new Svf(Rate);
        int last = Dsp.Samples(starts[2], Rate);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Rate;
            double sag = i >= last ? 1 - 0.25 * Dsp.SmoothStep(t - starts[2], 0.2, 1.1) : 1;
            buf[i] = lp.LowPass(buf[i] * sag, 2400, 0.7);
        }
        AddThud(buf, rng, 0, 90, 55, 0.06, 0.2, 300);
        AddRoom(buf, 0.8, 0.55, 0.3);
        return buf;
    }

    /// <summary>Sorting the bag: quick wooden ticks rising in pitch and speed, settling on a tock.</summary>
    public static double[] Align(Rng rng)
    {
        var buf = Buffer(0.6);
        Mix(buf, Whoosh(rng, 0.3, 800, 2500, 1500, 0.7, 0.8, body: 0.2, edge: 0.2), 0, 0.25);
        double[] times = [0, 0.05, 0.095, 0.135, 0.17, 0.2, 0.225];
        for (int k = 0; k < times.Length; k++)
        {
            double f = 1300 + 1000 * k / (times.Length - 1.0);
            Dsp.AddMode(buf, At(times[k]), f, 0.7, 0.012, Rate);
            Dsp.AddMode(buf, At(times[k]), f * 2.7, 0.25, 0.006, Rate);
            AddClick(buf, rng, times[k], 4000, 0.001, 0.25);
        }
        Dsp.AddMode(buf, At(0.29), 900, 0.9, 0.03, Rate);
        AddThud(buf, rng, 0.29, 400, 250, 0.02, 0.4, 1500);
        AddRoom(buf, 0.5, 0.4, 0.15, 0.5);
        return buf;
    }

    /// <summary>Crafting: a resonant swirl rising under a rising tone, glittering with bell sparks.</summary>
    public static double[] Combine(Rng rng)
    {
        const double length = 1.3;
        var buf = Buffer(length + 1.2);
        var swirl = new Svf(Rate);
        var pink = new PinkNoise(rng.Fork());
        double trem = 0, pc = 0, pm = 0;
        for (int i = 0; i < At(length); i++)
        {
            double t = i / (double)Rate;
            double u = t / length;
            double env = Dsp.SmoothStep(t, 0, 0.5) * (1 - Dsp.SmoothStep(t, length - 0.3, 0.3));
            trem += (7 + 9 * u) / Rate;
            double tremolo = 0.65 + 0.35 * Math.Sin(Dsp.Tau * trem);
            double air = swirl.BandPass(pink.Next(), Dsp.ExpLerp(300, 3500, u), 4) * 0.8;
            double f = Dsp.ExpLerp(220, 440, u);
            pc += f / Rate; pm += 2 * f / Rate;
            double tone = Math.Sin(Dsp.Tau * pc + (1.2 + 0.6 * Math.Sin(Dsp.Tau * 3 * t)) * Math.Sin(Dsp.Tau * pm)) * 0.35;
            buf[i] = (air + tone) * env * tremolo;
        }
        double[] pentatonic = [84, 86, 88, 91, 93, 96, 98, 100];
        for (int k = 0; k < 10; k++)
        {
            double at = 0.2 + 0.9 * k / 9.0 + rng.Between(-0.03, 0.03);
            int step = Math.Min(pentatonic.Length - 1, (int)(k * 0.7) + (int)rng.Between(0, 2));
            Mix(buf, Instruments.Bell(Rate, Dsp.MidiToHz(pentatonic[step]), 0.1, rng.Between(0.12, 0.25), rng, 0.4), At(at));
        }
        AddRoom(buf, 0.86, 0.35, 0.45);
        return buf;
    }

    /// <summary>Level 100: a short brass fanfare rising G C E to a held G over a C chord, with timpani.</summary>
    public static double[] Level100(Rng rng)
    {
        var buf = Buffer(2.4);
        double[] run = [67, 72, 76];
        for (int k = 0; k < run.Length; k++)
            Mix(buf, Instruments.Brass(Rate, Dsp.MidiToHz(run[k]), 0.09, 0.7, rng), At(0.11 * k));
        double chordAt = 0.33;
        Mix(buf, Instruments.Brass(Rate, Dsp.MidiToHz(79), 0.8, 0.8, rng), At(chordAt));
        foreach (double n in new double[] { 60, 64, 67, 72 })
            Mix(buf, Instruments.Brass(Rate, Dsp.MidiToHz(n), 0.8, 0.38, rng, 0.8), At(chordAt));
        Mix(buf, Instruments.Brass(Rate, Dsp.MidiToHz(48), 0.8, 0.45, rng, 0.6), At(chordAt));
        Mix(buf, Drums.Tom(Rate, 70, 0.5, rng), 0);
        Mix(buf, Drums.Tom(Rate, 65, 0.9, rng), At(chordAt));
        AddRoom(buf, 0.84, 0.35, 0.35);
        return buf;
    }

    /// <summary>The fighters' shouts.</summary>
    public static double[] MaleYap(Rng rng) => Shout(rng, Vocal.Male);

    public static double[] FemaleYap(Rng rng) => Shout(rng, Vocal.Female);

    static double[] Shout(Rng rng, Vocal.VoiceShape shape)
    {
        var buf = Extend(Vocal.Yap(Rate, shape, rng), 0.3);
        AddRoom(buf, 0.6, 0.45, 0.12, 0.7);
        return buf;
    }
}
