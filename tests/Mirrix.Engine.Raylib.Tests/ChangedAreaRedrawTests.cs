/*
 * Draws small scenes through DrawListRenderer in a real window and compares read-back pixels of a
 * partly redrawn frame with those of the same scene drawn whole. Scene builds a base draw list
 * with at most one named change, and Frame draws it and copies the screen. The order of frames
 * matters, because each partial redraw builds on what the earlier frames left in the kept frame.
 * AssertSame then reports how many pixels differ and where the first one is.
 */
using Mirrix.Engine.Window;
using Raylib_cs;
using Color = Mirrix.Engine.Color;
using Native = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Mirrix.Engine.Raylib.Tests;

/// <summary>
/// A frame redrawn only where it changed, on top of the kept last frame, must come out pixel for pixel
/// as the same frame drawn whole: a box that missed a pixel leaves it stale.
/// </summary>
public sealed unsafe class ChangedAreaRedrawTests(RedrawWindow window) : IClassFixture<RedrawWindow>
{
    private const int Width = RedrawWindow.Width;
    private const int Height = RedrawWindow.Height;

    [DisplayTheory]
    [InlineData("nothing", false)]
    [InlineData("a card moves", true)]
    [InlineData("a card turns", true)]
    [InlineData("a card mirrors", true)]
    [InlineData("a translucent fill changes colour", true)]
    [InlineData("a text changes its words", true)]
    [InlineData("a text moves", true)]
    [InlineData("a command in the middle goes", true)]
    [InlineData("a command is added in the middle", true)]
    [InlineData("the clear colour changes", true)]
    public void A_frame_drawn_where_it_changed_equals_the_frame_drawn_whole(string change, bool redraws)
    {
        // The change names are plain strings that Scene compares, so a misspelt one would silently
        // give the unchanged scene; the emptiness check below would then fail for the cases that
        // expect a redraw.
        var pictures = Pictures(window.Folder);
        var (partial, redrawn, whole) = window.Run(renderer =>
        {
            // The first frame goes straight to the window; the second fills the kept frame.
            Frame(renderer, Scene(pictures, null), 1, whole: false);
            Frame(renderer, Scene(pictures, null), 2, whole: false);
            var partial = Frame(renderer, Scene(pictures, change), 3, whole: false);
            // Read before the whole frame is drawn, so that it describes the partial frame.
            var redrawn = renderer.LastRedrawn;
            return (partial, redrawn, Frame(renderer, Scene(pictures, change), 4, whole: true));
        });

        Assert.Equal(redraws, !redrawn.IsEmpty);
        // Without this limit a renderer that redrew everything each time would pass the pixel
        // comparison. The clear colour is exempt because it shows through across the whole window.
        if (redraws && change != "the clear colour changes")
        {
            Assert.True(redrawn.Area < Width * Height / 2, $"Redrew {redrawn} for a small change.");
        }

        AssertSame(whole, partial, redrawn);
    }

    [DisplayFact]
    public void After_a_frame_drawn_straight_to_the_window_for_a_screenshot_the_kept_frame_is_drawn_whole_before_it_is_used_again()
    {
        var pictures = Pictures(window.Folder);
        var frames = window.Run(renderer =>
        {
            // Frames 1 and 2 set up the kept frame, and frame 3 bypasses it. Frame 4 therefore has
            // to repaint everything although only one card moved, after which frame 5 can be
            // partial again.
            Frame(renderer, Scene(pictures, null), 1, whole: false);
            Frame(renderer, Scene(pictures, null), 2, whole: false);
            Frame(renderer, Scene(pictures, null), 3, whole: true);
            var behind = Frame(renderer, Scene(pictures, "a card moves"), 4, whole: false);
            var behindRedrawn = renderer.LastRedrawn;
            var caughtUp = Frame(renderer, Scene(pictures, "a card turns"), 5, whole: false);
            var caughtUpRedrawn = renderer.LastRedrawn;
            // Tuple elements are evaluated left to right, so both whole reference frames come
            // after the partial ones. Drawing a reference between frames 4 and 5 would leave the
            // kept frame behind again, and frame 5 would no longer test a partial redraw.
            return (behind, behindRedrawn, Frame(renderer, Scene(pictures, "a card moves"), 6, whole: true), caughtUp, caughtUpRedrawn, Frame(renderer, Scene(pictures, "a card turns"), 7, whole: true));
        });

        Assert.Equal(new PixelBox(0, 0, Width, Height), frames.behindRedrawn);
        AssertSame(frames.Item3, frames.behind, frames.behindRedrawn);
        // Going from the moved card to the turned one changes two commands: the first card returns
        // to its place and the second rotates. Both together must still cover less than half the
        // window.
        Assert.True(frames.caughtUpRedrawn.Area is > 0 and < Width * Height / 2, $"Redrew {frames.caughtUpRedrawn} for a card.");
        AssertSame(frames.Item6, frames.caughtUp, frames.caughtUpRedrawn);
    }

    private static void AssertSame(byte[] whole, byte[] partial, PixelBox redrawn)
    {
        var differing = 0;
        var first = -1;
        // Steps one pixel of four bytes at a time. The pixel index turns into a position by row:
        // index 2 * Width + 5 is reported as (5, 2).
        for (var i = 0; i < partial.Length; i += 4)
        {
            if (!partial.AsSpan(i, 4).SequenceEqual(whole.AsSpan(i, 4)))
            {
                differing++;
                first = first < 0 ? i / 4 : first;
            }
        }

        Assert.True(differing == 0, $"{differing} pixels differ, the first at ({first % Width}, {first / Width}); redrawn {redrawn}.");
    }

