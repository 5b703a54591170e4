using System.Diagnostics;
using System.Globalization;

namespace Mirrix.Bench.Memory;

/// <summary>
/// One line per board on standard error: RSS, private dirty pages by mapping kind and what changed since the last
/// board, and the GC's own figures. No collection is forced: what the GC holds between boards in a plain run
/// is part of what is looked for.
/// </summary>
internal sealed class BoardTrace
{
    private SortedDictionary<string, double>? previous;
    private long allocated;

    public string Line(int board, string extra = "")
    {
        using var process = Process.GetCurrentProcess();
        var kinds = MemoryMap.DirtyByKind();
        var gc = GC.GetGCMemoryInfo();
        var total = GC.GetTotalAllocatedBytes(precise: true);
        var line = string.Create(
            CultureInfo.InvariantCulture,
            $"board {board}: RSS {process.WorkingSet64 / 1048576.0:F1} MB, private {WindowRun.PrivateMegabytes():F1} MB, dirty {kinds.Values.Sum():F1} MB, managed {GC.GetTotalMemory(forceFullCollection: false) / 1048576.0:F2} MB, GC committed {gc.TotalCommittedBytes / 1048576.0:F1} MB, allocated {(total - allocated) / 1048576.0:F2} MB, GCs {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} paused {GC.GetTotalPauseDuration().TotalMilliseconds:F1} ms, anonymous mappings {MemoryMap.AnonymousCount()}, {extra}; {MemoryMap.Describe(kinds)}");
        if (previous != null)
        {
            line += "; change: " + MemoryMap.Difference(previous, kinds);
        }

        previous = kinds;
        allocated = total;
        return line;
    }
}
