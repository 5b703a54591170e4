using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Mirrix.AssetGen;

/// <summary>
/// The pictures' spoken names and a few words of praise, one clip per language: synthesised with eSpeak NG from the
/// names catalogues (assets/names/LANG.json, "SET/picture": "text"), or taken from a recording in
/// assets/voices-recorded/LANG/SET/picture.ogg|wav (praise: LANG/praise/N) where one exists. Every clip is trimmed
/// of silence, brought to the loudness of the game's effects and written as Ogg Vorbis under
/// AudioClips/Voices/LANG/SET/picture and AudioClips/Voices/LANG/praise/N.
/// </summary>
public static class Voices
{
    /// <summary>The eSpeak NG release the committed voices were made with; another one speaks (slightly) otherwise.</summary>
    public const string EspeakVersion = "1.51";

    public const string Folder = "Voices";
    public const string PraiseFolder = "praise";
    public const string RecordedFolder = "voices-recorded";
    public const string LicenseFile = "Voices.md";
    public const string GplFile = "GPL-3.0.txt";

    /// <summary>A name never peaks above this, whatever its loudness asks for.</summary>
    public const double MaxPeak = 0.9;

    // Speech ends in soft consonants ("-s", "-f"): a threshold this low keeps them, the lead and tail keep the edges soft.
    private const double SilenceBelow = 0.01;
    private const double LeadSeconds = 0.01;
    private const double TailSeconds = 0.04;
    private const double FadeInSeconds = 0.004;
    private const double FadeOutSeconds = 0.03;

    // Vorbis quality 1 (about 60 kbit/s mono): speech stays clear at half the size of the music's quality.
    private const string OggQuality = "1";

    // Pinned so that a rerun with the same eSpeak NG gives the same samples: a friendly higher voice, a little slow.
    private static readonly string[] EspeakSettings = ["-s", "135", "-p", "60", "-a", "100", "-g", "0", "-b", "1"];

