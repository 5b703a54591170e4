/*
 * Checks the camera's visible rectangle by a round trip: a headless one-scene run places a
 * perspective camera, takes the rectangle it reports, and projects two opposite corners back to
 * the screen, where they must land on the screen's own corners.
 */
using System.Numerics;
using Mirrix.Engine;

namespace Mirrix.Engine.Tests.Core;

public sealed class VisibleRectTests
{
    [Theory]
    [InlineData(1280, 720, 60f, 0f, 0f)]
    [InlineData(400, 800, 127.4f, 0f, 0f)]
    [InlineData(320, 1000, 145f, 1.5f, -2f)]
    [InlineData(2560, 1080, 30f, -3f, 0.5f)]
    public void The_visible_rectangle_is_what_the_screen_corners_show_on_the_plane(int width, int height, float fov, float eyeX, float eyeY)
    {
        using var host = TestScenes.Host(TestScenes.Scene("A", s =>
        {
            var camera = s.Root("Main Camera");
            camera.Transform.Position = new Vector3(eyeX, eyeY, -10);
            camera.AddComponent<Camera>().FieldOfView = fov;
        }));
        host.Runtime.Screen.Resize(width, height);
        host.Start();
        host.Step();
        var camera = host.Runtime.MainCamera!;
        var visible = camera.VisibleRectAt();

        var bottomLeft = camera.WorldToScreen(new Vector3(visible.X, visible.Y, 0));
        var topRight = camera.WorldToScreen(new Vector3(visible.XMax, visible.YMax, 0));
        Assert.Equal(0, bottomLeft.X, 2);
        Assert.Equal(0, bottomLeft.Y, 2);
        Assert.Equal(width, topRight.X, 2);
        Assert.Equal(height, topRight.Y, 2);
        // The camera sits 10 units from the plane z = 0, so the height is 2 × 10 × tan(fov / 2):
        // about 11.547 for 60 degrees, whatever the window's shape.
        Assert.Equal(20 * MathF.Tan(fov * 0.5f * MathF.PI / 180f), visible.Height, 3);

        // A plane twice as far shows twice as much.
        Assert.Equal(visible.Width * 2, camera.VisibleRectAt(10).Width, 3);
    }
}
