using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Mirrix.Engine.Window;
using Raylib_cs;

namespace Mirrix.Bench.Startup.Bare;

/// <summary>
/// The least a Raylib-cs program does to show what the game's first frame shows: the same window
/// (1280x720 "Mirrix", same flags, paced the same way), the same font rasterised the same way and one
/// picture, drawn once. Prints "first-frame MS" once the frame is presented, then the steps to standard error.
/// Usage: bare FONT PICTURE
/// </summary>
internal static class Program
{
    private static readonly List<(string Name, long At)> Steps = [];
    private static long origin;

    public static int Main(string[] args)
    {
        origin = long.TryParse(Environment.GetEnvironmentVariable("MIRRIX_LAUNCH_TIMESTAMP"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var launched)
            ? launched
            : Stopwatch.GetTimestamp();
        Step("main");
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: Mirrix.Bench.Startup.Bare FONT PICTURE");
            return 2;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, "Mirrix");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("no window");
            return 1;
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(refresh > 0 ? refresh : 60);
        Step("window");

        if (!FontAtlas.TryLoad(args[0], 72, Codepoints.Loaded(), out var font, Step))
        {
            Console.Error.WriteLine("no font");
            return 1;
        }

        Step("font");
        var image = Raylib.LoadImage(args[1]);
        var picture = TextureUpload.WithMipmaps(ref image);
        Raylib.UnloadImage(image);
        Step("texture");

        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(255, 247, 224, 255));
        var size = new Vector2(picture.Width, picture.Height) * 0.5f;
        Raylib.DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, picture.Height), new Rectangle(640, 360, size.X, size.Y), size / 2, 0, Color.White);
        Step("first-draw");
        Raylib.EndDrawing();
        Step("first-present");
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first-frame {Milliseconds(Stopwatch.GetTimestamp()):F1}"));
        Console.Out.Flush();
        foreach (var (name, at) in Steps)
        {
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup {name,-14} at {Milliseconds(at),7:F1} ms"));
        }

        Raylib.UnloadTexture(picture);
        Raylib.UnloadFont(font);
        Raylib.CloseWindow();
        return 0;
    }

    // Printed after the frame, as the app does: setting the console up is not part of starting.
    private static void Step(string name) => Steps.Add((name, Stopwatch.GetTimestamp()));

    private static double Milliseconds(long timestamp) => Stopwatch.GetElapsedTime(origin, timestamp).TotalMilliseconds;
}
