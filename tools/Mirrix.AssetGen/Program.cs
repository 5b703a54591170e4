/*
 * Builds the game's resource folder in one pass, or hands a single job to another class when the
 * arguments are one mode switch and a folder. The full pass checks the catalog, deletes earlier
 * output, queues the pictures and draws them in parallel, then compares the finished PNGs for
 * look-alikes. Names, sounds, licences and an optional preview follow, and a size report ends the
 * run. The order matters: the checks that can stop the run early come before the deletion, and the
 * look-alike check reads files that the drawing step must have finished.
 */
using System.Globalization;
using System.Text;

namespace Mirrix.AssetGen;

/// <summary>
/// Draws and synthesises all of the game's content into a resource folder:
/// dotnet run --project tools/Mirrix.AssetGen -- --emoji &lt;icons.json&gt; --out assets/Resources [--licenses dir] [--names dir] [--preview dir]
/// </summary>
public static class Program
{
    /// <summary>
    /// Card pictures are drawn at the size the largest board shows them on a 1920 x 1080 screen: 1.6 world units at
    /// card scale 1.5 (difficulty 2), seen by the 60-degree camera from 10 units (1080 / 11.55 = 93.5 px a unit), is
    /// 224.5 px. The game keeps their world size whatever their pixels.
    /// </summary>
    public const int PictureSize = 225;
    public const string EmojiPackage = "@iconify-json/fluent-emoji-flat";
    public const string EmojiVersion = "1.2.6";

