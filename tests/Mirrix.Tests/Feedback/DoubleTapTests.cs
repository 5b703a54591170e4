/*
 * Clicks the same screen point twice across a scene change, to show that the second click does not
 * act on the menu that has replaced the board.
 */
using Mirrix.Tests.Game;

namespace Mirrix.Tests.Feedback;

public sealed class DoubleTapTests
{
    [Fact]
    public void A_double_click_on_the_boards_back_button_stops_at_the_grid_whose_home_button_still_works()
    {
        using var world = GameWorld.Create([33, 33]).StartAtMenu().PlaySet(0);
        // Taken while the board is shown; the button is gone by the second click.
        var back = world.Host.ScreenPointOf("ButtonBack");

        world.Host.Click(back);
        world.Host.Step(2);
        Assert.Equal("Menu", world.Runtime.Scenes.ActiveScene.Name);
        world.Host.Click(back);
        world.Host.Step(3);
        Assert.Equal("Menu", world.Runtime.Scenes.ActiveScene.Name);

        world.Host.Advance(1);
        world.Host.Click(world.Host.ScreenPointOf("ButtonHome"));
        world.Host.Step(3);
        Assert.Equal("Home", world.Runtime.Scenes.ActiveScene.Name);
    }
}
