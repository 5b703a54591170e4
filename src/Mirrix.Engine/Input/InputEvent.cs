using System.Numerics;

namespace Mirrix.Engine;

public enum InputEventKind
{
    PointerMove,
    ButtonDown,
    ButtonUp,
    KeyDown,
    KeyUp,
    Text,
    TouchDown,
    TouchMove,
    TouchUp,
    GamepadButtonDown,
    GamepadButtonUp,
    GamepadStick,
}

/// <summary>
/// Something the player did, as a host reports it. Events are queued and applied together at the next
/// frame boundary. Positions are screen pixels from the bottom-left corner, y upwards. Gamepad events
/// carry their <see cref="GamepadButton"/> in <see cref="Button"/>; a stick event carries the left stick's
/// deflection (-1..1 each way, y upwards) in <see cref="Position"/>.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, int Button = 0, Key Key = Key.None, string? Text = null)
{
    public static InputEvent Move(Vector2 position) => new(InputEventKind.PointerMove, position);

    public static InputEvent Down(Vector2 position, int button = 0) => new(InputEventKind.ButtonDown, position, button);

    public static InputEvent Up(Vector2 position, int button = 0) => new(InputEventKind.ButtonUp, position, button);

    public static InputEvent KeyPressed(Key key) => new(InputEventKind.KeyDown, Key: key);

    public static InputEvent KeyReleased(Key key) => new(InputEventKind.KeyUp, Key: key);

    public static InputEvent Typed(string text) => new(InputEventKind.Text, Text: text);

    public static InputEvent TouchBegan(int finger, Vector2 position) => new(InputEventKind.TouchDown, position, finger);

    public static InputEvent TouchMoved(int finger, Vector2 position) => new(InputEventKind.TouchMove, position, finger);

    public static InputEvent TouchEnded(int finger, Vector2 position) => new(InputEventKind.TouchUp, position, finger);

    public static InputEvent GamepadPressed(GamepadButton button) => new(InputEventKind.GamepadButtonDown, Button: (int)button);

    public static InputEvent GamepadReleased(GamepadButton button) => new(InputEventKind.GamepadButtonUp, Button: (int)button);

    public static InputEvent Stick(Vector2 deflection) => new(InputEventKind.GamepadStick, deflection);
}
