/*
 * Feeds PointerMerger a series of window samples and compares the events it adds to a shared list.
 * Each Update stands for one frame, and the merger remembers the mouse and the touches between
 * calls, so the order of samples matters. The tests centre on telling a touch point that merely
 * echoes the mouse from a real finger. xUnit creates a new instance for each test, so each begins
 * with a fresh merger and an empty list.
 */
using System.Numerics;
using Mirrix.Engine;
using Mirrix.Engine.Window;

namespace Mirrix.Engine.Raylib.Tests;

/// <summary>Window readings (y downwards, 720 px tall) turned into engine events (y upwards).</summary>
public sealed class PointerMergerTests
{
    private const float Height = 720;

    private readonly PointerMerger merger = new();
    private readonly List<InputEvent> events = [];

    [Fact]
    public void The_mouse_moves_only_when_it_moved_with_y_flipped()
    {
        Update(Sample(new Vector2(100, 20)));
        Update(Sample(new Vector2(100, 20)));
        Update(Sample(new Vector2(110, 20)));

        // y 20 from the top becomes 720 - 20 = 700, and the repeated sample adds nothing.
        Assert.Equal([InputEvent.Move(new Vector2(100, 700)), InputEvent.Move(new Vector2(110, 700))], events);
    }

    [Fact]
    public void A_click_echoed_as_touch_point_zero_arrives_once_as_a_mouse_press()
    {
        var press = Sample(new Vector2(300, 400), touches: [(0, new Vector2(300, 400))]);
        press.Pressed[0] = true;
        Update(press);
        // The echo has drifted about 1.1 px from the mouse, which must not turn it into a finger.
        Update(Sample(new Vector2(300, 400), touches: [(0, new Vector2(300.5f, 401))]));
        var release = Sample(new Vector2(300, 400));
        release.Released[0] = true;
        Update(release);

        Assert.Equal(
            [InputEvent.Move(new Vector2(300, 320)), InputEvent.Down(new Vector2(300, 320)), InputEvent.Up(new Vector2(300, 320))],
            events);
    }

    [Fact]
    public void A_press_in_the_frame_the_mouse_jumps_lands_where_the_mouse_is_even_if_the_echo_trails()
    {
        Update(Sample(new Vector2(100, 100)));
        events.Clear();
        // The echo still lies at the old mouse position, about 539 px behind. By distance alone it
        // would pass for a finger, yet no touch may begin.
        var press = Sample(new Vector2(600, 300), touches: [(0, new Vector2(100, 100))]);
        press.Pressed[0] = true;
        Update(press);
        Update(Sample(new Vector2(600, 300), touches: [(0, new Vector2(600, 300))]));

        Assert.Equal([InputEvent.Move(new Vector2(600, 420)), InputEvent.Down(new Vector2(600, 420))], events);
    }

    [Fact]
    public void A_finger_away_from_the_mouse_begins_moves_and_ends_as_a_touch()
    {
        Update(Sample(new Vector2(10, 10)));
        events.Clear();

        Update(Sample(new Vector2(10, 10), touches: [(3, new Vector2(500, 100))]));
        Update(Sample(new Vector2(10, 10), touches: [(3, new Vector2(520, 100))]));
        // A finger that stays put gives no event.
        Update(Sample(new Vector2(10, 10), touches: [(3, new Vector2(520, 100))]));
        // This sample holds no touch point, so the end has to be reported at the finger's last
        // known place.
        Update(Sample(new Vector2(10, 10)));

        Assert.Equal(
            [InputEvent.TouchBegan(3, new Vector2(500, 620)), InputEvent.TouchMoved(3, new Vector2(520, 620)), InputEvent.TouchEnded(3, new Vector2(520, 620))],
            events);
    }

    /// <summary>
    /// The limit lies between these two distances: 2 px is still an echo, 3 px is a finger.
    /// </summary>
    [Theory]
    [InlineData(2f, false)]
    [InlineData(3f, true)]
    public void Only_a_touch_point_right_at_the_mouse_counts_as_its_echo(float distance, bool isFinger)
    {
        Update(Sample(new Vector2(200, 200), touches: [(0, new Vector2(200 + distance, 200))]));

        Assert.Equal(isFinger, events.Exists(e => e.Kind == InputEventKind.TouchDown));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_button_reports_its_presses_and_releases(int button)
    {
        var press = Sample(new Vector2(5, 5));
        press.Pressed[button] = true;
        Update(press);
        var release = Sample(new Vector2(5, 5));
        release.Released[button] = true;
        Update(release);

        // Contains is used because the first sample also brings a Move event.
        Assert.Contains(InputEvent.Down(new Vector2(5, 715), button), events);
        Assert.Contains(InputEvent.Up(new Vector2(5, 715), button), events);
    }

    private static PointerSample Sample(Vector2 mouse, (int Id, Vector2 At)[]? touches = null)
    {
        var sample = new PointerSample { Mouse = mouse };
        foreach (var (id, at) in touches ?? [])
        {
            // Ids and positions are parallel arrays, and TouchCount goes up only once both entries
            // are written.
            sample.TouchIds[sample.TouchCount] = id;
            sample.TouchPositions[sample.TouchCount++] = at;
        }

        return sample;
    }

    private void Update(PointerSample sample) => merger.Update(sample, Height, events);
}
