/*
 * Presses buttons at the pointer level and compares the rectangles drawn in the last frame before
 * and during the hold, then looks for the click clip in the sound record. GoTo brings a fresh run
 * to the screen that holds the button and ends with a step, so that DrawnRect has a current frame
 * to read. The sound record is cleared just before the release or press under test, because the
 * way there makes clicks of its own.
 */
using Mirrix;
using Mirrix.Engine;
using Mirrix.Tests.Network;
using Mirrix.Tests.SettingsMenu;

namespace Mirrix.Tests.Feedback;

/// <summary>Every pressable of the real scenes, pressed by the pointer: it looks pressed while held and clicks.</summary>
public sealed class PressFeedbackTests : MenuTest
{
    private readonly ScriptedServer server;

    public PressFeedbackTests()
    {
        server = Own(new ScriptedServer());
        _ = new TokenScript(server);
    }

    public static TheoryData<string, string> Pressables => new()
    {
        { "Home", "Play" },
        { "Home", "MenuButton" },
        { "Login", "ButtonLogin" },
        { "Login", "ButtonRegister" },
        { "Menu", "ButtonHome" },
        { "Game", "ButtonBack" },
        { "Game", "prev" },
        { "Game", "next" },
    };

    [Theory]
    [MemberData(nameof(Pressables))]
    public void A_pressable_shrinks_while_held_and_clicks_when_released(string where, string name)
    {
        var run = Keep(MenuRun.Start(server.Host).WaitIdle());
        GoTo(run, where);
        var target = run.Object(name);
        var rest = DrawnRect(run.Host, target);
        var point = rest.Center;

        run.Host.PointerDown(point);
        run.Host.Step(2);
        var held = DrawnRect(run.Host, target);
        Assert.True(held.Width < rest.Width && held.Height < rest.Height, $"{name} looks the same while held ({rest} then {held}).");

        // Cleared while the button is still held, so the click found below must come from the
        // release.
        run.Host.Sounds.ClearRecord();
        run.Host.PointerUp(point);
        run.Host.Step(2);
        Assert.Contains(run.Host.Sounds.Played, p => p.Clip.ResourcePath == PressFeedback.ClickPath);
    }

    [Theory]
    [MemberData(nameof(Pressables))]
    public void A_press_near_the_edge_still_clicks_though_the_held_button_draws_smaller(string where, string name)
    {
        var run = Keep(MenuRun.Start(server.Host).WaitIdle());
        GoTo(run, where);
        var target = run.Object(name);
        var rest = DrawnRect(run.Host, target);
        // Two percent in from the left edge: on a button 100 wide, 2 units inside. Shrinking moves
        // the drawn edge past this point.
        var point = new System.Numerics.Vector2(rest.X + (rest.Width * 0.02f), rest.Center.Y);

        run.Host.PointerDown(point);
        run.Host.Step(2);
        // Makes sure the release really lands outside the drawn button; otherwise the test would
        // prove nothing about the edge.
        Assert.False(DrawnRect(run.Host, target).Contains(point), $"{name} still covers the edge while held.");
        run.Host.Sounds.ClearRecord();
        run.Host.PointerUp(point);
        run.Host.Step(2);

        Assert.Contains(run.Host.Sounds.Played, p => p.Clip.ResourcePath == PressFeedback.ClickPath);
    }

    [Fact]
    public void A_thumbnail_clicks_when_pressed_and_the_click_outlasts_the_scene_change()
    {
        var run = Keep(MenuRun.Start(server.Host).WaitIdle());
        GoTo(run, "Menu");
        run.Host.Sounds.ClearRecord();

        run.Host.ClickWorld(run.Object("Thumb").Transform.Position);
        run.Host.RunUntil(() => run.Host.Runtime.Scenes.ActiveScene.Name == "Game", 10, "the game scene");

        var click = Assert.Single(run.Host.Sounds.Played, p => p.Clip.ResourcePath == PressFeedback.ClickPath);
        // The press loads another scene, so the clip must still be sounding after the scene that
        // started it is gone.
        Assert.True(run.Host.Sounds.IsSounding(click.Clip));
    }

    [Fact]
    public void The_grey_menu_button_without_network_services_neither_clicks_nor_moves()
    {
        var run = Keep(MenuRun.Start(server.Host, network: Vantorel.Tolbin.NetworkServicesStatus.DISABLED));
        run.Host.Step(3);
        var target = run.Object("MenuButton");
        var rest = DrawnRect(run.Host, target);

        run.Host.PointerDown(rest.Center);
        run.Host.Step(2);
        // Exact equality: a disabled button must not shrink even slightly.
        Assert.Equal(rest, DrawnRect(run.Host, target));
        run.Host.PointerUp(rest.Center);
        run.Host.Step(2);
        Assert.DoesNotContain(run.Host.Sounds.Played, p => p.Clip.ResourcePath == PressFeedback.ClickPath);
    }

    /// <summary>
    /// A run starts on the home screen, so "Home" needs no case and only takes the final step.
    /// "Game" is reached by way of the menu scene.
    /// </summary>
    private static void GoTo(MenuRun run, string where)
    {
        switch (where)
        {
            case "Login":
                run.Click("MenuButton");
                break;
            case "Menu":
                Open(run, "Play", "Menu");
                break;
            case "Game":
                Open(run, "Play", "Menu");
                // Set before the thumbnail is pressed, so that the board is loaded with it.
                Director.difficulty = 3;
                run.Host.ClickWorld(run.Object("Thumb").Transform.Position);
                run.Host.RunUntil(() => run.Host.Runtime.Scenes.ActiveScene.Name == "Game", 10, "the game scene");
                run.Host.Advance(2);
                break;
        }

        run.Host.Step();
    }

    private static void Open(MenuRun run, string button, string scene)
    {
        run.Click(button);
        run.Host.RunUntil(() => run.Host.Runtime.Scenes.ActiveScene.Name == scene, 10, "the " + scene + " scene");
        run.Host.Step();
    }

    /// <summary>
    /// Searches from the end, so a target drawn more than once gives its last, topmost rectangle. A
    /// target missing from the frame throws, since an empty rectangle would pass for a shrunken
    /// button.
    /// </summary>
    private static Rect DrawnRect(HeadlessHost host, GameObject target)
    {
        var drawn = host.LastFrame.AsSpan();
        for (var i = drawn.Length - 1; i >= 0; i--)
        {
            if (drawn[i].Source == target)
            {
                return drawn[i].Rect;
            }
        }

        throw new InvalidOperationException($"\"{target.Name}\" was not drawn.");
    }
}
