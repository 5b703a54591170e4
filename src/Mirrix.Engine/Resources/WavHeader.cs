using System.Buffers.Binary;

namespace Mirrix.Engine;

/// <summary>Reads a WAV file's play length from its "fmt " and "data" chunks.</summary>
internal static class WavHeader
{
    private const ushort Pcm = 1;
    private const ushort IeeeFloat = 3;
    private const ushort Extensible = 0xFFFE;

    public static bool TryReadLength(Stream stream, out float seconds)
    {
        seconds = 0;
        Span<byte> buffer = stackalloc byte[16];
        if (!stream.TryFill(buffer[..12]) || !buffer[..4].SequenceEqual("RIFF"u8) || !buffer[8..12].SequenceEqual("WAVE"u8))
        {
            return false;
        }

        long length = stream.Length;
        long position = 12;
        bool haveFormat = false;
        ushort format = 0;
        uint sampleRate = 0;
        uint byteRate = 0;
        ushort blockAlign = 0;
        long dataSize = -1;

        // Chunks may come in any order, with others (LIST, fact, ...) between; each is padded to an even size.
        while (position + 8 <= length && !(haveFormat && dataSize >= 0))
        {
            stream.Position = position;
            if (!stream.TryFill(buffer[..8]))
            {
                return false;
            }

            uint size = BinaryPrimitives.ReadUInt32LittleEndian(buffer[4..]);
            long body = position + 8;
            if (buffer[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || !stream.TryFill(buffer))
                {
                    return false;
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(buffer);
                sampleRate = BinaryPrimitives.ReadUInt32LittleEndian(buffer[4..]);
                byteRate = BinaryPrimitives.ReadUInt32LittleEndian(buffer[8..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(buffer[12..]);
                haveFormat = true;
            }
            else if (buffer[..4].SequenceEqual("data"u8))
            {
                // Streaming writers leave the size at its maximum; what is really there counts.
                dataSize = Math.Min(size, length - body);
            }

            position = body + size + (size & 1);
        }

        if (!haveFormat || dataSize < 0 || sampleRate == 0)
        {
            return false;
        }

        // Uncompressed frames have a fixed size; for compressed formats the average byte rate is all there is.
        double bytesPerSecond = format is Pcm or IeeeFloat or Extensible ? (double)blockAlign * sampleRate : byteRate;
        if (bytesPerSecond <= 0)
        {
            return false;
        }

        seconds = (float)(dataSize / bytesPerSecond);
        return true;
    }
}
