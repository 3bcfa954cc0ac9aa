/*
 * Synthesises the sound effects and two music loops from sine waves and filtered noise, and saves
 * them as WAV files. Each clip method creates a Buf, mixes layers into it through Voice, Tone,
 * Bell and Noise, and returns it to WriteAll, which calls Write. All layers end in Add, which sums
 * into the shared sample array. Echo and Soften rework whatever the buffer holds at that moment,
 * so layers added afterwards escape them. Times are in seconds, and Write scales the finished mix
 * to a set peak.
 */
namespace AssetGen;

/// <summary>A mono float buffer with a few synthesis primitives.</summary>
sealed class Buf
{
    public readonly float[] S;
    public readonly int Rate;
    /// <summary>When set, writes past the end wrap to the start (used for seamless music loops).</summary>
    public readonly bool Loop;

    public Buf(double seconds, int rate = 44100, bool loop = false)
    {
        Rate = rate;
        Loop = loop;
        // The length is fixed here; notes and echoes never extend it. For example, 0.18 s at 44100
        // Hz gives 7938 samples.
        S = new float[(int)Math.Round(seconds * rate)];
    }

    public int N => S.Length;

    public void Add(int i, float v)
    {
        // The remainder keeps the sign of i in C#, so a negative index needs N added: with N =
        // 100, -5 becomes 95. One-shot buffers drop samples outside the range instead, so a note
        // may start early or run over without an error.
        if (Loop) { i %= N; if (i < 0) i += N; S[i] += v; }
        else if (i >= 0 && i < N) S[i] += v;
    }

    // ---- envelopes ------------------------------------------------------------
    /// <summary>Attack then exponential decay (time constant tau), cut off smoothly by 'len'.</summary>
    public static double Pluck(double t, double attack, double tau, double len)
    {
        if (t < 0 || t > len) return 0;
        // A zero attack starts at full level, which also avoids dividing by zero.
        double a = attack > 0 ? Math.Min(1, t / attack) : 1;
        // The last 20 ms ramp linearly to zero so the note does not end in a click. For a len
        // below 0.02 the ramp covers the whole note and lowers its peak: with len 0.012, the
        // factor at t = 0.002 is 0.5.
        double tail = len - t < 0.02 ? (len - t) / 0.02 : 1;
        // Decay counts from the end of the attack, so the level is down to about 37 % at attack +
        // tau, before the tail factor.
        return a * Math.Exp(-Math.Max(0, t - attack) / tau) * tail;
    }

    /// <summary>Attack, flat hold, linear release; sums to the note's length.</summary>
    public static double Pad(double t, double attack, double hold, double release)
    {
        if (t < 0) return 0;
        // Attack and release both follow half a cosine, which has no corner where it meets the
        // hold; halfway through either one the level is 0.5. An attack of zero never reaches this
        // division.
        if (t < attack) return 0.5 - 0.5 * Math.Cos(Math.PI * t / attack);
        if (t < attack + hold) return 1;
        double r = t - attack - hold;
        return r < release ? 0.5 + 0.5 * Math.Cos(Math.PI * r / release) : 0;
    }

