/*
 * Decoding runs in three stages: Decode walks the chunks and collects the compressed data, a
 * single zlib stream is inflated into filtered rows, and Unfilter rebuilds each row from the one
 * above it. Inflating waits until the walk is over, because the buffer size comes from the
 * header's width, height and channel count. An instance is built only after all rows are rebuilt,
 * so bad input ends in an exception and not in a half-filled picture.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Mirrix.AssetGen;

/// <summary>
/// The pixels of a PNG as rsvg-convert writes it (8 bits a channel, RGB or RGBA, not interlaced): enough to judge the
/// pictures the generator drew, without an imaging library.
/// </summary>
public sealed class PngPixels
{
    private PngPixels(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Row-major, four bytes a pixel, alpha not premultiplied.</summary>
    public byte[] Rgba { get; }

    public static PngPixels Read(string path) => Decode(File.ReadAllBytes(path));

    public static PngPixels Decode(byte[] file)
    {
        ArgumentNullException.ThrowIfNull(file);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature))
        {
            throw new InvalidDataException("Not a PNG file.");
        }

        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, hence the
        // step of 12 + length. A 13-byte IHDR at byte 8 puts the next chunk at 33. Types other
        // than the two below are stepped over.
        for (var at = 8; at + 8 <= file.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    channels = (data[8], data[9], data[12]) switch
                    {
                        (8, 6, 0) => 4,
                        (8, 2, 0) => 3,
                        _ => throw new InvalidDataException($"Only 8-bit RGB or RGBA PNGs without interlacing are read (depth {data[8]}, colour type {data[9]}, interlace {data[12]})."),
                    };
                    break;
                case "IDAT":
                    // One zlib stream may be cut at any byte into several IDAT chunks, so they are
                    // joined in file order before inflating.
                    compressed.Write(data);
                    break;
            }

            at += 12 + length;
        }

        if (channels == 0)
        {
            throw new InvalidDataException("The PNG has no header.");
        }

        // Writing left the position at the end; without the rewind the inflater would find no
        // data.
        compressed.Position = 0;
        using var inflate = new ZLibStream(compressed, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row carries one filter byte ahead of its pixels: 10 RGB pixels take 31 bytes.
        // ReadExactly throws if the stream gives fewer bytes than this.
        var raw = new byte[(stride + 1) * height];
        inflate.ReadExactly(raw);
        return new PngPixels(width, height, Unfilter(raw, width, height, channels));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        var stride = width * channels;
        // The first row has nothing above it, so its filters see zeros there.
        var previous = new byte[stride];
        var line = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            raw.AsSpan((y * (stride + 1)) + 1, stride).CopyTo(line);
            for (var i = 0; i < stride; i++)
            {
                int left = i >= channels ? line[i - channels] : 0;
                int up = previous[i];
                int upLeft = i >= channels ? previous[i - channels] : 0;
                // The sum wraps at 256, as PNG filters require: 250 + 10 gives 4. The left byte is
                // the same channel one pixel back and must already be rebuilt, so the row runs
                // left to right.
                line[i] += filter switch
                {
                    0 => 0,
                    1 => (byte)left,
                    2 => (byte)up,
                    3 => (byte)((left + up) / 2),
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
                };
            }

            for (var x = 0; x < width; x++)
            {
                var o = ((y * width) + x) * 4;
                rgba[o] = line[x * channels];
                rgba[o + 1] = line[(x * channels) + 1];
                rgba[o + 2] = line[(x * channels) + 2];
                rgba[o + 3] = channels == 4 ? line[(x * channels) + 3] : (byte)255;
            }

            (previous, line) = (line, previous);
        }

        return rgba;
    }

    /// <summary>
    /// Picks the neighbour nearest to left + up - upLeft, ties going to left, then up. For 10, 20
    /// and 12 the estimate is 18, the distances are 8, 2 and 6, and 20 wins.
    /// </summary>
    private static byte Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }
}
