/*
 * Tests the rewards for a found pair and a won board, and that they leave the game's own course
 * alone. World registers the reward's sprites and praise clip and deals a board of difficulty 2;
 * Reward finds the component in the running scene. WinFirstBoard plays that board to the next
 * deal, with or without the Celebration and Fade objects, and returns a Won record so that the two
 * runs can be compared. The BoardEvents handlers note the frame in which things happen, and the
 * draw commands of the last frame show what was on screen.
 */
using System.Numerics;
using Mirrix;
using Mirrix.Engine;
using Mirrix.Tests.Game;

namespace Mirrix.Tests.Celebration;

/// <summary>
/// The Celebration type is written with its full name here because the namespace
/// Mirrix.Tests.Celebration hides the short one.
/// </summary>
public sealed class CelebrationTests
{
    [Fact]
    public void A_found_pair_sparkles_and_bounces_on_both_cards_from_the_frame_it_is_judged_and_then_ends()
    {
        using var world = World();
        var left = world.CardsOf(Side.Left)[0];
        var right = world.Partner(left);
        // The bounce scales the card's parent, so its scale is kept from before the match for
        // comparison.
        var container = left.Transform.Parent!;
        var scale = container.LocalScale;
        var judged = -1L;
        BoardEvents.PairFound += (_, _) => judged = world.Runtime.Time.FrameCount;

        world.Press(left);
        world.Press(right);
        world.Host.RunUntil(() => judged >= 0, 60, "the pair is judged");

        // Drawn in the frame of the judgement, around each card of the pair, half of the twinkles each.
        var sparkles = world.Host.LastFrame.For("Sparkle");
        Assert.Equal(2 * global::Mirrix.Celebration.SparklesPerCard, sparkles.Count);
        foreach (var card in new[] { left, right })
        {
            var centre = world.Host.WorldToScreen(card.Transform.Position);
            Assert.Equal(global::Mirrix.Celebration.SparklesPerCard, sparkles.Count(s => Vector2.Distance(s.Rect.Center, centre) < 100));
        }

        // The rules go on at once: every card still to find is pressable in the frame of the match.
        Assert.All(world.AllCards().Where(c => c != left && c != right), c => Assert.True(c.IsInteractive));

        world.Host.Advance(global::Mirrix.Celebration.BounceSeconds / 2);
        Assert.True(container.LocalScale.X > scale.X * 1.1f, $"The card's scale {container.LocalScale.X} does not bounce from {scale.X}.");

        // Half the bounce has already run, so a whole PairSeconds more reaches past the end; the
        // scale must then be exactly the old one, or repeated matches would let it drift.
        world.Host.Advance(global::Mirrix.Celebration.PairSeconds);
        Assert.Empty(world.Host.LastFrame.For("Sparkle"));
        Assert.Equal(scale, container.LocalScale);
        Assert.False(Reward(world).IsPlaying);
    }

    [Fact]
    public void A_won_board_shows_stars_and_confetti_and_praises_it_all_ending_before_the_next_board_while_the_deal_and_its_timing_stay_as_without_rewards_and_fades()
    {
        // Both runs use the same seed, so the one difference is the removed objects. Equal frame
        // counts show that the rewards do not delay the next deal, and equal layouts that they do
        // not disturb how it is dealt.
        var with = WinFirstBoard(keepCelebration: true);
        var without = WinFirstBoard(keepCelebration: false);

        Assert.Equal(without.FramesToNextDeal, with.FramesToNextDeal);
        Assert.Equal(without.NextBoard, with.NextBoard);

        Assert.Equal(global::Mirrix.Celebration.Stars, with.StarsAtWin);
        Assert.Equal(global::Mirrix.Celebration.ConfettiPieces, with.ConfettiAtWin);
        Assert.True(with.EndedBeforeNextDeal, "The reward was still playing when the next board came.");

        // Once, on its own voice at the parent's effects volume, after the win's own sound; still heard over the next deal.
        var praise = Assert.Single(with.Sounds, s => s.Clip.Name == "praise");
        Assert.Equal(0.5f, praise.Volume);
        var completed = Assert.Single(with.Sounds, s => s.Clip.Name == "levelCompleted");
        // Sounds start on frame boundaries, hence the small window around the delay.
        Assert.InRange(praise.Time - completed.Time, global::Mirrix.Celebration.PraiseDelay - 0.02f, global::Mirrix.Celebration.PraiseDelay + 0.05f);
        Assert.True(with.PraiseHeardAtNextDeal, "The praise was cut by the next board.");

        Assert.Equal(0, without.StarsAtWin);
        Assert.DoesNotContain(without.Sounds, s => s.Clip.Name == "praise");
    }

