/*
 * Moves a sprite from the controller's state once per frame. OnFrame turns the two directions into
 * a step, advances any running hop, then writes the position from both, keeping the ground height
 * in baseY apart from the hop's lift.
 */
using System.Numerics;
using GameInputController;
using Mirrix.Engine;

namespace Mirrix;

/// <summary>The controller demo's character: walks with the controller's directions and hops on its action.</summary>
public sealed class DemoCharacter : Component
{
    private const float Speed = 4f;
    private const float HopSeconds = 0.35f;
    private const float HopHeight = 0.8f;
    private const float Bound = 7f;

    public GameController? controller;

    /// <summary>
    /// Seconds since the hop began, or -1 on the ground; a press counts only while this is
    /// negative, so hops can't restart in the air.
    /// </summary>
    private float hop = -1f;
    private float baseY;

    protected override void OnFirstFrame() => baseY = Transform.Position.Y;

    protected override void OnFrame()
    {
        var dt = Runtime.Time.DeltaTime;
        var step = Vector2.Zero;
        step.X = controller!.horizontal switch
        {
            GameController.Direction.Left => -1,
            GameController.Direction.Right => 1,
            _ => 0,
        };
        step.Y = controller.vertical switch
        {
            GameController.Direction.Down => -1,
            GameController.Direction.Up => 1,
            _ => 0,
        };

        if (controller.action == GameController.Action.Press && hop < 0)
        {
            hop = 0;
        }

        // Clamped before the lift is added, so a hop from 3.5 can still peak at 4.3.
        baseY = Math.Clamp(baseY + (step.Y * Speed * dt), -3.5f, 3.5f);
        var x = Math.Clamp(Transform.Position.X + (step.X * Speed * dt), -Bound, Bound);
        var lift = 0f;
        if (hop >= 0)
        {
            hop += dt;
            lift = hop >= HopSeconds ? 0 : MathF.Sin(hop / HopSeconds * MathF.PI) * HopHeight;
            if (hop >= HopSeconds)
            {
                hop = -1f;
            }
        }

        Transform.Position = new Vector3(x, baseY + lift, 0);
        if (step.X != 0)
        {
            GetComponent<SpriteRenderer>()!.FlipX = step.X < 0;
        }
    }
}
