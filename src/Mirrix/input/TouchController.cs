/*
 * Reads two TouchInput pads each frame and leaves the result in horizontal, vertical and action,
 * which GameController merges with the keyboard. A drag on the stick pad becomes an angle, the
 * rule registered for the current handle turns that angle into directions, and the directions in
 * turn choose the sprite shown. The pads are looked up on the first frame, and OnFrame relies on
 * them being there.
 */
using System.Numerics;
using Mirrix.Engine;

namespace GameInputController;

/// <summary>
/// Turns touches on two on-screen pads into a direction and an action: on the stick pad, the direction
/// of a drag from the point of first contact picks up to two directions; the trigger pad gives the
/// action while it is held.
/// </summary>
public sealed class TouchController : Component
{
    public Handle handle = Handle.Cross;
    public Trigger trigger = Trigger.Enabled;
    public TouchDirection horizontal = TouchDirection.None;
    public TouchDirection vertical = TouchDirection.None;
    public TouchAction action = TouchAction.Release;
    public Vector2 size = new(200, 200);
    public Color32 color = new(255, 255, 255, 255);
    public Sprite? spriteHandleDefault;
    public Sprite? spriteHandleDirection;
    public Sprite? spriteTriggerPress;

    /// <summary>
    /// Handle.Disabled has no entry, so the lookup in OnFrame fails and no direction is set.
    /// </summary>
    private readonly Dictionary<Handle, Action> handleByType = [];
    private TouchInput? inputHandle;
    private TouchInput? inputTrigger;
    /// <summary>
    /// Set from the current drag just before a rule runs, because the rules take no arguments; -1
    /// means no direction.
    /// </summary>
    private float angle;

    protected override void OnCreate()
    {
        handleByType[Handle.Horizontal] = HandleHorizontal;
        handleByType[Handle.Vertical] = HandleVertical;
        handleByType[Handle.Cross] = HandleCross;
        handleByType[Handle.Rosette] = HandleRosette;
    }

    protected override void OnFirstFrame() => InitSkin();

    protected override void OnFrame()
    {
        // The rules only ever set a direction and never clear one, so last frame's result has to
        // go first.
        horizontal = TouchDirection.None;
        vertical = TouchDirection.None;
        action = TouchAction.Release;

        if (inputHandle!.active)
        {
            angle = GetAngle(inputHandle.origin, inputHandle.position);
            if (handleByType.TryGetValue(handle, out var rule))
            {
                rule();
            }

            // Must follow the rule, since it draws the directions the rule has just set, not the
            // raw angle.
            ShowHandleByAngle();
        }
        else
        {
            inputHandle.Hide();
        }

        if (inputTrigger!.active)
        {
            action = TouchAction.Press;
            inputTrigger.Show(spriteTriggerPress);
        }
        else
        {
            inputTrigger.Hide();
        }
    }

    private void InitSkin()
    {
        // Finds the pads by position: under child 0, the stick comes first and the trigger second.
        // Reordering them in the scene swaps their roles.
        var pads = Transform.GetChild(0);
        inputHandle = pads.GetChild(0).GameObject.GetComponent<TouchInput>();
        Style(inputHandle!, handle == Handle.Disabled);
        inputTrigger = pads.GetChild(1).GameObject.GetComponent<TouchInput>();
        Style(inputTrigger!, trigger == Trigger.Disabled);
    }

    private void Style(TouchInput pad, bool disabled)
    {
        if (disabled)
        {
            pad.GameObject.SetActive(false);
            return;
        }

        pad.SetScaleAndAlpha(size, color.ToColor());
        pad.Hide();
    }

    /// <summary>Degrees clockwise from straight up: 0 up, 90 right, 180 down, 270 left; -1 when the points coincide.</summary>
    private static float GetAngle(Vector2 origin, Vector2 target)
    {
        var delta = target - origin;
        // Atan2 of a zero vector is 0, which would read as straight up; -1 lies outside the ranges
        // of all the rules, so a touch that has not moved gives no direction.
        if (delta.LengthSquared() < 1e-10f)
        {
            return -1f;
        }

        // X comes before Y, the reverse of the usual order, which measures from the Y axis
        // clockwise. A drag of (10, 0) gives 90; (-10, 0) gives -90, which the next line turns
        // into 270.
        var degrees = MathF.Atan2(delta.X, delta.Y) * 57.29578f;
        return degrees < 0 ? degrees + 360f : degrees;
    }