    [Fact]
    public void An_idle_board_after_its_rewards_draws_nothing_of_them_and_every_piece_is_inactive()
    {
        using var world = World();
        var left = world.CardsOf(Side.Left)[0];
        world.Press(left);
        world.Press(world.Partner(left));
        world.Host.Step(120);

        var reward = Reward(world);
        Assert.False(reward.IsPlaying);
        // The pieces are children that stay in place and are switched off, so every child is
        // checked.
        for (var i = 0; i < reward.Transform.ChildCount; i++)
        {
            Assert.False(reward.Transform.GetChild(i).GameObject.ActiveSelf);
        }
    }

    /// <summary>A board of two at the grid's first set, with the reward's art and praise registered.</summary>
    private static GameWorld World(int seed = 7)
    {
        var world = GameWorld.Create([33, 33], seed: seed);
        var resources = world.Runtime.Resources;
        resources.Register(global::Mirrix.Celebration.SpriteRoot + "Sparkle", new Sprite("Sparkle", 96, 96));
        resources.Register(global::Mirrix.Celebration.SpriteRoot + "Star", new Sprite("Star", 160, 160));
        resources.Register(global::Mirrix.Celebration.SpriteRoot + "Confetti", new Sprite("Confetti", 48, 28));
        resources.Register("AudioClips/Mirrix/Effects/praise", new AudioClip("praise", 1.2f, AudioFormat.Generated));
        world.StartAtMenu();
        Director.difficulty = 2;
        return world.PlaySet(0);
    }

    private static global::Mirrix.Celebration Reward(GameWorld world) => world.Runtime.FindObject("Celebration")!.GetComponent<global::Mirrix.Celebration>()!;

    private static Won WinFirstBoard(bool keepCelebration)
    {
        using var world = World();
        PlayPreferences.Of(world.Runtime).EffectsVolume = 0.5f;
        if (!keepCelebration)
        {
            // Destroyed before any card is pressed, with a step for the removal to take effect.
            Component.Destroy(world.Runtime.FindObject("Celebration"));
            Component.Destroy(world.Runtime.FindObject("Fade"));
            world.Host.Step();
        }

        var reward = keepCelebration ? Reward(world) : null;
        var won = false;
        // Frame numbers start at -1, so 0 or more means the event has come.
        var wonFrame = -1L;
        var nextDeal = -1L;
        var endedBeforeNextDeal = false;
        var praiseHeard = false;
        var praise = world.Runtime.Resources.LoadAudioClip("AudioClips/Mirrix/Effects/praise")!;
        var found = 0;
        BoardEvents.PairFound += (_, _) => found++;
        BoardEvents.BoardWon += _ =>
        {
            won = true;
            wonFrame = world.Runtime.Time.FrameCount;
        };
        // Subscribed after World has dealt the first board, so it fires for the next one. The
        // state is read here, in the moment of the deal, since later frames would miss it. A run
        // without the reward counts as ended.
        BoardEvents.BoardDealt += (_, _) =>
        {
            nextDeal = world.Runtime.Time.FrameCount;
            endedBeforeNextDeal = reward == null || !reward.IsPlaying;
            praiseHeard = world.Host.Sounds.IsSounding(praise);
        };

        var pairs = 0;
        foreach (var card in world.CardsOf(Side.Left))
        {
            world.Press(card);
            world.Press(world.Partner(card));
            pairs++;
            // Waits for the judgement of this pair before the next press; after the last pair it
            // stops on the frame that also announced the win.
            world.Host.RunUntil(() => found == pairs, 60, "the pair is judged");
        }

        // The frame that announced the win has drawn what it started.
        Assert.True(won);
        var stars = world.Host.LastFrame.For("Star").Count;
        var confetti = world.Host.LastFrame.For("Confetti").Count;
        world.Host.RunUntil(() => nextDeal >= 0, 600, "the next board");
        world.WaitForBoard();
        // Card id and position together, in order, so a different card or place makes the lists
        // unequal.
        var layout = world.AllCards().Select(c => c.id + "@" + c.Transform.Position).ToList();
        // The sounds are copied because the world is disposed when the method returns.
        return new Won(nextDeal - wonFrame, layout, stars, confetti, endedBeforeNextDeal, praiseHeard, [.. world.Host.Sounds.Played]);
    }

    private sealed record Won(long FramesToNextDeal, List<string> NextBoard, int StarsAtWin, int ConfettiAtWin, bool EndedBeforeNextDeal, bool PraiseHeardAtNextDeal, List<PlayedSound> Sounds);
}
