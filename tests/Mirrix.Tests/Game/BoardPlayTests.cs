/*
 * Plays boards with presses and checks the rules of turning, judging, locking and moving on to the
 * next board. Board opens a set at a chosen difficulty, and the tests then press cards and step
 * the host, reading the result from card states, the clock and the recorded sounds. The sound
 * record is usually cleared first, so that the list of names shows exactly which turns and
 * judgements the presses caused.
 */
using Mirrix;
using Mirrix.Engine;

namespace Mirrix.Tests.Game;

public sealed class BoardPlayTests
{
    /// <summary>
    /// The difficulty has to be set before PlaySet, which deals by it. Each block is a square: 2
    /// gives 4 cards a side, 3 gives 9.
    /// </summary>
    private static GameWorld Board(int difficulty = 2)
    {
        var world = GameWorld.Create([33, 33]).StartAtMenu();
        Director.difficulty = difficulty;
        return world.PlaySet(0);
    }

    [Fact]
    public void A_whole_board_played_by_presses_leads_to_the_next_board_one_difficulty_higher()
    {
        using var world = Board();
        var left = world.CardsOf(Side.Left);
        Assert.Equal(4, left.Count);
        // Drops the sounds of the menu and the deal, so the list below holds only those of play.
        world.Host.Sounds.ClearRecord();

        foreach (var card in left)
        {
            world.Press(card);
            world.Press(world.Partner(card));
            world.Host.Step(30);
        }

        // Three pairs give two turns and a cardFinded each; the last gives two turns and
        // levelCompleted in its place, 12 names in all.
        Assert.Equal(
            ["cardTurn", "cardTurn", "cardFinded", "cardTurn", "cardTurn", "cardFinded", "cardTurn", "cardTurn", "cardFinded", "cardTurn", "cardTurn", "levelCompleted"],
            world.SoundNames());

        // 18 cards are two blocks of 3 x 3. The cards are counted only once the scene is right and
        // its board is alive.
        world.Host.RunUntil(() => world.Runtime.Scenes.ActiveScene.Name == "Game" && Cards.Instance.IsAlive() && world.AllCards().Count == 18, 300, "the next board");
        Assert.Equal(3, Director.difficulty);
    }

    [Fact]
    public void The_move_out_starts_one_second_after_the_last_pair_with_pairs_leaving_together()
    {
        using var world = Board();
        var left = world.CardsOf(Side.Left);
        foreach (var card in left)
        {
            world.Press(card);
            world.Press(world.Partner(card));
            world.Host.Step(30);
        }

        // The winning sound marks the moment of the last pair. Single also fails if it was played
        // more than once.
        var lastPair = world.Host.Sounds.Played.Single(p => p.Clip.Name == "levelCompleted").Time;
        var started = new Dictionary<Card, float>();
        var all = world.AllCards();
        // The condition does the measuring: on each check it notes the time for cards newly in
        // MoveOut, and ContainsKey keeps the first time. It ends when all eight have one.
        world.Host.RunUntil(() =>
        {
            foreach (var card in all)
            {
                if (!started.ContainsKey(card) && world.State(card) == "MoveOut")
                {
                    started[card] = world.Runtime.Time.UnscaledTime - lastPair;
                }
            }

            return started.Count == all.Count;
        }, 300, "every card moving out");

        var leftTimes = world.CardsOf(Side.Left).Select(c => started[c]).ToArray();
        // Rounding to eighths of a second absorbs the length of a frame: 1.14 x 8 = 9.12, rounded
        // to 9, gives 1.125. Left cards thus leave in list order, an eighth apart.
        Assert.Equal([1.0f, 1.125f, 1.25f, 1.375f], leftTimes.Select(t => MathF.Round(t * 8) / 8));
        foreach (var card in world.CardsOf(Side.Left))
        {
            // The times can be compared exactly, because partners starting in the same step are
            // noted with the same clock reading.
            Assert.Equal(started[card], started[world.Partner(card)]);
        }
    }

