using System.Buffers.Binary;

namespace Mirrix.AssetGen;

/// <summary>
/// Ogg encoders pick a random stream serial number; writing a fixed one (and the page checksums that cover it)
/// makes a rerun of the generator give byte-identical files, so regenerating does not show up as a change.
/// </summary>
public static class Ogg
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static void SetSerial(string path, uint serial)
    {
        var bytes = File.ReadAllBytes(path);
        SetSerial(bytes, serial);
        File.WriteAllBytes(path, bytes);
    }

    public static void SetSerial(Span<byte> file, uint serial)
    {
        var at = 0;
        while (at < file.Length)
        {
            if (file.Length - at < 27 || !file.Slice(at, 4).SequenceEqual("OggS"u8))
            {
                throw new InvalidDataException($"No Ogg page at byte {at}.");
            }

            int segments = file[at + 26];
            var length = 27 + segments;
            for (var i = 0; i < segments; i++)
            {
                length += file[at + 27 + i];
            }

            var page = file.Slice(at, length);
            BinaryPrimitives.WriteUInt32LittleEndian(page[14..], serial);
            BinaryPrimitives.WriteUInt32LittleEndian(page[22..], 0);
            BinaryPrimitives.WriteUInt32LittleEndian(page[22..], Crc(page));
            at += length;
        }
    }

    /// <summary>The Ogg page checksum: CRC-32, polynomial 0x04C11DB7, not reflected, starting at 0.</summary>
    public static uint Crc(ReadOnlySpan<byte> data)
    {
        var crc = 0u;
        foreach (var b in data)
        {
            crc = (crc << 8) ^ CrcTable[(crc >> 24) ^ b];
        }

        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var i = 0u; i < 256; i++)
        {
            var r = i << 24;
            for (var k = 0; k < 8; k++)
            {
                r = (r & 0x80000000u) != 0 ? (r << 1) ^ 0x04C11DB7u : r << 1;
            }

            table[i] = r;
        }

        return table;
    }
}
