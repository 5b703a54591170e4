using System.Buffers.Binary;
using System.Diagnostics;
using Mirrix.EndToEnd.Tests.Game;
using Xunit.Abstractions;

namespace Mirrix.EndToEnd.Tests.Window;

/// <summary>
/// What the sound device hears from the real game in a window: a button's click that goes on after the scene it
/// loads, and a turned card's spoken name. The ALSA file plugin writes into a pipe this test reads at the pace of a
/// sound card, so the capture holds every sample, silence included, in time order.
/// </summary>
public sealed class SoundDeviceTests(ITestOutputHelper output) : IDisposable
{
    // raylib's device: 32-bit float stereo at 48 kHz; 10 ms blocks for the loudness envelope.
    private const int Rate = 48_000;
    private const int BytesPerSecond = Rate * 2 * 4;
    private const int BlockBytes = BytesPerSecond / 100;

    private readonly string folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "mirrix-sound-" + Guid.NewGuid().ToString("N"))).FullName;

    [WindowFact]
    public void The_back_buttons_click_is_heard_to_its_end_after_the_scene_it_loads()
    {
        using var capture = new PacedCapture(Path.Combine(folder, "back"));
        using var game = Start(capture, Path.Combine(folder, "back-data"));
        WaitFor("the board", () => Cards(game.App) is { Count: >= 2 } cards ? cards : null);
        game.App.WaitAppSeconds(1.5);

        var mark = capture.Bytes;
        game.Click(game.App.Rect("ButtonBack"));
        WaitFor("the menu", () => game.App.Scene() == "Menu" ? "Menu" : null);
        game.App.WaitAppSeconds(1.0);
        capture.Save(Path.Combine(GameWindow.ShotFolder, "back-click.f32"));

        var burst = Burst(capture, mark);
        output.WriteLine($"back: {burst}");
        var click = ClipEnergy(Path.Combine(Path.GetDirectoryName(AppPaths.DesktopDll)!, "Resources", "AudioClips", "Mirrix", "Effects", "button.wav"));

        // Cut where the scene changed, the click would last a frame (~17 ms) at most. The mixer puts a centred mono
        // clip at half its power into each channel: that much energy shows the stretch is the click, whole.
        Assert.True(burst.Seconds >= 0.05, $"The click lasted {burst.Seconds:0.000} s above the music ({burst}).");
        Assert.True(burst.Energy >= 0.7 * click / 2, $"The click carried {burst.Energy:0.00} of its {click / 2:0.00} energy per channel ({burst}).");
    }

    [WindowFact]
    public void A_turned_cards_spoken_name_reaches_the_sound_device()
    {
        var (named, clip) = TurnOneCard("names-on", spokenNames: true);
        var (silent, _) = TurnOneCard("names-off", spokenNames: false);
        var voice = LoudSeconds(clip, named.Threshold);
        output.WriteLine($"names on: {named}, its clip loud for {voice:0.00} s; off: {silent}");

        // The turn alone is a 0.17 s flip; the name plays with it and lasts as long as its own clip is loud (the
        // board's longest name is turned: "sofa" alone is loud for barely a quarter of a second).
        Assert.True(silent.Seconds < 0.3, $"With spoken names off the turn lasted {silent.Seconds:0.000} s ({silent}).");
        Assert.True(voice > 0.3, $"The board's longest name is loud for only {voice:0.00} s.");
        Assert.True(named.Seconds > silent.Seconds + 0.15, $"With spoken names on: {named}; off: {silent}.");
        Assert.True(named.Seconds >= voice - 0.05, $"With spoken names on: {named}; the name's clip is loud for {voice:0.00} s.");
        Assert.True(named.Energy > 2 * silent.Energy, $"With spoken names on: {named}; off: {silent}.");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    /// <summary>Turns the card whose spoken name is loud longest: the burst heard, and that name's clip.</summary>
    private (Stretch Burst, string Clip) TurnOneCard(string name, bool spokenNames)
    {
        var data = Path.Combine(folder, name + "-data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), $$"""{"play.spokenNames":"{{(spokenNames ? "true" : "false")}}"}""");
        using var capture = new PacedCapture(Path.Combine(folder, name));
        using var game = Start(capture, data);
        var cards = WaitFor("the board", () => Cards(game.App) is { Count: >= 2 } found ? found : null);
        game.App.WaitAppSeconds(1.5);
        var voices = VoicesOf(cards);
        var longest = cards.MaxBy(c => LoudSeconds(voices[c], 0.02))!;
        var card = game.App.Pressables().First(p => p.Name == longest).Rect;

        var mark = capture.Bytes;
        game.Click(card);
        game.App.WaitAppSeconds(2.0);
        capture.Save(Path.Combine(GameWindow.ShotFolder, "turn-" + name + ".f32"));
        output.WriteLine($"{name}: turned {longest}");
        return (Burst(capture, mark), voices[longest]);
    }

    /// <summary>Each picture's Czech name as the clip the game plays: the set is the one whose voices hold every name on the board.</summary>
    private static Dictionary<string, string> VoicesOf(List<string> pictures)
    {
        var voices = Path.Combine(Path.GetDirectoryName(AppPaths.DesktopDll)!, "Resources", "AudioClips", "Voices", "cs");
        var set = Directory.EnumerateDirectories(voices).First(s => pictures.All(p => File.Exists(Path.Combine(s, p + ".ogg"))));
        return pictures.ToDictionary(p => p, p => Path.Combine(set, p + ".ogg"), StringComparer.Ordinal);
    }

    /// <summary>
    /// From the first to the last 10 ms block of the clip over the bar, as the mixer plays a mono clip (at half its
    /// power in each channel), with the gaps between syllables that the burst allows.
    /// </summary>
    private static unsafe double LoudSeconds(string clip, double bar)
    {
        var wave = Raylib_cs.Raylib.LoadWave(clip);
        try
        {
            Assert.True(wave.SampleCount > 0 && wave.Channels == 1, clip + " is not a mono clip.");
            var samples = Raylib_cs.Raylib.LoadWaveSamples(wave);
            try
            {
                var block = (int)wave.SampleRate / 100;
                int first = -1, last = -1;
                for (var b = 0; (b + 1) * block <= wave.SampleCount; b++)
                {
                    var sum = 0.0;
                    for (var i = b * block; i < (b + 1) * block; i++)
                    {
                        sum += samples[i] * (double)samples[i] / 2;
                    }

                    if (Math.Sqrt(sum / block) > bar)
                    {
                        if (first >= 0 && b - last > 15)
                        {
                            break;
                        }

                        first = first < 0 ? b : first;
                        last = b;
                    }
                }

                return first < 0 ? 0 : (last - first + 1) / 100.0;
            }
            finally
            {
                Raylib_cs.Raylib.UnloadWaveSamples(samples);
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadWave(wave);
        }
    }

    /// <summary>The game at its first board, heard through the capture (not muted).</summary>
    private static Session Start(PacedCapture capture, string data)
    {
        WindowEnvironment.Require();
        var app = DesktopApp.Start(["--automation", "--windowed", "1280x720", "--data-dir", data, "--scene", "Menu", "--offline"], capture.Environment());
        try
        {
            app.WaitFrames(3);
            var game = new Session(app, Xdo.WindowOf(app.Id));
            var thumb = WaitFor("the thumbnails", () => app.Pressables().FirstOrDefault(p => p.Name == "Thumb") is { Name: not null } t ? new[] { t.Rect } : null)[0];
            game.Click(thumb);
            WaitFor("the board's scene", () => app.Scene() == "Game" ? "Game" : null);
            return game;
        }
        catch
        {
            app.Dispose();
            throw;
        }
    }

    private static T WaitFor<T>(string what, Func<T?> probe)
        where T : class
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (probe() is { } found)
            {
                return found;
            }

            if (clock.Elapsed > TimeSpan.FromSeconds(15))
            {
                throw new TimeoutException($"Waited 15 s for {what}.");
            }

            Thread.Sleep(50);
        }
    }

    /// <summary>The names of the board's cards: each picture is on two of them.</summary>
    private static List<string> Cards(DesktopApp app) => [.. app.Pressables().GroupBy(p => p.Name).Where(g => g.Count() == 2).Select(g => g.Key)];

    /// <summary>
    /// The loud stretch after the mark: from the first to the last 10 ms block well above the music's level before
    /// the mark (gaps between syllables allowed), with its energy above the music per channel.
    /// </summary>
    private static Stretch Burst(PacedCapture capture, long mark)
    {
        var before = capture.BlockRms(Math.Max(0, mark - BytesPerSecond), mark);
        var after = capture.BlockRms(mark, capture.Bytes);
        var floor = before.Count > 0 ? before.Order().ElementAt(before.Count / 2) : 0;
        // The quiet music's loudest 10 ms stay near 0.01: twice that keeps its bumps out of the stretch.
        var threshold = Math.Max(4 * floor, 0.02);
        int first = -1, last = -1;
        for (var i = 0; i < after.Count; i++)
        {
            if (after[i] > threshold)
            {
                if (first >= 0 && i - last > 15)
                {
                    break;
                }

                first = first < 0 ? i : first;
                last = i;
            }
        }

        if (first < 0)
        {
            return new Stretch(0, 0, floor, threshold, -1);
        }

        var energy = 0.0;
        for (var i = first; i <= last; i++)
        {
            energy += Math.Max(0, (after[i] * after[i]) - (floor * floor)) * BlockBytes / 8;
        }

        return new Stretch((last - first + 1) / 100.0, energy, floor, threshold, first / 100.0);
    }

    /// <summary>A 16-bit mono WAV clip's energy (sum of squares) as the device plays it at its own rate.</summary>
    private static double ClipEnergy(string wav)
    {
        var bytes = File.ReadAllBytes(wav);
        var rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24));
        var energy = 0.0;
        for (var at = 44; at + 1 < bytes.Length; at += 2)
        {
            var v = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(at)) / 32767.0;
            energy += v * v;
        }

        return energy * Rate / rate;
    }

    private sealed class Session(DesktopApp app, string window) : IDisposable
    {
        public DesktopApp App => app;

        public void Click((int X, int Y, int Width, int Height) rect) => app.Click(window, rect);

        public void Dispose() => app.Dispose();
    }

    private readonly record struct Stretch(double Seconds, double Energy, double Floor, double Threshold, double StartsAfterMark)
    {
        public override string ToString() =>
            $"{Seconds:0.000} s from {StartsAfterMark:0.00} s after the press, energy {Energy:0.00}, music level {Floor:0.0000}, threshold {Threshold:0.0000}";
    }

    /// <summary>
    /// A named pipe the ALSA file plugin writes into and a thread that reads it no faster than a sound card would,
    /// keeping every byte.
    /// </summary>
    private sealed class PacedCapture : IDisposable
    {
        private readonly string fifo;
        private readonly string config;
        private readonly Thread reader;
        private readonly Lock gate = new();
        private readonly MemoryStream captured = new();
        private volatile bool stopping;

        public PacedCapture(string stem)
        {
            fifo = stem + ".fifo";
            config = stem + ".asound.conf";
            using (var mkfifo = Process.Start("mkfifo", [fifo]))
            {
                mkfifo.WaitForExit();
                Assert.Equal(0, mkfifo.ExitCode);
            }

            File.WriteAllText(config, $$"""
                pcm.!default {
                    type file
                    slave.pcm {
                        type null
                    }
                    file "{{fifo}}"
                    format "raw"
                }
                """);
            reader = new Thread(Read) { IsBackground = true, Name = "paced capture" };
            reader.Start();
        }

        public long Bytes
        {
            get
            {
                lock (gate)
                {
                    return captured.Length;
                }
            }
        }

        public Dictionary<string, string> Environment() => new() { ["ALSA_CONFIG_PATH"] = config };

        /// <summary>RMS of each whole 10 ms block between the byte offsets, both channels together.</summary>
        public List<double> BlockRms(long from, long to)
        {
            byte[] bytes;
            lock (gate)
            {
                bytes = captured.GetBuffer()[(int)from..(int)Math.Min(to, captured.Length)];
            }

            var blocks = new List<double>();
            for (var at = 0; at + BlockBytes <= bytes.Length; at += BlockBytes)
            {
                var sum = 0.0;
                for (var i = at; i < at + BlockBytes; i += 4)
                {
                    var v = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(i));
                    sum += v * v;
                }

                blocks.Add(Math.Sqrt(sum / (BlockBytes / 4)));
            }

            return blocks;
        }

        /// <summary>Keeps the capture for a listen: sox -t raw -r 48000 -e floating-point -b 32 -c 2 FILE out.wav</summary>
        public void Save(string path)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            lock (gate)
            {
                File.WriteAllBytes(path, captured.ToArray());
            }
        }

        public void Dispose()
        {
            // Opened for reading too, so the open never waits: the reader may already have seen the flag on a
            // late read of the device's backlog and closed its end. The byte wakes a read that still waits.
            stopping = true;
            using (var wake = new FileStream(fifo, FileMode.Open, FileAccess.ReadWrite))
            {
                wake.WriteByte(0);
            }

            reader.Join(TimeSpan.FromSeconds(2));
        }

        private void Read()
        {
            // Open for reading and writing: it never waits for the device, and never reads an end when the device
            // closes and opens its output again.
            using var pipe = new FileStream(fifo, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 0);
            var buffer = new byte[BlockBytes];
            var clock = new Stopwatch();
            long total = 0;
            while (true)
            {
                var n = pipe.Read(buffer, 0, buffer.Length);
                if (stopping)
                {
                    return;
                }

                lock (gate)
                {
                    captured.Write(buffer, 0, n);
                }

                // Real time counts from the first sample, as a sound card starts playing when fed.
                clock.Start();
                total += n;
                var ahead = (total / (double)BytesPerSecond) - clock.Elapsed.TotalSeconds;
                if (ahead > 0.02)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(ahead - 0.01));
                }
            }
        }
    }
}
