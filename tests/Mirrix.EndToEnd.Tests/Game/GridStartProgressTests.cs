/*
 * Starts the real window offline at the grid with a data folder of its own, wins the 2×2 board by
 * clicks, and then reads the preferences file straight from disk to see what was stored.
 * WaitForBoard serves twice: first to find the cards to click, then, with the next difficulty, as
 * the sign that the first board counted as won. Only after that is the file polled.
 */
using System.Text.Json;
using Mirrix.EndToEnd.Tests.Window;

namespace Mirrix.EndToEnd.Tests.Game;

/// <summary>A run of the real window that starts at the thumbnail grid, never passing home, still keeps the child's progress.</summary>
public sealed class GridStartProgressTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirrix-gridstart-" + Guid.NewGuid().ToString("N"));

    [WindowFact]
    public void A_board_won_in_a_run_started_at_the_grid_is_kept_on_the_device()
    {
        using var game = GameWindow.Start(folder, "Menu", online: false);
        var thumbs = game.WaitFor("the thumbnails", TimeSpan.FromSeconds(10), () => game.Pressables().Where(p => p.Name == "Thumb").Select(p => p.Rect).ToList() is { Count: > 0 } found ? found : null);

        // The grid comes in from black.
        game.WaitAppSeconds(1);
        game.Click(thumbs[0]);
        game.WaitForScene("Game");
        var board = WaitForBoard(game, 2);
        foreach (var pair in board.Values)
        {
            game.Click(pair[0]);
            game.Click(pair[1]);
            game.WaitAppSeconds(0.5);
        }

        WaitForBoard(game, 3);
        var preferences = Path.Combine(folder, "preferences.json");
        // The value under this key is itself JSON held as a string, so it is parsed a second time
        // below. A missing file or key gives null, which keeps the poll going.
        var stored = game.WaitFor("the progress in the preferences", TimeSpan.FromSeconds(5), () =>
            File.Exists(preferences) ? JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(preferences))?.GetValueOrDefault("progress.local") : null);
        using var progress = JsonDocument.Parse(stored);
        // Single also proves that nothing else was recorded: one set, and in it one board entry.
        var set = progress.RootElement.GetProperty("sets").EnumerateArray().Single();
        Assert.Equal(1, set.GetProperty("stickers").GetArrayLength());
        var won = set.GetProperty("boards").EnumerateArray().Single();
        Assert.Equal((2, 1), (won.GetProperty("difficulty").GetInt32(), won.GetProperty("won").GetInt32()));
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
    /// A board of difficulty n is dealt once n × n names each occur exactly twice, so 2 needs four
    /// pairs and 3 needs nine.
    /// </summary>
    private static Dictionary<string, List<(int X, int Y, int Width, int Height)>> WaitForBoard(GameWindow game, int difficulty)
    {
        game.WaitFor($"a board of {difficulty * difficulty} pairs", TimeSpan.FromSeconds(12), () =>
            game.Pressables().GroupBy(p => p.Name).Count(g => g.Count() == 2) == difficulty * difficulty ? "dealt" : null);
        game.WaitAppSeconds(1.5);
        return game.Pressables().GroupBy(p => p.Name).Where(g => g.Count() == 2).ToDictionary(g => g.Key, g => g.Select(p => p.Rect).ToList());
    }
}
