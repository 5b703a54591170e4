using Raylib_cs;

namespace Mirrix.Engine.Window;

/// <summary>A short clip decoded once at the mixer's rate: 32-bit float samples, one or two channels interleaved.</summary>
internal sealed class PcmClip(float[] samples, int channels)
{
    public float[] Samples { get; } = samples;

    public int Channels { get; } = channels;

    public int Frames => Samples.Length / Channels;

    /// <summary>Decodes a file with raylib's decoders (no sound device needed); null when it cannot be read.</summary>
    public static unsafe PcmClip? Load(string path, int rate)
    {
        var wave = Raylib.LoadWave(path);
        if (!Raylib.IsWaveValid(wave))
        {
            return null;
        }

        try
        {
            var channels = Math.Min((int)wave.Channels, 2);
            Raylib.WaveFormat(ref wave, rate, 32, channels);
            // raylib 5 counts frames in what the binding calls SampleCount.
            var decoded = Raylib.LoadWaveSamples(wave);
            try
            {
                return new PcmClip(new ReadOnlySpan<float>(decoded, (int)wave.SampleCount * channels).ToArray(), channels);
            }
            finally
            {
                Raylib.UnloadWaveSamples(decoded);
            }
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }
}
