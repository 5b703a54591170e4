/*
 * Checks how anchors, pivots, transforms and canvas scaling turn into screen rectangles. Scenes
 * are laid out in reference units on a 1280x720 canvas, while the expected values are screen
 * pixels with y pointing up. Results are read from the RectTransform, from the draw command or
 * from both, which have to agree. After the scene is built, changes to an element need a step
 * before its draw command shows them.
 */
using System.Numerics;
using Mirrix.Engine;

namespace Mirrix.Engine.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// The scale is the square root of (width / 1280) x (height / 720): 1.5 at 1920x1080 and
    /// 1.41421 at 2560x720. A size is the anchor span plus SizeDelta, and the pivot is the point of
    /// the box that is placed. In the third row the box hangs from the top right corner, so x is
    /// 1280 - 10 - 100 = 1170 and y is 720 - 20 - 50 = 650. In the last row a margin of 10 units
    /// becomes 14.142 pixels on all sides.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 590f, 335f, 100f, 50f)]
    [InlineData(1280, 720, 0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(1280, 720, 1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 1170f, 650f, 100f, 50f)]
    [InlineData(1280, 720, 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -20f, 10f, 10f, 1260f, 700f)]
    [InlineData(1280, 720, 0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 80f, 0f, 640f, 1280f, 80f)]
    [InlineData(1920, 1080, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 885f, 502.5f, 150f, 75f)]
    [InlineData(1920, 1080, 0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 15f, 30f, 150f, 75f)]
    [InlineData(2560, 720, 1f, 0f, 1f, 0f, 1f, 0f, 0f, 0f, 100f, 50f, 2418.579f, 0f, 141.421f, 70.711f)]
    [InlineData(2560, 720, 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -20f, 14.142f, 14.142f, 2531.716f, 691.716f)]
    public void Anchored_rectangles_scale_with_width_and_height_matched_equally(
        int screenWidth,
        int screenHeight,
        float minX,
        float minY,
        float maxX,
        float maxY,
        float pivotX,
        float pivotY,
        float x,
        float y,
        float deltaX,
        float deltaY,
        float expectedX,
        float expectedY,
        float expectedWidth,
        float expectedHeight)
    {
        using var host = UiScenes.Host(
            (_, canvas) =>
            {
                var box = canvas.CreateChild("box");
                var rect = box.AddComponent<RectTransform>();
                rect.AnchorMin = new Vector2(minX, minY);
                rect.AnchorMax = new Vector2(maxX, maxY);
                rect.Pivot = new Vector2(pivotX, pivotY);
                rect.SizeDelta = new Vector2(deltaX, deltaY);
                rect.AnchoredPosition = new Vector2(x, y);
                box.AddComponent<Image>();
            },
            screenWidth,
            screenHeight);

        var expected = new Rect(expectedX, expectedY, expectedWidth, expectedHeight);
        UiScenes.AssertClose(expected, host.Runtime.FindObject("box")!.GetComponent<RectTransform>()!.ScreenRect);
        UiScenes.AssertClose(expected, host.DrawnBy("box").Rect);
    }

    /// <summary>
    /// The icon's centre lies at (110, 100) from the panel's lower left corner, which is also its
    /// pivot and stands at (100, 100). Unscaled that gives (210, 200), and doubled it gives (320,
    /// 300). A quarter turn takes (110, 100) to (-100, 110), so the centre lands at (0, 210).
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 210f, 200f, 50f, 0f)]
    [InlineData(2f, 0f, 320f, 300f, 100f, 0f)]
    [InlineData(1f, 90f, 0f, 210f, 50f, 90f)]
    public void A_parent_transform_scale_and_rotation_carry_its_children(float scale, float rotation, float centerX, float centerY, float size, float drawnRotation)
    {
        using var host = UiScenes.Host((_, canvas) =>
        {
            var panel = canvas.CreateChild("panel");
            var rect = panel.AddComponent<RectTransform>();
            // With anchors and pivot in the lower left corner, the local position counts from the
            // canvas corner, and the panel turns and grows about its own corner.
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
            rect.SizeDelta = new Vector2(200, 200);
            panel.Transform.LocalPosition = new Vector3(100, 100, 0);
            panel.Transform.LocalScale = new Vector3(scale, scale, 1);
            panel.Transform.LocalRotation = rotation;
            panel.Element("icon", new Vector2(10, 0), new Vector2(50, 50)).AddComponent<Image>();
        });

        var drawn = host.DrawnBy("icon");
        Assert.Equal(centerX, drawn.Rect.Center.X, 2);
        Assert.Equal(centerY, drawn.Rect.Center.Y, 2);
        Assert.Equal(size, drawn.Rect.Width, 2);
        Assert.Equal(size, drawn.Rect.Height, 2);
        Assert.Equal(drawnRotation, drawn.Rotation, 2);
    }

    [Fact]
    public void Moving_the_transform_moves_the_element_and_a_negative_scale_mirrors_it()
    {
        using var host = UiScenes.Host((_, canvas) => canvas.Element("icon", Vector2.Zero, new Vector2(50, 50)).AddComponent<Image>());
        var icon = host.Runtime.FindObject("icon")!;

        // The local position counts from the anchor, here the middle of the canvas: (640 + 100,
        // 360 - 60) is (740, 300).
        icon.Transform.LocalPosition = new Vector3(100, -60, 0);
        icon.Transform.LocalScale = new Vector3(-2, 2, 1);
        host.Step();

        var drawn = host.DrawnBy("icon");
        Assert.Equal(new Vector2(740, 300), drawn.Rect.Center);
        // The mirrored axis still gives a positive width. The minus sign shows up only as FlipX
        // and not as a half turn.
        Assert.Equal(100, drawn.Rect.Width, 2);
        Assert.True(drawn.FlipX);
        Assert.Equal(0, drawn.Rotation, 2);
    }

    /// <summary>
    /// The setters take screen values and have to undo what lies above the element: the canvas
    /// scale of 1.5 and the pad's scale of 2, quarter turn and offset.
    /// </summary>
    [Fact]
    public void An_element_can_be_put_at_a_screen_point_and_turned_on_the_screen_under_a_turned_parent()
    {
        using var host = UiScenes.Host(
            (_, canvas) =>
            {
                var pad = canvas.Element("pad", new Vector2(-200, 50), new Vector2(300, 300));
                pad.Transform.LocalScale = new Vector3(2, 2, 1);
                pad.Transform.LocalRotation = 90;
                pad.Element("skin", Vector2.Zero, new Vector2(40, 40)).AddComponent<Image>();
            },
            1920,
            1080);
        var skin = host.Runtime.FindObject("skin")!.GetComponent<RectTransform>()!;

        skin.SetScreenPosition(new Vector2(700, 400));
        skin.ScreenRotation = 45;
        host.Step();

        Assert.Equal(700, skin.ScreenRect.Center.X, 2);
        Assert.Equal(400, skin.ScreenRect.Center.Y, 2);
        // The pad already contributes 90 degrees, so a screen rotation of 45 leaves 45 - 90 = -45
        // for the element itself.
        Assert.Equal(-45, skin.Transform.LocalRotation, 3);
        Assert.Equal(45, host.DrawnBy("skin").Rotation, 2);
        Assert.Equal(700, host.DrawnBy("skin").Rect.Center.X, 2);
    }

    [Fact]
    public void Size_and_native_size_are_in_reference_units_whatever_the_anchors()
    {
        var sprite = new Sprite("arrow", 64, 32);
        using var host = UiScenes.Host(
            (_, canvas) =>
            {
                canvas.Stretched("panel").AddComponent<Image>();
                canvas.Stretched("arrow").AddComponent<Image>().Sprite = sprite;
            },
            1920,
            1080);
        var panel = host.Runtime.FindObject("panel")!.GetComponent<RectTransform>()!;
        var arrow = host.Runtime.FindObject("arrow")!;

        panel.Size = new Vector2(300, 200);
        arrow.GetComponent<Image>()!.SetNativeSize();
        host.Step();

        Assert.Equal(new Vector2(300, 200), panel.Size);
        // Setting Size keeps the anchors stretched, so SizeDelta holds the difference from the
        // canvas: 300 - 1280 = -980 across and 200 - 720 = -520 upwards.
        Assert.Equal(new Vector2(300 - 1280, 200 - 720), panel.SizeDelta);
        Assert.Equal(new Vector2(450, 300), host.DrawnBy("panel").Rect.Size);
        var arrowRect = arrow.GetComponent<RectTransform>()!;
        // SetNativeSize pulls the anchors together to one point, so the size no longer depends on
        // the parent.
        Assert.Equal(arrowRect.AnchorMin, arrowRect.AnchorMax);
        Assert.Equal(new Vector2(64, 32), arrowRect.Size);
        // The sprite's 64x32 pixels count as reference units, so they too grow by 1.5 on this
        // screen.
        Assert.Equal(new Vector2(96, 48), host.DrawnBy("arrow").Rect.Size);
        Assert.Equal(DrawKind.Sprite, host.DrawnBy("arrow").Kind);
    }

    [Fact]
    public void Only_objects_under_a_canvas_have_a_screen_rectangle()
    {
        using var host = UiScenes.Host((s, canvas) =>
        {
            canvas.Element("inside", Vector2.Zero, new Vector2(10, 10));
            s.Root("world").CreateChild("loose").AddComponent<RectTransform>();
        });

        Assert.NotNull(UiLayout.ScreenRectOf(host.Runtime.FindObject("inside")!));
        // The canvas object itself answers with the whole screen.
        Assert.Equal(new Rect(0, 0, 1280, 720), UiLayout.ScreenRectOf(host.Runtime.FindObject("Canvas")!));
        Assert.Null(UiLayout.ScreenRectOf(host.Runtime.FindObject("world")!));
        var loose = host.Runtime.FindObject("loose")!.GetComponent<RectTransform>()!;
        Assert.Null(UiLayout.ScreenRectOf(loose.GameObject));
        // Without a canvas there is no screen to place the element on, so the call throws, whereas
        // asking for the rectangle only gives null.
        Assert.Throws<InvalidOperationException>(() => loose.SetScreenPosition(Vector2.Zero));
    }
}
