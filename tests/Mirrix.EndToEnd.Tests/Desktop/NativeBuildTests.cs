using System.Globalization;
using Mirrix.EndToEnd.Tests.Game;

namespace Mirrix.EndToEnd.Tests.Desktop;

/// <summary>
/// The ahead-of-time build plays: a trimmed build has no reflection to fall back on, so methods called by
/// name and JSON records left out of the build show up here as a frozen screen or an unanswered request.
/// </summary>
public sealed class NativeBuildTests : IDisposable
{
    private const double LookSeconds = 3;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirrix-native-" + Guid.NewGuid().ToString("N"));

    [NativeBuildFact]
    public void The_native_build_answers_every_operation_reaches_home_and_turns_a_card()
    {
        var executable = NativeBuild.Executable;

        // Every operation through the client's JSON and the embedded backend's, both made at build time.
        var (exitCode, output, error) = DesktopApp.RunToEnd(["--rest-examples", "--data-dir", Path.Combine(folder, "examples")], executable: executable);
        Assert.True(exitCode == 0, $"The REST examples ended with {exitCode}.\n{output}\n{error}");
        Assert.Contains("all 13 operations answered, 0 of them not OK", output, StringComparison.Ordinal);

        // A wrong pair stays up for the parents' longest setting, so its screenshot falls inside that time however
        // slowly this machine answers (the default half second left a few tenths).
        var data = Directory.CreateDirectory(Path.Combine(folder, "game")).FullName;
        File.WriteAllText(Path.Combine(data, "preferences.json"), $$"""{"play.mismatchLookSeconds":"{{LookSeconds.ToString(CultureInfo.InvariantCulture)}}"}""");

        // The jingle ends through its animation event, called by name.
        using var game = GameWindow.Start(data, "Start", online: true, executable);
        game.WaitForScene("Home");
        game.Press("Play");
        game.WaitForScene("Menu");
        var thumbs = game.WaitFor("the thumbnails", TimeSpan.FromSeconds(10), () => Rects(game, p => p.Name == "Thumb") is { Count: > 0 } found ? found : null);
        game.Click(thumbs[0]);
        game.WaitForScene("Game");

        // The cards are the pressables that come in pairs; after their move-in their rectangles are those of full-size cards.
        var names = game.WaitFor("a dealt board", TimeSpan.FromSeconds(12), () =>
            game.Pressables().GroupBy(p => p.Name).Where(g => g.Count() == 2).Select(g => g.Key).ToList() is { Count: >= 2 } found ? found : null);
        game.WaitAppSeconds(1.5);
        var (first, other) = (Rects(game, p => p.Name == names[0])[0], Rects(game, p => p.Name == names[1])[0]);

        game.Click(first);
        game.WaitAppSeconds(0.5);
        var shot = Shot(game, "native-card-up");
        Assert.True(Cream(shot, first) > 0.1, $"The pressed card is only {Cream(shot, first):P0} cream: it did not turn (see native-card-up.png).");
        Assert.True(Cream(shot, other) < 0.04, $"An unpressed card is {Cream(shot, other):P0} cream (see native-card-up.png).");

        // A wrong pair is turned back by a timed call, also called by name.
        game.Click(other);
        game.WaitAppSeconds(0.3);
        shot = Shot(game, "native-wrong-pair-up");
        Assert.True(Cream(shot, other) > 0.1, $"The second card of a wrong pair did not turn (see native-wrong-pair-up.png).");
        game.WaitAppSeconds(LookSeconds + 1);
        shot = Shot(game, "native-wrong-pair");
        Assert.True(Cream(shot, first) < 0.04 && Cream(shot, other) < 0.04, $"A wrong pair stays open ({Cream(shot, first):P0}, {Cream(shot, other):P0} cream; see native-wrong-pair.png).");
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

    /// <summary>With the pointer off the board, so no hover tints a card.</summary>
    private static PngImage Shot(GameWindow game, string name)
    {
        game.MoveTo(5, 700);
        game.App.WaitFrames(3);
        var shot = game.Screenshot(name);
        Assert.True(shot.DistinctColors() > 200, $"The native build's board looks blank (see {name}.png).");
        return shot;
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