    /// <summary>eSpeak NG's voice for each language of the game.</summary>
    public static readonly IReadOnlyDictionary<string, string> EspeakVoices = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["cs"] = "cs+f3",
        ["en"] = "en-gb+f3",
    };

    /// <summary>What a found pair may be praised with, per language; the game picks one in turn.</summary>
    public static readonly IReadOnlyDictionary<string, IReadOnlyList<string>> Praise = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal)
    {
        ["cs"] = ["Výborně!", "Skvělé!", "Super!", "Hurá!"],
        ["en"] = ["Well done!", "Great!", "Super!", "Hooray!"],
    };

    /// <summary>Makes every voice: assets is the folder holding Resources/, names/, voices-recorded/ and LICENSES/.</summary>
    public static int Write(string assets)
    {
        foreach (var tool in (string[])["espeak-ng", "sox"])
        {
            if (!Tools.Exists(tool))
            {
                Console.Error.WriteLine($"{tool} is missing: apt-get install -y espeak-ng sox libsox-fmt-all");
                return 1;
            }
        }

        var version = EspeakNgVersion();
        if (version != EspeakVersion)
        {
            Console.WriteLine($"warning: the committed voices were made with eSpeak NG {EspeakVersion}; this is {version}");
        }

        var gpl = Path.Combine(assets, "LICENSES", GplFile);
        if (!File.Exists(gpl))
        {
            Console.Error.WriteLine($"{gpl} is missing: the synthesised voices travel with the GPL's text.");
            return 1;
        }

        var clips = new List<Clip>();
        foreach (var language in EspeakVoices.Keys)
        {
            var names = ReadNames(Path.Combine(assets, "names", language + ".json"));
            var problems = NameProblems(names).Concat(MissingNames(names, language)).ToList();
            foreach (var problem in problems)
            {
                Console.Error.WriteLine($"names/{language}.json: {problem}");
            }

            if (problems.Count > 0)
            {
                return 1;
            }

            clips.AddRange(names.Select(n => new Clip(language, n.Key, n.Value)));
            clips.AddRange(Praise[language].Select((text, i) => new Clip(language, PraiseFolder + "/" + i.ToString(CultureInfo.InvariantCulture), text)));
        }

        var output = Path.Combine(assets, "Resources", "AudioClips", Folder);
        if (Directory.Exists(output))
        {
            Directory.Delete(output, recursive: true);
        }

        Directory.CreateDirectory(output);
        File.Copy(gpl, Path.Combine(output, "LICENSE.txt"));
        var recorded = Path.Combine(assets, RecordedFolder);
        var target = EffectsLoudness();
        var results = new Result[clips.Count];
        Parallel.For(0, clips.Count, i =>
        {
            var clip = clips[i];
            var source = RecordingOf(recorded, clip);
            var samples = Finish(source is null ? Synthesize(EspeakVoices[clip.Language], clip.Text) : Decode(source), target);
            var ogg = Path.Combine(output, clip.Language, clip.Key + ".ogg");
            Encode(samples, ogg, Serial(clip.Language + "/" + clip.Key));
            results[i] = new Result(clip, source is not null, samples.Length / (double)Wav.SampleRate, Synth.Loudness(samples), Peak(samples), new FileInfo(ogg).Length);
        });

        if (Directory.Exists(recorded))
        {
            var used = results.Where(r => r.Recorded).Select(r => r.Clip.Language + "/" + r.Clip.Key).ToHashSet(StringComparer.Ordinal);
            foreach (var file in Directory.EnumerateFiles(recorded, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var key = Path.ChangeExtension(Path.GetRelativePath(recorded, file), null).Replace(Path.DirectorySeparatorChar, '/');
                if (!used.Contains(key))
                {
                    Console.WriteLine($"warning: the recording {Path.GetRelativePath(assets, file)} names no picture or praise word; it is not used");
                }
            }
        }

        WriteLicense(Path.Combine(assets, "LICENSES"), version);
        Report(results, target);
        return 0;
    }

    /// <summary>The loudness the voices are brought to: the median of the effects' (so a name sits among them).</summary>
    public static double EffectsLoudness()
    {
        var levels = Sounds.Effects.Values.Select(make => Synth.Loudness(make())).Order().ToList();
        return levels[levels.Count / 2];
    }

    /// <summary>Silence cut from both ends (a little kept as lead and tail), soft edges, then the target loudness or the peak limit.</summary>
    public static float[] Finish(float[] x, double lufs)
    {
        var trimmed = Trim(x);
        if (trimmed.Length == 0)
        {
            throw new InvalidOperationException("The clip is silent.");
        }

        Synth.Fade(trimmed, FadeInSeconds, FadeOutSeconds);
        var gain = Math.Pow(10, (lufs - Synth.Loudness(trimmed)) / 20);
        gain = Math.Min(gain, MaxPeak / Peak(trimmed));
        for (var i = 0; i < trimmed.Length; i++)
        {
            trimmed[i] = (float)(trimmed[i] * gain);
        }

        return trimmed;
    }

    /// <summary>From a little before the first to a little after the last sample above the silence threshold (relative to the peak).</summary>
    public static float[] Trim(float[] x)
    {
        var peak = Peak(x);
        if (peak == 0)
        {
            return [];
        }

        var threshold = peak * SilenceBelow;
        var first = Array.FindIndex(x, v => Math.Abs(v) >= threshold);
        var last = Array.FindLastIndex(x, v => Math.Abs(v) >= threshold);
        var from = Math.Max(0, first - Synth.Samples(LeadSeconds));
        var to = Math.Min(x.Length, last + 1 + Synth.Samples(TailSeconds));
        return x[from..to];
    }

    /// <summary>Reads a names catalogue: one flat JSON object of "SET/picture" to the text spoken.</summary>
    public static IReadOnlyDictionary<string, string> ReadNames(string path)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(path));
        var names = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in document.RootElement.EnumerateObject())
        {
            names[entry.Name] = entry.Value.GetString() ?? string.Empty;
        }

        return names;
    }

    /// <summary>
    /// Keys that are not a set number and a picture name, and empty texts. The keys become file paths and the texts
    /// go to a synthesiser, so nothing else may pass.
    /// </summary>
    public static IEnumerable<string> NameProblems(IReadOnlyDictionary<string, string> names)
    {
        foreach (var (key, text) in names)
        {
            if (!IsNameKey(key))
            {
                yield return $"\"{key}\" is not SET/picture (a set number and a lower-case ASCII picture name)";
            }
            else if (string.IsNullOrWhiteSpace(text))
            {
                yield return $"\"{key}\" has no text";
            }
        }
    }

    public static bool IsNameKey(string key)
    {
        var slash = key.IndexOf('/', StringComparison.Ordinal);
        return slash > 0 && slash <= 3 && key[..slash].All(char.IsAsciiDigit) && Catalog.IsPictureName(key[(slash + 1)..]);
    }

    /// <summary>Pictures of the sets that have no name in the catalogue of that language.</summary>
    public static IEnumerable<string> MissingNames(IReadOnlyDictionary<string, string> names, string language) =>
        from set in Catalog.Sets
        from picture in set.Groups.SelectMany(g => g.Pictures)
        let key = set.Index.ToString(CultureInfo.InvariantCulture) + "/" + picture.Name
        where !names.ContainsKey(key)
        select $"no {language} name for {key}";

    /// <summary>The text spoken by eSpeak NG with the pinned settings, as samples at the game's rate.</summary>
    public static float[] Synthesize(string voice, string text)
    {
        var folder = Directory.CreateTempSubdirectory("mirrix-voice-");
        try
        {
            // The text goes in a file, never on the command line, so no text can be read as an option.
            var input = Path.Combine(folder.FullName, "text.txt");
            var wav = Path.Combine(folder.FullName, "voice.wav");
            File.WriteAllText(input, text, new UTF8Encoding(false));
            Tools.Run("espeak-ng", ["-v", voice, .. EspeakSettings, "-f", input, "-w", wav]);
            var (samples, rate) = ReadWav(File.ReadAllBytes(wav));
            return rate switch
            {
                Wav.SampleRate => samples,
                Wav.SampleRate / 2 => Upsample2x(samples),
                _ => throw new InvalidDataException($"eSpeak NG wrote {rate} Hz; expected {Wav.SampleRate / 2} Hz."),
            };
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>A 16-bit PCM mono WAV file's samples and rate.</summary>
    public static (float[] Samples, int Rate) ReadWav(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("Not a WAV file.");
        }

        var rate = 0;
        for (var at = 12; at + 8 <= file.Length;)
        {
            var id = file.Slice(at, 4);
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]), (uint)(file.Length - at - 8));
            var body = file.Slice(at + 8, size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (BinaryPrimitives.ReadInt16LittleEndian(body) != 1 || BinaryPrimitives.ReadInt16LittleEndian(body[2..]) != 1 || BinaryPrimitives.ReadInt16LittleEndian(body[14..]) != 16)
                {
                    throw new InvalidDataException("Only 16-bit PCM mono WAV is read.");
                }

                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (rate == 0)
                {
                    throw new InvalidDataException("The WAV data comes before its format.");
                }

                var samples = new float[size / 2];
                for (var i = 0; i < samples.Length; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(2 * i)..]) / (float)short.MaxValue;
                }

                return (samples, rate);
            }

            at += 8 + size + (size & 1);
        }

        throw new InvalidDataException("The WAV file has no data.");
    }

    /// <summary>Twice the rate: zeros between the samples, then a windowed-sinc low-pass at the old Nyquist frequency.</summary>
    public static float[] Upsample2x(float[] x)
    {
        const int half = 32;
        var taps = new double[(2 * half) + 1];
        for (var k = -half; k <= half; k++)
        {
            var sinc = k == 0 ? 1 : Math.Sin(Math.PI * k / 2) / (Math.PI * k / 2);
            var window = 0.42 + (0.5 * Math.Cos(Math.PI * k / half)) + (0.08 * Math.Cos(2 * Math.PI * k / half));
            taps[k + half] = sinc * window;
        }

        var y = new float[x.Length * 2];
        for (var n = 0; n < y.Length; n++)
        {
            var sum = 0.0;
            for (var k = -half; k <= half; k++)
            {
                var m = n - k;
                if (m >= 0 && m < y.Length && (m & 1) == 0)
                {
                    sum += taps[k + half] * x[m / 2];
                }
            }

            y[n] = (float)sum;
        }

        return y;
    }

    private static string? RecordingOf(string recorded, Clip clip)
    {
        foreach (var extension in (string[])[".wav", ".ogg"])
        {
            var file = Path.Combine(recorded, clip.Language, clip.Key + extension);
            if (File.Exists(file))
            {
                return file;
            }
        }

        return null;
    }

    /// <summary>Any recording sox reads, as mono samples at the game's rate.</summary>
    private static float[] Decode(string recording)
    {
        var wav = Path.Combine(Path.GetTempPath(), "mirrix-recorded-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            Tools.Run("sox", recording, "-r", Wav.SampleRate.ToString(CultureInfo.InvariantCulture), "-c", "1", "-b", "16", "-e", "signed-integer", wav);
            return ReadWav(File.ReadAllBytes(wav)).Samples;
        }
        finally
        {
            File.Delete(wav);
        }
    }

    private static void Encode(float[] samples, string ogg, uint serial)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(ogg)!);
        var wav = Path.ChangeExtension(ogg, ".wav");
        Wav.Write(wav, samples);
        Tools.Run("sox", wav, "-C", OggQuality, ogg);
        File.Delete(wav);
        Ogg.SetSerial(ogg, serial);
    }

    /// <summary>A stream serial that depends on the clip alone (FNV-1a of its path), so a rerun writes the same bytes.</summary>
    private static uint Serial(string path)
    {
        var hash = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes(path))
        {
            hash = (hash ^ b) * 16777619u;
        }

        return hash;
    }

    private static string EspeakNgVersion()
    {
        var start = new System.Diagnostics.ProcessStartInfo("espeak-ng", "--version") { RedirectStandardOutput = true, UseShellExecute = false };
        using var process = System.Diagnostics.Process.Start(start) ?? throw new InvalidOperationException("espeak-ng could not be started.");
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();

        // "eSpeak NG text-to-speech: 1.51  Data at: ...": the number alone, the data folder differs between machines.
        var match = System.Text.RegularExpressions.Regex.Match(output, @"\d+\.\d+(\.\d+)?");
        return match.Success ? match.Value : output.Trim();
    }

    private static string? DebianVersion()
    {
        if (!Tools.Exists("dpkg-query"))
        {
            return null;
        }

        var start = new System.Diagnostics.ProcessStartInfo("dpkg-query", ["-W", "-f=${Version}", "espeak-ng"]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var process = System.Diagnostics.Process.Start(start) ?? throw new InvalidOperationException("dpkg-query could not be started.");
        var output = process.StandardOutput.ReadToEnd().Trim();
        process.WaitForExit();
        return process.ExitCode == 0 && output.Length > 0 ? output : null;
    }

    private static double Peak(float[] x) => x.Length == 0 ? 0 : x.Max(Math.Abs);

    private static void WriteLicense(string folder, string version)
    {
        Directory.CreateDirectory(folder);
        var voices = string.Join(", ", EspeakVoices.Select(v => $"{v.Key}: `{v.Value}`"));
        var package = DebianVersion() is { } debian ? $"; Debian package `espeak-ng` {debian}" : "";
        File.WriteAllText(Path.Combine(folder, LicenseFile), $"""
            # The spoken names and praise

            `Resources/AudioClips/Voices/**` are made by `tools/Mirrix.AssetGen` (`--voices assets`) from the names catalogues
            `assets/names/cs.json` and `assets/names/en.json` and the praise words in `tools/Mirrix.AssetGen/Voices.cs`.

            ## Synthesised voices

            Spoken by **eSpeak NG {version}** (https://github.com/espeak-ng/espeak-ng{package})
            with its own voice data: voices {voices}, options `{string.Join(' ', EspeakSettings)}`. Then trimmed
            of silence, brought to the effects' loudness and encoded as Ogg Vorbis by our own code and sox.

            eSpeak NG, program and data, is under the GNU General Public License, version 3 or later. The GPL does not reach
            what a program computes unless the output carries parts of the program (the FSF's GPL FAQ, "In what cases is the
            output of a GPL program covered by the GPL too?"). eSpeak NG makes its vowels by formant synthesis, but splices
            some consonants from short recorded sounds in its phoneme data (`espeak-ng-data/phondata`), so fragments of that
            data may be in these clips. They are therefore distributed under the **GNU GPL, version 3 or later**
            ([GPL-3.0.txt](GPL-3.0.txt), and `LICENSE.txt` beside the clips in every build), as data files apart from the
            game's code, which stays under its MIT licence and only loads them. Their source is the names catalogues and the
            generator in this repository together with eSpeak NG {version}'s source. A build that should carry no GPL
            material replaces them with recorded voices (below). eSpeak NG itself is not part of any build, and neither the
            game nor CI needs it: the clips are committed.

            ## Recorded voices

            A file `assets/voices-recorded/LANG/SET/picture.wav` (or `.ogg`; praise: `LANG/praise/N`) replaces the synthesised
            clip of that name when the generator runs; it is trimmed and levelled the same way. Whoever records one holds its
            rights and decides its licence; add it here when you commit one.

            """);
    }

    private static void Report(Result[] results, double target)
    {
        var report = new StringBuilder();
        foreach (var (name, make) in Sounds.Effects)
        {
            var x = make();
            report.AppendLine(CultureInfo.InvariantCulture, $"effect {name}: {Synth.Loudness(x):0.0} LUFS, RMS {Rms(x):0.000}, peak {Peak(x):0.00}");
        }

        report.AppendLine(CultureInfo.InvariantCulture, $"voices brought to {target:0.0} LUFS (the effects' median), peaks at most {MaxPeak}");
        foreach (var group in results.GroupBy(r => r.Clip.Language))
        {
            var limited = group.Count(r => r.Loudness < target - 0.5);
            var seconds = group.Select(r => r.Seconds).Order().ToList();
            report.AppendLine(CultureInfo.InvariantCulture,
                $"{group.Key}: {group.Count()} clips ({group.Count(r => r.Recorded)} recorded), {group.Sum(r => r.Bytes) / 1024.0:0} KiB, " +
                $"{seconds[0]:0.00}-{seconds[^1]:0.00} s (median {seconds[seconds.Count / 2]:0.00}), {limited} held below the target by the peak limit");
        }

        report.AppendLine(CultureInfo.InvariantCulture, $"voices total {results.Sum(r => r.Bytes)} bytes");
        Console.Write(report);
    }

    private static double Rms(float[] x) => Math.Sqrt(x.Sum(v => (double)v * v) / Math.Max(1, x.Length));

    private sealed record Clip(string Language, string Key, string Text);

    private sealed record Result(Clip Clip, bool Recorded, double Seconds, double Loudness, double Peak, long Bytes);
}
