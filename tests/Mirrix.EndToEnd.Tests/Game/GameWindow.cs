using System.Diagnostics;
using Mirrix.EndToEnd.Tests.Window;

namespace Mirrix.EndToEnd.Tests.Game;

/// <summary>
/// The whole game in a real 1280×720 window, pressed with real pointer input at the places the
/// automation channel reports.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    /// <summary>
    /// Screenshots the lead looks at after a run, beside the test binaries: the tests read them back, so two
    /// checkouts tested at once on one machine must not write the same files.
    /// </summary>
    public static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "e2e-screenshots");

    private readonly string window;

    private GameWindow(DesktopApp app, string window)
    {
        App = app;
        this.window = window;
    }

    public DesktopApp App { get; }

    /// <summary>
    /// Starts the game; online keeps the app's own local backend instead of the tests' usual offline run.
    /// <paramref name="executable"/> runs a published build instead of the tests' own; <paramref name="arguments"/> and
    /// <paramref name="environment"/> are added to the app's own.
    /// </summary>
    public static GameWindow Start(string dataFolder, string scene, bool online, string? executable = null, IEnumerable<string>? arguments = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        WindowEnvironment.Require();
        string[] all = ["--automation", "--windowed", "1280x720", "--mute", "--data-dir", dataFolder, "--scene", scene, .. arguments ?? []];
        var app = DesktopApp.Start(online ? all : [.. all, "--offline"], environment, online: online, executable: executable);
        try
        {
            app.WaitFrames(3);
            return new GameWindow(app, Xdo.WindowOf(app.Id));
        }
        catch
        {
            app.Dispose();
            throw;
        }
    }

    /// <summary>Polls until the probe gives a value, failing with what was awaited and the app's log.</summary>
    public T WaitFor<T>(string what, TimeSpan timeout, Func<T?> probe)
        where T : class
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (probe() is { } found)
            {
                return found;
            }

            if (clock.Elapsed > timeout)
            {
                throw new TimeoutException($"Waited {timeout.TotalSeconds:F0} s for {what}.\n{App.Errors}");
            }

            Thread.Sleep(50);
        }
    }

    public void WaitForScene(string scene) => WaitFor($"scene {scene}", TimeSpan.FromSeconds(15), () => App.Scene() == scene ? scene : null);

    public bool IsShown(string name) => App.IsShown(name);

    /// <summary>What the object shows, or none.</summary>
    public string? TextOf(string name) => App.Text(name);

    /// <summary>Every pressable object with its rectangle, in scene order.</summary>
    public List<(string Name, (int X, int Y, int Width, int Height) Rect)> Pressables() => App.Pressables();

    public void MoveTo(int x, int y) => Xdo.MoveTo(window, x, y);

    /// <summary>A real click in the middle of the rectangle (see <see cref="DesktopApp.Click"/>).</summary>
    public void Click((int X, int Y, int Width, int Height) rect) => App.Click(window, rect);

    public void WaitAppSeconds(double seconds) => App.WaitAppSeconds(seconds);

    public void Press(string name) => Click(App.Rect(name));

    /// <summary>Clicks a field and types into it with real keystrokes.</summary>
    public void TypeInto(string field, string text)
    {
        Press(field);
        App.WaitFrames(2);
        Xdo.Type(text);
        App.WaitFrames(3);
        Assert.Equal(text, TextOf(field));
    }

    /// <summary>Saves the next frame into <see cref="ShotFolder"/>.</summary>
    public PngImage Screenshot(string name)
    {
        Directory.CreateDirectory(ShotFolder);
        return App.Screenshot(Path.Combine(ShotFolder, name + ".png"));
    }

    public void Dispose() => App.Dispose();
}