    // ---- voices ---------------------------------------------------------------
    /// <summary>Sum of harmonics with given weights, pitch fixed or swept via freqAt.</summary>
    public void Voice(double t0, double len, Func<double, double> freqAt, Func<double, double> env, float amp, double[] partials, double[]? detune = null)
    {
        int i0 = (int)Math.Round(t0 * Rate), n = (int)Math.Ceiling(len * Rate);
        // One running phase per partial. Adding up small steps keeps the wave continuous while
        // freqAt changes; computing sin(2 * pi * f * t) directly would bend the pitch of sweeps
        // and vibrato.
        var phase = new double[partials.Length];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double e = env(t);
            double f = freqAt(t);
            double v = 0;
            for (int k = 0; k < partials.Length; k++)
            {
                // Without detune, entry k is harmonic k + 1 of the base pitch. A detune array
                // replaces these ratios and needs at least as many entries as partials.
                double ratio = detune != null ? detune[k] : k + 1;
                double fk = f * ratio;
                // Partials near or above half the sample rate would fold back as false tones, so
                // they are left out: above 19845 Hz at 44100, above 9922.5 Hz at 22050.
                if (fk >= Rate * 0.45) continue;
                phase[k] += 2 * Math.PI * fk / Rate;
                v += partials[k] * Math.Sin(phase[k]);
            }
            Add(i0 + i, (float)(v * e * amp));
        }
    }

    /// <summary>
    /// partials are the weights of harmonics 1, 2, 3 and so on; with none given the tone is a plain
    /// sine. A zero skips a harmonic, as in 1, 0, 0.2.
    /// </summary>
    public void Tone(double t0, double len, double freq, Func<double, double> env, float amp, params double[] partials) =>
        Voice(t0, len, _ => freq, env, amp, partials.Length == 0 ? [1.0] : partials);

    /// <summary>A bell: slightly inharmonic partials, higher ones dying faster.</summary>
    public void Bell(double t0, double freq, float amp, double tau = 0.5, double len = 1.2)
    {
        double[] ratios = [1, 2.0, 3.01, 4.17, 5.43];
        double[] weights = [1, 0.45, 0.22, 0.12, 0.06];
        for (int k = 0; k < ratios.Length; k++)
        {
            double kk = k;
            double r = ratios[k];
            // The divisor shortens the decay of each higher partial: tau 0.5 becomes about 0.26,
            // 0.18, 0.14 and 0.11 for the four above the fundamental. Each is a separate Tone, so
            // Voice also drops those that are too high for the sample rate.
            Tone(t0, len, freq * r, t => Pluck(t, 0.002, tau / (1 + kk * 0.9), len), amp * (float)weights[k]);
        }
    }

    /// <summary>Filtered noise. Cutoff may move over time; band-pass when q &gt; 0.</summary>
    public void Noise(double t0, double len, Func<double, double> env, float amp, Func<double, double> cutoff, double q, uint seed)
    {
        var rng = new Gfx.Rng(seed);
        int i0 = (int)Math.Round(t0 * Rate), n = (int)Math.Ceiling(len * Rate);
        // zero-delay-feedback state-variable filter: stays stable at any cutoff
        double ic1 = 0, ic2 = 0;
        // k is the damping. The low-pass case uses 1.4, close to the square root of 2, which gives
        // a flat response without a resonant peak.
        double k = q > 0 ? 1 / q : 1.4;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double x = rng.F() * 2 - 1;
            // The upper limit keeps the tangent below finite and positive, about 6.3 at most; it
            // would blow up at half the sample rate. Sweeps from callers may therefore leave the
            // range without harm to the filter.
            double fc = Math.Clamp(cutoff(t), 20, Rate * 0.45);
            double g = Math.Tan(Math.PI * fc / Rate);
            double a1 = 1 / (1 + g * (g + k)), a2 = g * a1, a3 = g * a2;
            double v3 = x - ic2;
            double v1 = a1 * ic1 + a2 * v3;
            double v2 = ic2 + a2 * ic1 + a3 * v3;
            // ic1 and ic2 carry the filter state to the next sample. They must be updated after v1
            // and v2 are computed from the old values.
            ic1 = 2 * v1 - ic1;
            ic2 = 2 * v2 - ic2;
            // v1 is the band-pass output and v2 the low-pass. At its centre the band-pass gain
            // equals q, so raising q also makes the layer louder there and amp may need lowering.
            double v = q > 0 ? v1 : v2;
            Add(i0 + i, (float)(v * env(t) * amp));
        }
    }

    /// <summary>Feedback echo; in loop mode it is applied around the ring until it settles.</summary>
    public void Echo(double delay, double feedback, double mix)
    {
        int d = (int)Math.Round(delay * Rate);
        var dry = (float[])S.Clone();
        var y = new float[N];
        // In a loop, each further pass starts with the echoes left at the end of the previous one,
        // so the tail carries over the seam. This settles only with feedback below 1.
        int passes = Loop ? 4 : 1;
        for (int p = 0; p < passes; p++)
            for (int i = 0; i < N; i++)
            {
                int j = i - d;
                // In loop mode the delay must not exceed the buffer length, or j + N is still
                // negative.
                float prev = j >= 0 ? y[j] : (Loop ? y[j + N] : 0);
                y[i] = dry[i] + (float)feedback * prev;
            }
        // y - dry is the echoes alone, so mix sets their level and leaves the direct sound as it
        // was. With feedback 0.3 and mix 0.5 the first echo comes back at 0.15 and the second at
        // 0.045.
        for (int i = 0; i < N; i++) S[i] = dry[i] + (float)mix * (y[i] - dry[i]);
    }

    /// <summary>One-pole low-pass over the whole buffer (circular in loop mode).</summary>
    public void Soften(double cutoff)
    {
        // Turns the cutoff into the share of the remaining distance that z moves per sample: 1400
        // Hz at 44100 gives about 0.18.
        double a = 1 - Math.Exp(-2 * Math.PI * cutoff / Rate);
        double z = 0;
        int passes = Loop ? 2 : 1;
        for (int p = 0; p < passes; p++)
            for (int i = 0; i < N; i++)
            {
                z += a * (S[i] - z);
                // In a loop the first pass only brings z to the state it has at the end of the
                // buffer, so the start continues from there. Storing in both passes would filter
                // the sound twice.
                if (p == passes - 1) S[i] = (float)z;
            }
    }

    // ---- output -----------------------------------------------------------------
    /// <summary>Fade the ends (one-shots only), normalise to the target peak and write 16-bit PCM WAV.</summary>
    public void Write(string path, double peakDb = -1.5, double fadeInMs = 3, double fadeOutMs = 12)
    {
        var s = (float[])S.Clone();
        if (!Loop)
        {
            // Lengths in samples: the default 3 ms and 12 ms give 132 and 529 at 44100 Hz. The
            // outermost sample at each end becomes exactly zero. Loops skip this because a fade
            // would leave a dip at the seam.
            int fi = (int)(fadeInMs / 1000 * Rate), fo = (int)(fadeOutMs / 1000 * Rate);
            for (int i = 0; i < fi && i < s.Length; i++) s[i] *= i / (float)fi;
            for (int i = 0; i < fo && i < s.Length; i++) s[s.Length - 1 - i] *= i / (float)fo;
        }
        // The tiny starting value avoids a division by zero when the buffer is silent.
        float peak = 1e-9f;
        foreach (var v in s)
        {
            if (!float.IsFinite(v)) throw new InvalidOperationException($"{Path.GetFileName(path)}: synthesis produced a non-finite sample");
            peak = Math.Max(peak, Math.Abs(v));
        }
        // Since the loudest sample is scaled to the target, the amp values in a clip matter only
        // relative to each other. At -1.5 dB the peak becomes about 0.841 of full scale, or
        // roughly 27570.
        float gain = (float)(Math.Pow(10, peakDb / 20) / peak);
        // Created only after the sample check, so a failed synthesis leaves an existing file
        // untouched.
        using var fs = File.Create(path);
        using var w = new BinaryWriter(fs);
        int bytes = s.Length * 2;
        // The u8 literals go out as raw bytes without the length prefix that writing a string
        // would add. The size field counts what follows it: 4 for WAVE, 24 for the format chunk, 8
        // for the data header, then the samples.
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        // A 16-byte format block with format 1, which is PCM, and one channel. The next line adds
        // sample rate, bytes per second, bytes per frame and bits per sample; the order and the
        // short and int widths are fixed by the format.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var v in s)
            w.Write((short)Math.Clamp(Math.Round(v * gain * 32767), -32767, 32767));
    }
}

