/*
 * Exercises PressTarget and ReleaseTarget, which press and release a given object without a screen
 * position, and the switch that suspends pointer input. Scenes hold a button, or a field beside a
 * world object with a collider, and the tests watch click counts, held state and focus. Target
 * presses take effect within the call, whereas queued pointer input needs a step.
 */
using System.Numerics;
using Mirrix.Engine;

namespace Mirrix.Engine.Tests.UI;

/// <summary>Presses by key take a tap's path: the same handlers, the same held state, the same guard across a load.</summary>
public sealed class KeyPressTests
{
    /// <summary>
    /// Counts the presses a world object hears, so that a test can tell one press from none or from
    /// several.
    /// </summary>
    private sealed class Pressed : Component
    {
        public int Count { get; private set; }

        protected internal override void OnPointerPress() => Count++;
    }

    [Fact]
    public void A_button_is_held_while_the_key_is_down_and_clicks_when_it_comes_up()
    {
        Button? button = null;
        using var host = UiScenes.Host((_, canvas) => button = canvas.AddButton("ok", Vector2.Zero, new Vector2(200, 100)));
        var clicks = 0;
        button!.Clicked += () => clicks++;

        host.Runtime.PressTarget(button.GameObject);
        host.Step();
        Assert.Equal((true, 0), (button.IsHeld, clicks));

        host.Runtime.ReleaseTarget();
        // The second release has nothing left to let go of, so the count stays at one click.
        host.Runtime.ReleaseTarget();
        Assert.Equal((false, 1), (button.IsHeld, clicks));

        // A button that is not interactable takes the press and release without raising a click.
        button.Interactable = false;
        host.Runtime.PressTarget(button.GameObject);
        host.Runtime.ReleaseTarget();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_field_pressed_by_key_takes_the_typing_and_a_world_object_hears_its_press()
    {
        InputField? field = null;
        Pressed? card = null;
        using var host = UiScenes.Host((s, canvas) =>
        {
            field = canvas.AddInputField("name", new Vector2(0, 200), new Vector2(300, 40));
            var camera = s.Root("Main Camera");
            camera.Transform.Position = new Vector3(0, 0, -10);
            camera.AddComponent<Camera>();
            var world = s.Root("card");
            world.AddComponent<BoxCollider>().Size = Vector2.One;
            card = world.AddComponent<Pressed>();
        });

        host.Runtime.PressTarget(field!.GameObject);
        host.Runtime.ReleaseTarget();
        host.Type("Žofka");
        host.Step();
        Assert.Equal("Žofka", field.Text);

        // The press reaches the component before the call returns, and pressing something other
        // than a field takes the focus from the one typed into.
        host.Runtime.PressTarget(card!.GameObject);
        Assert.Equal(1, card.Count);
        Assert.Null(host.Runtime.FocusedField());
    }

    [Fact]
    public void A_suspended_pointer_reaches_nothing_and_forgets_its_press()
    {
        Button? button = null;
        using var host = UiScenes.Host((_, canvas) => button = canvas.AddButton("ok", Vector2.Zero, new Vector2(200, 100)));
        var clicks = 0;
        button!.Clicked += () => clicks++;
        var middle = new Vector2(640, 360);

        host.PointerDown(middle);
        host.Step();
        // Suspending drops the press already under way, so the release that follows completes no
        // click. The full click made while suspended is lost as well.
        host.Runtime.SuspendPointer(true);
        host.PointerUp(middle);
        host.Step();
        host.Click(middle);
        host.Step(2);
        Assert.Equal(0, clicks);
        Assert.Null(host.Runtime.WorldHitTest(middle));
        // The interface hit test still answers while the pointer is suspended; only the delivery
        // of events stops.
        Assert.Same(button.GameObject, host.Runtime.UiHitTest(middle));

        host.Runtime.SuspendPointer(false);
        host.Click(middle);
        host.Step(2);
        // Exactly one click shows that nothing from the suspended time is replayed.
        Assert.Equal(1, clicks);
    }
}
