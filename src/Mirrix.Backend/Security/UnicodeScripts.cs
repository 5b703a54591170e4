/*
 * Finds the script of a character by binary search over a table of code point ranges. The table is
 * read from scripts.txt on the first call to Of and then kept for the life of the process. Load
 * keeps the lines in file order and does not sort them, so the file must list ranges in ascending
 * order without overlaps.
 */
using System.Globalization;
using System.Text;

namespace Mirrix.Backend.Security;

/// <summary>The script (Latin, Cyrillic, Han, ...) of the characters a nickname may hold, from an embedded copy of Unicode's table.</summary>
internal static class UnicodeScripts
{
    public const string Common = "Common";
    public const string Inherited = "Inherited";
    public const string Unknown = "Unknown";

    private static readonly Lazy<Table> Ranges = new(Load);

    /// <summary>The script of <paramref name="rune"/>; "Unknown" for what the table does not hold.</summary>
    public static string Of(Rune rune)
    {
        var table = Ranges.Value;
        var value = rune.Value;
        int low = 0, high = table.First.Length - 1;
        while (low <= high)
        {
            // A range is a hit when First <= value <= Last; a value in a gap between two ranges
            // empties the search window and ends as Unknown.
            var middle = (low + high) >>> 1;
            if (value < table.First[middle])
            {
                high = middle - 1;
            }
            else if (value > table.Last[middle])
            {
                low = middle + 1;
            }
            else
            {
                return table.Script[middle];
            }
        }

        return Unknown;
    }

    private static Table Load()
    {
        var first = new List<int>();
        var last = new List<int>();
        var script = new List<string>();
        foreach (var line in EmbeddedData.Lines("scripts.txt"))
        {
            // A line "0041 005A Latin" gives First 0x41, Last 0x5A and Script "Latin", all at the
            // same index.
            var fields = line.Split(' ');
            first.Add(int.Parse(fields[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture));
            last.Add(int.Parse(fields[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture));
            script.Add(string.Intern(fields[2]));
        }

        return new Table([.. first], [.. last], [.. script]);
    }

    private sealed record Table(int[] First, int[] Last, string[] Script);
}