/// <summary>Every sound effect and both music loops.</summary>
static class Sounds
{
    /// <summary>
    /// Equal temperament: note 69 is 440 Hz and 12 steps double the frequency, so 57 gives 220 Hz.
    /// </summary>
    static double Note(double midi) => 440 * Math.Pow(2, (midi - 69) / 12);

    static readonly double[] Soft = [1, 0.25, 0.08];
    static readonly double[] Warm = [1, 0.5, 0.25, 0.12, 0.06];
    static readonly double[] Brass = [1, 0.7, 0.5, 0.35, 0.25, 0.16, 0.1, 0.06];

    public static int WriteAll(string soundDir, string musicDir)
    {
        // The names become the file names. Every effect is synthesised while this list is built,
        // before the first one is written.
        var clips = new List<(string, Buf)>
        {
            ("move", Move()), ("move_bad", MoveBad()), ("erase", Erase()),
            ("sound_good", Praise(2)), ("sound_great", Praise(3)), ("sound_amazing", Praise(4)), ("sound_exilent", Praise(5)),
            ("btn", Btn()), ("Down", Down()), ("over", Over()), ("Up", Up()),
            ("boomActive", BoomActive()), ("boomBreak", BoomBreak()), ("boomEat", BoomEat()),
            ("appear", Appear()), ("RocketsFlight", Rocket()), ("Countdown", Countdown()), ("ReliveCountdown", ReliveCountdown()),
            ("score", Score()), ("newbest", NewBest()), ("dialog", Dialog()), ("HighScoreClip", HighScoreClip()),
        };
        foreach (var (name, b) in clips) b.Write(Path.Combine(soundDir, name + ".wav"));
        BgMusic().Write(Path.Combine(musicDir, "bg_music.wav"), -3);
        SaveMeMusic().Write(Path.Combine(musicDir, "saveme_music.wav"), -3);
        // The 2 stands for the music loops written just above, which are not in the list.
        return clips.Count + 2;
    }

