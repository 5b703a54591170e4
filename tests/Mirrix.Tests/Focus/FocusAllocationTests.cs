/*
 * Measures the bytes allocated on the test's own thread over 300 frames of a board with the focus
 * ring shown, with switch scanning off and on.
 */
using Mirrix.Engine;
using Mirrix.Tests.Game;

namespace Mirrix.Tests.Focus;

public sealed class FocusAllocationTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Frames_with_the_ring_shown_allocate_nothing(bool scanning)
    {
        using var world = GameWorld.Create([33, 33]);
        var preferences = PlayPreferences.Of(world.Runtime);
        preferences.ScanPaceSeconds = 0.5f;
        preferences.SwitchScanning = scanning;
        world.StartAtMenu().PlaySet(0);
        world.Host.PressKey(Key.Right);
        // Warm-up, so that one-time allocations fall before the first reading.
        world.Host.Step(120);

        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Host.Step(300);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(FocusNavigator.Instance!.RingShown);
        Assert.Equal(0, allocated);
    }
}
