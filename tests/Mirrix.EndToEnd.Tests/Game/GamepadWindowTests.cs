using Mirrix.EndToEnd.Tests.Window;
using Xunit.Abstractions;

namespace Mirrix.EndToEnd.Tests.Game;

/// <summary>A (virtual) gamepad plugged into the machine moves and presses in the real window.</summary>
public sealed class GamepadWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirrix-pad-" + Guid.NewGuid().ToString("N"));

    [SkippableFact]
    public void The_D_pad_moves_the_focus_A_starts_a_set_and_B_goes_back()
    {
        Skip.If(WindowEnvironment.MissingReason != null && !WindowEnvironment.IsCi, "The window tests need " + WindowEnvironment.MissingReason);
        if (VirtualGamepad.Unavailable is { } why)
        {
            // Allowed in CI too, as the machine cannot offer the device at all: said out loud, not silently.
            output.WriteLine("No virtual gamepad: " + why);
            Console.Error.WriteLine("GamepadWindowTests skipped: " + why);
            Skip.If(true, "No virtual gamepad: " + why);
        }

        using var pad = VirtualGamepad.Create();
        using var game = GameWindow.Start(folder, "Menu", online: false);
        var first = game.WaitFor("the thumbnails", TimeSpan.FromSeconds(10), () => game.Pressables().Where(p => p.Name == "Thumb").Select(p => p.Rect).ToList() is { Count: > 1 } t ? t : null);

        // The window finds a new pad within a moment; each push is checked through the focus it leaves.
        game.WaitFor("the pad to be read", TimeSpan.FromSeconds(10), () =>
        {
            Tap(game, () => pad.Hat(1, 0), () => pad.Hat(0, 0));
            return game.App.Send(AutomationCommands.Focus).StartsWith("Thumb ", StringComparison.Ordinal) ? "read" : null;
        });
        var before = game.App.Send(AutomationCommands.Focus);
        Tap(game, () => pad.Hat(1, 0), () => pad.Hat(0, 0));
        Assert.NotEqual(before, game.App.Send(AutomationCommands.Focus));
        Assert.NotEmpty(first);

        Tap(game, () => pad.Press(VirtualGamepad.Pad.A), () => pad.Release(VirtualGamepad.Pad.A));
        game.WaitForScene("Game");
        game.App.WaitAppSeconds(1.5);
        Tap(game, () => pad.Press(VirtualGamepad.Pad.B), () => pad.Release(VirtualGamepad.Pad.B));
        game.WaitForScene("Menu");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    /// <summary>Held for a few frames, as a child's press is, so the window's poll sees it down.</summary>
    private static void Tap(GameWindow game, Action down, Action up)
    {
        down();
        game.App.WaitFrames(4);
        up();
        game.App.WaitFrames(4);
    }
}