    // ---- effects ------------------------------------------------------------------
    static Buf Move()
    {
        var b = new Buf(0.18);
        b.Voice(0, 0.18, t => 210 * Math.Exp(-t * 14) + 85, t => Buf.Pluck(t, 0.002, 0.045, 0.18), 0.9f, [1, 0.3]);
        b.Tone(0, 0.08, 520, t => Buf.Pluck(t, 0.001, 0.014, 0.08), 0.25f, 1, 0.4);
        b.Noise(0, 0.05, t => Buf.Pluck(t, 0.001, 0.008, 0.05), 0.4f, _ => 1800, 0, 11);
        return b;
    }

    static Buf MoveBad()
    {
        var b = new Buf(0.36);
        foreach (var t0 in new[] { 0.0, 0.17 })
        {
            // 98 and 103.5 Hz sound together and beat about 5.5 times a second, which makes the
            // buzz rough. Each burst lasts 0.16 s and the second starts at 0.17, so they stay
            // apart.
            b.Voice(t0, 0.16, _ => 98, t => Buf.Pad(t, 0.005, 0.1, 0.05), 0.35f, Brass);
            b.Voice(t0, 0.16, _ => 103.5, t => Buf.Pad(t, 0.005, 0.1, 0.05), 0.3f, Brass);
        }
        b.Soften(1400);
        return b;
    }

    static Buf Erase()
    {
        var b = new Buf(0.75);
        b.Noise(0, 0.55, t => Buf.Pad(t, 0.05, 0.2, 0.3), 0.22f, t => 2500 + t * 9000, 4, 21);
        double[] notes = [84, 88, 91, 96, 100];
        for (int i = 0; i < notes.Length; i++) b.Bell(i * 0.055, Note(notes[i]), 0.22f, 0.18, 0.45);
        return b;
    }

    /// <summary>Praise chimes: more notes, a higher top and a longer ring for bigger combos.</summary>
    static Buf Praise(int level)
    {
        // level also indexes scale below, so it must stay within 1 to 6; the last arm covers every
        // value not listed.
        double len = level switch { 2 => 0.8, 3 => 1.05, 4 => 1.4, _ => 1.9 };
        var b = new Buf(len);
        double[] scale = [72, 76, 79, 84, 88, 91];
        int notes = level; // 2..5
        double step = 0.085;
        // Each bell gets the time left in the clip, so they start one step apart but end together.
        for (int i = 0; i < notes; i++)
            b.Bell(i * step, Note(scale[i]), 0.32f, 0.3 + level * 0.05, len - i * step);
        double tEnd = notes * step;
        // The chord starts one step after the last bell and fills the rest: 0.8 - 0.17 = 0.63 s at
        // level 2, about 1.48 s at level 5.
        double ring = len - tEnd;
        // final chord
        foreach (var m in new[] { scale[notes - 1], scale[notes - 1] - 5, scale[notes - 1] - 12 })
            b.Tone(tEnd, ring, Note(m), t => Buf.Pluck(t, 0.01, 0.25 + level * 0.08, ring), 0.14f + level * 0.02f, Warm);
        // The shimmer doubles from 0.06 at level 4 to 0.12 at level 5. Its three envelope parts
        // add up to len.
        if (level >= 4)
            b.Noise(0, len, t => Buf.Pad(t, 0.2, len - 0.6, 0.4), 0.06f * (level - 3), _ => 9000, 6, 31);
        if (level == 5)
        {
            // Runs 96, 100, 104 twice, in steps of 60 ms.
            for (int i = 0; i < 6; i++) b.Bell(tEnd + 0.05 + i * 0.06, Note(96 + (i % 3) * 4), 0.1f, 0.15, 0.4);
        }
        b.Echo(0.11, 0.3, 0.5);
        return b;
    }

    static Buf Btn()
    {
        var b = new Buf(0.07);
        b.Tone(0, 0.07, 1500, t => Buf.Pluck(t, 0.0005, 0.012, 0.07), 0.6f, 1, 0.2);
        b.Tone(0, 0.07, 700, t => Buf.Pluck(t, 0.0005, 0.02, 0.07), 0.4f);
        b.Noise(0, 0.02, t => Buf.Pluck(t, 0.0005, 0.004, 0.02), 0.3f, _ => 5000, 0, 41);
        return b;
    }

    static Buf Down()
    {
        var b = new Buf(0.5);
        // The cutoff falls from 3000 to 790 Hz over the 0.34 s. The thump below starts at 0.3,
        // while this noise is still fading, so no gap is heard.
        b.Noise(0, 0.34, t => Buf.Pad(t, 0.12, 0.1, 0.12), 0.6f, t => 3000 - t * 6500, 2.5, 51);
        b.Voice(0.3, 0.2, t => 160 * Math.Exp(-t * 12) + 55, t => Buf.Pluck(t, 0.002, 0.05, 0.2), 0.9f, [1, 0.35]);
        b.Noise(0.3, 0.08, t => Buf.Pluck(t, 0.001, 0.015, 0.08), 0.4f, _ => 900, 0, 52);
        return b;
    }

