/*
 * Holds the committed pictures and name catalogues to the rules of the Catalog, ColourBlind and
 * Names classes. Two tests feed those rules small known cases, a pair of apple fixtures and a
 * hand-made set, to show that they do report a fault. The other two run over the shipped files, so
 * they fail when pictures, names and generator drift apart. Paths start from the repository root,
 * found once by walking up from the test binaries.
 */
using System.Text.Json;

namespace Mirrix.AssetGen.Tests;

/// <summary>The shipped picture sets as committed: pictures that no child confuses, and a name for each in both languages.</summary>
public sealed class SetTests
{
    /// <summary>
    /// Resolved once for the class; if the root is not found, a test that uses it fails with a
    /// TypeInitializationException wrapping the real error.
    /// </summary>
    private static readonly string Repository = FindRepository();

    private static string Fixture(string name) => Path.Combine(Repository, "tools", "Mirrix.AssetGen", "Tests", "Fixtures", name + ".png");

    [Fact]
    public void The_red_and_the_green_apple_fail_only_because_a_dichromat_loses_their_colour()
    {
        var red = PngPixels.Read(Fixture("apple"));
        var green = PngPixels.Read(Fixture("green_apple"));

        var pair = Assert.Single(ColourBlind.Check([("apple", red), ("green_apple", green)]));
        Assert.Equal(Vision.Deuteranopia, pair.Vision);
        // With normal vision the apples lie more than five thresholds apart, so the failure above
        // comes from the lost colour and not from their shape.
        Assert.True(ColourBlind.Distance(ColourBlind.See(red, Vision.Normal), ColourBlind.See(green, Vision.Normal)) > 5 * ColourBlind.Threshold);
    }

    [Fact]
    public void Two_cableways_named_alike_in_one_set_are_refused()
    {
        // Names, icons and English texts differ; only the Czech text is shared, so that alone can
        // trigger the expected message.
        Picture[] cableways = [new("cable_car", "aerial-tramway", "lanovka", "cable car"), new("gondola", "mountain-cableway", "lanovka", "gondola")];
        var set = new PictureSetInfo(0, "test", Catalog.Sets[0].Theme, "bus", 0, [.. Enumerable.Repeat(new Group("g", cableways), 1)]);

        var problems = Catalog.Problems(new HashSet<string>(["aerial-tramway", "mountain-cableway", "bus"], StringComparer.Ordinal), [set]).ToList();

        // Looks for one message among possibly several, since a set this small may break other
        // rules too. The later picture of the pair is the one named.
        Assert.Contains(problems, p => p.Contains("'gondola' has no Czech name of its own", StringComparison.Ordinal));
    }

    [Fact]
    public void No_two_shipped_pictures_of_a_set_look_alike_under_any_vision()
    {
        // Failures are collected over the sets, so one run lists every confusable pair.
        var failing = new List<string>();
        foreach (var set in Catalog.Sets)
        {
            // The group's index f is also the name of its folder under Items, so reordering groups
            // in the catalogue moves the expected paths.
            var pictures = set.Groups.SelectMany((g, f) => g.Pictures.Select(p => (p.Name, PngPixels.Read(Shipped(set.Index, f, p.Name))))).ToList();
            Assert.True(pictures.All(p => p.Item2.Width == Program.PictureSize), $"set {set.Index} is not drawn at {Program.PictureSize} px");
            failing.AddRange(ColourBlind.Check(pictures).Select(p => $"set {set.Index}: {p.First}/{p.Second} {p.Vision} {p.Distance:0.0}"));
        }

        Assert.Empty(failing);
    }

    [Fact]
    public void Every_shipped_picture_has_a_name_in_czech_and_english_and_the_files_are_the_generators()
    {
        // Keeps files at SET/Items/FOLDER/NAME.png and drops the folder from the key:
        // 3/Items/0/dog.png becomes "3/dog". The same name in two folders of a set gives a
        // duplicate, which the comparison with the unique JSON keys rejects.
        var pictures = Directory.GetFiles(Path.Combine(Repository, "assets", "Resources", "Sprites", "Mirrixa"), "*.png", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(Path.GetDirectoryName(Path.GetDirectoryName(f))) == "Items")
            .Select(f => Path.GetFileName(Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(f))))! + "/" + Path.GetFileNameWithoutExtension(f))
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.True(pictures.Count >= 12 * 40, $"{pictures.Count} pictures");

        foreach (var language in Names.Languages)
        {
            var path = Path.Combine(Repository, "assets", "names", language + ".json");
            var text = File.ReadAllText(path);
            var names = JsonSerializer.Deserialize<Dictionary<string, string>>(text)!;
            // Both sides are in ordinal order, so a missing name and a name without a picture fail
            // alike.
            Assert.Equal(pictures, names.Keys.Order(StringComparer.Ordinal));
            Assert.All(names, n => Assert.False(string.IsNullOrWhiteSpace(n.Value), $"{language} {n.Key}"));
            // The text must match the generator's output exactly, so an edit made only in the JSON
            // file fails here.
            Assert.Equal(Names.Json(language), text);
        }
    }

    private static string Shipped(int set, int folder, string name) =>
        Path.Combine(Repository, "assets", "Resources", "Sprites", "Mirrixa", set.ToString(System.Globalization.CultureInfo.InvariantCulture), "Items", folder.ToString(System.Globalization.CultureInfo.InvariantCulture), name + ".png");

    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Mirrix.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("The repository root (Mirrix.slnx) is not above " + AppContext.BaseDirectory);
    }
}
