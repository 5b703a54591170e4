/*
 * Drives the on-screen stick, the trigger pad and the keyboard through a headless host and checks
 * what the game controller reports after each stepped frame. Input is queued on the host first and
 * takes effect only when a frame is stepped, so the tests alternate input, step and assertion.
 * Most go through Start, which loads the controller scene, lets a callback alter the pads before
 * the first frame, and then switches the controller on by hand. The how-to test builds its own
 * hosts, because there the switching on is what is being checked.
 */
using System.Numerics;
using GameInputController;
using Mirrix;
using Mirrix.Engine;

namespace Mirrix.Tests.Input;

public sealed class ControllerTests
{
    private static readonly Vector2 StickPoint = new(300, 250);
    private static readonly Vector2 TriggerPoint = new(1000, 250);

    /// <summary>
    /// The callback runs after the scene is loaded and before its first frame, so pad settings such
    /// as a disabled handle are in place when that frame acts on them. Setting them after Start
    /// returns would come a frame too late.
    /// </summary>
    private static HeadlessHost Start(RuntimePlatform platform = RuntimePlatform.LinuxPlayer, Action<HeadlessHost>? beforeFirstFrame = null)
    {
        var host = new HeadlessHost(BuildList.Create(), new HeadlessOptions { Platform = platform });
        host.Start(BuildList.ControllerIndex);
        beforeFirstFrame?.Invoke(host);
        host.Step();
        // The scene leaves the controller inactive until its how-to ends, and an inactive
        // controller reports no direction and no press whatever is held.
        Controller(host).active = true;
        return host;
    }

    private static GameController Controller(HeadlessHost host) => host.Runtime.FindFirstOfType<GameController>()!;

    private static TouchController Stick(HeadlessHost host) => host.Runtime.FindFirstOfType<TouchController>()!;

    /// <summary>Holds the pointer down on the stick pad and drags it 100 px at an angle clockwise from up.</summary>
    private static void HoldDrag(HeadlessHost host, float degrees)
    {
        // The press needs a frame of its own: the pad takes the first touch as the origin of the
        // drag, and the move is measured from there.
        host.PointerDown(StickPoint);
        host.Step();
        var radians = degrees * MathF.PI / 180f;
        // Screen y grows upwards, so 0 degrees adds to y and 90 adds to x. Rounding to whole
        // pixels makes diagonals exact and clears float residue: 45 degrees gives (71, 71), 180
        // gives (0, -100).
        host.MovePointer(StickPoint + new Vector2(MathF.Round(MathF.Sin(radians) * 100), MathF.Round(MathF.Cos(radians) * 100)));
        host.Step();
    }

