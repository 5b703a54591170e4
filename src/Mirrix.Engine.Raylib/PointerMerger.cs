using System.Numerics;

namespace Mirrix.Engine.Window;

/// <summary>
/// Turns the window's mouse and touch readings into engine input events (y flipped upwards). The
/// desktop window reports the mouse a second time as touch point 0; a touch point where the mouse is,
/// or where it was a frame ago (the echo can trail a jump), or touch point 0 in a frame whose mouse
/// button went down, is that echo and is dropped, so one click is one press at the click's place.
/// Any other touch point is a finger.
/// </summary>
internal sealed class PointerMerger
{
    /// <summary>How close (window pixels) a touch point must be to the mouse to count as its echo.</summary>
    public const float EchoDistance = 2f;

    private readonly Dictionary<int, Vector2> fingers = [];
    private readonly List<int> lifted = [];
    private Vector2 lastMouse = new(float.NaN, float.NaN);
    private Vector2 previousRawMouse = new(float.NaN, float.NaN);

    public void Update(PointerSample sample, float windowHeight, List<InputEvent> events)
    {
        var mouse = Flip(sample.Mouse, windowHeight);
        if (mouse != lastMouse)
        {
            events.Add(InputEvent.Move(mouse));
            lastMouse = mouse;
        }

        for (var button = 0; button < PointerSample.ButtonCount; button++)
        {
            if (sample.Pressed[button])
            {
                events.Add(InputEvent.Down(mouse, button));
            }

            if (sample.Released[button])
            {
                events.Add(InputEvent.Up(mouse, button));
            }
        }

        UpdateFingers(sample, windowHeight, events);
        previousRawMouse = sample.Mouse;
    }

    private static Vector2 Flip(Vector2 window, float windowHeight) => new(window.X, windowHeight - window.Y);

    private bool IsMouseEcho(PointerSample sample, int id, Vector2 at)
    {
        if (Vector2.Distance(at, sample.Mouse) <= EchoDistance || Vector2.Distance(at, previousRawMouse) <= EchoDistance)
        {
            return true;
        }

        if (id != 0)
        {
            return false;
        }

        for (var button = 0; button < PointerSample.ButtonCount; button++)
        {
            if (sample.Pressed[button])
            {
                return true;
            }
        }

        return false;
    }

    private void UpdateFingers(PointerSample sample, float windowHeight, List<InputEvent> events)
    {
        foreach (var id in fingers.Keys)
        {
            if (!IsTouching(sample, id))
            {
                lifted.Add(id);
            }
        }

        foreach (var id in lifted)
        {
            fingers.Remove(id, out var last);
            events.Add(InputEvent.TouchEnded(id, last));
        }

        lifted.Clear();
        var count = Math.Min(sample.TouchCount, PointerSample.MaxTouches);
        for (var i = 0; i < count; i++)
        {
            var id = sample.TouchIds[i];
            var at = sample.TouchPositions[i];
            if (!fingers.ContainsKey(id) && IsMouseEcho(sample, id, at))
            {
                continue;
            }

            var position = Flip(at, windowHeight);
            if (!fingers.TryGetValue(id, out var previous))
            {
                events.Add(InputEvent.TouchBegan(id, position));
            }
            else if (previous != position)
            {
                events.Add(InputEvent.TouchMoved(id, position));
            }

            fingers[id] = position;
        }
    }

    private static bool IsTouching(PointerSample sample, int id)
    {
        var count = Math.Min(sample.TouchCount, PointerSample.MaxTouches);
        for (var i = 0; i < count; i++)
        {
            if (sample.TouchIds[i] == id)
            {
                return true;
            }
        }

        return false;
    }
}
