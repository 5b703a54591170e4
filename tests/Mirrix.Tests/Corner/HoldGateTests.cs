/*
 * Checks that the corner scene opens from the home scene only after one unbroken hold of about
 * three seconds on ButtonGrownUp, by pointer or by key, and that a board has no such button. Each
 * test starts a CornerRun, drives the host's pointer or the HoldGate itself while game time
 * advances, and reads the scene name or the ring's colours.
 */
using Mirrix;
using Mirrix.Engine;

namespace Mirrix.Tests.Corner;

public sealed class HoldGateTests
{
    /// <summary>
    /// 2.9 and 3.05 bracket the limit closely; the other rows stand for a tap, a short hold and a
    /// long one.
    /// </summary>
    [Theory]
    [InlineData(0.05f, false)]
    [InlineData(1f, false)]
    [InlineData(2.9f, false)]
    [InlineData(3.05f, true)]
    [InlineData(5f, true)]
    public void The_grown_up_button_opens_the_corner_only_after_a_3_second_hold(float seconds, bool opens)
    {
        using var run = new CornerRun().Start("Home");
        var point = run.PointOf("ButtonGrownUp");

        run.Host.PointerDown(point);
        run.Host.Advance(seconds);
        run.Host.PointerUp(point);
        run.Host.Step(3);

        Assert.Equal(opens ? CornerScene.Name : "Home", run.Scene);
    }

    [Fact]
    public void Taps_in_a_row_add_nothing_up_and_the_ring_fills_only_while_held()
    {
        using var run = new CornerRun().Start("Home");
        var point = run.PointOf("ButtonGrownUp");
        var gate = run.Object("ButtonGrownUp").GetComponent<HoldGate>()!;
        // Thirty taps 0.2 s apart span over 6 s, twice the limit, so a gate that summed presses or
        // ignored releases would open.
        for (var i = 0; i < 30; i++)
        {
            run.Host.Click(point);
            run.Host.Advance(0.2f);
        }

        Assert.Equal("Home", run.Scene);
        Assert.All(gate.ring, dot => Assert.Equal(0f, dot.Color.A));

        run.Host.PointerDown(point);
        run.Host.Advance(1.5f);
        // 1.5 s is half of the 3 s hold, so half the dots are lit; integer division rounds down
        // for an odd count.
        Assert.Equal(gate.ring.Count / 2, gate.ring.Count(dot => dot.Color == gate.ringLit));
        Assert.All(gate.ring, dot => Assert.NotEqual(0f, dot.Color.A));
    }

    [Fact]
    public void A_key_held_on_the_focused_button_opens_it_the_same_way_and_letting_go_starts_again()
    {
        using var run = new CornerRun().Start("Home");
        var gate = run.Object("ButtonGrownUp").GetComponent<HoldGate>()!;

        // Two holds of 2 s make 4 s in total but neither reaches 3 s. The frame stepped between
        // them lets the gate see the release, and the further 1.1 s brings the second hold alone
        // to 3.1 s.
        gate.Hold(true);
        run.Host.Advance(2f);
        gate.Hold(false);
        run.Host.Step();
        gate.Hold(true);
        run.Host.Advance(2f);
        Assert.Equal("Home", run.Scene);

        run.Host.Advance(1.1f);
        run.Host.Step(2);
        Assert.Equal(CornerScene.Name, run.Scene);
    }

    [Fact]
    public void Holding_the_button_while_the_ring_fills_allocates_nothing()
    {
        using var run = new CornerRun().Start("Home");
        // The frames run here and the first half second of the hold keep first-use allocations out
        // of the measured stretch. The hold ends at 2.5 s, short of opening, so no scene change is
        // measured either.
        run.Host.Step(120);
        run.Host.PointerDown(run.PointOf("ButtonGrownUp"));
        run.Host.Advance(0.5f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        run.Host.Advance(2f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal("Home", run.Scene);
    }

    [Fact]
    public void No_board_has_a_way_into_the_corner()
    {
        using var run = new CornerRun().StartBoard();

        Assert.Null(run.Runtime.FindFirstOfType<HoldGate>());
    }
}