    /// <summary>
    /// Cross gives one axis at a time and nothing on an exact diagonal. Vertical and Horizontal
    /// ignore the other axis, yet accept slanted drags: 200 degrees is still Down, 60 still Right.
    /// Rosette combines both axes in eight sectors, so 30 degrees reads as up and right while 350
    /// reads as plain Up.
    /// </summary>
    [Theory]
    [InlineData(Handle.Cross, 0f, TouchDirection.None, TouchDirection.Up)]
    [InlineData(Handle.Cross, 45f, TouchDirection.None, TouchDirection.None)]
    [InlineData(Handle.Cross, 90f, TouchDirection.Right, TouchDirection.None)]
    [InlineData(Handle.Cross, 135f, TouchDirection.None, TouchDirection.None)]
    [InlineData(Handle.Cross, 180f, TouchDirection.None, TouchDirection.Down)]
    [InlineData(Handle.Cross, 225f, TouchDirection.None, TouchDirection.None)]
    [InlineData(Handle.Cross, 270f, TouchDirection.Left, TouchDirection.None)]
    [InlineData(Handle.Cross, 315f, TouchDirection.None, TouchDirection.None)]
    [InlineData(Handle.Vertical, 0f, TouchDirection.None, TouchDirection.Up)]
    [InlineData(Handle.Vertical, 90f, TouchDirection.None, TouchDirection.None)]
    [InlineData(Handle.Vertical, 200f, TouchDirection.None, TouchDirection.Down)]
    [InlineData(Handle.Horizontal, 0f, TouchDirection.None, TouchDirection.None)]
    [InlineData(Handle.Horizontal, 60f, TouchDirection.Right, TouchDirection.None)]
    [InlineData(Handle.Horizontal, 180f, TouchDirection.None, TouchDirection.None)]
    [InlineData(Handle.Horizontal, 300f, TouchDirection.Left, TouchDirection.None)]
    [InlineData(Handle.Rosette, 30f, TouchDirection.Right, TouchDirection.Up)]
    [InlineData(Handle.Rosette, 90f, TouchDirection.Right, TouchDirection.None)]
    [InlineData(Handle.Rosette, 135f, TouchDirection.Right, TouchDirection.Down)]
    [InlineData(Handle.Rosette, 180f, TouchDirection.None, TouchDirection.Down)]
    [InlineData(Handle.Rosette, 225f, TouchDirection.Left, TouchDirection.Down)]
    [InlineData(Handle.Rosette, 315f, TouchDirection.Left, TouchDirection.Up)]
    [InlineData(Handle.Rosette, 350f, TouchDirection.None, TouchDirection.Up)]
    public void Each_layout_turns_the_drag_angle_into_directions(Handle layout, float degrees, TouchDirection horizontal, TouchDirection vertical)
    {
        using var host = Start(beforeFirstFrame: h => Stick(h).handle = layout);
        HoldDrag(host, degrees);
        Assert.Equal((horizontal, vertical), (Stick(host).horizontal, Stick(host).vertical));
    }

    [Fact]
    public void The_skin_sits_where_the_finger_first_touched_turned_to_the_direction()
    {
        using var host = Start(beforeFirstFrame: h => Stick(h).handle = Handle.Rosette);
        var stick = Stick(host);
        host.PointerDown(StickPoint);
        host.Step();
        // The skin is the first child of the stick object. It shows with the default sprite as
        // soon as the pad is touched, before any drag gives a direction.
        var skin = host.Runtime.FindObject("Stick")!.Transform.GetChild(0).GameObject;
        Assert.True(skin.ActiveSelf);
        Assert.Same(stick.spriteHandleDefault, skin.GetComponent<Image>()!.Sprite);

        // An offset of (50, 87) is a drag of about 30 degrees, which Rosette takes as up and
        // right.
        host.MovePointer(StickPoint + new Vector2(50, 87));
        host.Step();
        Assert.Same(stick.spriteHandleDirection, skin.GetComponent<Image>()!.Sprite);
        // Rotation counts counter-clockwise, so 45 degrees clockwise from up is 360 - 45 = 315.
        // The skin turns to the chosen direction, not to the finger's own 30 degrees.
        Assert.Equal(315f, skin.GetComponent<RectTransform>()!.ScreenRotation, 3);
        // The centre is still the point of first touch, although the finger has moved on.
        var centre = UiLayout.ScreenRectOf(skin)!.Value.Center;
        Assert.Equal(StickPoint.X, centre.X, 1);
        Assert.Equal(StickPoint.Y, centre.Y, 1);

        host.PointerUp(StickPoint);
        host.Step();
        Assert.False(skin.ActiveSelf);
        Assert.Equal(TouchDirection.None, stick.horizontal);
    }

    [Fact]
    public void The_trigger_gives_press_while_held_and_disabled_pads_are_removed()
    {
        using var host = Start();
        host.TouchBegin(3, TriggerPoint);
        // Three frames show that a held trigger keeps reporting Press, unlike the space key, which
        // gives it for one frame. The touch ends under the same number 3 it began with.
        host.Step(3);
        Assert.Equal(TouchAction.Press, Stick(host).action);
        Assert.Equal(GameController.Action.Press, Controller(host).action);
        host.TouchEnd(3, TriggerPoint);
        host.Step(2);
        Assert.Equal(TouchAction.Release, Stick(host).action);

        using var off = Start(beforeFirstFrame: h =>
        {
            Stick(h).handle = Handle.Disabled;
            Stick(h).trigger = Trigger.Disabled;
        });
        Assert.False(off.Runtime.FindObject("Stick")!.ActiveSelf);
        Assert.False(off.Runtime.FindObject("Trigger")!.ActiveSelf);
        // Touching the spot where the trigger used to be must have no effect once the pad is
        // disabled.
        off.PointerDown(TriggerPoint);
        off.Step(2);
        Assert.Equal(TouchAction.Release, Stick(off).action);
    }

