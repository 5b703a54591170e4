/*
 * Plays the board with scanning switched on, where the focus moves on by itself and a single press
 * acts on whatever it has reached. Tests call Scan before the board opens, so the scan is already
 * running on its first card. Time is then moved on with Advance or RunUntil, and the tests check
 * that a press from any device opens the focused card only. The last test switches scanning off
 * again and expects the pointer to work as usual.
 */
using System.Numerics;
using Mirrix.Engine;
using Mirrix.Tests.Game;

namespace Mirrix.Tests.Focus;

/// <summary>One-switch play: the focus steps by itself, and any press goes to the focused target.</summary>
public sealed class ScanningTests : IDisposable
{
    /// <summary>
    /// Seconds the focus rests on each target; tests advance the clock by multiples of it.
    /// </summary>
    private const float Pace = 1f;

    private readonly GameWorld world = GameWorld.Create([33, 33]);

    private FocusNavigator Navigator => FocusNavigator.Instance!;

    [Fact]
    public void The_focus_steps_through_the_targets_at_the_pace_and_shows_without_a_key()
    {
        Scan();
        world.StartAtMenu().PlaySet(0);
        Assert.True(Navigator.RingShown);
        var order = new List<string>();
        // The name is read before time moves on, so the first entry is the opening card. Four
        // entries make up the top row, two cards from each block.
        for (var i = 0; i < 4; i++)
        {
            order.Add(Navigator.Focused!.Name);
            world.Host.Advance(Pace);
        }

        // The board opens on its first card and steps on along the top row.
        var top = world.AllCards().Where(c => c.Transform.Position.Y > 0).OrderBy(c => c.Transform.Position.X).Select(c => c.GameObject.Name).ToList();
        Assert.Equal(top, order);
    }

    [Theory]
    [InlineData("tap")]
    [InlineData("click")]
    [InlineData("key")]
    [InlineData("escape")]
    [InlineData("pad")]
    public void Any_press_presses_the_focused_card_not_what_lies_under_the_pointer(string how)
    {
        Scan();
        world.StartAtMenu().PlaySet(0);
        var focused = Navigator.Focused!.GetComponent<Card>()!;
        // The pointer is put over this other card, so a press that went by position would open the
        // wrong one.
        var elsewhere = world.AllCards().First(c => c != focused);
        var under = world.Host.WorldToScreen(elsewhere.Transform.Position);

        switch (how)
        {
            case "tap":
                world.Host.TouchBegin(0, under);
                world.Host.Step();
                world.Host.TouchEnd(0, under);
                break;
            case "click":
                world.Host.Click(under);
                break;
            case "key":
                world.Host.PressKey(Key.Space);
                break;
            case "escape":
                // The game's way back, not the window's: a switch may send it.
                world.Host.PressKey(Key.Escape);
                break;
            default:
                // X rather than A, since while scanning it isn't only the usual confirm button
                // that presses.
                world.Runtime.QueueInput(InputEvent.GamepadPressed(GamepadButton.X));
                world.Host.Step();
                world.Runtime.QueueInput(InputEvent.GamepadReleased(GamepadButton.X));
                break;
        }

        world.Host.Step(2);

        Assert.Equal("Show", world.State(focused));
        // The card under the pointer must be untouched, which also rules out one press being
        // delivered to both.
        Assert.True(elsewhere.IsInteractive);
        Assert.NotEqual("Show", world.State(elsewhere));
    }

    [Fact]
    public void The_windows_own_fullscreen_key_presses_nothing_and_the_scan_goes_on_while_it_is_held()
    {
        Scan();
        world.StartAtMenu().PlaySet(0);
        var opened = new List<string>();
        // Records each opening, so a press caused by F11 would show up even if the scan had moved
        // on since.
        BoardEvents.CardOpened += card => opened.Add(card.GameObject.Name);
        var first = Navigator.Focused!;

        world.Host.PressKey(Key.F11);
        world.Host.Step(2);
        world.Host.HoldKey(Key.F11);
        // One and a half paces is enough for the scan to move on at least once while the key is
        // down.
        world.Host.Advance(Pace * 1.5f);

        Assert.Empty(opened);
        var now = Navigator.Focused!;
        Assert.NotEqual(first, now);

        // With it still held, the switch presses as ever.
        world.Host.PressKey(Key.Space);
        world.Host.Step(2);
        // Exactly one opening, and of the card focused now, not the one focused when F11 went
        // down.
        Assert.Equal([now.Name], opened);
    }

    [Fact]
    public void A_whole_board_is_won_with_one_key()
    {
        Scan();
        world.StartAtMenu().PlaySet(0);
        // Kept to recognise the next board when it replaces this one.
        var board = Cards.Instance;

        foreach (var card in world.CardsOf(Side.Left).ToList())
        {
            SwitchOn(card);
            SwitchOn(world.Partner(card));
            world.Host.Step(30);
        }

        world.Host.RunUntil(() => Cards.Instance.IsAlive() && Cards.Instance != board, 600, "the next board");
        Assert.Equal(3, Director.difficulty);
    }

    [Fact]
    public void Turned_off_the_pointer_reaches_what_lies_under_it_again_and_the_ring_hides()
    {
        Scan();
        world.StartAtMenu().PlaySet(0);
        // Switched off in the middle of a board: the very next press must already go by the
        // pointer's position.
        PlayPreferences.Of(world.Runtime).SwitchScanning = false;
        var card = world.AllCards()[3];

        world.Press(card);
        world.Host.Step();

        Assert.False(Navigator.RingShown);
        Assert.Equal("Show", world.State(card));
    }

    public void Dispose() => world.Dispose();

    private void Scan()
    {
        // The pace is set before scanning is switched on, so it applies from the first step.
        var preferences = PlayPreferences.Of(world.Runtime);
        preferences.ScanPaceSeconds = Pace;
        preferences.SwitchScanning = true;
    }

    /// <summary>Waits (a round of the scan at most) until the focus comes to the card, then presses the one key.</summary>
    private void SwitchOn(Card card)
    {
        // The card may just have been passed, so the limit has to leave room for a whole round of
        // the targets.
        world.Host.RunUntil(() => Navigator.Focused == card.GameObject, 2000, "the focus on " + card.id);
        world.Host.PressKey(Key.Space);
        world.Host.Step(2);
    }
}
