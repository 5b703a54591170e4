/*
 * Plays boards in a headless game to check the settings that make it gentler: how long a wrong
 * pair stays up, a peek at all cards before play, and a difficulty that holds or drops after hard
 * boards. The tests that need a setting write it to PlayPreferences before StartAtMenu, then open
 * a set, press cards and step frames. They measure on the runtime's own clock, so tolerances are
 * given in frames. One theory feeds AdaptiveSteps directly, without a world, and the last test
 * sees the same rule at work through Director.difficulty.
 */
using Mirrix;
using Mirrix.Engine;
using Mirrix.Tests.Game;

namespace Mirrix.Tests.Corner;

public sealed class GentlePlayTests
{
    [Theory]
    [InlineData(null, 0.5f)]
    [InlineData(1.5f, 1.5f)]
    [InlineData(3f, 3f)]
    public void A_wrong_pair_stays_up_for_the_look_time_the_game_own_half_second_unless_set(float? setting, float seconds)
    {
        using var world = GameWorld.Create([33, 33]);
        if (setting is { } look)
        {
            // The null row skips this, so its 0.5 s comes from the game and not from a stored
            // preference.
            PlayPreferences.Of(world.Runtime).MismatchLookSeconds = look;
        }

        world.StartAtMenu().PlaySet(0);
        // NaN sorts below every number, so the range check at the end fails if PairMissed is never
        // raised.
        var missedAt = float.NaN;
        BoardEvents.PairMissed += (_, _) => missedAt = world.Runtime.Time.Time;
        var (a, b) = world.Mismatch();
        world.Press(a);
        world.Press(b);
        world.Host.RunUntil(() => world.SoundNames().Contains("cardsWrong"), 400, "the pair turns back");

        // Sounds carry the clock of the frame before they were recorded, hence a frame either way.
        var wrong = world.Host.Sounds.Played.Last(p => p.Clip.Name == "cardsWrong");
        Assert.InRange(wrong.Time - missedAt, seconds - world.Host.FrameTime - 0.001f, seconds + world.Host.FrameTime + 0.001f);
    }

    [Fact]
    public void With_the_peek_off_no_card_turns_up_by_itself()
    {
        // No PeekSeconds is set, which makes this the default case.
        using var world = GameWorld.Create([33, 33]).StartAtMenu().PlaySet(0);
        world.Host.Advance(1f);

        Assert.All(world.AllCards(), c => Assert.False(c.front!.ActiveSelf));
        Assert.All(world.AllCards(), c => Assert.True(c.IsInteractive));
    }

    [Fact]
    public void The_peek_shows_every_card_for_its_time_and_no_press_counts_until_they_have_turned_back()
    {
        using var world = GameWorld.Create([33, 33]);
        PlayPreferences.Of(world.Runtime).PeekSeconds = 2;
        // The set is opened by a click and the board caught one frame after it loads, so the cards
        // can be watched before the peek has turned them all up.
        world.StartAtMenu();
        world.ClickWorld(world.Thumbs()[0].GameObject);
        world.Host.RunUntil(() => world.Runtime.Scenes.ActiveScene.Name == "Game", 10, "the board");
        world.Host.Step();
        var opened = 0;
        // Has to stay 0 through the peek, including the press made during it, and reach 1 with the
        // first press afterwards.
        BoardEvents.CardOpened += _ => opened++;
        var cards = world.AllCards();

        world.Host.RunUntil(() => cards.All(c => c.front!.ActiveSelf), 120, "every card face up");
        // From here the wait covers at most the last half of a turn, the 2 s peek and one full
        // turn back, which gives the upper bound of 2 s plus 1.5 turns and a few frames.
        var allUpAt = world.Runtime.Time.Time;
        var pressedDuringPeek = false;
        world.Host.RunUntil(
            () =>
            {
                // Checked at each poll: one pressable card beside one that is not fails the test,
                // so all cards have to become pressable together.
                Assert.DoesNotContain(cards, c => c.IsInteractive && !cards.All(d => d.IsInteractive));
                // One press only, a second after the faces are up and so well inside the 2 s peek.
                if (!pressedDuringPeek && world.Runtime.Time.Time - allUpAt > 1f)
                {
                    pressedDuringPeek = true;
                    world.Host.ClickWorld(cards[0].Transform.Position);
                }

                return cards.All(c => c.IsInteractive);
            },
            400,
            "the cards pressable again");

        // The faces show half way through a turn: the peek's time runs from the end of the last turn up to the start of the turn back.
        Assert.InRange(world.Runtime.Time.Time - allUpAt, 2f + CardTemplate.TurnSeconds, 2f + (1.5f * CardTemplate.TurnSeconds) + (3 * world.Host.FrameTime));
        Assert.All(cards, c => Assert.False(c.front!.ActiveSelf));
        Assert.Equal(0, opened);
        Assert.DoesNotContain("cardTurn", world.SoundNames());

        world.Press(cards[0]);
        Assert.Equal(1, opened);
        Assert.Equal("Show", world.State(cards[0]));
    }