    /// <summary>
    /// Returns 0 on success, 1 when rsvg-convert is missing, the catalog has problems or two
    /// pictures look alike, and 2 for unusable arguments; --voices passes on the result of
    /// Voices.Write. Failures such as a non-zero exit from sox or a bad music seam are thrown
    /// instead.
    /// </summary>
    public static int Main(string[] args)
    {
        // Tested before the rasterizer check, so voices can be made on a machine without
        // rsvg-convert. The pattern matches exactly two arguments, as do the other mode switches
        // below.
        if (args is ["--voices", var assets])
        {
            return Voices.Write(Path.GetFullPath(assets));
        }

        if (!Rasterizer.IsAvailable())
        {
            Console.Error.WriteLine("rsvg-convert is missing: apt-get install -y librsvg2-bin");
            return 1;
        }

        if (args is ["--demo", var demoFolder])
        {
            DemoArt.Write(Path.GetFullPath(demoFolder));
            Console.WriteLine("drew the demo scene's art into " + demoFolder);
            return 0;
        }

        if (args is ["--corner", var cornerFolder])
        {
            CornerArt.Write(Path.GetFullPath(cornerFolder));
            Console.WriteLine("drew the parents' corner into " + cornerFolder);
            return 0;
        }

        if (args is ["--icon", var iconFolder])
        {
            AppIcon.Write(Path.GetFullPath(iconFolder));
            Console.WriteLine("drew the program's icon into " + iconFolder);
            return 0;
        }

        // A mode switch with the wrong number of arguments also lands here and ends in the usage
        // text: "--demo" alone has an odd count, and "--demo x --out y" has no emoji value.
        var options = ParseArgs(args);
        if (options is null)
        {
            Console.Error.WriteLine("usage: Mirrix.AssetGen --emoji <icons.json> --out <resources folder> [--licenses <folder>] [--names <folder>] [--preview <folder>]");
            Console.Error.WriteLine("       Mirrix.AssetGen --demo <folder>   (the desktop program's demo scene)");
            Console.Error.WriteLine("       Mirrix.AssetGen --icon <folder>   (the program's icon: SVG, PNG sizes, .ico, .icns)");
            Console.Error.WriteLine("       Mirrix.AssetGen --voices <assets folder>   (spoken names and praise, with espeak-ng and sox)");
            Console.Error.WriteLine("       Mirrix.AssetGen --corner <resources folder>   (the parents' corner)");
            return 2;
        }

        var emoji = EmojiSet.Load(options.Emoji);
        // Checked before Clean, so a catalog with problems leaves the previous output untouched.
        // The list lets one run print every problem found.
        var problems = Catalog.Problems(emoji.Names).ToList();
        if (problems.Count > 0)
        {
            problems.ForEach(p => Console.Error.WriteLine("catalog: " + p));
            return 1;
        }

        var outDir = Path.GetFullPath(options.Out);
        Clean(outDir);

        // Each job holds a function rather than finished SVG text, so the drawing itself is put
        // off until the parallel loop calls it. Width and height are in pixels.
        var jobs = new List<(Func<string> Svg, string Path, int Width, int Height)>();
        foreach (var set in Catalog.Sets)
        {
            var root = Path.Combine(outDir, "Sprites", "Mirrixa", set.Index.ToString(CultureInfo.InvariantCulture));
            // The group's position in the catalog becomes its folder name, so reordering groups
            // moves their pictures. CheckLookAlikes builds the same path and must change together
            // with this one.
            for (var f = 0; f < set.Groups.Count; f++)
            {
                foreach (var picture in set.Groups[f].Pictures)
                {
                    // Looked up while the list is being built, on one thread; only the conversion
                    // to SVG is left to the parallel loop.
                    var icon = emoji.Get(picture.Icon);
                    jobs.Add((icon.ToSvg, Path.Combine(root, "Items", f.ToString(CultureInfo.InvariantCulture), picture.Name + ".png"), PictureSize, PictureSize));
                }
            }

            var theme = set.Theme;
            var thumbIcon = emoji.Get(set.ThumbIcon);
            jobs.Add((() => Art.Thumb(theme, thumbIcon), Path.Combine(root, "Thumb.png"), Art.ThumbSize, Art.ThumbSize));
            jobs.Add((() => Art.CardBack(theme), Path.Combine(root, "CardBack.png"), Art.CardBackSize, Art.CardBackSize));
            var index = set.Index;
            jobs.Add((() => Art.Background(theme, index), Path.Combine(root, "Background.png"), Art.BackgroundWidth, Art.BackgroundHeight));
            jobs.Add((() => Art.Button(theme, Art.ButtonKind.Back), Path.Combine(root, "ButtonBack.png"), Art.ButtonSize, Art.ButtonSize));
            jobs.Add((() => Art.Button(theme, Art.ButtonKind.Next), Path.Combine(root, "ButtonDifficultyNext.png"), Art.ButtonSize, Art.ButtonSize));
            jobs.Add((() => Art.Button(theme, Art.ButtonKind.Prev), Path.Combine(root, "ButtonDifficultyPrev.png"), Art.ButtonSize, Art.ButtonSize));
        }

        jobs.Add((Art.Logo, Path.Combine(outDir, "Sprites", "Tolbin", "Logo.png"), Art.LogoSize, Art.LogoSize));

        var game = Path.Combine(outDir, "Sprites", "Mirrix");
        jobs.Add((Art.CardFace, Path.Combine(game, "CardFace.png"), Art.CardBackSize, Art.CardBackSize));
        jobs.Add((Art.PlayButton, Path.Combine(game, "ButtonPlay.png"), Art.PlaySize, Art.PlaySize));
        jobs.Add((Art.HomeButton, Path.Combine(game, "ButtonHome.png"), Art.ButtonSize, Art.ButtonSize));
        // These entries carry their own sizes and a path without an extension, which is added
        // here.
        foreach (var (svg, path, width, height) in CelebrationArt.All())
        {
            jobs.Add((svg, Path.Combine(game, path + ".png"), width, height));
        }
        jobs.Add((Art.AlbumButton, Path.Combine(game, "ButtonAlbum.png"), Art.AlbumSize, Art.AlbumSize));
        jobs.Add((Art.StickerPlace, Path.Combine(game, "StickerPlace.png"), Art.StickerPlaceSize, Art.StickerPlaceSize));

        var settings = Path.Combine(outDir, "Sprites", "Settings");
        jobs.Add((() => Widgets.MenuButton(Widgets.MenuGlyph.Open), Path.Combine(settings, "MenuOpen.png"), Widgets.MenuSize, Widgets.MenuSize));
        jobs.Add((() => Widgets.MenuButton(Widgets.MenuGlyph.Close), Path.Combine(settings, "MenuClose.png"), Widgets.MenuSize, Widgets.MenuSize));
        jobs.Add((Widgets.AvatarSigned, Path.Combine(settings, "AvatarSigned.png"), Widgets.MenuSize, Widgets.MenuSize));
        jobs.Add((Widgets.AvatarUnsigned, Path.Combine(settings, "AvatarUnsigned.png"), Widgets.MenuSize, Widgets.MenuSize));

        var controller = Path.Combine(outDir, "Sprites", "Controller");
        jobs.Add((() => Widgets.StickHandle(pushedUp: false), Path.Combine(controller, "HandleDefault.png"), Widgets.StickSize, Widgets.StickSize));
        jobs.Add((() => Widgets.StickHandle(pushedUp: true), Path.Combine(controller, "HandleDirection.png"), Widgets.StickSize, Widgets.StickSize));
        jobs.Add((Widgets.TriggerPressed, Path.Combine(controller, "TriggerPress.png"), Widgets.StickSize, Widgets.StickSize));
        jobs.Add((Widgets.Character, Path.Combine(controller, "Character.png"), Widgets.CharacterSize, Widgets.CharacterSize));
        // Both the SVG functions and the rasterizer run on several threads at once, so a job must
        // not depend on another job's result or share changing state, and no two jobs may have the
        // same path. The loop returns only when the jobs are done; a failing job surfaces as an
        // AggregateException.
        Parallel.ForEach(jobs, job => Rasterizer.ToPng(job.Svg(), job.Path, job.Width, job.Height));
        Console.WriteLine($"drew {jobs.Count} pictures");
        // Needs the PNGs on disk. A failure stops the run before names and sounds are written, but
        // leaves the pictures in place to be looked at.
        if (!CheckLookAlikes(outDir))
        {
            return 1;
        }

        // Without --names the folder sits beside the output: assets/Resources gives assets/names.
        // The licences default works the same way, which keeps both out of the size total in
        // Report.
        Names.Write(Path.GetFullPath(options.Names ?? Path.Combine(outDir, "..", "names")));

        var sounds = WriteSounds(outDir);
        var licenses = Path.GetFullPath(options.Licenses ?? Path.Combine(outDir, "..", "LICENSES"));
        // The path is made full first, because a bare "icons.json" would otherwise yield an empty
        // folder name.
        Attribution.Write(licenses, Path.GetDirectoryName(Path.GetFullPath(options.Emoji))!);

        if (options.Preview is not null)
        {
            Preview.Write(outDir, Path.GetFullPath(options.Preview));
        }

        Report(outDir, sounds);
        return 0;
    }

