using System.Diagnostics;
using System.Globalization;
using Mirrix.EndToEnd.Tests.Game;

namespace Mirrix.EndToEnd.Tests.Window;

/// <summary>The grid and a board in a tall 400×800 window, as on a phone held upright.</summary>
public sealed class PortraitWindowTests : IDisposable
{
    private const int Width = 400;
    private const int Height = 800;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirrix-portrait-" + Guid.NewGuid().ToString("N"));

    [WindowFact]
    public void A_portrait_window_shows_the_whole_grid_and_the_whole_board_and_logs_no_error()
    {
        WindowEnvironment.Require();
        using var app = DesktopApp.Start(["--automation", "--windowed", Width + "x" + Height, "--mute", "--offline", "--data-dir", folder, "--scene", "Menu"]);
        app.WaitFrames(3);
        var window = Xdo.WindowOf(app.Id);

        var thumbs = WaitFor(app, "the thumbnails", () => Named(app, "Thumb") is { Count: 12 } found ? found : null);
        Xdo.Run("mousemove", "--sync", "--window", window, "5", "400");

        // The grid comes in from black, on the app's clock (it stands still while a loaded machine stalls a frame).
        app.WaitAppSeconds(1);
        app.WaitFrames(3);
        var menu = Shot(app, "portrait-menu");
        var sand = menu[Width / 2, Height - 4];
        foreach (var thumb in thumbs)
        {
            AssertInWindow(thumb, "thumbnail");
            var covered = Share(menu, thumb, p => Math.Abs(p.R - sand.R) + Math.Abs(p.G - sand.G) + Math.Abs(p.B - sand.B) > 40);
            Assert.True(covered > 0.5, $"The thumbnail at {thumb} shows only {covered:P0} picture (see portrait-menu.png).");
        }

        Click(app, window, thumbs[0]);
        WaitFor(app, "the game scene", () => app.Send("scene") == "Game" ? "Game" : null);
        WaitFor(app, "a board of 4 pairs", () => Cards(app) is { Count: 8 } found ? found : null);

        // After the move-in the rectangles are those of full-size cards.
        app.WaitAppSeconds(1.5);
        var board = Shot(app, "portrait-board");
        foreach (var line in app.SendForList("pressables"))
        {
            AssertInWindow(RectOf(line), line);
        }

        foreach (var card in Cards(app))
        {
            // Card backs are strong colours; the board's background is pale and the camera's clear colour dark.
            var strong = Share(board, card, p => Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) > 50);
            Assert.True(strong > 0.3, $"The card at {card} shows only {strong:P0} strong colour (see portrait-board.png).");
        }

        Assert.DoesNotContain("[ERROR]", app.Errors, StringComparison.Ordinal);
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

    private static T WaitFor<T>(DesktopApp app, string what, Func<T?> probe)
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
                throw new TimeoutException($"Waited for {what}.\n{app.Errors}");
            }

            Thread.Sleep(50);
        }
    }

    /// <summary>The cards: the two cards of a pair share their picture's name.</summary>
    private static List<(int X, int Y, int Width, int Height)> Cards(DesktopApp app) =>
        [.. app.SendForList("pressables").Select(l => (Name: string.Join(' ', l.Split(' ')[..^4]), Line: l)).GroupBy(p => p.Name).Where(g => g.Count() == 2).SelectMany(g => g.Select(p => RectOf(p.Line)))];

    private static List<(int X, int Y, int Width, int Height)> Named(DesktopApp app, string name) =>
        [.. app.SendForList("pressables").Where(l => string.Join(' ', l.Split(' ')[..^4]) == name).Select(RectOf)];

    /// <summary>A "pressables" line: the name (which may hold spaces), then the rectangle's four numbers.</summary>
    private static (int X, int Y, int Width, int Height) RectOf(string line)
    {
        var parts = line.Split(' ');
        var n = parts.Length;
        int At(int i) => int.Parse(parts[n - 4 + i], CultureInfo.InvariantCulture);
        return (At(0), At(1), At(2), At(3));
    }

    /// <summary>Held ~80 ms over two frames: raylib loses a press and release that fall between two polls.</summary>
    private static void Click(DesktopApp app, string window, (int X, int Y, int Width, int Height) rect)
    {
        Xdo.Run("mousemove", "--sync", "--window", window, (rect.X + (rect.Width / 2)).ToString(CultureInfo.InvariantCulture), (rect.Y + (rect.Height / 2)).ToString(CultureInfo.InvariantCulture));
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
    }

    private static PngImage Shot(DesktopApp app, string name)
    {
        Directory.CreateDirectory(GameWindow.ShotFolder);
        var shot = app.Screenshot(Path.Combine(GameWindow.ShotFolder, name + ".png"));
        Assert.Equal((Width, Height), (shot.Width, shot.Height));
        return shot;
    }

    private static void AssertInWindow((int X, int Y, int Width, int Height) rect, string what) =>
        Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.X + rect.Width <= Width && rect.Y + rect.Height <= Height, $"The {what} at {rect} leaves the {Width}×{Height} window.");

    /// <summary>The share of the rectangle's inner part (its outer eighth left out, where edges blur) that passes.</summary>
    private static double Share(PngImage shot, (int X, int Y, int Width, int Height) rect, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        var (dx, dy) = (rect.Width / 8, rect.Height / 8);
        var (w, h) = (rect.Width - (2 * dx), rect.Height - (2 * dy));
        return shot.Count(rect.X + dx, rect.Y + dy, w, h, test) / (double)(w * h);
    }
}
