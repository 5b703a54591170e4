/*
 * Feeds each stepped frame to a PresentGate and counts how many it would present, first on the
 * menu, then on the board, then during a card's turn. The same gate is used throughout, because it
 * judges a frame against what it saw before.
 */
using Mirrix;
using Mirrix.Engine;

namespace Mirrix.Tests.Game;

/// <summary>The real menu and board stand still when nobody plays, so a window need not present them again.</summary>
public sealed class StillScreenTests
{
    [Fact]
    public void A_settled_menu_and_board_present_nothing_new_until_a_press_turns_a_card()
    {
        using var world = GameWorld.Create([33, 33]).StartAtMenu();
        var gate = new PresentGate();
        world.Host.Step(120);
        // Only the first frame this gate sees is new; the other 49 repeat it.
        Assert.Equal(1, Presents(world, gate, frames: 50));

        world.PlaySet(0);
        world.Host.Step(120);
        Assert.Equal(1, Presents(world, gate, frames: 50));

        var card = world.AllCards()[0];
        world.Press(card);
        Assert.True(gate.ShouldPresent(world.Runtime.DrawList, world.Runtime.Screen, world.Runtime.Time.UnscaledTime, forced: false));
        // One of the ten frames may go unpresented while the card turns.
        Assert.True(Presents(world, gate, frames: 10) >= 9);
    }

    private static int Presents(GameWorld world, PresentGate gate, int frames)
    {
        var presented = 0;
        for (var i = 0; i < frames; i++)
        {
            world.Host.Step();
            presented += gate.ShouldPresent(world.Runtime.DrawList, world.Runtime.Screen, world.Runtime.Time.UnscaledTime, forced: false) ? 1 : 0;
        }

        return presented;
    }
}