    /// <summary>
    /// Writes effects, jingle and one music file per set, and returns the path and length of each
    /// file that stays on disk, for Report.
    /// </summary>
    private static List<(string Path, double Seconds)> WriteSounds(string outDir)
    {
        var written = new List<(string, double)>();
        void Save(string path, float[] samples)
        {
            Wav.Write(path, samples);
            // The cast keeps the fraction: integer division would report the 0.09 s button sound
            // as 0.
            written.Add((path, samples.Length / (double)Wav.SampleRate));
        }

        var effects = Path.Combine(outDir, "AudioClips", "Mirrix", "Effects");
        foreach (var (name, make) in Sounds.Effects)
        {
            Save(Path.Combine(effects, name + ".wav"), make());
        }

        Save(Path.Combine(outDir, "AudioClips", "Tolbin", "jingle.wav"), Sounds.Jingle());

        var sox = Tools.Exists("sox");
        // Rendered loops by song number, so a song shared by several sets is synthesised once and
        // written once per set.
        var loops = new Dictionary<int, float[]>();
        foreach (var info in Catalog.Sets)
        {
            var set = info.Index;
            if (!loops.TryGetValue(info.Song, out var loop))
            {
                loop = loops[info.Song] = Music.Render(Music.Songs[info.Song]);
            }

            // The music repeats, so its last sample is followed by its first. A step there larger
            // than the one measured elsewhere in the loop stops the run.
            var (atWrap, elsewhere) = Music.SeamStep(loop);
            if (atWrap > elsewhere)
            {
                throw new InvalidOperationException($"The music of set {set} jumps at its wrap ({atWrap} > {elsewhere}).");
            }

            var wav = Path.Combine(outDir, "AudioClips", "Mirrix", set.ToString(CultureInfo.InvariantCulture), "music.wav");
            Wav.Write(wav, loop);
            var seconds = loop.Length / (double)Wav.SampleRate;
            if (sox)
            {
                // Ogg is a tenth of the size; only one of the two may stay, or the game would prefer the WAV.
                var ogg = Path.ChangeExtension(wav, ".ogg");
                // The compression option stands before the output name because sox applies options
                // to the file that follows them. The WAV must still exist here, so it is deleted
                // only after the conversion has succeeded.
                Tools.Run("sox", wav, "-C", "3", ogg);
                // The serial follows the song, so sets that share a loop share its bytes (and one blob in git).
                Ogg.SetSerial(ogg, 0x4D690000u + (uint)info.Song);
                File.Delete(wav);
                written.Add((ogg, seconds));
            }
            else
            {
                Console.WriteLine("sox not found: music stays WAV (apt-get install -y sox libsox-fmt-all for Ogg)");
                written.Add((wav, seconds));
            }
        }

        return written;
    }