    [Fact]
    public void A_mismatch_stays_up_half_a_second_closes_and_unlocks_only_after_both_closed()
    {
        using var world = Board(3);
        var (a, b) = world.Mismatch();
        world.Host.Sounds.ClearRecord();
        world.Press(a);
        world.Press(b);
        // Two open cards lock the whole board, not just themselves.
        Assert.All(world.AllCards(), c => Assert.False(c.IsInteractive));

        var shown = world.Runtime.Time.UnscaledTime;
        world.Host.RunUntil(() => world.State(a) == "Hide", 120, "the turn back");
        var closedAfter = world.Runtime.Time.UnscaledTime - shown;
        // Judged when the first card's turn ends, then held for the check delay.
        Assert.InRange(closedAfter, CardTemplate.TurnSeconds + AppConfig.hideDelay - (3 / 60f), CardTemplate.TurnSeconds + AppConfig.hideDelay);
        Assert.Equal(["cardTurn", "cardTurn", "cardsWrong"], world.SoundNames());
        // Starting to turn back doesn't unlock anything yet; that waits until neither card's
        // animation is playing.
        Assert.All(world.AllCards(), c => Assert.False(c.IsInteractive));

        world.Host.RunUntil(() => a.IsInteractive, 60, "cards unlocked");
        Assert.False(a.GetComponent<Animator>()!.IsPlaying);
        Assert.False(b.GetComponent<Animator>()!.IsPlaying);
        Assert.All(world.AllCards(), c => Assert.True(c.IsInteractive));
    }

    [Fact]
    public void A_second_card_pressed_while_the_first_still_turns_is_judged_once()
    {
        using var world = Board(3);
        var (a, b) = world.Mismatch();
        world.Host.Sounds.ClearRecord();
        world.ClickWorld(a.GameObject);
        // Only three steps, so the first card is still turning when the second is clicked.
        world.Host.Step(3);
        world.ClickWorld(b.GameObject);
        world.Host.RunUntil(() => world.AllCards().All(c => c.IsInteractive), 200, "cards unlocked");
        // Extra time in which a second, late judgement would add another cardsWrong.
        world.Host.Step(60);

        Assert.Equal(["cardTurn", "cardTurn", "cardsWrong"], world.SoundNames());
        Assert.Equal("Hide", world.State(a));
        Assert.Equal("Hide", world.State(b));
    }

    [Fact]
    public void Presses_on_moving_in_face_up_and_found_cards_are_ignored()
    {
        using var world = GameWorld.Create([33, 33]).StartAtMenu();
        // Clicks the thumbnail directly, so that the test gets hold of the board while its cards
        // are still moving in.
        world.ClickWorld(world.Thumbs().First(t => t.id == 0).GameObject);
        world.Host.RunUntil(() => Cards.Instance.IsAlive() && world.AllCards().Count == 8, 10);
        world.Host.Step(2);
        world.Host.Sounds.ClearRecord();
        var early = world.CardsOf(Side.Left)[0];
        world.Press(early);
        Assert.Equal("MoveIn", world.State(early));
        world.WaitForBoard();

        var card = world.CardsOf(Side.Left)[0];
        world.Press(card);
        // The second press meets a card already face up, so only one turn sound is expected.
        world.Press(card);
        world.Host.Step(30);
        Assert.Equal(["cardTurn"], world.SoundNames());

        world.Press(world.Partner(card));
        world.Host.Step(30);
        // Both cards of the found pair are pressed again and must add no sound.
        world.Press(card);
        world.Press(world.Partner(card));
        Assert.Equal(["cardTurn", "cardTurn", "cardFinded"], world.SoundNames());
        Assert.False(card.IsInteractive);
        Assert.False(world.Partner(card).IsInteractive);
        Assert.True(world.CardsOf(Side.Left)[1].IsInteractive);
    }

    [Fact]
    public void Fast_and_doubled_input_never_opens_a_third_card()
    {
        using var world = Board(3);
        var (a, b) = world.Mismatch();
        // A card that matches neither open one, so opening it could not pass for the second half
        // of a pair.
        var c = world.CardsOf(Side.Left).First(x => x != a && x.id != b.id);
        world.Host.Sounds.ClearRecord();

        // A double click, a third card while two are open, mouse and touch at once, presses during the check delay.
        world.ClickWorld(a.GameObject);
        world.Host.Step();
        world.ClickWorld(a.GameObject);
        world.Host.Step();
        world.ClickWorld(b.GameObject);
        // The touch lands on the card the mouse has just clicked, so two devices press the same
        // card almost together.
        var screen = world.Host.WorldToScreen(b.Transform.Position);
        world.Host.TouchBegin(1, screen);
        world.Host.Step();
        world.Host.TouchEnd(1, screen);
        world.Press(c);
        world.Host.Step(10);
        world.Press(c);
        world.Press(a);

        world.Host.RunUntil(() => world.AllCards().All(x => x.IsInteractive), 200, "cards unlocked");
        // All that input must come down to two turns and one judgement.
        Assert.Equal(["cardTurn", "cardTurn", "cardsWrong"], world.SoundNames());
        Assert.NotEqual("Show", world.State(c));
    }
}
