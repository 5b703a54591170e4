namespace Mirrix.EndToEnd.Tests.Window;

/// <summary>
/// One real app in a window for the window tests, with its sound going into a capture file.
/// The app starts on first use, so that skipped tests never start it.
/// </summary>
public sealed class DemoWindowFixture : IDisposable
{
    /// <summary>Typed into the name field: the Czech letters a US keyboard map lacks.</summary>
    public const string CzechName = "Žluťoučký kůň Řehoř";

    /// <summary>The same letters without their accents.</summary>
    public const string PlainName = "Zlutoucky kun Rehor";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirrix-e2e-" + Guid.NewGuid().ToString("N"));
    private DesktopApp? app;
    private SoundCapture? sound;
    private KeyboardMap? keyboard;
    private string? window;

    public DesktopApp App => app ??= Launch();

    /// <summary>The app's X window, for window-relative pointer moves and resizing.</summary>
    public string Window => window ??= Xdo.WindowOf(App.Id);

    /// <summary>Screenshots are kept next to the test binaries, to look at when a test fails.</summary>
    public string ScreenshotPath(string name) => Path.Combine(AppContext.BaseDirectory, "e2e-screenshots", name + ".png");

    public long CapturedBytes => sound?.Bytes ?? 0;

    /// <summary>Moves the pointer to a point of the window (window pixels, top-left origin).</summary>
    public void MoveTo(int x, int y) => Xdo.MoveTo(Window, x, y);

    /// <summary>
    /// A press and a release a little apart and over two drawn frames: a window polled once a frame misses a
    /// click whose press and release both land between two polls (a loaded machine draws slower than 80 ms
    /// a frame), and a real finger is never that quick either.
    /// </summary>
    public void Click(int x, int y) => App.Click(Window, (x, y, 1, 1));

    public void Dispose()
    {
        app?.Dispose();
        keyboard?.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private DesktopApp Launch()
    {
        WindowEnvironment.Require();
        Directory.CreateDirectory(folder);
        Directory.CreateDirectory(Path.GetDirectoryName(ScreenshotPath("x"))!);
        sound = new SoundCapture(folder);
        keyboard = KeyboardMap.WithCharacters(CzechName);
        var started = DesktopApp.Start(["--automation", "--windowed", "1280x720", "--data-dir", Path.Combine(folder, "data")], sound.Environment());

        // The first answer comes once the window is up and drawing.
        started.WaitFrames(3);
        return started;
    }
}
