using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Mirrix.Engine.Window;

/// <summary>
/// Rasterises the frame's draw list, back to front. Engine rectangles have their origin at the
/// bottom-left with y upwards; the window's is the top-left with y downwards, so every y is flipped here
/// and rotations change direction. The last frame is kept in a texture of its own: a frame redraws only
/// the box of pixels its changed commands touch there, then the whole texture is copied to the window.
/// Under a software renderer, drawing the full-window background again is most of a frame's cost.
/// </summary>
internal sealed unsafe class DrawListRenderer(RaylibFont font, TextureCache<Texture2D> textures, bool redrawChangedOnly) : IDisposable
{
    /// <summary>A change covering this share of the window is drawn whole, straight to it.</summary>
    private const double WholeShare = 0.85;

    private readonly TextCache texts = new(font.Metrics);
    private readonly DamageTracker damage = new();
    private readonly RetainedFrame kept = new();
    private PixelBox[] boxes = new PixelBox[256];
    private bool keptBehind;

    /// <summary>The pixels the last frame drew afresh (the whole window when it was drawn without the kept frame).</summary>
    public PixelBox LastRedrawn { get; private set; }

    /// <summary>Bytes the kept frame holds; 0 when frames are drawn whole.</summary>
    public long KeptBytes => redrawChangedOnly ? kept.Bytes : 0;

    /// <param name="list">The frame.</param>
    /// <param name="windowWidth">The window's size in screen pixels.</param>
    /// <param name="windowHeight">The window's height in screen pixels.</param>
    /// <param name="frame">The frame's number (the text cache's clock).</param>
    /// <param name="whole">Draw every pixel afresh (a screenshot must show the frame, nothing kept).</param>
    public void Draw(DrawList list, int windowWidth, int windowHeight, long frame, bool whole)
    {
        var all = new PixelBox(0, 0, windowWidth, windowHeight);

        // A high-DPI window draws at a scale that the kept frame would have to repeat: it is drawn whole.
        var keeps = redrawChangedOnly && Raylib.GetRenderWidth() == windowWidth && Raylib.GetRenderHeight() == windowHeight;
        if (!keeps || !kept.Ensure(windowWidth, windowHeight, out var made))
        {
            damage.Invalidate();
            DrawDirect(list, all, windowHeight, frame);
            return;
        }

        if (made)
        {
            damage.Invalidate();
        }

        var commands = list.AsSpan();
        if (boxes.Length < commands.Length)
        {
            boxes = new PixelBox[Math.Max(commands.Length, boxes.Length * 2)];
        }

        for (var i = 0; i < commands.Length; i++)
        {
            boxes[i] = BoxOf(commands[i], windowHeight, frame);
        }

        var redraw = damage.Update(commands, boxes.AsSpan(0, commands.Length), list.Background, windowWidth, windowHeight);

        // Nearly all changed (a fade, a new scene) or all asked for: drawn straight to the window, which
        // spares the copy; the kept frame is then behind and is drawn whole the next time it is used.
        if (whole || redraw.Area >= all.Area * WholeShare)
        {
            keptBehind = true;
            DrawDirect(list, all, windowHeight, frame);
            return;
        }

        if (keptBehind)
        {
            redraw = all;
            keptBehind = false;
        }

        if (!redraw.IsEmpty)
        {
            kept.Begin(redraw);
            Raylib.ClearBackground(ToRaylib(list.Background));
            DrawInside(commands, redraw, windowHeight, frame, cull: true);
            RetainedFrame.End();
        }

        kept.CopyToWindow();
        LastRedrawn = redraw;
        texts.Sweep(frame);
    }

    public void Dispose() => kept.Dispose();

