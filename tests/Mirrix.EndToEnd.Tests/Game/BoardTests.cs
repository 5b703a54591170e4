using System.Globalization;
using Mirrix.EndToEnd.Tests.Window;

namespace Mirrix.EndToEnd.Tests.Game;

/// <summary>A picture set played in the real window with real clicks, from the thumbnail grid to the next board.</summary>
public sealed class BoardTests : IDisposable
{
    private const double LookSeconds = 3;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirrix-board-" + Guid.NewGuid().ToString("N"));

    [WindowFact]
    public void Finding_every_pair_of_the_first_board_deals_the_next_difficulty()
    {
        // A wrong pair stays up for the parents' longest setting: the screenshot of it is then taken well inside
        // that time however slowly this machine answers, where the default half second left a few tenths.
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "preferences.json"), $$"""{"play.mismatchLookSeconds":"{{LookSeconds.ToString(CultureInfo.InvariantCulture)}}"}""");
        using var game = GameWindow.Start(folder, "Menu", online: false);
        var thumbs = game.WaitFor("the thumbnails", TimeSpan.FromSeconds(10), () => Named(game, "Thumb") is { Count: > 0 } found ? found : null);
        game.MoveTo(5, 5);

        // The grid comes in from black.
        game.WaitAppSeconds(1);
        AssertMenuDrawn(game.Screenshot("menu"), thumbs);

        game.Click(thumbs[0]);
        game.WaitForScene("Game");
        var board = WaitForBoard(game, 2);

        // A mismatch first: both cards face up for a moment, then back down.
        var pairs = board.Values.ToList();
        game.Click(pairs[0][0]);
        game.Click(pairs[1][0]);
        game.WaitAppSeconds(0.3);
        var shot = game.Screenshot("board-two-up");
        AssertTwoFaceUp(shot, [pairs[0][0], pairs[1][0]], [pairs[0][1], pairs[1][1], .. pairs.Skip(2).SelectMany(p => p)]);

        // Both turn back (0.3 s) once the look is over; until then every card is locked.
        game.WaitAppSeconds(LookSeconds + 0.7);

        // A found pair stays face up; it is checked each time so that a lost pair is named, not just a board that never ends.
        // The last pair wins the board: the win's stars stand over the top row, wherever the deal put that pair, and the
        // cards fly off, so the next board is what shows the last pair found.
        var last = board.Keys.Last();
        foreach (var (name, pair) in board)
        {
            game.Click(pair[0]);
            game.Click(pair[1]);
            game.WaitAppSeconds(0.5);
            if (name != last)
            {
                var open = Share(game.Screenshot("board-found"), pair[1], IsCream);
                Assert.True(open > 0.1, $"The pair \"{name}\" is not face up after both its cards were pressed (see board-found.png).");
            }
        }

        WaitForBoard(game, 3, $" (after the last pair \"{last}\")");
        Assert.Equal("Game", game.App.Scene());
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

    /// <summary>
    /// Waits for a whole board of d × d pairs (the two cards of a pair share their picture's name) and for its
    /// cards to finish moving in.
    /// </summary>
    private static Dictionary<string, List<(int X, int Y, int Width, int Height)>> WaitForBoard(GameWindow game, int difficulty, string after = "")
    {
        var board = game.WaitFor($"a board of {difficulty * difficulty} pairs{after}", TimeSpan.FromSeconds(12), () =>
        {
            var cards = game.Pressables().GroupBy(p => p.Name).Where(g => g.Count() == 2).ToDictionary(g => g.Key, g => g.Select(p => p.Rect).ToList());
            return cards.Count == difficulty * difficulty ? cards : null;
        });
        game.WaitAppSeconds(1.5);

        // After the move-in the rectangles are those of full-size cards.
        return game.Pressables().GroupBy(p => p.Name).Where(g => board.ContainsKey(g.Key)).ToDictionary(g => g.Key, g => g.Select(p => p.Rect).ToList());
    }

    private static List<(int X, int Y, int Width, int Height)> Named(GameWindow game, string name) =>
        [.. game.Pressables().Where(p => p.Name == name).Select(p => p.Rect)];

    private static void AssertMenuDrawn(PngImage shot, List<(int X, int Y, int Width, int Height)> thumbs)
    {
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColors() > 200, "The menu looks blank.");

        // The camera's sand colour around the grid; every thumbnail covers it with a picture.
        var sand = shot[4, 700];
        Assert.True(sand.R > 220 && sand.G is > 200 and < 240 && sand.B is > 110 and < 170, $"The menu background is {sand}.");
        foreach (var thumb in thumbs)
        {
            var covered = Share(shot, thumb, p => Math.Abs(p.R - sand.R) + Math.Abs(p.G - sand.G) + Math.Abs(p.B - sand.B) > 40);
            Assert.True(covered > 0.5, $"The thumbnail at {thumb} shows only {covered:P0} picture.");
        }
    }

    /// <summary>
    /// The face is a warm cream plate; the backs are saturated colour with a neutral white badge, so
    /// warm light pixels in quantity mean a card shows its face.
    /// </summary>
    private static void AssertTwoFaceUp(PngImage shot, List<(int X, int Y, int Width, int Height)> up, List<(int X, int Y, int Width, int Height)> down)
    {
        Assert.True(shot.DistinctColors() > 200, "The board looks blank.");
        foreach (var card in up)
        {
            var cream = Share(shot, card, IsCream);
            Assert.True(cream > 0.1, $"The open card at {card} is only {cream:P0} cream.");
        }

        foreach (var card in down)
        {
            var cream = Share(shot, card, IsCream);
            Assert.True(cream < 0.04, $"The closed card at {card} is {cream:P0} cream.");
        }
    }

    private static bool IsCream((byte R, byte G, byte B, byte A) p) => p.R > 190 && p.G > 190 && p.B > 190 && p.R - p.B >= 10;

    /// <summary>The share of the rectangle's inner part (its outer eighth left out, where neighbours and edges blur) that passes.</summary>
    private static double Share(PngImage shot, (int X, int Y, int Width, int Height) rect, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        var (dx, dy) = (rect.Width / 8, rect.Height / 8);
        var (w, h) = (rect.Width - (2 * dx), rect.Height - (2 * dy));
        return shot.Count(rect.X + dx, rect.Y + dy, w, h, test) / (double)(w * h);
    }
}
