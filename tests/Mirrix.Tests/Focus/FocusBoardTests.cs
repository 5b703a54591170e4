/*
 * Plays the menu and board scenes headlessly with simulated keys, gamepad, mouse and touch, and
 * checks where the focus lands, when its ring is drawn and what a press does. Input goes through
 * Key and Pad, which also step the host, so the navigator has reacted before a test asserts. Grid
 * sorts the cards into rows and columns by position, so expected cells don't depend on the deal.
 * The first arrow or Tab on a fresh board only shows the focus on its opening card, which is why
 * many tests send one key before the moves they count.
 */
using System.Numerics;
using Mirrix.Engine;
using Mirrix.Tests.Game;

namespace Mirrix.Tests.Focus;

/// <summary>The keyboard and gamepad focus on the real scenes: where it opens, how it moves, what it presses.</summary>
public sealed class FocusBoardTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case plays in its own
    /// world and Dispose ends it.
    /// </summary>
    private readonly GameWorld world = GameWorld.Create([33, 33]);

    /// <summary>
    /// Read again on each use, so no test keeps a navigator across a scene change. It must exist by
    /// then, as the null check is suppressed.
    /// </summary>
    private FocusNavigator Navigator => FocusNavigator.Instance!;

    private GameObject? Focused => Navigator.Focused;

    [Theory]
    [InlineData("move")]
    [InlineData("click")]
    [InlineData("touch")]
    public void The_first_key_shows_the_ring_on_the_first_card_of_the_left_block_and_the_pointer_hides_it(string how)
    {
        world.StartAtMenu().PlaySet(0);
        Assert.False(Navigator.RingShown);

        Key(Engine.Key.Right);

        var first = Grid()[0][0];
        Assert.Equal(Side.Left, first.side);
        Assert.Same(first.GameObject, Focused);
        Assert.True(Navigator.RingShown);
        AssertRingAround(first.GameObject);

        // A spot away from the cards, so the pointer hides the ring without opening anything and
        // the same card can take the focus again.
        var empty = new Vector2(640, 40);
        switch (how)
        {
            case "move":
                world.Host.MovePointer(empty);
                break;
            case "click":
                world.Host.Click(empty);
                break;
            default:
                world.Host.TouchBegin(0, empty);
                world.Host.Step();
                world.Host.TouchEnd(0, empty);
                break;
        }

        world.Host.Step(2);
        Assert.False(Navigator.RingShown);

        // After the pointer, the first arrow only brings the ring back. Had it also moved, the
        // focus would be on column 1.
        Key(Engine.Key.Right);
        Assert.True(Navigator.RingShown);
        Assert.Same(first.GameObject, Focused);
    }

    /// <summary>
    /// Cells are counted from row 0, column 0 on a board of 2 rows and 4 columns. "Right Right Down
    /// Left" goes (0,1), (0,2), (1,2), (1,1), crossing between the blocks twice. The fourth Right
    /// in a row finds nothing further and stays on column 3.
    /// </summary>
    [Theory]
    [InlineData("Right", 0, 1)]
    [InlineData("Right Right", 0, 2)]
    [InlineData("Right Right Right Right", 0, 3)]
    [InlineData("Down", 1, 0)]
    [InlineData("Down Right Right Up", 0, 2)]
    [InlineData("Right Right Down Left", 1, 1)]
    [InlineData("Right Down Left Up", 0, 0)]
    [InlineData("Down Right Left", 1, 0)]
    public void Arrows_move_across_both_blocks_as_one_grid(string keys, int row, int column)
    {
        world.StartAtMenu().PlaySet(0);
        // Shows the focus on the first card; the moves in the data start after it.
        Key(Engine.Key.Right);

        foreach (var key in keys.Split(' '))
        {
            Key(Enum.Parse<Key>(key));
        }

        Assert.Same(Grid()[row][column].GameObject, Focused);
    }

    [Fact]
    public void Arrows_skip_found_cards_and_a_face_up_card()
    {
        world.StartAtMenu().PlaySet(0);
        var grid = Grid();
        var found = grid[0][1];
        var partner = world.Partner(found);
        world.Press(found);
        world.Press(partner);
        // The pair has to be turned and judged before a third card can be opened.
        world.Host.Step(30);
        // Columns 2 and 3 are the right block. At most one of the two cards is the partner, so
        // there is one left to open.
        var open = grid[0].Skip(2).First(c => c != partner);
        world.Press(open);

        Key(Engine.Key.Right);
        Key(Engine.Key.Right);

        // The nearest column on the right holding a live card, and in it the card nearest the first row:
        // the rest of the row only when it is as near, never a jump across the board.
        Card[] passed = [found, partner, open];
        // Column 0 is left out because the focus starts there. The card at row 1, column 1 is live
        // in every deal, since the found card is above it and the other two passed cards are in
        // the right block; so the nearest column is 1 and that card is expected.
        var live = grid.SelectMany((r, row) => r.Select((c, column) => (c, row, column))).Where(x => x.column > 0 && !passed.Contains(x.c)).ToList();
        var column = live.Min(x => x.column);
        var expected = live.Where(x => x.column == column).MinBy(x => x.row).c;
        Assert.True(expected.GameObject == Focused, $"focus {Focused?.Name} at {Focused?.Transform.Position}; grid {string.Join(" / ", grid.Select(r => string.Join(",", r.Select(c => c.id + (passed.Contains(c) ? "*" : "")))))}; expected {expected.id} at {expected.Transform.Position}");
    }

    [Fact]
    public void Enter_presses_the_focused_card_the_way_a_tap_does()
    {
        world.StartAtMenu().PlaySet(0);
        Key(Engine.Key.Right);
        Key(Engine.Key.Right);
        var card = Grid()[0][1];

        // The two steps inside Key are enough for the press to reach the card: it shows its face,
        // refuses further presses and has played its turn sound.
        Key(Engine.Key.Enter);

        Assert.Equal("Show", world.State(card));
        Assert.False(card.IsInteractive);
        Assert.Contains("cardTurn", world.SoundNames());
    }

    [Fact]
    public void A_held_Enter_holds_a_button_down_as_a_finger_would_and_letting_go_clicks_it()
    {
        world.StartAtMenu().PlaySet(0);
        Key(Engine.Key.Tab);
        // The cap of 12 exceeds the eight cards and two buttons, so a missing button ends the loop
        // and fails below instead of hanging.
        for (var i = 0; i < 12 && Focused!.Name != "next"; i++)
        {
            Key(Engine.Key.Tab);
        }

        var next = Focused!;
        // Scale and click count are taken before the press, as the way here may already have
        // played the button sound.
        var rest = next.Transform.LocalScale;
        var clicks = world.SoundNames().Count(n => n == "button");
        // While the key is down the button only shrinks. The sound count must stay the same until
        // the release, which is what clicks.
        world.Host.HoldKey(Engine.Key.Enter);
        world.Host.Step(3);
        Assert.Equal(rest * PressFeedback.HeldScale, next.Transform.LocalScale);
        Assert.Equal(clicks, world.SoundNames().Count(n => n == "button"));

        world.Host.ReleaseKey(Engine.Key.Enter);
        world.Host.Step(2);
        Assert.Equal(rest, next.Transform.LocalScale);
        Assert.Equal(clicks + 1, world.SoundNames().Count(n => n == "button"));
        world.Host.RunUntil(() => Director.difficulty == 3, 120, "the next difficulty");
    }

    [Fact]
    public void Tab_goes_through_every_control_in_reading_order_and_Shift_Tab_back()
    {
        world.StartAtMenu().PlaySet(0);
        Key(Engine.Key.Tab);
        var seen = new List<GameObject>();
        // Stops as soon as a target comes round again, leaving each one in seen once and the focus
        // back where it began.
        for (var i = 0; i < 12 && !seen.Contains(Focused!); i++)
        {
            seen.Add(Focused!);
            Key(Engine.Key.Tab);
        }

        var cards = Grid().SelectMany(r => r).Select(c => c.GameObject).ToList();
        // Filtering keeps the order of visits, so this compares the Tab order with the rows from
        // the top, each from the left.
        Assert.Equal(cards, seen.Where(cards.Contains));
        Assert.Equal(["next", "ButtonBack"], seen[^2..].Select(o => o.Name));
        Assert.Same(cards[0], Focused);

        // Shift stays down for both Tabs: from the first card one step back wraps round to
        // ButtonBack, the next goes to next.
        world.Host.HoldKey(Engine.Key.LeftShift);
        Key(Engine.Key.Tab);
        Assert.Equal("ButtonBack", Focused!.Name);
        Key(Engine.Key.Tab);
        Assert.Equal("next", Focused!.Name);
    }

    [Fact]
    public void Escape_goes_from_the_board_to_the_grid_and_on_home()
    {
        world.StartAtMenu().PlaySet(0);

        Key(Engine.Key.Escape);
        world.Host.RunUntil(() => world.Runtime.Scenes.ActiveScene.Name == "Menu", 10, "the grid");
        Key(Engine.Key.Escape);
        world.Host.RunUntil(() => world.Runtime.Scenes.ActiveScene.Name == "Home", 10, "home");

        Assert.Contains("button", world.SoundNames());
    }

    [Fact]
    public void A_whole_board_is_won_by_keys_alone_from_the_grid()
    {
        world.StartAtMenu();
        // No arrow is needed first: Enter on the freshly opened menu already starts a set.
        Key(Engine.Key.Enter);
        world.Host.RunUntil(() => world.Runtime.Scenes.ActiveScene.Name == "Game", 10, "the board");
        world.WaitForBoard();
        // Kept so that the wait at the end can tell the next board from this one.
        var board = Cards.Instance;

        foreach (var card in world.CardsOf(Side.Left).ToList())
        {
            TabTo(card);
            Key(Engine.Key.Enter);
            TabTo(world.Partner(card));
            Key(Engine.Key.Enter);
            // Time for the pair to be judged before the next card is pressed.
            world.Host.Step(30);
        }

        world.Host.RunUntil(() => Cards.Instance.IsAlive() && Cards.Instance != board, 600, "the next board");
        Assert.Equal(3, Director.difficulty);
    }

    [Theory]
    [InlineData(GamepadButton.DPadRight, 0, 1)]
    [InlineData(GamepadButton.DPadDown, 1, 0)]
    public void The_gamepad_moves_like_the_arrows_and_A_presses(GamepadButton button, int row, int column)
    {
        world.StartAtMenu().PlaySet(0);
        // Only shows the focus on the first card; the button from the data then makes the one move
        // that counts.
        Pad(GamepadButton.DPadLeft);

        Pad(button);
        var card = Grid()[row][column];
        Assert.Same(card.GameObject, Focused);

        Pad(GamepadButton.A);
        Assert.Equal("Show", world.State(card));
    }

    [Fact]
    public void The_stick_steps_once_per_push_and_B_goes_back()
    {
        world.StartAtMenu().PlaySet(0);
        Pad(GamepadButton.DPadLeft);

        // 0.9 is the first push, and 1 and 0.8 still belong to it. 0.1 lets the stick go, so 0.7
        // counts as a second push: two steps, from column 0 to column 2.
        foreach (var x in new[] { 0.9f, 1f, 0.8f, 0.1f, 0.7f })
        {
            world.Runtime.QueueInput(InputEvent.Stick(new Vector2(x, 0)));
            world.Host.Step();
        }

        Assert.Same(Grid()[0][2].GameObject, Focused);
        Pad(GamepadButton.B);
        world.Host.RunUntil(() => world.Runtime.Scenes.ActiveScene.Name == "Menu", 10, "the grid");
    }

    public void Dispose() => world.Dispose();

    /// <summary>The board's cards by rows from the top, each row from the left across both blocks.</summary>
    private List<List<Card>> Grid() =>
        [.. world.AllCards().GroupBy(c => MathF.Round(c.Transform.Position.Y, 2)).OrderByDescending(g => g.Key).Select(g => g.OrderBy(c => c.Transform.Position.X).ToList())];

    /// <summary>
    /// Two steps let the navigator handle the key and the frame show the result before the caller
    /// looks. Because this method is named Key, the enum's values have to be written Engine.Key in
    /// this class.
    /// </summary>
    private void Key(Key key)
    {
        world.Host.PressKey(key);
        world.Host.Step(2);
    }

    /// <summary>
    /// Press and release go into separate steps, so the game sees the button down for one step.
    /// </summary>
    private void Pad(GamepadButton button)
    {
        world.Runtime.QueueInput(InputEvent.GamepadPressed(button));
        world.Host.Step();
        world.Runtime.QueueInput(InputEvent.GamepadReleased(button));
        world.Host.Step();
    }

    /// <summary>
    /// Sends nothing if the card already has the focus. The cap of 20 allows a full round of the
    /// first board's targets, and the final assertion reports a card that Tab can't reach.
    /// </summary>
    private void TabTo(Card card)
    {
        for (var i = 0; i < 20 && Focused != card.GameObject; i++)
        {
            Key(Engine.Key.Tab);
        }

        Assert.Same(card.GameObject, Focused);
    }

    /// <summary>The ring's bands are drawn after everything else and enclose the target.</summary>
    private void AssertRingAround(GameObject target)
    {
        var frame = world.Host.LastFrame.AsSpan();
        // The card's collider as the camera projects it, so it can be compared with the rectangles
        // in the draw list.
        var rect = FocusTargets.ColliderRect(world.Runtime.MainCamera!, target.GetComponent<BoxCollider>()!)!.Value;
        var ring = new List<Rect>();
        var last = -1;
        for (var i = 0; i < frame.Length; i++)
        {
            // The bands are recognised by the names of their source objects; last ends up as the
            // index of the final one.
            if (frame[i].Source is { Name: "Dark" or "Bright" })
            {
                ring.Add(frame[i].Rect);
                last = i;
            }
        }

        Assert.Equal(8, ring.Count);
        // The last band is also the frame's last command, so nothing is drawn over the ring.
        Assert.Equal(frame.Length - 1, last);
        Assert.True(ring.Min(r => r.X) < rect.X && ring.Max(r => r.XMax) > rect.XMax && ring.Min(r => r.Y) < rect.Y && ring.Max(r => r.YMax) > rect.YMax);
        // The ring must frame the card, not cover it: a band more than 1 inside the target on all
        // sides may be at most 2 thick. One of 20 by 2 there passes, one of 20 by 3 fails.
        Assert.All(ring, r => Assert.False(r.Width > 2 && r.Height > 2 && r.X > rect.X + 1 && r.XMax < rect.XMax - 1 && r.Y > rect.Y + 1 && r.YMax < rect.YMax - 1));
    }
}