    [Fact]
    public void Keys_come_before_the_stick_and_space_presses_for_one_frame()
    {
        using var host = Start();
        // The stick points right and both arrow keys are held, yet the result is Left: keys win
        // over the stick, and the left key wins over the right.
        HoldDrag(host, 90);
        host.HoldKey(Key.Left);
        host.HoldKey(Key.Right);
        host.Step();
        Assert.Equal(GameController.Direction.Left, Controller(host).horizontal);

        host.HoldKey(Key.Space);
        host.Step();
        Assert.Equal(GameController.Action.Press, Controller(host).action);
        // Space is still held here, so the press comes from the key going down and not from its
        // being down.
        host.Step();
        Assert.Equal(GameController.Action.Release, Controller(host).action);

        // With spaceAndUp set, the up key gives a press besides its direction. Space is still held
        // but its press has already lapsed, so this Press can only come from Up.
        Controller(host).spaceAndUp = true;
        host.HoldKey(Key.Up);
        host.Step();
        Assert.Equal((GameController.Direction.Up, GameController.Action.Press), (Controller(host).vertical, Controller(host).action));

        // The keys and the stick are still held, so the empty result comes from the inactive flag
        // alone.
        Controller(host).active = false;
        host.Step();
        Assert.Equal((GameController.Direction.None, GameController.Direction.None, GameController.Action.Release), (Controller(host).horizontal, Controller(host).vertical, Controller(host).action));
    }

    [Fact]
    public void On_the_web_player_the_pads_are_hidden_and_the_keyboard_drives_alone()
    {
        using var host = Start(RuntimePlatform.WebGLPlayer);
        Assert.False(host.Runtime.FindObject("Pads")!.ActiveSelf);
        // The same drag gives Right on the default platform. Here it must give nothing, while the
        // right key still works afterwards.
        HoldDrag(host, 90);
        Assert.Equal(GameController.Direction.None, Controller(host).horizontal);
        host.HoldKey(Key.Right);
        host.Step();
        Assert.Equal(GameController.Direction.Right, Controller(host).horizontal);
    }

    [Fact]
    public void The_how_to_switches_the_controller_on_at_its_end_or_at_once_when_disabled()
    {
        // Start would set the active flag itself and hide what is tested here, so the host is
        // built directly.
        using var host = new HeadlessHost(BuildList.Create());
        host.Start(BuildList.ControllerIndex);
        host.Step();
        Assert.False(Controller(host).active);
        host.RunUntil(() => Controller(host).active, 200, "the how-to's end");
        host.Step();
        Assert.Null(host.Runtime.FindObject("HowTo"));

        using var quick = new HeadlessHost(BuildList.Create());
        quick.Start(BuildList.ControllerIndex);
        var howTo = quick.Runtime.FindFirstOfType<HowTo>()!;
        // Set before the first frame, so that this one frame is enough to switch the controller
        // on.
        howTo.scene = HowTo.Scene.Disabled;
        quick.Step();
        Assert.True(Controller(quick).active);
    }

    [Fact]
    public void The_demo_character_walks_with_the_arrow_keys()
    {
        using var host = Start();
        var character = host.Runtime.FindObject("Character")!;
        var before = character.Transform.Position.X;
        host.HoldKey(Key.Right);
        host.Step(30);
        // Only a lower bound is checked: after 30 frames the character must be more than 1.5 units
        // further right.
        Assert.True(character.Transform.Position.X > before + 1.5f);
    }
}
