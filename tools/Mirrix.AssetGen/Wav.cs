/*
 * Builds a complete mono WAV file in memory from float samples and saves it: Write calls Encode,
 * which puts each sample through ToPcm after the 44-byte header.
 */
namespace Mirrix.AssetGen;

/// <summary>16-bit PCM mono WAV files.</summary>
public static class Wav
{
    public const int SampleRate = 44100;

    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate = SampleRate)
    {
        const short channels = 1;
        const short bitsPerSample = 16;
        var dataBytes = samples.Length * 2;
        using var stream = new MemoryStream(44 + dataBytes);
        using (var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8);
            // Counts the bytes after this field: the 44-byte header less the 8 already written,
            // plus the data. 100 samples give 36 + 200 = 236.
            w.Write(36 + dataBytes);
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write(channels);
            w.Write(sampleRate);
            w.Write(sampleRate * channels * bitsPerSample / 8);
            w.Write((short)(channels * bitsPerSample / 8));
            w.Write(bitsPerSample);
            w.Write("data"u8);
            w.Write(dataBytes);
            foreach (var sample in samples)
            {
                w.Write(ToPcm(sample));
            }
        }

        return stream.ToArray();
    }

    /// <summary>
    /// Takes no rate, so samples must already be at SampleRate; an existing file is replaced.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<float> samples)
    {
        // GetFullPath comes first because a bare name like a.wav has an empty directory part,
        // which CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, Encode(samples));
    }

    /// <summary>A sample in [-1, 1] as a 16-bit value; anything louder is clipped rather than wrapped.</summary>
    public static short ToPcm(float sample) => (short)Math.Round(Math.Clamp(sample, -1f, 1f) * short.MaxValue);
}