    static Buf Over()
    {
        var b = new Buf(1.5);
        double[] notes = [67, 66, 65, 64];
        for (int i = 0; i < notes.Length; i++)
        {
            // The first three notes last 0.34 s at a spacing of 0.28, so each overlaps the next
            // slightly. The last one fills the remaining 0.66 s.
            double t0 = i * 0.28, len = i == 3 ? 1.5 - t0 : 0.34;
            double m = notes[i];
            // Only the last note sags in pitch. It ends before the 0.8 s glide does, so it gets
            // about 2.5 % flat rather than 3 %.
            b.Voice(t0, len, t => Note(m) * (i == 3 ? 1 - 0.03 * Math.Min(1, t / 0.8) : 1), t => Buf.Pluck(t, 0.015, i == 3 ? 0.3 : 0.2, len), 0.4f, [1, 0, 0.11, 0, 0.04]);
        }
        b.Tone(3 * 0.28, 1.5 - 0.84, Note(40), t => Buf.Pluck(t, 0.02, 0.4, 0.66), 0.3f, 1, 0.3);
        b.Soften(3000);
        return b;
    }

    static Buf Up()
    {
        var b = new Buf(0.45);
        b.Noise(0, 0.45, t => Buf.Pad(t, 0.2, 0.05, 0.2), 0.55f, t => 500 + t * 9000, 2.5, 61);
        // The squared term makes the pitch climb slowly at first and faster later, from 300 to
        // 1110 Hz.
        b.Voice(0, 0.45, t => 300 + t * t * 4000, t => Buf.Pad(t, 0.15, 0.1, 0.2), 0.15f, Soft);
        return b;
    }

    static Buf BoomActive()
    {
        var b = new Buf(0.6);
        // The sine factor makes the hiss flutter about 14 times a second, between 0.4 and 1 of its
        // level.
        b.Noise(0, 0.6, t => Buf.Pad(t, 0.03, 0.45, 0.12) * (0.7 + 0.3 * Math.Sin(t * 90)), 0.3f, _ => 6500, 1.5, 71);
        var rng = new Gfx.Rng(72);
        for (int i = 0; i < 14; i++)
        {
            double t0 = rng.Range(0.02f, 0.55f);
            b.Noise(t0, 0.012, t => Buf.Pluck(t, 0.0005, 0.003, 0.012), 0.5f, _ => 4000, 0, 73 + (uint)i);
        }
        foreach (var t0 in new[] { 0.05, 0.3 })
            b.Tone(t0, 0.06, 1900, t => Buf.Pluck(t, 0.0005, 0.012, 0.06), 0.35f, 1, 0.3);
        return b;
    }

    static Buf BoomBreak()
    {
        var b = new Buf(1.2);
        b.Noise(0, 1.2, t => Buf.Pluck(t, 0.003, 0.22, 1.2), 1.0f, t => 4000 * Math.Exp(-t * 3) + 200, 0, 81);
        b.Voice(0, 0.9, t => 90 * Math.Exp(-t * 3) + 28, t => Buf.Pluck(t, 0.003, 0.25, 0.9), 0.9f, [1, 0.4, 0.1]);
        b.Noise(0, 0.04, t => Buf.Pluck(t, 0.0005, 0.01, 0.04), 0.8f, _ => 8000, 0, 82);
        var rng = new Gfx.Rng(83);
        for (int i = 0; i < 12; i++)
        {
            // Later debris is quieter: a grain at 0.5 s gets 0.2 * 0.5 = 0.1.
            double t0 = 0.15 + rng.F() * 0.7;
            b.Noise(t0, 0.03, t => Buf.Pluck(t, 0.001, 0.006, 0.03), 0.2f * (1 - (float)t0), _ => 2500, 0, 84 + (uint)i);
        }
        return b;
    }

    static Buf BoomEat()
    {
        var b = new Buf(0.45);
        b.Voice(0, 0.12, t => 900 * Math.Exp(-t * 25) + 180, t => Buf.Pluck(t, 0.001, 0.03, 0.12), 0.7f, [1, 0.3]);
        b.Noise(0, 0.05, t => Buf.Pluck(t, 0.0005, 0.01, 0.05), 0.45f, _ => 3000, 0, 91);
        // Both bells are timed to end at 0.44 s, just inside the buffer.
        b.Bell(0.06, Note(88), 0.25f, 0.12, 0.38);
        b.Bell(0.12, Note(95), 0.2f, 0.12, 0.32);
        return b;
    }

