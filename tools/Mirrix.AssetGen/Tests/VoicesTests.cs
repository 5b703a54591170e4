/*
 * Checks how spoken clips are finished, how name keys are validated, and how WAV data is read and
 * resampled. Most signals are sines built by Tone and surrounded with silence by Padded, so the
 * right length, level and pitch are known in advance. One test needs eSpeak NG and is marked with
 * EspeakFact; the catalogue test reads the committed files through AssetsFolder.
 */
namespace Mirrix.AssetGen.Tests;

public sealed class VoicesTests
{
    /// <summary>
    /// In LUFS. The two tones of the first test lie on either side of it, at roughly -29 and -8, so
    /// one must be raised and the other lowered.
    /// </summary>
    private const double Target = -20;

    [Theory]
    [InlineData(0.05, 0.3)]
    [InlineData(0.6, 0.8)]
    public void A_clip_is_cut_to_its_sound_and_brought_to_the_target_loudness(double amplitude, double seconds)
    {
        var x = Padded(Tone(440, amplitude, seconds), before: 0.3, after: 0.5);

        var y = Voices.Finish(x, Target);

        // Trim keeps 0.01 s before the sound and 0.04 s after it, so 0.05 s of the padding
        // remains, within the 0.06 s allowed.
        Assert.InRange(y.Length / (double)Synth.Rate, seconds, seconds + 0.06);
        Assert.Equal(Target, Synth.Loudness(y), 1);
        Assert.Equal(0f, y[0], 3);
        Assert.Equal(0f, y[^1], 3);
    }

    [Fact]
    public void A_clip_whose_loudness_would_clip_stops_at_the_peak_limit()
    {
        // A click before a quiet hum: the hum's loudness asks for a gain that would lift the click far above full scale.
        var x = Padded([.. Tone(440, 1, 0.005), .. Tone(440, 0.02, 0.5)], before: 0.1, after: 0.1);

        var y = Voices.Finish(x, Target);

        // Finish takes the smaller of two gains. The click peaks near 1, so the limit allows only
        // about 0.9, and the clip stays quieter than the target.
        Assert.Equal(Voices.MaxPeak, y.Max(Math.Abs), 3);
        Assert.True(Synth.Loudness(y) < Target);
    }

    /// <summary>
    /// The part before the first slash must be one to three digits; the rest goes to
    /// Catalog.IsPictureName, which is what refuses "dog/x" and "../../x".
    /// </summary>
    [Theory]
    [InlineData("0/dog", true)]
    [InlineData("12/polar_bear", true)]
    [InlineData("0/../../x", false)]
    [InlineData("../0/dog", false)]
    [InlineData("0/Dog", false)]
    [InlineData("x/dog", false)]
    [InlineData("0/dog/x", false)]
    [InlineData("0/", false)]
    [InlineData("/dog", false)]
    [InlineData("0/ježek", false)]
    [InlineData("-v/dog", false)]
    public void Only_a_set_number_and_a_picture_name_make_a_name_key(string key, bool valid) =>
        Assert.Equal(valid, Voices.IsNameKey(key));

    [Theory]
    [InlineData("cs")]
    [InlineData("en")]
    public void The_names_catalogue_names_every_picture_of_every_set_with_valid_keys(string language)
    {
        var names = Voices.ReadNames(Path.Combine(AssetsFolder(), "names", language + ".json"));

        // The first check covers the form of the keys and empty texts, the second looks for
        // catalogue pictures without a name. A surplus key of valid form passes both.
        Assert.Empty(Voices.NameProblems(names));
        Assert.Empty(Voices.MissingNames(names, language));
    }

    [Fact]
    public void Wav_files_read_back_as_written()
    {
        float[] x = [0f, 0.5f, -0.25f, 1f];

        // A rate other than the default 44100 shows that it is read from the header.
        var (samples, rate) = Voices.ReadWav(Wav.Encode(x, 22050));

        Assert.Equal(22050, rate);
        // One 16-bit step is about 0.00003, so the tolerance covers quantisation and little more.
        Assert.Equal(x, samples, (a, b) => Math.Abs(a - b) < 1e-4);
    }

    [Fact]
    public void Doubling_the_rate_keeps_a_tone_its_pitch_and_level()
    {
        const int rate = Synth.Rate / 2;
        var x = Enumerable.Range(0, rate / 10).Select(i => (float)(0.5 * Math.Sin(2 * Math.PI * 1000 * i / rate))).ToArray();

        var y = Voices.Upsample2x(x);

        Assert.Equal(2 * x.Length, y.Length);
        // The filter reaches 32 samples to each side, so near the ends it lacks neighbours and the
        // tone is distorted there.
        for (var i = 100; i < y.Length - 100; i++)
        {
            Assert.Equal(0.5 * Math.Sin(2 * Math.PI * 1000 * i / Synth.Rate), y[i], 2);
        }
    }

    [EspeakFact]
    public void A_name_synthesised_twice_gives_the_same_samples_and_its_silence_is_trimmed()
    {
        var first = Voices.Synthesize(Voices.EspeakVoices["cs"], "ježek");
        var second = Voices.Synthesize(Voices.EspeakVoices["cs"], "ježek");

        Assert.Equal(first, second);
        var finished = Voices.Finish(first, Target);
        // At least 0.1 s must be trimmed, while 0.2 s must remain, so cutting into the word fails
        // too.
        Assert.InRange(finished.Length / (double)Synth.Rate, 0.2, first.Length / (double)Synth.Rate - 0.1);
        Assert.Equal(Target, Synth.Loudness(finished), 1);
    }

    private static float[] Tone(double freq, double amplitude, double seconds) =>
        [.. Enumerable.Range(0, Synth.Samples(seconds)).Select(i => (float)(amplitude * Math.Sin(2 * Math.PI * freq * i / Synth.Rate)))];

    /// <summary>
    /// The padding is exact zeros, so Trim's threshold, relative to the peak, finds the edges of
    /// the sound.
    /// </summary>
    private static float[] Padded(float[] x, double before, double after) =>
        [.. new float[Synth.Samples(before)], .. x, .. new float[Synth.Samples(after)]];

    /// <summary>
    /// Walks up from the test binaries to the first folder that holds assets/names and returns its
    /// assets folder.
    /// </summary>
    private static string AssetsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, "assets", "names")))
            {
                return Path.Combine(dir.FullName, "assets");
            }
        }

        throw new DirectoryNotFoundException("assets/names not found above " + AppContext.BaseDirectory);
    }
}
