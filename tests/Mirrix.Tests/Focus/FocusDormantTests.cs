/*
 * Plays the same game by pointer twice, once with the focus navigator and once with it destroyed,
 * and requires equal sounds and equal frames. Play drives the game and turns each recorded frame
 * into text through Describe, while Remove takes the navigator out. Both runs need the same deal
 * and input, since one differing draw command fails the test.
 */
using System.Globalization;
using Mirrix.Engine;
using Mirrix.Tests.Game;

namespace Mirrix.Tests.Focus;

public sealed class FocusDormantTests
{
    [Fact]
    public void Without_a_key_or_scanning_the_game_draws_and_sounds_as_it_does_without_the_focus()
    {
        var withFocus = Play(removeFocus: false);
        var without = Play(removeFocus: true);

        Assert.Equal(without.Sounds, withFocus.Sounds);
        Assert.Equal(without.Frames.Count, withFocus.Frames.Count);
        // Comparing frame by frame makes the failure show the first frame that differs, with both
        // drawings.
        for (var i = 0; i < without.Frames.Count; i++)
        {
            Assert.True(without.Frames[i] == withFocus.Frames[i], $"Frame {i} differs:\n{without.Frames[i]}\n{withFocus.Frames[i]}");
        }
    }

    /// <summary>The grid, a set, a mismatch and a pair by pointer; every frame's drawing as text.</summary>
    private static (List<string> Frames, List<string> Sounds) Play(bool removeFocus)
    {
        using var world = GameWorld.Create([33, 33]);
        var frames = new List<string>();
        if (removeFocus)
        {
            // Catches a navigator present after any later scene load; the direct call after
            // StartAtMenu handles one that is there already.
            world.Runtime.Scenes.SceneLoaded += _ => Remove(world.Runtime);
        }

        world.StartAtMenu();
        if (removeFocus)
        {
            Remove(world.Runtime);
        }

        world.Host.Step();
        world.PlaySet(0);
        var (a, b) = world.Mismatch();
        // The first two presses are the mismatch, the last two a pair. With 40 steps after each, a
        // run records 160 frames.
        foreach (var card in new[] { a, b, a, world.Partner(a) })
        {
            world.Press(card);
            for (var i = 0; i < 40; i++)
            {
                world.Host.Step();
                frames.Add(Describe(world.Host.LastFrame));
            }
        }

        return (frames, [.. world.SoundNames()]);
    }

    private static void Remove(Runtime runtime)
    {
        if (FocusNavigator.Instance is { } navigator)
        {
            runtime.Destroy(navigator.GameObject);
        }
    }

    private static string Describe(DrawList list)
    {
        var lines = new List<string>();
        foreach (ref readonly var c in list.AsSpan())
        {
            // The invariant culture keeps number formatting independent of the machine's settings.
            // A missing source or sprite prints as nothing.
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{c.Kind} {c.Source?.Name} {c.Rect} {c.Color} {c.Sprite?.Name} {c.Text}"));
        }

        return string.Join("\n", lines);
    }
}