    static Buf Appear()
    {
        var b = new Buf(0.55);
        b.Bell(0, Note(91), 0.35f, 0.14, 0.55);
        b.Bell(0.07, Note(98), 0.3f, 0.16, 0.48);
        b.Noise(0, 0.3, t => Buf.Pluck(t, 0.01, 0.08, 0.3), 0.06f, _ => 9000, 5, 101);
        return b;
    }

    static Buf Rocket()
    {
        var b = new Buf(0.95);
        // Half a sine period spans the clip, so the cutoff rises from 800 to 5300 Hz in the middle
        // and returns. The tone below uses 1.3 instead and peaks later, at 0.65 s.
        b.Noise(0, 0.95, t => Buf.Pad(t, 0.25, 0.35, 0.35), 0.7f, t => 800 + 4500 * Math.Sin(Math.PI * t / 0.95), 1.8, 111);
        b.Noise(0, 0.95, t => Buf.Pad(t, 0.1, 0.5, 0.35), 0.3f, _ => 400, 0, 112);
        b.Voice(0, 0.95, t => 220 + 500 * Math.Sin(Math.PI * t / 1.3), t => Buf.Pad(t, 0.2, 0.4, 0.35), 0.08f, Soft);
        return b;
    }

    static Buf Countdown()
    {
        var b = new Buf(0.42);
        b.Noise(0, 0.03, t => Buf.Pluck(t, 0.0005, 0.006, 0.03), 0.5f, _ => 3200, 3, 121);
        b.Tone(0, 0.05, 2100, t => Buf.Pluck(t, 0.0005, 0.01, 0.05), 0.3f);
        b.Tone(0.2, 0.2, 988, t => Buf.Pad(t, 0.004, 0.1, 0.08), 0.45f, 1, 0, 0.2);
        return b;
    }

    static Buf ReliveCountdown()
    {
        var b = new Buf(0.16);
        b.Tone(0, 0.16, 1320, t => Buf.Pluck(t, 0.001, 0.025, 0.16), 0.4f, 1, 0.15);
        b.Tone(0, 0.16, 660, t => Buf.Pluck(t, 0.001, 0.035, 0.16), 0.3f);
        return b;
    }

    static Buf Score()
    {
        var b = new Buf(0.06);
        b.Tone(0, 0.06, 2350, t => Buf.Pluck(t, 0.0005, 0.012, 0.06), 0.6f, 1, 0.25);
        return b;
    }

    static Buf NewBest()
    {
        var b = new Buf(1.9);
        // da-da-da-daaa fanfare over a held major chord
        (double t, double m, double len)[] mel = [(0, 67, 0.14), (0.15, 67, 0.14), (0.3, 67, 0.14), (0.45, 72, 0.5), (0.95, 71, 0.14), (1.1, 74, 0.14), (1.25, 76, 0.5)];
        foreach (var (t0, m, len) in mel)
        {
            // Vibrato of 0.4 % at 5.5 Hz. Attack, hold and release add up to len; for a 0.14 s
            // note that is 0.015 + 0.04 + 0.085.
            b.Voice(t0, len, t => Note(m) * (1 + 0.004 * Math.Sin(2 * Math.PI * 5.5 * t)), t => Buf.Pad(t, 0.015, len - 0.1, 0.085), 0.3f, Brass);
            b.Voice(t0, len, _ => Note(m + 12) * 1.002, t => Buf.Pad(t, 0.02, len - 0.1, 0.08), 0.07f, Warm);
        }
        foreach (var m in new[] { 48.0, 52, 55, 60 })
            b.Tone(0.45, 1.3, Note(m), t => Buf.Pad(t, 0.05, 0.85, 0.4), 0.09f, Warm);
        // Softens the brass and chord only; the bells are added afterwards so they keep their
        // bright top.
        b.Soften(5000);
        for (int i = 0; i < 5; i++) b.Bell(1.25 + i * 0.07, Note(88 + i * 2), 0.08f, 0.15, 0.5);
        b.Echo(0.13, 0.25, 0.4);
        return b;
    }

    static Buf Dialog()
    {
        var b = new Buf(0.16);
        // The pitch slides from 330 to 930 Hz in 60 ms and then holds.
        b.Voice(0, 0.16, t => 330 + 600 * Math.Min(1, t / 0.06), t => Buf.Pluck(t, 0.003, 0.04, 0.16), 0.6f, [1, 0.2]);
        return b;
    }

