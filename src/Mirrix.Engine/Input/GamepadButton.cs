namespace Mirrix.Engine;

/// <summary>
/// Gamepad buttons the engine reports, named by place as on an Xbox-style pad: A is the bottom face
/// button, B the right one, X the left one, Y the top one.
/// </summary>
public enum GamepadButton
{
    None,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    A,
    B,
    X,
    Y,
    LeftShoulder,
    RightShoulder,
    Back,
    Start,
}
