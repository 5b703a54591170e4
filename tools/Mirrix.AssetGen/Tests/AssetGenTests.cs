/*
 * Exercises the asset generator's encoders, synthesiser and catalogue through their return values,
 * with no external tool. The binary tests read fields back at fixed offsets, so they pin the byte
 * layout of WAV, Ogg, ICO and ICNS rather than a round trip through the generator's own readers.
 * The music and loudness tests judge rendered samples, and the last group checks the emoji loader
 * and the picture tables. No state is shared between tests; Page builds the tiny Ogg pages that
 * the serial test needs.
 */
using System.Buffers.Binary;

namespace Mirrix.AssetGen.Tests;

public sealed class AssetGenTests
{
    [Fact]
    public void Wav_has_a_16_bit_mono_header_and_clips_loud_samples()
    {
        // Four samples of two bytes follow the 44-byte header. The third, -2, starts at byte 48
        // and must clip to -32767, not -32768, because the scale is symmetric around zero.
        var bytes = Wav.Encode([0f, 0.5f, -2f, 2f]);

        Assert.Equal(44 + 8, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        Assert.Equal(8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        Assert.Equal(short.MinValue + 1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(48)));
        Assert.Equal(short.MaxValue, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(50)));
    }

    [Fact]
    public void Ogg_serial_is_rewritten_with_valid_page_checksums()
    {
        // Pins the checksum to a fixed value first. The loop below compares stored checksums with
        // Ogg.Crc itself, so alone it would accept a wrong polynomial used on both sides.
        Assert.Equal(0x89A1897Fu, Ogg.Crc("123456789"u8));

        // Bodies of different lengths give pages of 31 and 30 bytes, so SetSerial must work out
        // each page's size to find the next.
        byte[] file = [.. Page(0x11111111, [1, 2, 3]), .. Page(0x11111111, [4, 5])];
        Ogg.SetSerial(file, 0xCAFEu);

        var second = file.AsSpan(27 + 1 + 3);
        foreach (var page in new[] { file.AsSpan(0, 31).ToArray(), second.ToArray() })
        {
            Assert.Equal(0xCAFEu, BinaryPrimitives.ReadUInt32LittleEndian(page.AsSpan(14)));
            var stored = BinaryPrimitives.ReadUInt32LittleEndian(page.AsSpan(22));
            // An Ogg checksum is computed with its own field set to zero. The page is a copy, so
            // clearing the field leaves the file array alone.
            BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(22), 0);
            Assert.Equal(Ogg.Crc(page), stored);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Music_loop_is_whole_bars_of_25_to_35_s_at_the_common_loudness_and_wraps_without_a_jump(int set)
    {
        var song = Music.Songs[set];
        var loop = Music.Render(song);

        // One melody entry is one bar of four beats. The bar is turned into samples before
        // multiplying, so rounding cannot make bars differ; at 120 BPM a bar lasts 2 s.
        Assert.Equal(Synth.Samples(60.0 / song.Bpm * 4) * song.Melody.Length, loop.Length);
        Assert.InRange(loop.Length / (double)Synth.Rate, 25, 35);
        Assert.Equal(Music.Loudness, Synth.Loudness(loop), 1);
        // The jump from the last sample back to the first must stay under a quarter of the largest
        // step elsewhere, or the repeat would be heard as a click.
        var (atWrap, elsewhere) = Music.SeamStep(loop);
        Assert.True(atWrap < elsewhere / 4, $"step at the wrap {atWrap}, elsewhere up to {elsewhere}");
        Assert.True(Math.Abs(loop[0]) < 0.01f);
    }

    [Fact]
    public void Loudness_meter_reads_a_full_scale_1_kHz_sine_at_minus_3_LUFS()
    {
        var sine = Enumerable.Range(0, Synth.Rate * 2).Select(i => (float)Math.Sin(2 * Math.PI * 1000 * i / Synth.Rate)).ToArray();

        // A sine of peak 1 has an RMS of 1/√2, and 20·log10(1/√2) is -3.01 dB.
        Assert.Equal(-3.01, Synth.Loudness(sine), 1);
    }

    [Fact]
    public void Emoji_aliases_flip_and_odd_boxes_stay_square()
    {
        var path = Path.GetTempFileName();
        File.WriteAllText(path, """
            {"prefix":"t","width":32,"height":32,
             "icons":{"tall":{"body":"<path d='M0 0h1'/>","height":34}},
             "aliases":{"mirror":{"parent":"tall","hFlip":true}}}
            """);
        try
        {
            var set = EmojiSet.Load(path);
            // The icon overrides only the height, so its box is 32 by 34. The square takes the
            // longer side, and the 2 extra units of width are split evenly, which moves the left
            // edge to -1.
            Assert.Contains("viewBox=\"-1 0 34 34\"", set.Get("tall").ToSvg(), StringComparison.Ordinal);
            Assert.Contains("scale(-1 1)", set.Get("mirror").ToSvg(), StringComparison.Ordinal);
            Assert.Throws<KeyNotFoundException>(() => set.Get("none"));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Catalog_tables_are_complete()
    {
        // Gathers the icons the catalogue itself uses, thumbnails included, so a missing icon
        // cannot be reported here and only the other rules are tested.
        var icons = Catalog.Sets.SelectMany(s => s.Groups.SelectMany(g => g.Pictures.Select(p => p.Icon)).Append(s.ThumbIcon)).ToHashSet(StringComparer.Ordinal);

        Assert.Empty(Catalog.Problems(icons));
        Assert.Equal(12, Catalog.Sets.Count);
        Assert.All(Catalog.Sets, s => Assert.True(s.Groups.Sum(g => g.Pictures.Count) >= 40, $"set {s.Index}"));
    }

    [Fact]
    public void Ico_directory_points_at_each_png_with_256_written_as_0()
    {
        byte[] small = [1, 2, 3], large = [4, 5, 6, 7, 8];

        var ico = AppIcon.Ico([(16, small), (256, large)]);

        Assert.Equal([0, 0, 1, 0, 2, 0], ico[..6]);
        Assert.Equal(6 + 32 + 3 + 5, ico.Length);
        foreach (var (index, size, png) in new[] { (0, 16, small), (1, 0, large) })
        {
            var entry = ico.AsSpan(6 + (16 * index), 16);
            // Width and height are one byte each, so 256 does not fit and is stored as 0.
            Assert.Equal((size, size), (entry[0], entry[1]));
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
            var length = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
            // The offset counts from the start of the file, not from the end of the directory.
            var offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
            Assert.Equal(png, ico.AsSpan(offset, length).ToArray());
        }
    }

    [Fact]
    public void Icns_elements_chain_by_their_big_endian_lengths_to_the_file_length()
    {
        var icns = AppIcon.Icns([("ic07", [1, 2]), ("ic09", [3, 4, 5])]);

        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
        var found = new List<string>();
        // Elements start after the 8-byte file header, and each length includes the element's own
        // 8 bytes: 10 and 11 here, so the offsets run 8, 18, 29. A length below 8 makes the slice
        // throw instead of looping forever.
        for (var offset = 8; offset < icns.Length;)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(offset + 4));
            found.Add(System.Text.Encoding.ASCII.GetString(icns, offset, 4) + ":" + string.Join(',', icns[(offset + 8)..(offset + length)]));
            offset += length;
        }

        Assert.Equal(["ic07:1,2", "ic09:3,4,5"], found);
    }

    /// <summary>
    /// Builds a page with a single segment, so the body must stay under 255 bytes. The checksum at
    /// byte 22 is left zero for SetSerial to fill.
    /// </summary>
    private static byte[] Page(uint serial, byte[] body)
    {
        var page = new byte[27 + 1 + body.Length];
        "OggS"u8.CopyTo(page);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(14), serial);
        page[26] = 1;
        page[27] = (byte)body.Length;
        body.CopyTo(page, 28);
        return page;
    }
}
