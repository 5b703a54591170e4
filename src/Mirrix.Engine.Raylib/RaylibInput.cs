using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Mirrix.Engine.Window;

/// <summary>
/// Reads the window's mouse, touch, keys, typed characters and gamepads each frame and queues them on the
/// run. Every connected gamepad counts as one: a button is held while it is held on any pad, and the stick
/// is the most deflected left stick.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    /// <summary>Raylib reads up to four pads.</summary>
    private const int MaxPads = 4;

    /// <summary>Stick changes smaller than this are noise, not worth an event.</summary>
    private const float StickNoise = 0.02f;

    private readonly PointerSample sample = new();
    private readonly PointerMerger pointer = new();
    private readonly List<InputEvent> events = [];
    private readonly StringBuilder typed = new();
    private readonly bool[] reportedDown = new bool[KeyMap.Keys.Length];
    private readonly bool[] padReported = new bool[KeyMap.PadButtons.Length];
    private Vector2 stickReported;

    /// <summary>F11 went down since the last poll: the window's fullscreen toggle.</summary>
    public bool FullscreenToggled { get; private set; }

    /// <summary>Queues what changed since raylib's last poll; true when that was more than the pointer moving.</summary>
    public bool Poll(Runtime runtime, int windowHeight)
    {
        events.Clear();
        FullscreenToggled = false;
        sample.Mouse = Raylib.GetMousePosition();
        for (var i = 0; i < Buttons.Length; i++)
        {
            sample.Pressed[i] = Raylib.IsMouseButtonPressed(Buttons[i]);
            sample.Released[i] = Raylib.IsMouseButtonReleased(Buttons[i]);
        }

        sample.TouchCount = Math.Min(Raylib.GetTouchPointCount(), PointerSample.MaxTouches);
        for (var i = 0; i < sample.TouchCount; i++)
        {
            sample.TouchIds[i] = Raylib.GetTouchPointId(i);
            sample.TouchPositions[i] = Raylib.GetTouchPosition(i);
        }

        pointer.Update(sample, windowHeight, events);
        PollKeys();
        PollText();
        PollGamepads();
        var woke = false;
        foreach (var e in events)
        {
            runtime.QueueInput(e);
            woke |= e.Kind is not (InputEventKind.PointerMove or InputEventKind.TouchMove);
        }

        return woke;
    }

    private void PollKeys()
    {
        // The queue keeps every press, also one released again before this frame, which the key states miss.
        KeyboardKey pressed;
        while ((pressed = (KeyboardKey)Raylib.GetKeyPressed()) != KeyboardKey.Null)
        {
            FullscreenToggled |= pressed == KeyboardKey.F11;
            var index = KeyMap.IndexOf(pressed);
            if (index >= 0)
            {
                events.Add(InputEvent.KeyPressed(KeyMap.Keys[index].Engine));
                reportedDown[index] = true;
            }
        }

        for (var i = 0; i < KeyMap.Keys.Length; i++)
        {
            var (raylibKey, key, repeats) = KeyMap.Keys[i];
            if (repeats && Raylib.IsKeyPressedRepeat(raylibKey))
            {
                // A repeat reads as the key going up and down again within the frame, so "went down" holds once more.
                events.Add(InputEvent.KeyReleased(key));
                events.Add(InputEvent.KeyPressed(key));
            }

            if (reportedDown[i] && !Raylib.IsKeyDown(raylibKey))
            {
                events.Add(InputEvent.KeyReleased(key));
                reportedDown[i] = false;
            }
        }
    }

    private void PollGamepads()
    {
        var stick = Vector2.Zero;
        for (var i = 0; i < KeyMap.PadButtons.Length; i++)
        {
            var (raylibButton, button) = KeyMap.PadButtons[i];
            bool pressed = false, held = false;
            for (var pad = 0; pad < MaxPads; pad++)
            {
                if (Raylib.IsGamepadAvailable(pad))
                {
                    pressed |= Raylib.IsGamepadButtonPressed(pad, raylibButton);
                    held |= Raylib.IsGamepadButtonDown(pad, raylibButton);
                }
            }

            // Down on its press, up once no pad holds it any more.
            if (pressed && !padReported[i])
            {
                events.Add(InputEvent.GamepadPressed(button));
                padReported[i] = true;
            }
            else if (!held && padReported[i])
            {
                events.Add(InputEvent.GamepadReleased(button));
                padReported[i] = false;
            }
        }

        for (var pad = 0; pad < MaxPads; pad++)
        {
            if (Raylib.IsGamepadAvailable(pad))
            {
                // Raylib's y grows downwards; the engine's grows upwards.
                var deflection = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
                if (deflection.LengthSquared() > stick.LengthSquared())
                {
                    stick = deflection;
                }
            }
        }

        if (Vector2.Distance(stick, stickReported) > StickNoise || (stick == Vector2.Zero && stickReported != Vector2.Zero))
        {
            events.Add(InputEvent.Stick(stick));
            stickReported = stick;
        }
    }

    private void PollText()
    {
        typed.Clear();
        int codepoint;
        while ((codepoint = Raylib.GetCharPressed()) != 0)
        {
            TypedText.Append(typed, codepoint);
        }

        if (typed.Length > 0)
        {
            events.Add(InputEvent.Typed(typed.ToString()));
        }
    }
}
