/*
 * Presses a scene-switching button in a three-scene host and checks which build index is active
 * one step later, and that a step past either end, such as 0 back to -1, leaves the scene as it
 * was.
 */
using Game;
using Mirrix.Engine;

namespace Mirrix.Tests.Examples;

public sealed class TestButtonTests
{
    [Theory]
    [InlineData(1, true, 2, null)]
    [InlineData(1, false, 0, null)]
    [InlineData(0, false, 0, "Scene index -1 is outside the build list (0 to 2); nothing is loaded.")]
    [InlineData(2, true, 2, "Scene index 3 is outside the build list (0 to 2); nothing is loaded.")]
    public void The_buttons_ask_for_the_next_and_the_previous_build_index(int start, bool next, int expected, string? error)
    {
        using var host = new HeadlessHost([Scene("A"), Scene("B"), Scene("C")]);
        host.Start(start);
        var button = host.Runtime.FindFirstOfType<TestButton>()!;

        if (next)
        {
            button.ButtonNextHandler_Inspector();
        }
        else
        {
            button.ButtonBackHandler_Inspector();
        }

        host.Step();

        Assert.Equal(expected, host.Runtime.Scenes.ActiveScene.BuildIndex);
        // A null expectation means no error entry at all, and SingleOrDefault throws if a press
        // logs two errors.
        Assert.Equal(error, host.LogCapture.Entries.SingleOrDefault(e => e.Level == LogLevel.Error)?.Message);
    }

    private static SceneDefinition Scene(string name) => new(name, scene => scene.Root("Buttons").AddComponent<TestButton>());
}
