using System.Globalization;
using Mirrix.Engine;
using Raylib_cs;

namespace Mirrix.Bench.Textures;

/// <summary>
/// Texture memory of the largest board: deals a difficulty-5 board of every picture set headless, collects the image
/// files its objects show (as the window's texture cache does), and decodes each with raylib the way the window
/// loads it (RGBA, mipmaps made on the CPU) to add up the bytes it uploads. Card pictures are counted apart from the
/// board's other textures (back, face plate, background, buttons).
/// </summary>
internal static unsafe class Program
{
    private const int Difficulty = 5;

    public static int Main(string[] args)
    {
        var resources = args.Length > 0 ? Path.GetFullPath(args[0]) : Path.Combine(RepositoryRoot(), "assets", "Resources");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        using var host = new HeadlessHost(BuildList.Create(), new HeadlessOptions { ResourcesRoot = resources, Random = new SeededRandom(7) });
        host.Start(BuildList.MenuIndex);
        host.Step();
        var sets = host.Runtime.FindObject("Thumbs")!.Transform.ChildCount;
        var bytes = new Dictionary<string, long>(StringComparer.Ordinal);
        var pictures = new List<long>();
        var totals = new List<long>();
        var pixels = 0;
        for (var set = 0; set < sets; set++)
        {
            Director.mirrixIndex = set;
            Director.difficulty = Difficulty;
            host.Runtime.Scenes.LoadScene("Game");
            host.RunUntil(() => host.Runtime.Scenes.ActiveScene.Name == "Game" && Cards.Instance.IsAlive(), 60, "the board");
            host.Step(2);
            long picture = 0, total = 0;
            foreach (var (path, isPicture) in Shown(host.Runtime))
            {
                if (!bytes.TryGetValue(path, out var size))
                {
                    size = bytes[path] = Uploaded(path, out var width);
                    if (isPicture)
                    {
                        pixels = width;
                    }
                }

                total += size;
                picture += isPicture ? size : 0;
            }

            pictures.Add(picture);
            totals.Add(total);
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"set {set}: pictures {picture / 1048576.0:F2} MiB, all textures {total / 1048576.0:F2} MiB"));
        }

        pictures.Sort();
        totals.Sort();
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"textures of a difficulty-{Difficulty} board ({Difficulty * Difficulty} pictures of {pixels} px) over {sets} sets: pictures median {pictures[sets / 2] / 1048576.0:F2} MiB, all the board's textures median {totals[sets / 2] / 1048576.0:F2} MiB (max {totals[^1] / 1048576.0:F2} MiB)"));
        return 0;
    }

    /// <summary>Distinct image files shown by the loaded scenes' objects, active or not; card pictures marked.</summary>
    private static List<(string Path, bool Picture)> Shown(Runtime runtime)
    {
        var found = new Dictionary<string, bool>(StringComparer.Ordinal);
        var displays = new List<ISpriteDisplay>();
        void Walk(GameObject gameObject)
        {
            displays.Clear();
            gameObject.GetComponents(displays);
            foreach (var display in displays)
            {
                if (display.Sprite is { FilePath: { } file, ResourcePath: { } key })
                {
                    found[file] = key.Contains("/Items/", StringComparison.Ordinal);
                }
            }

            for (var i = 0; i < gameObject.Transform.ChildCount; i++)
            {
                Walk(gameObject.Transform.GetChild(i).GameObject);
            }
        }

        foreach (var root in runtime.Scenes.Survivors.Roots.Concat(runtime.Scenes.ActiveScene.Roots))
        {
            Walk(root);
        }

        return [.. found.Select(p => (p.Key, p.Value))];
    }

    /// <summary>The bytes raylib puts on the GPU for the file: every mipmap level in the decoded format.</summary>
    private static long Uploaded(string path, out int width)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Raylib.ImageMipmaps(ref image);
            width = image.Width;
            long size = 0;
            for (var level = 0; level < image.Mipmaps; level++)
            {
                size += Raylib.GetPixelDataSize(Math.Max(1, image.Width >> level), Math.Max(1, image.Height >> level), image.Format);
            }

            return size;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Mirrix.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("Run from inside the repository.");
    }
}