    /// <summary>
    /// With 4 as the third BoardResult argument, 4 mismatches still step up and 5 make the board
    /// hard. The first hard board gives 0, a second in a row gives -1 and starts the count again,
    /// hence "0 -1 0 -1" for four. An easy board between also clears it: "5 0 5 9" gives 0 +1 0 -1.
    /// </summary>
    [Theory]
    [InlineData("4", true, "+1")]
    [InlineData("5", true, "0")]
    [InlineData("5 5", true, "0 -1")]
    [InlineData("5 5 5 5", true, "0 -1 0 -1")]
    [InlineData("5 0 5 9", true, "0 +1 0 -1")]
    [InlineData("5 5", false, "0 0")]
    [InlineData("0 1 2", true, "+1 +1 +1")]
    public void After_a_hard_board_the_next_stays_and_after_two_in_a_row_it_steps_down(string mismatches, bool canStepDown, string steps)
    {
        var rule = new AdaptiveSteps();

        // The query is lazy and the rule keeps state between boards, so it may be enumerated only
        // once; a second pass would feed the same boards in again.
        var taken = mismatches.Split(' ').Select(m => rule.After(new BoardResult(0, 2, 4, int.Parse(m, System.Globalization.CultureInfo.InvariantCulture), 30f), canStepDown));

        Assert.Equal(steps, string.Join(' ', taken.Select(s => s > 0 ? "+" + s : s.ToString(System.Globalization.CultureInfo.InvariantCulture))));
    }

    /// <summary>
    /// Without the setting two hard boards still climb from 3 to 4 and 5. With it the first holds 3
    /// and the second drops to 2, while a start at 2 stays there.
    /// </summary>
    [Theory]
    [InlineData(false, 3, "4 5")]
    [InlineData(true, 3, "3 2")]
    [InlineData(true, 2, "2 2")]
    public void Hard_boards_hold_or_lower_the_next_difficulty_only_with_the_setting_on(bool adaptive, int start, string difficulties)
    {
        using var world = GameWorld.Create([33, 33]);
        PlayPreferences.Of(world.Runtime).AdaptiveDifficulty = adaptive;
        world.StartAtMenu();
        Director.difficulty = start;
        world.PlaySet(0);

        var seen = new List<int>();
        for (var board = 0; board < 2; board++)
        {
            // Read anew for each board because the step may have changed it. The loop makes one
            // mismatch more than there are pairs, which makes the board hard: 10 for 9 pairs at
            // difficulty 3, 5 for 4 pairs at 2.
            var pairs = Director.difficulty * Director.difficulty;
            for (var i = 0; i <= pairs; i++)
            {
                var (a, b) = world.Mismatch();
                world.Press(a);
                world.Press(b);
                world.WaitForBoard();
            }

            world.PlayBoard();
            seen.Add(Director.difficulty);
        }

        Assert.Equal(difficulties, string.Join(' ', seen));
    }
}