    static Buf HighScoreClip()
    {
        var b = new Buf(1.55);
        double[] mel = [72, 76, 79, 84, 79, 84, 88];
        double[] at = [0, 0.12, 0.24, 0.36, 0.54, 0.66, 0.8];
        // mel and at are read in step and need equal lengths. The last note gets 0.75 s, exactly
        // what remains after 0.8.
        for (int i = 0; i < mel.Length; i++)
        {
            double len = i == mel.Length - 1 ? 0.75 : 0.3;
            b.Bell(at[i], Note(mel[i]), 0.28f, i == mel.Length - 1 ? 0.45 : 0.2, len);
            double m = mel[i];
            b.Voice(at[i], len, _ => Note(m), t => Buf.Pluck(t, 0.005, 0.15, len), 0.12f, Warm);
        }
        (double t, double m)[] bass = [(0, 48), (0.36, 53), (0.54, 55), (0.8, 48)];
        foreach (var (t0, m) in bass)
        {
            double len = t0 >= 0.8 ? 0.75 : 0.3;
            b.Tone(t0, len, Note(m), t => Buf.Pluck(t, 0.005, 0.2, len), 0.3f, 1, 0.3, 0.1);
        }
        b.Noise(0.8, 0.75, t => Buf.Pluck(t, 0.05, 0.25, 0.75), 0.05f, _ => 9000, 6, 131);
        b.Echo(0.12, 0.25, 0.45);
        return b;
    }

    // ---- music ----------------------------------------------------------------------
    /// <summary>Calm loop: 8 bars at 90 bpm over a gentle F-major progression. Everything wraps, so the file loops seamlessly.</summary>
    static Buf BgMusic()
    {
        const double beat = 60.0 / 90;
        const int bars = 8;
        // 32 beats last 21.33 s, which is exactly 470400 samples at 22050 Hz, so the loop length
        // has no rounding error. chords and roots need one entry per bar.
        var b = new Buf(bars * 4 * beat, 22050, loop: true);
        int[][] chords =
        [
            [53, 57, 60, 64], // Fmaj7
            [57, 60, 64, 67], // Am7
            [50, 53, 57, 60], // Dm7
            [46, 50, 53, 57], // Bbmaj7
            [53, 57, 60, 64], // Fmaj7
            [57, 60, 64, 67], // Am7
            [55, 58, 62, 65], // Gm7
            [48, 53, 55, 58], // C7sus
        ];
        int[] roots = [41, 45, 38, 46, 41, 45, 43, 36];
        for (int bar = 0; bar < bars; bar++)
        {
            double t0 = bar * 4 * beat;
            var ch = chords[bar];
            // pad: each chord fades in and overlaps the next one a little
            foreach (var m in ch)
            {
                double mm = m;
                // Starting 0.3 s early puts the first bar's fade-in at a negative time, which Add
                // wraps to the end of the loop. The second voice is 0.3 % sharp, giving a slow
                // beat of about 0.66 Hz at 220 Hz.
                b.Voice(t0 - 0.3, 4 * beat + 0.9, _ => Note(mm), t => Buf.Pad(t, 0.6, 4 * beat - 0.4, 1.0) * 0.85, 0.05f, [1, 0.18, 0.05]);
                b.Voice(t0 - 0.3, 4 * beat + 0.9, _ => Note(mm) * 1.003, t => Buf.Pad(t, 0.6, 4 * beat - 0.4, 1.0) * 0.85, 0.04f, [1, 0.1]);
            }
            // bass on beats 1 and 3
            foreach (var bt in new[] { 0, 2 })
            {
                double rm = roots[bar];
                b.Tone(t0 + bt * beat, 2 * beat, Note(rm), t => Buf.Pluck(t, 0.01, 0.5, 2 * beat), 0.22f, 1, 0.35, 0.08);
            }
            // plucked arpeggio in eighths
            int[] pattern = [0, 1, 2, 3, 2, 1, 2, 3];
            for (int e = 0; e < 8; e++)
            {
                double m = ch[pattern[e]] + 12;
                float amp = e % 2 == 0 ? 0.085f : 0.06f;
                b.Tone(t0 + e * beat / 2, 1.0, Note(m), t => Buf.Pluck(t, 0.004, 0.28, 1.0), amp, 1, 0.3, 0.1, 0.04);
            }
            // soft shaker on the off-beats
            for (int e = 1; e < 8; e += 2)
                b.Noise(t0 + e * beat / 2, 0.06, t => Buf.Pluck(t, 0.004, 0.015, 0.06), 0.03f, _ => 7000, 3, (uint)(1000 + bar * 8 + e));
        }
        // bell melody, F major pentatonic, one phrase per two bars
        (double beatPos, int midi, double len)[] mel =
        [
            (0, 77, 1.5), (1.5, 76, 0.5), (2, 72, 2), (4, 76, 1), (5, 74, 1), (6, 72, 2),
            (8, 74, 1.5), (9.5, 72, 0.5), (10, 69, 2), (12, 70, 1), (13, 72, 1), (14, 74, 2),
            (16, 77, 1.5), (17.5, 79, 0.5), (18, 81, 2), (20, 79, 1), (21, 76, 1), (22, 72, 2),
            (24, 74, 1.5), (25.5, 72, 0.5), (26, 70, 1), (27, 69, 1), (28, 67, 2), (30, 72, 2),
        ];
        // Longer notes also decay more slowly: 2 beats give a tau of 0.65 s. The extra 0.8 s lets
        // the final note ring across the seam.
        foreach (var (bp, m, len) in mel)
            b.Bell(bp * beat, Note(m), 0.09f, 0.35 + len * 0.15, len * beat + 0.8);
        // Three quarters of a beat is 0.5 s, so the repeats fall between the eighths of the
        // arpeggio.
        b.Echo(beat * 0.75, 0.35, 0.45);
        b.Soften(6000);
        return b;
    }

