/*
 * Tests the black overlay a scene fades in from. The helpers read the SceneFade component for its
 * state and the last frame's draw commands for what is on screen. The cases cover a fade from the
 * scene's first frame to its end, presses made under it, and the darkening of a won board before
 * the next one.
 */
using Mirrix;
using Mirrix.Engine;
using Mirrix.Tests.Game;

namespace Mirrix.Tests.Celebration;

public sealed class SceneFadeTests
{
    [Theory]
    [InlineData("Menu")]
    [InlineData("Game")]
    public void A_scene_comes_in_from_black_drawn_over_everything_then_its_overlay_is_switched_off(string sceneName)
    {
        using var world = GameWorld.Create([33, 33]);
        if (sceneName == "Menu")
        {
            world.StartAtMenu();
        }
        else
        {
            world.StartAtMenu().PlaySet(0);
            world.Host.Click("next");
            // The scene was already named Game before the click, so the name alone would not prove
            // that the next board has come; the Cards instance is checked as well.
            world.Host.RunUntil(() => world.Runtime.Scenes.ActiveScene.Name == "Game" && Cards.Instance.IsAlive() && Cards.Instance!.scaleRatio == 1f, 10, "the next board");
        }

        var first = Overlay(world);
        Assert.True(first.A > 0.9f, $"The scene's first frame shows the overlay at {first.A}.");
        // Commands are drawn in list order, so the last one lies on top.
        Assert.Equal("Overlay", DrawnLast(world));

        var frames = world.Host.RunUntil(() => !Fade(world).IsFading, 120, "the fade's end");
        Assert.InRange(frames, 30, 45);
        Assert.Empty(world.Host.LastFrame.For("Overlay"));
        Assert.DoesNotContain(world.Host.LogCapture.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_first_frames_under_the_fade_answer_presses_as_without_it()
    {
        using var world = GameWorld.Create([33, 33]).StartAtMenu();
        Assert.True(Fade(world).IsFading);
        world.ClickWorld(world.Thumbs()[0].GameObject);
        // Three frames are far fewer than the fade's 30 or more, so a fade that swallowed or
        // delayed the press would fail here.
        world.Host.RunUntil(() => world.Runtime.Scenes.ActiveScene.Name == "Game", 3, "the board");
        world.Host.Step();
        Assert.True(Fade(world).IsFading);

        world.Host.Click("ButtonBack");
        world.Host.RunUntil(() => world.Runtime.Scenes.ActiveScene.Name == "Menu", 3, "the grid");
    }

    [Fact]
    public void A_won_board_darkens_as_its_last_card_leaves_so_the_next_board_comes_in_from_black()
    {
        using var world = GameWorld.Create([33, 33]).StartAtMenu();
        Director.difficulty = 2;
        world.PlaySet(0);
        var board = Cards.Instance;
        var darkest = 0f;
        // The event comes before the new board has been drawn, so the last frame is still the old
        // board's; with no overlay drawn, 0 is taken.
        BoardEvents.BoardDealt += (_, _) => darkest = world.Host.LastFrame.For("Overlay").Select(c => c.Color.A).DefaultIfEmpty(0f).Max();

        world.PlayBoard();

        Assert.NotSame(board, Cards.Instance);
        Assert.True(darkest > 0.6f, $"The old board's last frame was darkened only to {darkest}.");
    }

    private static SceneFade Fade(GameWorld world) => world.Runtime.FindObject("Fade")!.GetComponent<SceneFade>()!;

    private static Color Overlay(GameWorld world) => world.Host.LastFrame.For("Overlay").Single().Color;

    private static string? DrawnLast(GameWorld world) => world.Host.LastFrame[world.Host.LastFrame.Count - 1].Source?.Name;
}
