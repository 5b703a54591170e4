using Mirrix.Engine;

namespace Mirrix.Tests.Progress;

/// <summary>A device copy this game cannot read whole is kept as it was before this game writes its own over it.</summary>
public sealed class SetAsideTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_unreadable_or_newer_device_copy_is_kept_aside_before_the_next_board_writes_over_it(bool newer)
    {
        var earlier = new ChildProgress();
        earlier.Won(new BoardResult(2, 3, 9, 1, 12.5f), "fish");
        var stored = newer
            ? earlier.ToJson().Replace("\"version\":1", "\"version\":2,\"pets\":[\"cat\"]", StringComparison.Ordinal)
            : "{\"version\":1,\"sets\":[";
        Assert.NotEqual(earlier.ToJson(), stored);
        var device = new MemoryPreferenceStore();
        device.SetString(ProgressKeeper.LocalKey, stored);

        using (var run = ProgressRun.Start(device))
        {
            // What this game understands of a newer copy is the child's; an unreadable one starts empty.
            Assert.Equal(newer ? 1 : 0, run.Progress.BoardsWon(2, 3));
            run.PlayFirstBoard(1);
            Assert.NotEqual(stored, device.GetString(ProgressKeeper.LocalKey));
        }

        Assert.Equal(stored, device.GetString(ProgressKeeper.SetAsideKey));

        // A later start of this game leaves the first copy kept aside as it was.
        using (ProgressRun.Start(device))
        {
        }

        Assert.Equal(stored, device.GetString(ProgressKeeper.SetAsideKey));
    }
}
