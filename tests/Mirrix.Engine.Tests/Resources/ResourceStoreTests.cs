/*
 * Exercises ResourceStore on real files under a temporary root: PNG sprites, WAV and Ogg clips,
 * folder listings, registered objects and refused paths. Put writes the bytes, the store is asked
 * for the path without its extension, and then the result and the captured log are checked. A
 * missing resource is a silent null, while a broken file or a forbidden path also logs a warning.
 * The root is a subfolder of the temp folder, so tests can place files just outside it. MediaFiles
 * builds the valid media, and many broken samples are valid ones with one part changed.
 */
using System.Text;
using Mirrix.Engine.Tests.Platform;

namespace Mirrix.Engine.Tests.Resources;

public sealed class ResourceStoreTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly CapturingLogSink capture = new();
    private readonly string root;
    private readonly ResourceStore store;

    public ResourceStoreTests()
    {
        root = Path.Combine(temp.Path, "root");
        Directory.CreateDirectory(root);
        store = new ResourceStore(root, new Log(capture));
    }

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Sprite_has_its_file_size_and_path_and_is_loaded_once()
    {
        string file = Put("Sprites/Mirrixa/0/Thumb.png", MediaFiles.Png(37, 21));

        Sprite? sprite = store.LoadSprite("Sprites/Mirrixa/0/Thumb");

        Assert.NotNull(sprite);
        // Width and height differ so that swapping them would show.
        Assert.Equal(("Thumb", 37, 21, file, "Sprites/Mirrixa/0/Thumb"), (sprite.Name, sprite.Width, sprite.Height, sprite.FilePath, sprite.ResourcePath));
        // The typed, generic and folder loads must all hand back the one cached object.
        Assert.Same(sprite, store.LoadSprite("Sprites/Mirrixa/0/Thumb"));
        Assert.Same(sprite, store.Load<Sprite>("Sprites/Mirrixa/0/Thumb"));
        Assert.Same(sprite, Assert.Single(store.LoadAllSprites("Sprites/Mirrixa/0")));
        Assert.Empty(capture.Entries);
    }

    [Fact]
    public void Load_all_gives_the_folder_in_ordinal_file_name_order_with_registered_ones()
    {
        // These names tell ordinal order from a cultural one: "B" (66) comes before "a" (97), and
        // "Ž" comes after all ASCII letters.
        foreach (string name in new[] { "b", "a", "B", "a-b", "Ž" })
        {
            Put($"Sprites/Set/Items/{name}.png", MediaFiles.Png(2, 2));
        }

        // The text, the sound and the picture in the deeper folder must stay out of the listing;
        // the broken picture is left out too, but with a warning.
        Put("Sprites/Set/Items/notes.txt", "not a picture"u8.ToArray());
        Put("Sprites/Set/Items/sound.wav", MediaFiles.Wav(MediaFiles.Pcm, 1, 8000, 8, 10));
        Put("Sprites/Set/Items/Deeper/c.png", MediaFiles.Png(2, 2));
        Put("Sprites/Set/Items/broken.png", "GIF89a not a png at all"u8.ToArray());
        // Has no file behind it, yet is expected where its name sorts, between "a" and "b".
        var generated = new Sprite("aa", 4, 4);
        store.Register("Sprites/Set/Items/aa", generated);
        store.Register("Sprites/Set/Other/zz", new Sprite("zz", 1, 1));
        // Loaded ahead of the listing to show that the listing reuses cached sprites; the load of
        // "B" further down checks the opposite direction.
        Sprite loadedFirst = store.LoadSprite("Sprites/Set/Items/b")!;

        IReadOnlyList<Sprite> all = store.LoadAllSprites("Sprites/Set/Items");

        // As file names "a-b.png" comes before "a.png": '-' sorts before '.'.
        Assert.Equal(["B", "a-b", "a", "aa", "b", "Ž"], all.Select(sprite => sprite.Name));
        Assert.Same(generated, all[3]);
        Assert.Same(loadedFirst, all[4]);
        // One trailing slash names the same folder.
        Assert.Equal(all, store.LoadAllSprites("Sprites/Set/Items/"));
        Assert.Same(all[0], store.LoadSprite("Sprites/Set/Items/B"));
        Assert.True(capture.Contains(LogLevel.Warning, "Sprites/Set/Items/broken"));
    }

    [Fact]
    public void Missing_resources_are_null_without_complaint()
    {
        Put("Sprites/Set/Thumb.png", MediaFiles.Png(1, 1));

        Assert.Null(store.LoadSprite("Sprites/Set/Nothing"));
        // The extension is not part of a resource path, so the full file name finds nothing.
        Assert.Null(store.LoadSprite("Sprites/Set/Thumb.png"));
        Assert.Null(store.LoadAudioClip("AudioClips/Nothing"));
        // The path exists as a sprite, but the type decides which files are looked for.
        Assert.Null(store.Load<AudioClip>("Sprites/Set/Thumb"));
        Assert.Empty(store.LoadAllSprites("Sprites/Nowhere"));
        Assert.Empty(capture.Entries);
    }

    /// <summary>
    /// The form of the path decides, not where it would end up: "Sprites/./x" stays inside the root
    /// and is refused all the same. Drive letters and backslashes are refused on every platform,
    /// also where they are legal in file names.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("Sprites/../../x")]
    [InlineData("Sprites/../../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/x")]
    [InlineData("Sprites\\x")]
    [InlineData("..\\x")]
    [InlineData("Sprites/./x")]
    [InlineData("Sprites//x")]
    [InlineData("x\0")]
    [InlineData("")]
    public void Paths_that_could_leave_the_root_are_refused(string path)
    {
        // Something real to find just outside the root, should a check fail.
        File.WriteAllBytes(Path.Combine(temp.Path, "x.png"), MediaFiles.Png(1, 1));

        Assert.Null(store.LoadSprite(path));
        Assert.Null(store.LoadAudioClip(path));
        // One warning from each of the two loads; Register throws instead.
        Assert.Equal(2, capture.Entries.Count(entry => entry.Level == LogLevel.Warning));
        Assert.Throws<ArgumentException>(() => store.Register(path, new Sprite("x", 1, 1)));
    }

    /// <summary>
    /// A trailing slash is accepted after a folder name, but a lone "/" or a step above the root is
    /// not.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData("../")]
    [InlineData("/")]
    [InlineData("Sprites/../..")]
    public void Folders_outside_the_root_are_refused(string folder)
    {
        // With a picture in the parent folder, a listing that escaped through ".." would not come
        // back empty.
        File.WriteAllBytes(Path.Combine(temp.Path, "outside.png"), MediaFiles.Png(1, 1));

        Assert.Empty(store.LoadAllSprites(folder));
        Assert.Single(capture.Entries, entry => entry.Level == LogLevel.Warning);
    }

    /// <summary>
    /// A PNG starts with 8 signature bytes, 4 of chunk length, 4 of chunk type and 4 of width.
    /// Cutting at 20 therefore loses the height, and replacing bytes 12 to 15 changes only the type
    /// of the first chunk.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenPngs => new()
    {
        { "GIF", "GIF89a\x01\0\x01\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0"u8.ToArray() },
        { "cut short", MediaFiles.Png(4, 4)[..20] },
        { "zero width", MediaFiles.Png(0, 4) },
        { "first chunk not IHDR", [.. MediaFiles.Png(4, 4)[..12], .. "IDAT"u8, .. MediaFiles.Png(4, 4)[16..]] },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(BrokenPngs))]
    public void Broken_png_is_a_warning_and_null(string what, byte[] bytes)
    {
        Put("Sprites/bad.png", bytes);

        Assert.Null(store.LoadSprite("Sprites/bad"));
        Assert.True(capture.Contains(LogLevel.Warning, "Sprites/bad"), what);
    }

    /// <summary>
    /// Seconds are frames over sample rate: 22050 / 44100 = 0.5. With an unknown data size the
    /// header cannot give the frames, so the bytes present must: 4410 / 44100 = 0.1. The row with
    /// no frames must load as a clip of length 0, not count as broken.
    /// </summary>
    [Theory]
    [InlineData(MediaFiles.Pcm, 2, 44100, 16, 22050, false, false, 0.5f)]
    [InlineData(MediaFiles.Pcm, 1, 8000, 8, 8000, true, false, 1f)]
    [InlineData(MediaFiles.IeeeFloat, 2, 48000, 32, 12000, false, false, 0.25f)]
    [InlineData(MediaFiles.Pcm, 1, 44100, 16, 4410, false, true, 0.1f)]
    [InlineData(MediaFiles.Pcm, 6, 22050, 24, 0, true, false, 0f)]
    public void Wav_length_comes_from_its_header(ushort format, int channels, int rate, int bits, int frames, bool listFirst, bool unknownSize, float seconds)
    {
        string file = Put("AudioClips/Mirrix/0/music.wav", MediaFiles.Wav(format, channels, rate, bits, frames, listFirst, unknownSize));

        AudioClip? clip = store.LoadAudioClip("AudioClips/Mirrix/0/music");

        Assert.NotNull(clip);
        Assert.Equal(seconds, clip.LengthSeconds, 0.0001f);
        Assert.Equal(("music", AudioFormat.Wav, file, "AudioClips/Mirrix/0/music"), (clip.Name, clip.Format, clip.FilePath, clip.ResourcePath));
        Assert.Same(clip, store.Load<AudioClip>("AudioClips/Mirrix/0/music"));
    }

    public static TheoryData<string, byte[]> BrokenWavs
    {
        get
        {
            // Without a LIST chunk the offsets are fixed: the fmt size is at 16, the sample rate
            // at 24 and the data chunk's name at 36. The clones below rely on that, and each
            // breaks one field only.
            byte[] wav = MediaFiles.Wav(MediaFiles.Pcm, 1, 8000, 16, 100);
            byte[] noData = (byte[])wav.Clone();
            "junk"u8.CopyTo(noData.AsSpan(36));
            byte[] shortFormat = (byte[])wav.Clone();
            // The size is little-endian, so changing its low byte turns 16 into 8, too small for
            // the fields a fmt chunk must hold.
            shortFormat[16] = 8;
            byte[] zeroRate = (byte[])wav.Clone();
            zeroRate.AsSpan(24, 4).Clear();
            return new()
            {
                { "not RIFF", [.. "RIFX"u8, .. wav[4..]] },
                { "not WAVE", [.. wav[..8], .. "AVI "u8, .. wav[12..]] },
                { "no data chunk", noData },
                { "fmt chunk too small", shortFormat },
                { "zero sample rate", zeroRate },
                { "header cut short", wav[..30] },
            };
        }
    }

    [Theory]
    [MemberData(nameof(BrokenWavs))]
    public void Broken_wav_is_a_warning_and_null(string what, byte[] bytes)
    {
        Put("AudioClips/bad.wav", bytes);

        Assert.Null(store.LoadAudioClip("AudioClips/bad"));
        Assert.True(capture.Contains(LogLevel.Warning, "AudioClips/bad"), what);
    }

    /// <summary>
    /// The expected length is the last usable granule over 22050, so 44100 gives 2 s. A granule of
    /// -1 marks a page on which no packet ends and is passed over, leaving 33075 and 1.5 s, found
    /// more than 60000 bytes before the end. Pages of serial 9 do not count, nor does the page
    /// claiming 88200 that is cut to 200 bytes, nor an "OggS" within a packet.
    /// </summary>
    public static TheoryData<string, byte[], float> OggFiles
    {
        get
        {
            byte[] id = MediaFiles.VorbisIdentification(22050);
            // The identification page has to come first and be marked first; the 300-byte page
            // follows it as a further header, and both have granule 0.
            byte[] head = [.. MediaFiles.OggPage(7, 0, 0, id, first: true), .. MediaFiles.OggPage(7, 0, 1, new byte[300])];
            return new()
            {
                { "plain", [.. head, .. MediaFiles.OggPage(7, 11025, 2, new byte[4000]), .. MediaFiles.OggPage(7, 44100, 3, new byte[900], last: true)], 2f },
                { "last page ends no packet", [.. head, .. MediaFiles.OggPage(7, 33075, 2, new byte[100]), .. MediaFiles.OggPage(7, -1, 3, new byte[60000])], 1.5f },
                { "another stream after it", [.. head, .. MediaFiles.OggPage(7, 22050, 2, new byte[100], last: true), .. MediaFiles.OggPage(9, 999999, 0, new byte[10])], 1f },
                { "cut-off page at the end", [.. head, .. MediaFiles.OggPage(7, 11025, 2, new byte[100]), .. MediaFiles.OggPage(7, 88200, 3, new byte[500])[..200]], 0.5f },
                { "OggS inside the audio", [.. head, .. MediaFiles.OggPage(7, 22050, 2, [.. new byte[50], .. "OggS\0\0"u8, .. new byte[60]])], 1f },
            };
        }
    }

    [Theory]
    [MemberData(nameof(OggFiles))]
    public void Ogg_length_is_the_last_granule_over_the_sample_rate(string what, byte[] bytes, float seconds)
    {
        string file = Put("AudioClips/jingle.ogg", bytes);

        AudioClip? clip = store.LoadAudioClip("AudioClips/jingle");

        Assert.True(clip is not null, what);
        Assert.Equal(seconds, clip.LengthSeconds, 0.0001f);
        Assert.Equal(("jingle", AudioFormat.Ogg, file), (clip.Name, clip.Format, clip.FilePath));
        Assert.Empty(capture.Entries);
    }

    public static TheoryData<string, byte[]> BrokenOggs
    {
        get
        {
            byte[] id = MediaFiles.VorbisIdentification(22050);
            // A sound last page with a usable granule, so that in the cases using it only the
            // first page can be the reason for refusal.
            byte[] end = MediaFiles.OggPage(7, 22050, 2, new byte[100], last: true);
            byte[] opus = [.. "OpusHead"u8, 1, 2, 0, 0, 0x80, 0xBB, 0, 0, 0, 0, 0];
            return new()
            {
                { "Opus, not Vorbis", [.. MediaFiles.OggPage(7, 0, 0, opus, first: true), .. end] },
                { "first page not marked first", [.. MediaFiles.OggPage(7, 0, 0, id), .. end] },
                { "zero sample rate", [.. MediaFiles.OggPage(7, 0, 0, MediaFiles.VorbisIdentification(0), first: true), .. end] },
                { "no page with a position", [.. MediaFiles.OggPage(7, -1, 0, id, first: true), .. MediaFiles.OggPage(7, -1, 1, new byte[10])] },
                { "not Ogg", Encoding.ASCII.GetBytes("RIFF....WAVEfmt ") },
            };
        }
    }

    [Theory]
    [MemberData(nameof(BrokenOggs))]
    public void Broken_ogg_is_a_warning_and_null(string what, byte[] bytes)
    {
        Put("AudioClips/bad.ogg", bytes);

        Assert.Null(store.LoadAudioClip("AudioClips/bad"));
        Assert.True(capture.Contains(LogLevel.Warning, "AudioClips/bad"), what);
    }

    [Fact]
    public void Wav_is_preferred_over_ogg()
    {
        // The Ogg is valid by itself, at 100 / 100 = 1 s, so the WAV is chosen by preference and
        // not because the other failed.
        Put("AudioClips/tap.ogg", [.. MediaFiles.OggPage(7, 0, 0, MediaFiles.VorbisIdentification(100), first: true), .. MediaFiles.OggPage(7, 100, 1, [0])]);
        Put("AudioClips/tap.wav", MediaFiles.Wav(MediaFiles.Pcm, 1, 100, 8, 50));

        Assert.Equal(AudioFormat.Wav, store.LoadAudioClip("AudioClips/tap")!.Format);
    }

    [Fact]
    public void Registered_resources_win_over_files_and_load_as_the_same_object()
    {
        // A readable 8 by 8 file at the same path, which the registered 1 by 1 sprite must hide
        // both in a direct load and in the listing.
        Put("Sprites/Thumb.png", MediaFiles.Png(8, 8));
        var sprite = new Sprite("Thumb", 1, 1);
        var clip = new AudioClip("beep", 0.2f, AudioFormat.Generated);

        store.Register("Sprites/Thumb", sprite);
        store.Register("AudioClips/beep", clip);

        Assert.Same(sprite, store.LoadSprite("Sprites/Thumb"));
        Assert.Same(sprite, Assert.Single(store.LoadAllSprites("Sprites")));
        Assert.Same(clip, store.Load<AudioClip>("AudioClips/beep"));
        // An unsupported type throws even where the path has a resource, unlike a missing
        // resource, which gives null.
        Assert.Throws<NotSupportedException>(() => store.Load<string>("Sprites/Thumb"));
    }

    /// <summary>
    /// Returns the full path with the platform's separators, so that tests can compare it with
    /// FilePath as text.
    /// </summary>
    private string Put(string path, byte[] bytes)
    {
        string file = Path.Combine(root, path.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return file;
    }
}