    /// <summary>Removes what an earlier run drew, so a renamed or dropped picture leaves no stale file.</summary>
    private static void Clean(string outDir)
    {
        // Only these subfolders are emptied; anything else under the output folder survives. A new
        // output folder for pictures or sounds has to be added here too.
        string[] parts =
        [
            Path.Combine("Sprites", "Mirrixa"), Path.Combine("Sprites", "Mirrix"), Path.Combine("Sprites", "Tolbin"), Path.Combine("Sprites", "Settings"),
            Path.Combine("Sprites", "Controller"), Path.Combine("AudioClips", "Mirrix"), Path.Combine("AudioClips", "Tolbin"),
        ];
        foreach (var part in parts)
        {
            var dir = Path.Combine(outDir, part);
            // On a first run the folders do not exist yet, and Directory.Delete throws for a
            // missing one.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    private static void Report(string outDir, List<(string Path, double Seconds)> sounds)
    {
        var report = new StringBuilder();
        foreach (var set in Catalog.Sets)
        {
            // A group at position 0 with 8 pictures is printed as "0", its title, then "(8)".
            var groups = string.Join(", ", set.Groups.Select((g, i) => $"{i} {g.Title} ({g.Pictures.Count})"));
            report.AppendLine(CultureInfo.InvariantCulture, $"set {set.Index} {set.Title}: {set.Groups.Sum(g => g.Pictures.Count)} pictures: {groups}");
        }

        foreach (var (path, seconds) in sounds)
        {
            report.AppendLine(CultureInfo.InvariantCulture, $"{Path.GetRelativePath(outDir, path)}: {seconds:0.00} s, {new FileInfo(path).Length / 1024.0:0} KiB");
        }

        // Counts every file under the output folder, including any this run did not write. For
        // example, 1,572,864 bytes print as 1.50 MiB.
        var total = Directory.EnumerateFiles(outDir, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        report.AppendLine(CultureInfo.InvariantCulture, $"total {total / 1024.0 / 1024.0:0.00} MiB in {outDir}");
        Console.Write(report);
    }

    /// <summary>Runs the look-alike check on every set as drawn; prints each pair that fails it.</summary>
    private static bool CheckLookAlikes(string outDir)
    {
        var ok = true;
        foreach (var set in Catalog.Sets)
        {
            var root = Path.Combine(outDir, "Sprites", "Mirrixa", set.Index.ToString(CultureInfo.InvariantCulture), "Items");
            // Pictures of all groups in a set are pooled, so a pair from two different groups is
            // compared, while pictures of different sets are not.
            var pictures = set.Groups.SelectMany((g, f) => g.Pictures.Select(p => (p.Name, Path.Combine(root, f.ToString(CultureInfo.InvariantCulture), p.Name + ".png"))))
                .Select(p => (p.Name, PngPixels.Read(p.Item2))).ToList();
            foreach (var pair in ColourBlind.Check(pictures))
            {
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"set {set.Index}: {pair.First} and {pair.Second} look alike under {pair.Vision} ({pair.Distance:0.0} < {ColourBlind.Threshold})"));
                // The loop carries on after a failure, so one run lists the failing pairs of all
                // sets.
                ok = false;
            }
        }

        return ok;
    }

    private sealed record Options(string Emoji, string Out, string? Licenses, string? Names, string? Preview);

    /// <summary>
    /// Reads strict "--name value" pairs and returns null for anything else: no arguments, an odd
    /// count, an unknown name, or a missing emoji or out. A repeated name keeps its last value.
    /// </summary>
    private static Options? ParseArgs(string[] args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        // Stops before a lone last argument: with three arguments only the first pair is read, and
        // the odd count is rejected below.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
            {
                return null;
            }

            values[args[i][2..]] = args[i + 1];
        }

        if (args.Length % 2 != 0 || !values.TryGetValue("emoji", out var emoji) || !values.TryGetValue("out", out var output)
            || values.Keys.Except(["emoji", "out", "licenses", "names", "preview"]).Any())
        {
            return null;
        }

        return new Options(emoji, output, values.GetValueOrDefault("licenses"), values.GetValueOrDefault("names"), values.GetValueOrDefault("preview"));
    }
}
