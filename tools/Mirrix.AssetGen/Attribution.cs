/*
 * Writes two text files into one folder: the emoji set's licence and a Markdown account of where
 * the game's pictures and sounds come from. Write is the only entry point; it picks the licence
 * text and takes the account from Markdown, which joins a fixed introduction with one table per
 * set in the Catalog. Package name, version and picture size are read from Program, so those
 * values follow the generator, while the prose about files and tools is plain text to be kept up
 * by hand.
 */
using System.Text;

namespace Mirrix.AssetGen;

/// <summary>The emoji set's licence and a list of where every file came from, kept next to the resources.</summary>
public static class Attribution
{
    /// <summary>
    /// Serves as the file's name and as the link in the Markdown; the link is relative, so both
    /// files have to stay in the same folder.
    /// </summary>
    public const string LicenseFile = "FluentEmoji-LICENSE.txt";

    /// <summary>
    /// Tried in this order, and the first one that exists is used.
    /// </summary>
    private static readonly string[] LicenseNames = ["LICENSE", "LICENSE.txt", "LICENSE.md"];

    /// <summary>
    /// The indentation of the closing quotes is stripped from each line, and the blank line before
    /// them gives the text its final line break.
    /// </summary>
    private const string MitLicense = """
        MIT License

        Copyright (c) Microsoft Corporation.

        Permission is hereby granted, free of charge, to any person obtaining a copy
        of this software and associated documentation files (the "Software"), to deal
        in the Software without restriction, including without limitation the rights
        to use, copy, modify, merge, publish, distribute, sublicense, and/or sell
        copies of the Software, and to permit persons to whom the Software is
        furnished to do so, subject to the following conditions:

        The above copyright notice and this permission notice shall be included in all
        copies or substantial portions of the Software.

        THE SOFTWARE IS PROVIDED "AS IS", WITHOUT WARRANTY OF ANY KIND, EXPRESS OR
        IMPLIED, INCLUDING BUT NOT LIMITED TO THE WARRANTIES OF MERCHANTABILITY,
        FITNESS FOR A PARTICULAR PURPOSE AND NONINFRINGEMENT. IN NO EVENT SHALL THE
        AUTHORS OR COPYRIGHT HOLDERS BE LIABLE FOR ANY CLAIM, DAMAGES OR OTHER
        LIABILITY, WHETHER IN AN ACTION OF CONTRACT, TORT OR OTHERWISE, ARISING FROM,
        OUT OF OR IN CONNECTION WITH THE SOFTWARE OR THE USE OR OTHER DEALINGS IN THE
        SOFTWARE.

        """;

    /// <summary>
    /// The package folder is only searched for a licence. Files from an earlier run are
    /// overwritten.
    /// </summary>
    public static void Write(string folder, string emojiPackageFolder)
    {
        Directory.CreateDirectory(folder);

        // The package's own licence file wins when it ships one; this version does not, so the MIT text stands in.
        var shipped = LicenseNames.Select(n => Path.Combine(emojiPackageFolder, n)).FirstOrDefault(File.Exists);
        // With no match, or no such folder, File.Exists is false for each name and shipped is
        // null. A shipped text is read and written again, not copied byte for byte, so it ends up
        // as UTF-8.
        File.WriteAllText(Path.Combine(folder, LicenseFile), shipped is null ? MitLicense : File.ReadAllText(shipped));
        File.WriteAllText(Path.Combine(folder, "ATTRIBUTION.md"), Markdown());
    }

