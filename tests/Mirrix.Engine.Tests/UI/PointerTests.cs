/*
 * Checks which object receives pointer events, in what order and with what data, for interface
 * elements and for world colliders. The objects under test carry a PointerJournal, and those of
 * one scene write to the same list, so the list shows the order of events across objects. Handler
 * and Collider equip an object for the interface or for the world, and AddCamera supplies the view
 * that world hits need. Mouse and touch input is queued first and delivered when the host steps.
 */
using System.Numerics;
using Mirrix.Engine;

namespace Mirrix.Engine.Tests.UI;

public sealed class PointerTests
{
    private static readonly Sprite CardSprite = new("card", 200, 200);

    /// <summary>
    /// A spans 540 to 740 across, B 590 to 790 and BChild 665 to 715, all at mid height. At 620
    /// both A and B are hit, and B wins as the later sibling. Top and Under cover the same place,
    /// 290 to 390, so there the canvas order decides until Top's canvas is deactivated. The last
    /// point hits nothing and leaves the journal empty.
    /// </summary>
    [Theory]
    [InlineData(560f, 360f, null, "A.down")]
    [InlineData(620f, 360f, null, "B.down")]
    [InlineData(690f, 360f, null, "BChild.down")]
    [InlineData(690f, 360f, "BChild", "B.down")]
    [InlineData(620f, 360f, "B", "A.down")]
    [InlineData(340f, 360f, null, "Top.down")]
    [InlineData(340f, 360f, "Canvas", "Under.down")]
    [InlineData(1000f, 100f, null, "")]
    public void The_topmost_active_raycast_target_under_the_pointer_or_its_nearest_handler_gets_the_down(float x, float y, string? deactivated, string expected)
    {
        var journal = new List<string>();
        using var host = UiScenes.Host((s, top) =>
        {
            // The first canvas is created first yet sorts above the second.
            top.GetComponent<Canvas>()!.SortingOrder = 5;
            Handler(top.Element("Top", new Vector2(-300, 0), new Vector2(100, 100)), journal);

            var lower = s.Root("Lower");
            lower.AddComponent<Canvas>();
            Handler(lower.Element("Under", new Vector2(-300, 0), new Vector2(100, 100)), journal);
            var a = Handler(lower.Element("A", Vector2.Zero, new Vector2(200, 200)), journal);
            // AIcon covers 550 to 570 and has no handler of its own, so a press at 560 goes up to
            // its parent A.
            a.GameObject.Element("AIcon", new Vector2(-80, 0), new Vector2(20, 20)).AddComponent<Image>();
            var b = Handler(lower.Element("B", new Vector2(50, 0), new Vector2(200, 200)), journal);
            Handler(b.GameObject.Element("BChild", Vector2.Zero, new Vector2(50, 50)), journal);
            // The label covers all of B and comes after BChild. If it took hits, a press at 690
            // would be reported by B instead of BChild.
            b.GameObject.Stretched("Label").AddComponent<Text>().Value = "not a target";
        });
        if (deactivated != null)
        {
            host.Runtime.FindObject(deactivated)!.SetActive(false);
        }

        host.PointerDown(new Vector2(x, y));
        host.Step();

        Assert.Equal(expected, string.Join(" ", journal));
    }

    [Fact]
    public void World_colliders_get_press_over_every_frame_and_one_exit_and_the_interface_blocks_them()
    {
        var journal = new List<string>();
        using var host = UiScenes.Host((s, canvas) =>
        {
            AddCamera(s);
            Collider(s.Root("card"), 0, 0, journal);
            // The cover spans 550 to 650, so 600 lies on both cover and card, while 680 meets the
            // card alone.
            Handler(canvas.Element("cover", new Vector2(-40, 0), new Vector2(100, 100)), journal);
        });
        var open = new Vector2(680, 360);
        var covered = new Vector2(600, 360);

        // Runs one frame and returns only what that frame wrote. The result is a copy, because the
        // next call clears the shared list.
        List<string> Frame(Action input)
        {
            journal.Clear();
            input();
            host.Step();
            return [.. journal];
        }

        Assert.Equal(["card.over"], Frame(() => host.MovePointer(open)));
        // A resting pointer still reports over in each new frame, without any input.
        Assert.Equal(["card.over"], Frame(() => { }));
        Assert.Equal(["card.press", "card.over"], Frame(() => host.PointerDown(open)));
        Assert.Equal(["card.over"], Frame(() => host.PointerUp(open)));
        // Moving under the cover counts as leaving the card, although the card is still below the
        // pointer. The exit comes once, and the next frame is silent.
        Assert.Equal(["card.exit"], Frame(() => host.MovePointer(covered)));
        Assert.Empty(Frame(() => { }));
        Assert.Equal(["cover.down"], Frame(() => host.PointerDown(covered)));
        Assert.Equal(["cover.up"], Frame(() => host.PointerUp(covered)));
        Assert.Equal(["card.over"], Frame(() => host.MovePointer(open)));
        Assert.Equal(["card.exit"], Frame(() => host.MovePointer(new Vector2(900, 360))));
        Assert.Empty(Frame(() => { }));
    }

