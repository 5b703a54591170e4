/*
 * Publishes the game for Windows and macOS through the publish script and inspects the resulting
 * files without starting them. The Windows test reads the program's PE headers directly, with
 * Section looking up the resource section's size; the macOS test reads the bundle's plist and
 * follows its entries to files. Both then hand the folder that holds the program to
 * AssertPlayersBuild for the checks the platforms share. Each test instance publishes into its own
 * temporary folder, which Dispose deletes.
 */
using System.Buffers.Binary;
using System.Xml.Linq;

namespace Mirrix.EndToEnd.Tests.Package;

/// <summary>The players' builds for the platforms this machine cannot run: made here, checked on paper.</summary>
public sealed class PublishTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("mirrix-publish-").FullName;

    [SkippableFact]
    public void Windows_gets_a_windowed_program_with_the_icon_and_nothing_for_developers()
    {
        Skip.IfNot(Shell.Wanted, Shell.NotWanted);
        var build = Publish("win-x64");

        var exe = File.ReadAllBytes(Path.Combine(build, "Mirrix.exe"));
        // The four bytes at 0x3C of a PE file give the offset of its "PE" signature, from which
        // the other header offsets count.
        var pe = BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(0x3C));
        // The signature takes 4 bytes and the COFF header 20. The subsystem field is 68 bytes into
        // the optional header, where 2 means a windowed program and 3 a console one.
        const int optionalHeader = 24;
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(pe + optionalHeader + 68)));
        // A missing section counts as 0 and so fails here too.
        Assert.True(Section(exe, pe, ".rsrc") > new FileInfo(Path.Combine(AppPaths.RepositoryRoot, "assets", "icons", "mirrix.ico")).Length, "The icon is not in the program's resources.");
        AssertPlayersBuild(build);
    }

    [SkippableFact]
    public void macOS_gets_an_app_bundle_whose_plist_names_its_program_and_icon()
    {
        Skip.IfNot(Shell.Wanted, Shell.NotWanted);
        var contents = Path.Combine(Publish("osx-arm64"), "Mirrix.app", "Contents");

        var keys = XDocument.Load(Path.Combine(contents, "Info.plist")).Root!.Element("dict")!.Elements().ToList();
        // A plist dict is a flat run of key and value elements, so a key's value is the element
        // right after it.
        string Value(string key) => (string)keys[keys.FindIndex(e => e.Name == "key" && e.Value == key) + 1];
        Assert.True(File.Exists(Path.Combine(contents, "MacOS", Value("CFBundleExecutable"))));
        Assert.True(File.Exists(Path.Combine(contents, "Resources", Value("CFBundleIconFile") + ".icns")));
        Assert.Matches(@"^\d+\.\d+\.\d+$", Value("CFBundleShortVersionString"));
        Assert.True(File.Exists(Path.Combine(contents, "MacOS", "libraylib.dylib")));
        AssertPlayersBuild(Path.Combine(contents, "MacOS"));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static void AssertPlayersBuild(string program)
    {
        foreach (var file in (string[])["LICENSE", "THIRD-PARTY-NOTICES", "licenses/Microsoft.NETCore.App-THIRD-PARTY-NOTICES.txt", "fonts/Andika-Regular.ttf", "Resources/Sprites/Mirrix/CardFace.png"])
        {
            Assert.True(File.Exists(Path.Combine(program, file)), file + " is missing.");
        }

        Assert.Empty(Directory.EnumerateFiles(program, "*.pdb", SearchOption.AllDirectories));
        Assert.False(Directory.Exists(Path.Combine(program, "Demo")), "The demo scenes' art was published.");
    }

    /// <summary>The size of a section of a PE file, 0 when it has none.</summary>
    private static int Section(byte[] exe, int pe, string name)
    {
        var sections = BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(pe + 6));
        // The section table follows the optional header, whose size is stored at pe + 20: with pe
        // at 128 and a size of 240 it starts at 392.
        var table = pe + 24 + BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(pe + 20));
        for (var i = 0; i < sections; i++)
        {
            // An entry is 40 bytes: the name comes first, padded with NULs to 8 bytes, and the
            // section's size in the file is at offset 16.
            var entry = exe.AsSpan(table + (40 * i), 40);
            if (System.Text.Encoding.ASCII.GetString(entry[..8]).TrimEnd('\0') == name)
            {
                return BinaryPrimitives.ReadInt32LittleEndian(entry[16..]);
            }
        }

        return 0;
    }

    private string Publish(string rid)
    {
        var output = Path.Combine(folder, rid);
        Shell.Must("bash", Shell.Script("publish.sh"), rid, output);
        return output;
    }
}
