/*
 * Checks how a board is dealt: where the places lie, which pictures land on them, how large a
 * board a set allows and which sets are offered at all. Most tests build a world with generated
 * sets, stop at the menu to set the static difficulty, then let PlaySet load the game scene and
 * wait for the cards. The difficulty has to be set before PlaySet, because the board is dealt
 * while that call runs. Picture counts and seeds are chosen to sit on the edges of the rules.
 */
using System.Numerics;
using Mirrix;
using Mirrix.Engine;

namespace Mirrix.Tests.Game;

public sealed class DealingTests
{
    [Fact]
    public void The_offset_grid_runs_row_by_row_from_the_top_left_and_centres_on_the_block()
    {
        // 32-bit float arithmetic, so compare to four decimals.
        var d2 = Cards.OffsetGrid(2, 1.5f).Select(p => new Vector2(MathF.Round(p.X, 4), MathF.Round(p.Y, 4)));
        // Places lie 2.3 times the scale apart: 2.3 * 1.5 = 3.45, so two columns sit 1.725 either
        // side of the centre. With three columns, index 4 is the middle place and must be exactly
        // zero.
        Assert.Equal([new Vector2(-1.725f, 1.725f), new Vector2(1.725f, 1.725f), new Vector2(-1.725f, -1.725f), new Vector2(1.725f, -1.725f)], d2);
        Assert.Equal(Vector2.Zero, Cards.OffsetGrid(3, 1f)[4]);
    }

    [Theory]
    [InlineData(2, 1.5f)]
    [InlineData(3, 1f)]
    [InlineData(4, 0.75f)]
    [InlineData(5, 0.6f)]
    public void A_board_uses_every_place_once_per_block_with_cards_scaled_by_three_over_d(int d, float scale)
    {
        using var world = GameWorld.Create([33, 33]).StartAtMenu();
        Director.difficulty = d;
        world.PlaySet(0);

        Assert.Equal(scale, Cards.Instance!.scaleRatio);
        var grid = Cards.OffsetGrid(d, scale);
        foreach (var side in new[] { Side.Left, Side.Right })
        {
            var block = world.Block(side);
            // Positions are taken relative to the block and sorted, so the order of the containers
            // does not matter; rounding absorbs the float error of adding and subtracting the
            // block's position.
            var places = block.AllContainers()
                .Select(c => c.Transform.Position - block.Transform.Position)
                .Select(p => new Vector2(MathF.Round(p.X, 3), MathF.Round(p.Y, 3)))
                .OrderBy(p => p.X).ThenBy(p => p.Y);
            Assert.Equal(grid.Select(p => new Vector2(MathF.Round(p.X, 3), MathF.Round(p.Y, 3))).OrderBy(p => p.X).ThenBy(p => p.Y), places);
            Assert.All(block.AllContainers(), c => Assert.Equal(new Vector3(scale), c.Transform.LocalScale));
        }

        var leftIds = world.CardsOf(Side.Left).Select(c => c.id).ToList();
        // Compared unsorted: both blocks must list the same ids in the same order.
        Assert.Equal(leftIds, world.CardsOf(Side.Right).Select(c => c.id));
        Assert.Equal(d * d, leftIds.Distinct().Count());
    }

    [Fact]
    public void Blocks_of_set_zero_sit_at_plus_and_minus_3_45_at_the_right_blocks_height()
    {
        using var world = GameWorld.Create([33, 33]).StartAtMenu().PlaySet(0);
        Assert.Equal(new Vector3(3.45f, 0, 0), world.Block(Side.Right).Transform.Position);
        Assert.Equal(new Vector3(-3.45f, 0, 0), world.Block(Side.Left).Transform.Position);
    }

    /// <summary>
    /// The bound is the largest d whose square fits the picture count, held at 5: 15 pictures give
    /// 3, 16 give 4, and 200 still give 5.
    /// </summary>
    [Theory]
    [InlineData(11, 3)]
    [InlineData(15, 3)]
    [InlineData(16, 4)]
    [InlineData(24, 4)]
    [InlineData(25, 5)]
    [InlineData(200, 5)]
    public void The_highest_difficulty_follows_the_picture_count(int pictures, int bound)
    {
        using var world = GameWorld.Create([pictures, 33]).StartAtMenu().PlaySet(0);
        Assert.Equal(bound, GameModel.Instance!.maxDifficulty);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Small_boards_take_every_picture_from_another_item_folder(int d)
    {
        // A single deal could spread over different folders by luck, so several seeds are tried.
        for (var seed = 0; seed < 5; seed++)
        {
            using var world = GameWorld.Create([33, 33], seed: seed).StartAtMenu();
            Director.difficulty = d;
            world.PlaySet(0);
            // Ids look like "s0p17": dropping three characters leaves 17, and 17 % 11 = 6 is the
            // folder AddSet put it in. This works only for set numbers of one digit.
            var folders = world.CardsOf(Side.Left).Select(c => int.Parse(c.id[3..], System.Globalization.CultureInfo.InvariantCulture) % 11);
            Assert.Equal(d * d, folders.Distinct().Count());
        }
    }

    [Fact]
    public void A_difficulty_above_a_newly_chosen_sets_bound_is_capped_with_a_warning()
    {
        using var world = GameWorld.Create([33, 16]).StartAtMenu();
        Director.difficulty = 5;
        world.PlaySet(1);
        Assert.Equal(4, Director.difficulty);
        Assert.Equal(16, world.CardsOf(Side.Left).Count);
        Assert.True(world.Host.LogCapture.Contains(LogLevel.Warning, "Difficulty 5 is above what picture set 1 allows"));
    }

    [Theory]
    [InlineData("gap")]
    [InlineData("empty folder")]
    [InlineData("repeated name")]
    [InlineData("no block setting")]
    public void A_broken_set_is_not_offered_and_ends_the_list(string fault)
    {
        using var world = GameWorld.Create([33, 33, 33]);
        var resources = world.Runtime.Resources;
        switch (fault)
        {
            case "gap":
                // Set 3 is missing, so the list must stop at three although set 4 is complete.
                GameWorld.AddSet(resources, 4, 33);
                break;
            case "empty folder":
                // Ten pictures fill folders 0 to 9 and leave folder 10 empty.
                GameWorld.AddSet(resources, 3, 10);
                break;
            case "repeated name":
                GameWorld.AddSet(resources, 3, 33);
                // AddSet already put s3p0 in folder 0, so the same name now stands in two folders.
                resources.Register("Sprites/Mirrixa/3/Items/5/s3p0", new Sprite("s3p0", 160, 160));
                break;
            case "no block setting":
                // The bound is inclusive on purpose: the last set added has an index one past the
                // last entry of AppConfig.block.
                for (var s = 3; s <= AppConfig.block.Count; s++)
                {
                    GameWorld.AddSet(resources, s, 33);
                }

                break;
        }

        world.StartAtMenu();
        var expected = fault == "no block setting" ? AppConfig.block.Count : 3;
        Assert.Equal(expected, Director.Instance!.mirrixCount);
        Assert.Equal(expected, world.Thumbs().Count);
        if (fault != "gap")
        {
            Assert.True(world.Host.LogCapture.Contains(LogLevel.Warning, "it is not offered"));
        }
    }
}