    /// <summary>
    /// The higher sorting order wins first, as in the last row, where order 2 at z 5 beats order 1
    /// at z -1. At equal order the lower z wins, being nearer to the camera at z -10. If both are
    /// equal, the object created later gets the press.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 0, 0f, "a")]
    [InlineData(0, 0f, 1, 0f, "b")]
    [InlineData(0, -1f, 0, 0f, "a")]
    [InlineData(0, 0f, 0, -1f, "b")]
    [InlineData(0, 0f, 0, 0f, "b")]
    [InlineData(2, 5f, 1, -1f, "a")]
    public void The_collider_drawn_last_gets_the_press(int orderA, float zA, int orderB, float zB, string expected)
    {
        var journal = new List<string>();
        using var host = UiScenes.Host((s, _) =>
        {
            AddCamera(s);
            Collider(s.Root("a"), orderA, zA, journal);
            Collider(s.Root("b"), orderB, zB, journal);
        });

        // Without a mouse there is no hovering, so the frame of the press writes no over and the
        // journal holds the press alone.
        host.Runtime.Input.MousePresent = false;
        host.PointerDown(new Vector2(640, 360));
        host.Step();

        Assert.Equal([expected + ".press"], journal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Drags_and_the_release_go_to_the_pressed_handler_even_off_it(bool touch)
    {
        var journal = new List<string>();
        PointerJournal pad = null!;
        using var host = UiScenes.Host((_, canvas) =>
        {
            pad = Handler(canvas.Element("pad", new Vector2(-200, 0), new Vector2(200, 200)), journal);
            Handler(canvas.Element("other", new Vector2(200, 0), new Vector2(200, 200)), journal);
        });
        // Starts at the centre of pad, moves within it and ends at the centre of other, which must
        // hear nothing.
        Vector2[] path = [new(440, 360), new(460, 370), new(840, 360)];

        for (var i = 0; i < path.Length; i++)
        {
            if (touch)
            {
                host.Runtime.QueueInput(i == 0 ? InputEvent.TouchBegan(3, path[i]) : InputEvent.TouchMoved(3, path[i]));
            }
            else
            {
                host.Runtime.QueueInput(i == 0 ? InputEvent.Down(path[i]) : InputEvent.Move(path[i]));
            }

            host.Step();
        }

        host.Runtime.QueueInput(touch ? InputEvent.TouchEnded(3, path[2]) : InputEvent.Up(path[2]));
        // The additional frame would reveal a second release or a late drag.
        host.Step(2);

        Assert.Equal(["pad.down", "pad.drag", "pad.drag", "pad.up"], journal);
        var id = touch ? 3 : PointerEventData.MousePointerId;
        // The delta is measured from the previous position, not from the press: 840 - 460 = 380
        // across and 360 - 370 = -10 upwards. The press position stays at the first point
        // throughout, and down and up carry no delta.
        Assert.Equal(
            [
                ("down", id, path[0], path[0], Vector2.Zero),
                ("drag", id, path[1], path[0], new Vector2(20, 10)),
                ("drag", id, path[2], path[0], new Vector2(380, -10)),
                ("up", id, path[2], path[0], Vector2.Zero),
            ],
            pad.Events);
    }

    [Fact]
    public void Each_finger_drags_its_own_handler()
    {
        var journal = new List<string>();
        PointerJournal left = null!;
        PointerJournal right = null!;
        using var host = UiScenes.Host((_, canvas) =>
        {
            left = Handler(canvas.Element("stick", new Vector2(-400, 0), new Vector2(200, 200)), journal);
            right = Handler(canvas.Element("trigger", new Vector2(400, 0), new Vector2(200, 200)), journal);
        });

        host.TouchBegin(0, new Vector2(240, 360));
        host.TouchBegin(1, new Vector2(1040, 360));
        host.Step();
        host.TouchMove(0, new Vector2(250, 380));
        host.Step();
        // The end of finger 1 is queued before the move of finger 0, yet the drag is journalled
        // ahead of the release.
        host.TouchEnd(1, new Vector2(1040, 360));
        host.TouchMove(0, new Vector2(260, 380));
        host.Step();

        Assert.Equal(["stick.down", "trigger.down", "stick.drag", "stick.drag", "trigger.up"], journal);
        Assert.All(left.Events, e => Assert.Equal(0, e.PointerId));
        Assert.All(right.Events, e => Assert.Equal(1, e.PointerId));
        // The last move went from (250, 380) to (260, 380); the other finger's position plays no
        // part in it.
        Assert.Equal(new Vector2(10, 0), left.Events[^1].Delta);
    }

    /// <summary>
    /// The Image gives the pointer something to hit, and the journal component on the same object
    /// takes the event.
    /// </summary>
    private static PointerJournal Handler(GameObject gameObject, List<string> journal)
    {
        gameObject.AddComponent<Image>();
        var handler = gameObject.AddComponent<PointerJournal>();
        // Replaces the component's own list with the shared one, which has to happen before input
        // is delivered.
        handler.Journal = journal;
        return handler;
    }

    /// <summary>
    /// Puts the object at the world origin in x and y, so that colliders made here overlap at the
    /// middle of the screen and only order, z or creation can tell them apart.
    /// </summary>
    private static void Collider(GameObject gameObject, int order, float z, List<string> journal)
    {
        gameObject.Transform.Position = new Vector3(0, 0, z);
        var renderer = gameObject.AddComponent<SpriteRenderer>();
        renderer.Sprite = CardSprite;
        renderer.SortingOrder = order;
        gameObject.AddComponent<BoxCollider>();
        gameObject.AddComponent<PointerJournal>().Journal = journal;
    }

    private static void AddCamera(SceneContent s)
    {
        var camera = s.Root("Main Camera");
        // Stands back along z and looks at the origin, which then falls on the middle of the
        // screen, at (640, 360).
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();
    }
}