    private void HandleHorizontal()
    {
        // Any sideways lean counts: 30 degrees is Right. Exactly 0 or 180 gives nothing.
        if (angle > 0 && angle < 180)
        {
            horizontal = TouchDirection.Right;
        }
        else if (angle > 180 && angle < 360)
        {
            horizontal = TouchDirection.Left;
        }
    }

    private void HandleVertical()
    {
        // Up spans the wrap from 360 to 0, so it needs two ranges. 360 itself is included because
        // adding 360 to a tiny negative angle can round to it.
        if ((angle > 270 && angle <= 360) || (angle >= 0 && angle < 90))
        {
            vertical = TouchDirection.Up;
        }
        else if (angle > 90 && angle < 270)
        {
            vertical = TouchDirection.Down;
        }
    }

    private void HandleCross()
    {
        // Four sectors of 90 degrees, each centred on its direction, so only one axis is ever set.
        // The exact diagonals, such as 45, belong to none.
        if ((angle > 315 && angle <= 360) || (angle >= 0 && angle < 45))
        {
            vertical = TouchDirection.Up;
        }
        else if (angle > 135 && angle < 225)
        {
            vertical = TouchDirection.Down;
        }
        else if (angle > 45 && angle < 135)
        {
            horizontal = TouchDirection.Right;
        }
        else if (angle > 225 && angle < 315)
        {
            horizontal = TouchDirection.Left;
        }
    }

    private void HandleRosette()
    {
        // Eight sectors of 45 degrees, reaching 22.5 to either side of their centres: 80 degrees
        // is Right alone, 50 is Right and Up. The exact borders give no direction.
        if ((angle > 337.5f && angle <= 360) || (angle >= 0 && angle < 22.5f))
        {
            vertical = TouchDirection.Up;
        }
        else if (angle > 157.5f && angle < 202.5f)
        {
            vertical = TouchDirection.Down;
        }
        else if (angle > 67.5f && angle < 112.5f)
        {
            horizontal = TouchDirection.Right;
        }
        else if (angle > 247.5f && angle < 292.5f)
        {
            horizontal = TouchDirection.Left;
        }
        else if (angle > 22.5f && angle < 67.5f)
        {
            horizontal = TouchDirection.Right;
            vertical = TouchDirection.Up;
        }
        else if (angle > 112.5f && angle < 157.5f)
        {
            horizontal = TouchDirection.Right;
            vertical = TouchDirection.Down;
        }
        else if (angle > 202.5f && angle < 247.5f)
        {
            horizontal = TouchDirection.Left;
            vertical = TouchDirection.Down;
        }
        else if (angle > 292.5f && angle < 337.5f)
        {
            horizontal = TouchDirection.Left;
            vertical = TouchDirection.Up;
        }
    }

    private void ShowHandleByAngle()
    {
        // These rotations run opposite to angle: Right is 90 there and 270 here, Left 270 there
        // and 90 here. With no direction set, the default sprite shows unrotated.
        var (sprite, rotation) = (horizontal, vertical) switch
        {
            (TouchDirection.None, TouchDirection.Up) => (spriteHandleDirection, 0f),
            (TouchDirection.None, TouchDirection.Down) => (spriteHandleDirection, 180f),
            (TouchDirection.Left, TouchDirection.Up) => (spriteHandleDirection, 45f),
            (TouchDirection.Left, TouchDirection.None) => (spriteHandleDirection, 90f),
            (TouchDirection.Left, TouchDirection.Down) => (spriteHandleDirection, 135f),
            (TouchDirection.Right, TouchDirection.Down) => (spriteHandleDirection, 225f),
            (TouchDirection.Right, TouchDirection.None) => (spriteHandleDirection, 270f),
            (TouchDirection.Right, TouchDirection.Up) => (spriteHandleDirection, 315f),
            _ => (spriteHandleDefault, 0f),
        };
        inputHandle!.Show(sprite, rotation);
    }
}
