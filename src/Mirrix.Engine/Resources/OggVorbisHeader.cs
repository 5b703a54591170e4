using System.Buffers;
using System.Buffers.Binary;

namespace Mirrix.Engine;

/// <summary>
/// Reads an Ogg Vorbis file's play length: the sample rate from the identification header on the first page, the
/// total samples from the granule position of the stream's last page.
/// </summary>
internal static class OggVorbisHeader
{
    private const int PageHeaderSize = 27;
    private const int IdentificationSize = 30;
    private const int MaxPageSize = PageHeaderSize + 255 + (255 * 255);
    private const int MaxTailScan = 4 * 1024 * 1024;
    private const byte BeginningOfStream = 0x02;

    public static bool TryReadLength(Stream stream, out float seconds)
    {
        seconds = 0;
        Span<byte> page = stackalloc byte[PageHeaderSize + 255 + IdentificationSize];
        if (!stream.TryFill(page[..PageHeaderSize]) || !IsPageHeader(page) || (page[5] & BeginningOfStream) == 0)
        {
            return false;
        }

        int serial = BinaryPrimitives.ReadInt32LittleEndian(page[14..]);
        int segments = page[26];
        Span<byte> identification = page.Slice(PageHeaderSize + segments, IdentificationSize);
        if (!stream.TryFill(page.Slice(PageHeaderSize, segments))
            || !stream.TryFill(identification)
            || identification[0] != 1
            || !identification[1..7].SequenceEqual("vorbis"u8)
            || BinaryPrimitives.ReadUInt32LittleEndian(identification[7..]) != 0
            || identification[11] == 0)
        {
            return false;
        }

        uint sampleRate = BinaryPrimitives.ReadUInt32LittleEndian(identification[12..]);
        long samples = LastGranule(stream, serial);
        if (sampleRate == 0 || samples < 0)
        {
            return false;
        }

        seconds = (float)((double)samples / sampleRate);
        return true;
    }

    /// <summary>The granule position of the last complete page of the stream; -1 when there is none.</summary>
    private static long LastGranule(Stream stream, int serial)
    {
        long length = stream.Length;
        int limit = (int)Math.Min(length, MaxTailScan);
        int window = Math.Min(limit, 2 * MaxPageSize);
        while (true)
        {
            byte[] buffer = ArrayPool<byte>.Shared.Rent(window);
            try
            {
                stream.Position = length - window;
                if (!stream.TryFill(buffer.AsSpan(0, window)))
                {
                    return -1;
                }

                long granule = LastGranuleIn(buffer.AsSpan(0, window), serial);
                if (granule >= 0 || window == limit)
                {
                    return granule;
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }

            window = (int)Math.Min(limit, 2L * window);
        }
    }

    /// <summary>
    /// Scans back from the end of the file for a page header that holds up: the capture pattern, version 0, the
    /// stream's serial, and a body that ends within the file. Audio data can contain "OggS" by chance; those checks
    /// rule it out.
    /// </summary>
    private static long LastGranuleIn(ReadOnlySpan<byte> tail, int serial)
    {
        for (int i = tail.Length - PageHeaderSize; i >= 0; i--)
        {
            ReadOnlySpan<byte> header = tail[i..];
            if (!IsPageHeader(header) || BinaryPrimitives.ReadInt32LittleEndian(header[14..]) != serial)
            {
                continue;
            }

            int segments = header[26];
            if (PageHeaderSize + segments > header.Length)
            {
                continue;
            }

            int size = PageHeaderSize + segments;
            foreach (byte lacing in header.Slice(PageHeaderSize, segments))
            {
                size += lacing;
            }

            // -1 marks a page on which no packet ends; an earlier page then has the count.
            long granule = BinaryPrimitives.ReadInt64LittleEndian(header[6..]);
            if (size <= header.Length && granule >= 0)
            {
                return granule;
            }
        }

        return -1;
    }

    private static bool IsPageHeader(ReadOnlySpan<byte> header) =>
        header.Length >= PageHeaderSize && header[..4].SequenceEqual("OggS"u8) && header[4] == 0;
}
