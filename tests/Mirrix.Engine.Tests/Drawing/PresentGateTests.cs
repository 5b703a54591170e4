/*
 * Covers the decision whether a frame has to be drawn again. Small draw lists are built from one
 * base command, and their fingerprints must differ for a visible change and agree for the same
 * picture rebuilt. The last test then drives a gate through a made-up clock, where each call
 * depends on what the earlier ones presented.
 */
using Mirrix.Engine;

namespace Mirrix.Engine.Tests.Drawing;

public sealed class PresentGateTests
{
    /// <summary>
    /// The two sprites share name and size and differ only as objects, so a fingerprint built from
    /// the name alone would miss the swap.
    /// </summary>
    private static readonly Sprite Card = new("card", 64, 64);
    private static readonly Sprite OtherCard = new("card", 64, 64);

    private static DrawCommand Base => new()
    {
        Kind = DrawKind.Sprite,
        Rect = new Rect(10, 20, 64, 64),
        Color = Color.White,
        Sprite = Card,
        Text = "Ahoj",
        FontSize = 20,
    };

    public static TheoryData<string, DrawCommand> Changes => new()
    {
        { "moved a pixel", Base with { Rect = new Rect(11, 20, 64, 64) } },
        { "narrower", Base with { Rect = new Rect(10, 20, 63, 64) } },
        { "turned", Base with { Rotation = 0.5f } },
        { "faded", Base with { Color = Color.White.WithAlpha(0.99f) } },
        { "another picture of the same name", Base with { Sprite = OtherCard } },
        { "mirrored", Base with { FlipX = true } },
        { "other text", Base with { Text = "Ahoy" } },
        { "bigger text", Base with { FontSize = 21 } },
        { "other alignment", Base with { Alignment = TextAnchor.LowerRight } },
        { "fill instead of sprite", Base with { Kind = DrawKind.Fill } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_to_the_picture_changes_the_fingerprint(string change, DrawCommand changed)
    {
        // The first command is the same in both lists, so the difference has to be picked up from
        // a later command.
        Assert.True(Fingerprint(Base, Base) != Fingerprint(Base, changed), change);
    }

    [Fact]
    public void The_same_picture_rebuilt_has_the_same_fingerprint_whoever_asked_for_it()
    {
        // The text is a new string object with equal characters and the source is another object:
        // text must count by content, and the source not at all.
        var again = Base with { Source = new GameObject("someone else"), Text = new string("Ahoj".AsSpan()) };
        Assert.Equal(Fingerprint(Base, Base), Fingerprint(Base, again));

        var list = List(Base);
        var before = list.Fingerprint();
        list.Background = Color.White;
        Assert.NotEqual(before, list.Fingerprint());
    }

    [Fact]
    public void An_unchanged_frame_is_skipped_until_the_picture_size_host_or_refresh_asks_for_one()
    {
        var gate = new PresentGate();
        var screen = new ScreenInfo();
        var list = List(Base);

        Assert.True(gate.ShouldPresent(list, screen, 0, forced: false));
        Assert.False(gate.ShouldPresent(list, screen, 0.1, forced: false));
        Assert.True(gate.ShouldPresent(list, screen, 0.2, forced: true));

        screen.Resize(800, 600);
        Assert.True(gate.ShouldPresent(list, screen, 0.3, forced: false));
        Assert.False(gate.ShouldPresent(list, screen, 0.4, forced: false));

        Assert.True(gate.ShouldPresent(List(Base with { Rotation = 1 }), screen, 0.5, forced: false));
        // The refresh time runs from the last presented frame, at 0.5: a hundredth of a second
        // short of it is still skipped, and reaching it exactly presents.
        Assert.False(gate.ShouldPresent(List(Base with { Rotation = 1 }), screen, 0.5 + PresentGate.RefreshSeconds - 0.01, forced: false));
        Assert.True(gate.ShouldPresent(List(Base with { Rotation = 1 }), screen, 0.5 + PresentGate.RefreshSeconds, forced: false));
        // Presented at 0, 0.2, 0.3, 0.5 and the refresh; skipped at 0.1, 0.4 and just before the
        // refresh.
        Assert.Equal((5L, 3L), (gate.Presented, gate.Skipped));
    }

    private static DrawList List(params DrawCommand[] commands)
    {
        var list = new DrawList();
        foreach (var command in commands)
        {
            list.Add(command);
        }

        return list;
    }

    private static ulong Fingerprint(params DrawCommand[] commands) => List(commands).Fingerprint();
}
