using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Mirrix.AssetGen;

/// <summary>One icon of an Iconify set: its SVG body and the box it is drawn in.</summary>
public sealed partial record Icon(string Body, double Left, double Top, double Width, double Height)
{
    /// <summary>A standalone SVG whose square view box centres the icon, so a square raster never stretches it.</summary>
    public string ToSvg()
    {
        var (x, y, size) = SquareBox();
        return $"<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" viewBox=\"{Svg.N(x)} {Svg.N(y)} {Svg.N(size)} {Svg.N(size)}\">{Body}</svg>";
    }

    /// <summary>The icon as a nested element of another drawing, its ids prefixed so they cannot clash with the host's.</summary>
    public string Embed(double x, double y, double size, string idPrefix)
    {
        var (vx, vy, vs) = SquareBox();
        var body = IdPattern().Replace(Body, m => m.Groups[1].Value + idPrefix + m.Groups[2].Value);
        return $"<svg x=\"{Svg.N(x)}\" y=\"{Svg.N(y)}\" width=\"{Svg.N(size)}\" height=\"{Svg.N(size)}\" viewBox=\"{Svg.N(vx)} {Svg.N(vy)} {Svg.N(vs)} {Svg.N(vs)}\">{body}</svg>";
    }

    private (double X, double Y, double Size) SquareBox()
    {
        var size = Math.Max(Width, Height);
        return (Left - ((size - Width) / 2), Top - ((size - Height) / 2), size);
    }

    [GeneratedRegex("(id=\"|url\\(#|href=\"#)([^\"')]+)")]
    private static partial Regex IdPattern();
}

/// <summary>
/// Reads an Iconify JSON file (such as the one in @iconify-json/fluent-emoji-flat): icons with their own or the
/// set's default box, and aliases that point at a parent with optional flips and quarter turns.
/// </summary>
public sealed class EmojiSet
{
    private readonly Dictionary<string, JsonElement> icons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JsonElement> aliases = new(StringComparer.Ordinal);
    private readonly double defaultLeft;
    private readonly double defaultTop;
    private readonly double defaultWidth;
    private readonly double defaultHeight;

    private EmojiSet(JsonElement root)
    {
        defaultLeft = Number(root, "left") ?? 0;
        defaultTop = Number(root, "top") ?? 0;
        defaultWidth = Number(root, "width") ?? 16;
        defaultHeight = Number(root, "height") ?? 16;
        foreach (var icon in root.GetProperty("icons").EnumerateObject())
        {
            icons[icon.Name] = icon.Value.Clone();
        }

        if (root.TryGetProperty("aliases", out var aliasList))
        {
            foreach (var alias in aliasList.EnumerateObject())
            {
                aliases[alias.Name] = alias.Value.Clone();
            }
        }
    }

    public IReadOnlySet<string> Names => new HashSet<string>(icons.Keys.Concat(aliases.Keys), StringComparer.Ordinal);

    public static EmojiSet Load(string path)
    {
        using var stream = File.OpenRead(path);
        using var document = JsonDocument.Parse(stream);
        return new EmojiSet(document.RootElement);
    }

    public Icon Get(string name)
    {
        // Flips and turns collected from the alias chain, innermost last.
        var hFlip = false;
        var vFlip = false;
        var turns = 0;
        var current = name;
        for (var depth = 0; !icons.ContainsKey(current); depth++)
        {
            if (depth > 8 || !aliases.TryGetValue(current, out var alias))
            {
                throw new KeyNotFoundException($"The emoji set has no icon '{name}'.");
            }

            hFlip ^= Bool(alias, "hFlip");
            vFlip ^= Bool(alias, "vFlip");
            turns += (int)(Number(alias, "rotate") ?? 0);
            current = alias.GetProperty("parent").GetString() ?? throw new InvalidDataException($"Alias '{current}' has no parent.");
        }

        var data = icons[current];
        var left = Number(data, "left") ?? defaultLeft;
        var top = Number(data, "top") ?? defaultTop;
        var width = Number(data, "width") ?? defaultWidth;
        var height = Number(data, "height") ?? defaultHeight;
        var body = data.GetProperty("body").GetString() ?? "";

        var transforms = new List<string>();
        if (hFlip)
        {
            transforms.Add($"translate({Svg.N(width + (2 * left))} 0) scale(-1 1)");
        }

        if (vFlip)
        {
            transforms.Add($"translate(0 {Svg.N(height + (2 * top))}) scale(1 -1)");
        }

        turns = ((turns % 4) + 4) % 4;
        if (turns != 0)
        {
            var cx = left + (width / 2);
            var cy = top + (height / 2);
            transforms.Insert(0, $"rotate({turns * 90} {Svg.N(cx)} {Svg.N(cy)})");
            if (turns % 2 == 1)
            {
                (width, height) = (height, width);
                left = cx - (width / 2);
                top = cy - (height / 2);
            }
        }

        if (transforms.Count > 0)
        {
            body = $"<g transform=\"{string.Join(' ', transforms)}\">{body}</g>";
        }

        return new Icon(body, left, top, width, height);
    }

    private static double? Number(JsonElement element, string property) =>
        element.TryGetProperty(property, out var value) && value.ValueKind == JsonValueKind.Number
            ? value.GetDouble()
            : null;

    private static bool Bool(JsonElement element, string property) =>
        element.TryGetProperty(property, out var value) && value.ValueKind == JsonValueKind.True;
}

internal static class Svg
{
    /// <summary>A number as SVG wants it: invariant, short.</summary>
    public static string N(double value) => Math.Round(value, 3).ToString("0.###", CultureInfo.InvariantCulture);
}
