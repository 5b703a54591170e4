/*
 * Drives buttons in a hosted scene with simulated mouse and touch input, and checks when Clicked
 * fires and in which colour the graphic is drawn. Each test builds its canvas in the callback
 * given to UiScenes.Host, sends input, and calls Step to have it handled before looking at the
 * result.
 */
using System.Numerics;
using Mirrix.Engine;

namespace Mirrix.Engine.Tests.UI;

public sealed class ButtonTests
{
    /// <summary>
    /// The tests count on this point lying over a 200 by 100 button placed at Vector2.Zero, and on
    /// Off lying outside it.
    /// </summary>
    private static readonly Vector2 On = new(640, 360);
    private static readonly Vector2 Off = new(1000, 600);
    /// <summary>
    /// Neither white nor grey, so the drawn product differs from the tint alone and mixed-up
    /// channels would show.
    /// </summary>
    private static readonly Color ImageColor = new(1f, 0.5f, 0.25f, 1f);

    /// <summary>
    /// The first word is where the press lands, later words are moves, and the last is also the
    /// place of release. So "on off on" still clicks, while "off on" does not because the press
    /// began elsewhere.
    /// </summary>
    [Theory]
    [InlineData("on on", true, 1)]
    [InlineData("on off on", true, 1)]
    [InlineData("on off", true, 0)]
    [InlineData("off on", true, 0)]
    [InlineData("on on", false, 0)]
    public void A_click_needs_a_press_and_a_release_over_the_interactable_button(string path, bool interactable, int clicks)
    {
        var clicked = 0;
        using var host = UiScenes.Host((_, canvas) =>
        {
            var button = canvas.AddButton("ok", Vector2.Zero, new Vector2(200, 100));
            button.Clicked += () => clicked++;
            button.Interactable = interactable;
        });
        var points = path.Split(' ');

        host.PointerDown(Point(points[0]));
        host.Step();
        for (var i = 1; i < points.Length; i++)
        {
            host.MovePointer(Point(points[i]));
            host.Step();
        }

        Assert.Equal(0, clicked);
        host.PointerUp(Point(points[^1]));
        host.Step(3);
        Assert.Equal(clicks, clicked);
    }

    [Fact]
    public void The_desktop_mouse_reported_also_as_a_touch_clicks_once()
    {
        var clicked = 0;
        using var host = UiScenes.Host((_, canvas) => canvas.AddButton("ok", Vector2.Zero, new Vector2(200, 100)).Clicked += () => clicked++);

        // The same press arrives as a mouse event and as a touch before one Step, as does the
        // release, and the pair must count as one click.
        host.Runtime.QueueInput(InputEvent.Down(On));
        host.TouchBegin(0, On);
        host.Step();
        host.Runtime.QueueInput(InputEvent.Up(On));
        host.TouchEnd(0, On);
        host.Step(3);

        Assert.Equal(1, clicked);
    }

    [Theory]
    [InlineData("normal")]
    [InlineData("hover")]
    [InlineData("pressed")]
    [InlineData("pressed, dragged off")]
    [InlineData("disabled")]
    public void The_state_tints_the_image_when_drawn_and_leaves_its_colour_alone(string state)
    {
        Image image = null!;
        Button button = null!;
        using var host = UiScenes.Host((_, canvas) =>
        {
            button = canvas.AddButton("ok", Vector2.Zero, new Vector2(200, 100));
            image = button.GetComponent<Image>()!;
            image.Color = ImageColor;
        });
        // The default arm also covers "pressed, dragged off": a held button shows its normal
        // colour once the pointer has left it.
        var tint = state switch
        {
            "hover" => button.HoverColor,
            "pressed" => button.PressedColor,
            "disabled" => button.DisabledColor,
            _ => button.NormalColor,
        };

        switch (state)
        {
            case "normal":
                host.MovePointer(Off);
                break;
            case "hover":
                host.MovePointer(On);
                break;
            case "pressed":
                host.PointerDown(On);
                break;
            case "pressed, dragged off":
                host.PointerDown(On);
                // The press must be handled over the button before the move, or the case would not
                // test dragging off.
                host.Step();
                host.MovePointer(Off);
                break;
            case "disabled":
                // The pointer is put over the button as well, to show that the disabled colour
                // wins over hover.
                button.Interactable = false;
                host.MovePointer(On);
                break;
        }

        host.Step();

        Assert.Equal(ImageColor * tint, host.DrawnBy("ok").Color);
        // The tint must not be written back to the image, or it would be multiplied in again on
        // later draws.
        Assert.Equal(ImageColor, image.Color);
    }

    [Fact]
    public void A_button_tints_the_graphic_it_targets_and_a_click_on_its_child_counts()
    {
        var clicked = 0;
        using var host = UiScenes.Host((_, canvas) =>
        {
            var button = canvas.Element("menu", Vector2.Zero, new Vector2(200, 100)).AddComponent<Button>();
            // The image sits on a child, so the press hits the icon and the click has to reach the
            // button on its parent.
            var icon = button.GameObject.Stretched("icon").AddComponent<Image>();
            button.TargetGraphic = icon;
            button.Clicked += () => clicked++;
        });

        host.PointerDown(On);
        host.Step();
        // No colour is set here, so this relies on the default pressed tint and an image that is
        // white by default.
        Assert.Equal(new Color(0.78f, 0.78f, 0.78f, 1f), host.DrawnBy("icon").Color);

        host.PointerUp(On);
        host.Step();
        Assert.Equal(1, clicked);
    }

    private static Vector2 Point(string name) => name == "on" ? On : Off;
}
