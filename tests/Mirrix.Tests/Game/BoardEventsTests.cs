/*
 * Plays one board with a wrong pair first and checks the order and content of the events it
 * raises. The handlers are added after the first deal, so the only deal they hear is that of the
 * next board.
 */
using Mirrix;

namespace Mirrix.Tests.Game;

public sealed class BoardEventsTests
{
    [Fact]
    public void A_board_with_one_wrong_pair_announces_deal_turns_judgements_and_the_win_in_order()
    {
        using var world = GameWorld.Create([33, 33]).StartAtMenu().PlaySet(0).WaitForBoard();
        var heard = new List<string>();
        BoardResult? won = null;
        BoardEvents.CardOpened += card => heard.Add("open " + card.id);
        BoardEvents.PairFound += (a, b) => heard.Add($"found {a.id} {b.id}");
        BoardEvents.PairMissed += (a, b) => heard.Add($"missed {a.id} {b.id}");
        BoardEvents.BoardWon += result => won = result;
        BoardEvents.BoardDealt += (set, difficulty) => heard.Add($"dealt {set} {difficulty}");

        var pairs = world.AllCards().Count / 2;
        var (a, b) = world.Mismatch();
        world.Press(a);
        world.Press(b);
        // Gives the wrong pair time to close and unlock before the rest is played.
        world.Host.Step(150);
        world.PlayBoard();

        Assert.Equal(["open " + a.id, "open " + b.id, $"missed {a.id} {b.id}"], heard.Take(3));
        Assert.Equal(4, pairs);
        Assert.Equal(pairs, heard.Count(h => h.StartsWith("found", StringComparison.Ordinal)));
        // Winning at difficulty 2 deals the same set at 3, as the last event heard.
        Assert.Equal("dealt 0 3", heard[^1]);
        Assert.NotNull(won);
        // Set 0 at difficulty 2 has 2 x 2 = 4 pairs, and one mismatch was made.
        Assert.Equal((0, 2, 4, 1), (won.Value.Set, won.Value.Difficulty, won.Value.Pairs, won.Value.Mismatches));
        Assert.InRange(won.Value.Seconds, 1f, 60f);
    }
}
