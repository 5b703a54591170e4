using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Mirrix.Engine.Window;

/// <summary>
/// Rasterises the frame's draw list as given, back to front. Engine rectangles have their origin at the
/// bottom-left with y upwards; the window's is the top-left with y downwards, so every y is flipped here
/// and rotations change direction.
/// </summary>
internal sealed unsafe class DrawListRenderer(RaylibFont font, TextureCache<Texture2D> textures)
{
    private readonly TextCache texts = new(font.Metrics);

    public void Draw(DrawList list, int windowHeight, long frame)
    {
        Raylib.ClearBackground(ToRaylib(list.Background));
        foreach (ref readonly var command in list.AsSpan())
        {
            switch (command.Kind)
            {
                case DrawKind.Sprite:
                    DrawSprite(command, windowHeight);
                    break;
                case DrawKind.Fill:
                    DrawFill(command, windowHeight);
                    break;
                case DrawKind.Text:
                    DrawText(command, windowHeight, frame);
                    break;
            }
        }

        texts.Sweep(frame);
    }

    internal static RColor ToRaylib(Color color) => new(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));

    private static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);

    /// <summary>The rectangle centred where the engine's is, in window coordinates, with its centre as the origin.</summary>
    private static (Rectangle Destination, Vector2 Origin) Place(Rect rect, int windowHeight)
    {
        var center = rect.Center;
        return (new Rectangle(center.X, windowHeight - center.Y, rect.Width, rect.Height), new Vector2(rect.Width * 0.5f, rect.Height * 0.5f));
    }

    private void DrawSprite(in DrawCommand command, int windowHeight)
    {
        if (command.Sprite == null || command.Color.A <= 0 || !textures.TryGet(command.Sprite, out var texture))
        {
            return;
        }

        // A negative source extent mirrors the picture.
        var source = new Rectangle(0, 0, command.FlipX ? -texture.Width : texture.Width, command.FlipY ? -texture.Height : texture.Height);
        var (destination, origin) = Place(command.Rect, windowHeight);
        Raylib.DrawTexturePro(texture, source, destination, origin, -command.Rotation, ToRaylib(command.Color));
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
