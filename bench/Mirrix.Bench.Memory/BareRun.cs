/*
 * Measures the memory that raylib and the graphics libraries take without the game, as a yardstick
 * for the game's own figures. Run loads the font and the listed pictures, draws them, reads memory
 * while they are still loaded and prints one result line, which WindowRun.Bare picks out of the
 * child process's output. Churn loads and unloads the same list over and over and compares private
 * memory at two rounds. Both read a text file with one picture path per line, and both must open
 * the window first, because textures need its graphics context.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Mirrix.Bench.Memory;

/// <summary>
/// A bare Raylib-cs program holding what the game held at its last board: the same window (size, flags),
/// the font and every picture file the game's loaded scenes showed, loaded the plain way (with mipmaps,
/// trilinear), each drawn every frame for a few seconds; then its private memory, read the same way.
/// </summary>
internal static class BareRun
{
    private const int Frames = 300;

    /// <summary>
    /// The same pictures loaded, drawn for 30 frames and unloaded again, round after round: whether the
    /// window's libraries (raylib, Mesa) keep memory over texture churn by themselves.
    /// </summary>
    public static int Churn(string fontPath, string picturesList, int rounds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(1280, 720, "Mirrix bare churn");
        Raylib.SetTargetFPS(0);
        var paths = File.ReadAllLines(picturesList);
        var figures = new List<string>();
        for (var round = 1; round <= rounds; round++)
        {
            var textures = new List<Texture2D>();
            foreach (var path in paths)
            {
                var texture = Raylib.LoadTexture(path);
                // Generating mipmaps updates the level count inside the texture struct, hence the
                // ref. It must come before the filter, since raylib applies trilinear sampling
                // only to a texture with more than one level, and before the struct is copied into
                // the list.
                Raylib.GenTextureMipmaps(ref texture);
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                textures.Add(texture);
            }

            for (var frame = 0; frame < 30; frame++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                for (var i = 0; i < textures.Count; i++)
                {
                    // Cells of 80 pixels, 16 to a row, span the 1280-pixel width: picture 17 has
                    // 17 % 16 = 1 and 17 / 16 = 1, so it lands at (80, 80). Nine rows fit into 720
                    // pixels, so pictures from index 144 on fall below the window.
                    Raylib.DrawTexturePro(textures[i], new Rectangle(0, 0, textures[i].Width, textures[i].Height), new Rectangle((i % 16) * 80, (i / 16) * 80, 80, 80), Vector2.Zero, 0, Color.White);
                }

                Raylib.EndDrawing();
            }

            // Textures live outside the managed heap, so dropping the list would not free them.
            // Unloading comes before the reading below, which therefore shows what stays behind
            // after a round.
            foreach (var texture in textures)
            {
                Raylib.UnloadTexture(texture);
            }

            // Growth is the difference between these two rounds. Fewer than 5 rounds give only the
            // last figure, and exactly 5 give a single one.
            if (round == 5 || round == rounds)
            {
                figures.Add(string.Create(CultureInfo.InvariantCulture, $"round {round}: private {WindowRun.PrivateMegabytes():F1} MB"));
            }
        }

        Raylib.CloseWindow();
        Console.WriteLine($"bare texture churn, {paths.Length} pictures loaded, drawn and unloaded {rounds} times: " + string.Join("; ", figures));
        return 0;
    }

    public static int Run(string fontPath, string picturesList)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(1280, 720, "Mirrix bare");
        Raylib.SetTargetFPS(0);
        var font = Raylib.LoadFontEx(fontPath, 64, null, 0);
        var textures = new List<Texture2D>();
        foreach (var path in File.ReadAllLines(picturesList))
        {
            var texture = Raylib.LoadTexture(path);
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            textures.Add(texture);
        }

        // Closing the window only cuts the drawing short; the figures are still read and printed.
        for (var frame = 0; frame < Frames && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            for (var i = 0; i < textures.Count; i++)
            {
                var texture = textures[i];
                // The first picture is stretched over the whole window because
                // WindowRun.ShownPictures puts the background at the head of the list; the others
                // get grid cells.
                var size = i == 0 ? new Vector2(1280, 720) : new Vector2(80, 80);
                Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle((i % 16) * 80, (i / 16) * 80, size.X, size.Y), Vector2.Zero, 0, Color.White);
            }

            Raylib.DrawTextEx(font, "Mirrix", new Vector2(20, 650), 48, 0, Color.White);
            Raylib.EndDrawing();
        }

        // Read before anything is unloaded, so the pictures and the font count. WindowRun.Bare
        // splits this line at spaces and equals signs and looks the values up by these names, so
        // renaming a key or putting a space into a value breaks the parent.
        var result = string.Create(CultureInfo.InvariantCulture, $"result private={WindowRun.PrivateMegabytes():F1} dirty={WindowRun.PrivateDirtyMegabytes():F1} rss={Environment.WorkingSet / (1024.0 * 1024.0):F1} pictures={textures.Count}");
        Console.Error.WriteLine("bare, private dirty by mapping: " + MemoryMap.Describe(MemoryMap.DirtyByKind()));
        Console.Error.WriteLine("bare, largest mappings (MB mapped/dirty): " + MemoryMap.Largest(40));
        foreach (var texture in textures)
        {
            Raylib.UnloadTexture(texture);
        }

        Raylib.UnloadFont(font);
        Raylib.CloseWindow();
        Console.WriteLine(result);
        return 0;
    }
}