    /// <summary>Draws one frame and reads back what the window would show.</summary>
    private static byte[] Frame(DrawListRenderer renderer, DrawList list, long frame, bool whole)
    {
        Native.BeginDrawing();
        renderer.Draw(list, Width, Height, frame, whole);
        // Raylib batches its draw calls, so the batch is flushed here; otherwise the read-back
        // could miss commands still waiting to be drawn.
        Rlgl.DrawRenderBatchActive();
        var image = Native.LoadImageFromScreen();
        try
        {
            // Copies the pixels into a managed array because the image's native memory is released
            // just below. The read-back comes before EndDrawing, which swaps the buffers.
            return new ReadOnlySpan<byte>(image.Data, Width * Height * 4).ToArray();
        }
        finally
        {
            Native.UnloadImage(image);
            Native.EndDrawing();
        }
    }

    /// <summary>A background picture under two cards, a translucent band, a text and a small fill; one thing changed.</summary>
    private static DrawList Scene((Sprite Checker, Sprite Gradient) pictures, string? change)
    {
        var list = new DrawList { Background = change == "the clear colour changes" ? new Color(0.1f, 0.5f, 0.2f) : new Color(0.2f, 0.3f, 0.4f) };
        // At 0.9 opacity the picture lets a tenth of the clear colour through. Green going from
        // 0.3 to 0.5 thus shifts each pixel by about 0.02, or 5 of 255 levels, enough for the
        // exact comparison to notice.
        list.Add(new DrawCommand { Kind = DrawKind.Sprite, Sprite = pictures.Gradient, Rect = new Rect(0, 0, Width, Height), Color = new Color(1, 1, 1, 0.9f) });
        list.Add(new DrawCommand
        {
            Kind = DrawKind.Sprite,
            Sprite = pictures.Checker,
            Rect = change == "a card moves" ? new Rect(67, 52, 80, 100) : new Rect(60, 60, 80, 100),
            FlipX = change == "a card mirrors",
            Color = new Color(1, 1, 1),
        });
        if (change != "a command in the middle goes")
        {
            // Removing or turning this card uncovers the background and also touches the band
            // drawn later on top of it, so the commands above and below the changed one must be
            // repainted in order.
            list.Add(new DrawCommand { Kind = DrawKind.Sprite, Sprite = pictures.Checker, Rect = new Rect(170, 90, 80, 100), Rotation = change == "a card turns" ? 33 : 15, Color = new Color(1, 0.8f, 0.8f, 0.7f) });
        }

        if (change == "a command is added in the middle")
        {
            list.Add(new DrawCommand { Kind = DrawKind.Fill, Rect = new Rect(120, 40, 40, 40), Rotation = 45, Color = new Color(0, 0, 1, 0.6f) });
        }

        // The band overlaps both cards and is half transparent. Painting it again over its own
        // kept pixels would blend it twice and give a different colour from the whole frame.
        list.Add(new DrawCommand { Kind = DrawKind.Fill, Rect = new Rect(100, 140, 120, 30), Color = change == "a translucent fill changes colour" ? new Color(0, 1, 0, 0.5f) : new Color(1, 0, 0, 0.5f) });
        // Accents rise above the letters and the tails of g, y and p hang below the baseline, so a
        // text box cut too tight would leave stale pixels.
        list.Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            Text = change == "a text changes its words" ? "Žluťoučký kůň" : "Ahoj světe, gyp",
            FontSize = 28,
            Rect = change == "a text moves" ? new Rect(30, 186, 200, 40) : new Rect(20, 180, 200, 40),
            Alignment = TextAnchor.MiddleCenter,
            Color = new Color(0, 0, 0),
        });
        list.Add(new DrawCommand { Kind = DrawKind.Fill, Rect = new Rect(260, 20, 30, 30), Color = new Color(1, 1, 0) });
        return list;
    }

    /// <summary>The pictures, made once per run of the tests; made on the test's thread, since they need no window.</summary>
    private static (Sprite Checker, Sprite Gradient) Pictures(string folder)
    {
        var checker = Path.Combine(folder, "checker.png");
        var gradient = Path.Combine(folder, "gradient.png");
        lock (typeof(ChangedAreaRedrawTests))
        {
            // The gradient is written last, so its presence means that the checker is there too.
            // Swapping the two writes would break this test.
            if (!File.Exists(gradient))
            {
                Write(Native.GenImageChecked(64, 64, 8, 8, new RColor(230, 40, 40, 255), new RColor(250, 250, 250, 255)), checker);
                Write(Native.GenImageGradientLinear(Width, Height, 30, new RColor(10, 10, 80, 255), new RColor(240, 200, 60, 255)), gradient);
            }
        }

        return (new Sprite("checker", 64, 64, checker), new Sprite("gradient", Width, Height, gradient));
    }

    private static void Write(Raylib_cs.Image image, string path)
    {
        Assert.True(Native.ExportImage(image, path));
        // Exporting does not free the generated image, so its native memory is released here.
        Native.UnloadImage(image);
    }
}
