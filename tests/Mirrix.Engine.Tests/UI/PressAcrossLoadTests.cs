/*
 * Pins which presses count once a click has loaded a new scene under the pointer. Host builds
 * scenes A and B with their canvases and runs the first frame; Tap clicks and steps two frames, by
 * which time the load has happened. B's buttons count their clicks by name in the clicks field,
 * which xUnit starts empty for every test case because it makes a new instance for it.
 */
using System.Numerics;
using Mirrix.Engine;

namespace Mirrix.Engine.Tests.UI;

/// <summary>Scene A's button loads scene B, whose button sits on the same place (the screen's centre); B also has one below it.</summary>
public sealed class PressAcrossLoadTests
{
    private static readonly Vector2 Shared = new(640, 360);
    /// <summary>
    /// It lies 200 pixels from Shared while the buttons are 100 high, so a tap here cannot touch
    /// the shared button.
    /// </summary>
    private static readonly Vector2 Elsewhere = new(640, 560);

    private readonly Dictionary<string, int> clicks = [];

    [Theory]
    [InlineData(0f, "shared", 0)]
    [InlineData(0.3f, "shared", 0)]
    [InlineData(0.7f, "shared", 1)]
    [InlineData(0f, "elsewhere", 1)]
    public void The_second_tap_of_a_double_tap_that_loaded_a_scene_is_ignored_there(float pause, string second, int expected)
    {
        using var host = Host();
        Tap(host, Shared);
        Assert.Equal("B", host.Runtime.Scenes.ActiveScene.Name);

        // The pause adds to the two frames Tap has already stepped: at 0.3 the same place is still
        // deaf, at 0.7 it answers.
        host.Advance(pause);
        Tap(host, second == "shared" ? Shared : Elsewhere);

        Assert.Equal(expected, clicks.GetValueOrDefault(second));
    }

    [Fact]
    public void A_third_quick_tap_is_ignored_too()
    {
        using var host = Host();
        // The first tap loads B and the other two land on its shared button, so an ignored tap
        // must not open the way for the one after it.
        for (var i = 0; i < 3; i++)
        {
            Tap(host, Shared);
        }

        Assert.Equal(0, clicks.GetValueOrDefault("shared"));
    }

    [Fact]
    public void A_pointer_held_across_a_load_is_heard_by_nothing_until_released()
    {
        using var host = Host();
        host.PointerDown(Shared);
        host.Step();
        host.Runtime.Scenes.LoadScene("B");
        host.Step();
        var shared = host.Runtime.FindObject("shared")!.GetComponent<Button>()!;
        Assert.False(shared.IsHeld);

        // Leaving and re-entering the button while still held would expose a press picked up on
        // entry, and the release over it a click.
        host.MovePointer(Elsewhere);
        host.Step();
        host.MovePointer(Shared);
        host.Step();
        host.PointerUp(Shared);
        host.Step(2);
        Assert.Empty(clicks);

        host.Advance(1);
        Tap(host, Shared);
        Assert.Equal(1, clicks["shared"]);
    }

    private static void Tap(HeadlessHost host, Vector2 point)
    {
        host.Click(point);
        host.Step(2);
    }

    private HeadlessHost Host()
    {
        var host = new HeadlessHost(
        [
            new SceneDefinition("A", s =>
            {
                var canvas = s.Root("Canvas");
                canvas.AddComponent<Canvas>();
                canvas.AddButton("load", Vector2.Zero, new Vector2(200, 100)).Clicked += () => s.Runtime.Scenes.LoadScene("B");
            }),
            new SceneDefinition("B", s =>
            {
                var canvas = s.Root("Canvas");
                canvas.AddComponent<Canvas>();
                foreach (var (name, place) in new[] { ("shared", Vector2.Zero), ("elsewhere", new Vector2(0, Elsewhere.Y - Shared.Y)) })
                {
                    canvas.AddButton(name, place, new Vector2(200, 100)).Clicked += () => clicks[name] = clicks.GetValueOrDefault(name) + 1;
                }
            }),
        ],
        new HeadlessOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        host.Start();
        host.Step();
        return host;
    }
}
