using Mirrix.Engine;
using Mirrix.Tests.Game;

namespace Mirrix.Tests.Progress;

/// <summary>The keeper is there from the run's first scene, whichever that is, and stays the only one.</summary>
public sealed class StartAnywhereTests
{
    [Fact]
    public void A_board_won_in_a_run_that_starts_at_the_grid_is_counted_and_one_keeper_stays_for_the_run()
    {
        using var world = GameWorld.Create([33, 33]).StartAtMenu();
        Assert.True(ProgressKeeper.Instance.IsAlive(), "No keeper in the first scene.");
        var keeper = ProgressKeeper.Instance!;
        world.PlaySet(0).PlayBoard();
        Assert.Equal(1, keeper.Progress.BoardsWon(0, 2));

        // Through the home scene, which used to make the keeper, and back to another board.
        world.Runtime.Scenes.LoadScene(HomeScene.Name);
        world.Host.Step(3);
        world.Runtime.Scenes.LoadScene(MenuScene.Name);
        world.Host.Step(2);
        world.PlaySet(1).PlayBoard();

        Assert.Same(keeper, ProgressKeeper.Instance);
        Assert.Equal(1, keeper.Progress.BoardsWon(1, 3));
        Assert.Equal(2, keeper.Progress.StickerCount);
        Assert.Equal(keeper.Progress.ToJson(), world.Runtime.Preferences.GetString(ProgressKeeper.LocalKey));
    }
}
