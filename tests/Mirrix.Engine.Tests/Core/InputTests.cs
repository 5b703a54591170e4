/*
 * Checks keyboard, pointer, touch and text input as game code sees it. The host's helper calls
 * only queue input; the next Step applies it, so each test alternates between queuing, stepping
 * and reading Runtime.Input. State such as a held key carries over between frames, whereas down
 * and up flags and typed text last for one frame.
 */
using System.Numerics;
using Mirrix.Engine;

namespace Mirrix.Engine.Tests.Core;

public sealed class InputTests
{
    /// <summary>
    /// Returns a running host at frame 0, with no step taken yet. The caller disposes it.
    /// </summary>
    private static HeadlessHost Started()
    {
        var host = TestScenes.Host(TestScenes.Scene("A", s => s.Root("x")));
        host.Start();
        return host;
    }

    [Fact]
    public void Queued_input_applies_at_the_next_frame_and_down_flags_last_one_frame()
    {
        using var host = Started();
        var input = host.Runtime.Input;
        host.HoldKey(Key.Left);
        host.PointerDown(new Vector2(10, 20));
        // Still false, because the key press is waiting in the queue until the Step below.
        Assert.False(input.GetKey(Key.Left));

        host.Step();
        Assert.True(input.GetKey(Key.Left));
        Assert.True(input.GetKeyDown(Key.Left));
        Assert.True(input.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(10, 20), input.MousePosition);

        host.Step();
        Assert.True(input.GetKey(Key.Left));
        Assert.False(input.GetKeyDown(Key.Left));
        Assert.True(input.GetMouseButton(0));
        Assert.False(input.GetMouseButtonDown(0));

        host.ReleaseKey(Key.Left);
        host.PointerUp(new Vector2(10, 20));
        host.Step();
        Assert.False(input.GetKey(Key.Left));
        Assert.True(input.GetKeyUp(Key.Left));
        Assert.True(input.GetMouseButtonUp(0));
    }

    [Fact]
    public void Touches_go_through_their_phases()
    {
        using var host = Started();
        var input = host.Runtime.Input;
        host.TouchBegin(7, new Vector2(1, 1));
        host.Step();
        // The argument of GetTouch is a position in the list of current touches, not the touch id,
        // so id 7 is read at index 0.
        Assert.Equal(new Touch(7, new Vector2(1, 1), TouchPhase.Began), input.GetTouch(0));
        // A frame without a touch event turns Began into Stationary; the finger is still down.
        host.Step();
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);
        host.TouchMove(7, new Vector2(5, 1));
        host.Step();
        Assert.Equal(new Touch(7, new Vector2(5, 1), TouchPhase.Moved), input.GetTouch(0));
        host.TouchEnd(7, new Vector2(5, 2));
        host.Step();
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        // An ended touch stays listed for the frame that reports Ended and is removed on the
        // following one.
        host.Step();
        Assert.Equal(0, input.TouchCount);

        // A tap shorter than a frame still shows as begun, then ends.
        host.TouchBegin(1, Vector2.Zero);
        host.TouchEnd(1, Vector2.Zero);
        host.Step();
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        host.Step();
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
    }

    [Fact]
    public void Typed_text_keeps_every_character_for_one_frame()
    {
        using var host = Started();
        host.Type("žř");
        // Two calls before one step are joined in order, so the second must not overwrite the
        // first.
        host.Type("ěů!");
        host.Step();
        Assert.Equal("žřěů!", host.Runtime.Input.TypedText);
        host.Step();
        Assert.Equal(string.Empty, host.Runtime.Input.TypedText);
    }

    [Fact]
    public void Every_run_starts_with_no_input_held()
    {
        using var first = Started();
        first.HoldKey(Key.Space);
        first.Step();
        Assert.True(first.Runtime.Input.GetKey(Key.Space));

        // The first host is still alive here with Space held, which shows that key state belongs
        // to a run and is not shared between runs.
        using var second = Started();
        second.Step();
        Assert.False(second.Runtime.Input.GetKey(Key.Space));
    }
}
