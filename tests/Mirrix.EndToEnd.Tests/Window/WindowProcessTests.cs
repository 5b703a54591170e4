namespace Mirrix.EndToEnd.Tests.Window;

/// <summary>The executable's window flags and sound paths, each in an app of its own.</summary>
public sealed class WindowProcessTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirrix-e2e-" + Guid.NewGuid().ToString("N"));

    public WindowProcessTests() => Directory.CreateDirectory(folder);

    [WindowFact]
    public void Scripted_screenshots_of_a_sized_window_without_a_sound_device_then_a_clean_exit()
    {
        WindowEnvironment.Require();
        var first = Path.Combine(folder, "first.png");
        var second = Path.Combine(folder, "shots", "second.png");
        var data = Path.Combine(folder, "data");

        // An ALSA configuration with no devices at all: the game must run silent, saying so once.
        var noSound = Path.Combine(folder, "asound.conf");
        File.WriteAllText(noSound, "\n");
        using var app = DesktopApp.Start(
            ["--windowed", "800x600", "--screenshot", "3", first, "--screenshot", "12", second, "--exit-after", "15", "--data-dir", data],
            new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = noSound });

        Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(30)));
        foreach (var path in (string[])[first, second])
        {
            var shot = PngImage.Load(path);
            Assert.Equal((800, 600), (shot.Width, shot.Height));
            Assert.True(shot.DistinctColors() > 200, path + " looks blank.");
        }

        var warnings = app.Errors.Split('\n').Where(l => l.StartsWith("[WARN]", StringComparison.Ordinal)).ToList();
        Assert.Single(warnings, w => w.Contains("sound", StringComparison.OrdinalIgnoreCase));

        // The sound library's own complaints (several lines while it looks for a device) are silenced.
        Assert.DoesNotContain(app.Errors.Split('\n'), l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
        Assert.DoesNotContain("[ERROR]", app.Errors, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(data, "mirrix.log")), "Nothing was logged to the data folder.");
    }

    [WindowFact]
    public void Music_longer_than_a_few_seconds_is_streamed_and_fed_every_frame()
    {
        WindowEnvironment.Require();
        var capture = new SoundCapture(folder);
        using var app = DesktopApp.Start(["--automation", "--scene", "DemoMusic", "--data-dir", Path.Combine(folder, "data")], capture.Environment());
        app.WaitFrames(10);
        Assert.Equal("DemoMusic", app.Scene());

        // The device drains a stream at once; only the per-frame refill keeps sound coming second after second.
        var samples = new List<long>();
        for (var i = 0; i < 3; i++)
        {
            samples.Add(capture.Bytes);
            Thread.Sleep(700);
        }

        Assert.True(samples[0] > 0, "No music reached the sound device.");
        Assert.True(samples[1] > samples[0] + 50_000 && samples[2] > samples[1] + 50_000, "The music stopped: " + string.Join(", ", samples));
    }

    [WindowFact]
    public void The_window_carries_the_game_icon_for_the_title_bar_and_task_bar()
    {
        WindowEnvironment.Require();
        using var app = DesktopApp.Start(["--automation", "--mute", "--data-dir", Path.Combine(folder, "data")]);
        app.WaitFrames(3);

        Assert.Equal((64, 64), WindowIcon.SizeOf(Xdo.WindowOf(app.Id)));
    }

    [WindowFact]
    public void F11_toggles_fullscreen_and_the_screen_follows()
    {
        WindowEnvironment.Require();
        using var app = DesktopApp.Start(["--automation", "--windowed", "800x600", "--mute", "--data-dir", Path.Combine(folder, "data")]);
        app.WaitFrames(3);
        var window = Xdo.WindowOf(app.Id);

        var screen = Xdo.Run("getdisplaygeometry").Trim().Split(' ');
        var (screenWidth, screenHeight) = (int.Parse(screen[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(screen[1], System.Globalization.CultureInfo.InvariantCulture));

        // Keys go to the window under the pointer when there is no window manager. The X server resizes the window
        // a moment after the key, a few frames or many on a loaded machine: the canvas's button says when.
        Xdo.MoveTo(window, 20, 20);
        Xdo.Key("F11");
        WaitForButtonWidth(app, 320 * screenHeight / 720);
        var full = app.Screenshot(Path.Combine(folder, "full.png"));
        var button = app.Rect("PlayButton");

        Xdo.MoveTo(window, 20, 20);
        Xdo.Key("F11");
        WaitForButtonWidth(app, 320 * 600 / 720);
        var windowed = app.Screenshot(Path.Combine(folder, "windowed.png"));

        Assert.Equal((screenWidth, screenHeight), (full.Width, full.Height));
        Assert.InRange(button.Width, (320 * full.Height / 720) - 2, (320 * full.Height / 720) + 2);
        Assert.Equal((800, 600), (windowed.Width, windowed.Height));
    }

    [WindowFact]
    public void Drawing_a_frame_in_the_window_allocates_nothing_once_warm()
    {
        WindowEnvironment.Require();
        using var app = DesktopApp.Start(["--no-vsync", "--mute", "--bench", "--exit-after", "900", "--data-dir", Path.Combine(folder, "data")]);

        Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(60)));
        var bench = app.Output.Split('\n').Single(l => l.StartsWith("bench ", StringComparison.Ordinal));
        Assert.Contains("frames=300 ", bench, StringComparison.Ordinal);
        Assert.Contains(" alloc-bytes-per-frame=0.0 ", bench, StringComparison.Ordinal);
    }

    /// <summary>Waits (up to ten seconds) for the demo's 320-unit button to be drawn that wide, then two frames more.</summary>
    private static void WaitForButtonWidth(DesktopApp app, int width)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Math.Abs(app.Rect("PlayButton").Width - width) > 2 && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            app.WaitFrames(1);
        }

        app.WaitFrames(2);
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
}
