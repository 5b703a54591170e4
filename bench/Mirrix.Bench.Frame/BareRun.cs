/*
 * Opens a window, turns a dump written by DrawDump into a list of items and draws that list again
 * for each timed frame. Load reads the dump and its textures before the first Mark, so parsing and
 * loading stay out of the samples. The textures belong to the dictionary that Run creates and Load
 * fills, and Run frees them while the window still exists. Run returns 0 with a result line, or 1
 * when the window closes early.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Mirrix.Bench.Frame;

/// <summary>
/// The same frame drawn by a plain Raylib loop: same window flags, textures loaded the same way
/// (mipmaps, trilinear), the dumped commands replayed with no engine in between. With <c>moving</c> the
/// commands the game's rocking card drew turn the same way as it does.
/// </summary>
internal static class BareRun
{
    private abstract record Item;

    /// <summary>
    /// Rotation is already in Raylib's direction, Destination's X and Y are the centre, and a
    /// negative Source size means mirrored.
    /// </summary>
    private sealed record SpriteItem(Texture2D Texture, Rectangle Source, Rectangle Destination, float Rotation, Color Tint, bool Moves) : Item;

    private sealed record FillItem(Rectangle Destination, float Rotation, Color Tint, bool Moves) : Item;

    private sealed record TextItem(string Text, Vector2 Position, float Size, Color Tint) : Item;

    public static int Run(string fontPath, int frames, string dumpPath, bool moving)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(1280, 720, "Mirrix bare");
        // 0 sets no frame limit, and the flags above ask for no vertical sync, so frames follow
        // one another at full speed.
        Raylib.SetTargetFPS(0);
        var textures = new Dictionary<string, Texture2D>();
        var font = Raylib.LoadFontEx(fontPath, 64, null, 0);
        var (background, items) = Load(dumpPath, textures);
        var samples = new FrameSamples(frames);
        // Sets the starting point only: 3000 frames need 3001 marks.
        samples.Mark();
        var frame = 0;
        while (!samples.Full && !Raylib.WindowShouldClose())
        {
            // Negated like the dumped rotations, since flipping y reverses the direction of a
            // turn. The counter starts at 0 like the game's, so frame 10 turns by 8 * sin(1),
            // about 6.7 degrees, in both.
            var rock = moving ? -GameRun.Rock(frame++) : 0f;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            foreach (var item in items)
            {
                switch (item)
                {
                    case SpriteItem s:
                        // With half the size as origin, the destination's position is the centre,
                        // which is what the dump holds, and the turn goes round it.
                        Raylib.DrawTexturePro(s.Texture, s.Source, s.Destination, new Vector2(s.Destination.Width / 2, s.Destination.Height / 2), s.Moves ? s.Rotation + rock : s.Rotation, s.Tint);
                        break;
                    case FillItem f:
                        Raylib.DrawRectanglePro(f.Destination, new Vector2(f.Destination.Width / 2, f.Destination.Height / 2), f.Moves ? f.Rotation + rock : f.Rotation, f.Tint);
                        break;
                    case TextItem t:
                        Raylib.DrawTextEx(font, t.Text, t.Position, t.Size, 0, t.Tint);
                        break;
                }
            }

            Raylib.EndDrawing();
            samples.Mark();
        }

        var full = samples.Full;
        // Unloading needs the graphics context, which CloseWindow destroys.
        foreach (var texture in textures.Values)
        {
            Raylib.UnloadTexture(texture);
        }

        Raylib.UnloadFont(font);
        Raylib.CloseWindow();
        if (!full)
        {
            Console.Error.WriteLine("The window closed before every frame was timed.");
            return 1;
        }

        Console.WriteLine(samples.Summary() + " commands=" + items.Count.ToString(CultureInfo.InvariantCulture));
        return 0;
    }

    private static (Color Background, List<Item> Items) Load(string dumpPath, Dictionary<string, Texture2D> textures)
    {
        var lines = File.ReadAllLines(dumpPath);
        // The first line must be the background; its fields 1 to 4 are the colour, and the loop
        // starts after it.
        var background = Tint(lines[0].Split('\t'), 1);
        var items = new List<Item>();
        for (var i = 1; i < lines.Length; i++)
        {
            var f = lines[i].Split('\t');
            switch (f[0])
            {
                case "sprite":
                    var texture = Texture(f[1], textures);
                    // A negative source size makes DrawTexturePro mirror that axis.
                    var source = new Rectangle(0, 0, f[11] == "1" ? -texture.Width : texture.Width, f[12] == "1" ? -texture.Height : texture.Height);
                    items.Add(new SpriteItem(texture, source, Place(f, 2), -Float(f[6]), Tint(f, 7), f[13] == "1"));
                    break;
                case "fill":
                    items.Add(new FillItem(Place(f, 1), -Float(f[5]), Tint(f, 6), f[10] == "1"));
                    break;
                case "text":
                    // The text stands alone on the next line, so ++i takes it here and the loop
                    // does not read it as a command.
                    items.Add(new TextItem(lines[++i], new Vector2(Float(f[2]), Float(f[3])), Float(f[1]), Tint(f, 4)));
                    break;
            }
        }

        return (background, items);
    }

    private static Texture2D Texture(string path, Dictionary<string, Texture2D> textures)
    {
        if (!textures.TryGetValue(path, out var texture))
        {
            texture = Raylib.LoadTexture(path);
            // The mipmaps must exist before the trilinear filter can use them, and the call
            // updates the struct, so the copy is cached only afterwards.
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            textures[path] = texture;
        }

        return texture;
    }

    private static Rectangle Place(string[] f, int at) => new(Float(f[at]), Float(f[at + 1]), Float(f[at + 2]), Float(f[at + 3]));

    private static Color Tint(string[] f, int at) => new(byte.Parse(f[at], CultureInfo.InvariantCulture), byte.Parse(f[at + 1], CultureInfo.InvariantCulture), byte.Parse(f[at + 2], CultureInfo.InvariantCulture), byte.Parse(f[at + 3], CultureInfo.InvariantCulture));

    private static float Float(string text) => float.Parse(text, CultureInfo.InvariantCulture);
}
