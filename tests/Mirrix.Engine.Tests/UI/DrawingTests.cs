/*
 * Pins the order and content of the draw commands that a headless host leaves in its last frame.
 * Scenes are built in the callback given to UiScenes.Host, and the assertions read the frame
 * directly afterwards without a further step. One test turns the whole command list into names,
 * and the other looks up a single text command by its source and compares it with values worked
 * out from the screen size.
 */
using System.Numerics;
using Mirrix.Engine;

namespace Mirrix.Engine.Tests.UI;

public sealed class DrawingTests
{
    [Fact]
    public void Canvases_draw_after_the_world_by_sorting_order_each_tree_parents_first()
    {
        var card = new Sprite("card", 100, 100);
        using var host = UiScenes.Host((s, back) =>
        {
            var camera = s.Root("Main Camera");
            camera.Transform.Position = new Vector3(0, 0, -10);
            camera.AddComponent<Camera>();
            s.Root("world card").AddComponent<SpriteRenderer>().Sprite = card;

            // The canvas handed in gets the higher order, so its items come after those of Front
            // Canvas, although that one is created later.
            back.GetComponent<Canvas>()!.SortingOrder = 5;
            var panel = back.Element("panel", Vector2.Zero, new Vector2(400, 400));
            panel.AddComponent<Image>();
            panel.Element("panel icon", Vector2.Zero, new Vector2(40, 40)).AddComponent<Image>();
            back.Element("after panel", Vector2.Zero, new Vector2(40, 40)).AddComponent<Image>();
            // The objects from here to the end of this canvas leave no command: one is inactive,
            // one has a fully transparent colour and one is a Text without a value.
            var hidden = back.Element("hidden", Vector2.Zero, new Vector2(40, 40));
            hidden.AddComponent<Image>();
            hidden.SetActive(false);
            back.Element("clear", Vector2.Zero, new Vector2(40, 40)).AddComponent<Image>().Color = Color.Clear;
            back.Element("empty text", Vector2.Zero, new Vector2(40, 40)).AddComponent<Text>();

            var front = s.Root("Front Canvas");
            front.AddComponent<Canvas>().SortingOrder = 0;
            front.Element("front item", Vector2.Zero, new Vector2(40, 40)).AddComponent<Image>();
        });

        var names = new List<string>();
        foreach (var command in host.LastFrame.AsSpan())
        {
            names.Add(command.Source!.Name + (command.IsUi ? "" : " (world)"));
        }

        Assert.Equal(["world card (world)", "front item", "panel", "panel icon", "after panel"], names);
        // An Image without a sprite is drawn as a plain fill.
        Assert.Equal(DrawKind.Fill, host.DrawnBy("panel").Kind);
    }

    [Theory]
    [InlineData(1280, 720, 24f)]
    [InlineData(1920, 1080, 36f)]
    [InlineData(640, 360, 12f)]
    public void Text_is_drawn_in_its_rectangle_with_its_font_size_scaled_to_the_screen(int width, int height, float pixels)
    {
        using var host = UiScenes.Host(
            (_, canvas) =>
            {
                var text = canvas.Element("title", new Vector2(0, 100), new Vector2(400, 60)).AddComponent<Text>();
                text.Value = "Pexeso žřěů";
                text.FontSize = 24;
                text.Alignment = TextAnchor.MiddleCenter;
                text.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
            },
            width,
            height);

        var drawn = host.DrawnBy("title");
        var scale = pixels / 24f;
        Assert.Equal(DrawKind.Text, drawn.Kind);
        Assert.Equal("Pexeso žřěů", drawn.Text);
        Assert.Equal(pixels, drawn.FontSize, 3);
        Assert.Equal(TextAnchor.MiddleCenter, drawn.Alignment);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), drawn.Color);
        Assert.True(drawn.IsUi);
        // The offset of 100 units is scaled and added to the middle of the screen: at 1920x1080
        // the scale is 1.5, so the centre is (960, 690) and the size 600x90.
        UiScenes.AssertClose(Rect.FromCenter(new Vector2(width / 2f, (height / 2f) + (100 * scale)), new Vector2(400 * scale, 60 * scale)), drawn.Rect);
    }
}
