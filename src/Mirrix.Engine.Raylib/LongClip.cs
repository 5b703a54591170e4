using Raylib_cs;

namespace Mirrix.Engine.Window;

/// <summary>
/// A long clip (music) decoded once on a worker when its voice opens, into 16-bit samples at the mixer's
/// rate (half the memory of floats; a 30 s mono piece is 2.9 MB). Decoding with raylib's native decoders
/// leaves the game's frames free of both the work and any managed garbage; the voice waits silent until
/// <see cref="Samples"/> is there.
/// </summary>
internal sealed class LongClip
{
    private short[]? samples;
    private volatile bool failed;

    private LongClip()
    {
    }

    /// <summary>The decoded samples, interleaved; null until the worker is done.</summary>
    public short[]? Samples => Volatile.Read(ref samples);

    public int Channels { get; private set; } = 1;

    public int Frames => Samples is { } decoded ? decoded.Length / Channels : 0;

    public bool Failed => failed;

    public static LongClip Decode(string path, int rate)
    {
        var clip = new LongClip();
        ThreadPool.UnsafeQueueUserWorkItem(_ => clip.Load(path, rate), null);
        return clip;
    }

    /// <summary>Decodes on the calling thread (tests, and a worker).</summary>
    public static LongClip DecodeNow(string path, int rate)
    {
        var clip = new LongClip();
        clip.Load(path, rate);
        return clip;
    }

    private unsafe void Load(string path, int rate)
    {
        var wave = Raylib.LoadWave(path);
        if (!Raylib.IsWaveValid(wave))
        {
            failed = true;
            return;
        }

        try
        {
            var channels = Math.Min((int)wave.Channels, 2);
            Raylib.WaveFormat(ref wave, rate, 16, channels);

            // raylib 5 counts frames in what the binding calls SampleCount.
            var decoded = new ReadOnlySpan<short>(wave.Data, (int)wave.SampleCount * channels).ToArray();
            Channels = channels;
            Volatile.Write(ref samples, decoded);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }
}
