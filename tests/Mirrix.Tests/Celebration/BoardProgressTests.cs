/*
 * Tests the progress plate of a board: pips that fill as pairs are found and dots that show the
 * difficulty. World registers the plate's sprites, sets the difficulty and deals the first set;
 * the tests read BoardProgress.Shown and the draw commands of the last frame, where the sprite's
 * name tells an empty pip from a full one.
 */
using Mirrix;
using Mirrix.Engine;
using Mirrix.Tests.Game;

namespace Mirrix.Tests.Celebration;

public sealed class BoardProgressTests
{
    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(5, 4)]
    public void The_plate_shows_one_pip_per_pair_in_a_square_and_one_lit_dot_per_step_of_difficulty(int difficulty, int litDots)
    {
        using var world = World(difficulty);

        var pips = Drawn(world, "Pip");
        Assert.Equal(difficulty * difficulty, pips.Count);
        Assert.All(pips, p => Assert.Equal("PipEmpty", p.Sprite!.Name));
        // Rounded centres fall into as many columns as rows, which tells a square from a single
        // line of pips.
        Assert.Equal(difficulty, pips.Select(p => MathF.Round(p.Rect.Center.X)).Distinct().Count());
        Assert.Equal(difficulty, pips.Select(p => MathF.Round(p.Rect.Center.Y)).Distinct().Count());

        var dots = Drawn(world, "Dot");
        Assert.Equal(AppConfig.maxDifficulty - AppConfig.minDifficulty + 1, dots.Count);
        Assert.Equal(litDots, dots.Count(d => d.Sprite!.Name == "DotOn"));
    }

    [Fact]
    public void Each_found_pair_fills_one_more_pip_with_a_short_pop_and_a_wrong_pair_fills_none()
    {
        using var world = World(2);
        var plate = world.Runtime.FindObject("Progress")!.GetComponent<BoardProgress>()!;
        var (a, b) = world.Mismatch();
        world.Press(a);
        world.Press(b);
        // The wrong pair must have turned back, with its cards interactive again, before the next
        // pair is tried.
        world.Host.RunUntil(() => world.AllCards().All(c => c.IsInteractive), 120, "the wrong pair turned back");
        Assert.Equal((0, 4), plate.Shown);

        var left = world.CardsOf(Side.Left);
        world.Press(left[0]);
        world.Press(world.Partner(left[0]));
        world.Host.RunUntil(() => plate.Shown.Found == 1, 60, "the first pair");
        var pips = Drawn(world, "Pip");
        Assert.Equal(1, pips.Count(p => p.Sprite!.Name == "PipFull"));
        // The second pip is still empty and at rest, so it serves as the measure for the growing
        // first one.
        Assert.True(pips[0].Rect.Width > pips[1].Rect.Width * 1.3f, "The filled pip does not pop.");

        world.Host.Advance(BoardProgress.PopSeconds + 0.05f);
        pips = Drawn(world, "Pip");
        Assert.Equal(pips[1].Rect.Width, pips[0].Rect.Width, 2);

        world.Press(left[1]);
        world.Press(world.Partner(left[1]));
        world.Host.RunUntil(() => plate.Shown.Found == 2, 60, "the second pair");
        Assert.Equal(2, Drawn(world, "Pip").Count(p => p.Sprite!.Name == "PipFull"));
    }

    private static GameWorld World(int difficulty)
    {
        var world = GameWorld.Create([33, 33]);
        foreach (var name in new[] { "Plate", "PipEmpty", "PipFull", "DotOn", "DotOff" })
        {
            // Registered before the run starts, so the sprites are there when the scene loads
            // them.
            world.Runtime.Resources.Register(BoardProgress.SpriteRoot + name, new Sprite(name, 48, 48));
        }

        world.StartAtMenu();
        // A static field that shapes the deal, so it is set before PlaySet.
        Director.difficulty = difficulty;
        return world.PlaySet(0);
    }

    private static List<DrawCommand> Drawn(GameWorld world, string name) => [.. world.Host.LastFrame.For(name)];
}
