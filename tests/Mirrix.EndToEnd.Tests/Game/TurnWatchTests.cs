/*
 * Starts the real game offline, opens a board from the menu, arms the frame watch on one card name
 * and checks that a press yields exactly one report. The order matters: the watch is armed before
 * the click, and the frame counter is read on both sides of it to bound the reported frame. Each
 * test instance gives the game its own temporary folder, which Dispose removes.
 */
using System.Globalization;
using Mirrix.EndToEnd.Tests.Window;

namespace Mirrix.EndToEnd.Tests.Game;

/// <summary>The automation channel's frame watch on a real board: the frame in which a pressed card begins to turn.</summary>
public sealed class TurnWatchTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirrix-watch-" + Guid.NewGuid().ToString("N"));

    [WindowFact]
    public void A_watched_card_reports_the_presented_frame_in_which_it_began_to_turn()
    {
        using var game = GameWindow.Start(folder, "Menu", online: false);
        // The one-element array lets null mean "not there yet" while the rectangle itself is a
        // value.
        var thumb = game.WaitFor("the thumbnails", TimeSpan.FromSeconds(10), () => game.Pressables().FirstOrDefault(p => p.Name == "Thumb") is { Name: not null } t ? new[] { t.Rect } : null)[0];
        game.Click(thumb);
        game.WaitForScene("Game");
        var cards = game.WaitFor("a board", TimeSpan.FromSeconds(12), () =>
            game.Pressables().GroupBy(p => p.Name).Where(g => g.Count() == 2).ToList() is { Count: >= 2 } pairs ? pairs : null);
        game.WaitAppSeconds(1.5);
        var (name, card) = (cards[0].Key, game.Pressables().First(p => p.Name == cards[0].Key).Rect);

        Assert.Null(game.App.Watch("Nobody"));
        Assert.Null(game.App.Turned());

        // Both cards of the pair are watched; only the pressed one turns.
        Assert.Equal(2, game.App.Watch(name));
        var armed = game.App.Frame();
        game.Click(card);
        var answer = game.App.Turned() ?? throw new InvalidOperationException("The pressed card did not turn.");
        var turnedAt = game.App.Frame();

        Assert.Equal(6, answer.Length);
        long At(int i) => long.Parse(answer[i], CultureInfo.InvariantCulture);
        // The turn must fall after the arming: with armed at 100 and turnedAt at 130, frames 101
        // to 130 pass.
        Assert.InRange(At(0), armed + 1, turnedAt);
        Assert.True(At(1) < At(2) && At(2) <= At(3) && At(3) <= At(4), string.Join(' ', answer));
        Assert.InRange(double.Parse(answer[5], CultureInfo.InvariantCulture), 1.0, 100.0);

        // The watch fired once and is gone.
        Assert.Null(game.App.Turned());
    }

    public void Dispose()
    {
        try
        {
            // The constructor only makes up a path, so the folder may not exist if no game was
            // started.
            Directory.Delete(folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
