using System.Globalization;
using System.Text;

namespace Mirrix.Bench.Memory;

/// <summary>
/// The process's private dirty pages (Private_Dirty of /proc/self/smaps) grouped by what the mapping
/// is: glibc's brk heap, the GC's reserved range, JIT code, other anonymous mappings (malloc's arenas and large
/// blocks, Mesa's buffers, thread stacks), and file mappings by file.
/// </summary>
internal static class MemoryMap
{
    // The GC reserves its whole range at start; no other anonymous mapping comes near this size.
    private const long GcReservationBytes = 1L << 30;

    public static SortedDictionary<string, double> DirtyByKind()
    {
        var kinds = new SortedDictionary<string, double>(StringComparer.Ordinal);
        string? kind = null;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (IsHeader(line, out var name, out var bytes))
            {
                kind = Kind(name, bytes);
                continue;
            }

            if (kind != null && line.StartsWith("Private_Dirty:", StringComparison.Ordinal))
            {
                var kilobytes = double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
                kinds[kind] = kinds.GetValueOrDefault(kind) + kilobytes / 1024.0;
            }
        }

        return kinds;
    }

    /// <summary>How many anonymous mappings (not the brk heap) hold dirty pages: each picture llvmpipe keeps is one.</summary>
    public static int AnonymousCount()
    {
        var count = 0;
        var anonymous = false;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (IsHeader(line, out var name, out var bytes))
            {
                anonymous = Kind(name, bytes) == "anon";
            }
            else if (anonymous && line.StartsWith("Private_Dirty:", StringComparison.Ordinal) && !line.EndsWith(" 0 kB", StringComparison.Ordinal))
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>The mappings with the most private dirty pages: kind, size of the mapping and dirty MB, largest first.</summary>
    public static string Largest(int count)
    {
        var mappings = new List<(string Kind, long Size, double Dirty)>();
        string? kind = null;
        long size = 0;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (IsHeader(line, out var name, out var bytes))
            {
                kind = Kind(name, bytes);
                size = bytes;
            }
            else if (kind != null && line.StartsWith("Private_Dirty:", StringComparison.Ordinal))
            {
                var kilobytes = double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
                mappings.Add((kind, size, kilobytes / 1024.0));
            }
        }

        return string.Join("; ", mappings.OrderByDescending(m => m.Dirty).Take(count)
            .Select(m => string.Create(CultureInfo.InvariantCulture, $"{m.Kind} {m.Size / 1048576.0:F1}/{m.Dirty:F2}")));
    }

    /// <summary>The last collection's view of the managed heap: each generation's size and free space after it, committed, pinned.</summary>
    public static string Gc()
    {
        var info = GC.GetGCMemoryInfo();
        var generations = string.Join(", ", Enumerable.Range(0, info.GenerationInfo.Length).Select(g => string.Create(
            CultureInfo.InvariantCulture,
            $"{(g switch { 3 => "LOH", 4 => "POH", _ => "gen" + g })} {info.GenerationInfo[g].SizeAfterBytes / 1048576.0:F2}/{info.GenerationInfo[g].FragmentationAfterBytes / 1048576.0:F2}")));
        return string.Create(CultureInfo.InvariantCulture, $"GC committed {info.TotalCommittedBytes / 1048576.0:F2} MB, heap {info.HeapSizeBytes / 1048576.0:F2} MB, free {info.FragmentedBytes / 1048576.0:F2} MB, pinned objects {info.PinnedObjectsCount}; size/free after: {generations}");
    }

    /// <summary>The kinds holding at least 0.5 MB, largest first, as "kind MB" pairs.</summary>
    public static string Describe(IReadOnlyDictionary<string, double> kinds)
    {
        var text = new StringBuilder();
        foreach (var (name, megabytes) in kinds.Where(k => k.Value >= 0.5).OrderByDescending(k => k.Value))
        {
            text.Append(CultureInfo.InvariantCulture, $"{name} {megabytes:F1}; ");
        }

        return text.ToString().TrimEnd(' ', ';');
    }

    /// <summary>What grew or shrank by at least 0.2 MB between two readings.</summary>
    public static string Difference(IReadOnlyDictionary<string, double> before, IReadOnlyDictionary<string, double> after)
    {
        var text = new StringBuilder();
        foreach (var name in before.Keys.Union(after.Keys).Order(StringComparer.Ordinal))
        {
            var change = after.GetValueOrDefault(name) - before.GetValueOrDefault(name);
            if (Math.Abs(change) >= 0.2)
            {
                text.Append(CultureInfo.InvariantCulture, $"{name} {change:+0.0;-0.0}; ");
            }
        }

        return text.ToString().TrimEnd(' ', ';');
    }

    private static bool IsHeader(string line, out string name, out long bytes)
    {
        name = "";
        bytes = 0;
        var dash = line.IndexOf('-', StringComparison.Ordinal);
        var space = line.IndexOf(' ', StringComparison.Ordinal);
        if (dash <= 0 || space <= dash || line.EndsWith("kB", StringComparison.Ordinal))
        {
            return false;
        }

        if (!long.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var start)
            || !long.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var end))
        {
            return false;
        }

        bytes = end - start;
        // address perms offset device inode [name]
        var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        name = fields.Length == 6 ? fields[5].Trim() : "";

        // Anonymous code outside the runtime's named code mappings: llvmpipe's LLVM compiles its shaders into it.
        if (name.Length == 0 && fields.Length > 1 && fields[1].Contains('x', StringComparison.Ordinal))
        {
            name = "[anon exec]";
        }

        return true;
    }

    private static string Kind(string name, long bytes) => name switch
    {
        "" when bytes >= GcReservationBytes => "gc",
        "" => "anon",
        "[heap]" => "brk",
        "[stack]" => "stack",
        _ when name.Contains("doublemapper", StringComparison.Ordinal) => "jit",
        _ when name.StartsWith('[') => name,
        _ => Path.GetFileName(name.Replace(" (deleted)", "", StringComparison.Ordinal)),
    };
}