    /// <summary>Tense but hopeful 4-bar loop (96 bpm): pulsing bass, a ticking clock and a rising arpeggio.</summary>
    static Buf SaveMeMusic()
    {
        const double beat = 60.0 / 96;
        const int bars = 4;
        // 16 beats of 0.625 s make 10 s, or 220500 samples.
        var b = new Buf(bars * 4 * beat, 22050, loop: true);
        int[][] chords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]]; // Am F C G
        int[] roots = [45, 41, 36, 43];
        for (int bar = 0; bar < bars; bar++)
        {
            double t0 = bar * 4 * beat;
            var ch = chords[bar];
            foreach (var m in ch)
            {
                double mm = m;
                b.Voice(t0 - 0.15, 4 * beat + 0.4, _ => Note(mm), t => Buf.Pad(t, 0.3, 4 * beat - 0.2, 0.45), 0.05f, [1, 0.3, 0.1, 0.05]);
            }
            for (int e = 0; e < 8; e++)
            {
                // Odd eighths jump up an octave, so the first bar alternates between 45 and 57.
                double rm = roots[bar] + (e % 2 == 1 ? 12 : 0);
                b.Tone(t0 + e * beat / 2, beat / 2, Note(rm), t => Buf.Pluck(t, 0.005, 0.12, beat / 2), 0.2f, 1, 0.5, 0.25, 0.1);
            }
            // clock tick on each beat, "tock" slightly lower
            for (int q = 0; q < 4; q++)
            {
                double f = q % 2 == 0 ? 2400 : 1800;
                b.Tone(t0 + q * beat, 0.05, f, t => Buf.Pluck(t, 0.0005, 0.01, 0.05), 0.09f);
                // bar and q give each tick its own noise seed, from 2000 to 2015.
                b.Noise(t0 + q * beat, 0.03, t => Buf.Pluck(t, 0.0005, 0.006, 0.03), 0.06f, _ => 5000, 4, (uint)(2000 + bar * 4 + q));
            }
            // rising sixteenth arpeggio over the last two beats of each bar
            for (int s = 0; s < 8; s++)
            {
                // s % 3 picks the chord note and s / 3, an integer division, the octave. The first
                // bar plays 69, 72, 76, 81, 84, 88, 93, 96, each a little louder than the one
                // before.
                double m = ch[s % 3] + 12 + (s / 3) * 12;
                b.Tone(t0 + 2 * beat + s * beat / 4, 0.4, Note(m), t => Buf.Pluck(t, 0.003, 0.1, 0.4), 0.05f + s * 0.006f, 1, 0.2);
            }
        }
        // hopeful lead: a short rising line answered by a held top note
        (double bp, int m, double len)[] lead = [(0, 76, 1), (1, 79, 1), (2, 81, 2), (4, 77, 1), (5, 81, 1), (6, 84, 2), (8, 79, 1), (9, 84, 1), (10, 83, 2), (12, 79, 2), (14, 83, 2)];
        foreach (var (bp, m, len) in lead)
        {
            double mm = m;
            // The envelope parts add up to len * beat + 0.2, the length of the voice. That extra
            // 0.2 s carries the last note over the seam into the start.
            b.Voice(bp * beat, len * beat + 0.2, t => Note(mm) * (1 + 0.005 * Math.Sin(2 * Math.PI * 5 * t)), t => Buf.Pad(t, 0.04, len * beat - 0.1, 0.26), 0.08f, Warm);
        }
        b.Echo(beat / 2, 0.3, 0.35);
        b.Soften(5500);
        return b;
    }
}
