namespace Mirrix.AssetGen;

/// <summary>
/// Small, soft instruments. Each returns one note as samples starting at its onset; every note begins and ends
/// at silence (short attack, decaying or released tail) so notes can be laid anywhere without clicks.
/// </summary>
public static class Synth
{
    public const int Rate = Wav.SampleRate;

    public static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>A struck bell: a few partials, the higher ones dying first.</summary>
    public static float[] Bell(double freq, double seconds, double amp, double decay = 0.35)
    {
        var n = Samples(seconds);
        var x = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var v = Math.Sin(2 * Math.PI * freq * t) * Math.Exp(-t / decay)
                + (0.35 * Math.Sin(2 * Math.PI * freq * 2 * t) * Math.Exp(-t / (decay * 0.45)))
                + (0.12 * Math.Sin(2 * Math.PI * freq * 3.01 * t) * Math.Exp(-t / (decay * 0.25)));
            x[i] = (float)(amp * v / 1.2 * Attack(t, 0.004));
        }

        return Release(x, 0.03);
    }

    /// <summary>A marimba-like bar: round fundamental with a quick woody overtone.</summary>
    public static float[] Marimba(double freq, double seconds, double amp)
    {
        var n = Samples(seconds);
        var x = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var v = Math.Sin(2 * Math.PI * freq * t) * Math.Exp(-t / 0.32)
                + (0.25 * Math.Sin(2 * Math.PI * freq * 3.93 * t) * Math.Exp(-t / 0.05));
            x[i] = (float)(amp * v * Attack(t, 0.003));
        }

        return Release(x, 0.04);
    }

    /// <summary>A plucked string (Karplus-Strong), softened by averaging so it sounds like a nylon or toy harp.</summary>
    public static float[] Pluck(double freq, double seconds, double amp, Noise noise, double brightness = 0.5)
    {
        var n = Samples(seconds);
        var period = Math.Max(2, (int)Math.Round(Rate / freq));
        var line = new double[period];
        var smooth = 0.0;
        for (var i = 0; i < period; i++)
        {
            // Mostly one smooth cycle with a little darkened noise: a round pluck without a scratchy attack.
            smooth += brightness * (noise.Next() - smooth);
            line[i] = (0.7 * Math.Sin(2 * Math.PI * i / period)) + (0.5 * smooth);
        }

        // And a gentle low-pass on the way out, about 3 kHz.
        var lowpass = 1 - Math.Exp(-2 * Math.PI * 3000 / Rate);
        var output = 0.0;
        var x = new float[n];
        var index = 0;
        for (var i = 0; i < n; i++)
        {
            var next = (index + 1) % period;
            var v = line[index];
            line[index] = 0.498 * (line[index] + line[next]);
            index = next;
            output += lowpass * (v - output);
            x[i] = (float)(amp * 1.6 * output * Attack(i / (double)Rate, 0.003));
        }

        return Release(x, 0.05);
    }

    /// <summary>A soft flute-like tone: sine, a touch of third harmonic, gentle vibrato that fades in.</summary>
    public static float[] Flute(double freq, double seconds, double amp)
    {
        var n = Samples(seconds);
        var x = new float[n];
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var vibrato = 1 + (0.004 * Math.Min(1, t / 0.25) * Math.Sin(2 * Math.PI * 5.2 * t));
            phase += 2 * Math.PI * freq * vibrato / Rate;
            var v = Math.Sin(phase) + (0.12 * Math.Sin(3 * phase)) + (0.05 * Math.Sin(2 * phase));
            x[i] = (float)(amp * v * Attack(t, 0.03) * (0.85 + (0.15 * Math.Exp(-t / 0.2))));
        }

        return Release(x, 0.06);
    }

    /// <summary>A warm, slow pad: detuned sines for a chord bed that never draws attention.</summary>
    public static float[] Pad(double freq, double seconds, double amp)
    {
        var n = Samples(seconds);
        var x = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var v = Math.Sin(2 * Math.PI * freq * 0.998 * t) + Math.Sin(2 * Math.PI * freq * 1.002 * t) + (0.3 * Math.Sin(2 * Math.PI * freq * 2 * t));
            x[i] = (float)(amp * v / 2.3 * Attack(t, 0.25));
        }

        return Release(x, Math.Min(0.4, seconds / 3));
    }

    /// <summary>A round bass note.</summary>
    public static float[] Bass(double freq, double seconds, double amp)
    {
        var n = Samples(seconds);
        var x = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var v = Math.Sin(2 * Math.PI * freq * t) + (0.2 * Math.Sin(4 * Math.PI * freq * t) * Math.Exp(-t / 0.08));
            x[i] = (float)(amp * v * Attack(t, 0.008) * Math.Exp(-t / 0.6));
        }

        return Release(x, 0.06);
    }

    /// <summary>A quiet shaker tick: high-passed noise with a very short decay.</summary>
    public static float[] Shaker(double amp, Noise noise, double seconds = 0.06)
    {
        var n = Samples(seconds);
        var x = new float[n];
        var previous = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var white = noise.Next();
            var high = white - previous;
            previous = white;
            x[i] = (float)(amp * high * 0.5 * Attack(t, 0.004) * Math.Exp(-t / 0.018));
        }

        return Release(x, 0.01);
    }

    /// <summary>A soft, low "thump" (pitch-dropping sine), well below anything percussive or harsh.</summary>
    public static float[] Thump(double amp, double seconds = 0.18)
    {
        var n = Samples(seconds);
        var x = new float[n];
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            phase += 2 * Math.PI * (55 + (70 * Math.Exp(-t / 0.03))) / Rate;
            x[i] = (float)(amp * Math.Sin(phase) * Attack(t, 0.003) * Math.Exp(-t / 0.06));
        }

        return Release(x, 0.03);
    }

    /// <summary>A linear rise over the first seconds, then 1.</summary>
    public static double Attack(double t, double seconds) => t >= seconds ? 1 : t / seconds;

    /// <summary>Fades the last seconds to silence (raised cosine), in place.</summary>
    public static float[] Release(float[] x, double seconds)
    {
        var n = Math.Min(x.Length, Samples(seconds));
        for (var i = 0; i < n; i++)
        {
            var k = x.Length - 1 - i;
            x[k] *= (float)(0.5 - (0.5 * Math.Cos(Math.PI * i / n)));
        }

        return x;
    }

    /// <summary>Fades in and out with raised-cosine ramps, in place: no clicks at either end.</summary>
    public static float[] Fade(float[] x, double inSeconds, double outSeconds)
    {
        var n = Math.Min(x.Length, Samples(inSeconds));
        for (var i = 0; i < n; i++)
        {
            x[i] *= (float)(0.5 - (0.5 * Math.Cos(Math.PI * i / n)));
        }

        return Release(x, outSeconds);
    }

    /// <summary>Adds a note into a buffer at a time, cutting whatever would run past its end.</summary>
    public static void Mix(float[] into, float[] note, double atSeconds)
    {
        var start = Samples(atSeconds);
        for (var i = 0; i < note.Length && start + i < into.Length; i++)
        {
            into[start + i] += note[i];
        }
    }

    /// <summary>
    /// Loudness in LUFS as broadcast meters read it (ITU-R BS.1770 K-weighting, no gate): a loop of bells and one
    /// of a chugging train reach the ear alike at the same number, where peaks or plain RMS would not.
    /// </summary>
    public static double Loudness(float[] x)
    {
        // The two K-weighting filters (a high shelf for the head, a high-pass for the lows), derived for any rate.
        var k = Math.Tan(Math.PI * 1681.974450955533 / Rate);
        var vh = Math.Pow(10, 3.999843853973347 / 20);
        var vb = Math.Pow(vh, 0.4996667741545416);
        var q = 0.7071752369554196;
        var a0 = 1 + (k / q) + (k * k);
        var shelf = new Biquad((vh + (vb * k / q) + (k * k)) / a0, 2 * ((k * k) - vh) / a0, (vh - (vb * k / q) + (k * k)) / a0, 2 * ((k * k) - 1) / a0, (1 - (k / q) + (k * k)) / a0);
        k = Math.Tan(Math.PI * 38.13547087602444 / Rate);
        q = 0.5003270373238773;
        a0 = 1 + (k / q) + (k * k);
        var highPass = new Biquad(1, -2, 1, 2 * ((k * k) - 1) / a0, (1 - (k / q) + (k * k)) / a0);

        var sum = 0.0;
        foreach (var v in x)
        {
            var y = highPass.Next(shelf.Next(v));
            sum += y * y;
        }

        return -0.691 + (10 * Math.Log10(Math.Max(sum / Math.Max(1, x.Length), 1e-12)));
    }

    /// <summary>Scales to the given loudness; refuses if that would push a peak above maxPeak.</summary>
    public static float[] NormalizeLoudness(float[] x, double lufs, double maxPeak)
    {
        var gain = Math.Pow(10, (lufs - Loudness(x)) / 20);
        var peak = x.Max(Math.Abs) * gain;
        if (peak > maxPeak)
        {
            throw new InvalidOperationException($"At {lufs} LUFS the peak would be {peak:0.00}, above {maxPeak}.");
        }

        for (var i = 0; i < x.Length; i++)
        {
            x[i] = (float)(x[i] * gain);
        }

        return x;
    }

    /// <summary>Scales so the loudest sample has the given peak.</summary>
    public static float[] Normalize(float[] x, double peak)
    {
        var max = x.Max(Math.Abs);
        if (max > 0)
        {
            var k = (float)(peak / max);
            for (var i = 0; i < x.Length; i++)
            {
                x[i] *= k;
            }
        }

        return x;
    }
}

/// <summary>One second-order filter section (direct form I), a0 already divided out.</summary>
internal sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
{
    private double x1, x2, y1, y2;

    public double Next(double x)
    {
        var y = (b0 * x) + (b1 * x1) + (b2 * x2) - (a1 * y1) - (a2 * y2);
        (x2, x1, y2, y1) = (x1, x, y1, y);
        return y;
    }
}

/// <summary>A tiny fixed-seed noise source, so every run synthesises the very same samples.</summary>
public sealed class Noise(uint seed)
{
    private uint state = seed == 0 ? 2463534242u : seed;

    /// <summary>White noise in [-1, 1).</summary>
    public double Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state / (double)uint.MaxValue * 2) - 1;
    }
}
