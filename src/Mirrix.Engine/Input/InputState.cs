using System.Numerics;
using System.Text;

namespace Mirrix.Engine;

/// <summary>
/// The input of the current frame: pointer, mouse buttons, touches, keys, typed characters and the
/// gamepad (every connected pad read as one: its buttons and left stick).
/// "Went down this frame" flags hold for exactly the frame in which the events were applied.
/// </summary>
public sealed class InputState
{
    private const int ButtonCount = 3;
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int PadButtonCount = Enum.GetValues<GamepadButton>().Length;

    private readonly bool[] buttonHeld = new bool[ButtonCount];
    private readonly bool[] buttonDown = new bool[ButtonCount];
    private readonly bool[] buttonUp = new bool[ButtonCount];
    private readonly bool[] keyHeld = new bool[KeyCount];
    private readonly bool[] keyDown = new bool[KeyCount];
    private readonly bool[] keyUp = new bool[KeyCount];
    private readonly bool[] padHeld = new bool[PadButtonCount];
    private readonly bool[] padDown = new bool[PadButtonCount];
    private readonly bool[] padUp = new bool[PadButtonCount];
    private readonly List<Touch> touches = [];
    private readonly List<int> endsNextFrame = [];
    private readonly StringBuilder typed = new();
    private string typedText = string.Empty;

    /// <summary>Pointer position in screen pixels from the bottom-left corner.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Whether the host has a mouse pointer at all (false on touch-only devices).</summary>
    public bool MousePresent { get; set; } = true;

    public int TouchCount => touches.Count;

    /// <summary>The gamepad's left stick, -1..1 on each axis, x to the right and y upwards.</summary>
    public Vector2 LeftStick { get; private set; }

    /// <summary>Characters typed this frame, in order, any script.</summary>
    public string TypedText => typedText;

    public bool GetMouseButton(int button) => InRange(button) && buttonHeld[button];

    public bool GetMouseButtonDown(int button) => InRange(button) && buttonDown[button];

    public bool GetMouseButtonUp(int button) => InRange(button) && buttonUp[button];

    public Touch GetTouch(int index) => touches[index];

    public bool GetKey(Key key) => keyHeld[(int)key];

    public bool GetKeyDown(Key key) => keyDown[(int)key];

    public bool GetKeyUp(Key key) => keyUp[(int)key];

    /// <summary>Whether any key is held now, or with <paramref name="wentDown"/>, went down this frame.</summary>
    public bool AnyKey(bool wentDown = false) => Any(wentDown ? keyDown : keyHeld);

    public bool GetGamepadButton(GamepadButton button) => padHeld[(int)button];

    public bool GetGamepadButtonDown(GamepadButton button) => padDown[(int)button];

    public bool GetGamepadButtonUp(GamepadButton button) => padUp[(int)button];

    /// <summary>Whether any gamepad button is held now, or with <paramref name="wentDown"/>, went down this frame.</summary>
    public bool AnyGamepadButton(bool wentDown = false) => Any(wentDown ? padDown : padHeld);

    internal void Apply(List<InputEvent> events)
    {
        Array.Clear(buttonDown);
        Array.Clear(buttonUp);
        Array.Clear(keyDown);
        Array.Clear(keyUp);
        Array.Clear(padDown);
        Array.Clear(padUp);
        AgeTouches();
        typed.Clear();

        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case InputEventKind.PointerMove:
                    MousePosition = e.Position;
                    break;
                case InputEventKind.ButtonDown when InRange(e.Button):
                    MousePosition = e.Position;
                    buttonHeld[e.Button] = true;
                    buttonDown[e.Button] = true;
                    break;
                case InputEventKind.ButtonUp when InRange(e.Button):
                    MousePosition = e.Position;
                    buttonHeld[e.Button] = false;
                    buttonUp[e.Button] = true;
                    break;
                case InputEventKind.KeyDown:
                    keyDown[(int)e.Key] |= !keyHeld[(int)e.Key];
                    keyHeld[(int)e.Key] = true;
                    break;
                case InputEventKind.KeyUp:
                    keyHeld[(int)e.Key] = false;
                    keyUp[(int)e.Key] = true;
                    break;
                case InputEventKind.Text:
                    typed.Append(e.Text);
                    break;
                case InputEventKind.GamepadButtonDown when IsPadButton(e.Button):
                    padDown[e.Button] |= !padHeld[e.Button];
                    padHeld[e.Button] = true;
                    break;
                case InputEventKind.GamepadButtonUp when IsPadButton(e.Button):
                    padHeld[e.Button] = false;
                    padUp[e.Button] = true;
                    break;
                case InputEventKind.GamepadStick:
                    LeftStick = Vector2.Clamp(e.Position, -Vector2.One, Vector2.One);
                    break;
                case InputEventKind.TouchDown:
                    SetTouch(e.Button, e.Position, TouchPhase.Began);
                    break;
                case InputEventKind.TouchMove:
                    MoveTouch(e.Button, e.Position);
                    break;
                case InputEventKind.TouchUp:
                    SetTouch(e.Button, e.Position, TouchPhase.Ended);
                    break;
            }
        }

        // Only rebuild the string when something was typed, so idle frames allocate nothing.
        typedText = typed.Length == 0 ? string.Empty : typed.ToString();
    }

    /// <summary>Forgets everything held: a run starts with no input.</summary>
    internal void Clear()
    {
        Array.Clear(buttonHeld);
        Array.Clear(keyHeld);
        Array.Clear(padHeld);
        LeftStick = Vector2.Zero;
        touches.Clear();
        endsNextFrame.Clear();
        Apply([]);
    }

    private static bool InRange(int button) => button is >= 0 and < ButtonCount;

    /// <summary>Whether any entry but the first ("none") is set.</summary>
    private static bool Any(bool[] flags)
    {
        for (var i = 1; i < flags.Length; i++)
        {
            if (flags[i])
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsPadButton(int button) => button > 0 && button < PadButtonCount;

    private void AgeTouches()
    {
        for (var i = touches.Count - 1; i >= 0; i--)
        {
            var t = touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                touches.RemoveAt(i);
            }
            else if (endsNextFrame.Contains(t.FingerId))
            {
                touches[i] = t with { Phase = TouchPhase.Ended };
            }
            else if (t.Phase != TouchPhase.Stationary)
            {
                touches[i] = t with { Phase = TouchPhase.Stationary };
            }
        }

        endsNextFrame.Clear();
    }

    private void SetTouch(int finger, Vector2 position, TouchPhase phase)
    {
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId == finger)
            {
                // A touch that began and ended within one frame still shows as begun for that frame.
                var kept = phase == TouchPhase.Ended && touches[i].Phase == TouchPhase.Began ? TouchPhase.Began : phase;
                touches[i] = new Touch(finger, position, kept);
                if (kept == TouchPhase.Began && phase == TouchPhase.Ended)
                {
                    endsNextFrame.Add(finger);
                }

                return;
            }
        }

        touches.Add(new Touch(finger, position, phase));
    }

    private void MoveTouch(int finger, Vector2 position)
    {
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId == finger)
            {
                var phase = touches[i].Phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved;
                touches[i] = new Touch(finger, position, phase);
                return;
            }
        }
    }
}
