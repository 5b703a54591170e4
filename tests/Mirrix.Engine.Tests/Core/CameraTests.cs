/*
 * Checks camera projection and sprite drawing against numbers worked out from a 60 degree field of
 * view seen from 10 units away. WithBoard builds a scene with that camera plus whatever objects a
 * test adds, runs one frame, and hands over the host. The tests then query the main camera or read
 * the last drawn frame.
 */
using System.Numerics;
using Mirrix.Engine;

namespace Mirrix.Engine.Tests.Core;

public sealed class CameraTests
{
    private static HeadlessHost WithBoard(Action<SceneContent> extra)
    {
        var host = TestScenes.Host(TestScenes.Scene("A", s =>
        {
            var camera = s.Root("Main Camera");
            camera.Transform.Position = new Vector3(0, 0, -10);
            camera.AddComponent<Camera>().FieldOfView = 60;
            extra(s);
        }));
        // The sprite test reads LastFrame as soon as this helper returns, so a frame must already
        // have run. The caller owns the host and disposes it.
        host.Start();
        host.Step();
        return host;
    }

    [Fact]
    public void The_camera_maps_the_visible_world_rectangle_onto_the_screen_and_back()
    {
        using var host = WithBoard(_ => { });
        var camera = host.Runtime.MainCamera!;
        // Half of 60 degrees is pi/6, so at distance 10 the visible half height is 10 × 0.577 =
        // 5.77, and at 1280 by 720 the half width is 10.26.
        var halfHeight = 10 * MathF.Tan(MathF.PI / 6);
        var halfWidth = halfHeight * 1280f / 720f;

        Assert.Equal(new Vector3(640, 360, 10), camera.WorldToScreen(Vector3.Zero));
        // The view's upper right corner lands on (1280, 720), so screen Y grows upwards.
        var corner = camera.WorldToScreen(new Vector3(halfWidth, halfHeight, 0));
        Assert.Equal(1280, corner.X, 2);
        Assert.Equal(720, corner.Y, 2);

        var back = camera.ScreenToWorld(new Vector2(100, 650));
        var again = camera.WorldToScreen(back);
        Assert.Equal(100, again.X, 2);
        Assert.Equal(650, again.Y, 2);

        host.Runtime.Screen.Resize(720, 720);
        Assert.Equal(1f, camera.Aspect);
    }

    [Fact]
    public void Sprites_are_drawn_at_their_place_in_order_with_scale_rotation_and_colour()
    {
        var sprite = new Sprite("dog", 256, 128);
        using var host = WithBoard(s =>
        {
            // Created first yet expected last in the drawn list, because SortingOrder outranks
            // creation order.
            var front = s.Root("front");
            front.Transform.Position = new Vector3(1, 0, 0);
            front.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
            front.Transform.LocalRotation = 90;
            var r = front.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingOrder = 2;
            r.Color = new Color(1, 0, 0, 0.5f);

            var back = s.Root("back");
            back.AddComponent<SpriteRenderer>().Sprite = sprite;

            var hidden = s.Root("hidden");
            hidden.AddComponent<SpriteRenderer>().Sprite = sprite;
            hidden.SetActive(false);
        });

        var drawn = host.LastFrame.AsSpan();
        Assert.Equal(2, drawn.Length);
        Assert.Equal("back", drawn[0].Source!.Name);
        Assert.Equal("front", drawn[1].Source!.Name);

        // Pixels per world unit: 360 / 5.77 = 62.35. One unit right of centre is therefore x =
        // 702.35. The 1.28 below is 256 sprite pixels × 0.5 scale / 100. Rotation is reported
        // separately, so the 90 degree turn does not swap width and height.
        var ppu = 360 / (10 * MathF.Tan(MathF.PI / 6));
        var front1 = drawn[1];
        Assert.Equal(640 + ppu, front1.Rect.Center.X, 2);
        Assert.Equal(360, front1.Rect.Center.Y, 2);
        Assert.Equal(1.28f * ppu, front1.Rect.Width, 2);
        Assert.Equal(0.64f * ppu, front1.Rect.Height, 2);
        Assert.Equal(90, front1.Rotation);
        Assert.Equal(new Color(1, 0, 0, 0.5f), front1.Color);
    }
}
