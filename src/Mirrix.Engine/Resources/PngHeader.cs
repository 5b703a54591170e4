using System.Buffers.Binary;

namespace Mirrix.Engine;

/// <summary>Reads a PNG's pixel size from its header without decoding the image.</summary>
internal static class PngHeader
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool TryReadSize(Stream stream, out int width, out int height)
    {
        width = 0;
        height = 0;

        // Signature, then the IHDR chunk, which must come first: length 13, type, width, height.
        Span<byte> header = stackalloc byte[24];
        if (!stream.TryFill(header)
            || !header[..8].SequenceEqual(Signature)
            || BinaryPrimitives.ReadUInt32BigEndian(header[8..]) != 13
            || !header[12..16].SequenceEqual("IHDR"u8))
        {
            return false;
        }

        uint w = BinaryPrimitives.ReadUInt32BigEndian(header[16..]);
        uint h = BinaryPrimitives.ReadUInt32BigEndian(header[20..]);
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue)
        {
            return false;
        }

        width = (int)w;
        height = (int)h;
        return true;
    }
}
