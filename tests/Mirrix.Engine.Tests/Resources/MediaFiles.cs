using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Mirrix.Engine.Tests.Resources;

/// <summary>Small but real media files built in code, so tests need no binary fixtures.</summary>
internal static class MediaFiles
{
    public const ushort Pcm = 1;
    public const ushort IeeeFloat = 3;

    /// <summary>A complete greyscale PNG (CRCs, compressed pixels) that any decoder opens.</summary>
    public static byte[] Png(int width, int height)
    {
        var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        byte[] header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        WritePngChunk(output, "IHDR", header);

        var pixels = new MemoryStream();
        using (var zlib = new ZLibStream(pixels, CompressionLevel.Optimal, leaveOpen: true))
        {
            // Each row: filter byte 0, then one grey byte per pixel.
            zlib.Write(new byte[(width + 1) * height]);
        }

        WritePngChunk(output, "IDAT", pixels.ToArray());
        WritePngChunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>A WAV of silence, optionally with a LIST chunk before "fmt " and a streaming writer's unknown data size.</summary>
    public static byte[] Wav(ushort format, int channels, int sampleRate, int bitsPerSample, int frames, bool listChunkFirst = false, bool unknownDataSize = false)
    {
        int blockAlign = channels * bitsPerSample / 8;
        int dataSize = frames * blockAlign;
        var output = new MemoryStream();
        var writer = new BinaryWriter(output);
        writer.Write("RIFF"u8);
        writer.Write(0);
        writer.Write("WAVE"u8);
        if (listChunkFirst)
        {
            // An odd-sized chunk: the reader has to skip its pad byte.
            writer.Write("LIST"u8);
            writer.Write(5);
            writer.Write("INFOx"u8);
            writer.Write((byte)0);
        }

        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write(format);
        writer.Write((ushort)channels);
        writer.Write(sampleRate);
        writer.Write(sampleRate * blockAlign);
        writer.Write((ushort)blockAlign);
        writer.Write((ushort)bitsPerSample);
        writer.Write("data"u8);
        writer.Write(unknownDataSize ? uint.MaxValue : (uint)dataSize);
        writer.Write(new byte[dataSize]);
        writer.Flush();
        byte[] bytes = output.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>The Vorbis identification packet: the first packet of every Vorbis stream.</summary>
    public static byte[] VorbisIdentification(int sampleRate, byte channels = 2)
    {
        byte[] packet = new byte[30];
        packet[0] = 1;
        Encoding.ASCII.GetBytes("vorbis").CopyTo(packet, 1);
        packet[11] = channels;
        BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(12), sampleRate);
        packet[28] = 0xB8;
        packet[29] = 1;
        return packet;
    }

    /// <summary>One Ogg page holding one whole packet. The CRC is left zero: only the length reader reads these.</summary>
    public static byte[] OggPage(int serial, long granule, int sequence, byte[] packet, bool first = false, bool last = false)
    {
        var lacing = new List<byte>();
        int left = packet.Length;
        while (left >= 255)
        {
            lacing.Add(255);
            left -= 255;
        }

        lacing.Add((byte)left);
        byte[] page = new byte[27 + lacing.Count + packet.Length];
        Encoding.ASCII.GetBytes("OggS").CopyTo(page, 0);
        page[5] = (byte)((first ? 0x02 : 0) | (last ? 0x04 : 0));
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        BinaryPrimitives.WriteInt32LittleEndian(page.AsSpan(14), serial);
        BinaryPrimitives.WriteInt32LittleEndian(page.AsSpan(18), sequence);
        page[26] = (byte)lacing.Count;
        lacing.CopyTo(page, 27);
        packet.CopyTo(page, 27 + lacing.Count);
        return page;
    }

    private static void WritePngChunk(Stream output, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        output.Write(number);
        byte[] typed = [.. Encoding.ASCII.GetBytes(type), .. data];
        output.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32(typed));
        output.Write(number);
    }

    private static uint Crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int bit = 0; bit < 8; bit++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
            }
        }

        return ~crc;
    }
}
