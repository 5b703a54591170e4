using System.Diagnostics;
using Mirrix.Desktop.Automation;
using Mirrix.EndToEnd.Tests.Window;
using Xunit.Abstractions;

namespace Mirrix.EndToEnd.Tests.Game;

/// <summary>The parents' corner in the real window: opened by a real 3 s hold, its music slider heard through a paced sound capture.</summary>
public sealed class CornerTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirrix-corner-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper output;

    public CornerTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(folder);
    }

    [WindowFact]
    public void A_held_grown_up_button_opens_the_corner_and_a_lower_music_volume_is_heard_now_and_after_a_restart()
    {
        WindowEnvironment.Require();
        var data = Path.Combine(folder, "data");
        double before;
        double lowered;
        using (var sound = new PacedSound(folder, "first"))
        using (var app = Start(data, sound))
        {
            var window = Xdo.WindowOf(app.Id);
            before = MusicOfFirstBoard(app, window, sound);
            Press(app, window, "ButtonBack");
            WaitForScene(app, "Menu");
            Press(app, window, "ButtonHome");
            WaitForScene(app, "Home");

            // A tap does nothing; only a hold does.
            Press(app, window, "ButtonGrownUp");
            app.WaitAppSeconds(0.5);
            Assert.Equal("Home", app.Scene());
            Hold(app, window, "ButtonGrownUp", TimeSpan.FromSeconds(3.4));
            WaitForScene(app, "Corner");
            var shot = app.Screenshot(Path.Combine(GameWindow.ShotFolder, "corner.png"));
            Assert.True(shot.DistinctColors() > 100, "The corner looks blank.");

            for (var i = 0; i < 8; i++)
            {
                Press(app, window, "CornerMusicMinus");
            }

            app.WaitFrames(3);

            Assert.Equal("20 %", app.Text("CornerMusicValue"));
            app.WaitAppSeconds(0.6);
            lowered = sound.RmsDb(TimeSpan.FromSeconds(2));

            Press(app, window, "CornerQuit", thenWait: false);
            Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(20)));
        }

        using (var sound = new PacedSound(folder, "again"))
        using (var app = Start(data, sound))
        {
            var again = MusicOfFirstBoard(app, Xdo.WindowOf(app.Id), sound);
            output.WriteLine($"music RMS: {before:F1} dBFS at first, {lowered:F1} at 20 % in the corner, {again:F1} at 20 % after a restart");

            // 20 % is 14 dB down; the same seconds of the song are compared before and after the restart.
            Assert.True(before > -60, $"The music was not heard at first ({before:F1} dBFS).");
            Assert.InRange(before - again, 11, 17);
            Assert.True(before - lowered > 8, $"Lowering the music in the corner left it at {lowered:F1} dBFS (from {before:F1}).");
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static DesktopApp Start(string data, PacedSound sound)
    {
        var app = DesktopApp.Start(["--automation", "--windowed", "1280x720", "--data-dir", data, "--scene", "Home"], sound.Environment());
        app.WaitFrames(3);
        return app;
    }

    /// <summary>From home to the first board of the first set; the music's level over two seconds from a second into the board.</summary>
    private static double MusicOfFirstBoard(DesktopApp app, string window, PacedSound sound)
    {
        Press(app, window, "Play");
        WaitForScene(app, "Menu");
        app.Click(window, app.Pressables().First(p => p.Name == "Thumb").Rect);
        WaitForScene(app, "Game");
        app.WaitAppSeconds(1);
        return sound.RmsDb(TimeSpan.FromSeconds(2));
    }

    /// <summary>
    /// A real click inside the object, a few pixels off the last one: xdotool's synchronous move waits for a motion
    /// that never comes when the pointer is already there, and a long jump away and back lets the mouse's touch
    /// echo trail behind.
    /// </summary>
    private static void Press(DesktopApp app, string window, string name, bool thenWait = true)
    {
        var rect = app.Rect(name);
        var (x, y) = (rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
        var (lastX, lastY) = Pointer(window);
        Xdo.MoveTo(window, (x, y) == (lastX, lastY) ? x + 3 : x, y);
        app.WaitFrames(2);
        Xdo.Press();
        try
        {
            Thread.Sleep(80);
            app.WaitFrames(2);
        }
        finally
        {
            Xdo.Release();
        }

        if (thenWait)
        {
            app.WaitFrames(2);
        }
    }

    /// <summary>The pointer's place in the window's pixels.</summary>
    private static (int X, int Y) Pointer(string window)
    {
        var pointer = Xdo.Run("getmouselocation", "--shell").Split('\n');
        var geometry = Xdo.Run("getwindowgeometry", "--shell", window).Split('\n');
        int Value(string[] lines, string key) => int.Parse(lines.First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        return (Value(pointer, "X") - Value(geometry, "X"), Value(pointer, "Y") - Value(geometry, "Y"));
    }

    /// <summary>Held for that long on the app's clock, which the hold is timed on: it stands still while a loaded machine stalls a frame.</summary>
    private static void Hold(DesktopApp app, string window, string name, TimeSpan time)
    {
        var rect = app.Rect(name);
        Xdo.MoveTo(window, rect.X + (rect.Width / 2) - 3, rect.Y + (rect.Height / 2));
        app.WaitFrames(2);
        Xdo.Press();
        try
        {
            app.WaitFrames(1);
            app.WaitAppSeconds(time.TotalSeconds);
        }
        finally
        {
            Xdo.Release();
        }
    }

    private static void WaitForScene(DesktopApp app, string scene)
    {
        var clock = Stopwatch.StartNew();
        while (app.Scene() != scene)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), $"Waited for the scene {scene} in {app.Scene()}.\n{app.Errors}");
            Thread.Sleep(50);
        }

        // A press soon after the one that loaded the scene, at its place, is taken for a double tap and ignored.
        app.WaitAppSeconds(0.6);
    }

    /// <summary>
    /// The app's default sound device as a named pipe that this test drains at a sound card's pace (32-bit float
    /// stereo at 48 kHz), so that what is read in a stretch of wall time is what played in it.
    /// </summary>
    private sealed class PacedSound : IDisposable
    {
        private const int BytesPerSecond = 48_000 * 2 * sizeof(float);

        private readonly string pipe;
        private readonly string config;
        private readonly List<float> samples = [];
        private readonly Stopwatch clock = new();
        private readonly Thread reader;
        private volatile bool stopped;

        public PacedSound(string folder, string name)
        {
            pipe = Path.Combine(folder, name + ".pcm");
            config = Path.Combine(folder, name + ".conf");
            using (var mkfifo = Process.Start("mkfifo", [pipe]))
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
                    file "{{pipe}}"
                    format "raw"
                }
                """);
            reader = new Thread(Drain) { IsBackground = true };
            reader.Start();
        }

        public Dictionary<string, string> Environment() => new() { ["ALSA_CONFIG_PATH"] = config };

        /// <summary>Waits out the next stretch of play and gives its loudness, both channels, in dB below full scale.</summary>
        public double RmsDb(TimeSpan stretch)
        {
            var from = Now();
            Thread.Sleep(stretch);
            var to = Now();
            double sum = 0;
            long count = 0;
            lock (samples)
            {
                for (var i = (int)(from * 2); i < Math.Min(samples.Count, (int)(to * 2)); i++)
                {
                    sum += samples[i] * (double)samples[i];
                    count++;
                }
            }

            Assert.True(count > 0, "No sound reached the capture.");
            return 10 * Math.Log10(Math.Max(sum / count, 1e-12));
        }

        public void Dispose()
        {
            stopped = true;

            // Opening the pipe for writing releases a reader that waits for the next opening.
            try
            {
                using var wake = new FileStream(pipe, FileMode.Open, FileAccess.Write);
            }
            catch (IOException)
            {
            }

            reader.Join(TimeSpan.FromSeconds(5));
        }

        /// <summary>The frame (one sample per channel) playing now, counted from the first one the device wrote.</summary>
        private long Now() => clock.IsRunning ? (long)(clock.Elapsed.TotalSeconds * 48_000) : 0;

        private void Drain()
        {
            var buffer = new byte[3840];
            var kept = 0;
            long total = 0;

            // The sound library may open the device and close it again while it looks for one: each opening is waited for.
            while (!stopped)
            {
                using var stream = new FileStream(pipe, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
                int read;
                while ((read = stream.Read(buffer, kept, buffer.Length - kept)) > 0)
                {
                    if (!clock.IsRunning)
                    {
                        clock.Start();
                    }

                    // A read may end inside a sample; its bytes wait for the next read.
                    var have = kept + read;
                    var whole = have - (have % sizeof(float));
                    lock (samples)
                    {
                        for (var i = 0; i < whole; i += sizeof(float))
                        {
                            samples.Add(BitConverter.ToSingle(buffer, i));
                        }
                    }

                    kept = have - whole;
                    Array.Copy(buffer, whole, buffer, 0, kept);
                    total += read;
                    var ahead = TimeSpan.FromSeconds((double)total / BytesPerSecond) - clock.Elapsed;
                    if (ahead > TimeSpan.FromMilliseconds(20))
                    {
                        Thread.Sleep(ahead - TimeSpan.FromMilliseconds(10));
                    }
                }
            }
        }
    }
}
