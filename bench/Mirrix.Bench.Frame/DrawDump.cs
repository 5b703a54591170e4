using System.Globalization;
using Mirrix.Engine;

namespace Mirrix.Bench.Frame;

/// <summary>
/// One frame's draw list as window-space lines (y already flipped), so the bare loop draws the same
/// pictures at the same places: "sprite file x y w h rotation r g b a flipX flipY moving", "fill x y w h
/// rotation r g b a moving", "text size x y r g b a" followed by the text on its own line. "moving" is 1 for
/// what the object that moves in the timed frames (or one of its children) draws.
/// </summary>
internal static class DrawDump
{
    public static void Write(DrawList list, int windowHeight, string path, GameObject? moving)
    {
        using var writer = new StreamWriter(path);
        var background = list.Background;
        writer.WriteLine(Join("background", Bytes(background)));
        foreach (var command in list.AsSpan())
        {
            var r = command.Rect;
            var center = r.Center;
            var moves = Moves(command.Source, moving) ? "1" : "0";
            var place = Join(Number(center.X), Number(windowHeight - center.Y), Number(r.Width), Number(r.Height), Number(command.Rotation), Bytes(command.Color));
            switch (command.Kind)
            {
                case DrawKind.Sprite when command.Sprite?.FilePath != null:
                    writer.WriteLine(Join("sprite", command.Sprite.FilePath, place, command.FlipX ? "1" : "0", command.FlipY ? "1" : "0", moves));
                    break;
                case DrawKind.Fill:
                    writer.WriteLine(Join("fill", place, moves));
                    break;
                case DrawKind.Text when !string.IsNullOrEmpty(command.Text):
                    writer.WriteLine(Join("text", Number(command.FontSize), Number(r.X), Number(windowHeight - r.YMax), Bytes(command.Color)));
                    writer.WriteLine(command.Text.ReplaceLineEndings(" "));
                    break;
            }
        }
    }

    private static bool Moves(GameObject? source, GameObject? moving)
    {
        for (var at = source?.Transform; at != null && moving != null; at = at.Parent)
        {
            if (at.GameObject == moving)
            {
                return true;
            }
        }

        return false;
    }

    private static string Join(params string[] parts) => string.Join('\t', parts);

    private static string Number(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    private static string Bytes(Color color) => string.Join('\t', new[] { color.R, color.G, color.B, color.A }.Select(c => Math.Clamp((int)MathF.Round(c * 255f), 0, 255).ToString(CultureInfo.InvariantCulture)));
}
