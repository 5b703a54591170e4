/*
 * Runs the menu scene and its way into and out of the game: the thumbnail grid, the skipped grid
 * of a single set, the difficulty arrows, the director that outlives scene loads, the camera's
 * field of view and the music. Each test drives a GameWorld with pointer presses or named button
 * clicks, steps the host, and then reads scene objects or the static Director state. After a click
 * that changes scene or board, the tests step or wait before reading, since the result is not
 * there at once.
 */
using System.Numerics;
using Mirrix;
using Mirrix.Engine;

namespace Mirrix.Tests.Game;

public sealed class MenuTests
{
    /// <summary>
    /// Columns are 2.3 apart starting at -5.75, and a short row still begins at the left. Rows are
    /// centred on y = 0: one row lies at 0, two at 1.15 and -1.15. Entries read id:x:y.
    /// </summary>
    [Theory]
    [InlineData(3, "2:-5.75:0 1:-3.45:0 0:-1.15:0")]
    [InlineData(7, "6:-5.75:1.15 5:-3.45:1.15 4:-1.15:1.15 3:1.15:1.15 2:3.45:1.15 1:5.75:1.15 0:-5.75:-1.15")]
    public void The_grid_shows_the_highest_set_first_in_rows_of_six(int sets, string expected)
    {
        // The grid reads only the director's list, so the list is filled before the grid's first frame.
        using var world = GameWorld.Create([33, 33]);
        world.Host.Start(BuildList.MenuIndex);
        Director.Instance!.thumbs = Enumerable.Range(0, sets).Select(i => new Sprite("Thumb", 200, 200)).ToList();
        world.Host.Step();

        var shown = string.Join(' ', world.Thumbs().Select(t => FormattableString.Invariant($"{t.id}:{MathF.Round(t.Transform.Position.X, 2)}:{MathF.Round(t.Transform.Position.Y, 2)}")));
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void Hovering_a_thumbnail_enlarges_it_and_pressing_starts_its_set()
    {
        using var world = GameWorld.Create([33, 33, 33]).StartAtMenu();
        var thumb = world.Thumbs().First(t => t.id == 1);
        world.Host.MovePointer(world.Host.WorldToScreen(thumb.Transform.Position));
        world.Host.Step();
        Assert.Equal(new Vector3(1.05f, 1.05f, 0), thumb.Transform.LocalScale);

        // A corner of the window, away from the thumbnail, so the enlargement must be undone.
        world.Host.MovePointer(new Vector2(5, 5));
        world.Host.Step();
        Assert.Equal(new Vector3(1, 1, 0), thumb.Transform.LocalScale);

        world.ClickWorld(thumb.GameObject);
        world.Host.Step();
        Assert.Equal("Game", world.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(1, Director.mirrixIndex);
    }

    [Fact]
    public void With_one_set_the_grid_is_skipped_and_the_back_button_hidden()
    {
        // A single set leaves no thumbnail for PlaySet to press, so this test starts the menu
        // itself and waits for the board directly.
        using var world = GameWorld.Create([33]);
        world.Host.Start(BuildList.MenuIndex);
        world.Host.Step();
        Assert.Equal("Game", world.Runtime.Scenes.ActiveScene.Name);
        world.WaitForBoard();
        Assert.Empty(Director.Instance!.thumbs);
        Assert.Equal(1, Director.Instance.mirrixCount);
        Assert.False(GameModel.Instance!.backButton!.ActiveSelf);
    }

    [Fact]
    public void The_menu_loaded_again_keeps_the_first_director()
    {
        using var world = GameWorld.Create([33, 33]).StartAtMenu().PlaySet(0);
        var first = Director.Instance;
        world.Host.Click("ButtonBack");
        world.Host.RunUntil(() => world.Runtime.Scenes.ActiveScene.Name == "Menu", 10);
        world.Host.Step(2);
        Assert.Same(first, Director.Instance);
        // Director.Instance could be the same while a second Director object lingers, so the
        // surviving roots are counted too.
        Assert.Single(world.Runtime.Scenes.Survivors.Roots, r => r.Name == "Director");
        Assert.Equal(2, world.Thumbs().Count);
    }

    /// <summary>
    /// With 33 pictures the difficulty runs from 2 to 5, so prev is off at 2 and next is off at 5.
    /// </summary>
    [Theory]
    [InlineData(2, 33, false, true)]
    [InlineData(5, 33, true, false)]
    [InlineData(3, 33, true, true)]
    public void Arrows_are_pressable_except_at_the_ends(int difficulty, int pictures, bool prev, bool next)
    {
        using var world = GameWorld.Create([pictures, 33]).StartAtMenu();
        Director.difficulty = difficulty;
        world.PlaySet(0);
        Assert.Equal(prev, GameModel.Instance!.prevArrow!.GetComponent<Button>()!.Interactable);
        Assert.Equal(next, GameModel.Instance.nextArrow!.GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void The_next_arrow_deals_a_harder_board_at_once()
    {
        using var world = GameWorld.Create([33, 33]).StartAtMenu().PlaySet(0);
        world.Host.Click("next");
        // The old board is still fully pressable right after the click, so WaitForBoard alone
        // could return before the new one is dealt.
        world.Host.Step(2);
        world.WaitForBoard();
        Assert.Equal(3, Director.difficulty);
        Assert.Equal(9, world.CardsOf(Side.Left).Count);
        // Leaving a board by the arrow must not count as completing it.
        Assert.DoesNotContain(world.Host.LogCapture.Entries, e => e.Message.StartsWith("Completed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Below 16:9 the expected angle is 99.2 divided by width over height: 1280x800 is 1.6, and
    /// 99.2 / 1.6 = 62. From 16:9 on it stays at 60.
    /// </summary>
    [Theory]
    [InlineData(1280, 960, 74.4f)]
    [InlineData(1200, 800, 66.13f)]
    [InlineData(1280, 800, 62.0f)]
    [InlineData(1280, 720, 60f)]
    [InlineData(2560, 1080, 60f)]
    public void The_view_widens_on_screens_narrower_than_16_by_9(int width, int height, float fov)
    {
        using var world = GameWorld.Create([33, 33]);
        world.Runtime.Screen.Resize(width, height);
        world.StartAtMenu();
        world.Host.Step();
        Assert.Equal(fov, world.Runtime.MainCamera!.FieldOfView, 1);
    }

    [Fact]
    public void Music_keeps_playing_from_board_to_board_and_switches_with_a_set_that_has_its_own()
    {
        using var world = GameWorld.Create([33, 33, 33], withMusic: [0, 2]).StartAtMenu().PlaySet(0);
        world.Host.Click("next");
        world.Host.Step(2);
        world.WaitForBoard();
        // Played lists each start, so music restarted for the new board would show up as a second
        // "music0".
        Assert.Equal(["music0"], world.SoundNames().Where(n => n.StartsWith("music", StringComparison.Ordinal)));

        // Set 1 has no music of its own and must add no start to the list; set 2 has, and must add
        // one.
        foreach (var set in new[] { 1, 2 })
        {
            world.Host.Click("ButtonBack");
            world.Host.RunUntil(() => world.Runtime.Scenes.ActiveScene.Name == "Menu", 10);
            world.Host.Step();
            world.PlaySet(set);
        }

        var music = world.Host.Sounds.Played.Where(p => p.Clip.Name.StartsWith("music", StringComparison.Ordinal)).ToList();
        Assert.Equal(["music0", "music2"], music.Select(p => p.Clip.Name));
        Assert.All(music, p => Assert.True(p.Loop && p.Volume == 0.1f));
    }
}