    /// <summary>
    /// Builds the whole account in memory, with sets and groups in the Catalog's order, so the
    /// tables change when the Catalog does.
    /// </summary>
    private static string Markdown()
    {
        var s = new StringBuilder();
        // Single braces are filled in here, while names in angle brackets such as <set> are
        // printed as they stand. A literal brace added to this text would have to be doubled.
        s.Append($"""
            # Attribution of the game's content

            Everything under `assets/Resources` is made by `tools/Mirrix.AssetGen`:

                cd /tmp/emoji && npm install {Program.EmojiPackage}@{Program.EmojiVersion}
                dotnet run --project tools/Mirrix.AssetGen -- --emoji /tmp/emoji/node_modules/{Program.EmojiPackage}/icons.json --out assets/Resources

            It needs `rsvg-convert` (Debian package librsvg2-bin) and, to write the music as Ogg Vorbis, `sox` (sox, libsox-fmt-all).

            ## Card pictures: Fluent Emoji Flat

            The card fronts (`Sprites/Mirrixa/<set>/Items/**`) and the picture on each set's `Thumb.png` are icons of
            **Fluent Emoji Flat** by Microsoft Corporation, taken from the npm package `{Program.EmojiPackage}@{Program.EmojiVersion}`
            (the icon set in Iconify JSON form), rasterised to {Program.PictureSize} x {Program.PictureSize} PNG with `rsvg-convert`, unchanged otherwise.
            Licence: MIT, see [{LicenseFile}]({LicenseFile}). Source of the artwork: https://github.com/microsoft/fluentui-emoji

            ## Everything else: our own

            - Card backs, thumbs' tiles, backgrounds, buttons (`Sprites/Mirrixa/<set>/*.png`), the face-up card plate and the play and
              home buttons (`Sprites/Mirrix/CardFace.png`, `ButtonPlay.png`, `ButtonHome.png`, `ButtonAlbum.png`, `StickerPlace.png`), the login menu's icons and avatars
              (`Sprites/Settings/MenuOpen.png`, `MenuClose.png`, `AvatarSigned.png`, `AvatarUnsigned.png`), the touch stick, its
              action button and the controller demo's character (`Sprites/Controller/HandleDefault.png`, `HandleDirection.png`,
              `TriggerPress.png`, `Character.png`) and the site's logo (`Sprites/Tolbin/Logo.png`) are drawn by the generator as SVG and
              rasterised with `rsvg-convert`. The word on the logo is set in Andika (SIL Open Font License, see `assets/fonts/Andika-LICENSE.txt`).
            - All other sounds (`AudioClips/**`: effects, one music loop per set, the jingle) are synthesised by the generator's own code; no samples are used.
            - The spoken names and praise (`AudioClips/Voices/**`) are spoken by eSpeak NG (or recorded): see [Voices.md](Voices.md).
            - The pictures' names (`assets/names/cs.json`, `en.json`) are the generator's own table (`Catalog.cs`).

            ## Which emoji each picture is

            The two pictures of the red and the green apple in `tools/Mirrix.AssetGen/Tests/Fixtures` are Fluent Emoji Flat too
            (`red-apple`, `green-apple`, at 160 x 160), kept to test the look-alike check.

            """);
        foreach (var set in Catalog.Sets)
        {
            // The empty line before the heading ends the previous set's table; the one after it
            // separates the heading from the new table.
            s.AppendLine().AppendLine($"### Set {set.Index}: {set.Title} (thumb: `{set.ThumbIcon}`)").AppendLine();
            s.AppendLine("| folder | group | pictures (file: emoji) |").AppendLine("|---|---|---|");
            // An index loop because the group's position is itself printed, as the folder column:
            // the first group is folder 0. Reordering groups in the Catalog renumbers them here.
            for (var f = 0; f < set.Groups.Count; f++)
            {
                var group = set.Groups[f];
                // One row per group, its pictures joined into a single cell as name and emoji, so
                // a group without pictures leaves that cell empty.
                s.AppendLine($"| {f} | {group.Title} | {string.Join(", ", group.Pictures.Select(p => $"{p.Name}: `{p.Icon}`"))} |");
            }
        }

        // AppendLine uses the platform's line break and the raw text has the source file's, so all
        // are made the same; the result does not differ between Windows and Linux.
        return s.ToString().ReplaceLineEndings("\n");
    }
}
