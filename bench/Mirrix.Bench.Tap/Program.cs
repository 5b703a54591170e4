using System.Diagnostics;
using System.Globalization;

namespace Mirrix.Bench.Tap;

/// <summary>
/// Tap to feedback: from a real click (xdotool) on a closed card to the first presented frame in which
/// the card has begun to turn. The game runs in its window with vertical sync on, on a board of the first
/// picture set; every press is timed twice on the monotonic clock: against the frame the app reports
/// through its "watch"/"turned" automation commands (when the frame began, was drawn, and its end of
/// frame returned) and against the X server's own pixels, read in a tight loop across the card's middle
/// row until they change. Cards are pressed two of different pictures at a time, so they never match and
/// turn back again. Needs a display (run.sh starts a virtual one when there is none).
/// </summary>
internal static class Program
{
    private const double FrameMs60 = 1000.0 / 60.0;
    private const int HoldMs = 80;
    private static readonly long ProbeTimeoutNs = 500_000_000;

    public static int Main(string[] args)
    {
        // [PRESSES] [PATH/Mirrix.Desktop.dll] [--app-option ...]: options are passed on to the app.
        var presses = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? int.Parse(args[0], CultureInfo.InvariantCulture) : 50;
        var desktop = args.Length > 1 && !args[1].StartsWith("--", StringComparison.Ordinal) ? Path.GetFullPath(args[1]) : DefaultDesktop();
        var appOptions = args.SkipWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
        if (!File.Exists(desktop))
        {
            Console.Error.WriteLine($"Mirrix.Desktop.dll not found at {desktop}; build it (Release) or pass its path.");
            return 2;
        }

        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"clock: Stopwatch minus CLOCK_MONOTONIC read just before it: {Monotonic.Check() / 1000.0:F1} us (Stopwatch frequency {Stopwatch.Frequency})"));
        var data = Path.Combine(Path.GetTempPath(), "mirrix-tap-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var app = DesktopApp.Start(desktop, ["--automation", "--windowed", "1280x720", "--mute", "--data-dir", data, "--scene", "Menu", "--offline", .. appOptions], errorLine: line => Console.Error.WriteLine("  app: " + line));
            using var probe = new ScreenProbe();
            using var clicks = new ClickListener();
            app.WaitFrames(3);
            var window = Xdo.WindowOf(app.Id);
            var origin = WindowOrigin(window);
            var board = OpenBoard(app, window);
            Console.Error.WriteLine($"board: {board.Count} pairs ({string.Join(", ", board.Keys)}); window at {origin}");

            var samples = new List<Sample>();
            var names = board.Keys.ToList();
            var misses = 0;
            for (var round = 0; samples.Count < presses; round++)
            {
                // Two different pictures: a mismatch, so both turn back and the board never ends. The next
                // press is never on the card just pressed: xdotool's synced move to where the pointer already is hangs.
                foreach (var name in (string[])[names[(2 * round) % names.Count], names[((2 * round) + 1) % names.Count]])
                {
                    if (samples.Count == presses)
                    {
                        break;
                    }

                    if (Press(app, probe, clicks, window, origin, name, board[name]) is { } sample)
                    {
                        samples.Add(sample);
                        Console.Error.WriteLine(sample.Describe(samples.Count));
                    }
                    else if (++misses > 10)
                    {
                        Console.Error.WriteLine("Too many presses did not turn their card.");
                        return 1;
                    }
                }

                app.WaitAppSeconds(1.5);
            }

            Report(samples, misses);
            return 0;
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    /// <summary>From the picture-set grid to a board whose cards have finished moving in; each picture's first card.</summary>
    private static Dictionary<string, (int X, int Y, int Width, int Height)> OpenBoard(DesktopApp app, string window)
    {
        var thumb = ((int X, int Y, int Width, int Height))Until("the picture sets", () => app.Pressables().FirstOrDefault(p => p.Name == "Thumb") is { Name: not null } t ? (object)t.Rect : null);
        app.Click(window, thumb);
        Until("the game scene", () => app.Scene() == "Game" ? "Game" : null);
        Until("a board", () =>
        {
            var pairs = app.Pressables().GroupBy(p => p.Name).Count(g => g.Count() == 2);
            return pairs >= 2 ? pairs : null;
        });
        app.WaitAppSeconds(1.5);
        return app.Pressables().GroupBy(p => p.Name).Where(g => g.Count() == 2).ToDictionary(g => g.Key, g => g.First().Rect);
    }

    /// <summary>One timed press, or none if the card did not turn (it was not pressable yet).</summary>
    private static Sample? Press(DesktopApp app, ScreenProbe probe, ClickListener clicks, string window, (int X, int Y) origin, string name, (int X, int Y, int Width, int Height) card)
    {
        var centreY = card.Y + (card.Height / 2);
        Xdo.MoveTo(window, card.X + (card.Width / 2), centreY);
        app.WaitFrames(3);
        var (rowX, rowY) = (origin.X + card.X, origin.Y + centreY);
        var before = probe.Row(rowX, rowY, card.Width);
        if (app.Watch(name) == null)
        {
            throw new InvalidOperationException($"Nothing named {name} to watch.");
        }

        // "watch" is answered at the start of a frame: without a random delay every press would come
        // at the same point of the frame and wait the same time for the next input poll.
        Thread.Sleep(Random.Shared.Next(0, 17));
        var click = Monotonic.Now();
        using var down = Xdo.Start("mousedown", "1");
        var spawned = Monotonic.Now();
        long visible = 0, lastUnchanged = click, reads = 0, xdoExited = 0;
        while (true)
        {
            if (xdoExited == 0 && down.HasExited)
            {
                xdoExited = Monotonic.Now();
            }

            var readStart = Monotonic.Now();
            var row = probe.Row(rowX, rowY, card.Width);
            var readEnd = Monotonic.Now();
            reads++;
            if (ScreenProbe.Changed(before, row) >= 2)
            {
                visible = readEnd;
                break;
            }

            lastUnchanged = readStart;
            if (readEnd - click > ProbeTimeoutNs)
            {
                break;
            }
        }

        down.WaitForExit();
        if (xdoExited == 0)
        {
            xdoExited = Monotonic.Now();
        }

        var pressed = clicks.PressAfter(click);
        var hold = ((pressed != 0 ? pressed : click) + (HoldMs * 1_000_000L) - Monotonic.Now()) / 1_000_000;
        if (hold > 0)
        {
            Thread.Sleep((int)hold);
        }

        Xdo.Release();
        var turned = app.Turned();
        if (turned == null || visible == 0 || pressed == 0)
        {
            Console.Error.WriteLine($"  {name}: no turn (app: {(turned == null ? "none" : string.Join(' ', turned))}, screen changed: {visible != 0}, press seen: {pressed != 0}); retried later");
            return null;
        }

        long At(int i) => long.Parse(turned[i], CultureInfo.InvariantCulture);
        return new Sample(name, click, spawned, pressed, xdoExited, At(0), At(1), At(2), At(3), At(4), double.Parse(turned[5], CultureInfo.InvariantCulture), visible, lastUnchanged, reads);
    }

    private static void Report(List<Sample> samples, int misses)
    {
        List<double> Ms(Func<Sample, long> from, Func<Sample, long> to) => [.. samples.Select(s => (to(s) - from(s)) / 1e6)];
        string Line(string what, Func<Sample, long> from, Func<Sample, long> to)
        {
            var values = Ms(from, to);
            return string.Create(CultureInfo.InvariantCulture, $"  {what,-44} median {Median(values),6:F2}  p90 {Percentile(values, 0.9),6:F2}  max {values.Max(),6:F2}");
        }

        var visible = Ms(s => s.Click, s => s.Visible);
        var launched = Ms(s => s.Launched, s => s.Visible);
        var period = Median([.. samples.Select(s => s.PeriodMs)]);
        Console.Error.WriteLine($"split over {samples.Count} presses, ms (press = the X server took in xdotool's button press):");
        Console.Error.WriteLine(Line("xdotool launched -> press", s => s.Launched, s => s.Click));
        Console.Error.WriteLine(Line("press -> frame began (its input polled)", s => s.Click, s => s.Started));
        Console.Error.WriteLine(Line("frame began -> drawn (right before the swap)", s => s.Started, s => s.Drawn));
        Console.Error.WriteLine(Line("drawn -> pixels on the X screen", s => s.Drawn, s => s.Visible));
        Console.Error.WriteLine(Line("drawn -> end of frame returned", s => s.Drawn, s => s.Ended));
        Console.Error.WriteLine(Line("press -> end of frame returned", s => s.Click, s => s.Ended));
        Console.Error.WriteLine(Line("screen read: last unchanged -> changed", s => s.LastUnchanged, s => s.Visible));
        Console.Error.WriteLine(Line("xdotool launched -> pixels on screen", s => s.Launched, s => s.Visible));
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frame period {period:F3} ms (median of the app's last 32 frames); presses that turned no card: {misses}"));
        Console.Error.WriteLine($"  presses in before the frame ahead of the turn began (taken a frame late or more): {samples.Count(s => s.Late)}");
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"tap to feedback, press to first presented frame of the turn, n={samples.Count}: median {Median(visible):F1} ms ({Median(visible) / FrameMs60:F2} frames at 60 Hz), p90 {Percentile(visible, 0.9):F1} ms ({Percentile(visible, 0.9) / FrameMs60:F2}), max {visible.Max():F1} ms ({visible.Max() / FrameMs60:F2}); from launching xdotool: median {Median(launched):F1} ms ({Median(launched) / FrameMs60:F2}); frame period {period:F2} ms"));
    }

    private static double Median(List<double> values) => Percentile(values, 0.5);

    /// <summary>Nearest rank.</summary>
    private static double Percentile(List<double> values, double share)
    {
        var sorted = values.Order().ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Count) - 1, 0, sorted.Count - 1)];
    }

    private static object Until(string what, Func<object?> probe)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (probe() is { } found)
            {
                return found;
            }

            Thread.Sleep(50);
        }

        throw new TimeoutException($"Waited 20 s for {what}.");
    }

    private static (int X, int Y) WindowOrigin(string window)
    {
        var shell = Xdo.Run("getwindowgeometry", "--shell", window).Split('\n');
        int Value(string key) => int.Parse(shell.First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);
        return (Value("X"), Value("Y"));
    }

    private static string DefaultDesktop()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Mirrix.slnx")))
            {
                return Path.Combine(folder.FullName, "src", "Mirrix.Desktop", "bin", "Release", "net10.0", "Mirrix.Desktop.dll");
            }
        }

        return "Mirrix.Desktop.dll";
    }

    /// <summary>One press; times in nanoseconds on the monotonic clock.</summary>
    private sealed record Sample(
        string Name, long Launched, long Spawned, long Click, long XdoExited, long Frame, long Before, long Started, long Drawn, long Ended, double PeriodMs, long Visible, long LastUnchanged, long Reads)
    {
        /// <summary>The press was in before the frame ahead of the turn polled its input (a millisecond of slack), yet only this frame took it.</summary>
        public bool Late => Click < Before - 1_000_000;

        public string Describe(int number) => string.Create(
            CultureInfo.InvariantCulture,
            $"press {number,2} {Name,-12} frame {Frame}: xdotool->press {(Click - Launched) / 1e6:F1} ms, press->began {(Started - Click) / 1e6:F1}, began->drawn {(Drawn - Started) / 1e6:F1}, drawn->on screen {(Visible - Drawn) / 1e6:F1}, drawn->frame end {(Ended - Drawn) / 1e6:F1}; press->on screen {(Visible - Click) / 1e6:F1} (screen read every {(Visible - Launched) / 1e6 / Reads:F2} ms){(Late ? " LATE" : string.Empty)}");
    }
}
