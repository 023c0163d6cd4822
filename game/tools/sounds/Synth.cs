namespace RailOps.Game;

/// <summary>
/// A small synthesiser for the game's sound effects: oscillators, noise, envelopes and filters over
/// mono float buffers at <see cref="Rate"/> samples per second, and a 16-bit PCM WAV writer.
/// Everything is deterministic: noise comes from a seeded generator.
/// </summary>
public static class Synth
{
    public const int Rate = 22050;
    const double TwoPi = Math.PI * 2;

    public static float[] Silence(double seconds) => new float[Math.Max(1, (int)Math.Round(seconds * Rate))];
    public static double Seconds(float[] b) => b.Length / (double)Rate;

    public enum Wave { Sine, Saw, Square, Triangle }

    static double Shape(Wave w, double phase)
    {
        double p = phase - Math.Floor(phase);
        return w switch
        {
            Wave.Sine => Math.Sin(TwoPi * p),
            Wave.Saw => 2 * p - 1,
            Wave.Square => p < 0.5 ? 1 : -1,
            _ => 1 - 4 * Math.Abs(p - 0.5),
        };
    }

    /// <summary>An oscillator whose frequency may change over time (t in seconds).</summary>
    public static float[] Tone(double seconds, Func<double, double> freq, Wave wave = Wave.Sine, double amp = 1)
    {
        var b = Silence(seconds);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            b[i] = (float)(amp * Shape(wave, phase));
            phase += freq(i / (double)Rate) / Rate;
        }
        return b;
    }
    public static float[] Tone(double seconds, double freq, Wave wave = Wave.Sine, double amp = 1) => Tone(seconds, _ => freq, wave, amp);

    /// <summary>A sum of harmonics of a base frequency with the given amplitudes (a simple organ-like timbre).</summary>
    public static float[] Harmonics(double seconds, Func<double, double> freq, params double[] amps)
    {
        var b = Silence(seconds);
        var phase = new double[amps.Length];
        for (int i = 0; i < b.Length; i++)
        {
            double f = freq(i / (double)Rate), s = 0;
            for (int h = 0; h < amps.Length; h++)
            {
                s += amps[h] * Math.Sin(TwoPi * phase[h]);
                phase[h] += f * (h + 1) / Rate;
            }
            b[i] = (float)s;
        }
        return b;
    }

    public static float[] WhiteNoise(double seconds, int seed, double amp = 1)
    {
        var r = new Random(seed);
        var b = Silence(seconds);
        for (int i = 0; i < b.Length; i++) b[i] = (float)(amp * (r.NextDouble() * 2 - 1));
        return b;
    }

    /// <summary>Brown (integrated) noise: a deep rumble.</summary>
    public static float[] BrownNoise(double seconds, int seed, double amp = 1)
    {
        var w = WhiteNoise(seconds, seed);
        double y = 0;
        for (int i = 0; i < w.Length; i++) { y = 0.995 * y + 0.06 * w[i]; w[i] = (float)(amp * y); }
        return Normalize(w, amp);
    }

    // ---- filters ----

    public static float[] LowPass(float[] b, double cutoff)
    {
        var r = new float[b.Length];
        double a = 1 - Math.Exp(-TwoPi * cutoff / Rate), y = 0;
        for (int i = 0; i < b.Length; i++) { y += a * (b[i] - y); r[i] = (float)y; }
        return r;
    }

    public static float[] HighPass(float[] b, double cutoff)
    {
        var lp = LowPass(b, cutoff);
        var r = new float[b.Length];
        for (int i = 0; i < b.Length; i++) r[i] = b[i] - lp[i];
        return r;
    }

    /// <summary>A resonant band-pass (biquad, constant peak gain); q sets the sharpness.</summary>
    public static float[] BandPass(float[] b, double centre, double q)
    {
        double w0 = TwoPi * centre / Rate, alpha = Math.Sin(w0) / (2 * q), cs = Math.Cos(w0);
        double a0 = 1 + alpha, b0 = alpha / a0, b2 = -alpha / a0, a1 = -2 * cs / a0, a2 = (1 - alpha) / a0;
        var r = new float[b.Length];
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double x = b[i], y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            r[i] = (float)y;
        }
        return r;
    }

    // ---- envelopes and shaping ----

    /// <summary>Multiplies by an envelope given as a function of time in seconds.</summary>
    public static float[] Env(float[] b, Func<double, double> env)
    {
        var r = new float[b.Length];
        for (int i = 0; i < b.Length; i++) r[i] = (float)(b[i] * env(i / (double)Rate));
        return r;
    }

    /// <summary>Attack, hold at full level, then release to silence at the end of the buffer.</summary>
    public static float[] AR(float[] b, double attack, double release)
    {
        double len = Seconds(b);
        return Env(b, t => Math.Min(Math.Min(1, attack <= 0 ? 1 : t / attack), release <= 0 ? 1 : Math.Max(0, (len - t) / release)));
    }

    /// <summary>A struck sound: a short attack and an exponential decay with the given time constant.</summary>
    public static float[] Strike(float[] b, double decay, double attack = 0.002) =>
        Env(b, t => Math.Min(1, t / attack) * Math.Exp(-t / decay));

    public static float[] Gain(float[] b, double g) { var r = new float[b.Length]; for (int i = 0; i < b.Length; i++) r[i] = (float)(b[i] * g); return r; }

    /// <summary>Soft clipping, for growl and distortion.</summary>
    public static float[] Drive(float[] b, double drive) { var r = new float[b.Length]; for (int i = 0; i < b.Length; i++) r[i] = (float)Math.Tanh(b[i] * drive); return r; }

    /// <summary>The highest level a finished clip may reach; louder clips are scaled down to it whole.</summary>
    public const float MasterPeak = 0.95f;

    /// <summary>Scales a clip whose peak lies above <see cref="MasterPeak"/> down to it (quieter clips stay as they are).</summary>
    public static float[] Master(float[] b)
    {
        float peak = 0f;
        foreach (var x in b) peak = MathF.Max(peak, MathF.Abs(x));
        if (peak <= MasterPeak || float.IsNaN(peak)) return b;
        float g = MasterPeak / peak;
        var r = new float[b.Length];
        for (int i = 0; i < b.Length; i++) r[i] = b[i] * g;
        return r;
    }

    public static float[] Normalize(float[] b, double peak = 0.9)
    {
        float m = 0;
        foreach (var x in b) m = Math.Max(m, Math.Abs(x));
        return m < 1e-9 ? b : Gain(b, peak / m);
    }

    /// <summary>Adds the parts into a buffer as long as the longest part.</summary>
    public static float[] Mix(params float[][] parts)
    {
        var r = new float[parts.Max(p => p.Length)];
        foreach (var p in parts) for (int i = 0; i < p.Length; i++) r[i] += p[i];
        return r;
    }

    /// <summary>Places a part into a buffer starting at a time (the buffer grows when needed).</summary>
    public static float[] Place(float[] into, float[] part, double at)
    {
        int o = (int)Math.Round(at * Rate);
        var r = into.Length >= o + part.Length ? (float[])into.Clone() : Extend(into, o + part.Length);
        for (int i = 0; i < part.Length; i++) r[o + i] += part[i];
        return r;
    }

    static float[] Extend(float[] b, int n) { var r = new float[n]; Array.Copy(b, r, b.Length); return r; }

    public static float[] Concat(params float[][] parts)
    {
        var r = new float[parts.Sum(p => p.Length)];
        int o = 0;
        foreach (var p in parts) { Array.Copy(p, 0, r, o, p.Length); o += p.Length; }
        return r;
    }

    /// <summary>Makes a buffer loop without a click: its last <paramref name="fade"/> seconds are cross-faded into its start and cut off.</summary>
    public static float[] Loopable(float[] b, double fade)
    {
        int n = (int)(fade * Rate);
        if (n * 2 >= b.Length) return b;
        var r = new float[b.Length - n];
        Array.Copy(b, r, r.Length);
        for (int i = 0; i < n; i++)
        {
            double k = i / (double)n;
            r[i] = (float)(b[b.Length - n + i] * (1 - k) + b[i] * k);
        }
        return r;
    }

    /// <summary>A 16-bit mono PCM WAV file of the buffer (values clamped to -1..1).</summary>
    public static byte[] Wav(float[] b)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int data = b.Length * 2;
        w.Write("RIFF"u8.ToArray()); w.Write(36 + data); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(data);
        foreach (var x in b) w.Write((short)Math.Round(Math.Clamp(x, -1f, 1f) * 32767));
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Reads back the samples of a WAV written by <see cref="Wav"/> (16-bit mono PCM).</summary>
    public static float[] ReadWav(byte[] bytes, out int rate)
    {
        rate = BitConverter.ToInt32(bytes, 24);
        int o = 12;
        while (o + 8 <= bytes.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, o, 4);
            int size = BitConverter.ToInt32(bytes, o + 4);
            if (id == "data")
            {
                var r = new float[size / 2];
                for (int i = 0; i < r.Length; i++) r[i] = BitConverter.ToInt16(bytes, o + 8 + i * 2) / 32767f;
                return r;
            }
            o += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }
}