    internal static RColor ToRaylib(Color color) => new(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));

    private static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);

    /// <summary>The rectangle centred where the engine's is, in window coordinates, with its centre as the origin.</summary>
    private static (Rectangle Destination, Vector2 Origin) Place(Rect rect, int windowHeight)
    {
        var center = rect.Center;
        return (new Rectangle(center.X, windowHeight - center.Y, rect.Width, rect.Height), new Vector2(rect.Width * 0.5f, rect.Height * 0.5f));
    }

    /// <summary>The pixels a command can touch; none for one that draws nothing.</summary>
    private PixelBox BoxOf(in DrawCommand command, int windowHeight, long frame)
    {
        if (command.Color.A <= 0)
        {
            return PixelBox.Empty;
        }

        switch (command.Kind)
        {
            case DrawKind.Sprite when command.Sprite != null:
            case DrawKind.Fill:
                return DrawBounds.Of(command, windowHeight);
            case DrawKind.Text when !string.IsNullOrEmpty(command.Text) && command.FontSize > 0:
                return DrawBounds.OfText(command, texts.Get(command.Text, command.FontSize, command.Rect.Width, frame).Lines, windowHeight);
            default:
                return PixelBox.Empty;
        }
    }

    private void DrawDirect(DrawList list, PixelBox all, int windowHeight, long frame)
    {
        Raylib.ClearBackground(ToRaylib(list.Background));
        DrawInside(list.AsSpan(), all, windowHeight, frame, cull: false);
        LastRedrawn = all;
        texts.Sweep(frame);
    }

    private void DrawInside(ReadOnlySpan<DrawCommand> commands, PixelBox area, int windowHeight, long frame, bool cull)
    {
        for (var i = 0; i < commands.Length; i++)
        {
            // What lies wholly outside the redrawn box would be cut away anyway.
            if (cull && !boxes[i].Intersects(area))
            {
                continue;
            }

            ref readonly var command = ref commands[i];
            switch (command.Kind)
            {
                case DrawKind.Sprite:
                    if (!DrawSprite(command, windowHeight) && cull)
                    {
                        damage.Retry(boxes[i]);
                    }

                    break;
                case DrawKind.Fill:
                    DrawFill(command, windowHeight);
                    break;
                case DrawKind.Text:
                    DrawText(command, windowHeight, frame);
                    break;
            }
        }
    }

    /// <summary>False when the sprite's picture is not there to draw.</summary>
    private bool DrawSprite(in DrawCommand command, int windowHeight)
    {
        if (command.Sprite == null || command.Color.A <= 0)
        {
            return true;
        }

        if (!textures.TryGet(command.Sprite, out var texture))
        {
            return command.Sprite.FilePath == null;
        }

        // A negative source extent mirrors the picture.
        var source = new Rectangle(0, 0, command.FlipX ? -texture.Width : texture.Width, command.FlipY ? -texture.Height : texture.Height);
        var (destination, origin) = Place(command.Rect, windowHeight);
        Raylib.DrawTexturePro(texture, source, destination, origin, -command.Rotation, ToRaylib(command.Color));
        return true;
    }

    private static void DrawFill(in DrawCommand command, int windowHeight)
    {
        if (command.Color.A <= 0)
        {
            return;
        }

        var (destination, origin) = Place(command.Rect, windowHeight);
        Raylib.DrawRectanglePro(destination, origin, -command.Rotation, ToRaylib(command.Color));
    }

    private void DrawText(in DrawCommand command, int windowHeight, long frame)
    {
        if (string.IsNullOrEmpty(command.Text) || command.FontSize <= 0 || command.Color.A <= 0)
        {
            return;
        }

        var entry = texts.Get(command.Text, command.FontSize, command.Rect.Width, frame);
        var color = ToRaylib(command.Color);
        var lines = entry.Lines;
        fixed (int* codepoints = entry.Codepoints)
        {
            for (var i = 0; i < lines.Count; i++)
            {
                var line = lines[i];
                if (line.Length == 0)
                {
                    continue;
                }

                var (x, y) = TextLayout.LineOrigin(command.Rect, windowHeight, command.Alignment, i, lines.Count, line.Width, command.FontSize);

                // Whole pixels keep the scaled glyphs crisp.
                var at = new Vector2(MathF.Round(x), MathF.Round(y));
                Raylib.DrawTextCodepoints(font.Font, codepoints + line.Start, line.Length, at, command.FontSize, 0f, color);
            }
        }
    }
}
