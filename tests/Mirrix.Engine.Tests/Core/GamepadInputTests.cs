/*
 * Checks how queued gamepad events turn into the state that game code polls. Each test starts a
 * one-object scene, queues events on the runtime, and steps the host, since a step is what applies
 * them. Held state lasts until a release, while down and up flags describe a single frame.
 */
using System.Numerics;
using Mirrix.Engine;

namespace Mirrix.Engine.Tests.Core;

public sealed class GamepadInputTests
{
    [Fact]
    public void Gamepad_buttons_hold_go_down_for_one_frame_and_count_a_tap_within_a_frame()
    {
        using var host = TestScenes.Host(TestScenes.Scene("A", s => s.Root("x")));
        host.Start();
        var input = host.Runtime.Input;

        host.Runtime.QueueInput(InputEvent.GamepadPressed(GamepadButton.A));
        host.Step();
        Assert.Equal((true, true, true, true), (input.GetGamepadButton(GamepadButton.A), input.GetGamepadButtonDown(GamepadButton.A), input.AnyGamepadButton(), input.AnyGamepadButton(wentDown: true)));
        Assert.False(input.GetGamepadButton(GamepadButton.B));

        // No event is queued for this frame: the button stays held, but its down flag has expired.
        host.Step();
        Assert.Equal((true, false, false), (input.GetGamepadButton(GamepadButton.A), input.GetGamepadButtonDown(GamepadButton.A), input.AnyGamepadButton(wentDown: true)));

        host.Runtime.QueueInput(InputEvent.GamepadReleased(GamepadButton.A));
        // Press and release arrive within one frame, so the press shows in the down flag although
        // the button is no longer held when the frame reads it.
        host.Runtime.QueueInput(InputEvent.GamepadPressed(GamepadButton.DPadLeft));
        host.Runtime.QueueInput(InputEvent.GamepadReleased(GamepadButton.DPadLeft));
        host.Step();
        Assert.Equal((false, true), (input.GetGamepadButton(GamepadButton.A), input.GetGamepadButtonUp(GamepadButton.A)));
        Assert.Equal((true, false), (input.GetGamepadButtonDown(GamepadButton.DPadLeft), input.GetGamepadButton(GamepadButton.DPadLeft)));
        Assert.False(input.AnyGamepadButton());
    }

    /// <summary>
    /// Each axis is clamped on its own: (3, -2) becomes (1, -1), and is not scaled to unit length.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -0.25f, 0.5f, -0.25f)]
    [InlineData(3f, -2f, 1f, -1f)]
    public void The_stick_holds_its_last_deflection_within_one_each_way(float x, float y, float heldX, float heldY)
    {
        using var host = TestScenes.Host(TestScenes.Scene("A", s => s.Root("x")));
        host.Start();

        host.Runtime.QueueInput(InputEvent.Stick(new Vector2(x, y)));
        // One event followed by three frames shows that the deflection persists without being sent
        // again.
        host.Step(3);

        Assert.Equal(new Vector2(heldX, heldY), host.Runtime.Input.LeftStick);
    }
}
