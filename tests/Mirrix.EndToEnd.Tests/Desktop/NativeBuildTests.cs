using Mirrix.EndToEnd.Tests.Game;

namespace Mirrix.EndToEnd.Tests.Desktop;

/// <summary>
/// The ahead-of-time build plays: a trimmed build has no reflection to fall back on, so methods called by
/// name and JSON records left out of the build show up here as a frozen screen or an unanswered request.
/// </summary>
public sealed class NativeBuildTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirrix-native-" + Guid.NewGuid().ToString("N"));

    [NativeBuildFact]
    public void The_native_build_answers_every_operation_reaches_home_and_turns_a_card()
    {
        var executable = NativeBuild.Executable;

        // Every operation through the client's JSON and the embedded backend's, both made at build time.
        var (exitCode, output, error) = DesktopApp.RunToEnd(["--rest-examples", "--data-dir", Path.Combine(folder, "examples")], executable: executable);
        Assert.True(exitCode == 0, $"The REST examples ended with {exitCode}.\n{output}\n{error}");
        Assert.Contains("all 13 operations answered, 0 of them not OK", output, StringComparison.Ordinal);

        // The jingle ends through its animation event, called by name.
        using var game = GameWindow.Start(Path.Combine(folder, "game"), "Start", online: true, executable);
        game.WaitForScene("Home");
        game.Press("Play");
        game.WaitForScene("Menu");
        var thumbs = game.WaitFor("the thumbnails", TimeSpan.FromSeconds(10), () => Rects(game, p => p.Name == "Thumb") is { Count: > 0 } found ? found : null);
        game.Click(thumbs[0]);
        game.WaitForScene("Game");

        // The cards are the pressables that come in pairs; after their move-in their rectangles are those of full-size cards.
        var pairs = game.WaitFor("a dealt board", TimeSpan.FromSeconds(12), () =>
            game.Pressables().GroupBy(p => p.Name).Where(g => g.Count() == 2).Select(g => g.Key).ToList() is { Count: >= 2 } found ? found : null);
        game.WaitAppSeconds(1.5);
        var cards = Rects(game, p => pairs.Contains(p.Name));

        game.Click(cards[0]);
        game.WaitAppSeconds(0.5);
        game.MoveTo(5, 700);
        game.App.WaitFrames(3);
        var shot = game.Screenshot("native-card-up");
        Assert.True(shot.DistinctColors() > 200, "The native build's board looks blank (see native-card-up.png).");
        Assert.True(Cream(shot, cards[0]) > 0.1, $"The pressed card is only {Cream(shot, cards[0]):P0} cream: it did not turn (see native-card-up.png).");
        Assert.True(Cream(shot, cards[^1]) < 0.04, $"An unpressed card is {Cream(shot, cards[^1]):P0} cream (see native-card-up.png).");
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

    private static List<(int X, int Y, int Width, int Height)> Rects(GameWindow game, Func<(string Name, (int X, int Y, int Width, int Height) Rect), bool> which) =>
        [.. game.Pressables().Where(which).Select(p => p.Rect)];

    /// <summary>The share of the card's inner part in the face's warm cream; the backs have none.</summary>
    private static double Cream(PngImage shot, (int X, int Y, int Width, int Height) card)
    {
        var (dx, dy) = (card.Width / 8, card.Height / 8);
        var (w, h) = (card.Width - (2 * dx), card.Height - (2 * dy));
        return shot.Count(card.X + dx, card.Y + dy, w, h, p => p.R > 190 && p.G > 190 && p.B > 190 && p.R - p.B >= 10) / (double)(w * h);
    }
}
